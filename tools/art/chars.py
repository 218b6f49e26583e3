from lib import *


def face(cx, cy, spread, er, mouth='smile', cheeks=True, mw=30, look=(0, 0)):
    s = eye(cx - spread, cy, er, look) + eye(cx + spread, cy, er, look)
    if cheeks:
        s += cheek(cx - spread - er * 0.9, cy + er * 1.9, er * 0.95) + cheek(cx + spread + er * 0.9, cy + er * 1.9, er * 0.95)
    if mouth == 'smile':
        s += smile(cx, cy + er * 2.0, mw, mw * 0.45)
    elif mouth == 'open':
        s += open_smile(cx, cy + er * 1.8, mw * 1.2, mw * 0.45)
    return s


def thick_line(d, fill, out, w, ow=5):
    return line(d, out, w + ow * 2) + line(d, fill, w)


def legs_body(cx, body_c, belly_c, by=268, brx=70, bry=56, feet_c=None, fy=312):
    fc = feet_c or body_c
    s = E(cx - 32, fy, 28, 15, fc[0], fc[1]) + E(cx + 32, fy, 28, 15, fc[0], fc[1])
    s += E(cx, by, brx, bry, body_c[0], body_c[1])
    if belly_c:
        s += E(cx, by + 10, brx * 0.62, bry * 0.64, belly_c)
    return s


def arm(x, y, a, col, rx=16, ry=31):
    return E(x, y, rx, ry, col[0], col[1], extra=rot(a, x, y))


def party_hat(x, y, h=62, w=72, a=-8):
    body = (P('M%s,%s L%s,%s Q%s,%s %s,%s Z' % (f(x), f(y - h), f(x + w / 2), f(y), f(x), f(y + 12), f(x - w / 2), f(y)),
              C['peach'][0], C['peach'][1]) +
            Ci(x - 8, y - 22, 6, C['pink'][0]) + Ci(x + 12, y - 40, 5, C['sky'][0]) + Ci(x - 3, y - 56, 4.5, C['mint'][0]) +
            Ci(x + 14, y - 12, 4.5, C['mint'][0]) +
            Ci(x, y - h, 11, C['pink'][0], C['pink'][1], 4))
    return G(body, 'rotate(%s %s %s)' % (f(a), f(x), f(y)))


# ---------------------------------------------------------------- Zennu
ZB = ('#B39CD0', '#7A62A0')
ZL = '#E6DBF3'


def zennu_head(cx=130, cy=150, blow=False, mouth=True):
    s = ''
    # ears (rounded, cat-like) behind the head
    for sx in (-1, 1):
        bx = cx + sx * 70
        d = smooth_closed([(cx + sx * 30, cy - 72), (cx + sx * 74, cy - 104), (cx + sx * 96, cy - 88), (cx + sx * 98, cy - 30)])
        s += P(d, ZB[0], ZB[1])
        d2 = smooth_closed([(cx + sx * 50, cy - 74), (cx + sx * 74, cy - 92), (cx + sx * 86, cy - 82), (cx + sx * 84, cy - 50)])
        s += P(d2, '#F6A9C0')
    rx = 106 if blow else 100
    s += E(cx, cy, rx, 86, ZB[0], ZB[1])
    s += hl(cx - 52, cy - 50, 30, 15, -32)
    if blow:
        s += E(cx - 58, cy + 34, 32, 24, '#FF8FB0', extra=' opacity=".55"')
        s += E(cx + 58, cy + 34, 32, 24, '#FF8FB0', extra=' opacity=".55"')
        s += happy_eye(cx - 38, cy - 4, 17, 6) + happy_eye(cx + 38, cy - 4, 17, 6)
        s += E(cx, cy + 34, 30, 22, ZL)
        s += P(heart_path(cx, cy + 24, 16, 11), DARK)
        s += Ci(cx, cy + 48, 9, '#8A2E4E', DARK, 4)
        return s
    s += E(cx, cy + 36, 34, 25, ZL)
    s += face(cx, cy - 2, 38, 18, mouth=None, cheeks=True)
    s += P(heart_path(cx, cy + 25, 18, 13), DARK)
    if mouth:
        s += line('M%s,%s Q%s,%s %s,%s Q%s,%s %s,%s' % (f(cx - 16), f(cy + 38), f(cx - 8), f(cy + 48), f(cx), f(cy + 38),
                                                      f(cx + 8), f(cy + 48), f(cx + 16), f(cy + 38)), DARK, 4.5)
    for sx in (-1, 1):
        s += line('M%s,%s L%s,%s' % (f(cx + sx * 62), f(cy + 30), f(cx + sx * 92), f(cy + 26)), ZB[1], 3.5)
        s += line('M%s,%s L%s,%s' % (f(cx + sx * 62), f(cy + 40), f(cx + sx * 90), f(cy + 44)), ZB[1], 3.5)
    return s


