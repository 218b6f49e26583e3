"""The pirate party: a birthday on a sunny island beach, a friendly ship in the bay."""
from lib import *
from chars import thick_line, face, arm
from pieces import mini_face
from cakes import frosting, dollop, drip_path
from scene import cloud
from ui import balloon
import letters
from letters import sparkle, GLYPHS

OUT = 'pirate'
SAND = ('#FFE3A8', '#D9A557')
SANDL = '#FFF0CC'
SEA = ('#3FD0D4', '#1E9AA6')
SEAL = '#9BEDEA'
CORAL = ('#FF7A6B', '#C94A42')
CORALL = '#FFB3A7'
GOLD = ('#FFD24D', '#C9961E')
GOLDL = '#FFE9A0'
WOOD = ('#C98A55', '#7E4E2C')
WOODL = '#E3AC76'
WOODD = '#A86C3E'
NAVY = ('#4A5BA8', '#2C3877')
CREAM = C['cream']
LEAF = ('#6CC56F', '#2F7D3A')


def pp(*xy):
    return ','.join(f(v) for v in xy)


def poly(points, fill, stroke=None, sw=5, extra=''):
    return P('M%s Z' % ' L'.join(pts([p]) for p in points), fill, stroke, sw, extra)


def shadow(cx=200, y=376, rx=150, ry=13):
    return E(cx, y, rx, ry, '#000000', extra=' opacity=".08"')


def coin_at(x, y, r, a=0):
    """A little gold coin seen at a slant, with a star stamped on it."""
    s = E(x, y + r * 0.14, r, r * 0.8, GOLD[1])
    s += E(x, y, r, r * 0.8, GOLD[0], GOLD[1], max(2.5, r * 0.16))
    s += E(x, y, r * 0.6, r * 0.46, 'none', '#E8B43A', max(1.5, r * 0.1))
    s += hl(x - r * 0.4, y - r * 0.34, r * 0.26, r * 0.14, -25, 0.7)
    return G(s, 'rotate(%s %s %s)' % (f(a), f(x), f(y))) if a else s


def pearl_at(x, y, r):
    return Ci(x, y, r, '#FFFFFF', '#B9A8C9', max(2, r * 0.3)) + Ci(x - r * 0.35, y - r * 0.35, r * 0.3, '#FFFFFF')


def anchor_mark(x, y, s, col, w=None):
    """A small single-colour anchor emblem (hats, flags, presents)."""
    w = w or 5 * s
    d = ('M%s,%s V%s M%s,%s H%s M%s,%s Q%s,%s %s,%s Q%s,%s %s,%s' % (
        f(x), f(y - 12 * s), f(y + 14 * s), f(x - 8 * s), f(y - 5 * s), f(x + 8 * s),
        f(x - 13 * s), f(y + 5 * s), f(x - 11 * s), f(y + 15 * s), f(x), f(y + 15 * s), f(x + 11 * s), f(y + 15 * s), f(x + 13 * s), f(y + 5 * s)))
    return line(d, col, w) + Ci(x, y - 16 * s, 4.5 * s, 'none', col, w * 0.8)


def rope(d, w=10):
    """A rope: tan line with short dark twists along it."""
    return (line(d, '#9A6A3A', w + 6) + line(d, '#E6C08A', w) +
            line(d, '#B5834E', w * 0.45, ' stroke-dasharray="%s %s"' % (f(w * 0.35), f(w * 0.9))))


def wood_board(cx, cy, rx, ry):
    """Round wooden serving board the cakes stand on."""
    return (E(cx, cy + 7, rx, ry, WOOD[1]) + E(cx, cy, rx, ry, WOODL, WOOD[1], 5) +
            E(cx, cy - 2, rx * 0.84, ry * 0.6, 'none', '#C98A55', 3) + hl(cx - rx * 0.5, cy - ry * 0.3, rx * 0.2, ry * 0.16, -4, 0.5))


def sprinkles(items, cols=('#FFD24D', '#FFFFFF', '#3FD0D4', '#FF7A6B', '#FFE9A0')):
    s = ''
    for i, (x, y, a) in enumerate(items):
        s += R(x - 7, y - 2.5, 14, 5, 2.5, cols[i % len(cols)], extra=rot(a, x, y))
    return s


# ================================================================ decoration pieces 90x90
def p_coin():
    s = Ci(47, 49, 36, GOLD[1])
    s += Ci(45, 45, 36, GOLD[0], GOLD[1], 4)
    s += Ci(45, 45, 27, GOLDL, '#E0AC2E', 3)
    s += hl(30, 27, 9, 5, -35, 0.7)
    s += mini_face(45, 44)
    s += sparkle(74, 16, 9, '#FFFFFF', '#E0AC2E')
    return s


def p_anchor():
    fc, oc = CORAL
    s = thick_line('M45,26 V76', fc, oc, 11, 4)
    s += thick_line('M28,34 H62', fc, oc, 10, 4)
    s += thick_line('M15,54 Q17,78 45,79 Q73,78 75,54', fc, oc, 11, 4)
    for x in (15, 75):
        s += P('M%s,%s L%s,%s L%s,%s Z' % (f(x - 9), f(58), f(x), f(44), f(x + 9), f(58)), fc, oc, 4)
    s += Ci(45, 16, 10, 'none', oc, 10) + Ci(45, 16, 10, 'none', fc, 5)
    s += line('M45,29 V74 M30,34 H60 M17,55 Q19,76 45,77 Q71,76 73,55', fc, 11)
    s += line('M41,32 V52', '#FFFFFF', 3.5, ' opacity=".55"')
    s += Ci(45, 46, 5, GOLD[0], GOLD[1], 2.5)
    return s


def p_shell():
    fc, oc = ('#FFC2B4', '#D0645A')
    n = 7
    edge = []
    for i in range(n + 1):
        a = math.radians(200 + i * 140 / n)
        edge.append((45 + 40 * math.cos(a), 66 + 52 * math.sin(a)))
    d = 'M45,80 L%s' % pts([edge[0]])
    for i in range(n):
        a = math.radians(200 + (i + 0.5) * 140 / n)
        mid = (45 + 47 * math.cos(a), 66 + 58 * math.sin(a))
        d += ' Q%s %s' % (pts([mid]), pts([edge[i + 1]]))
    d += ' Z'
    s = P('M30,80 L38,68 L52,68 L60,80 Q45,86 30,80 Z', fc, oc, 4)
    s += P(d, fc, oc, 4)
    for i in range(1, n):
        x, y = edge[i]
        s += line('M45,78 L%s' % pts([(45 + (x - 45) * 0.78, 78 + (y - 78) * 0.78)]), '#E88C7E', 3)
    s += hl(28, 34, 8, 4, -40, 0.6)
    s += mini_face(45, 50, 3.8, 8, 8)
    return s


def p_gem():
    fc, oc = ('#5FDDEB', '#1E8FA6')
    outer = [(24, 20), (66, 20), (84, 40), (45, 84), (6, 40)]
    s = poly(outer, fc, oc, 4)
    s += poly([(24, 20), (66, 20), (56, 40), (34, 40)], '#B5F3F8')
    s += poly([(6, 40), (34, 40), (45, 84)], '#9CEBF3')
    s += line('M6,40 H84 M34,40 L24,20 M56,40 L66,20 M34,40 L45,84 L56,40', oc, 2.5)
    s += poly(outer, 'none', oc, 4)
    s += hl(32, 28, 6, 3, -20, 0.8)
    s += mini_face(45, 52, 3.6, 8, 7)
    return s


def p_starfish():
    fc, oc = ('#FF9E6B', '#C9603A')
    s = P(round_star(45, 48, 43, 21, 5, -90, 0.4), fc, oc, 4)
    for i in range(5):
        a = math.radians(-90 + i * 72)
        for k in (0.55, 0.78):
            s += Ci(45 + 43 * k * math.cos(a), 48 + 43 * k * math.sin(a), 2.6, '#FFD8BE')
    s += hl(34, 30, 5, 3, -35, 0.6)
    s += mini_face(45, 48, 4, 8, 8)
    return s


def p_wheel():
    fc, oc = WOOD
    s = ''
    for i in range(8):
        a = math.radians(i * 45)
        x1, y1 = 45 + 12 * math.cos(a), 45 + 12 * math.sin(a)
        x2, y2 = 45 + 37 * math.cos(a), 45 + 37 * math.sin(a)
        s += thick_line('M%s L%s' % (pts([(x1, y1)]), pts([(x2, y2)])), WOODL, oc, 7, 3.5)
        s += Ci(x2, y2, 5, WOODL, oc, 3)
    s += Ci(45, 45, 25, 'none', oc, 13) + Ci(45, 45, 25, 'none', WOODL, 7)
    s += line('M26,33 A25,25 0 0 1 37,22', '#FFFFFF', 3, ' opacity=".6"')
    s += Ci(45, 45, 11, GOLD[0], GOLD[1], 3.5) + Ci(42, 42, 3, '#FFFFFF', extra=' opacity=".7"')
    return s


def p_compass():
    s = Ci(45, 14, 8, 'none', GOLD[1], 8) + Ci(45, 14, 8, 'none', GOLD[0], 3.5)
    s += Ci(46, 52, 34, GOLD[1])
    s += Ci(45, 49, 34, GOLD[0], GOLD[1], 4)
    s += Ci(45, 49, 25, CREAM[0], '#E0AC2E', 3)
    for i in range(4):
        a = math.radians(i * 90)
        s += Ci(45 + 19 * math.cos(a), 49 + 19 * math.sin(a), 2, '#C9A27A')
    s += P('M45,27 L52,49 L38,49 Z', CORAL[0], CORAL[1], 2.5)
    s += P('M45,71 L52,49 L38,49 Z', '#FFFFFF', '#A99CBC', 2.5)
    s += Ci(45, 49, 4, GOLD[0], GOLD[1], 2)
    s += hl(28, 34, 6, 3.5, -35, 0.7)
    return s


