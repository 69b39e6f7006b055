#!/usr/bin/env bash
# Tap-to-sound on the real SDL host path, the old frame-locked loop beside the host's, on SDL's output and (on
# PulseAudio) on Tapjam's own with each press's sound placed by its time, at fixed buffers (0: the buffer the
# output settles on by itself). Starts its own Xvfb (X11, software OpenGL) and its own PulseAudio server with
# a null sink in a temporary folder, and ends both by their PIDs. Run: bench/latency/run.sh [presses] [buffer
# frames...] (default 1000 presses at 128 and 256 frames). VIDEO=offscreen runs without Xvfb; AUDIO=dummy
# uses SDL's dummy driver (a device period of exactly the buffer, but no sound server) instead of PulseAudio.
#
# bench/latency/run.sh --end-to-end [presses]: press to sound as a listener hears it, at the sink's monitor: the
# program as packaging/install.sh installs it (trimmed, ReadyToRun; BUILT=1 takes the build beside the
# benchmarks instead), in Xvfb, pressed through the X server with xdotool, against a reference click from a
# second client; on private PulseAudio and PipeWire servers (both SDL paths), default and pinned 128 and 256
# frames (default 200 presses a case; BUSY=1 with a busy loop on every core; CASES="pipewire native" runs the
# cases whose name holds it; KEEP=1 keeps each case's recording and data folder; PROGRAM=PREFIX/bin/tapjam measures
# a program installed before, such as an earlier version's, beside this one).
set -euo pipefail
cd "$(dirname "$0")/../.."
end_to_end=0
if [[ ${1:-} == --end-to-end ]]; then end_to_end=1; shift; fi
presses=${1:-$( ((end_to_end)) && echo 200 || echo 1000 )}; shift || true
buffers=("$@"); [[ ${#buffers[@]} -gt 0 ]] || buffers=(128 256)
tmp=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; wait 2>/dev/null || true; rm -rf "$tmp"; }
trap cleanup EXIT

if [[ ${VIDEO:-x11} == x11 ]]; then
  for n in $(seq 150 199); do [[ -e /tmp/.X11-unix/X$n || -e /tmp/.X$n-lock ]] || { disp=$n; break; }; done
  Xvfb ":$disp" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 & pids+=($!)
  export DISPLAY=":$disp" SDL_VIDEO_DRIVER=x11
else
  export SDL_VIDEO_DRIVER=offscreen
fi

if ((end_to_end)); then
  if ! command -v xdotool >/dev/null 2>&1; then
    apt-get install -y -qq xdotool >/dev/null 2>&1 || { apt-get update -qq && apt-get install -y -qq xdotool >/dev/null 2>&1; } \
      || { echo "run.sh: xdotool is missing and could not be installed (Debian: xdotool)" >&2; exit 1; }
  fi
  program="${PROGRAM:-}"
  if [[ -z $program && ${BUILT:-0} != 1 ]]; then
    packaging/install.sh "$tmp/prefix" >"$tmp/install.log" 2>&1 || { cat "$tmp/install.log" >&2; exit 1; }
    program="$tmp/prefix/bin/tapjam"
  fi
  # The servers are the benchmark's own, one fresh pair of them a case.
  dotnet run -c Release --project bench/Tapjam.Bench -- end-to-end "$presses" $program
  exit 0
fi

if [[ ${AUDIO:-pulse} == dummy ]]; then
  export SDL_AUDIO_DRIVER=dummy
else
  pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no --disallow-exit \
    --log-target="file:$tmp/pa.log" \
    --load="module-native-protocol-unix socket=$tmp/native auth-anonymous=1" \
    --load="module-null-sink sink_name=out rate=48000" \
    --load=module-always-sink >/dev/null 2>&1 & pids+=($!)
  export PULSE_SERVER="unix:$tmp/native" SDL_AUDIO_DRIVER=pulseaudio
  for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
  pactl set-default-sink out
  # A silent client keeps the null sink on a steady clock, as a sound card would.
  pacat --latency-msec=20 /dev/zero >/dev/null 2>&1 & pids+=($!)
  sleep 1
fi

dotnet run -c Release --project bench/Tapjam.Bench -- host-latency "$presses" "${buffers[@]}"
