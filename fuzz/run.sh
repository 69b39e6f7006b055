#!/usr/bin/env bash
# Coverage-guided fuzzing of Tapjam's readers with SharpFuzz and AFL++.
#
#   fuzz/run.sh TARGET SECONDS     TARGET: wav | url | state | songprobe
#
# Installs what it needs (afl++ from Debian, the sharpfuzz instrumenter as a local dotnet tool), publishes
# the harness into fuzz/out/TARGET, instruments the assembly under test there (never the normal build
# output), writes the starting corpus and runs one afl-fuzz campaign of SECONDS. Findings stay in
# fuzz/findings/TARGET; crashing and hanging inputs are replayed at the end so their stack traces show.
# Several targets can run side by side.
set -euo pipefail

usage() { echo "usage: $0 (wav|url|state|songprobe) SECONDS" >&2; exit 2; }
[ $# -eq 2 ] || usage
target=$1
seconds=$2
case "$target" in
    wav|url) instrument=(Tapjam.Platform.dll) ;;
    state) instrument=(Tapjam.dll) ;;
    songprobe) instrument=(Tapjam.Platform.dll Tapjam.dll) ;;
    *) usage ;;
esac
[[ "$seconds" =~ ^[0-9]+$ ]] || usage

here=$(cd "$(dirname "$0")" && pwd)
out="$here/out/$target"
plain="$here/out/$target.plain"
findings="$here/findings/$target"
tools="$here/.tools"
mkdir -p "$here/out"

if ! command -v afl-fuzz >/dev/null 2>&1; then
    echo "== installing afl++"
    (
        flock 9
        if ! command -v afl-fuzz >/dev/null 2>&1; then
            apt-get update
            DEBIAN_FRONTEND=noninteractive apt-get install -y afl++
        fi
    ) 9>"$here/out/.apt.lock"
fi

# Publishing and tool installs share obj/ folders and the NuGet cache: one at a time.
(
    flock 9
    if [ ! -x "$tools/sharpfuzz" ]; then
        echo "== installing the sharpfuzz instrumenter"
        dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path "$tools"
    fi
    echo "== publishing the harness into $out"
    rm -rf "$out" "$plain"
    dotnet publish "$here/Tapjam.Fuzz/Tapjam.Fuzz.csproj" -c Release -o "$out" --nologo -v quiet
) 9>"$here/out/.build.lock"
# Instrumented code writes its trace into afl-fuzz's shared memory, so saved inputs are replayed
# through an untouched copy.
cp -r "$out" "$plain"

for dll in "${instrument[@]}"; do
    echo "== instrumenting $dll"
    "$tools/sharpfuzz" "$out/$dll"
done

seeds="$here/out/$target.seeds"
rm -rf "$seeds"
dotnet "$out/Tapjam.Fuzz.dll" seeds "$target" "$seeds"

dict="$here/dict/$target.dict"
[ "$target" = state ] && dict="$here/dict/json.dict"
[ "$target" = songprobe ] && dict="$here/dict/songprobe.dict"

rm -rf "$findings"
mkdir -p "$findings"
echo "== afl-fuzz on $target for $seconds s (log: $findings.log)"
# The .NET host is not instrumented itself (the harness assembly is), and a container has no say over
# CPU frequency or the kernel's core pattern.
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
export DOTNET_TieredPGO=0 DOTNET_gcServer=0
status=0
afl-fuzz -V "$seconds" -i "$seeds" -o "$findings" -x "$dict" -t 5000 -m none \
    -- dotnet "$out/Tapjam.Fuzz.dll" "$target" >"$findings.log" 2>&1 || status=$?

stats="$findings/default/fuzzer_stats"
if [ ! -f "$stats" ]; then
    echo "afl-fuzz did not start (exit $status); the end of its log:" >&2
    tail -n 40 "$findings.log" >&2
    exit 1
fi
stat() { awk -F' *: *' -v k="$1" '$1 == k { print $2 }' "$stats"; }
summary="$target: $(stat run_time) s, $(stat execs_done) executions ($(stat execs_per_sec)/s), $(stat corpus_count) paths, coverage $(stat bitmap_cvg), $(stat saved_crashes) crashes, $(stat saved_hangs) hangs"
echo "$summary"
echo "$(date -u +%FT%TZ) $summary" >>"$here/out/summary.txt"

found=0
for kind in crashes hangs; do
    for f in "$findings/default/$kind"/id:*; do
        [ -e "$f" ] || continue
        found=1
        echo "== replaying $kind/$(basename "$f")"
        timeout 20 dotnet "$plain/Tapjam.Fuzz.dll" "$target" "$f" || true
    done
done
exit $found
