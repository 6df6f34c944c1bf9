#!/usr/bin/env bash
# Runs a scene (the render gym unless told) in a window on a virtual display with software
# OpenGL for a fixed number of frames, twice: as a player gets it (vertical sync and the frame-rate
# cap of the scene's settings, if it sets one) and uncapped (--no-vsync, which also lifts the cap),
# and prints both frame rates and the peak memory.
# Usage: bench/render-bench.sh [FRAMES] [WIDTHxHEIGHT] [SCENE]   (defaults: 600 frames, 1280x720, gym-render)
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-600}"
size="${2:-1280x720}"
scene="${3:-gym-render}"
width="${size%x*}"
height="${size#*x}"

export LIBGL_ALWAYS_SOFTWARE=1
export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1

dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null
exe="src/Desktop/bin/Release/net10.0/Nightfall.dll"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

echo "render-bench: ${scene} ${width}x${height}, ${frames} frames, $(glxinfo -B 2>/dev/null | grep -o 'llvmpipe[^)]*)' || echo 'software GL')"

# run NAME [OPTIONS...]: one window run; prints its frame rate, what capped it, and its peak memory.
run() {
    local name="$1"; shift
    local data="$work/$name"
    local timing=()
    [ -x /usr/bin/time ] && timing=(/usr/bin/time -v -o "$work/$name.time")
    xvfb-run -a -s "-screen 0 1920x1080x24" "${timing[@]}" \
        dotnet "$exe" --scene "$scene" --frames "$frames" "$@" \
        --width "$width" --height "$height" --data-dir "$data" --seed 1 >/dev/null
    local log="$data/logs/game.log"
    local line cap
    line="$(grep -o 'HOST: [0-9]* frames in .*' "$log" | tail -n 1)"
    cap="$(grep -o 'HOST: frame rate .*' "$log" | tail -n 1)"
    echo "render-bench: ${name}: ${line#HOST: } (${cap#HOST: })"
    if [ -f "$work/$name.time" ]; then
        local rss_kb
        rss_kb="$(grep 'Maximum resident set size' "$work/$name.time" | grep -o '[0-9]*$')"
        echo "render-bench: ${name}: peak resident memory (time -v) $((rss_kb / 1024)) MB"
    fi
}

run capped
run uncapped --no-vsync
