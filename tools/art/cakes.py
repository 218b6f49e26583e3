from lib import *
from chars import thick_line


def plate(cx, cy, rx, ry):
    return (E(cx, cy + 6, rx, ry, '#D9D0E6') + E(cx, cy, rx, ry, '#FFFFFF', '#A99CBC', 5) +
            E(cx, cy - 3, rx * 0.8, ry * 0.55, '#F1ECF7'))


def drip_edge(x0, x1, cy, rx, ry, offs):
    """Points along the front lower edge of an ellipse (right to left) with drips hanging by offs."""
    n = len(offs)
    res = []
    for i, o in enumerate(offs):
        u = 1 - 2 * i / (n - 1)
        x = (x0 + x1) / 2 + u * rx
        y = cy + ry * math.sqrt(max(0.0, 1 - u * u)) + o
        res.append((x, y))
    return res


def drip_path(edge, drips):
    """edge: points right to left (x decreasing). drips: (x, width, depth). Returns path text from edge[0]."""
    def y_at(x):
        for (x1, y1), (x2, y2) in zip(edge, edge[1:]):
            if x2 <= x <= x1:
                t = (x1 - x) / (x1 - x2) if x1 != x2 else 0
                return y1 + (y2 - y1) * t
        return edge[-1][1] if x < edge[-1][0] else edge[0][1]
    out = ''
    cur = edge[0][0]
    for x, w, dp in sorted(drips, key=lambda d: -d[0]):
        xr, xl = x + w / 2, x - w / 2
        for px, py in edge:
            if xr + 5 < px < cur:
                out += ' L' + pts([(px, py)])
        yr, yl = y_at(xr), y_at(xl)
        bottom = max(yr, yl) + dp
        r = w / 2
        out += ' L%s Q%s %s' % (pts([(xr + 5, y_at(xr + 5))]), pts([(xr, yr)]), pts([(xr, yr + 6)]))
        out += ' L%s A%s,%s 0 0 1 %s' % (pts([(xr, bottom - r)]), f(r), f(r), pts([(xl, bottom - r)]))
        out += ' L%s Q%s %s' % (pts([(xl, yl + 6)]), pts([(xl, yl)]), pts([(xl - 5, y_at(xl - 5))]))
        cur = xl - 5
    for px, py in edge:
        if px < cur:
            out += ' L' + pts([(px, py)])
    return out


def ellipse_front(cx, cy, rx, ry, n=24):
    return [(cx + rx * math.cos(math.pi * i / n), cy + ry * math.sin(math.pi * i / n)) for i in range(n + 1)]


def frosting(cx, cy, rx, ry, drips, fill, out, top=None, sw=5):
    edge = ellipse_front(cx, cy, rx, ry)
    d = 'M%s A%s,%s 0 0 1 %s' % (pts([(cx - rx, cy)]), f(rx), f(ry), pts([(cx + rx, cy)]))
    d += drip_path(edge, [(cx + u * rx, w, dp) for u, w, dp in drips]) + ' Z'
    s = P(d, fill, out, sw)
    s += E(cx, cy, rx * 0.86, ry * 0.72, top or fill)
    s += hl(cx - rx * 0.45, cy - ry * 0.35, rx * 0.3, ry * 0.22, -8, 0.45)
    return s


def tier(cx, top, bottom, rx, ry, body, out, band=None):
    d = 'M%s,%s V%s A%s,%s 0 0 0 %s,%s V%s Z' % (f(cx - rx), f(top), f(bottom), f(rx), f(ry), f(cx + rx), f(bottom), f(top))
    s = P(d, body, out)
    if band:
        y = (top + bottom) / 2 + 6
        s += P('M%s,%s A%s,%s 0 0 0 %s,%s V%s A%s,%s 0 0 1 %s,%s Z' % (
            f(cx - rx + 2.5), f(y), f(rx - 2.5), f(ry), f(cx + rx - 2.5), f(y), f(y + 13), f(rx - 2.5), f(ry), f(cx - rx + 2.5), f(y + 13)), band)
    return s


