#!/usr/bin/env bash
# Makes the cassettes' voices (Voices/<lang>/cassette_N.ogg) for every language espeak-ng reads
# well, from the cassettes' texts in the localization files (keys "cassette_1".."cassette_4"; only the quoted words are
# spoken, not the description around them). A speech synthesiser reads them, then the recording
# is worn like an old tape: band-limited to a small speaker's range, a slow pitch wobble, a
# little saturation and a bed of hiss.
#
# Japanese and Chinese have none: Debian's espeak-ng reads their kanji and hanzi as "Chinese letter"
# in English, so the game plays the English tape with their subtitles there.
#
# Needs: espeak-ng, sox, oggenc, python3 (Debian: apt-get install espeak-ng sox vorbis-tools python3).
# Re-runnable and repeatable. Usage: tools/make-voices.sh [LANG...]   (default: every language below)
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/.." && pwd)
LOC=$ROOT/src/Content/Resources/Localization
OUT=$ROOT/src/Content/Resources/Voices
W=$(mktemp -d)
trap 'rm -rf "$W"' EXIT

SR=22050
SERIAL=9100
. "$ROOT/tools/sox-lib.sh"

# text LANG KEY: the spoken part of a localized text (what stands inside its quotation marks)
text() {
    python3 - "$LOC/$1.json" "$2" <<'EOF'
import json, re, sys
entries = json.load(open(sys.argv[1], encoding="utf-8"))["values"]
value = next(e["value"] for e in entries if e["key"] == sys.argv[2])
quoted = re.findall(r"(?:„|“|«|»|”|\"|「|『)(.+?)(?:“|”|»|«|\"|」|』)", value, re.S)
print(" ".join(quoted) if quoted else value)
EOF
}

# wobble SECONDS: bend segments drifting the pitch up and down by a few cents, about one a second
wobble() {
    awk -v d="$1" 'BEGIN { srand(7); t = 0; s = ""; c = 0;
        while (t + 0.9 < d) { len = 0.7 + rand() * 0.5; cents = (c % 2 == 0 ? 1 : -1) * (14 + rand() * 10);
            s = s " " sprintf("0,%.1f,%.2f", cents, len); t += len; c++ } print s }'
}

# voice LANG ESPEAK-VOICE SPEED PITCH
voice() {
    local lang=$1 v=$2 speed=$3 pitch=$4
    mkdir -p "$OUT/$lang"
    for n in 1 2 3 4; do
        text "$lang" "cassette_$n" > "$W/t.txt"
        espeak-ng -v "$v" -s "$speed" -p "$pitch" -g 4 -f "$W/t.txt" -w "$W/raw.wav"
        x "$W/raw.wav" -r $SR -c 1 "$W/v.wav" pad 0.6 0.8
        local d; d=$(sox --i -D "$W/v.wav")
        # the tape: a narrow band, the pitch drifting, worn highs, a little saturation
        x "$W/v.wav" "$W/tape.wav" highpass 280 lowpass 3300 bend -f 25 -o 16 $(wobble "$d") \
            overdrive 4 equalizer 1500 1q +3 gain -n -4
        tone "$W/hiss.wav" "$d" pinknoise highpass 1800 lowpass 7000 tremolo 0.6 12
        tone "$W/hum.wav" "$d" sine 50 
        mix "$W/mix.wav" "$W/tape.wav" 1 "$W/hiss.wav" 0.045 "$W/hum.wav" 0.012
        x "$W/mix.wav" "$W/cassette.wav" fade q 0.3 "$d" 0.5 gain -n -2
        ogg "$W/cassette.wav" "$OUT/$lang/cassette_$n.ogg" 2
        printf '%s/cassette_%s  %s\n' "$lang" "$n" "$(sox "$OUT/$lang/cassette_$n.ogg" -n stat 2>&1 | awk '/^Length|^RMS +amp|^Maximum amp/ {printf "%s=%s ", $1, $NF}')"
    done
}

# game code, espeak-ng voice, words a minute, pitch
VOICES="
en en-gb 138 38
ru ru 132 34
de de 134 36
fr fr-fr 136 38
it it 136 38
es es 136 38
ar ar 128 34
bg bg 132 34
pt pt 134 36
hu hu 132 36
vi vi 132 36
el el 134 36
da da 134 36
la la 128 34
ko ko 132 36
nl nl 134 36
no nb 134 36
pl pl 132 36
ro ro 134 36
th th 130 36
tr tr 134 36
uk uk 132 34
fi fi 132 36
cs cs 132 36
sv sv 134 36
in hi 130 36
"
echo "$VOICES" | while read -r code v speed pitch; do
    [ -n "$code" ] || continue
    if [ $# -gt 0 ] && ! printf '%s\n' "$@" | grep -qx "$code"; then continue; fi
    voice "$code" "$v" "$speed" "$pitch"
done
