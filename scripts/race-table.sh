#!/usr/bin/env bash
# Every race type at every difficulty through `korvex batch` (the computer driving every car, 8 racers where the
# type allows, 3 laps, seeds 1 to 5 by default), summed up from its CSV into one row per type and difficulty:
#   ended      share of races that reached their results (the rest stalled until the frame limit)
#   finished   share of all racers that finished (rather than being knocked out, eliminated or timed out)
#   out        share of all racers knocked out, eliminated or timed out
#   respawns   respawns per racer per race
#   lap_s      mean lap time of the racers that finished
#
#   bash scripts/race-table.sh                 # the whole table
#   SEEDS=1-2 TYPES=Circuit,Checkpoints bash scripts/race-table.sh
set -euo pipefail
cd "$(dirname "$0")/.."

TYPES=${TYPES:-Circuit,LapKnockout,TimeTrial,SpeedTrap,Checkpoints,Elimination,Drift}
DIFFICULTIES=${DIFFICULTIES:-Easy,Meduim,Hard}
SEEDS=${SEEDS:-1-5}
LAPS=${LAPS:-3}
RACERS=${RACERS:-8}
TRACKS=${TRACKS:-harbour-ring}

dotnet build -c Release src/Korvex.App -v q -nologo >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
dotnet src/Korvex.App/bin/Release/net10.0/korvex.dll batch --tracks "$TRACKS" --types "$TYPES" --difficulties "$DIFFICULTIES" \
  --seeds "$SEEDS" --laps "$LAPS" --racers "$RACERS" --csv "$data/races.csv" --data-dir "$data" >/dev/null

awk -F, '
  NR == 1 { for (i = 1; i <= NF; i++) col[$i] = i; next }
  {
    k = $(col["type"]) " " $(col["difficulty"])
    if (!(k in races)) order[++n] = k
    races[k]++; ended[k] += $(col["ended"]); racers[k] += $(col["racers"])
    fin[k] += $(col["finished"]); out[k] += $(col["knocked_out"]); resp[k] += $(col["respawns"])
    if ($(col["finished"]) > 0) { lap[k] += $(col["mean_lap_s"]) * $(col["finished"]); lapn[k] += $(col["finished"]) }
  }
  END {
    printf "%-12s %-7s %6s %9s %6s %9s %7s\n", "type", "diff", "ended", "finished", "out", "respawns", "lap_s"
    for (j = 1; j <= n; j++) {
      k = order[j]; split(k, p, " ")
      printf "%-12s %-7s %5.0f%% %8.0f%% %5.0f%% %9.2f %7s\n", p[1], p[2], 100 * ended[k] / races[k], 100 * fin[k] / racers[k],
        100 * out[k] / racers[k], resp[k] / racers[k], (lapn[k] > 0 ? sprintf("%.2f", lap[k] / lapn[k]) : "-")
    }
  }' "$data/races.csv"
