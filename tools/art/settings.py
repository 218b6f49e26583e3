from lib import *
from ui import round_button

# The grown-ups' sound switches: a music note and a speaker, each on a round button. On, the
# button has its colour and the speaker sends out waves; off, it turns grey and a red stroke
# crosses the icon.

ON = {'music': ('mint', '#2F8A46'), 'sounds': ('sky', '#1F7AA6')}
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


def switch(kind, on):
    cx, cy = 100, 96
    if kind == 'music':
        parts = note(cx + 2, cy)
    else:
        parts = speaker(cx - 2 if on else cx + 12, cy, waves=on)
    if on:
        col, out = ON[kind]
        s = round_button(cx, cy, 88, col)
        icon = outlined(parts, '#FFFFFF', out)
        if kind == 'sounds':
            icon += body_fill(parts, '#FFFFFF')
        return s + icon
    s = round_button(cx, cy, 88, 'grey')
    icon = outlined(parts, OFF_FILL, OFF_LINE)
    if kind == 'sounds':
        icon += body_fill(parts, OFF_FILL)
    cross = 'M%s,%s L%s,%s' % (f(cx - 46), f(cy - 46), f(cx + 46), f(cy + 46))
    return s + icon + line(cross, C['red'][1], 26) + line(cross, C['red'][0], 14)


def run(reg):
    for kind in ('music', 'sounds'):
        save('shared', 'settings_%s_on' % kind, 200, 200, switch(kind, True), reg)
        save('shared', 'settings_%s_off' % kind, 200, 200, switch(kind, False), reg)