def p_map():
    paper, po = ('#FFEFC7', '#C9A06A')
    s = P('M18,22 Q45,16 72,22 L72,70 Q45,64 18,70 Z', paper, po, 4)
    s += line('M28,58 Q36,40 48,46 Q58,52 60,34', CORAL[0], 3.5, ' stroke-dasharray="4 6"')
    s += line('M55,28 L65,38 M65,28 L55,38', CORAL[1], 5)
    s += P(smooth_closed([(26, 30), (34, 26), (40, 32), (32, 37)]), '#9FE3B0', '#5DAA62', 2)
    for x in (18, 72):
        s += R(x - 8, 14, 16, 62, 8, '#F2D59A', po, 4)
        s += E(x, 14, 8, 4, '#FFF6DD', po, 3)
    s += hl(28, 20, 6, 2.5, -6, 0.7)
    return s


def p_anchor_fit():
    return G(p_anchor(), 'translate(4.5 6) scale(0.9)')


PIECES = [('coin', p_coin), ('anchor', p_anchor_fit), ('shell', p_shell), ('gem', p_gem),
          ('starfish', p_starfish), ('wheel', p_wheel), ('compass', p_compass), ('map', p_map)]


def deco(fn):
    return dollop(45, 72, 0.95) + G(fn(), 'translate(8,-3) scale(0.82)')


# ================================================================ cakes
def cake_chest(decorated):
    """320x300: a treasure chest of chocolate sponge with a caramel lid and gold bands."""
    s = wood_board(160, 262, 148, 26)
    body = ('#B07654', '#6E4330')
    # body
    s += R(52, 146, 216, 104, 16, body[0], body[1], 5)
    s += R(57, 186, 206, 16, 4, CREAM[0])
    s += line('M60,176 H260 M60,214 H260', '#8E5A3E', 3)
    # lid: a dome of caramel icing with drips over the seam
    lid = 'M48,152 V118 Q48,66 160,66 Q272,66 272,118 V152'
    edge = [(272 - i * 224 / 20, 152) for i in range(21)]
    d = lid + drip_path(edge, [(236, 20, 18), (188, 22, 26), (126, 22, 20), (82, 20, 24)]) + ' Z'
    s += P(d, '#E8A25E', '#A8642E', 5)
    s += P('M58,140 V118 Q58,78 160,76 Q262,78 262,118 V140 Z', '#F2B774')
    s += hl(96, 92, 30, 10, -14, 0.5)
    # gold bands over lid and body
    for x in (92, 228):
        s += R(x - 12, 146, 24, 104, 4, GOLD[0], GOLD[1], 4)
        s += P('M%s,150 V86 Q%s,72 %s,86 V150 Z' % (f(x - 12), f(x), f(x + 12)), GOLD[0], GOLD[1], 4)
    s += R(50, 146, 220, 10, 5, GOLD[0], GOLD[1], 4)
    # lock plate with a heart keyhole
    s += R(138, 140, 44, 50, 12, GOLD[0], GOLD[1], 4.5)
    s += P(heart_path(160, 164, 18, 16), '#8E5A3E')
    s += hl(146, 148, 4, 7, 0, 0.7)
    if decorated:
        s += sprinkles([(120, 100, 30), (190, 96, -30), (214, 114, 60), (108, 122, -40), (160, 88, 80), (140, 118, 10), (184, 124, -70)])
        s += coin_at(74, 230, 14, -10) + coin_at(248, 232, 14, 12) + coin_at(112, 232, 11) + pearl_at(206, 232, 8) + pearl_at(222, 216, 6)
        s += G(p_gem(), 'translate(124,42) scale(0.8)')
    return s


def cake_ship(decorated):
    """320x300: a little ship of caramel sponge sailing on turquoise icing."""
    s = wood_board(160, 262, 150, 26)
    hull_c, hull_o = ('#E3AC76', '#8A5A34')
    if decorated:
        # wafer sail on a stick mast behind the deck
        s += thick_line('M116,130 V30', '#C98A55', WOOD[1], 7, 4)
        s += P('M122,38 Q160,56 162,86 Q160,114 122,122 Z', CREAM[0], CREAM[1], 4.5)
        s += P('M122,68 Q154,76 160,82 Q158,92 122,96 Z', CORAL[0])
        s += P('M122,38 Q160,56 162,86 Q160,114 122,122 Z', 'none', CREAM[1], 4.5)
        s += P('M116,30 L86,38 L116,46 Z', GOLD[0], GOLD[1], 3.5)
    # stern cabin behind the hull
    s += R(34, 72, 70, 56, 12, hull_c, hull_o, 5) + R(40, 66, 58, 14, 7, CREAM[0], CREAM[1], 4)
    s += R(52, 88, 18, 18, 6, '#BDF3F5', SEA[1], 3.5) + R(76, 88, 18, 18, 6, '#BDF3F5', SEA[1], 3.5)
    sheer = [(304, 96), (260, 116), (200, 128), (140, 128), (84, 120), (30, 106)]
    hull = 'M30,106 ' + cr(sheer[::-1]) + ' Q288,170 254,226 Q160,246 72,228 Q34,190 30,106 Z'
    s += P(hull, hull_c, hull_o, 5)
    s += line('M40,186 Q160,206 282,176', '#C98A55', 3) + line('M56,214 Q160,232 262,206', '#C98A55', 3)
    # deck icing along the gunwale, dripping down the hull
    band = [(x, y + 16) for x, y in sheer]
    edge = []
    for (x1, y1), (x2, y2) in zip(band, band[1:]):
        for k in range(4):
            t = k / 4
            edge.append((x1 + (x2 - x1) * t, y1 + (y2 - y1) * t))
    edge.append(band[-1])
    d = 'M30,106 ' + cr(sheer[::-1]) + ' L' + pts([edge[0]]) + drip_path(edge, [(262, 16, 14), (206, 20, 22), (150, 20, 16), (94, 18, 22)]) + ' Z'
    s += P(d, CREAM[0], CREAM[1], 5)
    s += line('M40,110 Q90,124 150,130', '#FFFFFF', 4, ' opacity=".8"')
    # portholes
    for x, y in ((104, 178), (160, 182), (216, 178)):
        s += Ci(x, y, 15, GOLD[0], GOLD[1], 4) + Ci(x, y, 9, '#BDF3F5', SEA[1], 2.5) + Ci(x - 3, y - 3, 3, '#FFFFFF')
    # sea icing in front of the hull
    waves = 'M12,246'
    for i in range(8):
        x0 = 12 + i * 37
        waves += ' Q%s %s' % (pp(x0 + 18.5, 216 if i % 2 == 0 else 222), pp(x0 + 37, 240))
    waves += ' L308,256 Q160,272 12,256 Z'
    s += P(waves, SEA[0], SEA[1], 5)
    for x in (40, 120, 200, 276):
        s += line('M%s,244 q10,-8 20,0' % f(x), '#FFFFFF', 4, ' opacity=".85"')
    s += hl(60, 152, 16, 6, -10, 0.45)
    if decorated:
        s += sprinkles([(70, 128, 20), (126, 138, -30), (196, 138, 50), (248, 128, -10), (170, 140, 80)])
        s += P(round_star(276, 106, 16, 8, 5, -90, 0.4), '#FF9E6B', '#C9603A', 3.5)
        s += coin_at(160, 126, 13) + pearl_at(214, 128, 6) + pearl_at(100, 124, 6)
        s += line('M44,156 Q160,176 286,146', CORAL[0], 6)
    return s


def barrel_path(cx, top, bot, rtop, rmid):
    mid = (top + bot) / 2
    return ('M%s,%s Q%s,%s %s,%s Q%s,%s %s,%s L%s,%s Q%s,%s %s,%s Q%s,%s %s,%s Z' % (
        f(cx - rtop), f(top), f(cx - rmid - 4), f(mid), f(cx - rtop), f(bot),
        f(cx), f(bot + 30), f(cx + rtop), f(bot),
        f(cx + rtop), f(bot), f(cx + rmid + 4), f(mid), f(cx + rtop), f(top),
        f(cx), f(top + 30), f(cx - rtop), f(top)))


