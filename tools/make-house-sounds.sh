#!/usr/bin/env bash
# Makes the house's object sounds (Sounds/*.ogg): drawers, lids, the unlocking key, paper, the
# falling painting, knocks of props, bottles and the dialog blip. sox synthesis only: filtered
# noise, pulse trains through resonances and envelopes, with a small room's reverb.
#
# Needs: sox and oggenc (Debian: apt-get install sox vorbis-tools). Re-runnable and repeatable.
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/.." && pwd)
SOUNDS=$ROOT/src/Content/Resources/Sounds
W=$(mktemp -d)
trap 'rm -rf "$W"' EXIT
mkdir -p "$SOUNDS"

SR=44100
SERIAL=7500
. "$ROOT/tools/sox-lib.sh"

# The house's rooms are small and wooden: a short, dark reverb.
room() { x "$1" "$2" pad 0 "${3:-0.15}" reverb 25 60 35 100 0 gain -n -3; }

# knock OUT SECONDS FREQ: a wooden knock, a falling sine over a burst of dark noise
knock() {
    tone "$W/kt.wav" "$2" sine "$3:$(( $3 * 2 / 3 ))" fade l 0.001 "$2" "$(awk -v d="$2" 'BEGIN{print d*0.95}')"
    tone "$W/kn.wav" "$2" brownnoise lowpass 900 fade l 0.001 "$2" "$(awk -v d="$2" 'BEGIN{print d*0.8}')"
    mix "$1" "$W/kt.wav" 1 "$W/kn.wav" 0.7
}

# --- a drawer: wood sliding on wood (noise through a resonance, shaken by stick-slip), then the stop ---
drawers() {
    tone "$W/slide.wav" 0.5 pinknoise bandpass 700 2q tremolo 23 70 fade q 0.04 0.5 0.12
    knock "$W/stop.wav" 0.18 160
    x "$W/stop.wav" "$W/stopp.wav" pad 0.46 0
    mix "$W/dro.wav" "$W/slide.wav" 1 "$W/stopp.wav" 0.8
    room "$W/dro.wav" "$W/drawer_open.wav"
    tone "$W/slide2.wav" 0.32 pinknoise bandpass 650 2q tremolo 29 70 fade q 0.02 0.32 0.08
    knock "$W/shut.wav" 0.22 120
    x "$W/shut.wav" "$W/shutp.wav" pad 0.3 0
    mix "$W/drc.wav" "$W/slide2.wav" 0.9 "$W/shutp.wav" 1
    room "$W/drc.wav" "$W/drawer_close.wav"
}

# --- a lid or a small door on old hinges: a short high creak; closing, a hollow clap ---
lids() {
    tone "$W/cr.wav" 0.7 square 22:13 bandpass 1300 5q highpass 400 fade q 0.05 0.7 0.2
    tone "$W/sq.wav" 0.7 sine 1900:1650 vol 0.08 fade q 0.2 0.7 0.3
    mix "$W/lo.wav" "$W/cr.wav" 1 "$W/sq.wav" 1
    room "$W/lo.wav" "$W/lid_open.wav"
    tone "$W/cr2.wav" 0.3 square 30:20 bandpass 1100 5q highpass 400 fade q 0.03 0.3 0.1
    knock "$W/clap.wav" 0.3 95
    x "$W/clap.wav" "$W/clapp.wav" pad 0.26 0
    mix "$W/lc.wav" "$W/cr2.wav" 0.6 "$W/clapp.wav" 1
    room "$W/lc.wav" "$W/lid_close.wav"
}

# --- a key turning in an old lock: two metal clicks and the bolt drawn back ---
unlock() {
    tone "$W/c1.wav" 0.05 whitenoise bandpass 4200 10q fade l 0.001 0.05 0.048
    tone "$W/r1.wav" 0.12 sine 2900 fade l 0.001 0.12 0.118
    mix "$W/click.wav" "$W/c1.wav" 1 "$W/r1.wav" 0.25
    x "$W/click.wav" "$W/click2.wav" pad 0.22 0
    tone "$W/bolt.wav" 0.25 brownnoise bandpass 1500 3q fade q 0.02 0.25 0.08
    x "$W/bolt.wav" "$W/boltp.wav" pad 0.4 0
    knock "$W/thk.wav" 0.12 260
    x "$W/thk.wav" "$W/thkp.wav" pad 0.62 0
    mix "$W/ul.wav" "$W/click.wav" 1 "$W/click2.wav" 0.8 "$W/boltp.wav" 0.9 "$W/thkp.wav" 0.6
    room "$W/ul.wav" "$W/unlock.wav"
}

