#!/usr/bin/python3
"""Remakes the bundled fonts in assets/fonts from the Noto fonts that Debian installs.

    apt-get install fonts-noto-core fonts-noto-cjk fonts-noto-color-emoji python3-fonttools python3-pil
    /usr/bin/python3 tools/make-fonts.py

Arabic, Hebrew and Thai are small and copied whole. The CJK faces weigh 20 MB each, so they are cut down
to what the game shows and what a nickname commonly needs while staying small: kana, the 2,350 common
Hangul syllables, CJK punctuation, full-width forms, ASCII, plus every CJK character of the texts file
(assets/texts.tsv, every text the game shows in every language). Other Han characters come from the
system's fonts at run time. Two faces of the collection are kept, since Japanese draws some Han characters
differently from Chinese: the Simplified Chinese face (which also carries the Hangul) and the Japanese one
(kana and Han, no Hangul).

The colour emoji font weighs 11 MB, nearly all of it the pictures of sequences (families, skin tones, people
at work, each a picture of its own). Kept: every emoji of one code point, the flags and the keycaps, their
pictures made smaller (EMOJI_PPEM pixels to the em, EMOJI_COLOURS colours each: the game draws names at
20 to 40 pixels). A sequence the font lacks shows as the emoji it is made of, each in colour, a skin tone
as its swatch; the joiners draw nothing.

A language in a script that none of these fonts covers needs a font of its own here and in the engine's
font list (src/Zorlan.Engine/FontSet.cs); one in a script they cover needs nothing but its column.

FONT_ROOT=/some/folder puts the folder that holds usr/share/fonts and usr/share/doc in place of /, for
fonts unpacked from the packages rather than installed.
"""
import os
import pathlib
import shutil
import sys

import io

from fontTools import subset
from fontTools.ttLib import TTCollection, TTFont

ROOT = pathlib.Path(__file__).resolve().parent.parent
OUT = ROOT / "assets" / "fonts"
TEXTS = ROOT / "assets" / "texts.tsv"
FONT_ROOT = pathlib.Path(os.environ.get("FONT_ROOT", "/"))
NOTO = FONT_ROOT / "usr/share/fonts/truetype/noto"
NOTO_CJK = FONT_ROOT / "usr/share/fonts/opentype/noto"
COPYRIGHT = {
    "core": FONT_ROOT / "usr/share/doc/fonts-noto-core/copyright",
    "cjk": FONT_ROOT / "usr/share/doc/fonts-noto-cjk/copyright",
    "emoji": FONT_ROOT / "usr/share/doc/fonts-noto-color-emoji/copyright",
}
EMOJI_PPEM = 48
EMOJI_COLOURS = 32
# Index in the collection (JP, KR, SC, TC, HK, then the Mono faces) and whether the face keeps the Hangul.
FACES = {"sc": (2, True), "jp": (0, False)}

def is_cjk(cp: int) -> bool:
    return (0x2E80 <= cp <= 0x9FFF or 0xAC00 <= cp <= 0xD7AF or 0xF900 <= cp <= 0xFAFF
            or 0xFF00 <= cp <= 0xFFEF or 0x20000 <= cp <= 0x3FFFF)


def is_hangul(cp: int) -> bool:
    return 0x1100 <= cp <= 0x11FF or 0x3130 <= cp <= 0x318F or 0xAC00 <= cp <= 0xD7AF


def cjk_codepoints() -> set[int]:
    cps = set(range(0x20, 0x7F))                 # ASCII, so digits and colons keep the CJK run's look
    cps |= set(range(0x3000, 0x3040))            # CJK symbols and punctuation
    cps |= set(range(0x3040, 0x3100))            # hiragana, katakana
    cps |= set(range(0x31F0, 0x3200))            # katakana phonetic extensions
    cps |= set(range(0x3130, 0x3190))            # Hangul compatibility jamo
    cps |= set(range(0xFF00, 0xFFF0))            # half-width and full-width forms
    cps |= {0x00B7, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x30FB}
    cps |= {cp for cp in range(0xAC00, 0xD7A4) if len(chr(cp).encode("euc_kr")) == 2}
    for text in game_texts():
        cps |= {ord(ch) for ch in text if is_cjk(ord(ch))}
    return cps


def game_texts() -> list[str]:
    """Every text cell of the texts file, in every language."""
    texts = []
    for line in TEXTS.read_text(encoding="utf-8").splitlines():
        if not line or line.startswith("#") or line.startswith("@") or line.startswith("key\t"):
            continue
        texts += [cell[1:-1] for cell in line.split("\t")[1:] if len(cell) >= 2 and cell[0] == cell[-1] == '"']
    return texts


def make_cjk(weight: str, face: str, cps: set[int]) -> None:
    index, hangul = FACES[face]
    if not hangul:
        cps = {cp for cp in cps if not is_hangul(cp)}
    collection = TTCollection(str(NOTO_CJK / f"NotoSansCJK-{weight}.ttc"))
    font = collection.fonts[index]
    font.recalcTimestamp = False  # the same sources give the same bytes
    options = subset.Options()
    # The default features (locl, kern, ccmp, ...) less the vertical ones; "*" would pull in every alternate form.
    options.layout_features = [f for f in options.layout_features if f not in ("vert", "vrt2", "vkrn", "valt", "vpal", "vjmo")]
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.drop_tables += ["vhea", "vmtx", "VORG"]
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=cps)
    subsetter.subset(font)
    out = OUT / f"NotoSansCJK{face}-{weight}.subset.otf"
    font.save(str(out))
    print(f"{out.name}: {out.stat().st_size // 1024} KiB, {len(font.getGlyphOrder())} glyphs")


