#!/usr/bin/env bash
# Makes the characters' sounds (Sounds/cat_*, caretaker_*, walker_*, bat_*, sleeper_*): the cat's
# meows, purr, chewing and soft steps; the caretaker's mumbling voice; the walker's breath, heavy
# steps and scream; the bats' wings and screech; the sleeper's hiss. sox synthesis only: voiced
# buzz through formants, shaped noise, pitch glides and envelopes; dry (the characters' sources
# are placed in the world, which gives them their room).
#
# Needs: sox and oggenc (Debian: apt-get install sox vorbis-tools). Re-runnable and repeatable.
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/.." && pwd)
SOUNDS=$ROOT/src/Content/Resources/Sounds
W=$(mktemp -d)
trap 'rm -rf "$W"' EXIT
mkdir -p "$SOUNDS"

SR=44100
SERIAL=8300
. "$ROOT/tools/sox-lib.sh"

# --- the cat ---
# meow OUT RISE-S FALL-S F0 F1 F2: a voiced glide up then down, through a cat's two formants
meow() {
    tone "$W/m1.wav" "$2" sawtooth "$4:$5"
    tone "$W/m2.wav" "$3" sawtooth "$5:$6"
    x "$W/m1.wav" "$W/m2.wav" "$W/m.wav"
    local d; d=$(awk -v a="$2" -v b="$3" 'BEGIN{print a+b}')
    x "$W/m.wav" "$W/mf.wav" gain -15 highpass 350 lowpass 4200 equalizer 1100 1.5q +9 equalizer 2600 2q +5 \
        tremolo 6 12 fade q 0.06 "$d" 0.22 gain -n -3
    x "$W/mf.wav" "$1" pad 0.01 0.05
}
cat_sounds() {
    meow "$W/cat_meow_1.wav" 0.22 0.42 520 880 430
    meow "$W/cat_meow_2.wav" 0.16 0.3 640 980 560
    meow "$W/cat_meow_3.wav" 0.3 0.5 450 760 380
    # the purr: a rattle of about 26 Hz in dark noise, swelling with each breath
    tone "$W/p.wav" 2.6 brownnoise lowpass 380 highpass 40 tremolo 26 90 tremolo 0.77 45 fade q 0.3 2.6 0.4
    x "$W/p.wav" "$W/cat_purr.wav" gain -n -4
    tone "$W/c1.wav" 0.07 pinknoise bandpass 2200 1.2q fade l 0.002 0.07 0.06
    tone "$W/c2.wav" 0.09 brownnoise lowpass 700 fade l 0.002 0.09 0.08
    mix "$W/c.wav" "$W/c1.wav" 1 "$W/c2.wav" 0.8
    x "$W/c.wav" "$W/cat_chew.wav" pad 0 0.12 gain -n -5
    for i in 1 2; do
        tone "$W/s.wav" 0.08 pinknoise lowpass $((900 + i * 250)) highpass 120 fade l 0.003 0.08 0.07
        x "$W/s.wav" "$W/cat_step_$i.wav" pad 0 0.04 gain -n -8
    done
}

# --- the caretaker: an old man's mumble, syllables in a low voiced buzz that wanders in pitch ---
mumble() {
    local out=$1 d=$2 f=$3 rate=$4 rate2=$5
    tone "$W/v.wav" "$d" sawtooth "$f:$((f - 18))"
    x "$W/v.wav" "$W/vf.wav" gain -15 highpass 90 lowpass 3200 equalizer 650 1.2q +10 equalizer 1250 1.5q +6 equalizer 2500 2q +3 \
        tremolo "$rate" 88 tremolo "$rate2" 55 fade q 0.08 "$d" 0.25 gain -n -3
    tone "$W/vb.wav" "$d" pinknoise bandpass 1800 0.8q tremolo "$rate" 80 fade q 0.08 "$d" 0.25
    mix "$W/vm.wav" "$W/vf.wav" 1 "$W/vb.wav" 0.08
    x "$W/vm.wav" "$out" gain -n -2
}
caretaker_sounds() {
    mumble "$W/caretaker_mumble_1.wav" 2.2 118 4.6 1.7
    mumble "$W/caretaker_mumble_2.wav" 1.7 108 5.3 2.3
    mumble "$W/caretaker_mumble_3.wav" 2.8 124 4.1 1.3
}

