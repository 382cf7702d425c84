#!/usr/bin/env bash
# How well beats meet the song in real runs: the game plays in a real window under its own Xvfb,
# its sound goes through ALSA's file plugin into a FIFO that paced-reader drains at a sound card's
# pace, and the game's --sync-log says where every beat met the song. sync-stats.py turns both
# logs into figures with targets.
#
#   bench/sync-check.sh [--json] [--only builtin|custom|RUN] [--level N] [--pause-at SECONDS]
#                       [--stall-at SECONDS --stall-ms N] [--parallel] [--work DIR] [--game EXE]
#
# Runs: builtin (built-in level N, default 9, nothing injected); custom-pause (a 415-s custom level,
# Escape at 120 s of song and again 3 s later); custom-stall-300 and custom-stall-2000 (the game
# freezes its main loop once at 60 s of song). --pause-at moves the pause; --stall-at/--stall-ms
# replace the two stall runs with one; with --only builtin, those options go to the built-in run.
# --only RUN keeps the one run of that name.
# Needs Debian's xvfb, xdotool, ffmpeg, alsa-utils and a C compiler.
set -euo pipefail
# All of it in one block, which bash reads whole before running: an edit to this file during a
# half-hour batch would otherwise be read from the middle.
{
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/.." && pwd)

usage() { sed -n '2,/^set -euo/p' "$0" | grep '^#' | cut -c3- >&2; exit 2; }
say() { echo "sync-check: $*" >&2; }
die() { say "$*"; exit 1; }

json=0 only="" level=10 pause_at="" stall_at="" stall_ms="" parallel=0 game_exe=""
work=${TMPDIR:-/tmp}/rollbeat-sync
while [ $# -gt 0 ]; do
    case $1 in
        --json) json=1 ;;
        --only) only=${2:?}; shift ;;
        --level) level=${2:?}; shift ;;
        --pause-at) pause_at=${2:?}; shift ;;
        --stall-at) stall_at=${2:?}; shift ;;
        --stall-ms) stall_ms=${2:?}; shift ;;
        --parallel) parallel=1 ;;
        --work) work=${2:?}; shift ;;
        --game) game_exe=${2:?}; shift ;;
        -h|--help) usage ;;
        *) say "unknown option $1"; usage ;;
    esac
    shift
done
[[ $level =~ ^([1-9]|10)$ ]] || die "--level takes a level number from 1 to 10"
if { [ -n "$stall_at" ] && [ -z "$stall_ms" ]; } || { [ -z "$stall_at" ] && [ -n "$stall_ms" ]; }; then
    die "--stall-at and --stall-ms go together"
fi
for t in Xvfb xdotool ffmpeg cc python3; do
    command -v "$t" > /dev/null || die "$t is missing (Debian: apt-get install xvfb xdotool ffmpeg gcc python3)"
done

# The runs: name, level (a number, or "custom"), stall at, stall ms, pause at, and what it is.
runs=()
add_run() { runs+=("$1|$2|$3|$4|$5|$6"); }
if [ "$only" = builtin ]; then
    what="built-in level $level"
    [ -n "$pause_at" ] && what+=", pause at $pause_at s of song"
    [ -n "$stall_ms" ] && what+=", $stall_ms ms stall at $stall_at s"
    add_run builtin "$level" "$stall_at" "$stall_ms" "$pause_at" "$what"
else
    [ "$only" = custom ] || add_run builtin "$level" "" "" "" "built-in level $level, nothing injected"
    add_run custom-pause custom "" "" "${pause_at:-120}" "custom 415-s level, pause at ${pause_at:-120} s of song"
    if [ -n "$stall_at" ]; then
        add_run "custom-stall-$stall_ms" custom "$stall_at" "$stall_ms" "" "custom 415-s level, $stall_ms ms stall at $stall_at s"
    else
        add_run custom-stall-300 custom 60 300 "" "custom 415-s level, 300 ms stall at 60 s"
        add_run custom-stall-2000 custom 60 2000 "" "custom 415-s level, 2000 ms stall at 60 s"
    fi
