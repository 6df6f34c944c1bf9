#!/usr/bin/env bash
# The house ('game') in a window under Xvfb with software GL at three places a player stands: the
# hall where the game starts, halfway down the corridor, and in the parlour facing the fire. The
# player is walked there by replayed input; each place runs twice, once to arrive and once to
# arrive and stand for FRAMES frames, and the difference of the two timings gives the rate while
# standing. Frame pacing is whatever --no-vsync allows (the game's own cap unless it lifts it).
# Usage: bench/house-render-bench.sh [FRAMES] [WIDTHxHEIGHT]   (defaults: 600 frames, 1280x720)
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-600}"
size="${2:-1280x720}"
width="${size%x*}"
height="${size#*x}"

export LIBGL_ALWAYS_SOFTWARE=1
export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1

dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null
exe="src/Desktop/bin/Release/net10.0/Nightfall.dll"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# Routes as replay lines: 340 pixels of mouse turn 51 degrees; W walks. In the hall the player only
# waits for the wake-up fade (a picture-wide overlay) to end, as the other places' walks outlast it.
routes_hall="200 mouse delta 0 0"
routes_corridor="25 key w down
325 key w up"
routes_parlour="25 mouse delta 547 0
27 key w down
141 key w up
156 mouse delta 53 0
158 key w down
230 key w up
245 mouse delta 133 0"

# Seconds of the timed frames of a run (the host times from frame 10 to the end).
timed() {
    local input="$1" total="$2" data="$work/data-$RANDOM"
    xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$exe" --scene game --frames "$total" --no-vsync \
        --width "$width" --height "$height" --data-dir "$data" --seed 1 --input "$input" >/dev/null 2>&1
    grep -o 'HOST: [0-9]* frames in [0-9.]* s' "$data/logs/game.log" | tail -n 1 | grep -o '[0-9.]* s' | tr -d ' s'
}

echo "house-render-bench: ${width}x${height}, ${frames} frames standing, vsync off, $(glxinfo -B 2>/dev/null | grep -o 'llvmpipe[^)]*)' || echo 'software GL')"
for place in hall corridor parlour; do
    var="routes_$place"
    input="$work/$place.txt"
    # The house opens behind the menu: the game is started first, and the corridor's scare kept out of the walk.
    { echo "0 cmd call MenuPanel MenuPanelView.StartGame"; echo "1 cmd call CorridorScare SceneObject.SetActive false"; printf '%s\n' "${!var}"; } > "$input"
    last=$(printf '%s\n' "${!var}" | awk 'NF {print $1}' | sort -n | tail -n 1)
    arrive=$(( ${last:-0} + 30 ))
    t1=$(timed "$input" "$arrive")
    t2=$(timed "$input" $(( arrive + frames )))
    awk -v p="$place" -v f="$frames" -v a="$t1" -v b="$t2" 'BEGIN { printf "house-render-bench: %-8s %.1f frames per second standing (%d frames in %.2f s)\n", p, f / (b - a), f, b - a }'
done
