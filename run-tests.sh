#!/usr/bin/env bash
# Runs every test of the game. On a fresh Debian machine it first installs what the window
# tests need (a virtual X display and Mesa's software OpenGL), then runs the tests under it.
set -euo pipefail
cd "$(dirname "$0")"

packages=()
command -v Xvfb >/dev/null 2>&1 || packages+=(xvfb)
command -v xvfb-run >/dev/null 2>&1 || packages+=(xvfb)
command -v xauth >/dev/null 2>&1 || packages+=(xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || packages+=(libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || packages+=(libgl1 libglx-mesa0)
ldconfig -p 2>/dev/null | grep -q 'libasound.so.2' || packages+=(libasound2)
command -v sox >/dev/null 2>&1 || packages+=(sox)
ldconfig -p 2>/dev/null | grep -q 'libfontconfig.so.1' || packages+=(libfontconfig1)
# The window tests move the focus and press keys through X, and read the screen saver's state.
ldconfig -p 2>/dev/null | grep -q 'libXtst.so.6' || packages+=(libxtst6)
ldconfig -p 2>/dev/null | grep -q 'libXss.so.1' || packages+=(libxss1)
# Lines break through the system's ICU (which .NET loads too); its package carries the version in its name.
icu=0
ldconfig -p 2>/dev/null | grep -q 'libicuuc.so' || icu=1
# The data-folder tests run the game as a user without root.
command -v setpriv >/dev/null 2>&1 || packages+=(util-linux)

if [ ${#packages[@]} -gt 0 ] || [ "$icu" = 1 ]; then
    if [ "$icu" = 1 ]; then
        [ "$(id -u)" -eq 0 ] && apt-get update -qq
        name=$(apt-cache search --names-only '^libicu[0-9]+$' 2>/dev/null | awk '{print $1}' | sort -V | tail -n 1)
        packages+=("${name:-libicu72}")
    fi
    mapfile -t packages < <(printf '%s\n' "${packages[@]}" | sort -u)
    echo "run-tests: installing ${packages[*]}"
    if [ "$(id -u)" -eq 0 ]; then
        export DEBIAN_FRONTEND=noninteractive
        apt-get update -qq
        apt-get install -y -qq --no-install-recommends "${packages[@]}"
    elif command -v sudo >/dev/null 2>&1; then
        sudo apt-get update -qq
        sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${packages[@]}"
    else
        echo "run-tests: please install: ${packages[*]}" >&2
        exit 1
    fi
fi

# Mesa's software renderer, whatever GPU the machine has, so screenshots compare alike.
export LIBGL_ALWAYS_SOFTWARE=1
export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1

exec xvfb-run -a -s "-screen 0 1920x1080x24" \
    dotnet test Nightfall.sln -c Release --logger "console;verbosity=normal" "$@"
