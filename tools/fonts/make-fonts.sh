#!/usr/bin/env bash
# Regenerates the two shipped fonts from the Noto Sans CJK collection that the
# Debian package fonts-noto-cjk installs. Needs python3-fonttools; downloads nothing.
#
#   tools/fonts/make-fonts.sh [path/to/NotoSansCJK-Regular.ttc]
#
# The output depends only on the collection, the installed fontTools and the
# character sets in charset.py and game-extra-chars.txt: same input, same bytes.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
python=/usr/bin/python3   # the Debian interpreter, the one that has fontTools

ttc="${1:-/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc}"
if [[ ! -f "$ttc" ]] && command -v fc-match >/dev/null; then
    ttc="$(fc-match -f '%{file}' 'Noto Sans CJK SC:style=Regular')"
fi
if [[ ! -f "$ttc" || "$(basename "$ttc")" != NotoSansCJK-Regular.ttc ]]; then
    echo "make-fonts: NotoSansCJK-Regular.ttc not found (install fonts-noto-cjk)" >&2
    exit 1
fi
face=2   # the Simplified Chinese face of the collection

# head.modified is kept from the source (--no-recalc-timestamp); should a fontTools
# version stamp "now" all the same, it reads this clock instead of the wall clock.
export SOURCE_DATE_EPOCH=0

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

"$python" "$here/charset.py" default >"$work/default.txt"
"$python" "$here/charset.py" game "$here/game-extra-chars.txt" >"$work/game.txt"

# Raylib rasterises outlines without shaping or hinting, so layout tables,
# hints and vertical metrics would only be dead weight; glyphs are all kept.
subset() {
    local unicodes="$1" out="$2"
    mkdir -p "$(dirname "$out")"
    "$python" -m fontTools.subset "$ttc" \
        --font-number="$face" \
        --unicodes-file="$unicodes" \
        --layout-features='' \
        --drop-tables+=GSUB,GPOS,GDEF,BASE,vhea,vmtx,VORG \
        --no-hinting \
        --notdef-outline \
        --name-IDs='*' \
        --name-languages='*' \
        --no-recalc-timestamp \
        --output-file="$out.tmp"
    mv "$out.tmp" "$out"
    echo "make-fonts: $out ($(stat -c %s "$out") bytes)"
}

# The OFL asks every copy to carry the copyright notice and the licence: the
# notice comes from the font itself, the licence text from Debian's copyright file.
licence() {
    local font="$1" out="$2"
    {
        "$python" -c 'import sys
from fontTools.ttLib import TTFont
print(TTFont(sys.argv[1])["name"].getDebugName(0))' "$font"
        echo
        # the indented body of the stand-alone "License: SIL-1.1" paragraph
        awk '/^License: SIL-1.1$/ { body = 1; next }
             body && /^ / { line = substr($0, 2); print (line == "." ? "" : line); next }
             { body = 0 }' /usr/share/doc/fonts-noto-cjk/copyright
    } >"$out.tmp"
    grep -q 'SIL OPEN FONT LICENSE Version 1.1' "$out.tmp" || {
        echo "make-fonts: OFL text not found in /usr/share/doc/fonts-noto-cjk/copyright" >&2
        exit 1
    }
    mv "$out.tmp" "$out"
}

default_font="$root/platform/Merovane/Fonts/DefaultFont.otf"
game_font="$root/game/assets/Fonts/STZHONGS SDF.otf"
subset "$work/default.txt" "$default_font"
subset "$work/game.txt" "$game_font"
licence "$default_font" "$root/platform/Merovane/Fonts/LICENSE-OFL.txt"
licence "$game_font" "$root/game/assets/Fonts/LICENSE-OFL.txt"
