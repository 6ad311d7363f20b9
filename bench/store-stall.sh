#!/usr/bin/env bash
# The progress store beside another program that holds its file's write lock: headless runs of a
# level on a data folder, in turn with the file free and with the lock held by a second process for
# all the frames. The lock is let go while the game closes, so its closing flush saves what the
# frames could not. Prints each run's frame times and what the store said in the last held run.
# Bars: under the lock no frame after the first takes longer than a frame's budget at 60 fps
# (16.7 ms), and the first (where the level's start-up sets are made; it also runs every Start and
# much code for the first time, so it varies by tens of milliseconds from run to run) takes, by the
# median of the runs, no more than a frame's budget longer than with the file free.
# Usage: bench/store-stall.sh [FRAMES] [SCENE] [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-600}
scene=${2:-1}
runs=${3:-5}
dotnet build -c Release src/desktop -v q -nologo >/dev/null
dotnet build -c Release tests/NeonPrecinct.StoreProbe -v q -nologo >/dev/null
dll=src/desktop/bin/Release/net10.0/NeonPrecinct.Desktop.dll
probe=tests/NeonPrecinct.StoreProbe/bin/Release/net10.0/NeonPrecinct.StoreProbe.dll
data=$(mktemp -d)
out=$(mktemp)
holder=""
trap '[ -n "$holder" ] && kill "$holder" 2>/dev/null; rm -rf "$data" "$out"' EXIT

run() { dotnet "$dll" --headless --scene "$scene" --frames "$frames" --seed 7 --data-dir "$data" 2>&1; }
now() { date +%s.%N; }
field() { echo "$1" | sed -nE "s/.* $2 ([0-9.]+).*/\1/p"; }

run >/dev/null # makes the store, so every measured run starts from a file of the same kind

rows=""
for i in $(seq "$runs"); do
  t0=$(now); free=$(run | grep '^headless: scene'); t1=$(now)

  # Another process takes the write lock (BEGIN IMMEDIATE) and keeps it until told.
  coproc HOLD { exec dotnet "$probe" --hold-write-lock "$data/progress.db"; }
  holder=$HOLD_PID
  read -r -t 30 line <&"${HOLD[0]}"
  [ "$line" = locked ] || { echo "the probe did not take the lock: $line" >&2; exit 2; }
  : >"$out"
  t2=$(now)
  run >"$out" &
  game=$!
  # The frames are done when the summary is printed; the game then closes its store.
  for _ in $(seq 1200); do grep -q '^headless: scene' "$out" && break; sleep 0.05; done
  echo go >&"${HOLD[1]}"
  read -r -t 30 line <&"${HOLD[0]}" || true
  wait "$holder" 2>/dev/null || true
  holder=""
  wait "$game" || true
  t3=$(now)
  held=$(grep '^headless: scene' "$out")

  echo "run $i, file free:  $free"
  echo "run $i, lock held:  $held"
  rows+="$(field "$free" took) $(field "$free" first) $(field "$free" it) $(field "$held" took) $(field "$held" first) $(field "$held" it) $t0 $t1 $t2 $t3"$'\n'
done
echo "the store in the last held run:"
grep -E 'could not save|saving works again|lost' "$out" | sed 's/^/  /' || true

printf '%s' "$rows" | awk '
  function median(a, n,   i, j, t) {
    for (i = 2; i <= n; i++) for (j = i; j > 1 && a[j - 1] > a[j]; j--) { t = a[j]; a[j] = a[j - 1]; a[j - 1] = t }
    return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2
  }
  { n++; ft[n] = $1; f1[n] = $2; fs[n] = $3; ht[n] = $4; h1[n] = $5; hs[n] = $6; fw[n] = $8 - $7; hw[n] = $10 - $9
    if ($6 > worst) worst = $6 }
  END {
    printf "median of %d runs, file free / lock held:\n", n
    printf "  frames %.2f s / %.2f s; first frame %.1f ms / %.1f ms; slowest frame after it %.1f ms / %.1f ms\n", median(ft, n), median(ht, n), median(f1, n), median(h1, n), median(fs, n), median(hs, n)
    printf "  whole process (start, frames, closing flush) %.2f s / %.2f s\n", median(fw, n), median(hw, n)
    printf "slowest frame after the first in any held run: %.1f ms\n", worst
    ok = (worst <= 16.7 && median(h1, n) <= median(f1, n) + 16.7)
    printf "bars (under the lock: no frame after the first past 16.7 ms; the first within 16.7 ms of the free run, by the median): %s\n", ok ? "met" : "NOT met"
    exit ok ? 0 : 1
  }'