def sprinkles(items):
    s = ''
    cols = ['#FFE066', '#5EC8F2', '#7BD389', '#FFFFFF', '#B39CD0']
    for i, (x, y, a) in enumerate(items):
        s += R(x - 7, y - 2.5, 14, 5, 2.5, cols[i % len(cols)], extra=rot(a, x, y))
    return s


def cherry_top(x, y, r=17):
    return (thick_line('M%s,%s Q%s,%s %s,%s' % (f(x), f(y - r + 2), f(x + 4), f(y - r - 16), f(x + 16), f(y - r - 26)), '#5DAA62', '#2F7D3A', 4, 3) +
            Ci(x, y, r, '#F2505F', '#A9283A', 4.5) + hl(x - r * 0.35, y - r * 0.35, r * 0.35, r * 0.22, -35, 0.6))


def dollop(x, y, s=1.0):
    return blob([(x - 14 * s, y + 2 * s, 11 * s), (x + 14 * s, y + 2 * s, 11 * s), (x, y - 2 * s, 13 * s), (x, y - 14 * s, 8 * s)],
                '#FFFFFF', '#C9B8C8', 4)


# ------------------------------------------------------------- round cake 320x300
def cake_round(decorated):
    cx = 160
    s = plate(cx, 262, 148, 26)
    s += tier(cx, 112, 236, 120, 30, '#FFE2AE', '#C98B2B', band='#FF9FB5')
    s += frosting(cx, 112, 120, 36, [(0.78, 22, 26), (0.4, 26, 40), (0.02, 24, 30), (-0.36, 26, 44), (-0.74, 22, 28)], '#FF86A6', '#C73E66', '#FFA3BB')
    if decorated:
        s += sprinkles([(112, 104, 30), (140, 124, -40), (196, 102, 70), (214, 122, 10), (178, 130, -20), (126, 98, 80), (168, 96, 20), (100, 120, -60)])
        s += dollop(96, 124, 0.9) + dollop(224, 124, 0.9)
        s += cherry_top(cx, 104, 19)
    return s


# ------------------------------------------------------------- tall cake 300x380
def cake_tall(decorated):
    cx = 150
    s = plate(cx, 344, 140, 24)
    s += tier(cx, 224, 318, 116, 28, '#8EDB9A', '#3F9A55', band='#FFF4E0')
    s += frosting(cx, 224, 116, 30, [(0.78, 20, 22), (0.42, 24, 32), (0.04, 22, 24), (-0.36, 24, 34), (-0.74, 20, 22)], '#FFF4E0', '#CFAE82', '#FFFFFF')
    s += tier(cx, 118, 222, 78, 22, '#8EDB9A', '#3F9A55', band='#FFF4E0')
    s += frosting(cx, 118, 78, 24, [(0.68, 20, 22), (0.2, 22, 30), (-0.28, 22, 24), (-0.7, 18, 20)], '#FFF4E0', '#CFAE82', '#FFFFFF')
    if decorated:
        s += sprinkles([(112, 112, 30), (130, 128, -40), (176, 110, 70), (190, 126, 10), (160, 132, -20)])
        for x, y in ((70, 276), (110, 290), (150, 294), (190, 290), (230, 276), (100, 178), (150, 186), (200, 178)):
            s += Ci(x, y, 7, '#FF86A6', '#C73E66', 3)
        s += P(round_star(cx, 92, 30, 14), '#FFD95F', '#C98B2B', 4.5) + hl(cx - 8, 82, 7, 4, -30, 0.6)
    return s


# ------------------------------------------------------------- heart cake 320x300
def heart_xy(t, cx, cy, sx, sy):
    return (cx + sx * 16 * math.sin(t) ** 3,
            cy - sy * (13 * math.cos(t) - 5 * math.cos(2 * t) - 2 * math.cos(3 * t) - math.cos(4 * t)))


