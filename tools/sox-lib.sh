# Shared by the sound scripts: sox and oggenc helpers. The caller sets SR, SERIAL and W (a
# scratch folder). Every sox call gets -R (a fixed noise seed) and -D (no dither), so the
# same versions of sox and libvorbis give the same bytes.

x() { sox -R -D -V1 "$@"; }

# silence OUT SECONDS
silence() { x -n -r $SR -c 1 "$1" trim 0 "$2"; }

# tone OUT SECONDS SYNTH-ARGS... [effects...]: one mono synth voice
tone() { local out=$1 d=$2; shift 2; x -n -r $SR -c 1 "$out" synth "$d" "$@"; }

# place IN OUT START LENGTH: IN starting at START inside LENGTH seconds of silence
place() { x "$1" "$2" pad "$3" "$4" trim 0 "$4"; }

# mix OUT FILE VOLUME [FILE VOLUME ...]
mix() {
    local out=$1; shift
    local args=()
    while [ $# -gt 0 ]; do args+=(-v "$2" "$1"); shift 2; done
    x -m "${args[@]}" "$out"
}

# ogg IN NAME.ogg QUALITY
ogg() {
    SERIAL=$((SERIAL + 1))
    x "$1" -b 16 -c 1 "$W/enc.wav"
    oggenc -Q -q "$3" -s $SERIAL -o "$2" "$W/enc.wav"
}

