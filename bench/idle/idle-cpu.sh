#!/usr/bin/env bash
# CPU and memory of Tapjam per screen, at rest and while something moves, beside a plain player of the same
# song, for one build or several side by side in one run (a baseline first, then the build under test).
#   bench/idle/idle-cpu.sh [-m offscreen|x11] [-s SECONDS] [-p BENCH_DIR] BUILD_DIR [BUILD_DIR ...]
# BUILD_DIR holds Tapjam.dll (dotnet build src/Tapjam -c Release -o DIR) or is an installed program's folder
# (packaging/install.sh PREFIX: PREFIX/lib/tapjam), whose own launcher is then run. BENCH_DIR holds Tapjam.Bench.dll
# (dotnet build bench/Tapjam.Bench -c Release -o DIR) for the plain-player baseline: a process that only
# streams, decodes and plays the piano's first song through the same mixer and SDL output. CPU is the
# process's CPU time over the stretch as a share of one core; "rss" is the resident memory at its end and
# "peak" the highest it reached. The piano plays a random built-in song; the plain player plays the first.
# The x11 mode starts its own Xvfb (software OpenGL) on a free display
# number and ends it by its PID. The old form `idle-cpu.sh BUILD_DIR [offscreen|x11] [SECONDS]` still works.
set -euo pipefail
mode=offscreen secs=15 bench=""
while getopts "m:s:p:" opt; do
  case $opt in
    m) mode=$OPTARG ;;
    s) secs=$OPTARG ;;
    p) bench=$OPTARG ;;
    *) exit 2 ;;
  esac
done
shift $((OPTIND - 1))
builds=("$@")
[[ ${#builds[@]} -ge 1 ]] || { echo "usage: $0 [-m offscreen|x11] [-s SECONDS] [-p BENCH_DIR] BUILD_DIR [BUILD_DIR ...]" >&2; exit 2; }
# The old positional form: BUILD_DIR MODE [SECONDS].
if [[ ${#builds[@]} -ge 2 && ( ${builds[1]} == offscreen || ${builds[1]} == x11 ) ]]; then
  mode=${builds[1]}; [[ ${#builds[@]} -ge 3 ]] && secs=${builds[2]}; builds=("${builds[0]}")
fi
warm=4
tmp=$(mktemp -d)
xvfb_pid=""
cleanup() { [[ -n $xvfb_pid ]] && kill "$xvfb_pid" 2>/dev/null || true; rm -rf "$tmp"; }
trap cleanup EXIT
export SDL_AUDIO_DRIVER=dummy
if [[ $mode == x11 ]]; then
  for n in $(seq 90 140); do [[ -e /tmp/.X11-unix/X$n || -e /tmp/.X$n-lock ]] || { disp=$n; break; }; done
  Xvfb ":$disp" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 & xvfb_pid=$!
  sleep 1
  export DISPLAY=":$disp" SDL_VIDEO_DRIVER=x11 LIBGL_ALWAYS_SOFTWARE=1
else
  export SDL_VIDEO_DRIVER=offscreen
fi
ticks=$(getconf CLK_TCK)
cpu_of() { awk '{print $14 + $15}' "/proc/$1/stat"; }
kb_of() { awk -v k="$2" '$1 == k":" {print $2}' "/proc/$1/status"; }

# 5,000 songs in a songs folder: one short WAV under 5,000 names (hard links, no disk space).
songs5000=$tmp/songs5000
mkdir -p "$songs5000"
python3 - "$songs5000/Bench - Song 00000.wav" <<'EOF'
import struct, sys
n = 4410
with open(sys.argv[1], "wb") as f:
    f.write(b"RIFF" + struct.pack("<I", 36 + n * 4) + b"WAVEfmt " + struct.pack("<IHHIIHH", 16, 1, 2, 44100, 44100 * 4, 4, 16))
    f.write(b"data" + struct.pack("<I", n * 4) + bytes(n * 4))
EOF
for i in $(seq 1 4999); do ln "$songs5000/Bench - Song 00000.wav" "$songs5000/Bench - Song $(printf %05d "$i").wav"; done

# case name | scene | extra arguments. Each build keeps the built-in songs in a cache folder of its own, which
# the first case fills: its peak is a first start's, the later cases' are later starts'.
cases=(
  "first start (renders songs)|3|--key Backspace@1"
  "home at rest|1|"
  "piano at rest|3|--key Backspace@1"
  "piano at rest, 5000 songs|3|--key Backspace@1"
  "piano, song playing|3|"
  "drums at rest|2|"
  "drums, loop playing|2|--tap ButtonMix@0.5 --touch 208,248@0.8 --touch 538,248@0.9 --touch 868,248@1.0 --touch 1197,248@1.1 --touch 352,299@1.2 --touch 682,299@1.3 --touch 280,350@1.4 --touch 424,350@1.5 --tap ButtonPlay@1.8"
  "lab|4|"
)

measure() { # pid label build
  local pid=$1 a b t0 t1
  a=$(cpu_of "$pid"); t0=$(date +%s.%N)
  sleep "$secs"
  b=$(cpu_of "$pid"); t1=$(date +%s.%N)
  local rss peak
  rss=$(kb_of "$pid" VmRSS); peak=$(kb_of "$pid" VmHWM)
  awk -v a="$a" -v b="$b" -v t0="$t0" -v t1="$t1" -v hz="$ticks" -v c="$2" -v d="$3" -v r="$rss" -v p="$peak" -v m="$mode" \
    'BEGIN { printf "%-9s %-28s %-34s %6.1f %% of a core   rss %4d MB   peak %4d MB\n", m, c, d, 100 * (b - a) / hz / (t1 - t0), r / 1024, p / 1024 }'
}

echo "$mode, $secs s per case after $warm s"
for entry in "${cases[@]}"; do
  IFS='|' read -r name scene extra <<<"$entry"
  for k in "${!builds[@]}"; do
    build=${builds[$k]}
    export XDG_CACHE_HOME=$tmp/cache-$k
    data=$tmp/data-$RANDOM
    mkdir -p "$data/data"
    [[ $name == *"5000 songs"* ]] && cp -al "$songs5000" "$data/data/songs"
    # The folder of songs is read before the stretch of rest begins.
    w=$warm; [[ $name == *"5000 songs"* ]] && w=$((warm + 4))
    # shellcheck disable=SC2086
    # The program's own launcher when the folder has one (an installed, self-contained build), else through dotnet.
    app=(dotnet "$build/Tapjam.dll"); [[ -x $build/Tapjam ]] && app=("$build/Tapjam")
    "${app[@]}" --data-dir "$data" --scene "$scene" $extra --quit-after $((w + secs + 3)) >"$tmp/log" 2>&1 &
    pid=$!
    sleep "$w"
    measure "$pid" "$name" "$build"
    wait "$pid" || true
  done
done

if [[ -n $bench ]]; then
  song=$(ls "$tmp"/cache-0/tapjam/songs/songs-lantern-waltz-*.wav 2>/dev/null | head -1 || true)
  if [[ -z $song ]]; then echo "plain player: the first build rendered no song"; exit 0; fi
  dotnet "$bench/Tapjam.Bench.dll" plain-player "$song" $((warm + secs + 2)) >"$tmp/log" 2>&1 &
  pid=$!
  sleep "$warm"
  measure "$pid" "plain player, same song" "$bench"
  wait "$pid" || true
fi
