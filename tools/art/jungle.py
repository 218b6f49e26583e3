"""The jungle party: a birthday in a sunny clearing with big leaves, vines and a waterfall."""
import math
from lib import *
from chars import thick_line, face, legs_body, arm
from pieces import mini_face
from cakes import drip_path, ellipse_front
import letters
from letters import sparkle, GLYPHS
from ui import balloon

OUT = 'jungle'

# the jungle's own colours: (fill, outline of the same hue)
LEAF = ('#6CC56F', '#2F7D3A')
LEAFL = ('#A8E07E', '#4E9A3E')
LEAFD = ('#44A95E', '#1F6B36')
BANANA = ('#FFE15C', '#C9A227')
MANGO = ('#FFA64D', '#C4622A')
HIBI = ('#FF6F9C', '#C23A68')
TURQ = ('#3FCFC6', '#1E8A86')
TURQL = ('#9CEBE3', '#3AA39C')
BARK = ('#B07654', '#6E4330')
WOOD = ('#E8B97E', '#9A6A3A')
CREAM = ('#FFF6DA', '#CDAE6E')   # coconut cream icing


def pp(*xy):
    return ','.join(f(v) for v in xy)


def leaf_d(l, w, k=0.28):
    """A leaf pointing along +x from its stalk at the origin."""
    return 'M0,0 C%s %s %s C%s %s %s Z' % (pp(l * k, -w), pp(l * 0.72, -w * 0.92), pp(l, 0),
                                         pp(l * 0.72, w * 0.92), pp(l * k, w), pp(0, 0))


def leaf(x, y, a, l, w, col=LEAF, sw=4, vein=True, op=None):
    s = P(leaf_d(l, w), col[0], col[1], sw)
    if vein:
        s += line('M%s Q%s %s' % (pp(l * 0.08, 0), pp(l * 0.5, -w * 0.1), pp(l * 0.84, 0)), col[1], max(2, sw * 0.6), ' opacity=".6"')
    extra = ' opacity="%s"' % op if op else ''
    return G(s, 'translate(%s) rotate(%s)' % (pp(x, y), f(a)), extra)


def hibiscus(x, y, r, col=HIBI, a=0, sw=4, stamen=True):
    """Five round petals (one scalloped outline), a deep centre and a yellow-tipped stamen."""
    pc, rp = r * 0.55, r * 0.52
    half = pc * math.sin(math.radians(36))
    rv = pc * math.cos(math.radians(36)) + math.sqrt(rp * rp - half * half)

    def valley(i):
        t = math.radians(a - 90 + i * 72 + 36)
        return x + rv * math.cos(t), y + rv * math.sin(t)
    d = 'M%s' % pp(*valley(-1)) + ''.join(' A%s,%s 0 0 1 %s' % (f(rp), f(rp), pp(*valley(i))) for i in range(5)) + ' Z'
    s = P(d, col[0], col[1], sw)
    s += Ci(x, y, r * 0.3, '#D9366A')
    if stamen:
        ex, ey = x + r * 0.62 * math.cos(math.radians(a - 60)), y + r * 0.62 * math.sin(math.radians(a - 60))
        s += line('M%s L%s' % (pp(x, y), pp(ex, ey)), '#FFF0B0', max(2.5, r * 0.1))
        s += Ci(ex, ey, max(2.5, r * 0.12), BANANA[0], BANANA[1], 2)
    return s


def cream_dollop(x, y, s=1.0):
    return blob([(x - 14 * s, y + 2 * s, 11 * s), (x + 14 * s, y + 2 * s, 11 * s), (x, y - 2 * s, 13 * s), (x, y - 14 * s, 8 * s)],
                CREAM[0], CREAM[1], 4)


# ================================================================ pieces 90x90
def p_banana():
    d = 'M14,30 C14,62 40,82 74,70 Q82,67 80,60 C56,66 32,54 26,28 Q24,20 18,22 Q13,24 14,30 Z'
    s = P(d, BANANA[0], BANANA[1], 4)
    s += P('M26,30 C32,52 52,62 78,60 Q81,62 80,64 C56,70 30,58 24,34 Z', '#FFEFA0')
    s += P('M14,30 Q12,20 16,16 L22,14 Q25,18 22,24 Z', '#8A6A3A', '#5E4424', 3)
    s += E(80, 64, 3.5, 4.5, '#8A6A3A')
    s += hl(26, 50, 4, 10, -40, 0.55)
    s += mini_face(46, 60, 3.6, 7, 7)
    return s


def p_coconut():
    s = Ci(45, 50, 34, '#A8704A', '#6E4330', 4)
    s += P('M18,36 Q30,44 26,58 M64,30 Q58,42 70,50 M44,82 Q48,72 58,78', 'none', '#8A5A3A', 3)
    s += hl(30, 32, 8, 4.5, -35, 0.4)
    s += leaf(44, 18, -150, 26, 8, LEAF, 3, False) + leaf(46, 18, -30, 28, 9, LEAFL, 3, False)
    s += Ci(45, 17, 5, HIBI[0], HIBI[1], 3)
    s += mini_face(45, 52)
    return G(s, 'translate(0,2)')


def p_hibiscus():
    s = hibiscus(45, 46, 39, HIBI, 0, 4, stamen=False)
    s += Ci(45, 46, 13, '#FFC75F', '#D9366A', 3)
    s += hl(26, 26, 7, 4, -35, 0.5)
    s += mini_face(45, 45, 3, 6, 5)
    return s


def p_mango():
    d = smooth_closed([(40, 14), (66, 16), (82, 38), (78, 66), (56, 84), (30, 80), (16, 58), (26, 40), (30, 22)])
    s = P(d, '#FFC94D', MANGO[1], 4)
    s += '<defs><clipPath id="mg"><path d="%s"/></clipPath></defs>' % d
    s += G(Ci(74, 22, 34, '#FF9A4D') + Ci(78, 18, 20, '#FF7A6A'), extra=' clip-path="url(#mg)" opacity=".8"')
    s += P(d, 'none', MANGO[1], 4)
    s += hl(30, 56, 5, 9, -20, 0.55)
    s += thick_line('M42,15 Q42,10 46,7', '#8A6A3A', '#5E4424', 3.5, 2.5)
    s += leaf(43, 11, 186, 28, 8, LEAF, 3)
    s += mini_face(48, 52)
    return s


def p_watermelon():
    s = P('M6,30 L84,30 A39,39 0 0 1 6,30 Z', '#7BD389', '#2F7D3A', 4)
    s += P('M13,30 L77,30 A32,32 0 0 1 13,30 Z', '#FFF4D0')
    s += P('M17,30 L73,30 A28,28 0 0 1 17,30 Z', '#FF6F7E')
    for x, y in ((22, 36), (68, 36), (32, 52), (58, 52), (45, 60)):
        s += E(x, y, 2, 3, '#3B2745', extra=rot((x - 45) * 1.2, x, y))
    s += line('M8,30 L82,30', '#2F7D3A', 4)
    s += hl(26, 34, 6, 2.5, 0, 0.5)
    s += mini_face(45, 40, 3.4, 7, 7)
    return G(s, 'translate(0,6)')


def p_butterfly():
    s = ''
    for sx in (-1, 1):
        up = smooth_closed([(45 + sx * 4, 40), (45 + sx * 14, 14), (45 + sx * 36, 8), (45 + sx * 42, 26), (45 + sx * 30, 44)])
        lo = smooth_closed([(45 + sx * 4, 48), (45 + sx * 30, 48), (45 + sx * 36, 68), (45 + sx * 22, 80), (45 + sx * 8, 66)])
        s += P(lo, HIBI[0], HIBI[1], 4) + P(up, TURQ[0], TURQ[1], 4)
        s += Ci(45 + sx * 28, 24, 6, BANANA[0]) + Ci(45 + sx * 22, 64, 5, '#FFE6EE')
    s += hl(26, 18, 6, 3, -20, 0.6)
    s += line('M42,22 Q36,10 30,8 M48,22 Q54,10 60,8', '#5E4470', 3)
    s += Ci(30, 8, 3, '#5E4470') + Ci(60, 8, 3, '#5E4470')
    s += E(45, 48, 8, 24, '#8E6AB8', '#5E4470', 3.5)
    s += Ci(45, 28, 10, '#A98BD0', '#5E4470', 3.5)
    s += eye(41, 28, 2.6) + eye(49, 28, 2.6)
    s += smile(45, 33, 5, 2.5, 2)
    return G(s, 'translate(45,46) scale(0.93) translate(-45,-46)')