def cake_barrel(decorated):
    """300x380: a barrel cake with a sea-icing top and a little sandy island on it."""
    cx = 150
    s = wood_board(cx, 344, 140, 24)
    # barrel: staves, gold hoops
    s += P(barrel_path(cx, 216, 318, 108, 124), '#C98A55', WOOD[1], 5)
    for dx in (-70, -24, 24, 70):
        s += line('M%s,%s Q%s,%s %s,%s' % (f(cx + dx * 0.95), f(238), f(cx + dx * 1.08), f(272), f(cx + dx * 0.95), f(326 - abs(dx) * 0.14)), '#A86C3E', 3.5)
    for y in (250, 300):
        s += P('M%s,%s Q%s,%s %s,%s L%s,%s Q%s,%s %s,%s Z' % (f(cx - 119), f(y - 7), f(cx), f(y + 26), f(cx + 119), f(y - 7),
                                                       f(cx + 117), f(y + 7), f(cx), f(y + 40), f(cx - 117), f(y + 7)), GOLD[0], GOLD[1], 4)
    s += hl(70, 262, 8, 20, 4, 0.35)
    s += frosting(cx, 216, 108, 30, [(0.8, 18, 16), (0.44, 22, 24), (0.06, 20, 18), (-0.34, 22, 26), (-0.74, 18, 18)], SEA[0], SEA[1], '#6FE0E2')
    for x, y in ((84, 214), (138, 226), (196, 220)):
        s += line('M%s,%s q8,-7 16,0' % (f(x), f(y)), '#FFFFFF', 3.5, ' opacity=".8"')
    # the island: a dome of sand sponge with foam around its foot
    s += P('M70,210 C70,154 98,114 150,114 C202,114 230,154 230,210 A80,20 0 0 1 70,210 Z', SAND[0], SAND[1], 5)
    s += P('M92,154 C104,130 124,120 150,120 C176,120 196,130 208,154 Q150,138 92,154 Z', SANDL)
    s += hl(108, 136, 16, 8, -40, 0.5)
    for x, y in ((96, 178), (124, 160), (178, 156), (204, 176), (150, 186), (118, 200), (186, 200)):
        s += Ci(x, y, 2.8, '#E8C27E')
    foam = 'M66,206'
    for i in range(8):
        x0 = 66 + i * 21
        foam += ' Q%s %s' % (pp(x0 + 10.5, 218 + (8 if i % 2 else 0) + 12 * math.sin(math.pi * (i + 0.5) / 8)), pp(x0 + 21, 206 + 18 * math.sin(math.pi * (i + 1) / 8)))
    s += line(foam, '#FFFFFF', 9) 
    if decorated:
        # a little palm on the island's edge
        s += thick_line('M196,120 Q206,86 196,58', '#C98A55', WOOD[1], 9, 4)
        for a, l in ((-150, 40), (-110, 36), (-40, 38), (10, 34), (-75, 30)):
            r = math.radians(a)
            x2, y2 = 196 + l * math.cos(r), 58 + l * math.sin(r)
            mx, my = 196 + l * 0.5 * math.cos(r - 0.3), 58 + l * 0.5 * math.sin(r - 0.3)
            s += P('M196,58 Q%s %s Q%s 196,58 Z' % (pp(mx - 6, my - 6), pp(x2, y2), pp(mx + 6, my + 8)), LEAF[0], LEAF[1], 3.5)
        s += Ci(190, 64, 6, '#8A5A34') + Ci(201, 66, 6, '#8A5A34')
        s += sprinkles([(104, 150, 30), (126, 134, -40), (166, 128, 70), (180, 170, 10), (130, 180, -60)])
        s += coin_at(100, 284, 12) + coin_at(150, 292, 12, 8) + coin_at(200, 284, 12, -8)
        s += P(round_star(104, 196, 16, 8, 5, -90, 0.4), '#FF9E6B', '#C9603A', 3.5)
    return s


# ================================================================ friends 250x330
def tricorn(x, y, w=150, a=-6, col=NAVY):
    """Front view of a three-cornered hat: upturned brim, gold trim, a cheerful anchor badge."""
    h = w * 0.42
    d = ('M%s,%s Q%s,%s %s,%s Q%s,%s %s,%s Q%s,%s %s,%s Z' % (
        f(x - w / 2), f(y - h * 0.2), f(x - w * 0.2), f(y - h * 1.35), f(x), f(y - h * 0.9),
        f(x + w * 0.2), f(y - h * 1.35), f(x + w / 2), f(y - h * 0.2), f(x), f(y + h * 0.32), f(x - w / 2), f(y - h * 0.2)))
    s = P(d, col[0], col[1], 5)
    s += line('M%s,%s Q%s,%s %s,%s' % (f(x - w / 2 + 8), f(y - h * 0.16), f(x), f(y + h * 0.2), f(x + w / 2 - 8), f(y - h * 0.16)), GOLD[0], 7)
    s += hl(x - w * 0.22, y - h * 0.8, w * 0.08, h * 0.12, -30, 0.35)
    s += Ci(x, y - h * 0.35, h * 0.36, GOLD[0], GOLD[1], 4) + anchor_mark(x, y - h * 0.35, h * 0.018, GOLD[1], 3.5)
    return G(s, 'rotate(%s %s %s)' % (f(a), f(x), f(y)))


def friend_parrot():
    body = ('#FF6B5E', '#C23F38')
    cx = 125
    # tail feathers
    s = ''
    for a, col in ((-58, ('#FF6B5E', '#C23F38')), (-38, ('#FFD24D', '#C9961E')), (-18, ('#4FB8EC', '#1F7AA6'))):
        s += E(168, 300, 13, 38, col[0], col[1], 4.5, rot(a, 150, 270))
    for sx in (-1, 1):
        x = cx + sx * 26
        s += line('M%s,296 V312' % f(x), '#E8903A', 8)
        s += P('M%s,322 Q%s,306 %s,322 Z' % (f(x - 18), f(x), f(x + 18)), '#FFB347', '#C4622A', 4)
    s += E(cx, 254, 70, 66, body[0], body[1])
    s += E(cx, 266, 44, 44, '#FFE9A0')
    s += E(62, 254, 22, 46, '#4FB8EC', '#1F7AA6', 5, rot(18, 62, 254)) + E(56, 280, 12, 20, '#FFD24D', extra=rot(18, 62, 254))
    s += E(200, 212, 21, 44, '#4FB8EC', '#1F7AA6', 5, rot(-52, 200, 212)) + E(224, 196, 11, 18, '#FFD24D', extra=rot(-52, 200, 212))
    # head
    s += Ci(cx, 148, 86, body[0], body[1])
    s += hl(cx - 44, 104, 24, 12)
    for sx in (-1, 1):
        s += E(cx + sx * 36, 150, 30, 32, '#FFF4E0')
    s += eye(cx - 36, 150, 17) + eye(cx + 36, 150, 17)
    s += cheek(cx - 64, 186, 15) + cheek(cx + 64, 186, 15)
    # a short, round beak
    s += P('M%s,%s Q%s,%s %s,%s Q%s,%s %s,%s Q%s,%s %s,%s Z' % (f(cx - 20), f(176), f(cx), f(160), f(cx + 20), f(176),
                                                              f(cx + 20), f(200), f(cx + 4), f(212), f(cx - 12), f(196), f(cx - 20), f(176)), '#FFC75F', '#C98B2B', 4.5)
    s += line('M%s,%s Q%s,%s %s,%s' % (f(cx - 14), f(192), f(cx), f(200), f(cx + 14), f(192)), '#C98B2B', 3.5)
    s += hl(cx - 8, 172, 6, 3, -10, 0.6)
    s += tricorn(cx + 4, 80, 170, -8)
    return s


def bandana_band(cx, cy, rx, ry, t0, t1, w, col, dots=True, stripes=False, knot_side=1):
    """A scarf tied round a round head: a band along the upper arc of an ellipse, knot at one side."""
    fc, oc = col
    n = 20
    outer = [(cx + (rx + 2) * math.cos(math.radians(t0 + (t1 - t0) * i / n)), cy + (ry + 2) * math.sin(math.radians(t0 + (t1 - t0) * i / n))) for i in range(n + 1)]
    inner = [(cx + (rx - w) * math.cos(math.radians(t1 - (t1 - t0) * i / n)), cy + (ry - w * 0.7) * math.sin(math.radians(t1 - (t1 - t0) * i / n))) for i in range(n + 1)]
    d = 'M%s Z' % ' L'.join(pts([p]) for p in outer + inner)
    d_cap = 'M%s L%s Q%s,%s %s Z' % (pts([outer[0]]), ' L'.join(pts([p]) for p in outer[1:]), f(cx), f(cy - ry * 1.2), pts([outer[0]]))
    s = P(d_cap, fc, oc, 5)
    if dots:
        for i in range(1, 9):
            a = math.radians(t0 + (t1 - t0) * i / 9)
            s += Ci(cx + (rx - w * 0.5) * math.cos(a), cy + (ry - w * 0.5) * math.sin(a) - 6, 5, '#FFFFFF')
    kx = cx + knot_side * rx * 0.74
    ky = cy - ry * 0.62
    s += P('M%s,%s Q%s,%s %s,%s Q%s,%s %s,%s Z' % (f(kx), f(ky), f(kx + knot_side * 30), f(ky - 22), f(kx + knot_side * 38), f(ky + 2),
                                                 f(kx + knot_side * 24), f(ky + 8), f(kx), f(ky)), fc, oc, 4.5)
    s += P('M%s,%s Q%s,%s %s,%s Q%s,%s %s,%s Z' % (f(kx), f(ky), f(kx + knot_side * 34), f(ky + 12), f(kx + knot_side * 30), f(ky + 38),
                                                 f(kx + knot_side * 12), f(ky + 26), f(kx), f(ky)), fc, oc, 4.5)
    s += Ci(kx, ky, 11, fc, oc, 4.5)
    return s


