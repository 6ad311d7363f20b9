#!/usr/bin/env bash
# Batching bench in a real window: the sandbox with many props, batched and unbatched, under a
# virtual screen at 1280x720. Prints both bench lines and the ratios.
# Usage: bench/window-bench.sh [PROPS] [FRAMES]
set -euo pipefail
cd "$(dirname "$0")/.."
props=${1:-2000}
frames=${2:-300}
command -v xvfb-run >/dev/null || { echo "xvfb-run is missing (apt-get install xvfb)" >&2; exit 2; }
dotnet build -c Release src/desktop -v q -nologo >/dev/null
dll=src/desktop/bin/Release/net10.0/NeonPrecinct.Desktop.dll
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

run() {
  # A fresh store each run: no stored vsync or frame cap; full render scale, no cap, even steps.
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --scene sandbox --props "$props" \
    --bench-frames "$frames" --width 1280 --height 720 --fps-cap 0 --render-scale 1 \
    --data-dir "$data/$1" "${@:2}" 2>/dev/null | grep '^bench:'
}

batched=$(run batched)
unbatched=$(run unbatched --no-batching)
echo "batched:   $batched"
echo "unbatched: $unbatched"

field() { echo "$1" | sed -nE "s/.* $2 ([0-9.]+).*/\1/p"; }
bc=$(field "$batched" "calls"); uc=$(field "$unbatched" "calls")
bm=$(field "$batched" "median"); um=$(field "$unbatched" "median")
bf=$(field "$batched" "fps")
awk -v bc="$bc" -v uc="$uc" -v bm="$bm" -v um="$um" -v bf="$bf" 'BEGIN {
  printf "draw calls: %d batched, %d unbatched (%.1fx fewer)\n", bc, uc, uc / bc
  printf "frame time: %.2f ms batched, %.2f ms unbatched (%.2fx faster)\n", bm, um, um / bm
  ok = (bc <= 200 && bf >= 30 && uc >= 5 * bc && bm < um)
  printf "bars (batched <= 200 calls, >= 30 fps, >= 5x fewer calls, faster): %s\n", ok ? "met" : "NOT met"
  exit ok ? 0 : 1
}'
