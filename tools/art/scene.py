from lib import *
from chars import thick_line, face
from cakes import cake_round


def cloud(x, y, s=1.0, out='#9CCFE6'):
    c = [(x, y, 46 * s), (x - 50 * s, y + 16 * s, 32 * s), (x + 52 * s, y + 14 * s, 36 * s), (x + 18 * s, y - 26 * s, 34 * s),
         (x - 24 * s, y - 14 * s, 30 * s), (x + 88 * s, y + 24 * s, 22 * s), (x - 84 * s, y + 28 * s, 20 * s)]
    return blob(c, '#FFFFFF', out, 6) + hl(x - 36 * s, y - 18 * s, 22 * s, 9 * s, -15, 0.9)


def sun(x, y, r=90):
    s = Ci(x, y, r * 1.65, '#FFF6C8', extra=' opacity=".55"')
    for i in range(10):
        a = i * 36
        s += P('M%s,%s L%s,%s L%s,%s Z' % (f(x - 14), f(y - r - 12), f(x), f(y - r - 46), f(x + 14), f(y - r - 12)),
               '#FFD86B', '#E8A33A', 5, rot(a, x, y))
    s += Ci(x, y, r, '#FFD86B', '#E8A33A', 6) + hl(x - r * 0.4, y - r * 0.45, r * 0.3, r * 0.16, -35, 0.6)
    s += happy_eye(x - 30, y - 6, 14, 6) + happy_eye(x + 30, y - 6, 14, 6)
    s += smile(x, y + 24, 40, 18, 6) + cheek(x - 52, y + 18, 14) + cheek(x + 52, y + 18, 14)
    return s


def daisy(x, y, r=26, petal='#FFFFFF', po='#B8A8C8', center=('#FFD95F', '#C98B2B')):
    c = [(x + r * math.cos(math.radians(a)), y + r * math.sin(math.radians(a)), r * 0.62) for a in range(0, 360, 60)]
    return blob(c, petal, po, 5) + Ci(x, y, r * 0.55, center[0], center[1], 4.5)


def tulip(x, y, h, col):
    fc, oc = C[col]
    s = thick_line('M%s,%s Q%s,%s %s,%s' % (f(x), f(y), f(x + 6), f(y - h / 2), f(x), f(y - h)), '#6CC56F', '#2F7D3A', 8, 4)
    s += P('M%s,%s Q%s,%s %s,%s Q%s,%s %s,%s Z' % (f(x), f(y - h * 0.25), f(x + 40), f(y - h * 0.5), f(x + 34), f(y - h * 0.78),
                                                 f(x + 14), f(y - h * 0.5), f(x), f(y - h * 0.25)), '#6CC56F', '#2F7D3A', 4)
    s += P('M%s,%s Q%s,%s %s,%s L%s,%s L%s,%s L%s,%s L%s,%s Q%s,%s %s,%s Z' % (
        f(x - 26), f(y - h - 30), f(x - 28), f(y - h + 12), f(x), f(y - h + 12), f(x + 28), f(y - h + 12) if False else f(x + 26), f(y - h - 30),
        f(x + 13), f(y - h - 16), f(x), f(y - h - 34), f(x - 13), f(y - h - 16), f(x - 26), f(y - h - 30), f(x - 26), f(y - h - 30)), fc, oc, 5)
    return s


def tulip2(x, y, h, col):
    fc, oc = C[col]
    s = thick_line('M%s,%s Q%s,%s %s,%s' % (f(x), f(y), f(x + 6), f(y - h / 2), f(x), f(y - h)), '#6CC56F', '#2F7D3A', 8, 4)
    s += P('M%s,%s Q%s,%s %s,%s Q%s,%s %s,%s Z' % (f(x + 2), f(y - h * 0.2), f(x + 40), f(y - h * 0.45), f(x + 36), f(y - h * 0.75),
                                                 f(x + 14), f(y - h * 0.5), f(x + 2), f(y - h * 0.2)), '#6CC56F', '#2F7D3A', 4)
    top = y - h
    d = ('M%s,%s C%s,%s %s,%s %s,%s C%s,%s %s,%s %s,%s L%s,%s L%s,%s L%s,%s L%s,%s Z' % (
        f(x - 26), f(top - 30), f(x - 30), f(top), f(x - 14), f(top + 12), f(x), f(top + 12),
        f(x + 14), f(top + 12), f(x + 30), f(top), f(x + 26), f(top - 30),
        f(x + 13), f(top - 18), f(x), f(top - 36), f(x - 13), f(top - 18), f(x - 26), f(top - 30)))
    s += P(d, fc, oc, 5) + hl(x - 12, top - 10, 5, 10, 10, 0.5)
    return s


