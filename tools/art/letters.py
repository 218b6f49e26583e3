from lib import *

# Centre-line glyphs in units: baseline y=0, x-height -1, cap/ascender -1.5, descender +0.7.
# Each entry: (width, path, dots) where dots are (x, y) centres of round dots.
GLYPHS = {
    'Z': (0.95, 'M0,-1.5 L0.95,-1.5 L0,0 L0.95,0', []),
    'B': (0.95, 'M0,0 V-1.5 H0.42 C0.76,-1.5 0.84,-1.3 0.84,-1.15 C0.84,-0.94 0.68,-0.8 0.42,-0.8 H0 '
                'M0.42,-0.8 H0.5 C0.82,-0.8 0.95,-0.62 0.95,-0.4 C0.95,-0.15 0.78,0 0.5,0 H0', []),
    'G': (1.45, 'M1.24,-1.26 A0.74,0.74 0 1 0 1.42,-0.46 V-0.68 H0.96', []),
    'e': (1.0, 'M0.04,-0.5 H0.98 A0.48,0.5 0 1 0 0.86,-0.16', []),
    'n': (0.86, 'M0,0 V-1 M0,-0.52 C0,-0.84 0.2,-1 0.43,-1 C0.66,-1 0.86,-0.84 0.86,-0.52 V0', []),
    'u': (0.86, 'M0,-1 V-0.48 C0,-0.16 0.2,0 0.43,0 C0.66,0 0.86,-0.16 0.86,-0.48 V-1 M0.86,-1 V0', []),
    'i': (0.0, 'M0,0 V-1', [(0, -1.5)]),
    'r': (0.62, 'M0,0 V-1 M0,-0.5 C0,-0.82 0.24,-1 0.62,-1', []),
    't': (0.66, 'M0.26,-1.42 V-0.34 C0.26,-0.1 0.42,0 0.66,0 M0,-1 H0.64', []),
    'h': (0.86, 'M0,0 V-1.5 M0,-0.52 C0,-0.84 0.2,-1 0.43,-1 C0.66,-1 0.86,-0.84 0.86,-0.52 V0', []),
    'd': (1.0, 'M1,-0.5 A0.5,0.5 0 1 0 0,-0.5 A0.5,0.5 0 1 0 1,-0.5 M1,-1.5 V0', []),
    'a': (1.0, 'M1,-0.5 A0.5,0.5 0 1 0 0,-0.5 A0.5,0.5 0 1 0 1,-0.5 M1,-1 V0', []),
    'y': (0.88, 'M0,-1 V-0.52 C0,-0.22 0.2,-0.06 0.44,-0.06 C0.68,-0.06 0.88,-0.22 0.88,-0.52 '
                'M0.88,-1 V0.2 C0.88,0.52 0.66,0.7 0.4,0.7 C0.26,0.7 0.12,0.64 0.04,0.54', []),
}

SW = 0.42   # letter stroke, units
OW = 0.13   # outline on each side, units
GAP = 0.2   # space between letters, units


def word_width(word, glyphs=None):
    glyphs = glyphs or GLYPHS
    w = 0
    for i, ch in enumerate(word):
        w += glyphs[ch][0] + SW + 2 * OW
        if i:
            w += GAP
    return w


def word(word, x, y, scale, colours, tilt=4.0, bounce=0.08, shadow='#5B3F7A', glyphs=None):
    """Bubble letters centred on x with the baseline at y. colours: list of (fill, outline) per letter.
    glyphs: the letter shapes, GLYPHS by default; a theme adds the letters its name needs."""
    glyphs = glyphs or GLYPHS
    total = word_width(word, glyphs) * scale
    cx = x - total / 2
    layers = {'shadow': '', 'out': '', 'fill': '', 'hl': ''}
    for i, ch in enumerate(word):
        gw, d, dots = glyphs[ch]
        ox = cx + (SW / 2 + OW) * scale
        oy = y + (bounce if i % 2 else -bounce) * scale
        a = tilt if i % 2 else -tilt
        tr = 'translate(%s %s) rotate(%s %s %s) scale(%s)' % (f(ox), f(oy), f(a), f(gw / 2 * scale), f(-0.5 * scale), f(scale))
        fc, oc = colours[i % len(colours)]

        def dot_marks(r, col):
            return ''.join('<circle cx="%s" cy="%s" r="%s" fill="%s"/>' % (dx, dy, r, col) for dx, dy in dots)
        layers['shadow'] += '<g transform="translate(0 %s)"><g transform="%s"><path d="%s" fill="none" stroke="%s" stroke-width="%s"/>%s</g></g>' % (
            f(0.12 * scale), tr, d, shadow, SW + 2 * OW, dot_marks(SW / 2 + OW + 0.02, shadow))
        layers['out'] += '<g transform="%s"><path d="%s" fill="none" stroke="%s" stroke-width="%s"/>%s</g>' % (
            tr, d, oc, SW + 2 * OW, dot_marks(SW / 2 + OW + 0.02, oc))
        layers['fill'] += '<g transform="%s"><path d="%s" fill="none" stroke="%s" stroke-width="%s"/>%s</g>' % (
            tr, d, fc, SW, dot_marks(SW / 2 + 0.02, fc))
        # soft shine: a short white dash near the start of each glyph
        layers['hl'] += '<g transform="%s"><path d="%s" fill="none" stroke="#FFFFFF" stroke-width="0.1" opacity=".55" stroke-dasharray="0.16 100"/></g>' % (tr, d)
        cx += (gw + SW + 2 * OW + GAP) * scale
    return ('<g opacity=".35">%s</g>' % layers['shadow']) + layers['out'] + layers['fill'] + layers['hl']


PAL = [C['pink'], C['peach'], C['mint'], C['sky'], C['lilac']]
PAL_DEEP = [('#FF6F91', '#B83259'), ('#FFB347', '#B8741E'), ('#6CC97B', '#2F8A46'), ('#4FB8EC', '#1F7AA6'), ('#A98BD0', '#674C92')]


def sparkle(x, y, r, col='#FFFFFF', out='#E0A43A'):
    d = 'M%s,%s Q%s,%s %s,%s Q%s,%s %s,%s Q%s,%s %s,%s Q%s,%s %s,%s Z' % (
        f(x), f(y - r), f(x + r * 0.18), f(y - r * 0.18), f(x + r), f(y), f(x + r * 0.18), f(y + r * 0.18), f(x), f(y + r),
        f(x - r * 0.18), f(y + r * 0.18), f(x - r), f(y), f(x - r * 0.18), f(y - r * 0.18), f(x), f(y - r))
    return P(d, col, out, 3.5)


def title_name():
    s = word('Zennu', 450, 130, 64, PAL_DEEP, tilt=5, bounce=0.06)
    s += word('Birthday', 450, 240, 52, PAL_DEEP[2:] + PAL_DEEP[:2], tilt=4, bounce=0.06)
    s += sparkle(130, 62, 26, '#FFE066') + sparkle(772, 54, 20, '#FFE066') + sparkle(820, 150, 13, '#FFFFFF', '#B39CD0')
    s += sparkle(76, 150, 13, '#FFFFFF', '#B39CD0')
    return s


def garden_name():
    return word('Garden', 340, 125, 56, [('#6CC97B', '#2F8A46'), ('#FF86A6', '#B83259'), ('#FFB347', '#B8741E')], tilt=4, bounce=0.05) + \
        sparkle(22, 40, 16, '#FFE066') + sparkle(660, 36, 13, '#FFE066')


def run(reg):
    save('title', 'title_name', 900, 300, title_name(), reg)
    save('menu', 'garden_name', 680, 160, garden_name(), reg)
