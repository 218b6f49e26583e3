"""The space party: a birthday on a friendly little moon under a navy-to-violet sky."""
import random
import re
from lib import *
from chars import thick_line, face, legs_body, arm
from pieces import mini_face
from cakes import drip_path, ellipse_front
import letters
from letters import sparkle, GLYPHS
from ui import balloon

OUT = 'space'
GOLD = ('#FFD95F', '#C98B2B')
GLASS = ('#BDEBFB', '#2B8DB8')
MOONC = ('#F6F2FF', '#A596CF')   # moon cream icing


def pp(*xy):
    return ','.join(f(v) for v in xy)


def ring_band(cx, cy, rx, ry, a, w, fill, out, half=False, ow=5):
    """Planet ring as a thick stroked ellipse; half=True gives only the near (lower) half."""
    if half:
        d = 'M%s A%s,%s 0 0 0 %s' % (pp(cx - rx, cy), f(rx), f(ry), pp(cx + rx, cy))
        cap = ' stroke-linecap="butt"'
    else:
        d = 'M%s A%s,%s 0 1 0 %s A%s,%s 0 1 0 %s' % (pp(cx - rx, cy), f(rx), f(ry), pp(cx + rx, cy), f(rx), f(ry), pp(cx - rx, cy))
        cap = ''
    body = line(d, out, w + 2 * ow, cap) + line(d, fill, w, cap)
    return G(body, 'rotate(%s %s %s)' % (f(a), f(cx), f(cy)))


def crescent(cx, cy, R, ix, iy, r):
    """Outer circle minus an offset inner circle, as one path."""
    dx, dy = ix - cx, iy - cy
    d = math.hypot(dx, dy)
    a = (R * R - r * r + d * d) / (2 * d)
    h = math.sqrt(max(0.0, R * R - a * a))
    mx, my = cx + a * dx / d, cy + a * dy / d
    p1 = (mx + h * dy / d, my - h * dx / d)
    p2 = (mx - h * dy / d, my + h * dx / d)
    return 'M%s A%s,%s 0 1 0 %s A%s,%s 0 0 1 %s Z' % (pp(*p1), f(R), f(R), pp(*p2), f(r), f(r), pp(*p1))


def ipath(d):
    """Whole-pixel coordinates: the sky holds many small stars and the file stays small."""
    return re.sub(r'-?\d+\.\d+', lambda m: str(int(round(float(m.group(0))))), d)


def gold_star(x, y, r, a=0, sw=4):
    d = round_star(x, y, r, r * 0.48, 5, -90 + a, 0.28)
    return P(ipath(d) if r >= 9 else d, GOLD[0], GOLD[1], sw)


def twinkle(x, y, r, col='#FFFFFF', out=None):
    """Four-pointed sparkle; without an outline for the sky."""
    d = 'M%s Q%s %s Q%s %s Q%s %s Q%s %s Z' % (
        pp(x, y - r), pp(x + r * 0.18, y - r * 0.18), pp(x + r, y), pp(x + r * 0.18, y + r * 0.18), pp(x, y + r),
        pp(x - r * 0.18, y + r * 0.18), pp(x - r, y), pp(x - r * 0.18, y - r * 0.18), pp(x, y - r))
    return P(d, col, out, 3) if out else P(d, col)


def moon_dollop(x, y, s=1.0):
    return blob([(x - 14 * s, y + 2 * s, 11 * s), (x + 14 * s, y + 2 * s, 11 * s), (x, y - 2 * s, 13 * s), (x, y - 14 * s, 8 * s)],
                MOONC[0], MOONC[1], 4)


# ================================================================ pieces 90x90
def p_rocket():
    s = ''
    s += P('M36,62 Q45,88 54,62 Z', '#FFB347', '#E0702A', 3) + P('M40,62 Q45,78 50,62 Z', '#FFF3B0')
    s += P('M31,44 L17,62 Q16,70 24,69 L32,64 Z', C['sky'][0], C['sky'][1], 3.5)
    s += P('M59,44 L73,62 Q74,70 66,69 L58,64 Z', C['sky'][0], C['sky'][1], 3.5)
    s += P('M45,4 C62,16 64,40 60,64 L30,64 C26,40 28,16 45,4 Z', '#FF7D9B', '#C73E66', 4)
    s += P('M45,4 C53,9 57,15 59,22 L31,22 C33,15 37,9 45,4 Z', '#FFE066', '#C9A227', 3.5)
    s += hl(37, 34, 3.5, 9, 8, 0.5)
    s += mini_face(45, 41, 3.6, 7, 7)
    return G(s, 'rotate(28 45 46)')


def p_moon():
    s = P(crescent(42, 46, 36, 62, 34, 28), '#FFF0A0', '#C9A227', 4)
    for x, y, r in ((22, 62, 4), (34, 76, 3), (14, 44, 2.5)):
        s += Ci(x, y, r, '#F2D870')
    s += hl(18, 32, 5, 8, 20, 0.6)
    s += eye(26, 50, 3.6) + eye(40, 58, 3.6)
    s += line('M26,64 Q33,70 38,66', DARK, 3) + cheek(19, 58, 4, 2.6, 0.6)
    return s


def p_planet():
    s = ring_band(45, 50, 37, 11, -16, 7, '#FF9FB5', '#C73E66', ow=3)
    s += Ci(45, 46, 26, '#B6A0E6', '#7A62A0', 4)
    s += P('M22,40 Q45,48 68,40 L70,47 Q45,55 20,47 Z', '#D2C2F2')
    s += hl(34, 32, 7, 4, -35, 0.6)
    s += ring_band(45, 50, 37, 11, -16, 7, '#FF9FB5', '#C73E66', half=True, ow=3)
    s += mini_face(45, 38, 3.6, 8, 7)
    return s


def p_comet():
    s = P('M24,46 C40,28 62,16 82,9 C73,24 62,40 48,62 Z', '#A8E2F8', '#2B8DB8', 3.5)
    s += P('M38,48 C52,36 66,26 80,16 C70,30 60,44 48,58 Z', '#FFFFFF', extra=' opacity=".8"')
    s += Ci(34, 58, 24, '#FFC75F', '#C98B2B', 4) + hl(26, 48, 6, 3.5, -35, 0.6)
    s += mini_face(34, 58, 3.6, 8, 7)
    return s


def p_ufo():
    s = E(45, 68, 16, 7, '#9D86C8', '#7A62A0', 3)
    s += line('M45,22 L45,16', '#7A62A0', 3) + Ci(45, 14, 4.5, '#FF86A6', '#C73E66', 2.5)
    s += P('M20,56 C20,16 70,16 70,56 Z', GLASS[0], GLASS[1], 3.5)
    s += hl(32, 32, 4, 8, 25, 0.8)
    s += mini_face(46, 40, 3.4, 7, 6)
    s += E(45, 60, 41, 11, '#B39CD0', '#7A62A0', 4)
    s += E(45, 57, 28, 4, '#D2C2F2')
    for x, c in ((16, '#FFE066'), (30, '#FF86A6'), (45, '#7BD389'), (60, '#FF86A6'), (74, '#FFE066')):
        s += Ci(x, 62 + (3 if 25 < x < 65 else 0), 3.6, c, '#7A62A0', 1.5)
    return s