def zennu(pose):
    cx = 130
    s = thick_line('M184,300 C226,306 240,272 222,258 C210,250 198,262 208,270', ZB[0], ZB[1], 15)
    if pose == 'cheer':
        s += arm(52, 222, 38, ZB, 17, 33) + arm(208, 222, -38, ZB, 17, 33)
    s += legs_body(cx, ZB, ZL, by=272, brx=72, bry=56, fy=322)
    if pose == 'stand':
        s += arm(66, 270, 22, ZB) + arm(216, 214, -58, ZB, 17, 32)
    s += zennu_head(cx, 152, mouth=(pose != 'cheer'))
    if pose == 'cheer':
        # open happy mouth replaces the little one
        s += open_smile(cx, 190, 34, 13)
    s += party_hat(cx + 6, 80)
    return s


# ---------------------------------------------------------------- friends
def friend_bunny():
    body = C['pinkl']
    cx = 125
    s = ''
    for sx, a in ((-1, -10), (1, 12)):
        x = cx + sx * 38
        s += E(x, 58, 24, 60, body[0], body[1], extra=rot(a, x, 100))
        s += E(x, 62, 11, 42, '#FF8FAB', extra=rot(a, x, 100))
    s += legs_body(cx, body, '#FFE6EE', by=270)
    s += arm(62, 266, 24, body) + arm(188, 266, -24, body)
    s += E(cx, 170, 98, 82, body[0], body[1]) + hl(cx - 50, 122, 28, 14)
    s += face(cx, 162, 38, 17, mouth=None)
    s += E(cx, 190, 12, 8, '#FF6F91', C['pink'][1], 3)
    s += line('M%s,%s Q%s,%s %s,%s Q%s,%s %s,%s' % (f(cx - 18), f(199), f(cx - 9), f(210), f(cx), f(199),
                                                  f(cx + 9), f(210), f(cx + 18), f(199)), DARK, 4.5)
    s += R(cx - 8, 203, 16, 13, 4, '#FFFFFF', '#C9B8C8', 2.5)
    return s


def friend_frog():
    body = C['mint']
    cx = 125
    s = legs_body(cx, body, '#D4F5CC', by=270)
    s += arm(60, 262, 26, body) + arm(190, 262, -26, body)
    s += E(cx, 172, 108, 78, body[0], body[1])
    for sx in (-1, 1):
        x = cx + sx * 52
        s += Ci(x, 104, 42, body[0], body[1])
        s += Ci(x, 104, 30, '#FFFFFF', '#3F9A55', 3)
        s += eye(x + sx * 2, 108, 17)
    s += hl(cx - 62, 86, 16, 9)
    s += E(cx, 182, 108, 68, body[0])  # hides the inner eye outlines' lower parts
    s += E(cx - 72, 194, 17, 11, '#FF9FB5', extra=' opacity=".85"') + E(cx + 72, 194, 17, 11, '#FF9FB5', extra=' opacity=".85"')
    s += line('M%s,%s Q%s,%s %s,%s' % (f(cx - 50), f(186), f(cx), f(226), f(cx + 50), f(186)), DARK, 5.5)
    s += Ci(cx - 12, 162, 3.5, '#3F9A55') + Ci(cx + 12, 162, 3.5, '#3F9A55')
    return s


def friend_fox():
    body = C['orange']
    cx = 125
    s = P(smooth_closed([(170, 300), (226, 296), (244, 236), (226, 196), (206, 232), (190, 270)]), body[0], body[1])
    s += P('M226,196 C214,204 206,216 206,232 C214,236 228,236 240,226 C238,214 234,204 226,196 Z', '#FFF4E0', C['cream'][1], 4)
    s += legs_body(cx, body, '#FFF4E0', by=270)
    s += arm(62, 266, 24, body) + arm(188, 266, -24, body)
    for sx in (-1, 1):
        d = smooth_closed([(cx + sx * 28, 102), (cx + sx * 78, 30), (cx + sx * 100, 46), (cx + sx * 98, 130)])
        s += P(d, body[0], body[1])
        d2 = smooth_closed([(cx + sx * 50, 98), (cx + sx * 78, 52), (cx + sx * 88, 60), (cx + sx * 86, 110)])
        s += P(d2, '#A8604A')
    s += E(cx, 160, 102, 84, body[0], body[1]) + hl(cx - 52, 110, 28, 14)
    s += P(smooth_closed([(cx - 92, 176), (cx - 40, 160), (cx, 182), (cx + 40, 160), (cx + 92, 176), (cx + 50, 232), (cx, 244), (cx - 50, 232)]), '#FFF4E0')
    s += face(cx, 150, 40, 17, mouth=None)
    s += E(cx, 186, 13, 9, DARK)
    s += line('M%s,%s Q%s,%s %s,%s Q%s,%s %s,%s' % (f(cx - 18), f(200), f(cx - 9), f(212), f(cx), f(200),
                                                  f(cx + 9), f(212), f(cx + 18), f(200)), DARK, 4.5)
    return s


