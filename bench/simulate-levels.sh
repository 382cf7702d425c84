#!/usr/bin/env bash
# Plays every built-in level headless with the bot (rollbeat simulate --autoplay --json) and prints
# each run's result and its speed-up over real time (game seconds / wall seconds).
# Usage: bench/simulate-levels.sh [EXTRA ENVIRONMENT, e.g. DOTNET_TieredCompilation=0]
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/Rollbeat -v quiet -nologo >/dev/null
dll=src/Rollbeat/bin/Release/net10.0/rollbeat.dll
printf '%-6s %-5s %-8s %7s %6s %8s %8s %7s\n' level won perfect score combo game_s wall_s speedup
for level in 1 2 3 4 5 6 7 8 9 10; do
  json=$(env "$@" dotnet "$dll" simulate --level "$level" --autoplay --json 2>/dev/null)
  python3 - "$level" "$json" <<'PY'
import json, sys
r = json.loads(sys.argv[2])
print(f"{sys.argv[1]:<6} {str(r['won']).lower():<5} {str(r['perfect']).lower():<8} {r['score']:>7} {r['combo']:>6} "
      f"{r['gameSeconds']:>8.1f} {r['wallSeconds']:>8.3f} {r['gameSeconds'] / r['wallSeconds']:>6.0f}x")
PY
done