def p_satellite():
    s = ''
    for x in (6, 60):
        s += line('M%s,45 L%s,45' % (f(x + 12), f(x + 14)), '#7A62A0', 4)
        s += R(x, 33, 24, 24, 4, '#7FD3F5', '#2B8DB8', 3.5)
        s += line('M%s,33 V57 M%s,45 H%s' % (f(x + 12), f(x), f(x + 24)), '#2B8DB8', 2.5)
    s += line('M28,45 H62', '#7A62A0', 4)
    s += line('M45,26 L50,16', '#7A62A0', 3) + Ci(51, 14, 4, '#FF86A6', '#C73E66', 2.5)
    s += R(30, 26, 30, 38, 10, '#FFC75F', '#C98B2B', 4) + hl(37, 33, 3, 5, 10, 0.6)
    s += mini_face(45, 42, 3.2, 6, 6)
    return G(s, 'rotate(-18 45 45)')


def p_galaxy():
    s = Ci(45, 45, 36, '#C9B2F2', '#7A62A0', 4)
    pts_ = []
    for i in range(20):
        t = i / 19 * 3.1 * math.pi
        r = 3 + t * 3.0
        pts_.append((45 + r * math.cos(t), 45 + r * math.sin(t)))
    d = 'M' + pp(*pts_[0]) + ' ' + cr(pts_)
    s += line(d, '#FF86A6', 7) + line(d, '#FFFFFF', 2.5, ' opacity=".7"')
    for x, y, r in ((20, 26, 4), (68, 22, 3.4), (72, 64, 4), (24, 70, 3), (46, 12, 2.6)):
        s += twinkle(x, y, r * 1.5, '#FFF6C0')
    s += hl(28, 28, 8, 4, -35, 0.55)
    return s


def p_telescope():
    s = line('M45,54 L26,84 M45,54 L64,84 M45,54 L45,86', '#7A62A0', 6) + line('M45,54 L26,84 M45,54 L64,84 M45,54 L45,86', '#B39CD0', 2.5)
    body = R(16, 30, 52, 20, 10, '#7FD3F5', '#2B8DB8', 4)
    body += R(60, 24, 16, 32, 7, '#FFC75F', '#C98B2B', 4)
    body += R(8, 34, 12, 12, 5, '#FF86A6', '#C73E66', 3.5)
    body += R(34, 30, 7, 20, 2, '#FFE066', '#C9A227', 2.5)
    body += hl(30, 35, 10, 2.5, 0, 0.7)
    s += G(body, 'rotate(-28 45 46)')
    s += Ci(45, 52, 6, '#B39CD0', '#7A62A0', 3)
    s += twinkle(76, 14, 6.5, '#FFE066', '#C9A227')
    return s


PIECES = [('rocket', p_rocket), ('moon', p_moon), ('planet', p_planet), ('comet', p_comet),
          ('ufo', p_ufo), ('satellite', p_satellite), ('galaxy', p_galaxy), ('telescope', p_telescope)]


def deco(fn):
    return moon_dollop(45, 72, 0.95) + G(fn(), 'translate(8,-3) scale(0.82)')


# ================================================================ cakes
def board(cx, cy, rx, ry):
    """Round cake board: a lilac plate with a rim of little gold dots."""
    s = E(cx, cy + 6, rx, ry, '#CBBFE6') + E(cx, cy, rx, ry, '#F1ECFB', '#8E77B4', 5)
    s += E(cx, cy - 3, rx * 0.8, ry * 0.55, '#FFFFFF', extra=' opacity=".6"')
    for i in range(9):
        u = -0.85 + i * 0.2125
        s += Ci(cx + u * rx * 0.93, cy + ry * 0.74 * math.sqrt(1 - u * u), 3, '#FFD95F')
    return s


def sphere_band(cx, cy, r, y1, y2, k=0.22):
    """A latitude band of a sphere seen a little from above, between heights y1 < y2."""
    def arc(y, rev):
        a = math.sqrt(max(0.0, r * r - (y - cy) ** 2))
        res = [(cx + a * u, y + a * k * math.sqrt(max(0.0, 1 - u * u))) for u in [i / 10 - 1 for i in range(21)]]
        return res[::-1] if rev else res

    def side(ya, yb, sign):
        ta, tb = math.asin((ya - cy) / r), math.asin((yb - cy) / r)
        return [(cx + sign * r * math.cos(ta + (tb - ta) * i / 6), cy + r * math.sin(ta + (tb - ta) * i / 6)) for i in range(1, 6)]
    p = arc(y1, False) + side(y1, y2, 1) + arc(y2, True) + side(y2, y1, -1)
    return 'M%s L%s Z' % (pts([p[0]]), pts(p[1:]))


def sprinkles(items, cols=('#FFE066', '#5EC8F2', '#FF86A6', '#FFFFFF', '#7BD389')):
    s = ''
    for i, (x, y, a) in enumerate(items):
        s += R(x - 7, y - 2.5, 14, 5, 2.5, cols[i % len(cols)], extra=rot(a, x, y))
    return s


def topper_star(x, y, r=24):
    return line('M%s,%s V%s' % (f(x), f(y + r * 0.5), f(y + r * 1.6)), '#C98B2B', 5) + gold_star(x, y, r, 0, 4.5) + \
        hl(x - r * 0.3, y - r * 0.3, r * 0.26, r * 0.15, -30, 0.6) + mini_face(x, y + 2, 2.8, 6, 5)


# ---- planet cake 320x300: a frosted ball with a candy ring
def cake_planet(decorated):
    cx, cy, r = 160, 150, 110
    s = board(cx, 264, 140, 24)
    ring = (cx, 170, 138, 38, -9)
    s += ring_band(*ring, 24, '#7BD389', '#3F9A55')
    s += Ci(cx, cy, r, '#FFC27A', '#C4762A', 5)
    s += P(sphere_band(cx, cy, r - 2.5, 96, 124), '#FF9FB5')
    s += P(sphere_band(cx, cy, r - 2.5, 186, 204), '#FFE2AE')
    s += P(sphere_band(cx, cy, r - 2.5, 138, 150), '#FFE2AE')
    # frosting cap with drips
    edge = [(cx + r * 0.86 * math.cos(math.pi * i / 20), 82 + 26 * math.sin(math.pi * i / 20)) for i in range(21)]
    d = 'M%s A%s,%s 0 0 1 %s' % (pp(*edge[-1]), f(r), f(r), pp(*edge[0]))
    d += drip_path(edge, [(cx + 68, 16, 16), (cx + 26, 20, 26), (cx - 18, 18, 18), (cx - 60, 20, 24)]) + ' Z'
    s += P(d, '#FFF4E0', '#CFAE82', 4.5)
    s += hl(cx - 46, 78, 24, 10, -25, 0.55)
    s += ring_band(*ring, 24, '#7BD389', '#3F9A55', half=True)
    s += G(line("M%s A138,38 0 0 0 %s" % (pp(cx - 138, 170), pp(cx + 138, 170)), '#C8F2C0', 6, ' stroke-dasharray="1 18"'),
           'rotate(-9 %s 170)' % f(cx))
    if decorated:
        s += sprinkles([(112, 112, 30), (134, 132, -40), (198, 108, 70), (214, 134, 10), (176, 144, -20), (100, 150, 80),
                        (230, 160, 20), (150, 116, 60), (120, 176, -10), (196, 186, 40)])
        s += moon_dollop(86, 196, 0.85) + moon_dollop(238, 186, 0.85)
        s += topper_star(cx, 34, 24)
    return s


