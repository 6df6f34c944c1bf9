#!/usr/bin/python3
"""Builds the game's font subsets in src/Content/Resources/Fonts from Debian's Noto packages.

Needs: apt-get install fonts-noto-core fonts-noto-cjk python3-fonttools
Run from anywhere: /usr/bin/python3 tools/make-fonts.py

The CJK faces are cut down to a common-character set, plus every CJK character found in the
game's own texts (src/Content/**/*.json, *.cs, *.txt), so the repository stays small. When new
texts bring characters that are not covered, run this again and commit the fonts.
Common sets, taken from the character-set tables that Python's codecs carry:
  Simplified Chinese   GB2312 level 1 (3755 most common hanzi)
  Traditional Chinese  Big5 level 1 (5401 common hanzi)
  Japanese             JIS X 0208 level 1 kanji (2965) and all kana
  Korean               the 2350 Hangul syllables of KS X 1001
"""
import os
import re
import subprocess
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "src", "Content", "Resources", "Fonts")
CORE = "/usr/share/fonts/truetype/noto"
CJK = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"

# Latin (Vietnamese included), Greek, Cyrillic, punctuation, currency, arrows, shapes.
LATIN_RANGES = "U+0000-024F,U+0250-02FF,U+0300-036F,U+0370-03FF,U+0400-052F,U+1AB0-1AFF,U+1DC0-1DFF,U+1E00-1FFF,U+2000-206F,U+20A0-20CF,U+2100-218F,U+2190-21FF,U+2200-22FF,U+25A0-25FF,U+2C60-2C7F,U+A720-A7FF,U+FB00-FB06,U+FEFF,U+FFFD"
PUNCT_CJK = "U+3000-303F,U+3040-30FF,U+31F0-31FF,U+FF00-FFEF,U+2000-206F,U+0020-007E"


def decode_rows(codec, first, last, lo=0xA1, hi=0xFE):
    chars = set()
    for b1 in range(first, last + 1):
        for b2 in range(lo, hi + 1):
            try:
                chars.add(bytes([b1, b2]).decode(codec))
            except UnicodeDecodeError:
                pass
    return chars


def game_text_chars():
    chars = set()
    for base, _, files in os.walk(os.path.join(ROOT, "src", "Content")):
        for f in files:
            if f.endswith((".json", ".cs", ".txt")):
                with open(os.path.join(base, f), encoding="utf-8", errors="ignore") as fh:
                    chars.update(fh.read())
    return chars


def is_cjk(c):
    o = ord(c)
    return 0x2E80 <= o <= 0x9FFF or 0xAC00 <= o <= 0xD7AF or 0xF900 <= o <= 0xFAFF or 0x1100 <= o <= 0x11FF or 0x3130 <= o <= 0x318F


def subset(src, out, unicodes=None, text=None, font_number=None):
    args = ["/usr/bin/python3", "-m", "fontTools.subset", src, "--output-file=" + out,
            "--layout-features=*", "--no-hinting", "--desubroutinize", "--name-IDs=*", "--name-languages=*",
            "--notdef-outline", "--drop-tables+=DSIG"]
    if font_number is not None:
        args.append(f"--font-number={font_number}")
    if unicodes:
        args.append("--unicodes=" + unicodes)
    if text:
        path = out + ".chars.txt"
        with open(path, "w", encoding="utf-8") as fh:
            fh.write(text)
        args.append("--text-file=" + path)
    subprocess.run(args, check=True)
    if text:
        os.remove(path)
    print(f"{os.path.basename(out)}: {os.path.getsize(out) // 1024} KiB")


def licence():
    with open("/usr/share/doc/fonts-noto-core/copyright", encoding="utf-8") as fh:
        text = fh.read()
    m = re.search(r"^License: OFL-1\.1\n((?: .*\n?)+)", text, re.M)
    if not m:
        sys.exit("make-fonts: no OFL text in the fonts-noto-core copyright file")
    body = "\n".join("" if l.strip() == "." else l[1:] for l in m.group(1).splitlines())
    with open(os.path.join(OUT, "LICENSE-OFL.txt"), "w", encoding="utf-8") as fh:
        fh.write("Copyright 2012-2021 Google LLC and Adobe (the Noto fonts)\n\n")
        fh.write(body.strip() + "\n")


def main():
    os.makedirs(OUT, exist_ok=True)
    ours = {c for c in game_text_chars() if is_cjk(c)}
    subset(f"{CORE}/NotoSans-Regular.ttf", f"{OUT}/NotoSans-Regular.ttf", unicodes=LATIN_RANGES)
    subset(f"{CORE}/NotoSansArabic-Regular.ttf", f"{OUT}/NotoSansArabic-Regular.ttf", unicodes="U+0600-06FF,U+0750-077F,U+08A0-08FF,U+FB50-FDFF,U+FE70-FEFF,U+0020-0040,U+060C,U+200C-200F")
    subset(f"{CORE}/NotoSansThai-Regular.ttf", f"{OUT}/NotoSansThai-Regular.ttf", unicodes="U+0E00-0E7F,U+0020-0040,U+200B-200D")
    subset(f"{CORE}/NotoSansDevanagari-Regular.ttf", f"{OUT}/NotoSansDevanagari-Regular.ttf", unicodes="U+0900-097F,U+A8E0-A8FF,U+1CD0-1CFF,U+0020-0040,U+200C-200D,U+25CC")
    sc = decode_rows("gb2312", 0xB0, 0xD7)
    tc = {c for c in decode_rows("big5", 0xA4, 0xC6, 0x40, 0xFE) if "\u4e00" <= c <= "\u9fff"}
    jp = decode_rows("euc_jp", 0xB0, 0xCF)
    kr = decode_rows("euc_kr", 0xB0, 0xC8)
    # Each face covers its own common set, the others' (so fallback stays in one style) is left to them.
    for index, name, chars in ((2, "SC", sc), (3, "TC", tc), (0, "JP", jp), (1, "KR", kr)):
        text = "".join(sorted(chars | ours))
        subset(CJK, f"{OUT}/NotoSansCJK{name}-Regular.otf", unicodes=PUNCT_CJK + ",U+3130-318F", text=text, font_number=index)
    licence()


if __name__ == "__main__":
    main()
