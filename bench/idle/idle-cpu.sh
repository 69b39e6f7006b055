#!/usr/bin/env bash
# Idle CPU of Tapjam per screen: the process's CPU time over a stretch of rest (nothing touched, no song),
# as a percentage of one core. Run: bench/idle/idle-cpu.sh BUILD_DIR [offscreen|x11] [SECONDS]
# BUILD_DIR holds Tapjam.dll (e.g. dotnet build src/Tapjam -c Release -o DIR). The x11 path starts its own
# Xvfb (software OpenGL) on a free display number and ends it by its PID; there, with xdotool installed,
# each screen is measured again with its window unmapped (hidden). The piano is measured with an empty songs
# folder and with 5,000 songs in it ("scene 3+5000").
set -euo pipefail
build=${1:?build folder}
mode=${2:-offscreen}
secs=${3:-8}
warm=3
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
# "3+5000": the piano with 5,000 songs in its folder (read, listed, the list never opened), beside "3" with none.
many=$tmp/d3+5000/data/songs
mkdir -p "$many"
{ printf 'RIFF\x44\x06\x00\x00WAVEfmt \x10\x00\x00\x00\x01\x00\x02\x00\x40\x1f\x00\x00\x00\x7d\x00\x00\x04\x00\x10\x00data\x20\x06\x00\x00'
  head -c 1568 /dev/zero; } >"$tmp/tiny.wav"
for i in $(seq 1 5000); do cp "$tmp/tiny.wav" "$many/Artist $((i % 37)) - Song $i.wav"; done
for scene in 1 2 3 3+5000 4; do
  # The piano starts a backing song: Backspace stops it.
  extra=(); [[ $scene == 3* ]] && extra=(--key Backspace@1)
  # The folder of songs is read before the stretch of rest begins.
  w=$warm; [[ $scene == *+* ]] && w=$((warm + 4))
  dotnet "$build/Tapjam.dll" --data-dir "$tmp/d$scene" --scene "${scene%%+*}" "${extra[@]}" --quit-after $((w + secs + 2)) >"$tmp/log$scene" 2>&1 &
  pid=$!
  sleep "$w"
  measure() {
    local a b t0 t1
    a=$(cpu_of $pid); t0=$(date +%s.%N)
    sleep "$1"
    b=$(cpu_of $pid); t1=$(date +%s.%N)
    awk -v a="$a" -v b="$b" -v t0="$t0" -v t1="$t1" -v hz="$ticks" -v s="$scene" -v m="$2" \
      'BEGIN { printf "%-15s scene %s: %5.1f %% of a core\n", m, s, 100 * (b - a) / hz / (t1 - t0) }'
  }
  if [[ $mode == x11 ]] && command -v xdotool >/dev/null; then
    measure $((secs / 2)) "$mode"
    for w in $(xdotool search --pid "$pid" 2>/dev/null); do xdotool windowunmap "$w" 2>/dev/null || true; done
    sleep 0.5
    measure $((secs / 2 - 1)) "$mode hidden"
  else
    measure "$secs" "$mode"
  fi
  wait $pid || true
done