# ---- rocket cake 300x380: standing on three fins, a porthole, a pink frosted nose
def cake_rocket(decorated):
    cx = 150
    s = board(cx, 348, 132, 22)
    for sx in (-1, 1):
        d = 'M%s,222 C%s,240 %s,280 %s,330 Q%s,342 %s,334 L%s,300 Z' % (
            f(cx + sx * 70), f(cx + sx * 104), f(cx + sx * 122), f(cx + sx * 124), f(cx + sx * 122), f(cx + sx * 108), f(cx + sx * 72))
        s += P(d, '#FF86A6', '#C73E66')
    rx, top, bot, ry = 78, 132, 318, 18
    s += P('M%s,%s V%s A%s,%s 0 0 0 %s,%s V%s Z' % (f(cx - rx), f(top), f(bot), f(rx), f(ry), f(cx + rx), f(bot), f(top)), '#FFF4E0', '#CFAE82')
    s += P('M%s,262 A%s,%s 0 0 0 %s,262 V282 A%s,%s 0 0 1 %s,282 Z' % (f(cx - rx + 2.5), f(rx), f(ry), f(cx + rx - 2.5), f(rx), f(ry), f(cx - rx + 2.5)),
           '#8FD6F5')
    for i in range(5):
        u = -0.8 + i * 0.4
        s += Ci(cx + u * rx, 272 + ry * math.sqrt(1 - u * u), 4, '#FFE066')
    s += hl(cx - 54, 220, 8, 40, 0, 0.5)
    # pink nose with drips over the body
    edge = ellipse_front(cx, top, rx + 3, ry)
    d = 'M%s C%s %s %s C%s %s %s' % (pp(cx - rx - 3, top), pp(cx - rx - 3, 80), pp(cx - 40, 50), pp(cx, 36),
                                   pp(cx + 40, 50), pp(cx + rx + 3, 80), pp(cx + rx + 3, top))
    d += drip_path(edge, [(cx + 56, 16, 14), (cx + 20, 20, 24), (cx - 24, 18, 16), (cx - 60, 18, 22)]) + ' Z'
    s += P(d, '#FF86A6', '#C73E66')
    s += hl(cx - 36, 84, 12, 22, 25, 0.45)
    s += Ci(cx, 40, 14, '#FFE066', '#C9A227', 4.5)
    # porthole
    s += Ci(cx, 196, 36, '#FFC75F', '#C98B2B', 5) + Ci(cx, 196, 25, GLASS[0], GLASS[1], 4)
    s += P('M%s A25,25 0 0 1 %s Q%s %s Z' % (pp(cx - 19, 184), pp(cx + 8, 172), pp(cx - 6, 180), pp(cx - 19, 184)), '#FFFFFF', extra=' opacity=".8"')
    for a in range(0, 360, 60):
        s += Ci(cx + 30.5 * math.cos(math.radians(a + 30)), 196 + 30.5 * math.sin(math.radians(a + 30)), 2.6, '#FFF0C0')
    if decorated:
        s += sprinkles([(104, 152, 30), (200, 150, -40), (96, 236, 70), (204, 232, 10), (120, 300, -20), (184, 304, 80), (150, 248, 20)])
        for x, y in ((98, 188), (202, 188)):
            s += gold_star(x, y, 13, 0, 3.5)
        s += topper_star(cx, 26, 18)
    return s


# ---- UFO cake 320x300: a frosted saucer with a jelly dome and candy lights
def cake_ufo(decorated):
    cx = 160
    s = board(cx, 266, 148, 24)
    s += E(cx, 224, 96, 32, '#9D86C8', '#6A5296')
    s += E(cx, 188, 152, 40, '#B39CD0', '#7A62A0')
    s += E(cx, 196, 138, 28, '#A58DCB')
    s += hl(cx - 96, 182, 24, 7, -6, 0.45)
    for i in range(7):
        u = -0.84 + i * 0.28
        x, y = cx + u * 138, 196 + 28 * math.sqrt(1 - u * u)
        s += Ci(x, y, 8.5, ('#FFE066', '#FF86A6', '#7BD389', '#8FD6F5')[i % 4], '#6A5296', 3.5)
        s += Ci(x - 2.5, y - 2.5, 2.5, '#FFFFFF', extra=' opacity=".8"')
    # frosted top shell with drips over the rim
    rx, ry, ty = 118, 28, 172
    edge = ellipse_front(cx, ty, rx, ry)
    d = 'M%s A%s,%s 0 0 1 %s' % (pp(cx - rx, ty), f(rx), f(ry), pp(cx + rx, ty))
    d += drip_path(edge, [(cx + 84, 14, 12), (cx + 40, 18, 20), (cx - 6, 16, 14), (cx - 50, 18, 20), (cx - 92, 14, 10)]) + ' Z'
    s += P(d, '#FFF4E0', '#CFAE82', 4.5)
    # jelly dome
    s += P('M%s A78,80 0 0 1 %s Q%s %s Z' % (pp(cx - 78, 172), pp(cx + 78, 172), pp(cx, 190), pp(cx - 78, 172)), GLASS[0], GLASS[1], 5)
    s += P('M%s A60,62 0 0 1 %s Q%s %s Z' % (pp(cx - 60, 168), pp(cx + 60, 168), pp(cx, 178), pp(cx - 60, 168)), '#D6F4FE')
    s += P('M%s Q%s %s Q%s %s Z' % (pp(cx - 58, 150), pp(cx - 52, 112), pp(cx - 18, 102), pp(cx - 40, 120), pp(cx - 58, 150)), '#FFFFFF', extra=' opacity=".85"')
    if decorated:
        s += sprinkles([(60, 176, 30), (96, 186, -40), (224, 186, 70), (260, 176, 10), (130, 190, -20), (196, 192, 80)])
        s += moon_dollop(cx - 30, 160, 0.7) + moon_dollop(cx + 34, 162, 0.7)
        s += Ci(cx + 4, 142, 14, '#7BD389', '#3F9A55', 4) + mini_face(cx + 4, 142, 3, 6, 5)
        s += topper_star(cx, 70, 22)
    return s


# ================================================================ candle 44x130
def candle():
    s = R(9, 24, 26, 102, 8, '#DCEFFD')
    for y in range(40, 122, 22):
        s += P('M9,%s L35,%s L35,%s L9,%s Z' % (f(y), f(y - 10), f(y - 1), f(y + 9)), '#B39CD0')
    s += R(9, 24, 26, 102, 8, 'none', '#7A62A0', 4.5)
    for y in (52, 96):
        s += P(round_star(22, y, 7, 3.4), '#FFD95F', '#C98B2B', 2)
    s += hl(15, 44, 2.5, 10, 0, 0.7)
    s += line('M22,24 Q21,16 23,10', DARK, 4)
    return s



# ================================================================ friends 250x330
def friend_alien():
    body = ('#8EE3A0', '#3F9A55')
    suit = ('#C9B2F2', '#7A62A0')
    cx = 125
    s = ''
    for sx, col in ((-1, C['pink']), (1, C['peach'])):
        x0, x1 = cx + sx * 38, cx + sx * 66
        s += thick_line('M%s,96 Q%s,56 %s,34' % (f(x0), f(x0 + sx * 4), f(x1)), body[0], body[1], 8, 4)
        s += Ci(x1, 30, 14, col[0], col[1], 4.5) + Ci(x1 - 4, 25, 4, '#FFFFFF', extra=' opacity=".8"')
    s += legs_body(cx, suit, None, by=270, feet_c=body, fy=312)
    s += E(cx, 280, 40, 26, '#E6DBF7')
    s += P(round_star(cx, 278, 16, 8), GOLD[0], GOLD[1], 3.5)
    s += arm(62, 266, 24, body) + arm(188, 266, -24, body)
    s += R(cx - 52, 218, 104, 20, 10, '#FFD95F', '#C98B2B', 4)
    for sx in (-1, 1):
        s += E(cx + sx * 100, 156, 18, 28, body[0], body[1], extra=rot(sx * 20, cx + sx * 100, 156))
    s += E(cx, 150, 100, 80, body[0], body[1]) + hl(cx - 52, 104, 26, 13)
    s += Ci(cx, 96, 6, '#6CCB80') + Ci(cx - 18, 104, 4, '#6CCB80') + Ci(cx + 20, 102, 4, '#6CCB80')
    s += face(cx, 148, 40, 21, mouth='open', cheeks=False, mw=30)
    s += E(cx - 62, 188, 17, 10, '#FF9FC0', extra=' opacity=".9"') + E(cx + 62, 188, 17, 10, '#FF9FC0', extra=' opacity=".9"')
    return s