def make_emoji() -> None:
    """The colour emoji of one code point, the flags and the keycaps, at a smaller size (see the top of this file)."""
    from PIL import Image

    font = TTFont(str(NOTO / "NotoColorEmoji.ttf"))
    font.recalcTimestamp = False
    # The sequences built with the joiner, a skin tone or tag letters go; pairs of regional letters (the flags) and
    # keycaps (a digit, the emoji selector and the keycap mark) stay. The joiner, the tones and the tags themselves
    # stay too, so a sequence reads as its parts: the emoji side by side, a tone as its swatch after them.
    cmap = font.getBestCmap()
    joining = {cmap[cp] for cp in cmap if cp == 0x200D or 0x1F3FB <= cp <= 0x1F3FF or 0xE0020 <= cp <= 0xE007F}
    for lookup in font["GSUB"].table.LookupList.Lookup:
        for table in lookup.SubTable:
            if getattr(table, "ligatures", None) is None:
                continue
            for first in list(table.ligatures):
                kept = [lig for lig in table.ligatures[first] if first not in joining and not joining & set(lig.Component)]
                if kept:
                    table.ligatures[first] = kept
                else:
                    del table.ligatures[first]
    cps = set(cmap)
    options = subset.Options()
    options.layout_features = ["*"]
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=cps)
    subsetter.subset(font)

    strike = font["CBLC"].strikes[0]
    sizes = strike.bitmapSizeTable
    k = EMOJI_PPEM / sizes.ppemX
    for glyph in font["CBDT"].strikeData[0].values():
        picture = Image.open(io.BytesIO(glyph.imageData)).convert("RGBA")
        w, h = max(1, round(picture.width * k)), max(1, round(picture.height * k))
        picture = picture.resize((w, h), Image.LANCZOS).quantize(colors=EMOJI_COLOURS, method=Image.Quantize.FASTOCTREE, dither=Image.Dither.NONE)
        out = io.BytesIO()
        picture.save(out, format="PNG", optimize=True)
        glyph.imageData = out.getvalue()
        m = glyph.metrics
        m.width, m.height = w, h
        m.BearingX, m.BearingY, m.Advance = round(m.BearingX * k), round(m.BearingY * k), round(m.Advance * k)
    sizes.ppemX = sizes.ppemY = EMOJI_PPEM
    for line in (sizes.hori, sizes.vert):
        line.ascender, line.descender, line.widthMax = round(line.ascender * k), round(line.descender * k), round(line.widthMax * k)
    out = OUT / "NotoColorEmoji.subset.ttf"
    font.save(str(out))
    print(f"{out.name}: {out.stat().st_size // 1024} KiB, {len(font.getGlyphOrder())} glyphs")


def licence_text(copyright_file: pathlib.Path) -> str:
    """The OFL as Debian's copyright file carries it, unfolded from its indented form."""
    lines = copyright_file.read_text(encoding="utf-8").splitlines()
    start = next(i for i, line in enumerate(lines)
                 if line.strip() in ("License: OFL-1.1", "License: SIL-1.1") and i + 1 < len(lines) and lines[i + 1].startswith(" "))
    body = []
    for line in lines[start + 1:]:
        if not line.startswith(" "):
            break
        body.append("" if line.strip() == "." else line[1:])
    return "\n".join(body).strip() + "\n"


def main() -> int:
    OUT.mkdir(parents=True, exist_ok=True)
    for script in ("Arabic", "Hebrew", "Thai"):
        for weight in ("Regular", "Bold"):
            name = f"NotoSans{script}-{weight}.ttf"
            shutil.copyfile(NOTO / name, OUT / name)
            print(f"{name}: {(OUT / name).stat().st_size // 1024} KiB")
    cps = cjk_codepoints()
    for old in OUT.glob("NotoSansCJK*.subset.otf"):
        old.unlink()
    for weight in ("Regular", "Bold"):
        for face in FACES:
            make_cjk(weight, face, cps)
    make_emoji()
    (OUT / "Noto-LICENSE.txt").write_text(
        "NotoSansArabic, NotoSansHebrew, NotoSansThai: Copyright 2015-2020 Google LLC, 2016-2019 Google Inc.\n"
        "NotoSansCJKsc, NotoSansCJKjp (subsets of the Simplified Chinese and Japanese faces): Copyright 2014-2021 Adobe (http://www.adobe.com/).\n"
        "NotoColorEmoji (a subset, its pictures made smaller): Copyright 2013-2017 Google Inc., Arjen Nienhuis.\n"
        "Noto is a trademark of Google Inc. The CJK and emoji files here are subsets (modified versions) of the originals.\n"
        "All of them are under the SIL Open Font License, Version 1.1, below.\n\n"
        + licence_text(COPYRIGHT["core"]), encoding="utf-8")
    return 0


if __name__ == "__main__":
    sys.exit(main())