def friend_crab():
    body = ('#FF8A5C', '#C4562E')
    cx = 125
    s = ''
    for sx in (-1, 1):
        for i, (y, l) in enumerate(((262, 0), (282, 6), (300, 12))):
            x0 = cx + sx * 74
            s += thick_line('M%s,%s Q%s,%s %s,%s' % (f(x0), f(y), f(x0 + sx * 32), f(y - 4 + l), f(x0 + sx * 40 - sx * l), f(y + 26)), body[0], body[1], 10, 4)
    # arms and open claws raised beside the eyes
    for sx in (-1, 1):
        x = cx + sx * 92
        s += thick_line('M%s,%s Q%s,%s %s,%s' % (f(cx + sx * 62), f(238), f(cx + sx * 100), f(234), f(x), f(188)), body[0], body[1], 14, 4.5)
        s += E(x - sx * 6, 156, 22, 30, body[0], body[1], 5, rot(sx * -22, x - sx * 6, 156))
        s += E(x + sx * 16, 172, 11, 20, body[0], body[1], 5, rot(sx * 28, x + sx * 16, 172))
        s += hl(x - sx * 10, 142, 6, 10, sx * -22, 0.45)
    # eyes on little stalks
    for sx in (-1, 1):
        s += thick_line('M%s,200 L%s,150' % (f(cx + sx * 26), f(cx + sx * 36)), body[0], body[1], 12, 4)
        s += Ci(cx + sx * 36, 132, 27, '#FFFFFF', body[1], 5) + eye(cx + sx * 36 + sx * 1, 134, 15)
    s += E(cx, 250, 96, 66, body[0], body[1])
    s += hl(cx - 52, 214, 24, 10, -18)
    s += bandana_band(cx, 250, 96, 66, 200, 340, 26, SEA, knot_side=1)
    s += cheek(cx - 56, 270, 15) + cheek(cx + 56, 270, 15)
    s += open_smile(cx, 258, 40, 13)
    return s


def bicorne(x, y, w=170, a=4, col=CORAL):
    h = w * 0.42
    d = 'M%s,%s Q%s,%s %s,%s Q%s,%s %s,%s Z' % (f(x - w / 2), f(y), f(x), f(y - h * 2), f(x + w / 2), f(y), f(x), f(y - h * 0.3), f(x - w / 2), f(y))
    s = P(d, col[0], col[1], 5)
    s += line('M%s,%s Q%s,%s %s,%s' % (f(x - w / 2 + 10), f(y - 6), f(x), f(y - h * 0.38), f(x + w / 2 - 10), f(y - 6)), GOLD[0], 7)
    s += hl(x - w * 0.2, y - h * 0.7, w * 0.09, h * 0.14, -40, 0.4)
    s += Ci(x, y - h * 0.66, h * 0.34, GOLD[0], GOLD[1], 4) + anchor_mark(x, y - h * 0.66, h * 0.018, GOLD[1], 3.5)
    return G(s, 'rotate(%s %s %s)' % (f(a), f(x), f(y)))


def friend_octopus():
    body = ('#C7A0EA', '#8A5DB0')
    cx = 125
    s = ''
    ends = [(-104, 296, -1), (-66, 316, 1), (-22, 322, -1), (22, 322, 1), (66, 316, -1), (104, 296, 1)]
    for dx, y, k in ends:
        x0 = cx + dx * 0.55
        x1 = cx + dx
        d = 'M%s,230 Q%s,%s %s,%s q%s,8 %s,-6' % (f(x0), f(x0 + dx * 0.5), f(y - 38), f(x1), f(y - 18), f(k * 6), f(k * 14))
        s += thick_line(d, body[0], body[1], 26, 5)
    s += E(cx, 236, 92, 34, body[0])
    for dx, y, k in ends:
        s += Ci(cx + dx * 0.9, y - 30, 4, '#EBD8FA') + Ci(cx + dx * 0.75, y - 46, 3.5, '#EBD8FA')
    s += E(cx, 170, 96, 94, body[0], body[1])
    s += E(cx, 236, 88, 28, body[0])
    s += hl(cx - 50, 120, 26, 14)
    s += face(cx, 172, 38, 18, mouth='smile', mw=32)
    s += bicorne(cx, 100, 190, 5)
    return s


def friend_seal():
    body = ('#AFC3DA', '#5F7898')
    cx = 125
    s = E(cx - 40, 316, 38, 13, body[0], body[1], 5, rot(-10, cx - 40, 316)) + E(cx + 40, 316, 38, 13, body[0], body[1], 5, rot(10, cx + 40, 316))
    s += ('<defs><clipPath id="shirt"><ellipse cx="125" cy="262" rx="72" ry="60"/></clipPath></defs>')
    s += E(cx, 262, 74, 62, '#FFFFFF')
    st = ''.join(R(40, y, 170, 10, 0, NAVY[0]) for y in range(214, 330, 22))
    s += G(st, extra=' clip-path="url(#shirt)"')
    s += E(cx, 262, 74, 62, 'none', NAVY[1])
    s += E(54, 258, 16, 36, body[0], body[1], 5, rot(28, 54, 258)) + E(198, 222, 16, 36, body[0], body[1], 5, rot(-56, 198, 222))
    s += E(cx, 156, 90, 80, body[0], body[1]) + hl(cx - 46, 110, 26, 12)
    # neckerchief
    s += P('M%s,226 Q%s,218 %s,226 L%s,258 Z' % (f(cx - 40), f(cx), f(cx + 40), f(cx)), CORAL[0], CORAL[1], 4.5)
    s += Ci(cx, 228, 9, CORAL[0], CORAL[1], 4)
    s += face(cx, 148, 38, 18, mouth=None)
    for sx in (-1, 1):
        s += E(cx + sx * 16, 196, 20, 16, '#E6EEF7')
        for k in range(3):
            s += Ci(cx + sx * (12 + k * 7), 194 + (k % 2) * 6, 2, '#8A9DB8')
        s += line('M%s,%s l%s,%s' % (f(cx + sx * 34), f(190), f(sx * 26), f(-6)), body[1], 3) + line('M%s,%s l%s,%s' % (f(cx + sx * 34), f(198), f(sx * 26), f(4)), body[1], 3)
    s += P('M%s,%s Q%s,%s %s,%s Q%s,%s %s,%s Z' % (f(cx - 12), f(178), f(cx), f(172), f(cx + 12), f(178), f(cx), f(194), f(cx - 12), f(178)), DARK)
    s += line('M%s,%s Q%s,%s %s,%s' % (f(cx - 10), f(212), f(cx), f(220), f(cx + 10), f(212)), DARK, 4)
    # sailor's cap
    cap = (E(cx, 64, 74, 20, '#FFFFFF', '#A99CBC') + R(cx - 56, 64, 112, 26, 8, NAVY[0], NAVY[1], 5) +
           P('M%s,88 Q%s,108 %s,88 Z' % (f(cx - 58), f(cx), f(cx + 58)), NAVY[1], NAVY[1], 4) +
           Ci(cx, 76, 10, GOLD[0], GOLD[1], 3.5) + hl(cx - 36, 58, 16, 5, -6, 0.7))
    s += G(cap, 'rotate(-8 125 80)')
    return s


def paper_hat(x, y, w=170, a=6):
    paper, po = ('#FFEFC7', '#C9A06A')
    s = P('M%s,%s L%s,%s L%s,%s Z' % (f(x - w * 0.44), f(y), f(x), f(y - w * 0.46), f(x + w * 0.44), f(y)), paper, po, 5)
    s += line('M%s,%s Q%s,%s %s,%s' % (f(x - w * 0.22), f(y - 10), f(x - w * 0.05), f(y - w * 0.3), f(x + w * 0.12), f(y - w * 0.22)), CORAL[0], 3.5, ' stroke-dasharray="5 7"')
    s += line('M%s,%s l10,10 M%s,%s l-10,10' % (f(x + w * 0.12), f(y - w * 0.28), f(x + w * 0.12 + 10), f(y - w * 0.28)), CORAL[1], 4.5)
    s += P('M%s,%s H%s L%s,%s H%s Z' % (f(x - w / 2), f(y - 6), f(x + w / 2), f(x + w / 2 - 8), f(y + 22), f(x - w / 2 + 8)), '#F2D59A', po, 5)
    s += hl(x - w * 0.2, y - w * 0.12, 8, 4, -50, 0.6)
    return G(s, 'rotate(%s %s %s)' % (f(a), f(x), f(y)))


def friend_turtle():
    body = ('#8EDB8A', '#3F9A55')
    shell = ('#5CB5A0', '#2F7A6A')
    cx = 125
    s = E(cx, 250, 104, 80, shell[0], shell[1])
    for sx in (-1, 1):
        s += Ci(cx + sx * 86, 230, 9, '#7FCDB8') + Ci(cx + sx * 92, 266, 9, '#7FCDB8')
    s += E(cx - 36, 316, 30, 14, body[0], body[1]) + E(cx + 36, 316, 30, 14, body[0], body[1])
    s += E(cx, 258, 66, 60, '#FFF0B0', '#C9A227', 5)
    s += line('M%s,232 H%s M%s,262 H%s M%s,292 H%s M%s,206 V318' % (f(cx - 56), f(cx + 56), f(cx - 64), f(cx + 64), f(cx - 54), f(cx + 54), f(cx)), '#E6CE72', 4)
    s += arm(58, 262, 30, body) + arm(194, 224, -54, body)
    s += E(cx, 152, 88, 78, body[0], body[1]) + hl(cx - 44, 110, 24, 12)
    s += Ci(cx - 58, 118, 5, '#B6EBB0') + Ci(cx + 54, 114, 6, '#B6EBB0') + Ci(cx + 66, 132, 4, '#B6EBB0')
    s += face(cx, 150, 38, 18, mouth='open', mw=30, cheeks=False)
    s += E(cx - 62, 186, 16, 10, '#FF9FB5', extra=' opacity=".85"') + E(cx + 62, 186, 16, 10, '#FF9FB5', extra=' opacity=".85"')
    s += paper_hat(cx + 4, 92, 180, 7)
    return s