def friend_robot():
    body = ('#CED3F4', '#6C6FB0')
    cx = 125
    s = line('M%s,70 L%s,40' % (f(cx), f(cx)), body[1], 6) + gold_star(cx, 32, 16, 0, 4)
    s += R(38, 250, 34, 60, 17, body[0], body[1], 5, rot(22, 55, 250)) + R(178, 250, 34, 60, 17, body[0], body[1], 5, rot(-22, 195, 250))
    s += Ci(44, 304, 14, '#FFC75F', '#C98B2B', 4) + Ci(206, 304, 14, '#FFC75F', '#C98B2B', 4)
    s += R(cx - 56, 298, 40, 24, 8, '#9DA3E0', body[1], 5) + R(cx + 16, 298, 40, 24, 8, '#9DA3E0', body[1], 5)
    s += R(cx - 66, 226, 132, 84, 30, body[0], body[1])
    s += R(cx - 40, 242, 80, 50, 14, '#EEF0FF', body[1], 4)
    s += P(heart_path(cx, 266, 28, 24), '#FF6F91', '#C73E66', 3.5)
    s += Ci(cx - 26, 254, 4, '#7BD389') + Ci(cx + 26, 254, 4, '#5EC8F2')
    for sx in (-1, 1):
        s += R(cx + sx * 104 - 14, 130, 28, 52, 12, '#FFC75F', '#C98B2B', 5)
    s += R(cx - 96, 72, 192, 156, 60, body[0], body[1]) + hl(cx - 52, 94, 26, 12, -20, 0.55)
    s += R(cx - 74, 96, 148, 110, 44, '#F4F6FF', body[1], 4)
    s += face(cx, 144, 36, 20, mouth=None)
    s += smile(cx, 180, 34, 14, 5)
    return s


def friend_puppy():
    suit = ('#FFFFFF', '#8E88B8')
    fur = ('#F2C28B', '#B07A45')
    cx = 125
    s = legs_body(cx, suit, None, by=268, feet_c=C['sky'], fy=312)
    s += R(cx - 34, 246, 68, 46, 12, '#DDF4FD', '#2B8DB8', 4)
    s += Ci(cx - 16, 262, 6, '#FF6F91') + Ci(cx, 262, 6, '#FFE066') + Ci(cx + 16, 262, 6, '#7BD389')
    s += R(cx - 22, 276, 44, 8, 4, '#8FD6F5')
    s += arm(60, 262, 26, suit) + arm(190, 262, -26, suit)
    s += Ci(46, 292, 14, C['sky'][0], C['sky'][1], 4) + Ci(204, 292, 14, C['sky'][0], C['sky'][1], 4)
    s += E(cx, 228, 80, 18, '#DDE3F3', '#8E88B8', 5)
    # head inside the helmet
    s += Ci(cx, 146, 104, '#EAF8FE', '#2B8DB8', 6)
    for sx in (-1, 1):
        x = cx + sx * 62
        s += E(x, 150, 22, 44, '#C98B5B', '#8A5A34', 5, rot(sx * -18, x, 130))
    s += E(cx, 150, 66, 60, fur[0], fur[1])
    s += E(cx + 26, 126, 20, 16, '#FFE6C8')
    s += E(cx, 176, 30, 20, '#FFE6C8')
    s += face(cx, 142, 28, 15, mouth=None, cheeks=True)
    s += E(cx, 166, 10, 7, DARK)
    s += line('M%s,176 Q%s,186 %s,176 Q%s,186 %s,176' % (f(cx - 14), f(cx - 7), f(cx), f(cx + 7), f(cx + 14)), DARK, 4)
    s += P('M%s,180 Q%s,198 %s,180 Z' % (f(cx - 6), f(cx), f(cx + 6)), '#FF8FA8', '#C73E66', 2.5)
    s += P('M%s,92 Q%s,60 %s,64 Q%s,76 %s,108 Z' % (f(cx - 88), f(cx - 64), f(cx - 30), f(cx - 64), f(cx - 84)), '#FFFFFF', extra=' opacity=".8"')
    s += Ci(cx + 74, 86, 7, '#FFFFFF', extra=' opacity=".8"')
    s += Ci(cx, 146, 104, 'none', '#2B8DB8', 6)
    return s


def friend_star():
    body = ('#FFE066', '#C98B2B')
    cx = 125
    s = ''
    for x, y, r in ((28, 70, 12), (222, 60, 9), (214, 300, 11), (30, 296, 8)):
        s += twinkle(x, y, r, '#FFF6C0', '#E0A43A')
    s += P(round_star(cx, 184, 124, 62, 5, -90, 0.3), body[0], body[1], 6)
    s += P(round_star(cx, 190, 96, 48, 5, -90, 0.3), '#FFF0A0')
    s += hl(cx - 46, 128, 18, 10, -35, 0.6)
    s += face(cx, 176, 30, 18, mouth='open', mw=26)
    s += P('M%s,72 C%s,54 %s,48 %s,62 Z M%s,72 C%s,54 %s,48 %s,62 Z' % (f(cx), f(cx - 12), f(cx - 32), f(cx - 30), f(cx), f(cx + 12), f(cx + 32), f(cx + 30)),
           '#8FD6F5', '#2B8DB8', 4)
    s += Ci(cx, 70, 8, '#B8E8FA', '#2B8DB8', 4)
    return s


def friend_bunny():
    fur = ('#F6F2FF', '#8E77B4')
    cape = ('#6FC3F0', '#2B8DB8')
    cx = 125
    s = P('M%s,214 C%s,250 %s,300 %s,318 L%s,318 C%s,300 %s,250 %s,214 Z' % (
        f(cx - 56), f(cx - 96), f(cx - 100), f(cx - 90), f(cx + 90), f(cx + 100), f(cx + 96), f(cx + 56)), cape[0], cape[1])
    for x, y in ((58, 290), (192, 286), (70, 250)):
        s += P(round_star(x, y, 8, 4), '#FFE066')
    # ears: one up, one flopped
    s += E(cx - 34, 64, 22, 56, fur[0], fur[1], extra=rot(-8, cx - 34, 100)) + E(cx - 34, 68, 10, 38, '#F6B8D8', extra=rot(-8, cx - 34, 100))
    s += P('M%s,96 C%s,30 %s,28 %s,50 C%s,66 %s,80 %s,104 Z' % (f(cx + 20), f(cx + 40), f(cx + 96), f(cx + 108), f(cx + 116), f(cx + 90), f(cx + 50)), fur[0], fur[1])
    s += P('M%s,92 C%s,44 %s,44 %s,56 C%s,68 %s,80 %s,96 Z' % (f(cx + 34), f(cx + 48), f(cx + 86), f(cx + 96), f(cx + 100), f(cx + 80), f(cx + 50)), '#F6B8D8')
    s += legs_body(cx, fur, '#FFFFFF', by=270, fy=312)
    s += arm(64, 264, 24, fur) + arm(186, 264, -24, fur)
    s += E(cx, 166, 96, 80, fur[0], fur[1]) + hl(cx - 48, 120, 26, 13)
    s += P(crescent(cx, 112, 16, cx + 8, 106, 13), '#FFD95F', '#C98B2B', 3.5)
    s += face(cx, 164, 38, 18, mouth=None)
    s += P('M%s,188 Q%s,182 %s,188 Q%s,198 %s,188 Z' % (f(cx - 10), f(cx), f(cx + 10), f(cx), f(cx - 10)), '#FF8FB8', '#C73E66', 3)
    s += line('M%s,200 Q%s,210 %s,200 Q%s,210 %s,200' % (f(cx - 16), f(cx - 8), f(cx), f(cx + 8), f(cx + 16)), DARK, 4.5)
    s += P('M%s,226 Q%s,238 %s,226 L%s,246 Q%s,252 %s,246 Z' % (f(cx - 50), f(cx), f(cx + 50), f(cx + 22), f(cx), f(cx - 22)), cape[0], cape[1], 4)
    s += P(round_star(cx, 236, 12, 6), GOLD[0], GOLD[1], 3)
    return s


