from lib import *
from chars import thick_line
from cakes import dollop


def mini_face(x, y, r=4.5, gap=9, smile_w=9):
    return eye(x - gap, y, r) + eye(x + gap, y, r) + smile(x, y + r + 5, smile_w, 4, 3) + \
        cheek(x - gap - 5, y + 7, 4, 2.6, 0.6) + cheek(x + gap + 5, y + 7, 4, 2.6, 0.6)


def leaf(x, y, a, l=16, w=8):
    d = 'M%s,%s Q%s,%s %s,%s Q%s,%s %s,%s Z' % (f(x), f(y), f(x + l / 2), f(y - w), f(x + l), f(y), f(x + l / 2), f(y + w), f(x), f(y))
    return P(d, '#6CC56F', '#2F7D3A', 3, rot(a, x, y))


def cherry():
    s = thick_line('M30,52 Q34,30 52,14', '#5DAA62', '#2F7D3A', 4, 2.5)
    s += thick_line('M62,58 Q60,34 52,14', '#5DAA62', '#2F7D3A', 4, 2.5)
    s += leaf(52, 14, -20, 20, 8)
    s += Ci(62, 62, 19, '#E8404F', '#A9283A', 4) + hl(56, 54, 6, 3.5, -35, 0.6)
    s += Ci(30, 60, 22, '#F2505F', '#A9283A', 4) + hl(22, 50, 7, 4, -35, 0.6)
    s += mini_face(31, 61, 3.8, 7, 7)
    return s


def strawberry():
    s = P(smooth_closed([(45, 86), (22, 66), (12, 42), (24, 24), (45, 26), (66, 24), (78, 42), (68, 66)]), '#FF5E7E', '#C73E66', 4)
    s += hl(26, 40, 7, 4, -50, 0.5)
    for x, y in ((26, 56), (64, 56), (34, 72), (56, 72), (45, 78), (20, 44), (70, 44)):
        s += E(x, y, 2, 3, '#FFF0B0')
    s += P(round_star(45, 22, 20, 8, 5, -90, 0.3), '#6CC56F', '#2F7D3A', 3.5)
    s += thick_line('M45,16 L47,6', '#5DAA62', '#2F7D3A', 4, 2.5)
    s += mini_face(45, 48)
    return s


def candy():
    s = P('M28,45 L8,28 Q2,45 8,62 Z', '#FF8FAB', '#C73E66', 4) + P('M62,45 L82,28 Q88,45 82,62 Z', '#FF8FAB', '#C73E66', 4)
    s += line('M10,38 L22,45 M10,52 L22,45', '#C73E66', 2.5) + line('M80,38 L68,45 M80,52 L68,45', '#C73E66', 2.5)
    s += Ci(45, 45, 24, '#FFC75F', '#C98B2B', 4)
    s += line('M29,37 Q45,28 60,40 M27,50 Q45,40 63,52 M32,62 Q45,54 58,63', '#FF6F91', 4.5)
    s += hl(36, 35, 7, 4, -35, 0.6)
    return s


def star():
    s = P(round_star(45, 48, 42, 20, 5, -90, 0.26), '#FFD95F', '#C98B2B', 4)
    s += hl(34, 34, 6, 3.5, -35, 0.6)
    s += mini_face(45, 50)
    return s


def flower():
    s = blob([(45 + 22 * math.cos(math.radians(a)), 45 + 22 * math.sin(math.radians(a)), 17) for a in range(-90, 270, 72)],
             '#D2BDF0', '#7A62A0', 4)
    s += Ci(45, 45, 16, '#FFD95F', '#C98B2B', 3.5)
    s += mini_face(45, 44, 3.2, 6, 6)
    return s


def heart():
    s = P(heart_path(45, 48, 80, 68), '#FF6F91', '#C73E66', 4)
    s += hl(26, 28, 8, 4.5, -40, 0.55)
    s += mini_face(45, 46)
    return s


def cookie():
    s = Ci(45, 45, 38, '#F2B872', '#B07040', 4)
    s += Ci(45, 45, 31, '#F7C98A')
    for x, y, r in ((24, 34, 4.5), (64, 30, 4), (70, 54, 4.5), (28, 62, 4), (50, 72, 3.5), (40, 22, 3)):
        s += E(x, y, r, r * 0.85, '#7A4B3A')
    s += hl(28, 24, 7, 4, -35, 0.5)
    s += mini_face(46, 46)
    return s


def macaron():
    s = P('M10,58 Q10,48 20,48 L70,48 Q80,48 80,58 Q80,78 45,78 Q10,78 10,58 Z', '#8FD6F5', '#2B8DB8', 4)
    s += R(12, 42, 66, 12, 6, '#FFF4E0', '#CFAE82', 3.5)
    s += P('M10,36 Q10,14 45,14 Q80,14 80,36 Q80,44 70,44 L20,44 Q10,44 10,36 Z', '#8FD6F5', '#2B8DB8', 4)
    s += hl(28, 24, 9, 4, -15, 0.6)
    s += mini_face(45, 30, 3.6, 8, 7)
    return s


PIECES = [('cherry', cherry), ('strawberry', strawberry), ('candy', candy), ('star', star),
          ('flower', flower), ('heart', heart), ('cookie', cookie), ('macaron', macaron)]


def deco(fn):
    return dollop(45, 72, 0.95) + G(fn(), 'translate(8,-3) scale(0.82)')


def piece_slot():
    return (Ci(65, 68, 58, '#E9DCC6') + Ci(65, 64, 58, '#FFF4E0', '#CFAE82', 5) +
            Ci(65, 64, 45, '#FFEBCF') + hl(40, 36, 14, 7, -35, 0.6))


def run(reg):
    for n, fn in PIECES:
        save('garden', n, 90, 90, fn(), reg)
        save('garden', n + '_deco', 90, 90, deco(fn), reg)
    save('garden', 'piece_slot', 130, 130, piece_slot(), reg)
