#!/usr/bin/env bash
# How fast the game starts and how much it holds: launches the real window under its own Xvfb and
# measures from outside (startup.py).
#
#   bench/startup.sh [--rounds N] [--hold SECONDS] [--run-hold SECONDS] [--game DIR] [--work DIR] [--ready-line TEXT]
#                    [--display N] [--level N]
#
# - cold: N launches (default 5), each into a fresh data folder (a first start: the songs are rendered);
#   each is held until its background work has ended (--ready-line, default "Built-in songs ready", in
#   its log; give "" for a build that readies everything before its menu), so its peak covers it all;
# - warm: N launches into the data folder the first cold launch filled (each launch ends as a player
#   ends it, Esc and Enter in the menu, so the next one starts as a player's second start does);
# for both, the medians of: the window shown, the first frame drawn, the menu taking input (its first
# frame with a clickable "Play Button"), and the peak memory of the whole process tree;
# - the idle menu: its memory and its CPU share (in cores) over --hold seconds (default 10), warm,
#   from 3 s after it takes input (a menu left alone draws fewer frames after 2 s);
# - a run of the longest built-in level (play --level 10 --autoplay, warm: song 10, 172 s; --level N for another): peak memory over its loading
#   and --run-hold seconds of play (default 30);
# - the rendered-song cache on disk (music-* in the data folder) and the drawn pictures (picture-*);
# - simulate of the same level (--autoplay): wall time, CPU time and peak memory, with the cache (a second run,
#   after the first has recorded its start-up profile) and without.
# Memory is Pss_Anon + Pss_File summed over the process tree (as tree-peak.py counts it). The sound
# card is a stand-in that takes the game's output at a real card's pace (paced-reader.c, as in
# sync-check.sh): ALSA's null device would take it as fast as it comes, and the sound thread's work
# would count as the menu's.
# --game measures another build (a folder holding the rollbeat executable) instead of building this one;
# --display N runs its Xvfb as display :N (on a shared machine), otherwise on the first free number.
# Needs Debian's xvfb, xdotool, python3, time and a C compiler.
set -euo pipefail
{
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/.." && pwd)
say() { echo "startup: $*" >&2; }
die() { say "$*"; exit 1; }

rounds=5 hold=10 run_hold=30 game="" work="" ready="Built-in songs ready" display="" level=10
while [ $# -gt 0 ]; do
    case $1 in
        --rounds) rounds=${2:?}; shift ;;
        --hold) hold=${2:?}; shift ;;
        --run-hold) run_hold=${2:?}; shift ;;
        --game) game=${2:?}; shift ;;
        --work) work=${2:?}; shift ;;
        --ready-line) ready=${2?}; shift ;;
        --display) display=${2:?}; shift ;;
        --level) level=${2:?}; shift ;;
        -h|--help) sed -n '2,/^set -euo/p' "$0" | grep '^#' | cut -c3- >&2; exit 2 ;;
        *) die "unknown option $1" ;;
    esac
    shift
done
for t in Xvfb xdotool python3 cc; do
    command -v "$t" > /dev/null || die "$t is missing (Debian: apt-get install xvfb xdotool python3 gcc)"
done
[ -x /usr/bin/time ] || die "/usr/bin/time is missing (Debian: apt-get install time)"

if [ -z "$work" ]; then
    work=$(mktemp -d)
    trap 'rm -rf "$work"; [ -n "${xvfb_pid:-}" ] && kill "$xvfb_pid" 2> /dev/null || true' EXIT
else
    mkdir -p "$work"
    trap '[ -n "${xvfb_pid:-}" ] && kill "$xvfb_pid" 2> /dev/null || true' EXIT
fi
if [ -z "$game" ]; then
    say "building"
    dotnet build "$root/src/Rollbeat" -c Release -v q -nologo > "$work/build.log" 2>&1 || { tail -n 20 "$work/build.log" >&2; exit 1; }
    rm -rf "$work/game"
    cp -r "$root/src/Rollbeat/bin/Release/net10.0" "$work/game"
    game="$work/game"
