import math, os

# Where the sprites go; all.py and run.py take another folder as an argument.
OUT_ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'content', 'sprites')
DARK = '#3B2745'

C = {
    'pink': ('#FF6F91', '#C73E66'),
    'pinkl': ('#FFB0C4', '#D0607F'),
    'peach': ('#FFC75F', '#C98B2B'),
    'mint': ('#7BD389', '#3F9A55'),
    'mintl': ('#B8EBB0', '#5DAA62'),
    'sky': ('#5EC8F2', '#2B8DB8'),
    'skyl': ('#A8E2F8', '#4A9FC4'),
    'lilac': ('#B39CD0', '#7A62A0'),
    'lilacl': ('#D9C9EE', '#8E77B4'),
    'cream': ('#FFF4E0', '#CFAE82'),
    'choc': ('#B07654', '#6E4330'),
    'red': ('#F2505F', '#A9283A'),
    'yellow': ('#FFE066', '#C9A227'),
    'orange': ('#FF9B54', '#C4622A'),
    'white': ('#FFFFFF', '#A99CBC'),
    'grey': ('#A9B8D6', '#6A7AA0'),
    'leaf': ('#6CC56F', '#2F7D3A'),
    'sponge': ('#FFE2AE', '#C98B2B'),
}


def f(v):
    s = '%.1f' % v
    if s.endswith('.0'):
        s = s[:-2]
    if s == '-0':
        s = '0'
    return s


def pts(points):
    return ' '.join('%s,%s' % (f(x), f(y)) for x, y in points)


def svg(w, h, body, x=0, y=0):
    return ('<svg xmlns="http://www.w3.org/2000/svg" width="%d" height="%d" viewBox="%d %d %d %d">'
            '<g stroke-linejoin="round" stroke-linecap="round">%s</g></svg>\n' % (w, h, x, y, w, h, body))


def save_text(folder, name, w, h, text, registry):
    path = os.path.join(OUT_ROOT, folder, name + '.svg')
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, 'w', encoding='utf-8', newline='\n') as fh:
        fh.write(text)
    registry.append((folder, name, w, h))


def save(folder, name, w, h, body, registry, x=0, y=0):
    """Writes a sprite; a viewBox starting at (x, y) cuts it from part of a larger drawing, its size still w x h."""
    save_text(folder, name, w, h, svg(w, h, body, x, y), registry)


def P(d, fill, stroke=None, sw=5, extra=''):
    s = '<path d="%s" fill="%s"' % (d, fill)
    if stroke:
        s += ' stroke="%s" stroke-width="%s"' % (stroke, f(sw))
    return s + extra + '/>'


def E(cx, cy, rx, ry, fill, stroke=None, sw=5, extra=''):
    s = '<ellipse cx="%s" cy="%s" rx="%s" ry="%s" fill="%s"' % (f(cx), f(cy), f(rx), f(ry), fill)
    if stroke:
        s += ' stroke="%s" stroke-width="%s"' % (stroke, f(sw))
    return s + extra + '/>'


def Ci(cx, cy, r, fill, stroke=None, sw=5, extra=''):
    s = '<circle cx="%s" cy="%s" r="%s" fill="%s"' % (f(cx), f(cy), f(r), fill)
    if stroke:
        s += ' stroke="%s" stroke-width="%s"' % (stroke, f(sw))
    return s + extra + '/>'


def R(x, y, w, h, r, fill, stroke=None, sw=5, extra=''):
    s = '<rect x="%s" y="%s" width="%s" height="%s" rx="%s" fill="%s"' % (f(x), f(y), f(w), f(h), f(r), fill)
    if stroke:
        s += ' stroke="%s" stroke-width="%s"' % (stroke, f(sw))
    return s + extra + '/>'


def line(d, stroke, sw, extra=''):
    return '<path d="%s" fill="none" stroke="%s" stroke-width="%s"%s/>' % (d, stroke, f(sw), extra)


def G(body, tr=None, extra=''):
    if tr:
        return '<g transform="%s"%s>%s</g>' % (tr, extra, body)
    return '<g%s>%s</g>' % (extra, body)


def rot(a, cx, cy):
    return ' transform="rotate(%s %s %s)"' % (f(a), f(cx), f(cy))


def hl(cx, cy, rx, ry, a=-30, op=0.4):
    return E(cx, cy, rx, ry, '#FFFFFF', extra=' opacity="%s"%s' % (op, rot(a, cx, cy)))


def eye(x, y, r, look=(0, 0)):
    x2, y2 = x + look[0], y + look[1]
    return (E(x, y, r, r * 1.15, DARK) +
            Ci(x2 - r * 0.33, y2 - r * 0.42, r * 0.42, '#FFFFFF') +
            Ci(x2 + r * 0.38, y2 + r * 0.4, r * 0.17, '#FFFFFF'))