def p_paw():
    c = ('#FF8FB0', '#C23A68')
    s = P(smooth_closed([(45, 44), (66, 56), (68, 76), (45, 80), (22, 76), (24, 56)]), c[0], c[1], 4)
    for x, y, r, a in ((20, 38, 10, -25), (36, 22, 11, -8), (56, 22, 11, 8), (71, 38, 10, 25)):
        s += E(x, y, r * 0.9, r * 1.1, c[0], c[1], 4, rot(a, x, y))
        s += hl(x - 2, y - 4, 3, 2, -30, 0.6)
    s += hl(34, 54, 6, 3, -25, 0.6)
    s += mini_face(45, 62, 3.2, 7, 6)
    return s


def p_palm():
    s = P('M14,84 Q45,66 76,84 Z', '#FFE2A0', '#C9A227', 3.5)
    s += thick_line('M44,80 Q40,56 48,32', '#C98B5B', '#8A5A34', 9, 3)
    s += line('M42,70 L48,68 M41,60 L47,58 M43,50 L49,48', '#8A5A34', 2.5)
    for a, l, col in ((-170, 34, LEAFD), (-130, 32, LEAF), (-90, 24, LEAFL), (-50, 32, LEAF), (-10, 34, LEAFD)):
        s += leaf(48, 30, a, l, 9, col, 3)
    s += Ci(42, 36, 5.5, '#A8704A', '#6E4330', 2.5) + Ci(53, 37, 5.5, '#A8704A', '#6E4330', 2.5)
    s += eye(40, 66, 3.2) + eye(50, 65, 3.2) + smile(45, 72, 6, 3, 2.5)
    return s


PIECES = [('banana', p_banana), ('coconut', p_coconut), ('hibiscus', p_hibiscus), ('mango', p_mango),
          ('watermelon', p_watermelon), ('butterfly', p_butterfly), ('paw', p_paw), ('palm', p_palm)]


def deco(fn):
    return cream_dollop(45, 72, 0.95) + G(fn(), 'translate(8,0) scale(0.82)')


# ================================================================ cakes
def leaf_plate(cx, cy, rx, ry):
    """The cakes stand on a big banana leaf instead of a plate."""
    d = 'M%s C%s %s %s C%s %s %s Z' % (pp(cx - rx - 14, cy - 4), pp(cx - rx * 0.6, cy - ry * 1.3), pp(cx + rx * 0.6, cy - ry * 1.3),
                                     pp(cx + rx + 18, cy + 2), pp(cx + rx * 0.6, cy + ry * 1.25), pp(cx - rx * 0.6, cy + ry * 1.2), pp(cx - rx - 14, cy - 4))
    s = P(d, LEAF[0], LEAF[1], 5)
    s += line('M%s Q%s %s' % (pp(cx - rx, cy - 2), pp(cx, cy + ry * 0.25), pp(cx + rx + 8, cy)), LEAF[1], 3, ' opacity=".55"')
    for i in range(-4, 5):
        x = cx + i * rx * 0.2
        s += line('M%s L%s' % (pp(x, cy + ry * 0.1), pp(x + rx * 0.1, cy + ry * 0.85)), LEAF[1], 2.5, ' opacity=".35"')
    return s


def cylinder(cx, top, bottom, rx, ry, fill, out):
    return P('M%s V%s A%s,%s 0 0 0 %s V%s Z' % (pp(cx - rx, top), f(bottom), f(rx), f(ry), pp(cx + rx, bottom), f(top)), fill, out)


def mushroom(x, y, s=1.0):
    r = E(x, y - 4 * s, 7 * s, 10 * s, '#FFF4E0', '#CFAE82', 3)
    r += P('M%s Q%s %s Q%s %s Z' % (pp(x - 16 * s, y - 8 * s), pp(x, y - 32 * s), pp(x + 16 * s, y - 8 * s), pp(x, y - 4 * s), pp(x - 16 * s, y - 8 * s)),
           '#FF6F7E', '#B8384A', 3.5)
    r += Ci(x - 6 * s, y - 15 * s, 2.6 * s, '#FFFFFF') + Ci(x + 5 * s, y - 19 * s, 2.2 * s, '#FFFFFF') + Ci(x + 8 * s, y - 11 * s, 1.8 * s, '#FFFFFF')
    return r


# ---- a: tree-stump cake 320x300: chocolate bark, a ringed top with moss icing dripping over
def cake_stump(decorated):
    cx, top, bot, rx, ry = 160, 112, 232, 118, 32
    s = leaf_plate(cx, 262, 134, 24)
    # roots at the foot
    for x, w in ((-104, 34), (-40, 26), (58, 28), (106, 32)):
        s += E(cx + x, 246, w, 16, BARK[0], BARK[1])
    s += cylinder(cx, top, bot, rx, ry, BARK[0], BARK[1])
    for x, y1, y2 in ((-86, 150, 222), (-50, 142, 250), (-12, 160, 262), (30, 146, 258), (68, 156, 246), (98, 140, 210)):
        s += line('M%s Q%s %s' % (pp(cx + x, y1), pp(cx + x + 6, (y1 + y2) / 2), pp(cx + x - 2, y2)), '#8A5638', 5)
    s += hl(cx - 96, 180, 7, 30, 0, 0.3)
    # green moss icing over the rim, then the ringed wood top
    edge = ellipse_front(cx, top, rx + 2, ry)
    d = 'M%s A%s,%s 0 0 1 %s' % (pp(cx - rx - 2, top), f(rx + 2), f(ry), pp(cx + rx + 2, top))
    d += drip_path(edge, [(cx + 90, 20, 18), (cx + 48, 24, 30), (cx + 2, 22, 20), (cx - 42, 24, 32), (cx - 88, 20, 20)]) + ' Z'
    s += P(d, '#8FD66F', '#3F8A3A')
    s += E(cx, top - 2, rx * 0.86, ry * 0.72, '#F2D2A0', '#C48E56', 4)
    for k in (0.64, 0.42, 0.2):
        s += E(cx + 2, top - 1, rx * 0.86 * k, ry * 0.72 * k, 'none', '#C48E56', 3.5)
    s += hl(cx - 50, top - 12, 22, 7, -8, 0.5)
    if decorated:
        s += mushroom(70, 224, 1.0) + mushroom(92, 236, 0.7) + mushroom(246, 230, 0.85)
        s += leaf(cx + 78, 118, -60, 40, 12, LEAF, 3.5) + leaf(cx + 82, 120, -5, 36, 11, LEAFL, 3.5)
        s += leaf(cx - 84, 122, -130, 34, 11, LEAFL, 3.5)
        s += hibiscus(cx, 104, 26)
        for x, y in ((112, 168), (208, 176), (150, 196), (186, 160), (126, 204)):
            s += Ci(x, y, 5, BANANA[0], BANANA[1], 2.5)
    return s


# ---- b: pineapple cake 300x380: a golden pineapple standing on a leaf, with a leafy crown
def cake_pineapple(decorated):
    cx = 150
    s = leaf_plate(cx, 344, 126, 22)
    # crown: side leaves fan out, the middle stays low so the candle can stand in it
    for a, l, w, col, x0 in ((-158, 90, 20, LEAFD, -10), (-128, 112, 21, LEAF, -8), (-104, 84, 18, LEAFL, -4),
                             (-22, 90, 20, LEAFD, 10), (-52, 112, 21, LEAF, 8), (-76, 84, 18, LEAFL, 4)):
        s += leaf(cx + x0, 150, a, l, w, col, 4.5)
    body = smooth_closed([(cx, 124), (cx + 80, 150), (cx + 104, 236), (cx + 88, 310), (cx, 342), (cx - 88, 310), (cx - 104, 236), (cx - 80, 150)])
    s += P(body, '#FFCB4A', '#C98B2B')
    inner = '<clipPath id="pb"><path d="%s"/></clipPath>' % body
    grid = ''
    for i in range(-6, 7):
        x = cx + i * 30
        grid += line('M%s L%s' % (pp(x - 120, 110), pp(x + 120, 350)), '#E09A2E', 4)
        grid += line('M%s L%s' % (pp(x + 120, 110), pp(x - 120, 350)), '#E09A2E', 4)
    for row in range(7):
        for k in range(-4, 5):
            grid += Ci(cx + k * 30 + (15 if row % 2 else 0), 150 + row * 30, 3.2, '#B8741E')
    s += '<defs>%s</defs>' % inner + G(grid, extra=' clip-path="url(#pb)"')
    s += P(body, 'none', '#C98B2B')
    s += hl(cx - 60, 196, 12, 34, 10, 0.4)
    if decorated:
        # cream collar under the crown and a hibiscus garland
        s += blob([(cx - 60, 150, 16), (cx - 30, 140, 18), (cx, 136, 18), (cx + 30, 140, 18), (cx + 60, 150, 16)], CREAM[0], CREAM[1], 4)
        for x, y, r, col in ((cx - 62, 250, 18, HIBI), (cx, 266, 20, ('#FFA64D', '#C4622A')), (cx + 62, 250, 18, HIBI)):
            s += hibiscus(x, y, r, col, 10, 3.5)
        for x in (-34, 34):
            s += leaf(cx + x, 262, 90 if x > 0 else 90, 22, 8, LEAF, 3)
    return s