fi
[ -x "$game/rollbeat" ] || die "no rollbeat executable in $game"

cc -O2 -Wall -o "$work/paced-reader" "$here/paced-reader.c" -lm || die "could not build paced-reader.c"
# Its own display: -displayfd prints the number once it takes clients; -noreset keeps it up between launches.
if [ -n "$display" ]; then
    exec 3< <(Xvfb ":$display" -displayfd 1 -screen 0 1600x1000x24 -nolisten tcp -noreset 2> /dev/null & echo "pid $!")
else
    exec 3< <(Xvfb -displayfd 1 -screen 0 1600x1000x24 -nolisten tcp -noreset 2> /dev/null & echo "pid $!")
fi
read -r _ xvfb_pid <&3
read -r number <&3 || die "Xvfb did not start"
export DISPLAY=":$number"

# One launch with its own stand-in sound card: a FIFO that paced-reader drains at 48 kHz stereo float.
launch() {
    local card
    card=$(mktemp -d "$work/card-XXXX")
    mkfifo "$card/fifo"
    printf 'pcm.!default { type file  slave.pcm "nullsink"  file "%s"  format "raw" }\npcm.nullsink { type null }\n' \
        "$card/fifo" > "$card/asound.conf"
    "$work/paced-reader" "$card/fifo" "$card/reader.log" 2> /dev/null &
    local reader=$!
    ALSA_CONFIG_PATH="$card/asound.conf" python3 "$here/startup.py" --game "$game" "$@"
    # A game that never opened its sound leaves the reader waiting for a writer.
    kill "$reader" 2> /dev/null || true
    wait "$reader" 2> /dev/null || true
    rm -rf "$card"
}
results="$work/results.jsonl"
: > "$results"

for i in $(seq 1 "$rounds"); do
    rm -rf "$work/cold-$i"
    say "cold launch $i of $rounds"
    echo "{\"kind\":\"cold\",\"r\":$(launch --data "$work/cold-$i" --ready-line "$ready" --ready-timeout 90 --hold 1)}" >> "$results"
done
warm="$work/cold-1"
for i in $(seq 1 "$rounds"); do
    say "warm launch $i of $rounds"
    echo "{\"kind\":\"warm\",\"r\":$(launch --data "$warm" --hold "$hold" --settle 3)}" >> "$results"
done
say "a run of level $level"
echo "{\"kind\":\"run\",\"r\":$(launch --data "$warm" --until run --hold "$run_hold" -- play --level "$level" --autoplay)}" >> "$results"

# What is on disk (none of a kind, as a build without a picture cache has, is 0).
on_disk() { { du -k -c "$@" 2> /dev/null || echo 0; } | tail -n 1 | cut -f1; }
cache_kb=$(on_disk "$warm"/music-*)
pictures_kb=$(on_disk "$warm"/picture-*)

simulate() {
    local data=$1
    # Timed on its own; its peak from a second run under tree-peak.py, whose polling would slow it.
    /usr/bin/time -f "%e %U %S" -o "$work/time.txt" env ROLLBEAT_DATA_DIR="$data" \
        "$game/rollbeat" simulate --level "$level" --autoplay > /dev/null 2> "$work/simulate.err" \
        || { tail -n 5 "$work/simulate.err" >&2; die "simulate failed"; }
    read -r wall user system < "$work/time.txt"
    ROLLBEAT_DATA_DIR="$data" python3 "$here/tree-peak.py" -- "$game/rollbeat" simulate --level "$level" --autoplay > /dev/null \
        2> "$work/simulate.err" || { tail -n 5 "$work/simulate.err" >&2; die "simulate failed"; }
    local peak
    peak=$(tail -n 1 "$work/simulate.err" | cut -d' ' -f1)
    echo "{\"wall_s\":$wall,\"cpu_s\":$(python3 -c "print(round($user+$system,2))"),\"peak_mb\":$(python3 -c "print(round($peak/1024,1))")}"
}
say "simulate"
# The first simulate in a folder records its start-up profile; the figure is a later one's.
simulate "$warm" > /dev/null
echo "{\"kind\":\"simulate-cached\",\"r\":$(simulate "$warm")}" >> "$results"
# Without the cache: a fresh folder for the timed run and another for the peak, so each renders its song.
uncached() { rm -rf "$work/empty" && mkdir -p "$work/empty" && echo "$work/empty"; }
/usr/bin/time -f "%e %U %S" -o "$work/time.txt" env ROLLBEAT_DATA_DIR="$(uncached)" \
    "$game/rollbeat" simulate --level "$level" --autoplay > /dev/null 2> "$work/simulate.err" || die "simulate failed"