def grass(x, y, s=1.0):
    r = ''
    for dx, tx, ty in ((-12, -26, -34), (0, 2, -48), (12, 26, -36)):
        d = 'M%s,%s Q%s,%s %s,%s' % (f(x + dx * s), f(y), f(x + (dx + tx * 0.2) * s), f(y + ty * 0.6 * s), f(x + (dx + tx) * s), f(y + ty * s))
        r += line(d, '#3F9A55', 15 * s) + line(d, '#6CC56F', 7 * s)
    return r


def tree(x, y, s=1.0):
    r = R(x - 16 * s, y - 70 * s, 32 * s, 90 * s, 12 * s, '#C98B5B', '#8A5A34', 5)
    r += blob([(x, y - 130 * s, 62 * s), (x - 52 * s, y - 96 * s, 44 * s), (x + 54 * s, y - 98 * s, 46 * s), (x - 22 * s, y - 182 * s, 40 * s),
               (x + 30 * s, y - 176 * s, 42 * s)], '#6CC56F', '#3F9A55', 6)
    r += hl(x - 40 * s, y - 170 * s, 22 * s, 12 * s, -35, 0.35)
    for dx, dy in ((-30, -120), (26, -150), (40, -100)):
        r += Ci(x + dx * s, y + dy * s, 8 * s, '#FF6F91', '#C73E66', 3.5)
    return r


def fence(x0, x1, y, h=110):
    s = R(x0, y - h * 0.72, x1 - x0, 18, 8, '#FFF4E0', '#CFAE82', 5) + R(x0, y - h * 0.3, x1 - x0, 18, 8, '#FFF4E0', '#CFAE82', 5)
    x = x0 + 10
    while x + 40 <= x1:
        s += P('M%s,%s V%s Q%s,%s %s,%s Q%s,%s %s,%s V%s Z' % (f(x), f(y + 20), f(y - h + 20), f(x), f(y - h - 4), f(x + 20), f(y - h - 10),
                                                           f(x + 40), f(y - h - 4), f(x + 40), f(y - h + 20), f(y + 20)), '#FFF4E0', '#CFAE82', 5)
        x += 62
    return s


def bunting(x0, y0, x1, y1, sag, n, size=46, cols=('pink', 'peach', 'mint', 'sky', 'lilac')):
    cx, cy = (x0 + x1) / 2, (y0 + y1) / 2 + sag
    s = line('M%s,%s Q%s,%s %s,%s' % (f(x0), f(y0), f(cx), f(cy + sag), f(x1), f(y1)), '#8E77B4', 5)
    for i in range(n):
        t = (i + 0.5) / n
        px = (1 - t) ** 2 * x0 + 2 * t * (1 - t) * cx + t * t * x1
        py = (1 - t) ** 2 * y0 + 2 * t * (1 - t) * (cy + sag) + t * t * y1
        fc, oc = C[cols[i % len(cols)]]
        s += P('M%s,%s L%s,%s L%s,%s Z' % (f(px - size / 2), f(py), f(px + size / 2), f(py), f(px), f(py + size * 1.15)), fc, oc, 4.5)
    return s