# ---- c: tiered leafy cake 320x340: turquoise, banana and pink tiers, each rimmed with leaves
def leaf_rim(cx, y, rx, ry, n, cols=(LEAF, LEAFL, LEAFD)):
    s = ''
    for i in range(n):
        u = 1 - 2 * (i + 0.5) / n
        x = cx + u * rx * 0.98
        yy = y + ry * math.sqrt(max(0.0, 1 - u * u))
        a = 90 - u * 40
        s += leaf(x, yy - 6, a, 30 + 6 * (1 - abs(u)), 11, cols[i % len(cols)], 3.5, vein=False)
    return s


def cake_tiers(decorated):
    cx = 160
    s = leaf_plate(cx, 306, 132, 24)
    tiers = ((212, 290, 124, 30, TURQ, ('#C8F5F0', '#3AA39C')),
             (140, 206, 92, 24, BANANA, ('#FFF4C2', '#C9A227')),
             (80, 134, 62, 18, HIBI, ('#FFD0DE', '#C23A68')))
    for top, bot, rx, ry, body, icing in tiers:
        s += cylinder(cx, top, bot, rx, ry, body[0], body[1])
        s += hl(cx - rx * 0.78, (top + bot) / 2 + 6, 6, (bot - top) * 0.26, 0, 0.4)
        s += E(cx, top, rx, ry, icing[0], icing[1])
        s += leaf_rim(cx, top, rx, ry, max(5, int(rx / 17)))
        s += hl(cx - rx * 0.45, top - ry * 0.35, rx * 0.28, ry * 0.24, -8, 0.5)
    if decorated:
        for x, y in ((cx - 86, 258), (cx - 30, 272), (cx + 30, 272), (cx + 86, 258)):
            s += Ci(x, y, 7, '#FFFFFF', TURQ[1], 3)
        for x, y in ((cx - 52, 182), (cx, 190), (cx + 52, 182)):
            s += Ci(x, y, 6, HIBI[0], HIBI[1], 3)
        s += hibiscus(cx - 36, 122, 16, ('#FFA64D', '#C4622A'), 20, 3.5) + hibiscus(cx + 38, 122, 16, ('#FFA64D', '#C4622A'), -20, 3.5)
        s += hibiscus(cx, 70, 24)
    return s


# ================================================================ candle 44x130
def candle():
    """A bamboo stick candle with a sprouting leaf."""
    s = R(10, 24, 24, 102, 9, '#B8E27E', '#5E9A2E', 4.5)
    for y in (56, 90):
        s += R(8, y - 4, 28, 9, 4.5, '#9ACB5E', '#5E9A2E', 3.5)
    s += hl(17, 40, 2.6, 11, 0, 0.7) + hl(17, 74, 2.6, 9, 0, 0.6) + hl(17, 108, 2.6, 8, 0, 0.6)
    s += leaf(32, 60, -62, 16, 5.5, LEAF, 2.5, False)
    s += line('M22,24 Q21,16 23,10', DARK, 4)
    return s


# ================================================================ friends 250x330
def cone_hat(x, y, h, w, a, col, dots, pom):
    body = P('M%s L%s Q%s %s Z' % (pp(x, y - h), pp(x + w / 2, y), pp(x, y + 12), pp(x - w / 2, y)), col[0], col[1], 4.5)
    body += line('M%s Q%s %s' % (pp(x - w * 0.32, y - h * 0.3), pp(x, y - h * 0.22), pp(x + w * 0.32, y - h * 0.3)), dots, 6)
    body += line('M%s Q%s %s' % (pp(x - w * 0.18, y - h * 0.62), pp(x, y - h * 0.56), pp(x + w * 0.18, y - h * 0.62)), dots, 5)
    body += Ci(x, y - h, 10, pom[0], pom[1], 4)
    return G(body, 'rotate(%s %s)' % (f(a), pp(x, y)))


def bow_tie(x, y, w, col):
    d = 'M%s L%s Q%s %s L%s Z M%s L%s Q%s %s L%s Z' % (
        pp(x, y), pp(x - w / 2, y - w * 0.32), pp(x - w * 0.6, y), pp(x - w / 2, y + w * 0.32), pp(x, y),
        pp(x, y), pp(x + w / 2, y - w * 0.32), pp(x + w * 0.6, y), pp(x + w / 2, y + w * 0.32), pp(x, y))
    return P(d, col[0], col[1], 4) + Ci(x, y, w * 0.14, col[0], col[1], 4) + \
        Ci(x - w * 0.34, y - 2, 3, '#FFFFFF', extra=' opacity=".7"') + Ci(x + w * 0.34, y - 2, 3, '#FFFFFF', extra=' opacity=".7"')


def smile_w(cx, y, w=18, sw=4.5):
    """The little w-shaped animal smile."""
    return line('M%s Q%s %s Q%s %s' % (pp(cx - w, y), pp(cx - w / 2, y + 11), pp(cx, y), pp(cx + w / 2, y + 11), pp(cx + w, y)), DARK, sw)


def friend_monkey():
    body, belly = ('#B07A54', '#6E4330'), '#F6D2A8'
    cx = 125
    s = thick_line('M176,296 C226,300 238,250 214,230 C196,216 180,236 198,246', body[0], body[1], 14)
    s += legs_body(cx, body, belly, by=268, fy=312)
    s += arm(62, 264, 26, body) + arm(190, 262, -26, body)
    for sx in (-1, 1):
        s += Ci(cx + sx * 88, 158, 30, body[0], body[1]) + Ci(cx + sx * 88, 158, 17, '#F6B8A8')
    s += E(cx, 160, 92, 82, body[0], body[1]) + hl(cx - 48, 112, 26, 12)
    s += Ci(cx - 32, 152, 36, belly) + Ci(cx + 32, 152, 36, belly) + E(cx, 194, 56, 36, belly)
    s += E(cx, 130, 24, 16, belly)
    s += face(cx, 152, 32, 16, mouth=None, cheeks=True)
    s += Ci(cx - 6, 184, 3.5, '#6E4330') + Ci(cx + 6, 184, 3.5, '#6E4330')
    s += open_smile(cx, 196, 34, 12)
    s += cone_hat(cx + 22, 92, 66, 62, 14, TURQ, '#FFE15C', HIBI)
    return s