def cake_heart(decorated):
    cx, cy, sx, sy, depth = 160, 116, 7.4, 4.3, 62
    s = plate(cx, 262, 150, 26)
    top = [heart_xy(-math.pi / 2 + math.pi * i / 24, cx, cy, sx, sy) for i in range(25)]
    bot = [heart_xy(math.pi / 2 + math.pi * i / 24, cx, cy, sx, sy) for i in range(25)]
    sil = top + [(x, y + depth) for x, y in bot]
    s += P('M%s L%s Z' % (pts([sil[0]]), pts(sil[1:])), '#FFF0D6', '#C9A27A')
    band = [(x, y + depth * 0.55) for x, y in bot]
    band2 = [(x, y + depth * 0.55 + 12) for x, y in reversed(bot)]
    s += P('M%s L%s Z' % (pts([band[0]]), pts(band[1:] + band2)), '#FF9FB5')
    # frosting: the top face and drips over the front
    d = 'M%s L%s' % (pts([top[0]]), pts(top[1:]))
    d += drip_path(bot, [(cx + 84, 20, 22), (cx + 40, 24, 28), (cx - 14, 22, 20), (cx - 56, 24, 30), (cx - 96, 18, 18)]) + ' Z'
    s += P(d, '#CDB8EA', '#7A62A0')
    inner = [heart_xy(2 * math.pi * i / 40, cx, cy + 4, sx * 0.82, sy * 0.76) for i in range(40)]
    s += P('M%s L%s Z' % (pts([inner[0]]), pts(inner[1:])), '#DCCBF2')
    s += hl(cx - 62, cy - 24, 26, 12, -25, 0.5)
    if decorated:
        s += sprinkles([(112, 104, 30), (140, 130, -40), (200, 98, 70), (214, 120, 10), (176, 140, -20), (102, 86, 80), (224, 86, 20)])
        s += P(heart_path(cx, 104, 44, 38), '#FF6F91', '#C73E66', 4.5) + hl(cx - 10, 94, 7, 4, -30, 0.6)
    return s


# ------------------------------------------------------------- candle and fire
def candle():
    s = R(9, 24, 26, 102, 8, '#FFFFFF')
    for y in range(40, 122, 20):
        s += P('M9,%s L35,%s L35,%s L9,%s Z' % (f(y), f(y - 10), f(y - 1), f(y + 9)), '#FF86A6')
    s += R(9, 24, 26, 102, 8, 'none', '#C73E66', 4.5)
    s += hl(16, 50, 3, 12, 0, 0.6)
    s += line('M22,24 Q21,16 23,10', DARK, 4)
    return s


def flame(bend):
    tip = 12 + bend
    d = 'M%s,2 C%s,10 22,16 22,24 C22,30 17,34 12,34 C7,34 2,30 2,24 C2,16 %s,10 %s,2 Z' % (
        f(tip), f(tip + 6 - bend * 0.3), f(tip - 6 - bend * 0.3), f(tip))
    di = 'M%s,12 C%s,17 17,21 17,26 C17,29 15,31 12,31 C9,31 7,29 7,26 C7,21 %s,17 %s,12 Z' % (
        f(12 + bend * 0.6), f(12 + bend * 0.6 + 3), f(12 + bend * 0.6 - 3), f(12 + bend * 0.6))
    return P(d, '#FFB347', '#E0702A', 2.5) + P(di, '#FFF3B0')


def smoke_puff():
    s = ''
    for x, y, r in ((40, 80, 17), (28, 54, 13), (46, 32, 10), (34, 13, 7)):
        s += Ci(x, y, r, '#EEE9F4', '#A99CBC', 4)
    return G(s, extra=' opacity=".9"')


def wind_puff():
    s = ''
    for d, w in (('M96,34 C120,22 140,30 150,40 C158,48 170,44 174,36', 7), ('M104,56 C130,52 150,58 172,60', 7),
                 ('M96,78 C120,90 140,84 150,74 C158,66 170,70 174,78', 7)):
        s += line(d, '#2B8DB8', w + 6) + line(d, '#DDF4FD', w)
    s += blob([(48, 56, 30), (78, 38, 22), (84, 74, 22), (104, 56, 18), (26, 62, 18)], '#FFFFFF', '#2B8DB8', 5)
    s += hl(40, 40, 12, 6, -30, 0.9)
    return s
