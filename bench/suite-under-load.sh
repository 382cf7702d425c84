#!/usr/bin/env bash
# Runs the whole test suite N times in a row (default 3) as CI does, with the real window required, while
# other work loads the machine: stress-ng on every core (the default), or four other game processes
# playing levels headless in a loop (--games). Prints each run's result and how many passed.
#
#   bench/suite-under-load.sh [N] [--games]
#
# Needs Debian's stress-ng (for the default load), xvfb, xauth and xdotool.
set -euo pipefail
cd "$(dirname "$0")/.."
n=3 load=stress
for arg in "$@"; do
    case $arg in
        --games) load=games ;;
        [0-9]*) n=$arg ;;
        *) echo "usage: bench/suite-under-load.sh [N] [--games]" >&2; exit 2 ;;
    esac
done
work=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]}"; do kill -- "-$p" 2> /dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT
dotnet build -v q -nologo > "$work/build.log" 2>&1 || { tail -n 20 "$work/build.log" >&2; exit 1; }
if [ "$load" = stress ]; then
    command -v stress-ng > /dev/null || { echo "suite-under-load: stress-ng is missing (Debian: apt-get install stress-ng)" >&2; exit 1; }
    setsid stress-ng --cpu "$(nproc)" > /dev/null 2>&1 &
    pids+=($!)
else
    cp -r src/Rollbeat/bin/Debug/net10.0 "$work/game"
    for g in 1 2 3 4; do
        mkdir -p "$work/data$g"
        setsid bash -c "while true; do ROLLBEAT_DATA_DIR='$work/data$g' dotnet '$work/game/rollbeat.dll' simulate --level $((g * 2)) --autoplay > /dev/null 2>&1; done" &
        pids+=($!)
    done
fi
passed=0
for i in $(seq 1 "$n"); do
    start=$(date +%s)
    if ROLLBEAT_REQUIRE_WINDOW=1 dotnet test --no-build > "$work/run$i.log" 2>&1; then
        passed=$((passed + 1))
        result=passed
    else
        result=FAILED
        grep -E "^\s+Failed " "$work/run$i.log" | head -n 10 >&2 || true
        kept=$(mktemp --tmpdir "suite-run$i-XXXX.log")
        cp "$work/run$i.log" "$kept"
        echo "run $i's whole log: $kept" >&2
    fi
    echo "run $i: $result in $(( $(date +%s) - start )) s ($(grep -E 'Passed!|Failed!' "$work/run$i.log" | sed 's/ - .*//' | head -n 1))"
done
echo "$passed of $n runs passed under $load load"
[ "$passed" -eq "$n" ]
