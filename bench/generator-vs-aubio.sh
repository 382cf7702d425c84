#!/usr/bin/env bash
# Whole-process comparison of `rollbeat generate --difficulty hard` with
# `aubioonset -B 1024 -H 1024 -O specflux` and with ffmpeg decoding to raw floats (the decode-only
# floor), on songs of three lengths built from ../shared/bench-audio/. Rounds are interleaved (every
# round runs every program on every song, in an order that turns from round to round) and the figures
# are medians. rollbeat runs twice a round: on a fresh data folder (no levels, no start-up profile),
# and with a warm start-up profile (the folder's cache/ kept from earlier runs, no levels).
# A separate pass measures the peak memory of rollbeat's whole process tree (both processes and the
# shared memory between them) with tree-peak.py, against 1.3 × the song's float samples + its file.
# Needs Debian's ffmpeg, aubio-tools, time and python3.
#   bench/generator-vs-aubio.sh [WORK_DIR]   (default $TMPDIR/rollbeat-bench)
#   ROUNDS=9 MEMORY_ROUNDS=3 LENGTHS="30 180 419" ROLLBEAT_EXE=path/to/rollbeat (default: a fresh Release build)
#   BENCH_SOURCE=path/to/song.mp3 (default ../shared/bench-audio/..., relative to the repository; a worktree elsewhere names it)
#   COMPARE_EXE=path/to/other/rollbeat: another build (say main's) run fresh in the same rounds and memory pass, for a before/after
set -euo pipefail
cd "$(dirname "$0")/.."

work=${1:-${TMPDIR:-/tmp}/rollbeat-bench}
rounds=${ROUNDS:-9}
memory_rounds=${MEMORY_ROUNDS:-3}
lengths=(${LENGTHS:-30 180 419})
source_song=${BENCH_SOURCE:-../shared/bench-audio/sectoid_metal_madness.mp3}
mkdir -p "$work"

for length in "${lengths[@]}"; do
    song="$work/song$length.mp3"
    # The 144-s song looped as needed, cut, encoded as 192 kbit/s stereo at 44.1 kHz.
    [ -f "$song" ] || ffmpeg -v error -y -stream_loop 2 -i "$source_song" -t "$length" -c:a libmp3lame -b:a 192k -ar 44100 -ac 2 "$song"
done

if [ -n "${ROLLBEAT_EXE:-}" ]; then
    exe=$ROLLBEAT_EXE
else
    dotnet build -c Release src/Rollbeat -v q -nologo > "$work/build.log"
    exe=src/Rollbeat/bin/Release/net10.0/rollbeat
fi

load_before=$(cut -d' ' -f1-3 /proc/loadavg)
rm -rf "$work/runs" "$work/warm"
mkdir -p "$work/runs"

generate() { # NAME DATA_DIR SONG [EXE]
    /usr/bin/time -f "%e" -o "$work/time" env ROLLBEAT_DATA_DIR="$2" "${4:-$exe}" generate "$3" --difficulty hard --json \
        > "$work/generate.json"
    echo "$(cat "$work/time") $(python3 -c 'import json, sys
r = json.load(open(sys.argv[1]))
print(r.get("analysisSeconds", "-"), r.get("firstSamplesSeconds", "-"))' "$work/generate.json")" >> "$work/runs/$1"
}

run_one() { # WHAT LENGTH
    local song="$work/song$2.mp3"
    case $1 in
        fresh)
            rm -rf "$work/fresh"
            generate "fresh-$2" "$work/fresh" "$song" ;;
        other)
            rm -rf "$work/fresh"
            generate "other-$2" "$work/fresh" "$song" "$COMPARE_EXE" ;;
        warm)
            # Levels and index go; the start-up profile in cache/ stays.
            if [ -d "$work/warm/cache" ]; then mv "$work/warm/cache" "$work/warm-cache"; fi
            rm -rf "$work/warm"; mkdir -p "$work/warm"
            if [ -d "$work/warm-cache" ]; then mv "$work/warm-cache" "$work/warm/cache"; fi
            generate "warm-$2" "$work/warm" "$song" ;;
        aubio)
            /usr/bin/time -f "%e %M" -o "$work/time" aubioonset -B 1024 -H 1024 -O specflux -i "$song" > /dev/null 2> "$work/aubio.log"
            cat "$work/time" >> "$work/runs/aubio-$2" ;;
        ffmpeg)
            /usr/bin/time -f "%e" -o "$work/time" ffmpeg -v error -i "$song" -f f32le -y /dev/null
            cat "$work/time" >> "$work/runs/ffmpeg-$2" ;;
    esac
}

