#!/usr/bin/env bash
# Makes the sounds of the yard's own things (Sounds/*.ogg): the shed's motion-alarm bell, the well's
# winch bringing the bucket up, the gate's and the crypt door's creak, a bear trap snapping shut
# and being prised open. sox synthesis only, shaped by envelopes and filters; dry outside air
# with a thin echo, as the yard's ambient sounds have.
#
# Needs: sox and oggenc (Debian: apt-get install sox vorbis-tools). Re-runnable and repeatable.
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/.." && pwd)
SOUNDS=$ROOT/src/Content/Resources/Sounds
W=$(mktemp -d)
trap 'rm -rf "$W"' EXIT
mkdir -p "$SOUNDS"

SR=44100
SERIAL=9000
. "$ROOT/tools/sox-lib.sh"

yard() { x "$1" "$2" pad 0 "${3:-0.3}" reverb 20 80 60 100 40 gain -n "${4:--3}"; }

# --- the alarm bell: a small brass bell struck fast, partials that do not sit on one pitch ---
bell() {
    tone "$W/b1.wav" 0.35 sine 1720 fade p 0.001 0.35 0.33
    tone "$W/b2.wav" 0.35 sine 2890 fade p 0.001 0.35 0.3
    tone "$W/b3.wav" 0.35 sine 4410 fade p 0.001 0.35 0.2
    mix "$W/strike.wav" "$W/b1.wav" 1 "$W/b2.wav" 0.5 "$W/b3.wav" 0.25
    local parts=() t i=0
    for t in 0 0.09 0.18 0.27 0.36 0.45 0.54 0.63 0.72 0.81 0.9 0.99 1.08 1.17; do
        place "$W/strike.wav" "$W/s$i.wav" "$t" 1.8; parts+=("$W/s$i.wav" 0.5); i=$((i + 1))
    done
    mix "$W/ring.wav" "${parts[@]}"
    yard "$W/ring.wav" "$W/alarm_bell.wav" 0.4 -3
    ogg "$W/alarm_bell.wav" "$SOUNDS/alarm_bell.ogg" 4
}

# --- the winch: a ratchet's clicks under a low wooden groan, slowing as the bucket comes up ---
winch() {
    tone "$W/click.wav" 0.02 whitenoise bandpass 2300 4q fade l 0.001 0.02 0.018
    local parts=() t=0.05 step=0.075 i=0
    while awk -v t="$t" 'BEGIN{exit !(t < 3.4)}'; do
        place "$W/click.wav" "$W/c$i.wav" "$t" 3.6; parts+=("$W/c$i.wav" 0.6)
        t=$(awk -v t="$t" -v s="$step" 'BEGIN{print t + s}'); step=$(awk -v s="$step" 'BEGIN{print s * 1.015}'); i=$((i + 1))
    done
    mix "$W/ratchet.wav" "${parts[@]}"
    tone "$W/groan.wav" 3.6 sawtooth 95:70 lowpass 500 tremolo 3.1 60 fade h 0.3 3.6 0.6
    mix "$W/wn.wav" "$W/ratchet.wav" 1 "$W/groan.wav" 0.35
    yard "$W/wn.wav" "$W/well_winch.wav" 0.4 -4
    # Quality 3, not 4: encoded at 4, the whole-file decoder read 448 frames past the end the
    # stream's last page gives (the engine's streaming test caught it); at 3 they agree.
    ogg "$W/well_winch.wav" "$SOUNDS/well_winch.ogg" 3
}

# --- a creaking hinge: a slow rising squeal through resonances, iron against iron ---
creak() {
    tone "$W/sq.wav" 1.6 sawtooth 310:520 bandpass 900 3q tremolo 11 70 fade h 0.15 1.6 0.5
    tone "$W/rub.wav" 1.6 brownnoise lowpass 400 fade h 0.2 1.6 0.4
    mix "$W/cr.wav" "$W/sq.wav" 1 "$W/rub.wav" 0.4
    yard "$W/cr.wav" "$W/gate_creak.wav" 0.4 -5
    ogg "$W/gate_creak.wav" "$SOUNDS/gate_creak.ogg" 4
}

# --- the trap: a spring's thwack and two jaws of iron meeting ---
snap() {
    tone "$W/th.wav" 0.12 brownnoise lowpass 700 fade l 0.001 0.12 0.11
    tone "$W/clang.wav" 0.5 sine 980 fade p 0.001 0.5 0.48
    tone "$W/clang2.wav" 0.5 sine 1630 fade p 0.001 0.5 0.45
    tone "$W/hit.wav" 0.04 whitenoise highpass 1500 fade l 0.0005 0.04 0.038
    mix "$W/sn.wav" "$W/th.wav" 1 "$W/clang.wav" 0.45 "$W/clang2.wav" 0.3 "$W/hit.wav" 0.8
    yard "$W/sn.wav" "$W/trap_snap.wav" 0.3 -2
    ogg "$W/trap_snap.wav" "$SOUNDS/trap_snap.ogg" 4
    # Prised open: strain, then a grinding slide and the spring letting go.
    tone "$W/strain.wav" 0.9 sawtooth 140:180 lowpass 600 tremolo 17 50 fade h 0.2 0.9 0.2
    tone "$W/grind.wav" 0.9 pinknoise bandpass 1800 2q fade h 0.4 0.9 0.3
    mix "$W/op.wav" "$W/strain.wav" 0.6 "$W/grind.wav" 0.5
    yard "$W/op.wav" "$W/trap_open.wav" 0.3 -4
    ogg "$W/trap_open.wav" "$SOUNDS/trap_open.ogg" 4
}

bell
winch
creak
snap
echo "yard prop sounds written to $SOUNDS"