# ================================================================ toys 400x400
def wheel_at(x, y, r):
    return (Ci(x, y, r, '#8A5A34', '#5A3820', 6) + Ci(x, y, r * 0.45, GOLD[0], GOLD[1], 4) + Ci(x - r * 0.15, y - r * 0.15, r * 0.12, '#FFFFFF', extra=' opacity=".7"'))


def sail(x, top, bot, w, stripe=True):
    d = 'M%s,%s Q%s,%s %s,%s L%s,%s Q%s,%s %s,%s Z' % (f(x - w / 2), f(top), f(x), f(top + 14), f(x + w / 2), f(top),
                                                     f(x + w / 2 + 6), f(bot), f(x), f(bot + 22), f(x - w / 2 - 6), f(bot))
    s = P(d, CREAM[0], CREAM[1], 5)
    if stripe:
        m = (top + bot) / 2
        s += P('M%s,%s Q%s,%s %s,%s L%s,%s Q%s,%s %s,%s Z' % (f(x - w / 2 - 3), f(m - 10), f(x), f(m + 6), f(x + w / 2 + 3), f(m - 10),
                                                          f(x + w / 2 + 4), f(m + 12), f(x), f(m + 28), f(x - w / 2 - 4), f(m + 12)), CORAL[0])
        s += P(d, 'none', CREAM[1], 5)
    s += hl(x - w * 0.25, top + 24, 8, 16, 6, 0.6)
    return s


def toy_ship():
    s = shadow(200, 378, 160)
    s += thick_line('M150,250 V64', '#C98A55', WOOD[1], 10, 5) + thick_line('M250,250 V96', '#C98A55', WOOD[1], 10, 5)
    s += P('M150,62 L96,50 Q104,64 96,78 Z', CORAL[0], CORAL[1], 4.5)
    s += Ci(150, 58, 9, GOLD[0], GOLD[1], 4)
    s += sail(150, 82, 170, 96) + sail(250, 114, 196, 80)
    s += P('M250,94 L292,104 L250,116 Z', SEA[0], SEA[1], 4.5)
    s += P('M40,226 Q200,248 360,214 Q352,296 300,318 H104 Q50,296 40,226 Z', WOODL, WOOD[1], 6)
    s += P('M48,256 Q200,280 354,246 L350,262 Q200,298 52,272 Z', CORAL[0])
    s += line('M40,226 Q200,248 360,214', '#FFF4E0', 8)
    s += P('M40,226 Q200,248 360,214 Q352,296 300,318 H104 Q50,296 40,226 Z', 'none', WOOD[1], 6)
    for x in (130, 200, 270):
        s += Ci(x, 290, 13, GOLD[0], GOLD[1], 4) + Ci(x, 290, 7, '#BDF3F5')
    s += hl(80, 248, 20, 6, 8, 0.5)
    s += line('M356,232 Q384,262 372,300 Q362,330 384,356', '#9A6A3A', 4) + Ci(384, 358, 8, CORAL[0], CORAL[1], 4)
    s += wheel_at(110, 336, 30) + wheel_at(290, 336, 30)
    return s


def toy_spyglass():
    s = shadow(200, 372, 150)
    body = ''
    body += R(40, 176, 90, 48, 14, GOLD[0], GOLD[1], 6)
    body += R(118, 166, 110, 68, 16, WOODL, WOOD[1], 6)
    body += R(140, 166, 18, 68, 4, GOLD[0], GOLD[1], 5)
    body += R(216, 150, 130, 100, 22, '#E3AC76', WOOD[1], 6)
    body += R(236, 150, 20, 100, 5, GOLD[0], GOLD[1], 5) + R(320, 150, 20, 100, 5, GOLD[0], GOLD[1], 5)
    body += E(346, 200, 26, 56, GOLD[0], GOLD[1], 6) + E(348, 200, 14, 38, '#BDF3F5', SEA[1], 4) + E(343, 186, 4, 10, '#FFFFFF')
    body += E(40, 200, 10, 20, GOLD[0], GOLD[1], 5)
    body += hl(270, 166, 40, 7, 0, 0.45) + hl(160, 178, 26, 5, 0, 0.45)
    s += G(body, 'rotate(-24 200 200)')
    s += P(round_star(80, 90, 24, 11), '#FFE066', '#C9A227', 4) + sparkle(330, 340, 18, '#FFFFFF', '#1E9AA6')
    return s


def toy_hat():
    s = shadow(200, 360, 160)
    # a big soft feather tucked behind the brim
    d = 'M236,150 C250,80 310,40 372,46 C366,104 310,150 236,150 Z'
    s += P(d, CORAL[0], CORAL[1], 5)
    s += line('M244,144 C280,110 320,76 364,52', CORAL[1], 4)
    for t in (0.3, 0.5, 0.7):
        x, y = 244 + 120 * t, 144 - 92 * t
        s += line('M%s,%s l%s,%s M%s,%s l%s,%s' % (f(x), f(y), f(-4), f(-22), f(x), f(y), f(16), f(10)), CORALL, 3.5)
    s += tricorn(196, 300, 360, -4)
    return s


def toy_bucket():
    s = shadow(200, 376, 150)
    s += line('M96,178 Q200,40 304,178', '#1E9AA6', 10)
    s += thick_line('M250,186 L300,70', '#FFE066', '#C9A227', 12, 5)
    s += P('M286,70 Q300,24 330,58 Q338,92 304,100 Z', SEA[0], SEA[1], 5)
    s += P(smooth_closed([(92, 186), (130, 142), (200, 132), (270, 140), (310, 186)]), SAND[0], SAND[1], 5)
    s += Ci(160, 160, 3, '#E8C27E') + Ci(196, 150, 3, '#E8C27E') + Ci(236, 160, 3, '#E8C27E')
    s += P('M82,178 L318,178 L292,354 Q290,364 278,364 L122,364 Q110,364 108,354 Z', CORAL[0], CORAL[1], 6)
    s += R(74, 170, 252, 28, 14, CORALL, CORAL[1], 6)
    s += Ci(92, 186, 8, '#FFE066', '#C9A227', 4) + Ci(308, 186, 8, '#FFE066', '#C9A227', 4)
    s += G(p_starfish(), 'translate(146,224) scale(1.2)')
    s += hl(118, 230, 10, 36, 6, 0.35)
    return s


def toy_whale():
    b, o = ('#5EB8F0', '#2A78B8')
    s = shadow(200, 372, 150)
    # spout
    s += thick_line('M210,112 Q206,80 188,60', '#BDEBFB', '#4A9FC4', 10, 4) + thick_line('M210,112 Q216,78 236,62', '#BDEBFB', '#4A9FC4', 10, 4)
    for x, y, r in ((180, 50, 11), (244, 52, 11), (212, 36, 9)):
        s += Ci(x, y, r, '#BDEBFB', '#4A9FC4', 4)
    s += P('M300,232 Q340,188 372,150 Q384,184 360,208 Q396,214 388,240 Q356,256 312,262 Z', b, o, 6)
    s += P(smooth_closed([(40, 250), (80, 150), (200, 112), (300, 156), (326, 246), (290, 332), (160, 350), (60, 320)]), b, o, 6)
    s += P('M60,290 Q180,330 318,262 Q300,332 180,346 Q82,342 60,290 Z', '#D8F0FC')
    for x in (120, 170, 220, 266):
        s += line('M%s,%s v18' % (f(x), f(312 - (x - 120) * 0.22)), '#9CCDEA', 4)
    s += hl(120, 160, 30, 13, -20, 0.5)
    s += eye(134, 226, 17) + eye(216, 226, 17)
    s += cheek(104, 262, 16) + cheek(248, 262, 16)
    s += smile(176, 264, 50, 22, 5)
    s += E(92, 292, 28, 14, b, o, 5, rot(-36, 92, 292))
    return s


def toy_lighthouse():
    s = shadow(200, 378, 150)
    s += P('M200,104 L20,60 L20,150 Z M200,104 L380,60 L380,150 Z', '#FFF3A0', extra=' opacity=".75"')
    s += P(smooth_closed([(90, 360), (100, 320), (150, 300), (250, 300), (304, 322), (312, 360)]), '#C9B8A8', '#8A7A6A', 6)
    s += P('M146,330 L166,150 H234 L254,330 Z', '#FFFFFF', CORAL[1], 6)
    for y0, y1 in ((180, 214), (248, 282)):
        k0, k1 = (y0 - 150) / 180 * 20, (y1 - 150) / 180 * 20
        s += P('M%s,%s H%s L%s,%s H%s Z' % (f(166 - k0 + 2), f(y0), f(234 + k0 - 2), f(234 + k1 - 2), f(y1), f(166 - k1 + 2)), CORAL[0])
    s += P('M146,330 L166,150 H234 L254,330 Z', 'none', CORAL[1], 6)
    s += R(186, 300, 28, 30, 12, WOODL, WOOD[1], 5) + R(190, 226, 20, 16, 8, '#BDF3F5', SEA[1], 4)
    s += R(150, 136, 100, 20, 8, NAVY[0], NAVY[1], 5)
    s += R(168, 90, 64, 48, 12, '#FFE066', '#C9A227', 5) + Ci(200, 114, 13, '#FFFFFF', extra=' opacity=".85"')
    s += line('M188,92 V136 M212,92 V136', '#C9A227', 4)
    s += P('M160,94 Q200,40 240,94 Z', CORAL[0], CORAL[1], 5) + Ci(200, 50, 9, GOLD[0], GOLD[1], 4)
    s += hl(178, 180, 5, 24, 6, 0.5)
    s += eye(184, 264, 9) + eye(216, 264, 9)
    s += smile(200, 284, 20, 8, 4)
    return s


