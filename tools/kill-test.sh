#!/usr/bin/env bash
# Hard kills: starts the headless bot game on one data folder KILLS times (default 100), kills it with
# SIGKILL at a random moment of play, and after each kill checks the saved record: the preference file
# and the record in it parse, no unreadable file was set aside, and neither the best score nor the coin
# count went backwards. Temporary files a kill leaves are counted, and must be gone after the next start.
# Needs python3 (for reading the JSON). Usage: tools/kill-test.sh [KILLS] [SEED]
set -euo pipefail
cd "$(dirname "$0")/.."
kills="${1:-100}"
seed="${2:-1}"
dotnet build game -c Release -v quiet -nologo >/dev/null
bin=game/bin/Release/net10.0/SkyHopper
work="$(mktemp -d)"
data="$work/data"
trap 'rm -rf "$work"' EXIT
RANDOM=$seed

check() { # prints "coins best" of the saved record, or fails with the reason
  python3 - "$data" <<'PY'
import glob, json, os, sys
folder = sys.argv[1]
aside = glob.glob(os.path.join(folder, "prefs.json.corrupt-*"))
if aside: sys.exit("an unreadable preference file was set aside: " + ", ".join(aside))
path = os.path.join(folder, "prefs.json")
if not os.path.exists(path): print("0 0"); sys.exit(0)
with open(path, encoding="utf-8") as f: prefs = json.load(f)
entry = prefs["values"].get("playerSave.zel")
if entry is None: print("0 0"); sys.exit(0)
record = json.loads(entry["s"])
print(record["Currencies"]["Coins"], max(l["HighScore"] for l in record["HighScoreOnLevel"]["LevelWithScore"]))
PY
}

last_coins=0; last_best=0; tmp_seen=0; failures=0; self_exits=0
for ((i = 1; i <= kills; i++)); do
  "$bin" --headless --autoplay --seed $((seed + i)) --data-dir "$data" >"$work/out" 2>"$work/err" &
  pid=$!
  # Mid-play: the loading screen takes well under a second of wall time, a run a fraction of one.
  sleep "$(awk -v r=$RANDOM 'BEGIN { printf "%.2f", 0.6 + (r % 200) / 100 }')"
  if kill -0 "$pid" 2>/dev/null; then kill -KILL "$pid"; else self_exits=$((self_exits + 1)); fi
  wait "$pid" 2>/dev/null || true
  if grep -q "already running" "$work/err"; then echo "kill $i: the folder was still locked"; failures=$((failures + 1)); fi
  tmp_seen=$((tmp_seen + $(find "$data" -maxdepth 1 -name '*.tmp' | wc -l)))
  if ! read -r coins best < <(check 2>"$work/check"); then
    echo "kill $i: $(cat "$work/check")"; failures=$((failures + 1)); continue
  fi
  if ((coins < last_coins || best < last_best)); then
    echo "kill $i: went backwards: coins $last_coins -> $coins, best $last_best -> $best"; failures=$((failures + 1))
  fi
  last_coins=$coins; last_best=$best
done

# One more start: the leftovers of the last kill are removed, and the game runs normally.
"$bin" --headless --frames 30 --data-dir "$data" >/dev/null 2>"$work/err" || { echo "the last start failed: $(cat "$work/err")"; failures=$((failures + 1)); }
left=$(find "$data" -maxdepth 1 -name '*.tmp' | wc -l)
echo "kills: $kills (the game ended by itself $self_exits times); failures: $failures"
echo "record after the last kill: coins $last_coins, best $last_best"
echo "temporary files seen after kills: $tmp_seen; left after the next start: $left"
((left == 0)) || failures=$((failures + 1))
((failures == 0)) && echo OK || { echo FAIL; exit 1; }
