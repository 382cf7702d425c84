#!/usr/bin/env bash
# Whole-process comparison of `rollbeat generate` with `aubioonset -B 1024 -H 1024 -O specflux` on the
# same 419-second stereo mp3, run side by side (alternating, ROUNDS times each): wall time and peak
# memory (the largest process of each run, as GNU time reports it), medians. Also the decoding child's
# own peak. Needs Debian's ffmpeg (to build the song once), aubio-tools and time.
#   bench/generator-vs-aubio.sh [WORK_DIR]      (default: $TMPDIR/rollbeat-bench; ROUNDS=7)
set -euo pipefail
cd "$(dirname "$0")/.."

work=${1:-${TMPDIR:-/tmp}/rollbeat-bench}
rounds=${ROUNDS:-7}
source_song=${BENCH_SOURCE:-../shared/bench-audio/sectoid_metal_madness.mp3}
song="$work/song419.mp3"
mkdir -p "$work"

if [ ! -f "$song" ]; then
    # The 144-s song three times over, cut to 419 s and encoded as 192 kbit/s stereo at 44.1 kHz.
    ffmpeg -v error -y -stream_loop 2 -i "$source_song" -t 419 -c:a libmp3lame -b:a 192k -ar 44100 -ac 2 "$song"
fi

dotnet build -c Release src/Rollbeat -v q -nologo > "$work/build.log"
exe=src/Rollbeat/bin/Release/net10.0/rollbeat

: > "$work/rollbeat.txt"
: > "$work/aubio.txt"
: > "$work/analysis.txt"
# Each round starts without levels or index, as on a player's machine before the first custom song; the
# data directory's start-up cache (the JIT profile) stays, as it does there after the first run.
rm -rf "$work/data"
for round in $(seq "$rounds"); do
    [ -d "$work/data" ] && find "$work/data" -maxdepth 1 -type f -delete
    /usr/bin/time -f "%e %M" -o "$work/time" env ROLLBEAT_DATA_DIR="$work/data" "$exe" generate "$song" --difficulty hard --json \
        > "$work/generate.json"
    cat "$work/time" >> "$work/rollbeat.txt"
    sed 's/.*"analysisSeconds":\([0-9.]*\).*/\1/' "$work/generate.json" >> "$work/analysis.txt"
    /usr/bin/time -f "%e %M" -o "$work/time" aubioonset -B 1024 -H 1024 -O specflux -i "$song" > /dev/null 2> "$work/aubio.log"
    cat "$work/time" >> "$work/aubio.txt"
done

# The decoding child alone, asked as the game asks it: answer path, length limit, song path in base64.
answer="/dev/shm/rollbeat-pcm-bench-$$"
[ -d /dev/shm ] || answer="$work/rollbeat-pcm-bench-$$"
: > "$answer"
printf '%s\n420\n%s\n' "$answer" "$(printf '%s' "$song" | base64 -w0)" \
    | /usr/bin/time -f "%e %M" -o "$work/time" "$exe" __decode > /dev/null
rm -f "$answer" "$answer".*
child_kb=$(cut -d' ' -f2 "$work/time")

median() { sort -n | awk '{ a[NR] = $1 } END { print a[int((NR + 1) / 2)] }'; }
r_wall=$(cut -d' ' -f1 "$work/rollbeat.txt" | median)
r_kb=$(cut -d' ' -f2 "$work/rollbeat.txt" | median)
a_wall=$(cut -d' ' -f1 "$work/aubio.txt" | median)
a_kb=$(cut -d' ' -f2 "$work/aubio.txt" | median)
analysis=$(median < "$work/analysis.txt")

echo "song: $song ($(stat -c %s "$song") bytes), $rounds rounds each, medians"
printf '%-44s %8s s %8d MB\n' "rollbeat generate --difficulty hard" "$r_wall" $((r_kb / 1024))
printf '%-44s %8s s %8d MB\n' "aubioonset -B 1024 -H 1024 -O specflux" "$a_wall" $((a_kb / 1024))
printf '%-44s %8s\n' "rollbeat / aubioonset (target <= 0.5)" "$(awk -v r="$r_wall" -v a="$a_wall" 'BEGIN { printf "%.2f", r / a }')"
printf '%-44s %8s s\n' "analysis stage inside generate" "$analysis"
printf '%-44s %8d MB\n' "decoding child alone, peak" $((child_kb / 1024))