def toy_sandcastle():
    sc, so = ('#FFD98A', '#C9963E')
    s = shadow(200, 372, 170)
    s += thick_line('M200,118 V40', '#C98A55', WOOD[1], 6, 3.5)
    s += P('M204,40 L256,52 L204,66 Z', CORAL[0], CORAL[1], 4.5)

    def tower(x, top, w):
        r = R(x - w / 2, top, w, 360 - top, 10, sc, so, 6)
        n = 3
        cw = w / (2 * n - 1)
        for i in range(n):
            r += R(x - w / 2 + i * 2 * cw, top - 26, cw, 32, 6, sc, so, 6)
        r += R(x - w / 2 + 3, top, w - 6, 10, 0, sc)
        return r
    s += tower(200, 150, 120)
    s += R(70, 230, 260, 130, 14, sc, so, 6)
    s += tower(84, 200, 84) + tower(316, 200, 84)
    s += P('M172,362 V300 Q200,268 228,300 V362 Z', '#C98A55', WOOD[1], 5)
    s += R(186, 180, 28, 34, 14, '#BDF3F5', SEA[1], 4) + R(72, 240, 22, 26, 11, '#BDF3F5', SEA[1], 4) + R(306, 240, 22, 26, 11, '#BDF3F5', SEA[1], 4)
    for x, y in ((120, 300), (270, 290), (150, 250), (250, 320), (96, 330), (320, 320)):
        s += Ci(x, y, 3.5, so)
    s += G(p_shell(), 'translate(116,280) scale(0.5)') + G(p_starfish(), 'translate(256,280) scale(0.5)')
    s += hl(164, 174, 8, 18, 4, 0.5)
    return s


def toy_seahorse():
    b, o = ('#FFB86B', '#C97A2E')
    s = shadow(200, 376, 110)
    s += thick_line('M214,262 C214,320 188,352 150,346 C118,340 120,300 150,298 C170,296 176,316 162,322', b, o, 34, 6)
    s += P('M250,160 Q300,170 298,214 Q280,204 254,214 Z', '#FFE066', '#C9A227', 5)
    s += P(smooth_closed([(170, 130), (232, 140), (262, 200), (246, 262), (206, 286), (168, 252), (164, 190)]), b, o, 6)
    s += P(smooth_closed([(184, 200), (220, 196), (236, 232), (214, 268), (188, 250)]), '#FFE2B8')
    for y in (212, 228, 244):
        s += line('M%s,%s q14,6 28,0' % (f(196), f(y)), '#F2C48E', 3.5)
    s += thick_line('M132,118 L92,126', b, o, 32, 6)
    s += P(smooth_closed([(118, 96), (166, 56), (222, 66), (242, 116), (214, 156), (166, 158)]), b, o, 6)
    s += line('M80,134 q8,5 16,1', DARK, 3.5)
    for x, y in ((180, 50), (206, 52), (228, 66)):
        s += Ci(x, y, 11, CORAL[0], CORAL[1], 4)
    s += hl(170, 82, 14, 7, -30, 0.55)
    s += eye(178, 110, 17)
    s += cheek(150, 140, 12)
    return s


def present(col, ribbon, pattern):
    fc, oc = col
    rf, ro = ribbon
    s = P('M96,58 C70,24 44,34 54,58 C60,70 80,70 100,68 Z', rf, ro, 5) + P('M104,58 C130,24 156,34 146,58 C140,70 120,70 100,68 Z', rf, ro, 5)
    s += '<defs><clipPath id="pb"><rect x="30" y="100" width="140" height="88" rx="14"/></clipPath></defs>'
    s += R(30, 100, 140, 88, 14, fc)
    pat = ''
    if pattern == 'dots':
        for i, x in enumerate(range(44, 170, 26)):
            for j, y in enumerate(range(116, 190, 26)):
                pat += Ci(x + (13 if j % 2 else 0), y, 6, '#FFFFFF', extra=' opacity=".7"')
    elif pattern == 'waves':
        for y in (124, 152, 180):
            d = 'M26,%s' % f(y)
            for i in range(6):
                d += ' q12,-10 24,0'
            pat += line(d, '#FFFFFF', 5, ' opacity=".7"')
    else:
        for x, y in ((52, 126), (146, 126), (52, 168), (146, 168)):
            pat += P(round_star(x, y, 11, 5), '#FFFFFF', extra=' opacity=".8"')
    s += G(pat, extra=' clip-path="url(#pb)"')
    s += R(30, 100, 140, 88, 14, 'none', oc, 5)
    s += R(20, 66, 160, 40, 14, fc, oc, 5)
    s += R(86, 100, 28, 88, 4, rf, ro, 4) + R(84, 66, 32, 40, 6, rf, ro, 4)
    s += Ci(100, 64, 12, rf, ro, 4)
    s += hl(48, 80, 14, 5, -6, 0.5) + hl(50, 124, 8, 18, 4, 0.3)
    return s


# ================================================================ treasure chest prize box 300x300
def chest_body():
    s = E(150, 292, 116, 8, '#000000', extra=' opacity=".1"')
    s += R(40, 128, 220, 162, 16, WOODL, WOOD[1], 6)
    s += R(46, 131, 208, 22, 4, '#7E4E2C', extra=' opacity=".35"')
    for y in (182, 236):
        s += line('M46,%s H254' % f(y), '#C98A55', 4)
    for x in (76, 224):
        s += R(x - 14, 128, 28, 162, 5, GOLD[0], GOLD[1], 5)
        s += Ci(x, 260, 4, GOLD[1]) + Ci(x, 200, 4, GOLD[1])
    s += R(126, 150, 48, 54, 12, GOLD[0], GOLD[1], 5)
    s += P(heart_path(150, 176, 20, 18), '#7E4E2C')
    s += hl(134, 160, 4, 8, 0, 0.7)
    s += hl(104, 170, 8, 30, 4, 0.3)
    s += R(40, 128, 220, 162, 16, 'none', WOOD[1], 6)
    return s


def chest_lid():
    s = P('M32,134 V104 Q32,58 150,56 Q268,58 268,104 V134 Z', '#D9985E', WOOD[1], 6)
    s += P('M44,124 V106 Q44,72 150,68 Q256,72 256,106 V124 Z', '#E3AC76')
    s += line('M36,104 H264', '#C98A55', 4)
    for x in (76, 224):
        s += P('M%s,134 V70 Q%s,60 %s,68 V134 Z' % (f(x - 14), f(x), f(x + 14)), GOLD[0], GOLD[1], 5)
    s += R(26, 122, 248, 18, 9, GOLD[0], GOLD[1], 5)
    s += R(134, 118, 32, 30, 8, GOLD[0], GOLD[1], 4.5)
    s += hl(100, 80, 30, 8, -8, 0.5)
    return s


# ================================================================ table 1100x340, tray 1800x290
def table():
    s = E(550, 328, 530, 12, '#000000', extra=' opacity=".08"')
    for cx in (136, 964):
        s += P(barrel_path(cx, 176, 312, 62, 70), '#C98A55', WOOD[1], 6)
        for dx in (-36, 0, 36):
            s += line('M%s,232 Q%s,272 %s,%s' % (f(cx + dx), f(cx + dx * 1.12), f(cx + dx), f(322 - abs(dx) * 0.2)), '#A86C3E', 4)
        s += P('M%s,280 Q%s,302 %s,280 L%s,294 Q%s,316 %s,294 Z' % (f(cx - 68), f(cx), f(cx + 68), f(cx + 66), f(cx), f(cx - 66)), GOLD[0], GOLD[1], 5)
    # sailcloth with a wave hem
    n = 17
    w = 1020 / n
    hem = 'M40,60 H1060 V212'
    for i in range(n):
        x1 = 1060 - (i + 1) * w
        hem += ' Q%s,%s %s,%s' % (f(x1 + w * 0.75), f(236), f(x1 + w * 0.5), f(222)) + ' Q%s,%s %s,%s' % (f(x1 + w * 0.2), f(206), f(x1), f(212))
    hem += ' Z'
    s += '<defs><clipPath id="cloth"><path d="%s"/></clipPath></defs>' % hem
    s += P(hem, '#FFF6E2')
    st = ''.join(R(40 + i * 120, 50, 60, 200, 0, '#FFD6CC') for i in range(9))
    st += R(30, 178, 1040, 70, 0, SEA[0]) + line('M30,178 H1070', SEA[1], 5)
    for x in range(70, 1060, 80):
        st += line('M%s,198 q12,-9 24,0' % f(x), '#FFFFFF', 5, ' opacity=".8"')
    s += G(st, extra=' clip-path="url(#cloth)"')
    s += P(hem, 'none', SEA[1], 6)
    # rope swags with gold coins where they are pinned
    pins = [40 + i * 1020 / 6 for i in range(7)]
    d = 'M%s,80' % f(pins[0])
    for x0, x1 in zip(pins, pins[1:]):
        d += ' Q%s,%s %s,80' % (f((x0 + x1) / 2), f(150), f(x1))
    s += rope(d, 9)
    for x in pins[1:-1]:
        s += coin_at(x, 82, 16)
    # plank top
    s += R(20, 22, 1060, 50, 18, WOODL, WOOD[1], 6)
    s += line('M300,26 V68 M560,26 V68 M820,26 V68', '#C98A55', 4)
    for x in (46, 274, 326, 534, 586, 794, 846, 1054):
        s += Ci(x, 47, 4, '#A86C3E')
    s += hl(180, 34, 110, 5, 0, 0.55)
    return s


