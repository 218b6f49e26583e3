"""The program's icon (desktop entry, Windows and macOS builds): the decorated round
cake on a sky tile. Written to packaging/zennu-birthday.svg; the package script turns
it into the PNG, ICO and ICNS files each system wants.

    python3 tools/art/icon.py
"""
import os
from lib import *
from cakes import cake_round

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'packaging', 'zennu-birthday.svg')


def icon():
    s = R(16, 16, 480, 480, 112, C['skyl'][0], C['sky'][1], 12)
    s += hl(150, 70, 90, 20, 0, 0.55)
    for x, y, r, c in ((92, 120, 14, 'pink'), (420, 104, 12, 'yellow'), (440, 230, 10, 'mint'), (70, 250, 10, 'lilac'), (380, 60, 8, 'orange')):
        s += Ci(x, y, r, C[c][0], C[c][1], 4)
    s += G(cake_round(True), 'translate(56 96) scale(1.25)')
    return s


if __name__ == '__main__':
    os.makedirs(os.path.dirname(OUT), exist_ok=True)
    with open(OUT, 'w') as fh:
        fh.write(svg(512, 512, icon()))
    print(os.path.normpath(OUT))
