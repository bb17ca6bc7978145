#!/usr/bin/python3
"""Character sets of the fonts we ship, as fontTools subset unicode lists.

    charset.py default                  the engine's built-in default font
    charset.py game EXTRA_FILE          the game's text font; EXTRA_FILE holds extra
                                        characters (any text, white space ignored)
    charset.py quoted FILE...           the non-ASCII characters of every
                                        double-quoted text in FILE..., sorted, one line

Output of default/game: one hex code point per line, sorted, so the subset is
reproducible and diffs of the set stay readable.
"""

import re
import sys


def gb2312_rows(first_row, last_row):
    """Characters of GB2312 rows first_row..last_row (1-based, inclusive)."""
    chars = []
    for row in range(first_row, last_row + 1):
        for cell in range(1, 95):
            code = bytes([0xA0 + row, 0xA0 + cell])
            try:
                chars.append(code.decode("gb2312"))
            except UnicodeDecodeError:
                pass  # unassigned cells, e.g. the tail of row 55 and rows 10-15
    return chars


def block(first, last):
    return [chr(c) for c in range(first, last + 1)]


PRINTABLE_ASCII = block(0x20, 0x7E)
MIDDLE_DOT = ["\u00B7"]

# The game's UI texts only ever use these marks beyond ASCII.
GAME_PUNCTUATION = "，。？！：；（）、“”‘’…—·《》【】％／"


def default_set():
    chars = set(PRINTABLE_ASCII)
    chars.update(block(0x00A0, 0x00FF))  # Latin-1 Supplement: punctuation, signs, letters
    chars.update(MIDDLE_DOT)
    chars.update(gb2312_rows(1, 94))  # symbols, full-width forms, both hanzi levels
    chars.update(block(0x3000, 0x303F))  # CJK Symbols and Punctuation
    chars.update(block(0xFF00, 0xFFEF))  # Halfwidth and Fullwidth Forms
    return chars


def game_set(extra_file):
    chars = set(PRINTABLE_ASCII)
    chars.update(MIDDLE_DOT)
    chars.update(GAME_PUNCTUATION)
    chars.update(gb2312_rows(16, 55))  # level-1 hanzi
    with open(extra_file, encoding="utf-8") as f:
        chars.update(c for c in f.read() if not c.isspace())
    return chars


QUOTED = re.compile(r'"([^"\n]*)"')


def quoted_chars(paths):
    chars = set()
    for path in paths:
        with open(path, encoding="utf-8") as f:
            for text in QUOTED.findall(f.read()):
                chars.update(c for c in text if ord(c) > 0x7F)
    return chars


def main(argv):
    if len(argv) >= 1 and argv[0] == "default" and len(argv) == 1:
        chars = default_set()
    elif len(argv) == 2 and argv[0] == "game":
        chars = game_set(argv[1])
    elif len(argv) >= 2 and argv[0] == "quoted":
        print("".join(sorted(quoted_chars(argv[1:]))))
        return 0
    else:
        sys.stderr.write(__doc__)
        return 2
    for c in sorted(chars):
        print("U+%04X" % ord(c))
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