def tray():
    s = R(14, 30, 1772, 250, 70, '#D7B88C')
    s += R(10, 16, 1780, 250, 70, '#F6DDB4', '#B5834E', 6)
    s += line('M60,84 H1740 M60,148 H1740', '#E6C08A', 5)
    for x, y in ((420, 50), (1180, 50), (800, 116), (1500, 116), (300, 180), (1080, 180)):
        s += line('M%s,%s v28' % (f(x), f(y)), '#E6C08A', 5)
    s += rope('M40,226 H1760', 16)
    for x in (40, 1760):
        s += Ci(x, 226, 14, GOLD[0], GOLD[1], 5)
    s += hl(300, 32, 200, 7, 0, 0.6)
    return s


# ================================================================ scenery
def frond(x, y, a, l, w=22, col=LEAF):
    """A palm leaf from (x, y); returns (leaf shape, its midrib as a bare subpath)."""
    r = math.radians(a)
    tx, ty = x + l * math.cos(r), y + l * math.sin(r)
    nx, ny = -math.sin(r), math.cos(r)
    m1 = (x + l * 0.5 * math.cos(r) - nx * w, y + l * 0.5 * math.sin(r) - ny * w - l * 0.12)
    m2 = (x + l * 0.55 * math.cos(r) + nx * w * 0.5, y + l * 0.55 * math.sin(r) + ny * w * 0.5)
    d = 'M%s Q%s %s Q%s %s Z' % (pts([(x, y)]), pts([m1]), pts([(tx, ty)]), pts([m2]), pts([(x, y)]))
    mid = 'M%s Q%s %s' % (pts([(x, y)]), pts([((x + tx) / 2 - nx * w * 0.25, (y + ty) / 2 - ny * w * 0.25 - l * 0.06)]), pts([(tx, ty)]))
    return P(d, col[0], col[1], 5), mid


PALM_FRONDS = ((-170, 150), (-135, 130), (-20, 150), (-50, 128), (-92, 110), (150, 120), (30, 124))


def palm(x, y, h, lean, sc=1.0, fronds=PALM_FRONDS):
    """Palm tree with its foot at (x, y); lean moves the crown sideways."""
    tx, ty = x + lean, y - h
    trunk = 'M%s,%s Q%s,%s %s,%s' % (f(x), f(y), f(x + lean * 0.1), f(y - h * 0.55), f(tx), f(ty))
    s = thick_line(trunk, '#D9A066', WOOD[1], 30 * sc, 5)
    rings = ''
    for i in range(1, 8):
        t = i / 8
        px = (1 - t) ** 2 * x + 2 * t * (1 - t) * (x + lean * 0.1) + t * t * tx
        py = (1 - t) ** 2 * y + 2 * t * (1 - t) * (y - h * 0.55) + t * t * ty
        rings += 'M%s,%s l%s,%s' % (f(px - 13 * sc), f(py), f(26 * sc), f(-4 * sc))
    s += line(rings, '#B77A44', 4)
    mids = ''
    for a, l in fronds:
        leaf, mid = frond(tx, ty, a, l * sc, 24 * sc, LEAF if a not in (-92, 30) else ('#8EDB7E', '#3F9A55'))
        s += leaf
        mids += mid
    s += line(mids, LEAF[1], 3, ' opacity=".6"')
    s += Ci(tx - 12 * sc, ty + 14 * sc, 14 * sc, '#A86C3E', WOOD[1], 4) + Ci(tx + 14 * sc, ty + 12 * sc, 14 * sc, '#A86C3E', WOOD[1], 4)
    s += Ci(tx, ty + 26 * sc, 13 * sc, '#A86C3E', WOOD[1], 4)
    return s


def ship(x, y, sc=1.0):
    """The friendly party ship, its waterline centred on (x, y)."""
    s = thick_line('M-40,-40 V-250', '#C98A55', WOOD[1], 10, 5) + thick_line('M70,-40 V-200', '#C98A55', WOOD[1], 10, 5)
    s += sail(-40, -230, -110, 120) + sail(70, -184, -90, 96)
    s += P('M-40,-250 L-98,-238 Q-90,-222 -98,-206 Z', CORAL[0], CORAL[1], 5) + anchor_mark(-70, -228, 0.75, '#FFFFFF', 3)
    s += P('M70,-200 L114,-190 L70,-178 Z', SEA[0], SEA[1], 4)
    s += line('M-40,-250 L-170,-60 M70,-200 L170,-70', '#9A6A3A', 3)
    s += R(-176, -94, 84, 50, 12, '#E3AC76', WOOD[1], 5) + R(-160, -82, 18, 16, 6, '#BDF3F5', SEA[1], 3) + R(-132, -82, 18, 16, 6, '#BDF3F5', SEA[1], 3)
    hull = 'M-190,-74 Q-10,-40 200,-84 L184,-44 Q150,20 90,24 H-120 Q-176,16 -190,-74 Z'
    s += P(hull, '#E3AC76', WOOD[1], 6)
    s += P('M-186,-52 Q-10,-14 192,-62 L186,-46 Q-10,2 -182,-34 Z', CORAL[0])
    s += line('M-190,-74 Q-10,-40 200,-84', '#FFF4E0', 7)
    s += P(hull, 'none', WOOD[1], 6)
    for px in (-90, -20, 50, 120):
        s += Ci(px, -12 - (px + 20) * 0.02, 11, GOLD[0], GOLD[1], 4) + Ci(px, -12 - (px + 20) * 0.02, 6, '#BDF3F5')
    s += hl(-130, -46, 24, 6, 10, 0.5)
    # a little smiling face on the bow
    s += eye(150, -46, 6) + line('M143,-30 q8,6 16,0', DARK, 3.5)
    return G(s, 'translate(%s %s) scale(%s)' % (f(x), f(y), f(sc)))


def pennants(x0, y0, x1, y1, sag, n, size=46):
    cx, cy = (x0 + x1) / 2, (y0 + y1) / 2 + sag
    s = rope('M%s,%s Q%s,%s %s,%s' % (f(x0), f(y0), f(cx), f(cy + sag), f(x1), f(y1)), 5)
    cols = [CORAL, GOLD, SEA, CREAM, ('#FF9E6B', '#C9603A')]
    for i in range(n):
        t = (i + 0.5) / n
        px = (1 - t) ** 2 * x0 + 2 * t * (1 - t) * cx + t * t * x1
        py = (1 - t) ** 2 * y0 + 2 * t * (1 - t) * (cy + sag) + t * t * y1
        fc, oc = cols[i % 5]
        s += P('M%s,%s L%s,%s L%s,%s Z' % (f(px - size / 2), f(py), f(px + size / 2), f(py), f(px), f(py + size * 1.15)), fc, oc, 4.5)
        if i % 5 == 3:
            s += anchor_mark(px, py + size * 0.42, size * 0.016, '#C9A27A', 2.5)
    return s


def sun(x, y, r):
    s = Ci(x, y, r * 1.6, '#FFF6C8', extra=' opacity=".5"')
    rays = ''
    for i in range(12):
        a = math.radians(i * 30 + 15)
        rays += 'M%s L%s' % (pts([(x + (r + 18) * math.cos(a), y + (r + 18) * math.sin(a))]), pts([(x + (r + 38) * math.cos(a), y + (r + 38) * math.sin(a))]))
    s += thick_line(rays, '#FFD86B', '#E8A33A', 12, 4)
    s += Ci(x, y, r, '#FFD86B', '#E8A33A', 6) + hl(x - r * 0.4, y - r * 0.45, r * 0.3, r * 0.16, -35, 0.6)
    s += eye(x - 28, y - 6, 11) + eye(x + 28, y - 6, 11)
    s += open_smile(x, y + 22, 40, 12) + cheek(x - 50, y + 18, 13) + cheek(x + 50, y + 18, 13)
    return s


def gull(x, y, s=1.0):
    return line('M%s,%s q%s,%s %s,0 q%s,%s %s,0' % (f(x - 30 * s), f(y), f(15 * s), f(-16 * s), f(30 * s), f(15 * s), f(-16 * s), f(30 * s)), '#FFFFFF', 8 * s) + \
        line('M%s,%s q%s,%s %s,0 q%s,%s %s,0' % (f(x - 30 * s), f(y), f(15 * s), f(-16 * s), f(30 * s), f(15 * s), f(-16 * s), f(30 * s)), '#6A8AA6', 3 * s, ' opacity=".5"')


def little_waves(items, col='#FFFFFF', op='.7'):
    return ''.join(line('M%s,%s q%s,%s %s,0 q%s,%s %s,0' % (f(x), f(y), f(12 * k), f(-9 * k), f(24 * k), f(12 * k), f(-9 * k), f(24 * k)), col, 4 * k, ' opacity="%s"' % op)
                   for x, y, k in items)


def open_chest(x, y, sc=1.0):
    s = P('M-70,-40 L-64,-98 Q0,-122 64,-98 L70,-40 Z', '#D9985E', WOOD[1], 5)
    for cx, cy in ((-40, -46), (-14, -56), (12, -50), (38, -44), (-26, -34), (24, -32), (0, -40)):
        s += E(cx, cy, 13, 10, GOLD[0], GOLD[1], 3)
    s += G(p_gem(), 'translate(-8,-78) scale(0.5)')
    s += R(-76, -40, 152, 84, 12, WOODL, WOOD[1], 5)
    s += R(-54, -40, 16, 84, 3, GOLD[0], GOLD[1], 4) + R(38, -40, 16, 84, 3, GOLD[0], GOLD[1], 4)
    s += R(-14, -30, 28, 30, 7, GOLD[0], GOLD[1], 4) + P(heart_path(0, -15, 12, 10), '#7E4E2C')
    return G(s, 'translate(%s %s) scale(%s)' % (f(x), f(y), f(sc)))