def friend_penguin():
    body = ('#4FA8E0', '#22709F')
    cx = 125
    s = E(cx - 30, 318, 28, 13, '#FFB347', C['orange'][1]) + E(cx + 30, 318, 28, 13, '#FFB347', C['orange'][1])
    s += E(40, 236, 18, 44, body[0], body[1], extra=rot(28, 40, 236)) + E(210, 236, 18, 44, body[0], body[1], extra=rot(-28, 210, 236))
    s += P(smooth_closed([(cx, 30), (cx + 96, 96), (cx + 104, 220), (cx + 70, 306), (cx, 316), (cx - 70, 306), (cx - 104, 220), (cx - 96, 96)]), body[0], body[1])
    s += P(smooth_closed([(cx, 250), (cx + 64, 232), (cx + 56, 292), (cx, 306), (cx - 56, 292), (cx - 64, 232)]), '#FFFFFF')
    s += P(smooth_closed([(cx, 112), (cx + 40, 86), (cx + 82, 108), (cx + 82, 180), (cx, 236), (cx - 82, 180), (cx - 82, 108), (cx - 40, 86)]), '#FFFFFF')
    s += hl(cx - 50, 78, 26, 12)
    s += face(cx, 148, 38, 17, mouth=None)
    s += P('M%s,%s Q%s,%s %s,%s Q%s,%s %s,%s Z' % (f(cx - 20), f(178), f(cx), f(168), f(cx + 20), f(178), f(cx), f(204), f(cx - 20), f(178)), '#FFC75F', C['peach'][1], 4)
    s += P(smooth_closed([(cx - 46, 48), (cx - 20, 20), (cx + 2, 44)]), '#FF6F91', C['pink'][1], 4)  # little bow
    s += P(smooth_closed([(cx + 46, 48), (cx + 20, 20), (cx - 2, 44)]), '#FF6F91', C['pink'][1], 4)
    s += Ci(cx, 42, 9, '#FF8FAB', C['pink'][1], 4)
    return s


def friend_elephant():
    body = C['grey']
    cx = 125
    s = legs_body(cx, body, '#D6E0F0', by=272)
    s += arm(60, 266, 24, body) + arm(190, 266, -24, body)
    s += P('M%s,%s L%s,%s L%s,%s Z M%s,%s L%s,%s L%s,%s Z' % (f(cx), f(244), f(cx - 30), f(230), f(cx - 30), f(258), f(cx), f(244), f(cx + 30), f(230), f(cx + 30), f(258)), C['sky'][0], C['sky'][1], 4)
    s += Ci(cx, 244, 8, C['sky'][0], C['sky'][1], 4)
    for sx in (-1, 1):
        x = cx + sx * 78
        s += E(x, 150, 42, 58, body[0], body[1], extra=rot(sx * 12, x, 150))
        s += E(x + sx * 4, 152, 26, 40, '#FFB8CC', extra=rot(sx * 12, x, 150))
    s += E(cx, 150, 84, 80, body[0], body[1]) + hl(cx - 40, 100, 24, 12)
    s += face(cx, 138, 36, 16, mouth=None, cheeks=False)
    s += cheek(cx - 58, 180, 16) + cheek(cx + 58, 180, 16)
    s += thick_line('M%s,%s C%s,%s %s,%s %s,%s' % (f(cx), f(166), f(cx + 2), f(210), f(cx - 6), f(240), f(cx - 34), f(232)), body[0], body[1], 26)
    s += line('M%s,%s Q%s,%s %s,%s' % (f(cx + 20), f(192), f(cx + 32), f(204), f(cx + 42), f(192)), DARK, 4.5)
    s += line('M%s,%s Q%s,%s %s,%s' % (f(cx - 20), f(192), f(cx - 32), f(204), f(cx - 42), f(192)), DARK, 4.5)
    return s
