#!/usr/bin/env bash
# Makes the game's music (Music/track0..6.ogg) and sound effects (Sounds/*.ogg) from sox
# synthesis alone: oscillators, filtered noise and envelopes, no recorded samples.
#
# Needs: sox and oggenc (Debian: apt-get install sox vorbis-tools).
# Re-runnable and repeatable: every sox call gets -R (a fixed noise seed) and -D (no dither),
# and oggenc a fixed stream serial, so the same sox and libvorbis versions give the same bytes.
#
# Music tracks loop: each is built from layers whose periods divide the track length, rendered
# twice end to end through the reverb, and the second pass is kept, so the reverb tail of the
# end already sounds under the start.
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/.." && pwd)
MUSIC=$ROOT/src/Content/Resources/Music
SOUNDS=$ROOT/src/Content/Resources/Sounds
W=$(mktemp -d)
trap 'rm -rf "$W"' EXIT
mkdir -p "$MUSIC" "$SOUNDS"

SR=44100
SERIAL=7000

. "$ROOT/tools/sox-lib.sh"

# chord OUT SECONDS TYPE "SEMITONES" [effects...]: several voices (semitones from A440) mixed to mono
chord() {
    local out=$1 d=$2 type=$3 notes=$4; shift 4
    local voices=() n=0 s
    for s in $notes; do voices+=("$type" "%$s"); n=$((n + 1)); done
    x -n -r $SR -c $n -t wav - synth "$d" "${voices[@]}" | x - -c 1 "$out" remix - "$@"
}

