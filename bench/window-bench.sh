#!/usr/bin/env bash
# Frame budget in a real window under a virtual screen at 1280x720: levels 1-3 at render scales
# 0.75 and 1.0, each measured RUNS times (the machine is noisy), one table of medians: frame time,
# fps, draw calls, and where the frame went (game step, 3D scene, UI, present = the rasteriser),
# plus the per-pixel lights in use. Exits 1 when a level misses 60 fps at scale 1.0 or 200 calls.
# Usage: bench/window-bench.sh [RUNS] [FRAMES] [--camera x,y,z,yaw,pitch]
#        bench/window-bench.sh batching [PROPS] [FRAMES]   (the sandbox with many props, batched and not)
#        bench/window-bench.sh floor [RUNS] [FRAMES]       (each view's frame over the pipeline's floor, wall and CPU time)
set -euo pipefail
cd "$(dirname "$0")/.."
command -v xvfb-run >/dev/null || { echo "xvfb-run is missing (apt-get install xvfb)" >&2; exit 2; }
dotnet build -c Release src/desktop -v q -nologo >/dev/null
dll=src/desktop/bin/Release/net10.0/NeonPrecinct.Desktop.dll
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

# A fresh store each run: no stored vsync or frame cap; no cap, even steps.
window() {
  local name=$1; shift
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --width 1280 --height 720 --fps-cap 0 \
    --data-dir "$data/$name" "$@" 2>/dev/null | grep '^bench:' || true
}
field() { echo "$1" | sed -nE "s/.* $2 ([0-9.]+).*/\1/p"; }

if [ "${1:-}" = batching ]; then
  props=${2:-2000}; frames=${3:-300}
  batched=$(window batched --scene sandbox --props "$props" --bench-frames "$frames" --render-scale 1)
  unbatched=$(window unbatched --scene sandbox --props "$props" --bench-frames "$frames" --render-scale 1 --no-batching)
  echo "batched:   $batched"
  echo "unbatched: $unbatched"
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
  exit $?
fi

if [ "${1:-}" = floor ]; then
  # Each view's frame divided by the floor's (the same window, render scale and UI with an empty
  # scene: clear, blit, present), the two measured alternately in one run so the machine's load
  # weighs on both alike. Medians of RUNS pairs at render scale 0.75.
  runs=${2:-3}; frames=${3:-240}
  street3="179.7,1.7,192.8,100.6,2"
  median() { sort -g | awk '{ a[NR] = $1 } END { if (NR == 0) print "nan"; else print a[int((NR + 1) / 2)] }'; }
  printf "%-6s %-8s %9s %9s %7s %9s %9s %7s   %s\n" level view "frame ms" "floor ms" ratio "cpu ms" "cpu flr" "cpu rt" "runs (frame/floor)"
  ok=1
  for view in "1 default" "2 default" "3 default" "3 street"; do
    set -- $view
    scene=$1; name=$2
    cam=(); [ "$name" = street ] && cam=(--camera "$street3")
    fr=(); fl=(); cr=(); cl=(); pairs=""
    for ((r = 1; r <= runs; r++)); do
      fa=$(window "f$scene-$name-$r" --scene "$scene" --bench-frames "$frames" --render-scale 0.75 --floor "${cam[@]}")
      fb=$(window "l$scene-$name-$r" --scene "$scene" --bench-frames "$frames" --render-scale 0.75 "${cam[@]}")
      a=$(field "$fa" median); b=$(field "$fb" median)
      fl+=("$a"); fr+=("$b"); cl+=("$(field "$fa" cpu)"); cr+=("$(field "$fb" cpu)"); pairs="$pairs $b/$a"
    done
    mf=$(printf "%s\n" "${fr[@]}" | median); ml=$(printf "%s\n" "${fl[@]}" | median)
    cf=$(printf "%s\n" "${cr[@]}" | median); cfl=$(printf "%s\n" "${cl[@]}" | median)
    ratio=$(awk -v a="$mf" -v b="$ml" 'BEGIN { printf "%.2f", a / b }')
    cratio=$(awk -v a="$cf" -v b="$cfl" 'BEGIN { printf "%.2f", a / b }')
    printf "%-6s %-8s %9s %9s %7s %9s %9s %7s  %s\n" "$scene" "$name" "$mf" "$ml" "$ratio" "$cf" "$cfl" "$cratio" "$pairs"
    awk -v r="$ratio" 'BEGIN { exit r <= 2.0 ? 0 : 1 }' || ok=0
  done
  echo "cpu: the process's CPU time a frame (every rasteriser thread), steadier than wall time on a loaded machine"
  if [ $ok = 1 ]; then echo "bar (every view <= 2.0 x the floor at render scale 0.75): met"; else echo "bar (every view <= 2.0 x the floor at render scale 0.75): NOT met"; exit 1; fi
  exit 0
fi

runs=${1:-5}; frames=${2:-240}; shift $(( $# > 2 ? 2 : $# )) || true
extra=("$@")
median() { sort -g | awk '{ a[NR] = $1 } END { if (NR == 0) print "nan"; else print a[int((NR + 1) / 2)] }'; }

printf "%-6s %-5s %9s %7s %6s %7s %7s %7s %8s %7s\n" level scale "frame ms" fps calls step scene ui present lights
ok=1
for scene in 1 2 3; do
  for scale in 0.75 1; do
    lines=()
    # Interleaved with nothing else: each run is a fresh process, a fresh level and a fresh store.
    for ((r = 1; r <= runs; r++)); do
      lines+=("$(window "s$scene-$scale-$r" --scene "$scene" --bench-frames "$frames" --render-scale "$scale" "${extra[@]}")")
    done
    col() { for l in "${lines[@]}"; do field "$l" "$1"; done | median; }
    ms=$(col median); calls=$(col calls); step=$(col step); sc=$(col scene); ui=$(col ui); pr=$(col present)
    lights=$(for l in "${lines[@]}"; do field "$l" "most"; done | sort -g | tail -1)
    fps=$(awk -v m="$ms" 'BEGIN { printf "%.1f", 1000 / m }')
    printf "%-6s %-5s %9s %7s %6s %7s %7s %7s %8s %7s\n" "$scene" "$scale" "$ms" "$fps" "$calls" "$step" "$sc" "$ui" "$pr" "$lights"
    if [ "$scale" = 1 ]; then
      awk -v m="$ms" -v c="$calls" 'BEGIN { exit (1000 / m >= 60 && c <= 200) ? 0 : 1 }' || ok=0
    fi
  done
done
echo "(medians of $runs runs of $frames frames; lights = most per-pixel lights in a frame)"
if [ $ok = 1 ]; then echo "bars (scale 1.0 >= 60 fps, <= 200 draw calls): met"; else echo "bars (scale 1.0 >= 60 fps, <= 200 draw calls): NOT met"; exit 1; fi