def friend_toucan():
    body = ('#4D5C86', '#2A3556')
    cx = 125
    s = E(cx - 28, 314, 24, 12, '#FFA64D', MANGO[1]) + E(cx + 28, 314, 24, 12, '#FFA64D', MANGO[1])
    # a little head tuft
    for dx, tx in ((-10, -22), (4, 8)):
        s += E(cx + dx, 46, 9, 18, body[0], body[1], extra=rot(tx, cx + dx, 60))
    s += E(44, 240, 22, 50, body[0], body[1], extra=rot(24, 44, 240)) + E(206, 240, 22, 50, body[0], body[1], extra=rot(-24, 206, 240))
    s += P(smooth_closed([(cx, 46), (cx + 90, 96), (cx + 100, 210), (cx + 70, 300), (cx, 314), (cx - 70, 300), (cx - 100, 210), (cx - 90, 96)]),
           body[0], body[1])
    s += P(smooth_closed([(cx, 176), (cx + 62, 196), (cx + 58, 262), (cx, 300), (cx - 58, 262), (cx - 62, 196)]), '#FFF0B0')
    s += hl(cx - 52, 88, 24, 12)
    # eyes ringed in turquoise, the toucan's own look
    for sx in (-1, 1):
        s += Ci(cx + sx * 40, 126, 27, TURQL[0], TURQ[1], 4)
    s += face(cx, 126, 40, 17, mouth=None, cheeks=False)
    s += cheek(cx - 60, 166, 13) + cheek(cx + 60, 166, 13)
    # the big friendly beak, curving out to one side
    beak = 'M%s C%s %s %s C%s %s %s C%s %s %s Z' % (pp(cx - 20, 156), pp(cx + 30, 126), pp(cx + 104, 140), pp(cx + 110, 204),
                                                   pp(cx + 94, 196), pp(cx + 64, 198), pp(cx + 26, 206), pp(cx - 10, 214), pp(cx - 34, 186), pp(cx - 20, 156))
    s += P(beak, '#FFA64D', MANGO[1], 5)
    s += '<defs><clipPath id="bk"><path d="%s"/></clipPath></defs>' % beak
    s += G(P('M%s C%s %s %s L%s Z' % (pp(cx - 40, 150), pp(cx + 30, 118), pp(cx + 112, 136), pp(cx + 122, 178), pp(cx - 40, 180)), '#FFE15C') +
           Ci(cx + 112, 200, 22, '#FF6F7E'), extra=' clip-path="url(#bk)"')
    s += P(beak, 'none', MANGO[1], 5)
    s += line('M%s Q%s %s' % (pp(cx - 24, 188), pp(cx + 40, 176), pp(cx + 110, 196)), MANGO[1], 3.5)
    s += hl(cx + 10, 148, 18, 6, -12, 0.6)
    s += bow_tie(cx, 248, 56, HIBI)
    return s


def friend_lion():
    body, belly = ('#FFD46B', '#C98B2B'), '#FFF4D6'
    mane = ('#FF9B45', '#C4622A')
    cx = 125
    s = thick_line('M176,298 C220,300 232,268 224,244', body[0], body[1], 12)
    s += Ci(226, 236, 14, mane[0], mane[1], 4)
    s += legs_body(cx, body, belly, by=270, fy=312)
    s += arm(62, 266, 24, body) + arm(188, 266, -24, body)
    ring = [(cx + 90 * math.cos(math.radians(a)), 160 + 84 * math.sin(math.radians(a)), 28) for a in range(0, 360, 30)]
    s += blob(ring, mane[0], mane[1], 5)
    s += Ci(cx, 160, 86, mane[0])
    for sx in (-1, 1):
        s += Ci(cx + sx * 56, 98, 22, body[0], body[1]) + Ci(cx + sx * 56, 98, 12, '#FFB8A0')
    s += E(cx, 166, 76, 70, body[0], body[1]) + hl(cx - 38, 124, 20, 10)
    s += E(cx, 196, 40, 28, belly)
    s += face(cx, 156, 32, 16, mouth=None, cheeks=True)
    s += P('M%s Q%s %s Q%s %s Z' % (pp(cx - 12, 182), pp(cx, 178), pp(cx + 12, 182), pp(cx, 198), pp(cx - 12, 182)), '#E0705A', '#A8483A', 3.5)
    s += smile_w(cx, 200, 16)
    for sx in (-1, 1):
        for dy in (0, 9):
            s += Ci(cx + sx * (22 + dy), 198 + dy * 0.6, 2.2, '#C98B2B')
    # a golden party crown
    s += P('M62,84 L64,40 L86,62 L104,28 L125,58 L146,28 L164,62 L186,40 L188,84 Q125,96 62,84 Z', BANANA[0], BANANA[1], 4.5)
    for x, y, col in ((90, 78, HIBI), (125, 82, TURQ), (160, 78, HIBI)):
        s += Ci(x, y, 6.5, col[0], col[1], 3)
    for x, y in ((64, 40), (104, 28), (146, 28), (186, 40)):
        s += Ci(x, y, 6, '#FFFFFF', BANANA[1], 3)
    s += hl(82, 56, 5, 10, 20, 0.6)
    return s


def friend_giraffe():
    body, spot = ('#FFD86B', '#C98B2B'), '#F2A049'
    cx = 125
    s = ''
    for x in (cx - 34, cx + 34):
        s += R(x - 16, 274, 32, 40, 12, body[0], body[1]) + R(x - 18, 304, 36, 20, 8, '#A8704A', '#6E4330', 4)
    s += E(cx, 264, 74, 46, body[0], body[1])
    s += E(cx, 270, 44, 26, '#FFF0C0')
    s += arm(58, 262, 20, body, 14, 28) + arm(192, 262, -20, body, 14, 28)
    # neck with patches, behind the head
    s += P('M%s L%s Q%s %s L%s Z' % (pp(cx - 30, 140), pp(cx - 36, 246), pp(cx, 262), pp(cx + 36, 246), pp(cx + 30, 140)), body[0], body[1])
    for x, y, r in ((cx - 14, 168, 11), (cx + 16, 190, 12), (cx - 12, 222, 12), (cx + 12, 242, 9)):
        s += Ci(x, y, r, spot)
    # horns and ears
    for sx in (-1, 1):
        s += thick_line('M%s L%s' % (pp(cx + sx * 24, 60), pp(cx + sx * 30, 22)), body[0], body[1], 10, 4.5)
        s += Ci(cx + sx * 30, 20, 11, '#A8704A', '#6E4330', 4)
        s += E(cx + sx * 80, 74, 26, 13, body[0], body[1], extra=rot(sx * 22, cx + sx * 80, 74))
        s += E(cx + sx * 80, 74, 14, 6, '#FFB8A0', extra=rot(sx * 22, cx + sx * 80, 74))
    s += E(cx, 96, 70, 60, body[0], body[1]) + hl(cx - 36, 62, 18, 9)
    for x, y, r in ((cx - 50, 70, 8), (cx + 48, 64, 7), (cx + 56, 98, 6)):
        s += Ci(x, y, r, spot)
    s += E(cx, 130, 48, 28, '#FFF0C0', body[1], 4)
    s += face(cx, 88, 28, 14, mouth=None, cheeks=False)
    s += cheek(cx - 50, 118, 11) + cheek(cx + 50, 118, 11)
    s += E(cx - 14, 126, 4, 3, '#C98B2B') + E(cx + 14, 126, 4, 3, '#C98B2B')
    s += smile(cx, 138, 30, 10, 4.5)
    # turquoise party scarf with dots
    s += P('M%s Q%s %s Q%s %s L%s Q%s %s Q%s %s Z' % (pp(cx - 42, 170), pp(cx, 184), pp(cx + 42, 170), pp(cx + 46, 186), pp(cx + 42, 196),
                                                    pp(cx + 42, 196), pp(cx, 212), pp(cx - 42, 196), pp(cx - 46, 186), pp(cx - 42, 170)), TURQ[0], TURQ[1], 4.5)
    s += P('M%s L%s Q%s %s L%s Z' % (pp(cx + 22, 196), pp(cx + 44, 244), pp(cx + 30, 252), pp(cx + 18, 250), pp(cx + 8, 200)), TURQ[0], TURQ[1], 4.5)
    for x, y in ((cx - 24, 190), (cx + 4, 198), (cx + 28, 186), (cx + 28, 228)):
        s += Ci(x, y, 4, '#FFFFFF', extra=' opacity=".85"')
    return s


def friend_chameleon():
    body = ('#4FD1C5', '#1E8A86')
    cx = 125
    # curled tail behind, then a little striped body
    s = thick_line('M168,300 C214,304 236,270 226,244 C218,222 190,226 192,248 C194,262 212,262 212,250', body[0], body[1], 16)
    s += legs_body(cx, body, '#C8F5F0', by=268, fy=312)
    for y, col in ((236, HIBI[0]), (258, BANANA[0])):
        s += P('M%s Q%s %s' % (pp(cx - 66, y), pp(cx, y + 20), pp(cx + 66, y)), 'none', col, 8, ' opacity=".9"')
    s += arm(62, 262, 24, body)
    # a balloon held up in the raised hand
    s += line('M200,228 C214,190 196,150 214,82', '#7A6A8A', 3)
    s += P(smooth_closed([(214, 10), (240, 30), (238, 62), (214, 82), (190, 62), (188, 30)]), HIBI[0], HIBI[1], 4.5)
    s += P('M214,80 L207,90 Q214,93 221,90 Z', HIBI[0], HIBI[1], 3.5)
    s += hl(202, 32, 6, 12, 22, 0.55)
    s += arm(194, 240, -30, body)
    # the head with its rounded crest
    s += P('M%s Q%s %s Q%s %s Z' % (pp(cx - 50, 110), pp(cx - 6, 28), pp(cx + 44, 100), pp(cx, 96), pp(cx - 50, 110)), body[0], body[1])
    s += E(cx, 166, 88, 72, body[0], body[1]) + hl(cx - 44, 116, 24, 11)
    for i, x in enumerate((cx - 28, cx - 4, cx + 18)):
        s += Ci(x, 104 - (6 if i == 1 else 0), 6, (HIBI, BANANA, LEAFL)[i][0])
    # eye turrets
    for sx in (-1, 1):
        s += Ci(cx + sx * 52, 150, 34, body[0], body[1])
        s += Ci(cx + sx * 52, 150, 24, '#FFFFFF', body[1], 3)
        s += eye(cx + sx * 50, 152, 15)
    s += E(cx - 62, 196, 14, 9, '#FF9FB5', extra=' opacity=".85"') + E(cx + 62, 196, 14, 9, '#FF9FB5', extra=' opacity=".85"')
    s += line('M%s Q%s %s' % (pp(cx - 40, 198), pp(cx, 222), pp(cx + 40, 198)), DARK, 5)
    return s


