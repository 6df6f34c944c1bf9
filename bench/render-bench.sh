#!/usr/bin/env bash
# Runs a scene (the render gym unless told) in a window on a virtual display with software
# OpenGL and vertical sync off, for a fixed number of frames, and prints the frame rate and the
# peak memory.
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

timing=()
[ -x /usr/bin/time ] && timing=(/usr/bin/time -v -o "$work/time.txt")

xvfb-run -a -s "-screen 0 1920x1080x24" "${timing[@]}" \
    dotnet "$exe" --scene "$scene" --frames "$frames" --no-vsync \
    --width "$width" --height "$height" --data-dir "$work/data" --seed 1 >/dev/null

line="$(grep -o 'HOST: [0-9]* frames in .*' "$work/data/logs/game.log" | tail -n 1)"
echo "render-bench: ${scene} ${width}x${height}, ${frames} frames, vsync off, $(glxinfo -B 2>/dev/null | grep -o 'llvmpipe[^)]*)' || echo 'software GL')"
echo "render-bench: ${line#HOST: }"
if [ -f "$work/time.txt" ]; then
    rss_kb="$(grep 'Maximum resident set size' "$work/time.txt" | grep -o '[0-9]*$')"
    echo "render-bench: peak resident memory (time -v) $((rss_kb / 1024)) MB"
fi
