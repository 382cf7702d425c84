#!/usr/bin/env bash
# Checks the built-in songs with outside tools: for every level N, the share of beats of
# `rollbeat export --level N` that aubioonset finds an onset for within 30 ms in `rollbeat export
# --song N`, and a spectrogram of each song (sox) to look at. Needs aubio-tools and sox.
# Usage: bench/content-check.sh [OUT_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
dotnet build -c Release src/Rollbeat >/dev/null
export ROLLBEAT_DATA_DIR="$out/data"
mkdir -p "$ROLLBEAT_DATA_DIR"
game=(dotnet exec src/Rollbeat/bin/Release/net10.0/rollbeat.dll)
for n in 1 2 3 4 5 6 7 8 9 10; do
  "${game[@]}" export --song "$n" --out "$out/song$n.wav" >/dev/null
  "${game[@]}" export --level "$n" --out "$out/level$n.json" >/dev/null
  aubioonset -i "$out/song$n.wav" > "$out/onsets$n.txt"
  sox "$out/song$n.wav" -n remix 1 rate 22050 spectrogram -x 1400 -y 400 -z 90 -o "$out/spectrogram$n.png"
  python3 - "$out/level$n.json" "$out/onsets$n.txt" "$n" <<'PY'
import bisect, json, sys
beats = [b["TimeToSpawn"] for b in json.load(open(sys.argv[1]))["BeatInfos"]][:-1]
onsets = sorted(float(x) for x in open(sys.argv[2]).read().split())
def near(t):
    i = bisect.bisect_left(onsets, t)
    return min((abs(onsets[j] - t) for j in (i - 1, i) if 0 <= j < len(onsets)), default=9.0)
hit = sum(1 for t in beats if near(t) <= 0.030)
print(f"level {sys.argv[3]}: {hit}/{len(beats)} beats on an aubio onset ({100 * hit / len(beats):.1f} %)")
PY
done
echo "spectrograms in $out"