fi
if [ -n "$only" ] && [ "$only" != builtin ] && [ "$only" != custom ]; then
    kept=()
    for r in "${runs[@]}"; do
        [ "${r%%|*}" = "$only" ] && kept+=("$r")
    done
    [ ${#kept[@]} -gt 0 ] || die "--only takes builtin, custom or a run's name ($(printf '%s ' "${runs[@]%%|*}"))"
    runs=("${kept[@]}")
fi

mkdir -p "$work"
batch="$work/runs-$(date +%Y%m%d-%H%M%S)"
mkdir -p "$batch"

# Everything we start goes into a pids file with its start time, so that the cleanup ends our own
# processes only, and never one that was handed a pid of ours after it was free again.
pidfile="$batch/pids"
: > "$pidfile"
started_at() {
    local stat
    stat=$(cat "/proc/$1/stat" 2> /dev/null) || return 1
    set -- ${stat##*) }
    echo "${20}"
}
remember() { echo "$1 $(started_at "$1" || echo gone)" >> "$2"; }
cleanup() {
    local pid start
    while read -r pid start; do
        [ "$(started_at "$pid" || true)" = "$start" ] && kill "$pid" 2> /dev/null || true
    done < <(find "$batch" -name pids -exec cat {} + 2> /dev/null)
}
# A TERM first; a process still there 5 s later gets a KILL.
stop() {
    local i
    kill "$1" 2> /dev/null || return 0
    for i in $(seq 50); do
        kill -0 "$1" 2> /dev/null || return 0
        sleep 0.1
    done
    kill -9 "$1" 2> /dev/null || true
}
trap cleanup EXIT
trap 'exit 130' INT TERM

# CLOCK_MONOTONIC seconds, the clock of the game's log and the reader's.
mono() { python3 -c 'import time; print(f"{time.monotonic():.6f}")'; }

# --- The game, the reader, the song ---------------------------------------------------------------
if [ -n "$game_exe" ]; then
    game=("$game_exe")
else
    say "building the game (log: $work/build.log)"
    if ! dotnet build "$root/src/Rollbeat" -c Release -v q -nologo > "$work/build.log" 2>&1; then
        tail -n 20 "$work/build.log" >&2
        die "the game does not build"
    fi
    # Runs go on for half an hour: play a copy, so a rebuild meanwhile cannot pull it from under them.
    out="$work/game"
    rm -rf "$out"
    cp -r "$root/src/Rollbeat/bin/Release/net10.0" "$out"
    if [ -x "$out/rollbeat" ]; then game=("$out/rollbeat"); else game=(dotnet "$out/rollbeat.dll"); fi
fi

cc -O2 -Wall -o "$work/paced-reader" "$here/paced-reader.c" -lm

# Ask the game about the options before any window opens: without a display it can only parse
# them. A game that knows them fails later, on the missing display or on --at.
probe=(play --level 1 --sync-log /dev/null --at 1)
if printf '%s\n' "${runs[@]}" | cut -d'|' -f4 | grep -q .; then
    probe+=(--stall-at 1 --stall-ms 1)
fi
probe_out=$(env -u DISPLAY ROLLBEAT_DATA_DIR="$work/probe-data" "${game[@]}" "${probe[@]}" 2>&1 || true)
if grep -q -- 'unknown option --sync-log' <<< "$probe_out"; then
    die "the game does not know --sync-log yet"
fi
if grep -q -- 'unknown option --stall' <<< "$probe_out"; then
    die "the game does not know --stall-at/--stall-ms yet"
fi

song="$work/song415.mp3"
if printf '%s\n' "${runs[@]}" | grep -q '|custom|' && [ ! -f "$song" ]; then
    source_song="$root/../shared/bench-audio/sectoid_metal_madness.mp3"
    [ -f "$source_song" ] || die "no $source_song"
    # The 144-s song three times over, cut to 415 s, 192 kbit/s like a typical download.
    say "building $song"
    ffmpeg -v error -y -stream_loop 2 -i "$source_song" -t 415 -c:a libmp3lame -b:a 192k -ar 44100 -ac 2 "$song.part.mp3"
    mv "$song.part.mp3" "$song"
fi

# --- Displays ---------------------------------------------------------------------------------------
# A run pauses when its window loses focus, and a new window takes it: runs at once each get
# their own Xvfb; one after the other they share one.
start_xvfb() {
    local pids=$1 fdfile
    fdfile=$(mktemp "$batch/display.XXXX")
    Xvfb -displayfd 3 -screen 0 1600x1200x24 -noreset -nolisten tcp 3> "$fdfile" > "$fdfile.log" 2>&1 &
    remember $! "$pids"
    local i
    for i in $(seq 100); do
        [ -s "$fdfile" ] && break
        sleep 0.1
    done
    [ -s "$fdfile" ] || { say "Xvfb did not start (see $fdfile.log)"; return 1; }
    echo ":$(tr -d '[:space:]' < "$fdfile")"
}

# --- One run ----------------------------------------------------------------------------------------
last_clock_audio() {
    { tail -n 30 "$1" 2> /dev/null | grep '"kind": *"clock"' | tail -n 1 | sed -n 's/.*"audio": *\([-0-9.eE+]*\).*/\1/p'; } || true
}
count_kind() {
    local n
    n=$(grep -c "\"kind\": *\"$2\"" "$1" 2> /dev/null || true)
    echo "${n:-0}"
}
past() { awk -v a="$1" -v b="$2" 'BEGIN { exit !(a + 0 >= b + 0) }'; }
# Wall milliseconds, whole numbers, for the waits between keys.
now_ms() { echo $(($(date +%s%N) / 1000000)); }

# Escape to the game's window. XSendEvent to the window needs no focus; if the game does not take
# it that way, focus the window and type through XTEST instead.
send_escape() {
    local dir=$1 display=$2 gpid=$3 what=$4 how=$5 wid before after
    wid=$(DISPLAY=$display timeout 10 xdotool search --sync --onlyvisible --pid "$gpid" 2> /dev/null | tail -n 1) || true
    if [ -z "$wid" ]; then
        echo "nokey $what no window" >> "$dir/keys.log"
        return 1
    fi
    before=$(mono)
    if [ "$how" = window ]; then
        DISPLAY=$display xdotool key --window "$wid" Escape || how="$how-failed"
    else
        DISPLAY=$display xdotool windowfocus --sync "$wid" key Escape || how="$how-failed"
    fi
    after=$(mono)
    echo "key $what $before $after $how" >> "$dir/keys.log"
    say "$(basename "$dir"): Escape ($what, $how) at mono $before"
}

run_one() {
    local name=$1 lvl=$2 s_at=$3 s_ms=$4 p_at=$5 what=$6 display=$7
    local dir="$batch/$name" pids="$batch/$name/pids"
    mkdir -p "$dir/data"
    {
        echo "name=$name"
        echo "what=$what"
        [ -n "$s_ms" ] && echo "stall_at=$s_at" && echo "stall_ms=$s_ms"
        [ -n "$p_at" ] && echo "pause_at=$p_at"
        echo "display=$display"
    } > "$dir/meta.txt"

    # The game's sound goes to the FIFO; the null slave keeps no time of its own, so the only
    # pace is the reader's.
    mkfifo "$dir/fifo"
    cat > "$dir/asound.conf" << EOF
pcm.!default { type file  slave.pcm "nullsink"  file "$dir/fifo"  format "raw" }
pcm.nullsink { type null }
EOF
    "$work/paced-reader" "$dir/fifo" "$dir/reader.log" 2> "$dir/reader.err" &
    local rpid=$!
    remember "$rpid" "$pids"

    local args=(play --autoplay --sync-log "$dir/sync.jsonl") length=""
    if [ "$lvl" = custom ]; then
        if ! ROLLBEAT_DATA_DIR="$dir/data" "${game[@]}" generate "$song" --difficulty hard --json \
            > "$dir/generate.json" 2> "$dir/generate.err"; then
            echo "status=failed: rollbeat generate failed" >> "$dir/meta.txt"
            kill "$rpid" 2> /dev/null || true
            return 0
        fi
        args+=(--custom 1)
        length=415
    else
        args+=(--level "$lvl")
    fi
    [ -n "$s_ms" ] && args+=(--stall-at "$s_at" --stall-ms "$s_ms")

    say "$name: starting ($what) on $display"
    local started
    started=$(date +%s)
    # PULSE_SERVER points nowhere so the sound library cannot take a sound server over ALSA.
    env DISPLAY="$display" ALSA_CONFIG_PATH="$dir/asound.conf" ROLLBEAT_DATA_DIR="$dir/data" \
        PULSE_SERVER=unix:/nonexistent "${game[@]}" "${args[@]}" > "$dir/game.out" 2> "$dir/game.err" &
    local gpid=$!
    remember "$gpid" "$pids"

    # Until the start line tells the song's length, allow what the longest built-in song would need.
    local deadline=$((started + ${length:-300} + 90)) status=ok
    local pause_state=off how=window sent_at=0 pauses_before=0 resumes_before=0 retried=0
    [ -n "$p_at" ] && pause_state=armed
    while kill -0 "$gpid" 2> /dev/null; do
        sleep 0.2
        local now audio clip
        now=$(date +%s)
        if [ -z "$length" ] && grep -q '"kind": *"start"' "$dir/sync.jsonl" 2> /dev/null; then
            clip=$(grep -m1 '"kind": *"start"' "$dir/sync.jsonl" | sed -n 's/.*"clipSeconds": *\([0-9]*\).*/\1/p' || true)
            length=${clip:-300}
            deadline=$((started + length + 1 + 90))
        fi
        if [ "$now" -gt "$deadline" ]; then
            status="failed: still running $((now - started)) s after its start (song + 90 s); killed"
            stop "$gpid"
            break
        fi
        case $pause_state in
            armed)
                audio=$(last_clock_audio "$dir/sync.jsonl")
                if [ -n "$audio" ] && past "$audio" "$p_at"; then
                    pauses_before=$(count_kind "$dir/sync.jsonl" pause)
                    resumes_before=$(count_kind "$dir/sync.jsonl" resume)
                    sent_at=$(now_ms)
                    send_escape "$dir" "$display" "$gpid" pause "$how" || pause_state=done
                    [ "$pause_state" = armed ] && pause_state=pausing
                fi ;;
            pausing)
                if [ "$(count_kind "$dir/sync.jsonl" pause)" -gt "$pauses_before" ]; then
                    pause_state=paused
                elif [ "$(now_ms)" -ge $((sent_at + 2000)) ]; then
                    if [ "$how" = window ]; then
                        say "$name: no pause logged 2 s after the key; focusing the window instead"
                        how=focus
                        sent_at=$(now_ms)
                        send_escape "$dir" "$display" "$gpid" pause "$how" || pause_state=done
                    else
                        say "$name: the game did not pause on Escape"
                        pause_state=done
                    fi
                fi ;;
            paused)
                # The key that paused it came 3 s ago: resume (the countdown runs about 3.5 s).
                if [ "$(now_ms)" -ge $((sent_at + 3000)) ]; then
                    sent_at=$(now_ms)
                    send_escape "$dir" "$display" "$gpid" resume "$how" || pause_state=done
                    [ "$pause_state" = paused ] && pause_state=resuming
                fi ;;
            resuming)
                if [ "$(count_kind "$dir/sync.jsonl" resume)" -gt "$resumes_before" ]; then
                    pause_state=done
                elif [ "$retried" = 0 ] && [ "$(now_ms)" -ge $((sent_at + 8000)) ]; then
                    say "$name: no resume logged 8 s after the key; sending it again"
                    retried=1
                    sent_at=$(now_ms)
                    send_escape "$dir" "$display" "$gpid" resume focus || true
                fi ;;
        esac
    done
    local code=0
    wait "$gpid" || code=$?
    echo "exit=$code" >> "$dir/meta.txt"
    echo "wall=$(($(date +%s) - started))" >> "$dir/meta.txt"
    if [ "$status" = ok ] && [ "$code" = 2 ]; then
        if grep -q -- 'unknown option --sync-log' "$dir/game.err"; then
            status="failed: the game does not know --sync-log yet"
        else
            status="failed: the game rejected its options: $(head -n 1 "$dir/game.err")"
        fi
    elif [ "$status" = ok ] && ! grep -q '"kind": *"end"' "$dir/sync.jsonl" 2> /dev/null; then
        # The run can end early on its own too (the bot's player can die); say how it ended.
        local last
        last=$(cat "$dir/game.out" "$dir/game.err" | grep -E 'died|Level end' | tail -n 1 || true)
        status="failed: the game exited with code $code before the song ended${last:+ ($last)}"
    fi
    [ "$pause_state" = armed ] && echo "pause_note=never reached $p_at s of song" >> "$dir/meta.txt"
    echo "status=$status" >> "$dir/meta.txt"

    # The reader ends when the game closes the FIFO; one that never got data would wait forever.
    local i
    for i in $(seq 25); do
        kill -0 "$rpid" 2> /dev/null || break
        sleep 0.2
    done
    stop "$rpid"
    wait "$rpid" 2> /dev/null || true
    say "$name: $status (exit $code, $(($(date +%s) - started)) s)"
}