# ================================================================ toys 400x400
def shadow(cx, cy, rx, ry=12):
    return E(cx, cy, rx, ry, '#000000', extra=' opacity=".08"')


def wheel(x, y, r, hub=TURQ):
    return Ci(x, y, r, '#5A4A6A', '#3B2745', 6) + Ci(x, y, r * 0.46, hub[0], hub[1], 5) + Ci(x - r * 0.12, y - r * 0.12, r * 0.1, '#FFFFFF')


def toy_jeep():
    b, o = BANANA
    s = shadow(200, 374, 176)
    s += Ci(54, 230, 42, '#5A4A6A', '#3B2745', 6) + Ci(46, 230, 19, TURQ[0], TURQ[1], 5)
    s += thick_line('M110,190 L120,112 Q124,100 136,100 L196,100 Q208,100 210,112 L214,190', '#9AA8C4', '#5E6A88', 9, 4)
    s += R(126, 144, 56, 54, 16, HIBI[0], HIBI[1], 5)
    s += P('M250,190 L278,110 L300,112 L286,190 Z', '#CDEFFC', TURQ[1], 5)
    s += P('M40,190 Q40,176 56,176 L244,176 Q262,176 272,188 L350,196 Q372,200 372,222 L372,282 Q372,304 350,304 L62,304 Q40,304 40,282 Z', b, o, 6)
    s += R(40, 226, 332, 22, 0, LEAF[0]) + P('M40,226 H372 M40,248 H372', 'none', LEAF[1], 4)
    s += hl(96, 196, 40, 8, -4, 0.5)
    s += E(360, 214, 10, 14, '#FFFFFF', o, 4)
    s += R(340, 270, 46, 20, 10, '#E6DBF3', '#8E77B4', 5) + R(24, 270, 40, 20, 10, '#E6DBF3', '#8E77B4', 5)
    s += wheel(116, 306, 52) + wheel(296, 306, 52)
    s += P(heart_path(200, 274, 30, 26), HIBI[0], HIBI[1], 4)
    return s


def maraca(cx, cy, a, col, band, dots):
    s = thick_line('M%s L%s' % (pp(cx, cy + 60), pp(cx, cy + 170)), WOOD[0], WOOD[1], 28, 6)
    s += E(cx, cy + 168, 20, 12, WOOD[0], WOOD[1], 5)
    s += E(cx, cy, 72, 86, col[0], col[1], 6)
    s += '<defs><clipPath id="m%d"><ellipse cx="%s" cy="%s" rx="72" ry="86"/></clipPath></defs>' % (int(cx), f(cx), f(cy))
    zz = 'M%s' % pp(cx - 80, cy + 8) + ''.join(' L%s' % pp(cx - 80 + i * 20, cy + (8 if i % 2 == 0 else -14)) for i in range(1, 9))
    s += G(line(zz, band, 16), extra=' clip-path="url(#m%d)"' % int(cx))
    for dx, dy in ((-30, -44), (8, -56), (36, -30), (-36, 44), (10, 52), (40, 36)):
        s += Ci(cx + dx, cy + dy, 7, dots)
    s += E(cx, cy, 72, 86, 'none', col[1], 6)
    s += hl(cx - 34, cy - 44, 18, 10, -40, 0.55)
    return G(s, 'rotate(%s %s)' % (f(a), pp(cx, cy + 120)))


def toy_maracas():
    s = shadow(200, 374, 140)
    s += maraca(140, 150, -22, HIBI, BANANA[0], '#FFE6EE')
    s += maraca(262, 150, 22, TURQ, HIBI[0], '#E0FBF8')
    for x, y, r in ((40, 70, 18), (360, 70, 18), (200, 40, 14)):
        s += sparkle(x, y, r, '#FFE15C', BANANA[1])
    return s


def toy_snake():
    body, out = TURQ
    s = shadow(200, 372, 150)
    s += thick_line('M300,340 Q360,346 372,318', body, out, 26, 6)
    for x, y, w, h in ((62, 292, 276, 70), (96, 238, 208, 64), (128, 188, 144, 58)):
        s += R(x, y, w, h, h / 2, body, out, 6)
        s += '<defs><clipPath id="s%d"><rect x="%s" y="%s" width="%s" height="%s" rx="%s"/></clipPath></defs>' % (y, x, y, w, h, h / 2)
        st = ''.join(R(x + 20 + i * 52, y - 4, 22, h + 8, 6, BANANA[0]) for i in range(int(w / 52) + 1))
        s += G(st, extra=' clip-path="url(#s%d)"' % y) + R(x, y, w, h, h / 2, 'none', out, 6)
        s += hl(x + w * 0.2, y + h * 0.28, w * 0.12, h * 0.1, -4, 0.5)
    s += E(206, 130, 84, 66, body, out, 6) + hl(160, 96, 24, 12, -30, 0.55)
    s += face(206, 124, 34, 17, mouth=None)
    s += Ci(196, 156, 3, out) + Ci(216, 156, 3, out)
    s += smile(206, 166, 40, 16, 5)
    s += P('M206,64 L170,44 Q160,62 172,80 Z M206,64 L242,44 Q252,62 240,80 Z', HIBI[0], HIBI[1], 5) + Ci(206, 64, 12, HIBI[0], HIBI[1], 5)
    return s


def toy_xylophone():
    s = shadow(200, 366, 170)
    s += thick_line('M44,178 L356,222', WOOD[0], WOOD[1], 20, 6) + thick_line('M44,336 L356,292', WOOD[0], WOOD[1], 20, 6)
    cols = [HIBI, MANGO, BANANA, LEAF, TURQ, ('#B39CD0', '#7A62A0')]
    for i, col in enumerate(cols):
        x = 62 + i * 50
        t = 178 + (x + 19 - 44) * 44 / 312 - 22
        b = 336 - (x + 19 - 44) * 44 / 312 + 22
        s += R(x, t, 40, b - t, 14, col[0], col[1], 5)
        s += hl(x + 12, t + 22, 4, 12, 0, 0.55)
        for y in (t + 22 + 0.5 * (i - 2.5) * 0 + 0, b - 22):
            pass
        s += Ci(x + 20, t + 22, 4.5, '#FFFFFF', col[1], 2.5) + Ci(x + 20, b - 22, 4.5, '#FFFFFF', col[1], 2.5)
    for x1, y1, x2, y2 in ((150, 150, 270, 40), (250, 150, 340, 60)):
        s += thick_line('M%s L%s' % (pp(x1, y1), pp(x2, y2)), WOOD[0], WOOD[1], 12, 5)
        s += Ci(x2, y2, 22, HIBI[0] if x1 == 150 else TURQ[0], HIBI[1] if x1 == 150 else TURQ[1], 5) + hl(x2 - 7, y2 - 8, 6, 4, -30, 0.6)
    return s