def happy_eye(x, y, r, sw=5):
    # closed, smiling eye (an upward arch)
    return line('M%s,%s Q%s,%s %s,%s' % (f(x - r), f(y + r * 0.3), f(x), f(y - r * 0.9), f(x + r), f(y + r * 0.3)), DARK, sw)


def cheek(x, y, rx, ry=None, op=0.5):
    return E(x, y, rx, ry or rx * 0.62, '#FF7FA0', extra=' opacity="%s"' % op)


def smile(x, y, w, h, sw=5):
    return line('M%s,%s Q%s,%s %s,%s' % (f(x - w / 2), f(y), f(x), f(y + h), f(x + w / 2), f(y)), DARK, sw)


def open_smile(x, y, w, h, sw=4):
    d = 'M%s,%s Q%s,%s %s,%s Z' % (f(x - w / 2), f(y), f(x), f(y + h * 2), f(x + w / 2), f(y))
    return (P(d, '#8A2E4E') + E(x, y + h * 0.68, w * 0.2, h * 0.26, '#FF8FA8') +
            P(d, 'none', DARK, sw))


def cr(points, closed=False):
    """Catmull-Rom through points -> cubic path (without the leading M)."""
    n = len(points)
    out = []
    rng = range(n) if closed else range(n - 1)
    for i in rng:
        p0 = points[(i - 1) % n] if (closed or i > 0) else points[i]
        p1 = points[i]
        p2 = points[(i + 1) % n]
        p3 = points[(i + 2) % n] if (closed or i + 2 < n) else points[(i + 1) % n]
        c1 = (p1[0] + (p2[0] - p0[0]) / 6, p1[1] + (p2[1] - p0[1]) / 6)
        c2 = (p2[0] - (p3[0] - p1[0]) / 6, p2[1] - (p3[1] - p1[1]) / 6)
        out.append('C%s %s %s' % (pts([c1]), pts([c2]), pts([p2])))
    return ' '.join(out)


def smooth_closed(points):
    return 'M%s %s Z' % (pts([points[0]]), cr(points, closed=True))


def star_pts(cx, cy, ro, ri, n=5, a0=-90):
    res = []
    for i in range(2 * n):
        r = ro if i % 2 == 0 else ri
        a = math.radians(a0 + i * 180 / n)
        res.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return res


def round_star(cx, cy, ro, ri, n=5, a0=-90, k=0.28):
    """Star with softly rounded tips and valleys."""
    p = star_pts(cx, cy, ro, ri, n, a0)
    m = len(p)
    d = ''
    for i in range(m):
        a, b, c = p[i - 1], p[i], p[(i + 1) % m]
        s = (b[0] + (a[0] - b[0]) * k, b[1] + (a[1] - b[1]) * k)
        e = (b[0] + (c[0] - b[0]) * k, b[1] + (c[1] - b[1]) * k)
        d += ('M' if i == 0 else 'L') + pts([s]) + ' Q' + pts([b]) + ' ' + pts([e]) + ' '
    return d + 'Z'


def heart_path(cx, cy, w, h):
    """Heart with the notch at (cx, cy - h*0.3) and the tip at (cx, cy + h/2)."""
    x0, y0 = cx, cy
    hw = w / 2
    top = y0 - h / 2
    return ('M%s,%s C%s,%s %s,%s %s,%s C%s,%s %s,%s %s,%s C%s,%s %s,%s %s,%s C%s,%s %s,%s %s,%s Z' % (
        f(x0), f(y0 + h / 2),
        f(x0 - hw * 0.35), f(y0 + h * 0.28), f(x0 - hw), f(y0 + h * 0.05), f(x0 - hw), f(y0 - h * 0.18),
        f(x0 - hw), f(top - h * 0.06), f(x0 - hw * 0.1), f(top - h * 0.1), f(x0), f(y0 - h * 0.24),
        f(x0 + hw * 0.1), f(top - h * 0.1), f(x0 + hw), f(top - h * 0.06), f(x0 + hw), f(y0 - h * 0.18),
        f(x0 + hw), f(y0 + h * 0.05), f(x0 + hw * 0.35), f(y0 + h * 0.28), f(x0), f(y0 + h / 2)))


def blob(circles, fill, stroke, sw=5):
    """Union of circles with one outline around the union."""
    a = ''.join(Ci(x, y, r + sw / 2, stroke) for x, y, r in circles)
    b = ''.join(Ci(x, y, r - sw / 2, fill) for x, y, r in circles)
    # the union may leave pinholes between the inner circles; plug the middle
    n = len(circles)
    mx, my = sum(c[0] for c in circles) / n, sum(c[1] for c in circles) / n
    b += Ci(mx, my, min(c[2] for c in circles) * 0.8, fill)
    return a + b


def bubble_text(glyphs, fillcolors, outcolors, sw, ow):
    pass