read -r wall user system < "$work/time.txt"
ROLLBEAT_DATA_DIR="$(uncached)" python3 "$here/tree-peak.py" -- "$game/rollbeat" simulate --level "$level" --autoplay > /dev/null \
    2> "$work/simulate.err" || die "simulate failed"
peak=$(tail -n 1 "$work/simulate.err" | cut -d' ' -f1)
echo "{\"kind\":\"simulate-uncached\",\"r\":{\"wall_s\":$wall,\"cpu_s\":$(python3 -c "print(round($user+$system,2))"),\"peak_mb\":$(python3 -c "print(round($peak/1024,1))")}}" >> "$results"

python3 - "$results" "$cache_kb" "${pictures_kb:-0}" "$level" <<'EOF'
import json, statistics, sys
rows = [json.loads(l) for l in open(sys.argv[1])]
def med(kind, key):
    values = [r["r"][key] for r in rows if r["kind"] == kind and r["r"].get(key) is not None]
    return statistics.median(values) if values else None
def spread(kind, key):
    values = [r["r"][key] for r in rows if r["kind"] == kind and r["r"].get(key) is not None]
    return f"{min(values):g}–{max(values):g}" if values else "–"
def one(kind, key):
    found = [r["r"].get(key) for r in rows if r["kind"] == kind]
    return found[0] if found else None
for r in rows:
    if "error" in r["r"]:
        print(f"{r['kind']}: {r['r']['error']}: {r['r'].get('output')}", file=sys.stderr)
print("| | median | range |")
print("|---|---|---|")
for kind in ("cold", "warm"):
    for key, what in (("window_s", "window shown"), ("first_frame_s", "first frame"), ("menu_s", "menu takes input"),
                      ("peak_mb", "peak memory, MB")):
        print(f"| {kind}: {what} | {med(kind, key)} | {spread(kind, key)} |")
print(f"| cold: background work ended (s) | {med('cold', 'ready_s')} | {spread('cold', 'ready_s')} |")
print(f"| idle menu: memory, MB | {med('warm', 'hold_mb')} | {spread('warm', 'hold_mb')} |")
print(f"| idle menu: CPU share (cores) | {med('warm', 'hold_cpu_share')} | {spread('warm', 'hold_cpu_share')} |")
print(f"| run of level {sys.argv[4]}: peak memory, MB | {one('run', 'peak_mb')} | |")
print(f"| run of level {sys.argv[4]}: memory while playing, MB | {one('run', 'hold_mb')} | |")
print(f"| rendered-song cache on disk, MB | {round(int(sys.argv[2]) / 1024, 1)} | |")
print(f"| drawn pictures on disk, MB | {round(int(sys.argv[3]) / 1024, 1)} | |")
for kind in ("simulate-cached", "simulate-uncached"):
    print(f"| {kind}: wall s / CPU s / peak MB | {one(kind, 'wall_s')} / {one(kind, 'cpu_s')} / {one(kind, 'peak_mb')} | |")
EOF
}
