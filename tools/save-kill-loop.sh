#!/usr/bin/env bash
# Kills the game with SIGKILL at random moments while it saves, COUNT times over one data folder,
# and checks after every kill that the preferences file loads, the save in it parses, and no save
# the game reported written ("SaveManager.SaveGame(): save N written" in its log) is missing.
# The game runs headless in the save gym (gym-save), which autosaves every 0.6 s of game time.
#
# Usage: tools/save-kill-loop.sh [COUNT] [DATA_DIR]     (defaults: 1000, a new temporary folder,
#        removed at the end unless KEEP=1)
# Needs: a Release build (dotnet build Nightfall.sln -c Release) and python3.
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/.." && pwd)
GAME=$ROOT/src/Desktop/bin/Release/net10.0/Nightfall.dll
COUNT=${1:-1000}
DATA=${2:-}
OWN_DATA=
if [ -z "$DATA" ]; then DATA=$(mktemp -d -t nightfall-kill-XXXXXX); OWN_DATA=1; fi
mkdir -p "$DATA/logs"
[ -f "$GAME" ] || { echo "no build at $GAME: run dotnet build Nightfall.sln -c Release" >&2; exit 2; }
# Run a copy, so a rebuild during the loop does not change the game under it.
APP=$(mktemp -d -t nightfall-kill-app-XXXXXX)
cp -r "$(dirname "$GAME")/." "$APP/"
GAME=$APP/Nightfall.dll
pid=
trap 'if [ -n "$pid" ]; then kill -KILL "$pid" 2>/dev/null || true; fi; rm -rf "$APP"; if [ -n "$OWN_DATA" ] && [ "${KEEP:-}" != 1 ]; then rm -rf "$DATA"; fi' EXIT

STATE=$DATA/kill-loop.state     # "reported stored" carried from kill to kill
echo "0 0" > "$STATE"
midwrite=0
echo "killing the game $COUNT times; data in $DATA"

for ((run = 0; run < COUNT; run++)); do
    log=$DATA/logs/run.log
    rm -f "$log"
    dotnet "$GAME" --headless --scene gym-save --data-dir "$DATA" --log "$log" --seed "$run" >/dev/null 2>&1 &
    pid=$!
    # 0.15 .. 1.05 s: from before the first frame to a few dozen saves in.
    sleep "$(python3 -c "import random; print(0.15 + random.random() * 0.9)")"
    if ! kill -0 "$pid" 2>/dev/null; then echo "run $run: the game had already stopped" >&2; exit 1; fi
    kill -KILL "$pid"
    wait "$pid" 2>/dev/null || true
    pid=
    # A temporary file beside the store means the kill came in the middle of a write.
    if compgen -G "$DATA/.prefs.json.*.tmp" >/dev/null; then midwrite=$((midwrite + 1)); fi

    python3 - "$DATA" "$log" "$STATE" "$run" <<'PY'
import json, os, re, sys
data, log, state, run = sys.argv[1], sys.argv[2], sys.argv[3], int(sys.argv[4])
reported, stored = map(int, open(state).read().split())
def fail(msg):
    print(f"run {run}: {msg}", file=sys.stderr); sys.exit(1)
def strict(text):
    return json.loads(text, parse_constant=lambda c: fail(f"{c} in a stored text"))
aside = [f for f in os.listdir(data) if f.startswith("prefs.json.corrupt")]
if aside: fail(f"the preferences file was moved aside as {aside}")
prefs_path = os.path.join(data, "prefs.json")
prefs = strict(open(prefs_path, encoding="utf-8").read()) if os.path.exists(prefs_path) else {}
if not isinstance(prefs, dict) or not all(isinstance(v, str) for v in prefs.values()):
    fail("the preferences file is not an object of texts")
lines = open(log, encoding="utf-8").read().splitlines() if os.path.exists(log) else []
for line in lines:
    if "unreadable" in line or "recovered" in line: fail("the game found a bad save: " + line)
    m = re.search(r"SaveManager\.SaveGame\(\): save (\d+) written", line)
    if m: reported = max(reported, int(m.group(1)))
text = prefs.get("GAME_SAVE", "")
if text == "":
    if reported: fail(f"no save stored, but save {reported} was reported written")
else:
    save = strict(text)
    if not isinstance(save, dict) or "player" not in save or save.get("isnew") is not False:
        fail("the stored save holds no game")
    index = save.get("index")
    if not isinstance(index, int) or not reported <= index <= reported + 1:
        fail(f"stored save {index}, but save {reported} was reported written")
    if index < stored: fail(f"stored save {index} is older than {stored}, stored before")
    stored = index
    reported = max(reported, stored)
open(state, "w").write(f"{reported} {stored}")
PY
    if (( (run + 1) % 50 == 0 )); then echo "$((run + 1)) kills, save $(cut -d' ' -f2 "$STATE") stored"; fi
done

echo "passed: $COUNT kills ($midwrite of them in the middle of a write), save $(cut -d' ' -f2 "$STATE") stored and readable after every one"
