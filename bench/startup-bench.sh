#!/usr/bin/env bash
# Start-up and early frame cost of the real executable, as a player meets them.
#
#  1. Start-up: time from the process's start to the first frame of the room (the boot scene loads
#     the first scene in the background), read from the line the room logs ("first frame of the room shown
#     N ms after the process started"), in a window under Xvfb with software GL and headless.
#  2. Headless frame cost of a scene: wall time of runs of 1, 3001 and 13001 frames; the differences
#     give the mean cost of frames 2..3001 (while the JIT is still at work) and of 10,000 later frames.
#
# Each figure is the median of RUNS runs (min and max beside it). Runtime settings can be tried
# through the environment (DOTNET_TieredCompilation=0, DOTNET_TieredPGO=0, ...); BENCH_NO_BUILD=1
# runs what is built as it is.
# Usage: bench/startup-bench.sh [RUNS] [startup|frames|all] [SCENE]   (defaults: 7 runs, all, game:
# the scene the boot scene loads; SCENE is the one whose headless frames are timed)
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-7}"
what="${2:-all}"
scene="${3:-game}"

export LIBGL_ALWAYS_SOFTWARE=1
export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1

[ "${BENCH_NO_BUILD:-}" = 1 ] || dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null
exe="$(pwd)/src/Desktop/bin/Release/net10.0/Nightfall.dll"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# median, min and max of the numbers on stdin
stats() { sort -n | awk '{ v[NR] = $1 } END { if (NR == 0) { print "no figures"; exit } m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "median %.3f (min %.3f, max %.3f, %d runs)\n", m, v[1], v[NR], NR }'; }

# One start a line, in ms; a script of its own so that xvfb-run can run it in one X server.
# The run is stopped once the room has logged its line (or after 2000 frames).
cat >"$work/starts.sh" <<'EOS'
#!/usr/bin/env bash
exe="$1"; work="$2"; runs="$3"; shift 3
pattern='first frame of the room shown [0-9]* ms'
for i in $(seq "$runs"); do
    rm -rf "$work/data"
    dotnet "$exe" "$@" --frames 2000 --data-dir "$work/data" --seed 1 >/dev/null 2>&1 &
    pid=$!
    while kill -0 "$pid" 2>/dev/null && ! grep -q "$pattern" "$work/data/logs/game.log" 2>/dev/null; do sleep 0.05; done
    kill "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
    grep -o "$pattern" "$work/data/logs/game.log" | grep -o '[0-9]*' | head -n 1 || true
done
EOS
chmod +x "$work/starts.sh"

if [ "$what" = all ] || [ "$what" = startup ]; then
    echo "startup-bench: window 1280x720 under Xvfb, $(glxinfo -B 2>/dev/null | grep -o 'llvmpipe[^)]*)' || echo 'software GL'), ms to the first frame of the room: $(
        xvfb-run -a -s "-screen 0 1920x1080x24" "$work/starts.sh" "$exe" "$work" "$runs" --no-vsync | stats)"
    echo "startup-bench: headless, ms to the first frame of the room: $("$work/starts.sh" "$exe" "$work" "$runs" --headless | stats)"
fi

if [ "$what" = all ] || [ "$what" = frames ]; then
    wall() {
        # $1 frames; prints seconds of wall time of one headless run of the room
        rm -rf "$work/data"
        local t0 t1
        t0=$(date +%s%N)
        dotnet "$exe" --headless --scene "$scene" --frames "$1" --data-dir "$work/data" --seed 1 >/dev/null 2>&1
        t1=$(date +%s%N)
        echo "$(( (t1 - t0) / 1000 ))"
    }
    : >"$work/early"; : >"$work/late"
    for i in $(seq "$runs"); do
        a=$(wall 1); b=$(wall 3001); c=$(wall 13001)
        awk -v a="$a" -v b="$b" 'BEGIN { printf "%.4f\n", (b - a) / 3000 / 1000 }' >>"$work/early"
        awk -v b="$b" -v c="$c" 'BEGIN { printf "%.4f\n", (c - b) / 10000 / 1000 }' >>"$work/late"
    done
    echo "startup-bench: headless $scene, ms a frame over frames 2-3001: $(stats <"$work/early")"
    echo "startup-bench: headless $scene, ms a frame over frames 3002-13001: $(stats <"$work/late")"
fi