def toy_turtle():
    s = shadow(200, 372, 160)
    s += line('M350,262 C376,300 384,330 366,356', '#8E77B4', 4) + Ci(366, 362, 12, HIBI[0], HIBI[1], 4)
    for x in (110, 270):
        s += E(x, 274, 26, 20, '#A8E07E', LEAF[1], 5)
    s += thick_line('M310,240 L330,220', '#A8E07E', LEAF[1], 40, 6)
    s += Ci(344, 200, 46, '#A8E07E', LEAF[1], 6) + hl(326, 174, 13, 7, -30, 0.5)
    s += face(348, 194, 19, 10, mouth=None)
    s += smile(348, 220, 22, 9, 4.5)
    s += R(56, 248, 288, 34, 17, BANANA[0], BANANA[1], 6)
    shell = 'M66,256 C66,120 334,120 334,256 Z'
    s += P(shell, LEAF[0], LEAF[1], 6)
    s += '<defs><clipPath id="sh"><path d="%s"/></clipPath></defs>' % shell
    tiles = ''
    for x, y in ((200, 196), (128, 226), (272, 226), (158, 150), (242, 150)):
        tiles += P(round_star(x, y, 36, 32, 6, 0, 0.2), '#8EDB7E', LEAF[1], 4)
    s += G(tiles, extra=' clip-path="url(#sh)"') + P(shell, 'none', LEAF[1], 6)
    s += hl(130, 168, 26, 11, -30, 0.5)
    s += wheel(120, 310, 38, HIBI) + wheel(280, 310, 38, HIBI)
    return s


def toy_plane():
    s = shadow(200, 372, 120)
    for x, y, sc in ((96, 330, 0.55), (300, 344, 0.45)):
        s += G(blob([(0, 0, 40), (-44, 12, 28), (46, 12, 30), (14, -22, 28)], '#FFFFFF', '#9CCFE6', 5), 'translate(%s) scale(%s)' % (pp(x, y), f(sc)))
    s += P('M70,196 L40,112 Q36,98 50,98 L80,98 Q94,100 100,116 L128,190 Z', MANGO[0], MANGO[1], 6)
    s += P('M60,210 Q56,166 120,160 L300,160 Q356,160 360,210 Q356,260 300,262 L120,262 Q56,258 60,210 Z', TURQ[0], TURQ[1], 6)
    s += R(60, 220, 300, 16, 0, '#FFFFFF', extra=' opacity=".7"')
    s += hl(140, 176, 60, 8, 0, 0.45)
    for x in (150, 200, 250):
        s += Ci(x, 200, 14, '#CDEFFC', TURQ[1], 4) + Ci(x - 4, 196, 4, '#FFFFFF')
    s += E(214, 246, 124, 30, MANGO[0], MANGO[1], 6, rot(-6, 214, 246)) + hl(160, 238, 40, 7, -6, 0.5)
    s += Ci(366, 212, 16, BANANA[0], BANANA[1], 5)
    s += E(378, 156, 12, 48, '#9AA8C4', '#5E6A88', 5) + E(378, 268, 12, 48, '#9AA8C4', '#5E6A88', 5)
    s += Ci(376, 212, 14, HIBI[0], HIBI[1], 5)
    s += P(heart_path(96, 212, 26, 22), HIBI[0], HIBI[1], 3.5)
    return s


# ================================================================ presents 200x200
def present(col, rib, pattern, pid):
    fc, oc = col
    s = '<defs><clipPath id="%s"><rect x="34" y="96" width="132" height="92" rx="14"/></clipPath></defs>' % pid
    s += R(34, 96, 132, 92, 14, fc, oc, 5)
    s += G(pattern, extra=' clip-path="url(#%s)"' % pid)
    s += R(34, 96, 132, 92, 14, 'none', oc, 5)
    s += R(86, 96, 28, 92, 4, rib[0], rib[1], 4)
    s += R(22, 70, 156, 36, 14, fc, oc, 5) + R(84, 70, 32, 36, 6, rib[0], rib[1], 4)
    s += hl(46, 82, 16, 5, -6, 0.5) + hl(50, 126, 8, 18, 4, 0.3)
    # leaves and a hibiscus in place of a bow
    s += leaf(98, 68, -150, 64, 18, LEAF, 4) + leaf(102, 68, -30, 64, 18, LEAFD, 4) + leaf(100, 66, -96, 44, 13, LEAFL, 3.5)
    s += hibiscus(100, 58, 26, rib if rib != BANANA else HIBI, 0, 4)
    return s


def present_pink():
    pat = ''.join(Ci(48 + i * 26 + (13 if j % 2 else 0), 112 + j * 24, 6, '#FFE15C') for i in range(6) for j in range(4))
    return present(HIBI, BANANA, pat, 'pp')


def present_orange():
    pat = ''.join(line('M%s L%s' % (pp(10 + i * 34, 200), pp(70 + i * 34, 80)), '#FFD08A', 12) for i in range(6))
    return present(MANGO, TURQ, pat, 'po')


def present_teal():
    pat = ''
    for j in range(3):
        y = 118 + j * 28
        pat += line('M20,%s' % f(y) + ''.join(' L%s' % pp(20 + i * 16, y + (10 if i % 2 else 0)) for i in range(1, 12)), '#C8F5F0', 6)
    return present(TURQ, HIBI, pat, 'pt')


