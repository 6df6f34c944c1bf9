#!/usr/bin/env bash
# Random play of the house in parallel processes, one seed each: walking, running, turning,
# clicking and `cmd goto` (mostly to the storeroom's cabinet and door), reporting every fall
# below y = -5 with its seed and frame, and the "PLAYER:" warnings of the safety net that puts a
# fallen player back.
#   tools/house-monkey.sh [SEEDS] [FRAMES_PER_SEED] [FIRST_SEED] [JOBS]
# Defaults: 8 seeds of 500,000 frames from seed 1, 8 at a time. Exits 1 if any seed saw a fall.
# MONKEY_ARGS adds options of the bench's monkey command, e.g. "--teleports 1" (random teleports
# into the rooms too) or "--die-at 600" (the player dies there and plays on); MONKEY_OUT names the log folder.
set -euo pipefail
cd "$(dirname "$0")/.."
seeds=${1:-8}
frames=${2:-500000}
first=${3:-1}
jobs=${4:-8}
out=${MONKEY_OUT:-$(mktemp -d /tmp/nf-monkey-XXXXXX)}
mkdir -p "$out"
dotnet build bench/Nightfall.Bench -c Release -v q -nologo >/dev/null
exe=bench/Nightfall.Bench/bin/Release/net10.0/Nightfall.Bench
echo "house-monkey: seeds $first..$((first + seeds - 1)), $frames frames each, $jobs at a time; logs in $out"
seq "$first" $((first + seeds - 1)) | xargs -P "$jobs" -I{} sh -c "'$exe' monkey --seed {} --frames $frames ${MONKEY_ARGS:-} > '$out/seed-{}.log' 2>&1 || true"
grep -h "^monkey: seed [0-9]*: " "$out"/seed-*.log | sort -t' ' -k3 -n
grep -h "^monkey: FALL" "$out"/seed-*.log || true
total=$(grep -h "^monkey: seed [0-9]*: " "$out"/seed-*.log | awk '{s += $4} END {print s + 0}')
falls=$( (grep -h "^monkey: FALL" "$out"/seed-*.log || true) | wc -l)
# Each time the player was put back from below the world it logs a "PLAYER:" warning: a fall the safety net caught.
rescues=$(grep -h "^monkey: seed [0-9]*: " "$out"/seed-*.log | awk '{for (i = 1; i < NF; i++) if ($(i + 1) == "player" && $(i + 2) == "warnings,") s += $i} END {print s + 0}')
done_seeds=$(grep -h "^monkey: seed [0-9]*: " "$out"/seed-*.log | wc -l)
echo "house-monkey: $total frames over $done_seeds of $seeds seeds: $falls falls, $rescues player warnings"
[ "$falls" -eq 0 ] && [ "$rescues" -eq 0 ] && [ "$done_seeds" -eq "$seeds" ]
