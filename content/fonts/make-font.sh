#!/usr/bin/env bash
# Makes wqy-microhei-subset.ttf, the game's CJK font, from Debian's WenQuanYi Micro Hei (Apache-2.0):
# ASCII and Latin-1, general and CJK punctuation, the symbols a game's texts reach for (arrows, stars, card
# suits, shapes, circled numbers, currency), full-width forms, the 3,755 level-1 characters of GB2312 and
# every other non-ASCII character that appears in the repository's sources and content. Characters the font
# does not have are left out (the game logs them when a text asks for one). raylib cannot open .ttc
# collections, so the first face of the collection is pulled out as a plain TTF first.
# Needs Debian's packages: apt-get install fonts-wqy-microhei fonttools (their python3-fonttools).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
src=/usr/share/fonts/truetype/wqy/wqy-microhei.ttc
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

/usr/bin/python3 - "$src" "$work/face.ttf" <<'PY'
import sys
from fontTools.ttLib import TTCollection
TTCollection(sys.argv[1]).fonts[0].save(sys.argv[2])
PY

/usr/bin/python3 - "$repo" "$work/chars.txt" <<'PY'
import os, sys
repo, out = sys.argv[1], sys.argv[2]
chars = set(chr(c) for c in range(0x20, 0x7F))
chars |= set(chr(c) for c in range(0xA0, 0x100))      # Latin-1: é × ° · ±
chars |= set(chr(c) for c in range(0x2000, 0x2070))   # general punctuation: “” … —
chars |= set(chr(c) for c in range(0x20A0, 0x20D0))   # currency: €
chars |= set(chr(c) for c in range(0x2100, 0x2200))   # letterlike, number forms, arrows: ™ № Ⅲ ← →
chars |= set(chr(c) for c in range(0x2200, 0x2300))   # mathematical operators: ∞ ≤ ≥ ≠
chars |= set(chr(c) for c in range(0x2460, 0x2500))   # enclosed alphanumerics: ① ②
chars |= set(chr(c) for c in range(0x25A0, 0x2700))   # geometric shapes, miscellaneous symbols: ■ ▲ ● ★ ♥ ♠
chars |= set(chr(c) for c in range(0x3000, 0x3040))   # CJK symbols and punctuation
chars |= set(chr(c) for c in range(0xFF00, 0xFFF0))   # full-width forms: （）：，
for row in range(0xB0, 0xD8):                          # GB2312 level 1: rows 16 to 55
    for cell in range(0xA1, 0xFF):
        try:
            chars.add(bytes([row, cell]).decode('gb2312'))
        except UnicodeDecodeError:
            pass
for top in ('src', 'content', 'tests'):
    for root, dirs, files in os.walk(os.path.join(repo, top)):
        dirs[:] = [d for d in dirs if d not in ('bin', 'obj')]
        for name in files:
            if name.endswith(('.cs', '.json', '.txt')):
                with open(os.path.join(root, name), encoding='utf-8', errors='ignore') as f:
                    chars |= {c for c in f.read() if ord(c) >= 0xA0 and c.isprintable()}
with open(out, 'w', encoding='utf-8') as f:
    f.write(''.join(sorted(chars)))
PY

/usr/bin/python3 -m fontTools.subset "$work/face.ttf" --text-file="$work/chars.txt" --output-file="$here/wqy-microhei-subset.ttf" \
  --layout-features='*' --no-hinting --desubroutinize --name-IDs='*' --name-languages='*'
cp /usr/share/common-licenses/Apache-2.0 "$here/LICENSE-wqy-microhei.txt"
echo "wrote $here/wqy-microhei-subset.ttf ($(stat -c %s "$here/wqy-microhei-subset.ttf") bytes)"
