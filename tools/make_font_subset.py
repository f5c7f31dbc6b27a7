#!/usr/bin/python3
"""Builds the game's font: a subset of WenQuanYi Micro Hei holding every character the game can show.

The set is printable ASCII and Latin-1, common CJK punctuation, the 3755 level-1 hanzi of GB 2312
(so names typed into input fields render), and every other character found in the game's resource
texts and C# sources. Run it again whenever texts change; a test checks the coverage.
"""
import argparse
import os
import sys

from fontTools import subset
from fontTools.ttLib import TTFont

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SOURCE = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"
OUT_DIR = os.path.join(ROOT, "src", "Kestrix.Game", "Resources", "Fonts")
OUT = os.path.join(OUT_DIR, "wqy-microhei-subset.ttf")
GAME = os.path.join(ROOT, "src", "Kestrix.Game")
RESOURCES = os.path.join(GAME, "Resources")

PUNCTUATION = "，。、；：？！…—·“”‘’（）《》〈〉【】「」『』〔〕～￥％＋－×÷＝＜＞／｜＠＃＆＊　" \
              "°±←↑→↓↖↗↘↙★☆●○■□▲△▼▽◆◇√∞≈≠≤≥①②③④⑤⑥⑦⑧⑨⑩€™©®"


def gb2312_level1():
    chars = []
    for hi in range(0xB0, 0xD8):
        for lo in range(0xA1, 0xFF):
            try:
                chars.append(bytes([hi, lo]).decode("gb2312"))
            except UnicodeDecodeError:
                pass  # the last row ends early
    return chars


def texts():
    """Every character of the resource texts and of the game's sources (a superset of their literals)."""
    found = set()
    for base, exts in ((RESOURCES, None), (GAME, (".cs",))):
        for dirpath, dirnames, filenames in os.walk(base):
            dirnames[:] = [d for d in dirnames if d not in ("bin", "obj", "Fonts")]
            for name in filenames:
                if exts is not None and not name.endswith(exts):
                    continue
                path = os.path.join(dirpath, name)
                try:
                    with open(path, encoding="utf-8-sig") as f:
                        found.update(f.read())
                except (UnicodeDecodeError, OSError):
                    continue  # pictures and other binaries
    return found


def main():
    ap = argparse.ArgumentParser(description=__doc__)
    ap.add_argument("--source", default=SOURCE, help="the WenQuanYi Micro Hei collection (fonts-wqy-microhei)")
    ap.add_argument("--out", default=OUT)
    args = ap.parse_args()

    wanted = set(chr(c) for c in range(0x20, 0x7F))
    wanted.update(chr(c) for c in range(0xA0, 0x100))
    wanted.update(PUNCTUATION)
    wanted.update(gb2312_level1())
    wanted.update(c for c in texts() if c.isprintable() or c == "\u3000")

    font = TTFont(args.source, fontNumber=0)  # face 0 is the proportional Micro Hei
    cmap = font.getBestCmap()
    missing = sorted(c for c in wanted if ord(c) not in cmap)
    if missing:
        print("not in the source font, left out: " + " ".join("U+%04X" % ord(c) for c in missing), file=sys.stderr)
    unicodes = sorted(ord(c) for c in wanted if ord(c) in cmap)

    opts = subset.Options()
    opts.hinting = False          # drawn at game sizes by an atlas rasterizer that ignores hints
    opts.layout_features = ["*"]
    opts.name_IDs = ["*"]         # keeps the copyright and licence names
    opts.notdef_outline = True
    opts.recalc_bounds = True
    sub = subset.Subsetter(opts)
    sub.populate(unicodes=unicodes)
    sub.subset(font)
    os.makedirs(os.path.dirname(args.out), exist_ok=True)
    font.save(args.out)
    print("%s: %d characters, %d bytes" % (os.path.relpath(args.out, ROOT), len(unicodes), os.path.getsize(args.out)))
    return 1 if missing else 0


if __name__ == "__main__":
    sys.exit(main())
