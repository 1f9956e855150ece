#!/usr/bin/env bash
# Cuts the CJK fonts down to the glyphs the game's texts use, so the game ships a few kilobytes per
# language instead of a 20 MB font collection and the window rasterises only those glyphs.
#
# Run it after editing game/content/texts/zh.json, ja.json or ko.json (a test fails until you do:
# FontCoverageTests checks that every character of every text file has a glyph in its font).
#
# Needs Debian's fonts-noto-cjk (SIL Open Font License 1.1) and fonttools:
#   apt-get install fonts-noto-cjk python3-fonttools
set -euo pipefail
cd "$(dirname "$0")/.."

texts=game/content/texts
fonts=game/content/fonts
src=/usr/share/fonts/opentype/noto
py=/usr/bin/python3
for need in "$src/NotoSansCJK-Regular.ttc" "$src/NotoSansCJK-Bold.ttc"; do
  [ -f "$need" ] || { echo "missing $need: apt-get install fonts-noto-cjk" >&2; exit 1; }
done
"$py" -c 'import fontTools' 2>/dev/null || { echo "missing fonttools: apt-get install python3-fonttools" >&2; exit 1; }

# Index of each language's face in the Noto Sans CJK collection (JP, KR, SC, TC, HK, then the Mono faces).
declare -A face=([ja]=0 [ko]=1 [zh]=2)
declare -A tag=([ja]=JP [ko]=KR [zh]=SC)

for lang in ja ko zh; do
  # Every character the language's texts use, plus printable ASCII for Latin letters and digits inside them.
  chars=$("$py" - "$texts/$lang.json" <<'PY'
import json, sys
text = "".join(json.load(open(sys.argv[1], encoding="utf-8")).values())
used = sorted({ord(c) for c in text if ord(c) >= 0x20} | set(range(0x20, 0x7F)))
print(",".join("U+%04X" % c for c in used))
PY
)
  for weight in Regular Bold; do
    out="$fonts/NotoSansCJK${tag[$lang]}-$weight.subset.otf"
    "$py" -m fontTools.subset "$src/NotoSansCJK-$weight.ttc" --font-number="${face[$lang]}" \
      --unicodes="$chars" --layout-features='' --no-hinting --desubroutinize \
      --name-IDs='*' --name-languages='*' --output-file="$out"
    echo "$out: $(stat -c %s "$out") bytes"
  done
done
