#!/usr/bin/env bash
# The yard ('game') in a window under Xvfb with software GL, looking across it from four places by
# day and at night: the front path towards the house, the back yard over the graveyard, the shed's
# corner over the garden, and the garden towards the fence. The player is put there by replay
# commands; each view runs twice, once to arrive and once to arrive and stand for FRAMES frames,
# and the difference of the two timings gives the rate while standing (vsync and the cap lifted).
# Usage: bench/yard-render-bench.sh [FRAMES] [WIDTHxHEIGHT]   (defaults: 600 frames, 1280x720)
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

views=("front 0 0.7 -24 0 4" "back 4 0.7 40 345 6" "shed 17 0.7 2 300 4" "garden -18 0.7 30 250 4")

timed() {
    local input="$1" total="$2" data="$work/data-$RANDOM"
    xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$exe" --scene game --frames "$total" --no-vsync \
        --width "$width" --height "$height" --data-dir "$data" --seed 1 --input "$input" >/dev/null 2>&1
    grep -o 'HOST: [0-9]* frames in [0-9.]* s' "$data/logs/game.log" | tail -n 1 | grep -o '[0-9.]* s' | tr -d ' s'
}

echo "yard-render-bench: ${width}x${height}, ${frames} frames standing, vsync off, $(glxinfo -B 2>/dev/null | grep -o 'llvmpipe[^)]*)' || echo 'software GL')"
for time in day night; do
    for v in "${views[@]}"; do
        read -r name x y z yaw pitch <<<"$v"
        input="$work/$name-$time.txt"
        {
            echo "0 cmd call MenuPanel MenuPanelView.StartGame"
            echo "20 cmd teleport $x $y $z $yaw $pitch"
            [ "$time" = night ] && echo "40 cmd call Night GameNight.OnRun"
            echo "60 cmd teleport $x $y $z $yaw $pitch"
        } > "$input"
        arrive=120
        t1=$(timed "$input" "$arrive")
        t2=$(timed "$input" $(( arrive + frames )))
        awk -v p="$name" -v t="$time" -v f="$frames" -v a="$t1" -v b="$t2" 'BEGIN { printf "yard-render-bench: %-6s %-5s %.1f frames per second standing (%d frames in %.2f s)\n", p, t, f / (b - a), f, b - a }'
    done
done