# --- paper: a note unfolded, bright noise in a few quick crinkles ---
paper() {
    tone "$W/p.wav" 0.45 pinknoise highpass 1800 lowpass 9000 tremolo 17 90 fade q 0.01 0.45 0.15
    tone "$W/p2.wav" 0.2 whitenoise highpass 3000 tremolo 31 80 fade q 0.005 0.2 0.1
    x "$W/p2.wav" "$W/p2p.wav" pad 0.28 0
    mix "$W/pp.wav" "$W/p.wav" 1 "$W/p2p.wav" 0.6
    x "$W/pp.wav" "$W/paper.wav" pad 0 0.05 gain -n -6
}

# --- the painting: the frame hits the boards, the glass breaks, pieces skitter, the room rings ---
crash() {
    knock "$W/hit.wav" 0.5 70
    tone "$W/gl.wav" 0.9 whitenoise highpass 3500 fade l 0.001 0.9 0.85
    tone "$W/gr1.wav" 0.6 sine 3100 fade l 0.001 0.6 0.58
    tone "$W/gr2.wav" 0.5 sine 4470 fade l 0.001 0.5 0.48
    mix "$W/glass.wav" "$W/gl.wav" 0.8 "$W/gr1.wav" 0.15 "$W/gr2.wav" 0.12
    x "$W/glass.wav" "$W/glassp.wav" pad 0.03 0
    local parts=("$W/hit.wav" "$W/glassp.wav") t i=0
    for t in 0.35 0.52 0.61 0.83; do
        tone "$W/sk$i.wav" 0.06 whitenoise bandpass 5000 6q fade l 0.001 0.06 0.055
        x -v 0.5 "$W/sk$i.wav" "$W/skp$i.wav" pad "$t" 0
        parts+=("$W/skp$i.wav"); i=$((i + 1))
    done
    x -m "${parts[@]}" "$W/cr.wav"
    x "$W/cr.wav" "$W/crash.wav" pad 0 0.6 reverb 50 50 60 100 0 gain -n -2
}

# --- props: a wooden knock, a bottle's clink ---
props() {
    knock "$W/pt.wav" 0.25 140
    room "$W/pt.wav" "$W/prop_thud.wav" 0.1
    tone "$W/b1.wav" 0.4 sine 2650 fade l 0.001 0.4 0.39
    tone "$W/b2.wav" 0.3 sine 4180 fade l 0.001 0.3 0.29
    tone "$W/bn.wav" 0.02 whitenoise highpass 4000 fade l 0.0005 0.02 0.019
    mix "$W/bc.wav" "$W/b1.wav" 1 "$W/b2.wav" 0.5 "$W/bn.wav" 0.4
    room "$W/bc.wav" "$W/bottle_clink.wav" 0.1
}

# --- a message line: a soft low blip, not a beep ---
blip() {
    tone "$W/bl1.wav" 0.09 sine %-5 fade l 0.004 0.09 0.08
    tone "$W/bl2.wav" 0.14 sine %2 fade l 0.004 0.14 0.13
    x "$W/bl1.wav" "$W/bl2.wav" "$W/bl.wav" lowpass 2500
    x "$W/bl.wav" "$W/dialog_blip.wav" pad 0 0.05 reverb 20 50 30 100 0 gain -n -9
}

drawers; lids; unlock; paper; crash; props; blip
for s in drawer_open drawer_close lid_open lid_close unlock paper crash prop_thud bottle_clink dialog_blip; do
    ogg "$W/$s.wav" "$SOUNDS/$s.ogg" 4
    printf '%-16s %s\n' "$s" "$(sox "$SOUNDS/$s.ogg" -n stat 2>&1 | awk '/^Length|^RMS +amp|^Maximum amp/ {printf "%s=%s ", $1, $NF}')"
done