FRIENDS = [('alien', friend_alien), ('robot', friend_robot), ('puppy', friend_puppy), ('star', friend_star), ('bunny', friend_bunny)]


# ================================================================ toys 400x400
def shadow(cx=200, y=376, rx=150):
    return E(cx, y, rx, 12, '#000000', extra=' opacity=".1"')


def toy_rocket():
    s = shadow(200, 380, 120)
    s += P('M170,318 Q200,392 230,318 Z', '#FFB347', '#E0702A', 5) + P('M182,318 Q200,366 218,318 Z', '#FFF3B0')
    for sx in (-1, 1):
        d = 'M%s,220 C%s,246 %s,300 %s,340 Q%s,352 %s,342 L%s,316 Z' % (
            f(200 + sx * 58), f(200 + sx * 104), f(200 + sx * 118), f(200 + sx * 116), f(200 + sx * 110), f(200 + sx * 96), f(200 + sx * 58))
        s += P(d, '#FF6F91', '#C73E66', 6)
    s += P('M166,300 L234,300 L246,326 Q200,340 154,326 Z', '#A9B8D6', '#6A7AA0', 5)
    s += P('M200,26 C262,70 272,170 258,312 L142,312 C128,170 138,70 200,26 Z', '#FFFFFF', '#8E88B8', 6)
    s += P('M200,26 C232,48 250,76 258,106 L142,106 C150,76 168,48 200,26 Z', '#FF6F91', '#C73E66', 6)
    s += P('M136,236 L264,236 L262,262 L138,262 Z', '#8FD6F5', '#2B8DB8', 5)
    s += Ci(200, 166, 38, '#FFC75F', '#C98B2B', 6) + Ci(200, 166, 26, GLASS[0], GLASS[1], 5)
    s += gold_star(200, 168, 13, 0, 3)
    s += hl(166, 140, 8, 40, 6, 0.5) + hl(180, 60, 8, 14, 30, 0.5)
    return s


def toy_rover():
    s = shadow(200, 370, 170)
    s += line('M270,140 L290,70', '#6A7AA0', 6) + P('M262,68 Q290,40 318,70 Q290,86 262,68 Z', '#FFFFFF', '#6A7AA0', 5) + Ci(290, 62, 6, '#FF6F91')
    s += thick_line('M120,150 L110,88', '#FFC75F', '#C98B2B', 6, 4) + P('M110,88 L150,98 L112,114 Z', '#FF6F91', '#C73E66', 4)
    s += P('M130,214 Q134,124 210,122 Q280,124 286,214 Z', GLASS[0], GLASS[1], 6)
    s += P('M156,196 Q160,146 204,142 Q190,156 182,196 Z', '#FFFFFF', extra=' opacity=".8"')
    s += R(40, 200, 320, 90, 40, '#7BD389', '#3F9A55', 6)
    s += R(60, 220, 280, 20, 10, '#A8E8B2')
    s += E(350, 240, 12, 16, '#FFE066', '#C9A227', 4)
    for x in (86, 200, 314):
        s += Ci(x, 310, 46, '#7A62A0', '#4E3A78', 6) + Ci(x, 310, 22, '#D9C9EE', '#7A62A0', 5) + Ci(x - 6, 304, 5, '#FFFFFF')
        for a in range(0, 360, 45):
            s += Ci(x + 38 * math.cos(math.radians(a)), 310 + 38 * math.sin(math.radians(a)), 3.5, '#9D86C8')
    s += hl(100, 216, 30, 8, -4, 0.5)
    return s


def toy_ufo():
    s = shadow(200, 372, 120)
    for x, a in ((130, 20), (270, -20)):
        s += thick_line('M%s,250 L%s,330' % (f(x), f(x + (-30 if a > 0 else 30))), '#A9B8D6', '#6A7AA0', 8, 5)
        s += E(x + (-30 if a > 0 else 30), 334, 22, 10, '#FF86A6', '#C73E66', 5)
    s += line('M200,96 L200,50', '#C73E66', 6) + gold_star(200, 44, 22, 0, 5)
    s += P('M110,200 C110,70 290,70 290,200 Z', GLASS[0], GLASS[1], 6)
    s += P('M132,180 C134,110 172,96 200,94 C170,120 160,150 160,180 Z', '#FFFFFF', extra=' opacity=".8"')
    s += E(200, 216, 176, 50, '#FF86A6', '#C73E66', 6)
    s += E(200, 200, 132, 24, '#FFB0C4')
    s += E(200, 248, 90, 22, '#E86488', '#C73E66', 5)
    for i in range(7):
        u = -0.84 + i * 0.28
        x, y = 200 + u * 158, 224 + 30 * math.sqrt(1 - u * u)
        s += Ci(x, y, 11, ('#FFE066', '#8FD6F5', '#7BD389')[i % 3], '#C73E66', 4)
    s += hl(90, 206, 26, 8, -10, 0.5)
    return s


def toy_star():
    s = shadow(200, 372, 130)
    s += P(round_star(200, 214, 176, 88, 5, -90, 0.32), '#FFD95F', '#C98B2B', 6)
    s += P(round_star(200, 214, 150, 75, 5, -90, 0.32), 'none', '#E0A43A', 3, ' stroke-dasharray="8 9"')
    s += hl(150, 140, 26, 13, -35, 0.55)
    s += face(200, 206, 40, 20, mouth='smile', mw=34)
    s += P('M252,288 L290,300 L286,326 L248,314 Z', '#8FD6F5', '#2B8DB8', 4) + Ci(272, 308, 4, '#FFFFFF')
    return s


def toy_stacker():
    s = shadow(200, 372, 130)
    s += R(186, 90, 28, 250, 14, '#FFE2AE', '#C98B2B', 5)
    s += P('M70,350 Q70,322 100,322 L300,322 Q330,322 330,350 Z', '#B39CD0', '#7A62A0', 6)
    for y, rx, col in ((300, 120, 'pink'), (254, 102, 'peach'), (212, 86, 'yellow'), (174, 70, 'mint'), (140, 56, 'sky')):
        fc, oc = C[col]
        s += E(200, y, rx, 26, fc, oc, 6) + hl(200 - rx * 0.55, y - 8, rx * 0.22, 6, -8, 0.55)
    s += gold_star(200, 84, 38, 0, 5.5) + hl(186, 70, 9, 5, -30, 0.6)
    s += mini_face(200, 88, 4.5, 10, 9)
    return s


