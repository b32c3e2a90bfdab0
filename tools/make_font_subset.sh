#!/usr/bin/env bash
# Cuts the game's font: Noto Sans CJK SC Bold (SIL OFL 1.1, Debian package fonts-noto-cjk) reduced
# to printable ASCII plus every non-ASCII character used in the texts of content/, src/ and tests/.
# raylib cannot read .ttc collections, so the SC face (number 2 in the collection) is cut out as a
# single .otf. Writes content/Fonts/CandyWorksSC.otf, the list of its characters
# (CandyWorksSC.chars.txt, read by the desktop host to build the glyph atlas) and the licence.
#
# Run from anywhere:  bash tools/make_font_subset.sh
# Re-run it whenever a new Chinese text appears in content or code.
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$repo/content/Fonts"
collection=/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc
copyright=/usr/share/doc/fonts-noto-cjk/copyright

if [[ ! -f "$collection" ]] || ! command -v pyftsubset >/dev/null; then
  if ! apt-cache policy fonts-noto-cjk | grep -q Candidate; then
    apt-get update
  fi
  DEBIAN_FRONTEND=noninteractive apt-get install -y fonts-noto-cjk fonttools
fi

mkdir -p "$out"
chars="$out/CandyWorksSC.chars.txt"

# Printable ASCII, then the non-ASCII characters of every text file, sorted by code point.
python3 - "$repo" "$chars" <<'PY'
import os, sys
repo, target = sys.argv[1], sys.argv[2]
used = set(chr(c) for c in range(0x20, 0x7F))
exts = {".cs", ".json", ".prefab", ".scene", ".asset", ".txt", ".controller", ".clip"}
for top in ("content", "src", "tests"):
    for root, dirs, files in os.walk(os.path.join(repo, top)):
        dirs[:] = [d for d in dirs if d not in ("bin", "obj", "Fonts")]
        for name in files:
            if os.path.splitext(name)[1] not in exts:
                continue
            try:
                text = open(os.path.join(root, name), encoding="utf-8").read()
            except (UnicodeDecodeError, OSError):
                continue
            for ch in text:
                # Skip controls, surrogates and private use; keep everything a label could show.
                cp = ord(ch)
                if cp >= 0x80 and not (0xD800 <= cp <= 0xF8FF) and cp not in (0xFEFF,):
                    used.add(ch)
with open(target, "w", encoding="utf-8") as f:
    f.write("".join(sorted(used)))
print(f"{len(used)} characters")
PY

pyftsubset "$collection" --font-number=2 \
  --text-file="$chars" \
  --layout-features='*' --no-hinting --desubroutinize \
  --output-file="$out/CandyWorksSC.otf"

# The licence text of the font, as Debian ships it (indented paragraphs, "." for blank lines).
awk '/^License: SIL-1.1$/ {n++} n==2 && /^License: SIL-1.1$/ {on=1; next} on && /^License:/ {exit} on {print}' "$copyright" \
  | sed -e 's/^ //' -e 's/^\.$//' > "$out/OFL.txt"
# The font's own copyright and trademark lines, read with the Python that runs fonttools.
ft_python="$(head -1 "$(command -v pyftsubset)" | sed 's/^#!//')"
{
  echo
  echo "CandyWorksSC.otf is a subset of Noto Sans CJK SC Bold (Debian package fonts-noto-cjk)."
  "$ft_python" -c 'import sys
from fontTools.ttLib import TTFont
names = TTFont(sys.argv[1])["name"]
for i in (0, 7):
    n = names.getDebugName(i)
    if n:
        print(n)' "$out/CandyWorksSC.otf"
} >> "$out/OFL.txt"

ls -l "$out"