# --- The runs ---------------------------------------------------------------------------------------
dirs=()
if [ "$parallel" = 1 ]; then
    for r in "${runs[@]}"; do
        IFS='|' read -r name lvl s_at s_ms p_at what <<< "$r"
        mkdir -p "$batch/$name"
        display=$(start_xvfb "$batch/$name/pids") || die "no display for $name"
        run_one "$name" "$lvl" "$s_at" "$s_ms" "$p_at" "$what" "$display" &
        remember $! "$pidfile"
        dirs+=("$batch/$name")
    done
    wait
else
    display=$(start_xvfb "$pidfile") || die "no display"
    for r in "${runs[@]}"; do
        IFS='|' read -r name lvl s_at s_ms p_at what <<< "$r"
        # In a child of its own, so that a harness error ends this run and not the batch.
        run_one "$name" "$lvl" "$s_at" "$s_ms" "$p_at" "$what" "$display" &
        remember $! "$pidfile"
        wait $! || true
        dirs+=("$batch/$name")
    done
fi
for d in "${dirs[@]}"; do
    grep -q '^status=' "$d/meta.txt" 2> /dev/null || echo "status=failed: the harness stopped in this run (a bug here)" >> "$d/meta.txt"
done

# --- Figures ----------------------------------------------------------------------------------------
say "logs in $batch"
failed=0
for d in "${dirs[@]}"; do
    grep -q '^status=ok$' "$d/meta.txt" || failed=1
done
stats=(python3 "$here/sync-stats.py")
[ "$json" = 1 ] && stats+=(--json)
"${stats[@]}" "${dirs[@]}" | tee "$batch/figures.$([ "$json" = 1 ] && echo jsonl || echo txt)" || failed=1
exit "$failed"
}