def toy_helmet():
    s = shadow(200, 372, 140)
    s += line('M280,90 L306,44', '#6A7AA0', 6) + Ci(308, 40, 12, '#FF6F91', '#C73E66', 5)
    s += R(84, 300, 232, 56, 26, '#A9B8D6', '#6A7AA0', 6)
    s += Ci(200, 198, 140, '#FFFFFF', '#8E88B8', 6)
    s += R(58, 172, 26, 70, 12, '#8FD6F5', '#2B8DB8', 5) + R(316, 172, 26, 70, 12, '#8FD6F5', '#2B8DB8', 5)
    s += P('M96,196 C96,120 150,100 200,100 C250,100 304,120 304,196 C304,256 250,270 200,270 C150,270 96,256 96,196 Z', '#FFC75F', '#C98B2B', 6)
    s += P('M122,196 C122,140 160,124 200,124 C170,140 150,170 152,230 C134,224 122,212 122,196 Z', '#FFE9A8', extra=' opacity=".9"')
    s += twinkle(252, 172, 16, '#FFFFFF')
    s += twinkle(226, 222, 9, '#FFFFFF')
    s += hl(130, 92, 26, 10, -30, 0.6)
    for x, col in ((150, '#FF6F91'), (200, '#FFE066'), (250, '#7BD389')):
        s += Ci(x, 328, 9, col)
    return s


TOYS = [('rocket', toy_rocket), ('rover', toy_rover), ('ufo', toy_ufo), ('star', toy_star), ('stacker', toy_stacker), ('helmet', toy_helmet)]


# ================================================================ presents 200x200
def present(col, ribbon, pattern):
    fc, oc = C[col]
    rf, ro = C[ribbon]
    s = P('M96,58 C70,24 44,34 54,58 C60,70 80,70 100,68 Z', rf, ro, 5) + P('M104,58 C130,24 156,34 146,58 C140,70 120,70 100,68 Z', rf, ro, 5)
    s += R(30, 100, 140, 88, 14, fc, oc, 5)
    for x, y in ((52, 126), (66, 164), (140, 124), (150, 166), (128, 150), (46, 150)):
        if pattern == 'star':
            s += P(round_star(x, y, 8, 4), '#FFF0A0', extra=' opacity=".9"')
        else:
            s += Ci(x, y, 6, '#FFFFFF', extra=' opacity=".6"')
    s += R(20, 66, 160, 40, 14, fc, oc, 5)
    s += R(86, 100, 28, 88, 4, rf, ro, 4) + R(84, 66, 32, 40, 6, rf, ro, 4)
    s += gold_star(100, 62, 17, 0, 4)
    s += hl(48, 80, 14, 5, -6, 0.5) + hl(50, 124, 8, 18, 4, 0.3)
    return s


PRESENTS = [('lilac', 'lilac', 'mint', 'star'), ('sky', 'sky', 'pink', 'dot'), ('peach', 'peach', 'lilac', 'star')]



# ================================================================ backdrop, table, tray
def sky_grad(gid, h):
    return ('<linearGradient id="%s" x1="0" y1="0" x2="0" y2="%d" gradientUnits="userSpaceOnUse"><stop offset="0" stop-color="#262C6C"/>'
            '<stop offset=".45" stop-color="#3E3A8E"/><stop offset=".8" stop-color="#6A4DAE"/><stop offset="1" stop-color="#8663BE"/></linearGradient>' % (gid, h))


def ringed_planet(x, y, r, body=('#FFC27A', '#C4762A'), ring=('#FF9FB5', '#C73E66'), band='#FFE2AE', face_=True):
    rr = (x, y + r * 0.1, r * 1.65, r * 0.42, -14)
    s = ring_band(*rr, r * 0.24, ring[0], ring[1], ow=5)
    s += Ci(x, y, r, body[0], body[1], 6)
    s += P(sphere_band(x, y, r - 3, y - r * 0.42, y - r * 0.2), band)
    s += P(sphere_band(x, y, r - 3, y + r * 0.45, y + r * 0.62), band)
    s += hl(x - r * 0.42, y - r * 0.5, r * 0.28, r * 0.14, -35, 0.55)
    if face_:
        s += happy_eye(x - r * 0.32, y + r * 0.02, r * 0.14, 6) + happy_eye(x + r * 0.32, y + r * 0.02, r * 0.14, 6)
        s += smile(x, y + r * 0.24, r * 0.36, r * 0.16, 6) + cheek(x - r * 0.56, y + r * 0.2, r * 0.13) + cheek(x + r * 0.56, y + r * 0.2, r * 0.13)
    s += ring_band(*rr, r * 0.24, ring[0], ring[1], half=True, ow=5)
    return s


def spotted_planet(x, y, r, body, spot):
    s = Ci(x, y, r, body[0], body[1], 6)
    for dx, dy, k in ((-0.35, 0.3, 0.22), (0.3, -0.2, 0.16), (0.4, 0.42, 0.12), (-0.1, -0.5, 0.1)):
        s += Ci(x + dx * r, y + dy * r, r * k, spot)
    return s + hl(x - r * 0.42, y - r * 0.46, r * 0.28, r * 0.15, -35, 0.55)


