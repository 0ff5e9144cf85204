#!/usr/bin/env bash
# Races every race type at every difficulty headless, the computer driving the player too (8 racers where the type
# allows, 3 laps, seeds 1 to 5 by default) and prints one table row per type and difficulty:
#   ended      share of races that reached their results (the rest stalled until the frame limit)
#   ai_done    share of the computer racers (the player's car left out) that finished rather than dropped out
#   respawns   respawns per racer per race
#   lap_s      mean lap time of the racers that finished (total time / laps)
#
#   bash scripts/race-table.sh                 # the whole table
#   SEEDS="1 2" TYPES="Circuit Checkpoints" bash scripts/race-table.sh
set -euo pipefail
cd "$(dirname "$0")/.."

TYPES=${TYPES:-"Circuit LapKnockout TimeTrial SpeedTrap Checkpoints Elimination Drift"}
DIFFICULTIES=${DIFFICULTIES:-"Easy Meduim Hard"}
SEEDS=${SEEDS:-"1 2 3 4 5"}
LAPS=${LAPS:-3}
RACERS=${RACERS:-8}
JOBS=${JOBS:-$(nproc)}
TRACK=${TRACK:-}

dotnet build -c Release src/Korvex.App -v q -nologo >/dev/null
exe=src/Korvex.App/bin/Release/net10.0/korvex.dll
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT

run_one() {
  local data track=()
  data=$(mktemp -d)
  [ -n "$TRACK" ] && track=(--track "$TRACK")
  dotnet "$exe" --headless --race "$1" --difficulty "$2" --seed "$3" --laps "$LAPS" --racers "$RACERS" --autopilot \
    "${track[@]}" --data-dir "$data" 2>/dev/null | grep -E '^(result|race):' > "$out/$1.$2.$3.txt" || true
  rm -rf "$data"
}
export -f run_one
export exe out LAPS RACERS TRACK

for t in $TYPES; do for d in $DIFFICULTIES; do for s in $SEEDS; do echo "$t $d $s"; done; done; done |
  xargs -P "$JOBS" -n 3 bash -c 'run_one "$@"' _

printf '%-12s %-7s %6s %8s %9s %7s\n' type diff ended ai_done respawns lap_s
for t in $TYPES; do
  for d in $DIFFICULTIES; do
    cat "$out"/"$t"."$d".*.txt 2>/dev/null | awk -v t="$t" -v d="$d" '
      function secs(x,  p) { split(x, p, ":"); return p[1] * 60 + p[2] + p[3] / 100 }
      /^race:/ {
        races++
        for (i = 2; i <= NF; i++) { split($i, kv, "="); v[kv[1]] = kv[2] }
        if (v["ended"] == "yes") ended++
        racers += v["racers"]; respawns += v["respawns"]
        if (v["laps"] > 0) { lapsum += racelaps / v["laps"]; lapn += racen }
        racelaps = 0; racen = 0
      }
      /^result:/ {
        if ($3 != "You") { ai++; if ($5 == "finished") aidone++ }
        if ($5 == "finished") { racelaps += secs($6); racen++ }
      }
      END {
        if (races == 0) { printf "%-12s %-7s %6s\n", t, d, "none"; exit }
        lap = lapn > 0 ? sprintf("%.2f", lapsum / lapn) : "-"
        aishare = ai > 0 ? sprintf("%.0f%%", 100 * aidone / ai) : "-"
        printf "%-12s %-7s %5.0f%% %8s %9.2f %7s\n", t, d, 100 * ended / races, aishare, respawns / racers, lap
      }'
  done
done