def sky_sea_defs(sid='psky', wid='psea'):
    return ('<defs><linearGradient id="%s" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#62C9F5"/><stop offset="1" stop-color="#D4F4FF"/></linearGradient>'
            '<linearGradient id="%s" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#2FC0D0"/><stop offset="1" stop-color="#8AE6DE"/></linearGradient></defs>' % (sid, wid))


def backdrop():
    s = sky_sea_defs()
    s += '<rect width="2200" height="600" fill="url(#psky)"/>'
    s += sun(888, 380, 60)
    s += cloud(840, 170, 0.9) + cloud(1240, 330, 0.45)
    s += gull(1020, 200, 1.0) + gull(1090, 240, 0.7) + gull(380, 420, 0.7)
    # the sea
    s += '<rect y="560" width="2200" height="300" fill="url(#psea)"/>'
    s += line('M0,562 H2200', '#1E9AA6', 5)
    # far island
    s += P('M1440,566 Q1520,500 1620,508 Q1700,514 1760,566 Z', SAND[0], SAND[1], 5)
    small = ((-160, 150), (-120, 130), (-20, 150), (-60, 128), (170, 110))
    s += G(palm(0, 0, 150, -34, 0.5, small), 'translate(1540 530)') + G(palm(0, 0, 110, 26, 0.42, small), 'translate(1650 534)')
    s += ship(640, 596, 0.9)
    s += little_waves([(330, 620, 1), (880, 640, 0.8), (1240, 610, 0.7), (1820, 630, 1), (2020, 600, 0.8), (160, 680, 0.9),
                       (1100, 690, 0.7), (1480, 660, 0.9), (560, 700, 0.8), (1960, 710, 0.9), (80, 600, 0.7)])
    # shore: foam, wet sand, dry sand
    s += P('M-10,770 C300,730 700,760 1100,752 C1500,744 1850,720 2210,752 V1010 H-10 Z', '#FFFFFF', '#9BDDE0', 6)
    s += P('M-10,786 C300,748 700,778 1100,770 C1500,762 1850,740 2210,770 V1010 H-10 Z', '#F5D79A', SAND[1], 5)
    s += P('M-10,812 C320,780 720,806 1100,800 C1500,794 1860,772 2210,798 V1010 H-10 Z', SAND[0])
    s += E(1100, 930, 680, 58, SANDL, extra=' opacity=".6"')
    for x, y in ((700, 930), (880, 850), (1330, 860), (1500, 940), (1050, 960), (260, 960), (1960, 960)):
        s += Ci(x, y, 4, '#E8C27E') + Ci(x + 14, y + 8, 3, '#E8C27E')
    mid = ((-170, 150), (-130, 130), (-20, 150), (-60, 128), (150, 120), (30, 124))
    s += palm(150, 900, 640, 120, 1.25) + palm(330, 930, 440, 60, 0.9, mid)
    s += palm(2060, 900, 660, -120, 1.25) + palm(1880, 940, 420, -60, 0.85, mid)
    s += open_chest(470, 900, 1.0)
    s += G(p_starfish(), 'translate(610 884) rotate(-12 45 45) scale(0.8)') + G(p_shell(), 'translate(1640 880) scale(0.8)')
    s += pennants(-20, 16, 740, 36, 40, 8, 50) + pennants(740, 36, 1460, 36, 44, 8, 50) + pennants(1460, 36, 2220, 16, 40, 8, 50)
    return s


def tile():
    w, h = 900, 640
    s = '<defs><clipPath id="c"><rect x="8" y="8" width="%d" height="%d" rx="56"/></clipPath></defs>' % (w - 16, h - 16)
    body = sky_sea_defs('tsky', 'tsea')
    body += '<rect width="%d" height="%d" fill="url(#tsky)"/>' % (w, 360)
    body += G(sun(0, 0, 80), 'translate(770 110) scale(0.62)')
    body += G(cloud(0, 0, 1), 'translate(380 80) scale(0.45)')
    body += '<rect y="330" width="%d" height="200" fill="url(#tsea)"/>' % w + line('M0,332 H900', '#1E9AA6', 5)
    body += ship(560, 356, 0.55)
    body += little_waves([(60, 380, 0.8), (380, 400, 0.7), (760, 390, 0.8), (240, 440, 0.6), (820, 450, 0.6)])
    body += P('M0,470 C200,450 500,470 900,456 V640 H0 Z', '#FFFFFF', '#9BDDE0', 5)
    body += P('M0,482 C200,462 500,482 900,468 V640 H0 Z', SAND[0], SAND[1], 5)
    body += G(palm(0, 0, 420, 80, 0.85), 'translate(40 600)')
    body += G(balloon('pink'), 'translate(150 150) rotate(-8 75 140) scale(0.8)') + G(balloon('blue'), 'translate(215 200) rotate(6 75 140) scale(0.7)')
    body += G(balloon('yellow'), 'translate(700 190) rotate(8 75 140) scale(0.8)')
    body += G(table(), 'translate(220 414) scale(0.42)')
    body += G(cake_chest(True), 'translate(320 290) scale(0.82)')
    body += G(p_starfish(), 'translate(150 556) rotate(-10 45 45) scale(0.7)') + G(p_shell(), 'translate(730 540) scale(0.7)')
    s += G(body, extra=' clip-path="url(#c)"')
    s += R(8, 8, w - 16, h - 16, 56, 'none', SEA[1], 8)
    return s


PGLYPHS = dict(GLYPHS)
PGLYPHS['P'] = (0.9, 'M0,0 V-1.5 H0.42 C0.76,-1.5 0.9,-1.3 0.9,-1.08 C0.9,-0.84 0.74,-0.66 0.42,-0.66 H0', [])


def word(text, x, y, scale, colours, tilt=4.0, bounce=0.06, shadow_col='#1E6E7A'):
    """Bubble letters in the house style, with the pirate's extra letters."""
    return letters.word(text, x, y, scale, colours, tilt, bounce, shadow_col, PGLYPHS)


def name():
    cols = [('#FF7A6B', '#B8403A'), ('#FFC940', '#B8861E'), ('#2FC6CF', '#167F8A')]
    return (word('Pirate', 340, 125, 56, cols, tilt=4, bounce=0.05) +
            sparkle(24, 40, 16, '#FFE066') + sparkle(656, 36, 13, '#FFE066') + sparkle(640, 132, 10, '#FFFFFF', '#1E9AA6'))


# ================================================================ candle
def candle():
    s = R(9, 24, 26, 102, 8, '#FFFFFF')
    for y in range(34, 116, 20):
        s += R(9, y, 26, 10, 0, SEA[0])
    s += R(9, 24, 26, 102, 8, 'none', SEA[1], 4.5)
    s += R(6, 110, 32, 12, 6, GOLD[0], GOLD[1], 3.5)
    s += hl(16, 50, 3, 12, 0, 0.6)
    s += line('M22,24 Q21,16 23,10', DARK, 4)
    return s


def run(reg):
    for n, fn in PIECES:
        save(OUT, n, 90, 90, fn(), reg)
        save(OUT, n + '_deco', 90, 90, deco(fn), reg)
    for n, fn, w, h in (('a', cake_chest, 320, 300), ('b', cake_ship, 320, 300), ('c', cake_barrel, 300, 380)):
        save(OUT, 'pirate_cake_' + n, w, h, fn(True), reg)
        save(OUT, 'pirate_cake_%s_plain' % n, w, h, fn(False), reg)
    save(OUT, 'pirate_candle', 44, 130, candle(), reg)
    for n, fn in (('parrot', friend_parrot), ('crab', friend_crab), ('octopus', friend_octopus), ('seal', friend_seal), ('turtle', friend_turtle)):
        save(OUT, 'pirate_friend_' + n, 250, 330, fn(), reg)
    for n, fn in (('ship', toy_ship), ('spyglass', toy_spyglass), ('hat', toy_hat), ('bucket', toy_bucket),
                  ('whale', toy_whale), ('lighthouse', toy_lighthouse), ('sandcastle', toy_sandcastle), ('seahorse', toy_seahorse)):
        save(OUT, 'pirate_toy_' + n, 400, 400, fn(), reg)
    save(OUT, 'pirate_prize_box', 300, 300, chest_body(), reg)
    save(OUT, 'pirate_prize_box_lid', 300, 300, chest_lid(), reg)
    save(OUT, 'pirate_prize_box_body', 300, 180, chest_body(), reg, 0, 120)
    save(OUT, 'pirate_prize_box_top', 300, 360, chest_lid(), reg, 0, 30)
    save(OUT, 'pirate_table', 1100, 340, table(), reg)
    save(OUT, 'pirate_tray', 1800, 290, tray(), reg)
    save(OUT, 'pirate_backdrop', 2200, 1000, backdrop(), reg)
    save(OUT, 'pirate_tile', 900, 640, tile(), reg)
    save(OUT, 'pirate_name', 680, 160, name(), reg)
    save(OUT, 'pirate_present_coral', 200, 200, present(CORAL, GOLD, 'dots'), reg)
    save(OUT, 'pirate_present_sea', 200, 200, present(SEA, CORAL, 'waves'), reg)
    save(OUT, 'pirate_present_gold', 200, 200, present(GOLD, SEA, 'stars'), reg)