# The warm profile is recorded once before the rounds, as a player's first custom song would.
run_one warm "${lengths[-1]}"
: > "$work/runs/warm-${lengths[-1]}"

programs=(fresh warm aubio ffmpeg)
if [ -n "${COMPARE_EXE:-}" ]; then programs+=(other); fi
for round in $(seq "$rounds"); do
    for l in "${!lengths[@]}"; do
        length=${lengths[$(((l + round) % ${#lengths[@]}))]}
        for p in "${!programs[@]}"; do
            run_one "${programs[$(((p + round + l) % ${#programs[@]}))]}" "$length"
        done
    done
done

for round in $(seq "$memory_rounds"); do
    for length in "${lengths[@]}"; do
        rm -rf "$work/fresh"
        ROLLBEAT_DATA_DIR="$work/fresh" python3 bench/tree-peak.py -- "$exe" generate "$work/song$length.mp3" --difficulty hard --json \
            > /dev/null 2>> "$work/runs/memory-$length"
        if [ -n "${COMPARE_EXE:-}" ]; then
            rm -rf "$work/fresh"
            ROLLBEAT_DATA_DIR="$work/fresh" python3 bench/tree-peak.py -- "$COMPARE_EXE" generate "$work/song$length.mp3" --difficulty hard \
                --json > /dev/null 2>> "$work/runs/other-memory-$length"
        fi
    done
done
load_after=$(cut -d' ' -f1-3 /proc/loadavg)

median() { sort -n | awk '{ a[NR] = $1 } END { if (NR == 0 || a[1] == "-") print "-"; else if (NR % 2) print a[(NR + 1) / 2]; else printf "%.3f\n", (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
column_median() { cut -d' ' -f"$2" "$work/runs/$1" | median; }
mb() { awk -v k="$1" 'BEGIN { printf "%d", k / 1024 }'; }
ratio() { awk -v r="$1" -v a="$2" 'BEGIN { printf "%.2f", r / a }'; }

echo "rollbeat: $exe; $rounds interleaved rounds, $memory_rounds memory rounds; medians"
echo "load average (1, 5, 15 min) before: $load_before, after: $load_after on $(nproc) cores"
printf '%-6s %8s %8s %8s %8s %7s %7s %7s %7s %9s %9s %7s\n' song fresh warm aubio ffmpeg fresh/a warm/a analysis first tree_MB budget_MB aubio_MB
for length in "${lengths[@]}"; do
    song="$work/song$length.mp3"
    fresh=$(column_median "fresh-$length" 1)
    warm=$(column_median "warm-$length" 1)
    aubio=$(column_median "aubio-$length" 1)
    ffmpeg=$(column_median "ffmpeg-$length" 1)
    analysis=$(column_median "fresh-$length" 2)
    first=$(column_median "fresh-$length" 3)
    tree_kb=$(column_median "memory-$length" 1)
    aubio_kb=$(column_median "aubio-$length" 2)
    # Stereo floats at 44.1 kHz (the decoder's delay and padding aside) and the file itself.
    budget=$(awk -v s="$length" -v f="$(stat -c %s "$song")" 'BEGIN { printf "%d", (1.3 * s * 44100 * 2 * 4 + f) / 1048576 }')
    printf '%-6s %7ss %7ss %7ss %7ss %7s %7s %7s %7s %9d %9d %7d\n' "${length}s" "$fresh" "$warm" "$aubio" "$ffmpeg" \
        "$(ratio "$fresh" "$aubio")" "$(ratio "$warm" "$aubio")" "$analysis" "$first" "$(mb "$tree_kb")" "$budget" "$(mb "$aubio_kb")"
done
echo "targets: rollbeat / aubioonset <= 1.0 at 30 s, <= 0.5 at 3 min, <= 0.35 at 7 min; tree peak <= budget"
if [ -n "${COMPARE_EXE:-}" ]; then
    echo "compared with $COMPARE_EXE, fresh, in the same rounds:"
    printf '%-6s %8s %7s %7s %9s\n' song fresh fresh/a first tree_MB
    for length in "${lengths[@]}"; do
        other=$(column_median "other-$length" 1)
        printf '%-6s %7ss %7s %7s %9d\n' "${length}s" "$other" "$(ratio "$other" "$(column_median "aubio-$length" 1)")" \
            "$(column_median "other-$length" 3)" "$(mb "$(column_median "other-memory-$length" 1)")"
    done
fi