def garland(x0, y0, x1, y1, sag, n, size=30):
    """A string of hanging stars and little planets."""
    cx, cy = (x0 + x1) / 2, (y0 + y1) / 2 + sag
    s = line('M%s Q%s %s' % (pp(x0, y0), pp(cx, cy + sag), pp(x1, y1)), '#C9B8F2', 4)
    cols = ['pink', 'peach', 'mint', 'sky', 'lilacl']
    for i in range(n):
        t = (i + 0.5) / n
        px = (1 - t) ** 2 * x0 + 2 * t * (1 - t) * cx + t * t * x1
        py = (1 - t) ** 2 * y0 + 2 * t * (1 - t) * (cy + sag) + t * t * y1
        s += line('M%s V%s' % (pp(px, py), f(py + size * 0.6)), '#C9B8F2', 3)
        if i % 2 == 0:
            s += gold_star(px, py + size * 1.3, size * 0.85, (i * 7) % 20 - 10, 4)
        else:
            fc, oc = C[cols[(i // 2) % 5]]
            s += Ci(px, py + size * 1.25, size * 0.6, fc, oc, 4) + Ci(px - size * 0.2, py + size * 1.05, size * 0.14, '#FFFFFF', extra=' opacity=".7"')
    return s


def crater(x, y, rx, ry, base):
    return E(x, y - ry * 0.25, rx, ry, '#FFFFFF', extra=' opacity=".22"') + E(x, y, rx * 0.92, ry * 0.8, base)


def crystals(x, y, s=1.0, cols=('mint', 'pink', 'sky')):
    r = ''
    for (dx, h, w, a), col in zip(((-26, 70, 26, -16), (26, 62, 24, 18), (0, 96, 30, 0)), cols):
        fc, oc = C[col]
        X, H, W = x + dx * s, h * s, w * s
        d = 'M%s L%s L%s L%s L%s Z' % (pp(X - W / 2, y), pp(X - W / 2, y - H * 0.72), pp(X, y - H), pp(X + W / 2, y - H * 0.72), pp(X + W / 2, y))
        r += P(d, fc, oc, 5, rot(a, X, y))
        r += P('M%s L%s L%s Z' % (pp(X - W * 0.22, y - H * 0.15), pp(X - W * 0.22, y - H * 0.68), pp(X - W * 0.02, y - H * 0.86)), '#FFFFFF', extra=' opacity=".45"' + rot(a, X, y))
    return r


def big_rocket(x, y, s=1.0):
    """A parked rocket, base centre at (x, y)."""
    def X(v):
        return f(x + v * s)

    def Y(v):
        return f(y + v * s)
    r = ''
    for sx in (-1, 1):
        r += P('M%s,%s C%s,%s %s,%s %s,%s Q%s,%s %s,%s L%s,%s Z' % (X(sx * 56), Y(-150), X(sx * 100), Y(-120), X(sx * 112), Y(-60), X(sx * 108), Y(-10),
                                                                X(sx * 100), Y(2), X(sx * 88), Y(-8), X(sx * 56), Y(-40)), '#FF6F91', '#C73E66', 6)
    r += P('M%s,%s C%s,%s %s,%s %s,%s L%s,%s C%s,%s %s,%s %s,%s Z' % (X(0), Y(-330), X(80), Y(-280), X(78), Y(-120), X(64), Y(-30), X(-64), Y(-30),
                                                                X(-78), Y(-120), X(-80), Y(-280), X(0), Y(-330)), '#FFFFFF', '#8E88B8', 6)
    r += P('M%s,%s C%s,%s %s,%s %s,%s L%s,%s C%s,%s %s,%s %s,%s Z' % (X(0), Y(-330), X(38), Y(-306), X(58), Y(-280), X(68), Y(-250), X(-68), Y(-250),
                                                                X(-58), Y(-280), X(-38), Y(-306), X(0), Y(-330)), '#FF6F91', '#C73E66', 6)
    r += P('M%s,%s L%s,%s L%s,%s L%s,%s Z' % (X(-76), Y(-104), X(76), Y(-104), X(72), Y(-80), X(-72), Y(-80)), '#8FD6F5', '#2B8DB8', 5)
    r += Ci(x, y - 190 * s, 34 * s, '#FFC75F', '#C98B2B', 6) + Ci(x, y - 190 * s, 23 * s, GLASS[0], GLASS[1], 5)
    r += gold_star(x, y - 188 * s, 11 * s, 0, 3)
    r += P('M%s,%s L%s,%s L%s,%s Q%s,%s %s,%s Z' % (X(-30), Y(-32), X(30), Y(-32), X(38), Y(-8), X(0), Y(2), X(-38), Y(-8)), '#A9B8D6', '#6A7AA0', 5)
    r += hl(x - 40 * s, y - 200 * s, 7 * s, 40 * s, 4, 0.5)
    return r


def dome_house(x, y, s=1.0):
    r = P('M%s A%s,%s 0 0 1 %s Z' % (pp(x - 120 * s, y), f(120 * s), f(110 * s), pp(x + 120 * s, y)), '#F4F0FF', '#8E77B4', 6)
    r += P('M%s A%s,%s 0 0 1 %s' % (pp(x - 84 * s, y - 58 * s), f(100 * s), f(80 * s), pp(x + 84 * s, y - 58 * s)), 'none', '#D2C2F2', 5)
    r += P('M%s V%s A%s,%s 0 0 1 %s V%s Z' % (pp(x - 28 * s, y), f(y - 50 * s), f(28 * s), f(28 * s), pp(x + 28 * s, y - 50 * s), f(y)), '#FFC75F', '#C98B2B', 5)
    for dx in (-72, 72):
        r += Ci(x + dx * s, y - 44 * s, 16 * s, '#FFE9A0', '#C98B2B', 4)
    r += line('M%s V%s' % (pp(x + 40 * s, y - 104 * s), f(y - 160 * s)), '#8E77B4', 5) + P('M%s L%s L%s Z' % (
        pp(x + 40 * s, y - 160 * s), pp(x + 84 * s, y - 146 * s), pp(x + 40 * s, y - 130 * s)), '#7BD389', '#3F9A55', 4)
    r += hl(x - 64 * s, y - 80 * s, 24 * s, 10 * s, -35, 0.6)
    return r


def sky_stars(rnd, x0, x1, y0, y1, calm, n_dots, n_stars, n_twinkles, big=1.0, avoid=()):
    def free(x, y):
        return all(math.hypot(x - ax, y - ay) > ar for ax, ay, ar in avoid)
    s = ''
    for i in range(n_dots):
        x, y = rnd.uniform(x0, x1), rnd.uniform(y0, y1)
        if not free(x, y):
            continue
        s += Ci(x, y, rnd.choice((2, 2.5, 3, 3.5)), ('#F4F0FF', '#FFF0A0', '#D9C9EE')[i % 3])
    placed = 0
    while placed < n_stars + n_twinkles:
        x, y = rnd.uniform(x0, x1), rnd.uniform(y0, y1)
        if (calm[0] < x < calm[2] and calm[1] < y < calm[3]) or not free(x, y):
            continue
        if placed < n_stars:
            s += gold_star(x, y, rnd.uniform(11, 20) * big, rnd.uniform(-20, 20), 4)
        else:
            s += twinkle(x, y, rnd.uniform(10, 18) * big, '#FFFFFF')
        placed += 1
    return s


def shooting_star(x, y, l, a):
    d = 'M%s L%s' % (pp(x, y), pp(x + l, y))
    s = line(d, '#FFFFFF', 10, ' opacity=".25"') + line(d, '#FFF0A0', 4, ' opacity=".7"')
    s += gold_star(x, y, 16, 0, 4)
    return G(s, 'rotate(%s %s %s)' % (f(a), f(x), f(y)))


def space_backdrop():
    rnd = random.Random(11)
    s = ('<defs>%s<radialGradient id="gl"><stop offset="0" stop-color="#B89BEA" stop-opacity=".45"/>'
         '<stop offset="1" stop-color="#B89BEA" stop-opacity="0"/></radialGradient></defs>'
         '<rect width="2200" height="1000" fill="url(#sk)"/>' % sky_grad('sk', 1000))
    s += E(1100, 700, 1000, 300, 'url(#gl)')
    s += sky_stars(rnd, 20, 2180, 150, 620, (600, 150, 1600, 640), 46, 13, 10,
                   avoid=((330, 300, 190), (1880, 250, 95), (1560, 140, 50), (760, 150, 40), (700, 330, 50), (170, 560, 150), (1990, 640, 130)))
    s += ringed_planet(330, 300, 105)
    s += spotted_planet(1880, 250, 66, C['mint'], '#A8E8B2')
    s += spotted_planet(1560, 140, 30, C['sky'], '#A8E2F8')
    s += spotted_planet(760, 150, 22, C['pink'], '#FFB0C4')
    s += P(crescent(700, 330, 34, 716, 318, 28), '#FFF0A0', '#C9A227', 5)
    s += shooting_star(1300, 210, 150, -20)
    s += garland(-20, 12, 740, 30, 30, 9) + garland(740, 30, 1460, 30, 34, 9) + garland(1460, 30, 2220, 12, 30, 9)
    # the little moon: a far hill and the near ground, with soft craters
    s += P('M-10,690 C260,600 560,620 860,650 C1160,680 1420,600 1720,610 C1940,618 2100,650 2210,650 V1010 H-10 Z', '#C9B8F2', '#8A70C8', 6)
    for x, y, rx in ((260, 680, 60), (640, 676, 40), (1500, 660, 50), (1180, 700, 34), (1960, 690, 56)):
        s += crater(x, y, rx, rx * 0.26, '#B8A4EA')
    s += big_rocket(170, 720, 0.9)
    s += dome_house(1990, 700, 0.9)
    s += P('M-10,790 C400,740 800,758 1100,764 C1400,770 1800,730 2210,776 V1010 H-10 Z', '#B39CEB', '#7F63C8', 6)
    s += E(1100, 930, 700, 60, '#C4B0F2', extra=' opacity=".6"')
    for x, y, rx in ((120, 880, 70), (520, 960, 56), (700, 830, 40), (1500, 830, 44), (1700, 960, 60), (2080, 880, 70), (1100, 990, 50)):
        s += crater(x, y, rx, rx * 0.3, '#A58AE2')
    s += crystals(320, 960, 1.0) + crystals(1880, 970, 1.1, ('lilacl', 'peach', 'mint')) + crystals(600, 900, 0.6, ('sky', 'pink', 'peach'))
    s += crystals(1600, 900, 0.6, ('pink', 'mint', 'sky'))
    return s


def table():
    s = E(550, 328, 520, 12, '#000000', extra=' opacity=".1"')
    for x in (110, 990):
        s += P('M%s,200 L%s,200 L%s,306 Q%s,326 %s,326 L%s,326 Q%s,326 %s,306 Z' % (
            f(x - 20), f(x + 20), f(x + 34), f(x + 36), f(x + 22), f(x - 22), f(x - 36), f(x - 34)), '#FF86A6', '#C73E66', 6)
        s += Ci(x, 270, 12, '#FFE9A0', '#C98B2B', 4)
    n = 11
    w = 1020 / n
    d = 'M40,56 H1060 V210'
    for i in range(n):
        x1 = 1060 - (i + 1) * w
        d += ' Q%s,%s %s,%s' % (f(1060 - (i + 0.5) * w), f(262), f(x1), f(210))
    s += P(d + ' Z', '#8FD6F5', '#2B8DB8', 6)
    for i in range(n):
        xm = 1060 - (i + 0.5) * w
        s += gold_star(xm, 214, 15, 0, 3.5)
    rnd = random.Random(3)
    for i in range(16):
        x, y = 80 + i * 62, rnd.uniform(92, 170)
        s += (twinkle(x, y, 11, '#FFFFFF') if i % 2 else Ci(x, y, 6, '#D6F4FE'))
    s += R(40, 176, 1020, 10, 5, '#B8E8FA')
    s += R(20, 24, 1060, 44, 22, '#F4F0FF', '#8E77B4', 6)
    s += hl(200, 38, 120, 5, 0, 0.7)
    return s


def tray():
    s = R(14, 30, 1772, 250, 70, '#5A3E98', extra=' opacity=".35"')
    s += R(10, 16, 1780, 250, 70, '#F4F0FF', '#8E77B4', 6)
    s += R(40, 40, 1720, 200, 50, 'none', '#E2D8FA', 6)
    s += R(10, 206, 1780, 60, 30, '#8FD6F5', '#2B8DB8', 6)
    for i in range(22):
        x = 100 + i * 76
        s += (P(round_star(x, 236, 10, 5), '#FFE066') if i % 2 else Ci(x, 236, 6, '#FFFFFF', extra=' opacity=".8"'))
    s += hl(300, 34, 200, 8, 0, 0.7)
    return s


# ================================================================ menu tile and name
def tile():
    w, h = 900, 640
    rnd = random.Random(5)
    s = '<defs><clipPath id="c"><rect x="8" y="8" width="%d" height="%d" rx="56"/></clipPath>%s</defs>' % (w - 16, h - 16, sky_grad('sk', h))
    body = '<rect width="%d" height="%d" fill="url(#sk)"/>' % (w, h)
    body += sky_stars(rnd, 20, 880, 20, 400, (300, 120, 620, 380), 30, 6, 5, 0.8)
    body += G(ringed_planet(0, 0, 105), 'translate(150 150) scale(0.7)')
    body += spotted_planet(770, 120, 40, C['mint'], '#A8E8B2')
    body += P('M0,430 C160,370 320,390 460,410 C620,430 760,360 900,380 V640 H0 Z', '#C9B8F2', '#8A70C8', 6)
    body += G(big_rocket(0, 0, 1), 'translate(780 470) scale(0.8)')
    body += P('M0,500 C240,470 520,486 900,470 V640 H0 Z', '#B39CEB', '#7F63C8', 6)
    body += crater(120, 580, 50, 14, '#A58AE2') + crater(700, 600, 40, 12, '#A58AE2')
    body += G(balloon('pink'), 'translate(120 250) rotate(-8 75 140) scale(0.8)') + G(balloon('yellow'), 'translate(40 300) rotate(6 75 140) scale(0.7)')
    body += G(table(), 'translate(210 420) scale(0.44)')
    body += G(cake_planet(True), 'translate(312 228) scale(0.86)')
    body += crystals(70, 620, 0.7) + crystals(620, 640, 0.55, ('pink', 'peach', 'sky'))
    s += G(body, extra=' clip-path="url(#c)"')
    s += R(8, 8, w - 16, h - 16, 56, 'none', '#5A3E98', 8)
    return s


SPACE_GLYPHS = dict(GLYPHS)
SPACE_GLYPHS.update({
    'S': (0.92, 'M0.86,-1.3 C0.72,-1.5 0.1,-1.58 0.06,-1.14 C0.02,-0.76 0.9,-0.82 0.9,-0.36 C0.9,0.06 0.2,0.08 0.02,-0.18', []),
    'p': (1.0, 'M0,-0.5 A0.5,0.5 0 1 1 1,-0.5 A0.5,0.5 0 1 1 0,-0.5 M0,-1 V0.45', []),
    'c': (0.9, 'M0.86,-0.86 A0.5,0.5 0 1 0 0.86,-0.14', []),
})


def word(text, x, y, scale, colours, tilt=4.0, bounce=0.06, shadow='#3E2A6E'):
    """Bubble letters in the house style, with the letters this name needs."""
    return letters.word(text, x, y, scale, colours, tilt, bounce, shadow, SPACE_GLYPHS)


def name():
    cols = [('#A98BD0', '#674C92'), ('#4FB8EC', '#1F7AA6'), ('#FFB347', '#B8741E'), ('#FF6F91', '#B83259'), ('#6CC97B', '#2F8A46')]
    s = word('Space', 346, 104, 55, cols, tilt=4, bounce=0.05)
    s += G(ringed_planet(0, 0, 30, face_=False), 'translate(50 52) scale(0.7)')
    s += gold_star(632, 40, 18, 10, 3.5) + sparkle(600, 130, 11, '#FFE066') + sparkle(96, 132, 10, '#FFFFFF', '#B39CD0')
    return s


def run(reg):
    for n, fn in PIECES:
        save(OUT, n, 90, 90, fn(), reg)
        save(OUT, n + '_deco', 90, 90, deco(fn), reg)
    for n, fn, w, h in (('a', cake_planet, 320, 300), ('b', cake_rocket, 300, 380), ('c', cake_ufo, 320, 300)):
        save(OUT, 'space_cake_' + n, w, h, fn(True), reg)
        save(OUT, 'space_cake_%s_plain' % n, w, h, fn(False), reg)
    save(OUT, 'space_candle', 44, 130, candle(), reg)
    for n, fn in FRIENDS:
        save(OUT, 'space_friend_' + n, 250, 330, fn(), reg)
    for n, fn in TOYS:
        save(OUT, 'space_toy_' + n, 400, 400, fn(), reg)
    for n, col, rib, pat in PRESENTS:
        save(OUT, 'space_present_' + n, 200, 200, present(col, rib, pat), reg)
    save(OUT, 'space_backdrop', 2200, 1000, space_backdrop(), reg)
    save(OUT, 'space_table', 1100, 340, table(), reg)
    save(OUT, 'space_tray', 1800, 290, tray(), reg)
    save(OUT, 'space_tile', 900, 640, tile(), reg)
    save(OUT, 'space_name', 680, 160, name(), reg)
