from lib import *
from ui import round_button

# The grown-ups' settings: a music note, a speaker, a tap, a scanning row, a moon for calm and a
# clock for the play-time reminder, each on a round button. On, the button has its colour and the
# speaker sends out waves; off, it turns grey and a red stroke crosses the icon.

ON = {'music': ('mint', '#2F8A46'), 'sounds': ('sky', '#1F7AA6'),
      'tap': ('peach', '#A86E16'), 'scan': ('lilac', '#5E4690'), 'calm': ('sky', '#1F5E8A'), 'reminder': ('pink', '#A82E55')}
OFF_FILL, OFF_LINE = '#EEF1F8', '#6A7AA0'


def outlined(parts, fill, out, ow=6):
    """Draws every part's outline first and then every fill, so touching parts merge into one shape."""
    s = ''
    for kind, a in parts:
        if kind == 'line':
            d, w = a
            s += line(d, out, w + 2 * ow)
        else:
            cx, cy, rx, ry, ang = a
            s += E(cx, cy, rx + ow, ry + ow, out, extra=rot(ang, cx, cy))
    for kind, a in parts:
        if kind == 'line':
            d, w = a
            s += line(d, fill, w)
        else:
            cx, cy, rx, ry, ang = a
            s += E(cx, cy, rx, ry, fill, extra=rot(ang, cx, cy))
    return s


def note(cx, cy):
    """Two beamed eighth notes."""
    return [
        ('head', (cx - 30, cy + 32, 17, 12.5, -22)),
        ('head', (cx + 26, cy + 22, 17, 12.5, -22)),
        ('line', ('M%s,%s V%s' % (f(cx - 15), f(cy + 28), f(cy - 36)), 9)),
        ('line', ('M%s,%s V%s' % (f(cx + 41), f(cy + 18), f(cy - 46)), 9)),
        ('line', ('M%s,%s L%s,%s' % (f(cx - 15), f(cy - 38), f(cx + 41), f(cy - 48)), 15)),
    ]


def speaker(cx, cy, waves):
    body = 'M%s,%s H%s L%s,%s V%s L%s,%s H%s Z' % (
        f(cx - 50), f(cy - 16), f(cx - 30), f(cx - 2), f(cy - 42), f(cy + 42), f(cx - 30), f(cy + 16), f(cx - 50))
    parts = [('line', (body, 8))]
    if waves:
        for r in (22, 42):
            a = math.radians(44)
            x0, y0 = cx + 4 + r * math.cos(-a), cy + r * math.sin(-a)
            x1, y1 = cx + 4 + r * math.cos(a), cy + r * math.sin(a)
            parts.append(('line', ('M%s,%s A%s,%s 0 0 1 %s,%s' % (f(x0), f(y0), f(r), f(r), f(x1), f(y1)), 10)))
    return parts


def body_fill(parts, fill):
    """The speaker's body is a closed outline: fill its inside too."""
    kind, (d, _) = parts[0]
    return P(d, fill)


def tap(cx, cy):
    """A fingertip's dot inside the ring a tap leaves."""
    ring = 'M%s,%s A34,34 0 1 1 %s,%s A34,34 0 1 1 %s,%s' % (f(cx - 34), f(cy), f(cx + 34), f(cy), f(cx - 34), f(cy))
    return [('line', (ring, 9)), ('head', (cx, cy, 15, 15, 0))]


def scan(cx, cy):
    """Three things in a row and the arrow that steps along them."""
    parts = [('head', (cx + dx, cy - 16, 11, 11, 0)) for dx in (-36, 0, 36)]
    parts.append(('line', ('M%s,%s H%s' % (f(cx - 38), f(cy + 28), f(cx + 30)), 9)))
    parts.append(('line', ('M%s,%s L%s,%s L%s,%s' % (f(cx + 18), f(cy + 14), f(cx + 34), f(cy + 28), f(cx + 18), f(cy + 42)), 9)))
    return parts


def moon(cx, cy):
    """A crescent moon, for calm."""
    d = 'M%s,%s A42,42 0 1 0 %s,%s A32,32 0 1 1 %s,%s Z' % (f(cx + 10), f(cy - 42), f(cx + 40), f(cy + 18), f(cx + 10), f(cy - 42))
    return [('line', (d, 8))]


def clock(cx, cy):
    ring = 'M%s,%s A38,38 0 1 1 %s,%s A38,38 0 1 1 %s,%s' % (f(cx - 38), f(cy), f(cx + 38), f(cy), f(cx - 38), f(cy))
    hands = 'M%s,%s V%s M%s,%s L%s,%s' % (f(cx), f(cy), f(cy - 24), f(cx), f(cy), f(cx + 18), f(cy + 10))
    return [('line', (ring, 9)), ('line', (hands, 9))]


ICONS = {'tap': tap, 'scan': scan, 'calm': moon, 'reminder': clock}
FILLED = ('sounds', 'calm')


def switch(kind, on):
    cx, cy = 100, 96
    if kind == 'music':
        parts = note(cx + 2, cy)
    elif kind == 'sounds':
        parts = speaker(cx - 2 if on else cx + 12, cy, waves=on)
    else:
        parts = ICONS[kind](cx, cy)
    if on:
        col, out = ON[kind]
        s = round_button(cx, cy, 88, col)
        icon = outlined(parts, '#FFFFFF', out)
        if kind in FILLED:
            icon += body_fill(parts, '#FFFFFF')
        return s + icon
    s = round_button(cx, cy, 88, 'grey')
    icon = outlined(parts, OFF_FILL, OFF_LINE)
    if kind in FILLED:
        icon += body_fill(parts, OFF_FILL)
    cross = 'M%s,%s L%s,%s' % (f(cx - 46), f(cy - 46), f(cx + 46), f(cy + 46))
    return s + icon + line(cross, C['red'][1], 26) + line(cross, C['red'][0], 14)


def run(reg):
    for kind in ('music', 'sounds', 'tap', 'scan', 'calm', 'reminder'):
        save('shared', 'settings_%s_on' % kind, 200, 200, switch(kind, True), reg)
        save('shared', 'settings_%s_off' % kind, 200, 200, switch(kind, False), reg)
