#!/usr/bin/env bash
# The progress store beside another program that holds its file's write lock: a headless run of a
# level on a data folder, once with the file free and once with the lock held by a second process
# for all the frames. The lock is let go while the game closes, so its closing flush saves what the
# frames could not. Prints both runs' frame times and what the store said.
# Bars: under the lock no frame after the first takes longer than a frame's budget at 60 fps
# (16.7 ms), and the first (where the level's start-up sets are made) no longer than a budget more
# than with the file free.
# Usage: bench/store-stall.sh [FRAMES] [SCENE]
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-600}
scene=${2:-1}
dotnet build -c Release src/desktop -v q -nologo >/dev/null
dotnet build -c Release tests/NeonPrecinct.StoreProbe -v q -nologo >/dev/null
dll=src/desktop/bin/Release/net10.0/NeonPrecinct.Desktop.dll
probe=tests/NeonPrecinct.StoreProbe/bin/Release/net10.0/NeonPrecinct.StoreProbe.dll
data=$(mktemp -d)
holder=""
trap '[ -n "$holder" ] && kill "$holder" 2>/dev/null; rm -rf "$data"' EXIT

run() { dotnet "$dll" --headless --scene "$scene" --frames "$frames" --seed 7 --data-dir "$data" 2>&1; }
now() { date +%s.%N; }

run >/dev/null # makes the store, so both measured runs start from the same file
t0=$(now); free=$(run | grep '^headless: scene'); t1=$(now)

# Another process takes the write lock (BEGIN IMMEDIATE) and keeps it until told.
coproc HOLD { exec dotnet "$probe" --hold-write-lock "$data/progress.db"; }
holder=$HOLD_PID
read -r -t 30 line <&"${HOLD[0]}"
[ "$line" = locked ] || { echo "the probe did not take the lock: $line" >&2; exit 2; }

out=$(mktemp)
t2=$(now)
run >"$out" &
game=$!
# The frames are done when the summary is printed; the game then closes its store.
for _ in $(seq 600); do grep -q '^headless: scene' "$out" && break; sleep 0.05; done
echo go >&"${HOLD[1]}"
read -r -t 30 line <&"${HOLD[0]}" || true
wait "$game" || true
t3=$(now)
held=$(grep '^headless: scene' "$out")

field() { echo "$1" | sed -nE "s/.* $2 ([0-9.]+).*/\1/p"; }
echo "file free:   $free"
echo "lock held:   $held"
grep -E 'could not save|saving works again|lost' "$out" | sed 's/^/  store: /' || true
awk -v ff="$(field "$free" 'took')" -v f1="$(field "$free" 'first')" -v fs="$(field "$free" 'it')" \
    -v hf="$(field "$held" 'took')" -v h1="$(field "$held" 'first')" -v hs="$(field "$held" 'it')" \
    -v t0="$t0" -v t1="$t1" -v t2="$t2" -v t3="$t3" 'BEGIN {
  printf "frames: %.2f s free, %.2f s under the lock\n", ff, hf
  printf "first frame: %.1f ms free, %.1f ms under the lock; slowest frame after it: %.1f ms free, %.1f ms under the lock\n", f1, h1, fs, hs
  printf "whole process (start, frames, closing flush): %.2f s free, %.2f s under the lock\n", t1 - t0, t3 - t2
  ok = (hs <= 16.7 && h1 <= f1 + 16.7)
  printf "bars (under the lock: frames after the first <= 16.7 ms, the first <= 16.7 ms over the free run): %s\n", ok ? "met" : "NOT met"
  exit ok ? 0 : 1
}'
rm -f "$out"
