#!/usr/bin/env bash
# Twenty headless games at once on one data folder whose older leaderboard.json holds 5,000 players, each seed
# also played alone on a folder of its own; then every seed's entry is compared, and every earlier player checked.
# Usage: tools/leaderboard-crowd.sh [processes] [games each] [players]   (after dotnet build -c Release)
set -euo pipefail
cd "$(dirname "$0")/.."
n=${1:-20} games=${2:-3} players=${3:-5000}
dll=src/Zorlan/bin/Release/net10.0/Zorlan.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/crowd/data"
python3 - "$work/crowd/data/leaderboard.json" "$players" <<'PY'
import json, sys
path, players = sys.argv[1], int(sys.argv[2])
doc = {"players": [{"id": f"local-old{p:05d}", "name": f"Old{p}", "scores": [
    {"board": "zorlan-arena-board", "value": p % 997 + 1, "date": "2025-12-31T18:00:00.0000000+00:00"}]} for p in range(players)]}
json.dump(doc, open(path, "w"))
PY
pids=()
for s in $(seq 1 "$n"); do
  ZORLAN_HOME="$work/crowd" dotnet "$dll" --headless --bot --games "$games" --seed "$s" > "$work/crowd-$s.out" 2> "$work/crowd-$s.err" & pids+=($!)
  mkdir -p "$work/alone-$s"
  ZORLAN_HOME="$work/alone-$s" dotnet "$dll" --headless --bot --games "$games" --seed "$s" > "$work/alone-$s.out" 2> "$work/alone-$s.err" & pids+=($!)
done
failed=0
for p in "${pids[@]}"; do wait "$p" || failed=$((failed + 1)); done
python3 - "$work" "$n" "$players" "$failed" <<'PY'
import sqlite3, sys
work, n, players, failed = sys.argv[1], int(sys.argv[2]), int(sys.argv[3]), int(sys.argv[4])
def board(folder):
    db = sqlite3.connect(f"file:{folder}/data/leaderboard.db?mode=ro", uri=True)
    rows = db.execute("SELECT p.name, b.value FROM best b JOIN players p ON p.id = b.player_id WHERE b.scope = 2").fetchall()
    return dict(rows)
crowd = board(f"{work}/crowd")
lost = lowered = same = 0
for s in range(1, n + 1):
    for name, value in board(f"{work}/alone-{s}").items():
        if name not in crowd: lost += 1
        elif crowd[name] < value: lowered += 1
        elif crowd[name] == value: same += 1
old_lost = sum(1 for p in range(players) if crowd.get(f"Old{p}") != p % 997 + 1)
print(f"{n} processes at once, {players} players before: {same} of {n} seeds' entries equal to the seed alone, "
      f"{lost} lost, {lowered} lowered; earlier players lost or changed: {old_lost}; failed processes: {failed}")
PY
ls "$work/crowd/data"