# ================================================================ table 1100x340
def table():
    s = E(550, 326, 520, 14, '#000000', extra=' opacity=".08"')
    for x in (92, 964):
        s += R(x, 200, 44, 128, 14, '#B8E27E', '#5E9A2E', 6)
        s += R(x - 3, 262, 50, 12, 6, '#9ACB5E', '#5E9A2E', 4)
    s += R(40, 56, 1020, 120, 0, LEAFD[0], LEAFD[1], 5)
    cols = (LEAF, LEAFL, LEAFD)
    n = 15
    for i in range(n):
        x = 50 + i * (1000 / (n - 1))
        l = 176 if i % 2 else 196
        s += leaf(x, 58, 90 + (i - n // 2) * 0.8, l, 40, cols[i % 3], 5)
    for i in range(7):
        x = 110 + i * 147
        s += hibiscus(x, 96, 24, (HIBI, MANGO, BANANA)[i % 3] if i % 3 != 2 else ('#FFD84D', '#C9A227'), i * 20, 4)
    s += R(20, 24, 1060, 44, 22, WOOD[0], WOOD[1], 6)
    for x in (210, 420, 650, 880):
        s += line('M%s V%s' % (pp(x, 30), f(62)), WOOD[1], 4, ' opacity=".5"')
    s += hl(200, 36, 120, 5, 0, 0.55)
    return s


# ================================================================ tray 1800x290
def tray():
    s = R(14, 30, 1772, 250, 70, '#C9DDB0')
    s += R(10, 16, 1780, 250, 70, '#F4E3B8', WOOD[1], 6)
    s += R(40, 40, 1720, 200, 50, 'none', '#FFF4D6', 6)
    s += R(10, 206, 1780, 60, 30, LEAF[0], LEAF[1], 6)
    for i in range(21):
        s += leaf(96 + i * 78, 246, -24 if i % 2 else -8, 40, 11, LEAFL if i % 2 else ('#C8F0A0', '#4E9A3E'), 3, False)
    s += hibiscus(52, 236, 26, HIBI, 0, 4) + hibiscus(1748, 236, 26, MANGO, 30, 4)
    s += hl(300, 34, 200, 8, 0, 0.7)
    return s


# ================================================================ backdrop 2200x1000
def monstera(x, y, a, L, W, col=LEAFD):
    """A big split leaf with its stalk at (x, y), pointing up before rotation by a."""
    ry = L / 2

    def at(ph, k=1.0):
        r = math.radians(ph)
        return (W * k * math.cos(r), -ry - ry * k * math.sin(r))
    cuts = (-30, 10, 48)
    d = 'M%s L%s' % (pp(0, -L * 0.1), pp(*at(-78)))
    for sx in (1, -1):
        seq = cuts if sx > 0 else tuple(180 - c for c in reversed(cuts))
        for c in seq:
            d += ' A%s,%s 0 0 0 %s L%s L%s' % (f(W), f(ry), pp(*at(c - 5)), pp(*at(c, 0.34)), pp(*at(c + 5)))
        d += ' A%s,%s 0 0 0 %s' % (f(W), f(ry), pp(*at(90 if sx > 0 else 258)))
    d += ' Z'
    s = P(d, col[0], col[1], 6)
    s += line('M0,%s Q%s %s' % (f(-L * 0.1), pp(W * 0.06, -L * 0.5), pp(0, -L * 0.92)), col[1], 5, ' opacity=".6"')
    s += hl(-W * 0.5, -L * 0.72, W * 0.16, L * 0.06, -40, 0.25)
    return G(thick_line('M0,%s L0,%s' % (f(-L * 0.1), f(L * 0.5)), col[0], col[1], 12, 5) + s,
             'translate(%s) rotate(%s)' % (pp(x, y), f(a)))


def frond(x, y, a, L, col=LEAF, n=9):
    """A palm frond as one outline: rounded leaflets on both sides of a curved stem, pointing along +x before rotation."""
    sides = []
    for side in (-1, 1):
        seg = []
        for i in range(n + 1):
            t = i / n
            px, py = L * t, -L * 0.22 * math.sin(math.pi * t * 0.9)
            ll = L * 0.32 * (1 - t * 0.65)
            r = math.radians(side * (62 - t * (30 if side < 0 else 12)))
            tip = (px + ll * math.cos(r) + L * 0.05, py + ll * math.sin(r))
            ctrl = (px + ll * 0.2 * math.cos(r) + L * 0.07, py + ll * 0.75 * math.sin(r))
            seg.append(((px, py + side * 5), ctrl, tip))
        sides.append(seg)
    tip = (L * 1.04, -L * 0.06)
    d = 'M0,0'
    for v, c, t in sides[0]:
        d += ' L%s Q%s %s' % (pp(*v), pp(*c), pp(*t))
    d += ' L%s' % pp(*tip)
    for v, c, t in reversed(sides[1]):
        d += ' L%s Q%s %s' % (pp(*t), pp(*c), pp(*v))
    d += ' Z'
    s = P(d, col[0], col[1], 5)
    s += line('M0,0 Q%s %s' % (pp(L * 0.5, -L * 0.3), pp(L, -L * 0.08)), col[1], 5)
    return G(s, 'translate(%s) rotate(%s)' % (pp(x, y), f(a)))


def vine(x, y0, y1, sway, seed):
    d = 'M%s C%s %s %s' % (pp(x, y0), pp(x + sway, y0 + (y1 - y0) * 0.35), pp(x - sway, y0 + (y1 - y0) * 0.7), pp(x + sway * 0.3, y1))
    s = line(d, '#3F8A3A', 12) + line(d, '#7CC46A', 5)
    n = int((y1 - y0) / 95)
    for i in range(1, n + 1):
        t = i / (n + 1)
        # point on the cubic
        bx = (1 - t) ** 3 * x + 3 * (1 - t) ** 2 * t * (x + sway) + 3 * (1 - t) * t * t * (x - sway) + t ** 3 * (x + sway * 0.3)
        by = y0 + (y1 - y0) * (3 * (1 - t) ** 2 * t * 0.35 + 3 * (1 - t) * t * t * 0.7 + t ** 3)
        side = 1 if (i + seed) % 2 else -1
        s += leaf(bx, by, 90 - side * 55, 40, 14, LEAF if i % 2 else LEAFL, 4, False)
    s += leaf(x + sway * 0.3, y1, 80, 36, 13, LEAFD, 4, False)
    return s


def garland(x0, y0, x1, y1, sag, n, size=54):
    """A vine rope across the top with party pennants and little flowers."""
    cx, cy = (x0 + x1) / 2, (y0 + y1) / 2 + sag * 2
    s = line('M%s Q%s %s' % (pp(x0, y0), pp(cx, cy), pp(x1, y1)), '#3F8A3A', 12) + line('M%s Q%s %s' % (pp(x0, y0), pp(cx, cy), pp(x1, y1)), '#7CC46A', 5)
    cols = [HIBI, BANANA, TURQ, MANGO, LEAFL]

    def at(t):
        return ((1 - t) ** 2 * x0 + 2 * t * (1 - t) * cx + t * t * x1, (1 - t) ** 2 * y0 + 2 * t * (1 - t) * cy + t * t * y1)
    for i in range(n):
        px, py = at((i + 0.5) / n)
        fc, oc = cols[i % 5]
        s += P('M%s L%s L%s Z' % (pp(px - size / 2, py), pp(px + size / 2, py), pp(px, py + size * 1.2)), fc, oc, 4.5)
        qx, qy = at((i + 1) / n)
        if i < n - 1 and i % 3 == 1:
            s += leaf(qx, qy, 100 if i % 2 else 60, 30, 11, LEAF, 3.5, False)
    return s


def waterfall(x, y, w, h):
    """Rocks, a falling ribbon of water and a pool; (x, y) is the top left of the water."""
    s = ''
    rock = ('#B5C9B0', '#6E8A72')
    cliff = [(x - 150, y + h + 20), (x - 176, y + 150), (x - 120, y + 20), (x - 20, y - 20), (x + w + 40, y - 24), (x + w + 130, y + 20),
             (x + w + 176, y + 160), (x + w + 150, y + h + 20)]
    s += P(smooth_closed(cliff), rock[0], rock[1], 6)
    for rx_, ry_, a, b in ((x - 100, y + 150, 40, 60), (x + w + 90, y + 210, 46, 70), (x - 70, y + h - 40, 50, 40)):
        s += E(rx_, ry_, a, b, '#A3BA9E')
    s += hl(x - 110, y + 80, 30, 14, -60, 0.35)
    s += blob([(x - 90, y - 10, 60), (x - 10, y - 30, 56), (x + w / 2 + 20, y - 40, 60), (x + w + 40, y - 20, 60), (x + w + 110, y + 10, 50)],
              LEAF[0], LEAF[1], 6)
    d = 'M%s Q%s %s L%s Q%s %s Z' % (pp(x, y), pp(x - 10, y + h / 2), pp(x - 6, y + h), pp(x + w + 6, y + h), pp(x + w + 10, y + h / 2), pp(x + w, y))
    s += P(d, '#C6F3F1', '#5FC3C0', 6)
    for i, dx in enumerate((0.2, 0.45, 0.7, 0.88)):
        xx = x + w * dx
        s += line('M%s Q%s %s' % (pp(xx, y + 20 + i * 24), pp(xx - 6, y + h * 0.5), pp(xx - 2, y + h - 50 - i * 20)), '#FFFFFF', 7, ' opacity=".9"')
    s += E(x + w / 2, y + h + 18, w * 1.4, 34, TURQ[0], TURQ[1], 6)
    s += E(x + w / 2, y + h + 12, w * 1.1, 18, TURQL[0])
    s += blob([(x - 10, y + h + 4, 22), (x + w * 0.3, y + h - 6, 26), (x + w * 0.7, y + h - 6, 26), (x + w + 10, y + h + 4, 22)], '#FFFFFF', '#5FC3C0', 5)
    return s


def round_paths(svg_body):
    """Whole pixels are plenty for the backdrop's large shapes and keep the file small."""
    import re
    whole = lambda m: re.sub(r'-?\d+\.\d+', lambda n: str(int(round(float(n.group(0))))), m.group(0))
    svg_body = re.sub(r' (d|cx|cy|r|rx|ry)="[^"]*"', whole, svg_body)
    return re.sub(r'(translate|rotate)\([^)]*\)', whole, svg_body)


def backdrop():
    s = '<defs><linearGradient id="jsky" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#8EE0D4"/>' \
        '<stop offset=".65" stop-color="#F4FBD6"/></linearGradient></defs>'
    s += '<rect width="2200" height="1000" fill="url(#jsky)"/>'
    # soft light falling into the clearing
    for i, a in enumerate((-34, -18, -3, 12, 28)):
        s += P('M1100,-40 L1040,-40 L1160,900 L1260,900 Z', '#FFFFFF', extra=' opacity=".13"' + rot(a, 1100, -40))
    # the far jungle canopy
    far = [(x, 570 + 36 * math.sin(x / 170.0), 96 + 16 * math.sin(x / 90.0)) for x in range(-40, 2300, 140)]
    s += blob(far, '#C6EAB4', '#8CCB86', 6)
    s += P('M-10,560 H2210 V700 H-10 Z', '#C6EAB4')
    s += waterfall(1480, 300, 110, 320)
    # the grassy clearing
    s += P('M-10,660 C300,610 640,640 900,650 C1200,660 1500,620 1800,636 C2000,646 2120,630 2210,640 V1010 H-10 Z', '#A9DE8C', '#6CB46A', 6)
    s += P('M-10,790 C400,750 800,770 1100,772 C1400,774 1800,744 2210,780 V1010 H-10 Z', '#8ED27A', '#4FA85C', 6)
    s += E(1100, 930, 700, 60, '#A4E494', extra=' opacity=".6"')
    # a palm on each side
    for x, sx in ((230, 1), (1970, -1)):
        s += thick_line('M%s C%s %s %s' % (pp(x, 790), pp(x + sx * 10, 600), pp(x + sx * 70, 420), pp(x + sx * 150, 300)), '#D9A46A', '#8A5A34', 40, 6)
        for k in range(5):
            t = 0.2 + k * 0.17
            s += line('M%s L%s' % (pp(x + sx * (20 + 110 * t * t) - 18, 790 - 490 * t), pp(x + sx * (20 + 110 * t * t) + 18, 790 - 490 * t + 6)), '#8A5A34', 4)
        tx, ty = x + sx * 150, 300
        for a, col in ((-165, LEAFD), (-105, LEAF), (-45, LEAFD), (5, LEAFL), (150, LEAFL)):
            s += frond(tx, ty, a if sx > 0 else 180 - a, 250, col, 7)
        s += Ci(tx - 16, ty + 18, 20, '#A8704A', '#6E4330', 5) + Ci(tx + 16, ty + 22, 20, '#A8704A', '#6E4330', 5)
    # big leaves framing the sides
    for x, y, a, L, W, col in ((60, 1010, 18, 480, 200, LEAFD), (-40, 760, 58, 420, 170, LEAF), (330, 1040, -8, 360, 140, LEAF),
                                (2140, 1010, -18, 480, 200, LEAFD), (2240, 760, -58, 420, 170, LEAF), (1870, 1040, 8, 360, 140, LEAF)):
        s += monstera(x, y, a, L, W, col)
    for x, y, a, l, col in ((160, 1010, -70, 380, LEAFL), (2040, 1010, -110, 380, LEAFL), (480, 1010, -80, 240, LEAF), (1720, 1010, -100, 240, LEAF)):
        s += leaf(x, y, a, l, l * 0.22, col, 6)
    # flowers in the leaves
    for x, y, r, col, a in ((250, 870, 40, HIBI, 0), (120, 660, 34, MANGO, 30), (430, 930, 30, ('#FFD84D', '#C9A227'), 10),
                            (1960, 870, 40, HIBI, 20), (2090, 650, 34, MANGO, -10), (1770, 930, 30, ('#FFD84D', '#C9A227'), 40)):
        s += hibiscus(x, y, r, col, a, 5)
    # vines hanging from the top and the party garland
    for x, y1, sw, sd in ((90, 560, 30, 0), (560, 250, 20, 0), (1640, 260, -20, 1), (2120, 560, -30, 1)):
        s += vine(x, -10, y1, sw, sd)
    s += garland(-20, 30, 740, 50, 40, 8) + garland(740, 50, 1460, 50, 44, 8) + garland(1460, 50, 2220, 30, 40, 8)
    # two butterflies
    for x, y, sc, a in ((760, 330, 0.8, -12),):
        s += G(p_butterfly(), 'translate(%s) rotate(%s) scale(%s) translate(-45,-45)' % (pp(x, y), f(a), f(sc)))
    return round_paths(s)


# ================================================================ menu tile 900x640 and name 680x160
def tile():
    w, h = 900, 640
    s = '<defs><clipPath id="c"><rect x="8" y="8" width="%d" height="%d" rx="56"/></clipPath>' \
        '<linearGradient id="tsk" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#8EE0D4"/>' \
        '<stop offset="1" stop-color="#F4FBD6"/></linearGradient></defs>' % (w - 16, h - 16)
    b = '<rect width="%d" height="%d" fill="url(#tsk)"/>' % (w, h)
    b += blob([(x, 360 + 24 * math.sin(x / 80.0), 70) for x in range(-20, 960, 110)], '#C6EAB4', '#8CCB86', 6)
    b += G(waterfall(1480, 300, 110, 320), 'translate(520 40) scale(0.62) translate(-1380 -240)')
    b += P('M0,430 C160,390 320,410 460,420 C620,430 760,390 900,400 V640 H0 Z', '#A9DE8C', '#6CB46A', 6)
    b += P('M0,520 C240,496 520,506 900,492 V640 H0 Z', '#8ED27A', '#4FA85C', 6)
    b += G(balloon('pink'), 'translate(150 130) rotate(-8 75 140) scale(0.8)') + G(balloon('yellow'), 'translate(610 140) rotate(8 75 140) scale(0.8)')
    b += G(table(), 'translate(210 430) scale(0.44)')
    b += G(cake_stump(True), 'translate(316 308) scale(0.84)')
    b += monstera(10, 700, 30, 330, 140, LEAFD) + monstera(890, 700, -30, 330, 140, LEAFD)
    b += leaf(120, 660, -75, 220, 48, LEAFL, 5) + leaf(780, 660, -105, 220, 48, LEAFL, 5)
    b += hibiscus(150, 560, 34, HIBI, 0, 5) + hibiscus(760, 570, 30, MANGO, 20, 5)
    b += vine(60, -10, 250, 20, 0) + vine(850, -10, 230, -20, 1)
    b += garland(-20, 30, 920, 30, 36, 10, 50)
    s += G(round_paths(b), extra=' clip-path="url(#c)"')
    s += R(8, 8, w - 16, h - 16, 56, 'none', LEAF[1], 8)
    return s


GLYPHS_J = dict(GLYPHS)
GLYPHS_J.update({
    'J': (0.8, 'M0.8,-1.5 V-0.42 C0.8,-0.14 0.62,0 0.38,0 C0.18,0 0.04,-0.12 0,-0.3', []),
    'g': (1.0, 'M1,-0.5 A0.5,0.5 0 1 0 0,-0.5 A0.5,0.5 0 1 0 1,-0.5 M1,-1 V0.2 C1,0.52 0.78,0.7 0.48,0.7 C0.3,0.7 0.14,0.64 0.04,0.54', []),
    'l': (0.24, 'M0,-1.5 V-0.24 C0,-0.08 0.1,0 0.24,0', []),
})


def word_j(text, x, y, scale, colours, tilt=4.0, bounce=0.06, shadow='#2F6B4A'):
    """Bubble letters like the garden's name, with the extra letters this name needs."""
    return letters.word(text, x, y, scale, colours, tilt, bounce, shadow, GLYPHS_J)


def name():
    cols = [('#6CC97B', '#2F8A46'), ('#FFB347', '#B8741E'), ('#FF6F9C', '#B83259'), ('#3FCFC6', '#1E7F7A')]
    s = leaf(70, 60, -150, 60, 18, LEAF, 4) + leaf(610, 60, -30, 60, 18, LEAFD, 4)
    s += word_j('Jungle', 340, 97, 48, cols, tilt=4, bounce=0.05)
    s += hibiscus(56, 112, 22, HIBI, 0, 4) + hibiscus(628, 110, 20, MANGO, 30, 4)
    s += sparkle(150, 26, 13, '#FFE066') + sparkle(540, 22, 11, '#FFE066')
    return s


def run(reg):
    for n, fn in PIECES:
        save(OUT, n, 90, 90, fn(), reg)
        save(OUT, n + '_deco', 90, 90, deco(fn), reg)
    for n, fn, w, h in (('a', cake_stump, 320, 300), ('b', cake_pineapple, 300, 380), ('c', cake_tiers, 320, 340)):
        save(OUT, 'jungle_cake_' + n, w, h, fn(True), reg)
        save(OUT, 'jungle_cake_%s_plain' % n, w, h, fn(False), reg)
    save(OUT, 'jungle_candle', 44, 130, candle(), reg)
    for n, fn in (('monkey', friend_monkey), ('toucan', friend_toucan), ('lion', friend_lion), ('giraffe', friend_giraffe),
                  ('chameleon', friend_chameleon)):
        save(OUT, 'jungle_friend_' + n, 250, 330, fn(), reg)
    for n, fn in (('jeep', toy_jeep), ('maracas', toy_maracas), ('snake', toy_snake), ('xylophone', toy_xylophone),
                  ('turtle', toy_turtle), ('plane', toy_plane)):
        save(OUT, 'jungle_toy_' + n, 400, 400, fn(), reg)
    for n, fn in (('pink', present_pink), ('orange', present_orange), ('teal', present_teal)):
        save(OUT, 'jungle_present_' + n, 200, 200, fn(), reg)
    save(OUT, 'jungle_table', 1100, 340, table(), reg)
    save(OUT, 'jungle_tray', 1800, 290, tray(), reg)
    save(OUT, 'jungle_backdrop', 2200, 1000, backdrop(), reg)
    save(OUT, 'jungle_tile', 900, 640, tile(), reg)
    save(OUT, 'jungle_name', 680, 160, name(), reg)