# melody OUT TYPE RELEASE "NOTE:BEATS ..." BEAT [effects...]: notes in a row, "r" is a rest
melody() {
    local out=$1 type=$2 rel=$3 notes=$4 beat=$5; shift 5
    local parts=() i=0 item n b d
    for item in $notes; do
        n=${item%%:*}; b=${item##*:}
        d=$(awk -v b="$b" -v t="$beat" 'BEGIN { printf "%.4f", b * t }')
        if [ "$n" = r ]; then silence "$W/m$i.wav" "$d"
        else
            local r; r=$(awk -v d="$d" -v r="$rel" 'BEGIN { printf "%.4f", (r < d ? r : d * 0.9) }')
            tone "$W/m$i.wav" "$d" "$type" "%$n" fade q 0.006 "$d" "$r"
        fi
        parts+=("$W/m$i.wav"); i=$((i + 1))
    done
    x "${parts[@]}" "$out" "$@"
    rm -f "$W"/m*.wav
}

# chords OUT SECONDS-EACH TYPE "CHORD|CHORD|..." FADE [effects...]: a pad, one chord after another
chords() {
    local out=$1 d=$2 type=$3 list=$4 f=$5; shift 5
    local parts=() i=0 c
    IFS='|' read -r -a cs <<< "$list"
    for c in "${cs[@]}"; do
        chord "$W/c$i.wav" "$d" "$type" "$c" fade h "$f" "$d" "$f"
        parts+=("$W/c$i.wav"); i=$((i + 1))
    done
    x "${parts[@]}" "$out" "$@"
    rm -f "$W"/c*.wav
}

# loop IN OUT LENGTH [effects...]: renders IN twice through the effects and keeps the second pass
loop() {
    local in=$1 out=$2 len=$3; shift 3
    x "$in" "$in" "$W/twice.wav"
    x "$W/twice.wav" "$out" "$@" trim "$len" "$len" gain -n -3
}

# noise OUT LENGTH SYNTH-ARGS... [effects...]: a noise layer that wraps without a jump: it is made
# 2 s longer and the extra tail is cross-faded over the start
noise() {
    local out=$1 len=$2; shift 2
    tone "$W/nz.wav" $((len + 2)) "$@"
    wrap "$W/nz.wav" "$out" "$len"
}

# wrap IN OUT LENGTH: folds the 2 s beyond LENGTH of IN over its start
wrap() {
    x "$1" "$W/wbody.wav" trim 0 "$3" fade t 2
    x "$1" "$W/wtail.wav" trim "$3" 2 fade t 0 2 2
    x -m -v 1 "$W/wbody.wav" -v 1 "$W/wtail.wav" "$2"
}

# --- track 0: calm menu theme (40 s): a soft pad in A minor with a slow plucked arpeggio ---
track0() {
    local L=40
    chords "$W/t0pad.wav" 5 sine "-24 -17 -12 -9|-28 -21 -16 -12|-21 -14 -9 -5|-26 -19 -14 -10|-24 -17 -12 -9|-19 -12 -7 -4|-28 -21 -16 -12|-29 -22 -17 -13" 1.2 lowpass 1500
    melody "$W/t0arp.wav" pluck 0.5 \
        "-12:1 -9:1 -5:1 0:1 -5:1 -9:1 -5:1 3:1  -16:1 -12:1 -9:1 -4:1 -9:1 -12:1 -4:1 0:1 \
         -9:1 -5:1 -2:1 3:1 -2:1 -5:1 3:1 7:1  -14:1 -10:1 -7:1 -2:1 -7:1 -10:1 -2:1 2:1 \
         -12:1 -9:1 -5:1 0:1 -5:1 -9:1 0:1 3:1  -7:1 -4:1 0:1 5:1 0:1 -4:1 5:1 8:1 \
         -16:1 -12:1 -9:1 -4:1 -9:1 -12:1 -4:1 0:1  -17:1 -13:1 -10:1 -5:1 -1:1 -5:1 -10:1 -13:1" 0.625 vol 0.8
    melody "$W/t0mel.wav" sine 1.5 \
        "r:4 3:2 2:2  0:6 r:2  r:4 7:2 5:2  2:6 r:2  r:4 3:2 5:2  8:4 7:2 5:2  3:6 r:2  -1:6 r:2" 0.625 vol 0.5
    mix "$W/t0.wav" "$W/t0pad.wav" 0.5 "$W/t0arp.wav" 0.45 "$W/t0mel.wav" 0.35
    loop "$W/t0.wav" "$W/track0.wav" $L reverb 70 50 90 100 10
}

# --- track 1: uneasy house ambience (40 s): beating low drone, breathing rumble, far creaks and knocks ---
track1() {
    local L=40
    chord "$W/t1drone.wav" $L sine "-36" tremolo 0.1 30
    tone "$W/t1beat.wav" $L sine 58 tremolo 0.075 50
    noise "$W/t1air.wav" $L brownnoise lowpass 260 tremolo 0.075 60
    tone "$W/t1high.wav" $L sine 1760 sine 1787 remix - tremolo 0.05 90
    tone "$W/creak.wav" 1.6 sawtooth 390:300 tremolo 17 70 bandpass 900 2q fade q 0.3 1.6 0.6
    place "$W/creak.wav" "$W/t1c1.wav" 7 $L
    tone "$W/creak2.wav" 1.1 sawtooth 260:340 tremolo 23 80 bandpass 700 2q fade q 0.2 1.1 0.5
    place "$W/creak2.wav" "$W/t1c2.wav" 29 $L
    tone "$W/knock.wav" 0.18 sine 95:60 fade l 0.002 0.18 0.17
    x "$W/knock.wav" "$W/knock2.wav" pad 0 0.22
    x "$W/knock2.wav" "$W/knock2.wav" "$W/knock.wav" "$W/knocks.wav" lowpass 400
    place "$W/knocks.wav" "$W/t1k.wav" 18 $L
    mix "$W/t1.wav" "$W/t1drone.wav" 0.5 "$W/t1beat.wav" 0.35 "$W/t1air.wav" 0.9 "$W/t1high.wav" 0.03 \
        "$W/t1c1.wav" 0.25 "$W/t1c2.wav" 0.2 "$W/t1k.wav" 0.6
    loop "$W/t1.wav" "$W/track1.wav" $L reverb 90 60 100 100 20
}

# --- track 2: chase tension (32 s, 120 bpm): driving bass ostinato, tritone string tremolo, drums ---
track2() {
    local L=32 bar="-29:1 -29:1 -29:1 -28:1 -29:1 -29:1 -26:1 -27:1" bars="" i
    for i in $(seq 1 8); do bars="$bars $bar"; done
    for i in $(seq 1 8); do bars="$bars -28:1 -28:1 -28:1 -27:1 -28:1 -28:1 -25:1 -26:1"; done
    melody "$W/t2bass.wav" sawtooth 0.12 "$bars" 0.25 lowpass 700 overdrive 6
    chords "$W/t2str.wav" 16 sawtooth "-17 -11 -5 1|-16 -10 -4 2" 0.3 lowpass 2500 tremolo 8 70
    tone "$W/kick.wav" 0.25 sine 70:35 fade l 0.002 0.25 0.24
    local k=() j
    for j in $(seq 1 4); do k+=("$W/kick.wav"); done
    tone "$W/hit.wav" 2 brownnoise lowpass 500 fade l 0.003 2 1.95
    x "${k[@]}" "$W/beat.wav" pad 0 0 trim 0 2
    local beats=()
    for j in $(seq 1 16); do beats+=("$W/beat.wav"); done
    x "${beats[@]}" "$W/t2drum.wav"
    local hits=()
    for j in $(seq 1 4); do hits+=("$W/hit.wav"); silence "$W/gap$j.wav" 6; hits+=("$W/gap$j.wav"); done
    x "${hits[@]}" "$W/t2hit.wav" trim 0 $L
    mix "$W/t2.wav" "$W/t2bass.wav" 0.6 "$W/t2str.wav" 0.25 "$W/t2drum.wav" 0.8 "$W/t2hit.wav" 0.5
    loop "$W/t2.wav" "$W/track2.wav" $L reverb 35 50 60 100 0
}

# --- track 3: melancholic theme (48 s, 60 bpm): a plucked melody in D minor over a slow pad ---
track3() {
    local L=48
    chords "$W/t3pad.wav" 4 triangle "-19 -12 -7 -4|-23 -14 -11 -7|-26 -19 -14 -11|-24 -17 -12 -8|-19 -12 -7 -4|-28 -21 -16 -12|-26 -19 -14 -11|-24 -17 -12 -8|-23 -14 -11 -7|-26 -19 -14 -11|-24 -17 -12 -8|-19 -12 -7 -4" 1 lowpass 900
    melody "$W/t3mel.wav" pluck 1.2 \
        "0:2 -4:1 -5:1  -7:2 -4:1 1:1  0:1 1:1 -2:2  -5:2 4:2  5:2 3:1 0:1  3:1 0:1 -4:2 \
         1:1 0:1 -2:1 5:1  4:3 r:1  5:1 1:1 -4:2  -2:1 1:1 5:2  -5:1 -2:1 4:2  -7:3 r:1" 1
    melody "$W/t3low.wav" sine 1.5 "-31:4 -35:4 -38:4 -36:4 -31:4 -40:4 -38:4 -36:4 -35:4 -38:4 -36:4 -31:4" 1
    mix "$W/t3.wav" "$W/t3pad.wav" 0.45 "$W/t3mel.wav" 0.6 "$W/t3low.wav" 0.3
    loop "$W/t3.wav" "$W/track3.wav" $L reverb 80 40 100 100 15
}

# --- track 4: dialog and truth-or-lie theme (36 s): a music-box waltz in A minor over a low drone ---
track4() {
    local L=36 phrase="19:1 15:1 12:1  19:1 20:1 19:1  20:1 17:1 12:1  14:1 11:1 7:1  12:1 15:1 19:1  20:1 24:1 20:1  19:1 11:1 14:1  12:3"
    melody "$W/t4box.wav" sine 0.45 "$phrase $phrase $phrase" 0.5 fade q 0.001 0 0
    melody "$W/t4bass.wav" pluck 1 "-24:3 -24:3 -19:3 -29:3 -24:3 -28:3 -29:3 -24:3 \
        -24:3 -24:3 -19:3 -29:3 -24:3 -28:3 -29:3 -24:3 -24:3 -24:3 -19:3 -29:3 -24:3 -28:3 -29:3 -24:3" 0.5
    tone "$W/t4drone.wav" $L sine 55 tremolo 0.25 40
    mix "$W/t4.wav" "$W/t4box.wav" 0.4 "$W/t4bass.wav" 0.55 "$W/t4drone.wav" 0.25
    loop "$W/t4.wav" "$W/track4.wav" $L reverb 60 30 70 100 10
}

# --- track 5: outdoor wind (40 s): gusting band-passed noise, a thin whistle and rustling leaves ---
track5() {
    local L=40
    noise "$W/t5low.wav" $L pinknoise bandpass 400 300 tremolo 0.1 70
    noise "$W/t5mid.wav" $L pinknoise bandpass 1200 600 tremolo 0.175 90
    noise "$W/t5rum.wav" $L brownnoise lowpass 150 tremolo 0.05 40
    noise "$W/t5whi.wav" $L whitenoise bandpass 900 30h tremolo 0.125 95
    noise "$W/t5leaf.wav" $L whitenoise highpass 3000 tremolo 3 90 tremolo 0.075 100
    mix "$W/t5.wav" "$W/t5low.wav" 0.7 "$W/t5mid.wav" 0.5 "$W/t5rum.wav" 0.9 "$W/t5whi.wav" 1.2 "$W/t5leaf.wav" 0.08
    loop "$W/t5.wav" "$W/track5.wav" $L reverb 50 50 100 100 0
}

# --- track 6: the night (40 s): a beating sub drone, dissonant string cluster, heartbeat, metal scrapes ---
track6() {
    local L=40
    tone "$W/t6sub.wav" $L sine 41 tremolo 0.1 20
    tone "$W/t6sub2.wav" $L sine 44
    noise "$W/t6saw.wav" $L sawtooth 55 lowpass 180 tremolo 0.05 60
    # Semitone pitches do not fit whole cycles into the track, so the cluster is wrapped.
    chord "$W/t6strx.wav" $((L + 2)) sawtooth "-17 -11 -10 -4" lowpass 1800 tremolo 6 60 tremolo 0.025 100
    wrap "$W/t6strx.wav" "$W/t6str.wav" $L
    tone "$W/lub.wav" 0.14 sine 62:38 fade l 0.002 0.14 0.13
    tone "$W/dub.wav" 0.12 sine 52:34 fade l 0.002 0.12 0.11
    x "$W/lub.wav" "$W/lub2.wav" pad 0 0.16
    x -m -v 1 "$W/lub2.wav" -v 0.7 "|sox -R -D -V1 $W/dub.wav -p pad 0.3" "$W/hb.wav" pad 0 1.25 trim 0 1.25
    local hb=() j
    for j in $(seq 1 32); do hb+=("$W/hb.wav"); done
    x "${hb[@]}" "$W/t6heart.wav" lowpass 160
    tone "$W/scrape.wav" 2.5 sine 2100:1300 tremolo 31 80 fade q 0.8 2.5 1.2
    place "$W/scrape.wav" "$W/t6s1.wav" 9 $L
    tone "$W/scrape2.wav" 2 sine 1500:2300 tremolo 27 70 fade q 0.6 2 1
    place "$W/scrape2.wav" "$W/t6s2.wav" 27 $L
    noise "$W/t6swell.wav" $L brownnoise lowpass 400 tremolo 0.05 100
    mix "$W/t6.wav" "$W/t6sub.wav" 0.5 "$W/t6sub2.wav" 0.4 "$W/t6saw.wav" 0.5 "$W/t6str.wav" 0.12 \
        "$W/t6heart.wav" 0.9 "$W/t6s1.wav" 0.06 "$W/t6s2.wav" 0.05 "$W/t6swell.wav" 0.6
    loop "$W/t6.wav" "$W/track6.wav" $L reverb 85 50 100 100 20
}

# --- footsteps on wood: a low thump, a knock of the boards and a dull scuff ---
footsteps_wood() {
    tone "$W/brown.wav" 6 brownnoise
    local i lp th off
    for i in 1 2 3 4; do
        lp=$(echo "1300 1600 1100 1450" | cut -d' ' -f$i)
        th=$(echo "115 130 100 122" | cut -d' ' -f$i)
        off=$(echo "0.4 1.7 3.1 4.6" | cut -d' ' -f$i)
        x "$W/brown.wav" "$W/fs.wav" trim "$off" 0.22 lowpass "$lp" fade l 0.002 0.22 0.21
        tone "$W/ft.wav" 0.16 sine "$th:$((th - 45))" fade l 0.002 0.16 0.15
        x "$W/brown.wav" "$W/fk.wav" trim "$off" 0.12 bandpass $((th * 3)) 4q fade l 0.001 0.12 0.11
        mix "$W/f.wav" "$W/fs.wav" 0.9 "$W/ft.wav" 0.7 "$W/fk.wav" 1.2
        x "$W/f.wav" "$W/footstep_wood_$i.wav" pad 0 0.1 reverb 20 60 15 100 0 gain -n -3
    done
}

# --- footsteps on grass and soil: a crunchy rustle in two parts and a soft thud ---
footsteps_grass() {
    tone "$W/white.wav" 6 whitenoise
    local i off hp
    for i in 1 2 3 4; do
        off=$(echo "0.3 1.4 2.9 4.2" | cut -d' ' -f$i)
        hp=$(echo "1500 1800 1300 1650" | cut -d' ' -f$i)
        x "$W/white.wav" "$W/g1.wav" trim "$off" 0.14 highpass "$hp" lowpass 6500 tremolo 45 80 fade l 0.005 0.14 0.12
        x "$W/white.wav" "$W/g2.wav" trim "$(awk -v o="$off" 'BEGIN{print o+0.5}')" 0.2 highpass "$hp" lowpass 5000 tremolo 37 85 fade q 0.02 0.2 0.16
        x "$W/g2.wav" "$W/g2p.wav" pad 0.07 0
        tone "$W/gt.wav" 0.12 sine 90:55 fade l 0.003 0.12 0.11
        mix "$W/g.wav" "$W/g1.wav" 0.7 "$W/g2p.wav" 0.8 "$W/gt.wav" 0.5
        x "$W/g.wav" "$W/footstep_grass_$i.wav" pad 0 0.05 gain -n -3
    done
}

# --- pain: a short voiced grunt (buzz through three vowel formants) with breath ---
pain() {
    local i sweep len
    for i in 1 2 3; do
        sweep=$(echo "135:95 165:110 120:82" | cut -d' ' -f$i)
        len=$(echo "0.45 0.35 0.6" | cut -d' ' -f$i)
        tone "$W/pv.wav" "$len" sawtooth "$sweep" tremolo 28 25
        x "$W/pv.wav" "$W/pf1.wav" bandpass 650 3q
        x "$W/pv.wav" "$W/pf2.wav" bandpass 1100 4q
        x "$W/pv.wav" "$W/pf3.wav" bandpass 2500 6q
        tone "$W/pb.wav" "$len" pinknoise bandpass 1600 2q
        mix "$W/p.wav" "$W/pf1.wav" 1 "$W/pf2.wav" 0.6 "$W/pf3.wav" 0.3 "$W/pb.wav" 0.08
        x "$W/p.wav" "$W/pain_$i.wav" overdrive 8 fade q 0.02 "$len" "$(awk -v l="$len" 'BEGIN{print l*0.6}')" \
            pad 0 0.1 reverb 15 50 20 100 0 gain -n -3
    done
}

# --- death: a long falling groan, the last breath and the body hitting the floor ---
death() {
    tone "$W/dv.wav" 1.6 sawtooth 170:62 tremolo 9 35
    x "$W/dv.wav" "$W/df1.wav" bandpass 700 3q
    x "$W/dv.wav" "$W/df2.wav" bandpass 1000 4q
    tone "$W/db.wav" 1.6 pinknoise bandpass 1400 2q fade q 0.4 1.6 1
    tone "$W/dt.wav" 0.5 sine 58:32 fade l 0.002 0.5 0.48
    tone "$W/dn.wav" 0.4 brownnoise lowpass 350 fade l 0.002 0.4 0.38
    mix "$W/dthud.wav" "$W/dt.wav" 1 "$W/dn.wav" 0.8
    place "$W/dthud.wav" "$W/dthudp.wav" 1.45 2.2
    mix "$W/dvoice.wav" "$W/df1.wav" 1 "$W/df2.wav" 0.7 "$W/db.wav" 0.15
    x "$W/dvoice.wav" "$W/dvoice2.wav" overdrive 6 fade q 0.05 1.6 1.1
    mix "$W/d.wav" "$W/dvoice2.wav" 1 "$W/dthudp.wav" 1.2
    x "$W/d.wav" "$W/death.wav" pad 0 0.3 reverb 40 50 50 100 0 gain -n -3
}

# --- doors: stick-slip creaks (a pulse train through a resonance) with a thin squeal, latch and thud ---
doors() {
    tone "$W/latch.wav" 0.03 whitenoise highpass 2500 fade l 0.001 0.03 0.028
    tone "$W/co.wav" 1.4 square 12:30 bandpass 950 3q highpass 300 fade q 0.1 1.4 0.4
    tone "$W/sq.wav" 1.4 sine 520:780 tremolo 21 75 fade q 0.3 1.4 0.5
    mix "$W/cr.wav" "$W/co.wav" 1 "$W/sq.wav" 0.15
    x "$W/cr.wav" "$W/crp.wav" pad 0.05 0
    mix "$W/do.wav" "$W/latch.wav" 0.6 "$W/crp.wav" 1
    x "$W/do.wav" "$W/door_open.wav" pad 0 0.2 reverb 30 50 40 100 0 gain -n -3

    tone "$W/cc.wav" 0.45 square 28:16 bandpass 800 3q highpass 250 fade q 0.05 0.45 0.15
    tone "$W/ct.wav" 0.35 sine 75:45 fade l 0.002 0.35 0.33
    tone "$W/cn.wav" 0.3 brownnoise lowpass 450 fade l 0.002 0.3 0.28
    mix "$W/cth.wav" "$W/ct.wav" 1 "$W/cn.wav" 0.8
    x "$W/cth.wav" "$W/cthp.wav" pad 0.42 0
    x "$W/latch.wav" "$W/latchp.wav" pad 0.47 0
    mix "$W/dc.wav" "$W/cc.wav" 0.7 "$W/cthp.wav" 1 "$W/latchp.wav" 0.5
    x "$W/dc.wav" "$W/door_close.wav" pad 0 0.2 reverb 30 50 40 100 0 gain -n -3
}

# --- a locked door: the handle clunks and the bolt rattles against the frame ---
locked() {
    tone "$W/cl.wav" 0.035 whitenoise bandpass 3200 8q fade l 0.001 0.035 0.033
    tone "$W/ring.wav" 0.08 sine 2350 fade l 0.001 0.08 0.079
    mix "$W/clack.wav" "$W/cl.wav" 1 "$W/ring.wav" 0.3
    tone "$W/clunk.wav" 0.1 sine 210:140 fade l 0.002 0.1 0.098
    local parts=("$W/clunk.wav") t v i=0
    for t in 0.1 0.21 0.3 0.44 0.53; do
        v=$(echo "1 0.7 0.9 0.6 0.45" | cut -d' ' -f$((i + 1)))
        x -v "$v" "$W/clack.wav" "$W/lk$i.wav" pad "$t" 0
        parts+=("$W/lk$i.wav"); i=$((i + 1))
    done
    x -m "${parts[@]}" "$W/lock.wav"
    x "$W/lock.wav" "$W/door_locked.wav" pad 0 0.12 reverb 20 50 30 100 0 gain -n -3
}

# --- item pick-up: a quick rising two-note chime ---
pickup() {
    tone "$W/n1.wav" 0.12 sine %7 fade l 0.002 0.12 0.08
    tone "$W/n2.wav" 0.5 sine %14 fade l 0.002 0.5 0.48
    tone "$W/n2h.wav" 0.5 sine %26 fade l 0.002 0.5 0.3
    mix "$W/n2m.wav" "$W/n2.wav" 1 "$W/n2h.wav" 0.25
    x "$W/n1.wav" "$W/n2m.wav" "$W/pk.wav"
    x "$W/pk.wav" "$W/item_pickup.wav" pad 0 0.15 reverb 40 40 50 100 0 gain -n -3
}

# --- UI click: a short tick ---
click() {
    tone "$W/ck.wav" 0.04 sine 1800 fade l 0.001 0.04 0.038
    tone "$W/cn2.wav" 0.01 whitenoise highpass 2000 fade l 0.0005 0.01 0.009
    mix "$W/ui.wav" "$W/ck.wav" 1 "$W/cn2.wav" 0.5
    x "$W/ui.wav" "$W/ui_click.wav" pad 0 0.02 gain -n -6
}

# --- night warning: a low bell with inharmonic partials over a rising rumble ---
night_warning() {
    tone "$W/b1.wav" 3.5 sine 110 fade l 0.005 3.5 3.4
    tone "$W/b2.wav" 3.5 sine 303.6 fade l 0.005 3.5 2.6
    tone "$W/b3.wav" 3.5 sine 594 fade l 0.003 3.5 1.6
    tone "$W/b4.wav" 3.5 sine 982.3 fade l 0.002 3.5 0.9
    tone "$W/br.wav" 3.5 brownnoise lowpass 120 fade h 1.5 3.5 1.8
    mix "$W/nw.wav" "$W/b1.wav" 1 "$W/b2.wav" 0.6 "$W/b3.wav" 0.35 "$W/b4.wav" 0.2 "$W/br.wav" 0.9
    x "$W/nw.wav" "$W/night_warning.wav" reverb 70 40 100 100 0 gain -n -3
}

# --- heartbeat: one lub-dub in exactly one second, so it loops at 60 beats a minute ---
heartbeat() {
    tone "$W/hl.wav" 0.13 sine 65:40 fade l 0.002 0.13 0.12
    tone "$W/hd.wav" 0.11 sine 55:36 fade l 0.002 0.11 0.1
    x "$W/hd.wav" "$W/hdp.wav" pad 0.28 0
    mix "$W/hbm.wav" "$W/hl.wav" 1 "$W/hdp.wav" 0.75
    x "$W/hbm.wav" "$W/heartbeat.wav" lowpass 180 overdrive 4 pad 0 1 trim 0 1 gain -n -3
}

for t in 0 1 2 3 4 5 6; do
    "track$t"
    ogg "$W/track$t.wav" "$MUSIC/track$t.ogg" 3
done

footsteps_wood; footsteps_grass; pain; death; doors; locked; pickup; click; night_warning; heartbeat
for s in footstep_wood_1 footstep_wood_2 footstep_wood_3 footstep_wood_4 \
         footstep_grass_1 footstep_grass_2 footstep_grass_3 footstep_grass_4 \
         pain_1 pain_2 pain_3 death door_open door_close door_locked item_pickup ui_click night_warning heartbeat; do
    ogg "$W/$s.wav" "$SOUNDS/$s.ogg" 4
done

# A table of what was made: length, RMS and peak of the decoded files.
printf '%-22s %8s %8s %8s\n' file seconds rms peak
for f in "$MUSIC"/*.ogg "$SOUNDS"/*.ogg; do
    stat=$(sox "$f" -n stat 2>&1)
    printf '%-22s %8s %8s %8s\n' "$(basename "$f")" \
        "$(awk '/^Length/ {print $3}' <<< "$stat")" \
        "$(awk '/^RMS +amplitude/ {print $3}' <<< "$stat")" \
        "$(awk '/^Maximum amplitude/ {print $3}' <<< "$stat")"
done
