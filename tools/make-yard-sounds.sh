#!/usr/bin/env bash
# Makes the yard's ambient sounds (wind, crickets, an owl, twigs, far dogs), the thunder after the
# night's lightning, the telephone's ring, busy and access tones, the safe's buzzer and the gift
# wheel's tick (Sounds/*.ogg). sox synthesis only: filtered noise, pulse trains through resonances,
# envelopes on every voice; the yard is dry air with a distant echo, the handset a narrow band.
#
# Needs: sox and oggenc (Debian: apt-get install sox vorbis-tools). Re-runnable and repeatable.
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/.." && pwd)
SOUNDS=$ROOT/src/Content/Resources/Sounds
W=$(mktemp -d)
trap 'rm -rf "$W"' EXIT
mkdir -p "$SOUNDS"

SR=44100
SERIAL=8000
. "$ROOT/tools/sox-lib.sh"
# Several voices of these sounds overlap at full level: mixing guards against clipping (-G).
mix() {
    local out=$1; shift
    local args=()
    while [ $# -gt 0 ]; do args+=(-v "$2" "$1"); shift 2; done
    x -G -m "${args[@]}" "$out"
}

# Outside: little reverberation but a long, thin echo off the trees. yard IN OUT [TAIL] [GAIN-DB]
yard() { x "$1" "$2" pad 0 "${3:-0.3}" reverb 20 80 60 100 40 gain -n "${4:--3}"; }

# The handset's band: no lows, no highs, a little grit of the old line. handset IN OUT
handset() { x "$1" "$2" highpass 320 lowpass 3200 overdrive 3 0 gain -n -3; }

# at IN OUT START: IN delayed by START seconds
at() { x "$1" "$2" pad "$3" 0; }

# --- wind: slow gusts of dark noise with a thin whistle riding the strongest ---
wind() {
    tone "$W/wlow.wav" 8 brownnoise lowpass 700 highpass 50 tremolo 0.19 65 fade h 1.6 8 2
    tone "$W/wmid.wav" 8 pinknoise bandpass 420 1.5q tremolo 0.27 80 fade h 2 8 2.2
    tone "$W/wwh.wav" 8 pinknoise bandpass 1150 12q tremolo 0.23 95 fade h 2.5 8 2.6
    mix "$W/w.wav" "$W/wlow.wav" 1 "$W/wmid.wav" 0.6 "$W/wwh.wav" 0.35
    yard "$W/w.wav" "$W/ambient_wind.wav" 0.2 -4
}

# --- crickets: two of them, each a chirp of fast pulses at its own pitch and pace ---
crickets() {
    tone "$W/ch1.wav" 0.22 sine 4350 tremolo 32 100 fade q 0.02 0.22 0.05
    tone "$W/ch2.wav" 0.18 sine 3900 tremolo 27 100 fade q 0.02 0.18 0.04
    local parts=() t i=0
    for t in 0.1 0.62 1.14 1.66 2.3 2.82 3.34; do at "$W/ch1.wav" "$W/c1_$i.wav" "$t"; parts+=(-v 1 "$W/c1_$i.wav"); i=$((i + 1)); done
    for t in 0.35 1.05 1.75 2.45 3.15; do at "$W/ch2.wav" "$W/c2_$i.wav" "$t"; parts+=(-v 0.6 "$W/c2_$i.wav"); i=$((i + 1)); done
    x -G -m "${parts[@]}" "$W/cr.wav" highpass 2500
    yard "$W/cr.wav" "$W/ambient_crickets.wav" 0.3 -8
}

# --- an owl: hoo ... hoo-hoo-hoooo, a breathy falling tone ---
owl() {
    hoot() {
        tone "$W/ht.wav" "$2" sine "$3" fade q 0.06 "$2" "$(awk -v d="$2" 'BEGIN{print d*0.55}')"
        tone "$W/hb.wav" "$2" pinknoise bandpass 400 4q fade q 0.06 "$2" "$(awk -v d="$2" 'BEGIN{print d*0.55}')"
        mix "$1" "$W/ht.wav" 1 "$W/hb.wav" 0.25
    }
    hoot "$W/o1.wav" 0.5 "410:385"
    hoot "$W/o2.wav" 0.22 "400:390"
    hoot "$W/o3.wav" 0.22 "400:390"
    hoot "$W/o4.wav" 0.85 "405:360"
    at "$W/o2.wav" "$W/o2p.wav" 0.95
    at "$W/o3.wav" "$W/o3p.wav" 1.25
    at "$W/o4.wav" "$W/o4p.wav" 1.55
    x -G -m "$W/o1.wav" "$W/o2p.wav" "$W/o3p.wav" "$W/o4p.wav" "$W/ow.wav" lowpass 1400
    yard "$W/ow.wav" "$W/ambient_owl.wav" 0.5 -6
}

# --- twigs: something steps on dry wood nearby: a dull give, then sharp cracks ---
twigs() {
    tone "$W/tg.wav" 0.12 brownnoise lowpass 500 fade l 0.002 0.12 0.11
    local parts=(-v 0.8 "$W/tg.wav") t i=0 f
    for t in 0.03 0.09 0.16 0.31 0.34 0.52; do
        f=$(echo "2600 3400 2200 3000 4100 2500" | cut -d' ' -f$((i + 1)))
        tone "$W/tk.wav" 0.035 whitenoise bandpass "$f" 3q fade l 0.0005 0.035 0.033
        at "$W/tk.wav" "$W/tk$i.wav" "$t"
        parts+=(-v "$(echo "1 0.7 0.9 0.5 0.6 0.35" | cut -d' ' -f$((i + 1)))" "$W/tk$i.wav"); i=$((i + 1))
    done
    x -G -m "${parts[@]}" "$W/tw.wav"
    yard "$W/tw.wav" "$W/ambient_twigs.wav" 0.2 -4
}

# --- far dogs: a few barks across the fields, muffled by distance and thrown back by the trees ---
dogs() {
    bark() {
        tone "$W/bv.wav" "$2" sawtooth "$3" bandpass 750 2q overdrive 8 fade q 0.01 "$2" "$(awk -v d="$2" 'BEGIN{print d*0.7}')"
        tone "$W/bn.wav" "$2" pinknoise bandpass 1100 2q fade q 0.005 "$2" "$(awk -v d="$2" 'BEGIN{print d*0.8}')"
        mix "$1" "$W/bv.wav" 1 "$W/bn.wav" 0.4
    }
    bark "$W/b1.wav" 0.16 "520:380"
    bark "$W/b2.wav" 0.14 "560:400"
    bark "$W/b3.wav" 0.2 "470:330"
    at "$W/b2.wav" "$W/b2p.wav" 0.38
    at "$W/b1.wav" "$W/b1p.wav" 1.2
    at "$W/b3.wav" "$W/b3p.wav" 1.55
    x -G -m -v 1 "$W/b1.wav" -v 0.8 "$W/b2p.wav" -v 0.9 "$W/b1p.wav" -v 0.7 "$W/b3p.wav" "$W/dg.wav" lowpass 1300
    x "$W/dg.wav" "$W/ambient_dogs.wav" pad 0 1 reverb 60 70 100 100 60 gain -n -8
}

# --- thunder: a crack of the near strike, then a long rolling rumble ---
thunder() {
    local n=$1 len=$2 roll=$3
    tone "$W/tc.wav" 0.35 whitenoise highpass 1200 lowpass 6000 fade l 0.003 0.35 0.33
    tone "$W/tr.wav" "$len" brownnoise lowpass 220 tremolo "$roll" 55 fade q 0.25 "$len" "$(awk -v d="$len" 'BEGIN{print d*0.75}')"
    tone "$W/tm.wav" "$len" brownnoise bandpass 90 1q tremolo "$(awk -v r="$roll" 'BEGIN{print r*0.6}')" 70 fade q 0.6 "$len" "$(awk -v d="$len" 'BEGIN{print d*0.6}')"
    mix "$W/th.wav" "$W/tc.wav" 0.5 "$W/tr.wav" 1 "$W/tm.wav" 0.8
    x "$W/th.wav" "$W/thunder_$n.wav" pad 0 0.5 reverb 80 60 100 100 80 gain -n -2
}

# --- the telephone's bell: a hammer at 20 strikes a second between two bells, two rings and a pause ---
ring() {
    tone "$W/r1.wav" 0.4 sine 1046 tremolo 20 100
    tone "$W/r2.wav" 0.4 sine 1397 tremolo 20 100
    tone "$W/r3.wav" 0.4 sine 2873 tremolo 20 100
    mix "$W/rb.wav" "$W/r1.wav" 1 "$W/r2.wav" 0.7 "$W/r3.wav" 0.15
    x "$W/rb.wav" "$W/ring1.wav" fade h 0.01 0.4 0.06
    at "$W/ring1.wav" "$W/ring2.wav" 0.6
    x -G -m "$W/ring1.wav" "$W/ring2.wav" "$W/rr.wav" pad 0 2 trim 0 3
    # A small room's colour, folded into the loop: the ring's tail is short of the end anyway.
    x "$W/rr.wav" "$W/phone_ring.wav" bandpass 1500 0.7q reverb 15 50 30 100 0 trim 0 3 gain -n -3
}

# --- busy: short tones of 425 Hz heard through the handset, with the line's hiss under them ---
busy() {
    tone "$W/bt.wav" 0.35 sine 425 fade h 0.01 0.35 0.02
    local parts=() t i=0
    for t in 0.05 0.75 1.45 2.15; do at "$W/bt.wav" "$W/bt$i.wav" "$t"; parts+=("$W/bt$i.wav"); i=$((i + 1)); done
    x -G -m "${parts[@]}" "$W/bts.wav" pad 0 0.3
    tone "$W/hiss.wav" 2.85 pinknoise bandpass 1800 1q fade h 0.05 2.85 0.1
    mix "$W/bm.wav" "$W/bts.wav" 1 "$W/hiss.wav" 0.04
    handset "$W/bm.wav" "$W/phone_busy.wav"
}

# --- a call that gets through: the click of the line, crackle, a rasping voice, and the line dies ---
access() {
    tone "$W/ac.wav" 0.03 whitenoise bandpass 2500 4q fade l 0.001 0.03 0.028
    tone "$W/al.wav" 4.2 pinknoise bandpass 1600 1q tremolo 7 40 fade h 0.05 4.2 0.2
    # The voice: three short phrases (three symbols), a low buzz through two resonances, each
    # with its own fall of pitch and its own syllable rate.
    phrase() {
        tone "$W/pv.wav" "$2" sawtooth "$3" tremolo "$4" 75
        x "$W/pv.wav" "$W/pf1.wav" bandpass 650 3q
        x "$W/pv.wav" "$W/pf2.wav" bandpass 1300 4q
        tone "$W/pb.wav" "$2" pinknoise bandpass 2400 2q tremolo "$4" 85
        mix "$W/pm.wav" "$W/pf1.wav" 1 "$W/pf2.wav" 0.6 "$W/pb.wav" 0.3
        x "$W/pm.wav" "$1" fade q 0.06 "$2" 0.2
    }
    phrase "$W/v1.wav" 0.75 "112:96" 5.2
    phrase "$W/v2.wav" 0.55 "118:100" 6.1
    phrase "$W/v3.wav" 0.8 "108:88" 4.6
    at "$W/v1.wav" "$W/v1p.wav" 0.6
    at "$W/v2.wav" "$W/v2p.wav" 1.7
    at "$W/v3.wav" "$W/v3p.wav" 2.6
    x -G -m "$W/v1p.wav" "$W/v2p.wav" "$W/v3p.wav" "$W/avp.wav"
    at "$W/ac.wav" "$W/ac2.wav" 3.6
    mix "$W/am.wav" "$W/ac.wav" 0.8 "$W/al.wav" 0.08 "$W/avp.wav" 1 "$W/ac2.wav" 0.8
    x "$W/am.wav" "$W/amp.wav" pad 0.005 0
    handset "$W/amp.wav" "$W/phone_access.wav"
}

# --- the safe's buzzer: a harsh low buzz from a small metal box ---
buzz() {
    tone "$W/bz1.wav" 0.55 square 118 fade h 0.008 0.55 0.04
    tone "$W/bz2.wav" 0.55 sawtooth 236 fade h 0.008 0.55 0.04
    mix "$W/bz.wav" "$W/bz1.wav" 1 "$W/bz2.wav" 0.5
    x "$W/bz.wav" "$W/bzf.wav" bandpass 640 1.5q overdrive 10
    x "$W/bzf.wav" "$W/safe_buzz.wav" pad 0 0.12 reverb 20 60 30 100 0 gain -n -3
}

# --- the wheel's tick: a small pawl snapping over a peg ---
tick() {
    tone "$W/ti.wav" 0.03 whitenoise bandpass 3200 5q fade l 0.0005 0.03 0.028
    tone "$W/tt.wav" 0.025 sine 1700 fade l 0.0005 0.025 0.024
    mix "$W/tim.wav" "$W/ti.wav" 1 "$W/tt.wav" 0.35
    x "$W/tim.wav" "$W/wheel_tick.wav" pad 0.005 0.02 gain -n -4
}

wind; crickets; owl; twigs; dogs
thunder 1 4.5 2.3
thunder 2 6 1.6
ring; busy; access; buzz; tick

printf '%-18s %8s %8s %8s\n' file seconds rms peak
for s in ambient_wind ambient_crickets ambient_owl ambient_twigs ambient_dogs thunder_1 thunder_2 \
         phone_ring phone_busy phone_access safe_buzz wheel_tick; do
    ogg "$W/$s.wav" "$SOUNDS/$s.ogg" 4
    stat=$(sox "$SOUNDS/$s.ogg" -n stat 2>&1)
    printf '%-18s %8s %8s %8s\n' "$s" \
        "$(awk '/^Length/ {print $3}' <<< "$stat")" \
        "$(awk '/^RMS +amplitude/ {print $3}' <<< "$stat")" \
        "$(awk '/^Maximum amplitude/ {print $3}' <<< "$stat")"
done