def garden_backdrop():
    s = '<defs><linearGradient id="sky" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#7FD0F5"/><stop offset="1" stop-color="#DDF4FF"/></linearGradient></defs>'
    s += '<rect width="2200" height="1000" fill="url(#sky)"/>'
    s += sun(600, 350)
    s += cloud(820, 150, 1.0) + cloud(1480, 110, 0.85) + cloud(1900, 260, 0.75) + cloud(1150, 300, 0.55)
    s += P('M-10,660 C300,520 620,560 900,600 C1200,640 1420,520 1720,540 C1920,555 2100,600 2210,590 V1010 H-10 Z', '#B5E8A8', '#7CC47A', 6)
    s += tree(560, 600, 0.9) + tree(1680, 566, 1.0)
    s += blob([(140, 700, 70), (240, 690, 60), (60, 720, 60)], '#6CC56F', '#3F9A55', 6)
    s += blob([(2060, 700, 70), (1960, 694, 58), (2150, 720, 60)], '#6CC56F', '#3F9A55', 6)
    s += fence(0, 720, 790) + fence(1480, 2200, 790)
    s += P('M-10,770 C400,716 800,736 1100,742 C1400,748 1800,704 2210,754 V1010 H-10 Z', '#8EDB7E', '#4FA85C', 6)
    s += E(1100, 930, 700, 60, '#A4E494', extra=' opacity=".6"')
    for x, y, sc in ((120, 860, 1), (700, 820, 0.8), (900, 960, 0.9), (1320, 960, 0.9), (1500, 820, 0.8), (2080, 860, 1), (1100, 840, 0.7)):
        s += grass(x, y, sc)
    s += tulip2(300, 960, 90, 'pink') + tulip2(380, 980, 120, 'peach') + tulip2(540, 970, 80, 'lilac')
    s += daisy(450, 900, 24) + daisy(240, 920, 20, '#FFB0C4', '#D0607F') + daisy(620, 930, 22)
    s += tulip2(1660, 970, 84, 'lilac') + tulip2(1820, 980, 118, 'pink') + tulip2(1900, 960, 86, 'peach')
    s += daisy(1740, 900, 24) + daisy(1980, 920, 20, '#FFB0C4', '#D0607F') + daisy(1580, 930, 22)
    s += bunting(-20, 20, 740, 40, 40, 9) + bunting(740, 40, 1460, 40, 44, 9) + bunting(1460, 40, 2220, 20, 40, 9)
    return s


def table():
    s = E(550, 326, 520, 14, '#000000', extra=' opacity=".08"')
    s += R(90, 200, 44, 128, 14, '#D9A06A', '#9A5A34', 6) + R(966, 200, 44, 128, 14, '#D9A06A', '#9A5A34', 6)
    edge = []
    n = 22
    for i in range(n + 1):
        edge.append((1060 - i * (1020 / n), 236 if i % 2 else 252))
    d = 'M40,56 H1060 V236'
    for i in range(n):
        x1 = 1060 - (i + 1) * (1020 / n)
        xm = 1060 - (i + 0.5) * (1020 / n)
        d += ' Q%s,%s %s,%s' % (f(xm), f(262), f(x1), f(236))
    d += ' Z'
    s += P(d, '#FFFFFF', '#CFAE82', 6)
    d2 = 'M40,196 H1060 V236'
    for i in range(n):
        x1 = 1060 - (i + 1) * (1020 / n)
        xm = 1060 - (i + 0.5) * (1020 / n)
        d2 += ' Q%s,%s %s,%s' % (f(xm), f(262), f(x1), f(236))
    d2 += ' Z'
    s += P(d2, '#FF9FB5', '#C73E66', 5)
    for i in range(8):
        for j in range(2):
            x = 110 + i * 126 + (63 if j else 0)
            y = 96 + j * 50
            s += Ci(x, y, 11, '#FFD0DC')
    s += R(20, 24, 1060, 44, 22, '#FFF4E0', '#CFAE82', 6)
    s += hl(200, 38, 120, 5, 0, 0.6)
    return s


def run(reg):
    save('garden', 'garden_backdrop', 2200, 1000, garden_backdrop(), reg)
    save('garden', 'garden_table', 1100, 340, table(), reg)