# --- the walker ---
walker_sounds() {
    # the breath: a long rasping in and out, a growl under it, about three seconds a breath
    tone "$W/b1.wav" 3.2 pinknoise bandpass 520 0.9q tremolo 0.3125 96 fade q 0.05 3.2 0.05
    tone "$W/b2.wav" 3.2 sawtooth 52 lowpass 260 tremolo 0.3125 90 tremolo 17 40
    mix "$W/b.wav" "$W/b1.wav" 1 "$W/b2.wav" 0.5
    x "$W/b.wav" "$W/walker_breath.wav" gain -n -4
    # heavy bare steps on soil: a low thud and the crunch of the ground
    for i in 1 2; do
        tone "$W/t.wav" 0.35 sine "$((60 + i * 6)):32" fade l 0.002 0.35 0.3
        tone "$W/n.wav" 0.22 brownnoise lowpass $((500 + i * 150)) fade l 0.002 0.22 0.2
        mix "$W/st.wav" "$W/t.wav" 1 "$W/n.wav" 0.8
        x "$W/st.wav" "$W/walker_step_$i.wav" gain -n -3
    done
    # the scream: a torn voice rising and falling, overdriven, with a rattle
    tone "$W/s1.wav" 0.45 sawtooth 240:640
    tone "$W/s2.wav" 1.05 sawtooth 640:190
    x "$W/s1.wav" "$W/s2.wav" "$W/s.wav"
    x "$W/s.wav" "$W/sf.wav" overdrive 18 highpass 150 lowpass 3800 equalizer 900 1q +6 tremolo 23 45 fade q 0.03 1.5 0.5 gain -n -3
    tone "$W/sn.wav" 1.5 whitenoise bandpass 2400 1q fade q 0.05 1.5 0.7
    mix "$W/sm.wav" "$W/sf.wav" 1 "$W/sn.wav" 0.25
    x "$W/sm.wav" "$W/walker_scream.wav" gain -n -2
}

# --- the bats and the sleeper ---
bat_sounds() {
    tone "$W/w.wav" 0.96 pinknoise highpass 500 lowpass 4500 tremolo 12.5 96 fade q 0.02 0.96 0.02
    x "$W/w.wav" "$W/bat_wings.wav" gain -n -6
    tone "$W/sc1.wav" 0.32 sine 3600:5400 tremolo 55 70 fade l 0.005 0.32 0.2
    tone "$W/sc2.wav" 0.32 sine 7100:9800 tremolo 55 70 fade l 0.005 0.32 0.2
    mix "$W/sc.wav" "$W/sc1.wav" 1 "$W/sc2.wav" 0.3
    x "$W/sc.wav" "$W/bat_screech.wav" pad 0 0.05 gain -n -6
}
sleeper_sounds() {
    tone "$W/h1.wav" 1.4 whitenoise highpass 2300 lowpass 9000 equalizer 4200 1q +5 tremolo 7 25 fade q 0.25 1.4 0.65
    tone "$W/h2.wav" 1.4 sawtooth 70 lowpass 400 tremolo 31 60 fade q 0.3 1.4 0.7
    mix "$W/h.wav" "$W/h1.wav" 1 "$W/h2.wav" 0.35
    x "$W/h.wav" "$W/sleeper_hiss.wav" gain -n -3
}

cat_sounds; caretaker_sounds; walker_sounds; bat_sounds; sleeper_sounds
for s in cat_meow_1 cat_meow_2 cat_meow_3 cat_purr cat_chew cat_step_1 cat_step_2 \
    caretaker_mumble_1 caretaker_mumble_2 caretaker_mumble_3 \
    walker_breath walker_step_1 walker_step_2 walker_scream bat_wings bat_screech sleeper_hiss; do
    ogg "$W/$s.wav" "$SOUNDS/$s.ogg" 4
    printf '%-20s %s\n' "$s" "$(sox "$SOUNDS/$s.ogg" -n stat 2>&1 | awk '/^Length|^RMS +amp|^Maximum amp/ {printf "%s=%s ", $1, $NF}')"
done
