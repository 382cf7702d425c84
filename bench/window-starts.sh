#!/usr/bin/env bash
# Starts the game's window N times (default 100), each under its own `xvfb-run -a` server (which resets
# when its last client leaves), and counts how each start ended: a crash signal (exit code 128 or more)
# anywhere is a failure of the window's start-up.
#
#   bench/window-starts.sh [N]
#
# Needs Debian's xvfb (xvfb-run) and xauth.
set -euo pipefail
cd "$(dirname "$0")/.."
n=${1:-100}
command -v xvfb-run > /dev/null || { echo "window-starts: xvfb-run is missing (Debian: apt-get install xvfb xauth)" >&2; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build src/Rollbeat -c Release -v q -nologo > "$work/build.log" 2>&1 || { tail -n 20 "$work/build.log" >&2; exit 1; }
cp -r src/Rollbeat/bin/Release/net10.0 "$work/game"
# No sound card needed: ALSA's null device.
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$work/asound.conf"
mkdir -p "$work/data"
declare -A codes=()
crashes=0
for i in $(seq 1 "$n"); do
    set +e
    ALSA_CONFIG_PATH="$work/asound.conf" ROLLBEAT_DATA_DIR="$work/data" timeout 120 \
        xvfb-run -a "$work/game/rollbeat" screenshot --scene AboutScene --out "$work/shot.png" --frames 2 \
        > "$work/out.log" 2> "$work/err.log"
    code=$?
    set -e
    codes[$code]=$(( ${codes[$code]:-0} + 1 ))
    if [ "$code" -ge 128 ] && [ "$code" -ne 124 ]; then
        crashes=$((crashes + 1))
        echo "start $i: exit $code (signal $((code - 128))): $(tail -n 1 "$work/err.log")" >&2
    fi
done
for code in "${!codes[@]}"; do
    echo "exit $code: ${codes[$code]} of $n"
done
echo "crash signals: $crashes of $n"
[ "$crashes" -eq 0 ]
