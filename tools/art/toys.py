from lib import *
from chars import thick_line, face


def teddy():
    b, o, l = '#E0A070', '#9A5A34', '#F6D2A8'
    s = E(100, 262, 34, 58, b, o, 6, rot(28, 100, 262)) + E(300, 262, 34, 58, b, o, 6, rot(-28, 300, 262))
    s += E(200, 282, 108, 92, b, o, 6) + E(200, 298, 64, 56, l)
    for x in (128, 272):
        s += E(x, 346, 48, 38, b, o, 6) + E(x, 350, 26, 20, l)
    for x in (118, 282):
        s += Ci(x, 72, 40, b, o, 6) + Ci(x, 74, 22, '#F6B8A8')
    s += Ci(200, 152, 104, b, o, 6) + hl(146, 96, 30, 15, -35)
    s += E(200, 194, 48, 36, l)
    s += face(200, 142, 44, 20, mouth=None)
    s += E(200, 180, 17, 12, DARK)
    s += line('M180,204 Q190,216 200,204 Q210,216 220,204', DARK, 5)
    s += P('M200,258 L164,240 Q156,258 164,276 Z M200,258 L236,240 Q244,258 236,276 Z', '#FF6F91', '#C73E66', 5)
    s += Ci(200, 258, 12, '#FF86A6', '#C73E66', 5)
    return s


def ball():
    s = Ci(200, 205, 150, '#FFFFFF', '#A99CBC', 6)
    s += P('M200,55 A150,150 0 0 0 200,355 C120,300 112,112 200,55 Z', '#FF6F91')
    s += P('M200,55 C150,112 158,300 200,355 C242,300 250,112 200,55 Z', '#FFE066')
    s += P('M200,55 A150,150 0 0 1 200,355 C280,300 288,112 200,55 Z', '#5EC8F2')
    s += Ci(200, 205, 150, 'none', '#7A62A0', 6)
    s += Ci(200, 64, 20, '#FFFFFF', '#7A62A0', 5)
    s += hl(128, 118, 40, 20, -45, 0.55)
    s += E(200, 378, 110, 12, '#000000', extra=' opacity=".08"')
    return s


def robot():
    b, o, l = '#7FD3F5', '#2B8DB8', '#E4F6FD'
    s = line('M200,84 L200,44', o, 7) + Ci(200, 36, 17, '#FF86A6', '#C73E66', 5)
    s += R(72, 238, 40, 86, 20, b, o, 6, rot(14, 92, 238)) + R(288, 238, 40, 86, 20, b, o, 6, rot(-14, 308, 238))
    s += R(146, 344, 40, 36, 10, '#4FA8E0', o, 6) + R(214, 344, 40, 36, 10, '#4FA8E0', o, 6)
    s += R(130, 366, 64, 22, 11, '#B39CD0', '#7A62A0', 5) + R(206, 366, 64, 22, 11, '#B39CD0', '#7A62A0', 5)
    s += R(118, 214, 164, 142, 34, b, o, 6)
    s += R(150, 238, 100, 80, 18, l, o, 4)
    s += P(heart_path(200, 272, 40, 34), '#FF6F91', '#C73E66', 4)
    s += Ci(168, 306, 7, '#FFE066', '#C9A227', 3) + Ci(232, 306, 7, '#7BD389', '#3F9A55', 3)
    s += R(86, 124, 30, 56, 12, '#FFC75F', '#C98B2B', 5) + R(284, 124, 30, 56, 12, '#FFC75F', '#C98B2B', 5)
    s += R(106, 80, 188, 142, 44, b, o, 6) + hl(146, 102, 24, 10, -20, 0.5)
    s += R(130, 104, 140, 96, 34, l, o, 4)
    s += face(200, 142, 34, 17, mouth=None, cheeks=True)
    s += smile(200, 178, 34, 14, 5)
    return s


def duck():
    b, o = '#FFE066', '#C9A227'
    s = E(220, 372, 150, 14, '#5EC8F2', extra=' opacity=".35"')
    s += P(smooth_closed([(64, 284), (110, 224), (210, 214), (300, 214), (340, 184), (362, 200), (356, 262), (320, 330), (210, 360), (100, 346)]), b, o, 6)
    s += P(smooth_closed([(180, 266), (250, 236), (310, 240), (296, 300), (226, 314)]), '#FFF0A0', o, 5)
    s += line('M236,270 Q262,262 288,266 M232,290 Q258,284 282,290', o, 4)
    s += P('M74,164 Q30,160 26,180 Q34,202 80,196 Q96,182 74,164 Z', '#FF9B54', '#C4622A', 5)
    s += Ci(150, 150, 88, b, o, 6) + hl(110, 94, 26, 13, -35, 0.55)
    s += P('M72,160 Q26,158 22,176 Q44,180 80,178 Z', '#FFB470', '#C4622A', 5)
    s += eye(128, 138, 16) + eye(186, 138, 16)
    s += cheek(104, 176, 15) + cheek(212, 176, 15)
    s += P('M124,52 Q134,34 148,58 Q160,30 170,60 Z', b, o, 5)
    return s


def car():
    b, o = '#FF6F91', '#C73E66'
    s = E(200, 372, 170, 12, '#000000', extra=' opacity=".08"')
    s += P('M112,190 Q124,108 200,106 Q282,108 300,190 Z', b, o, 6)
    s += P('M140,184 Q148,130 194,128 L194,184 Z', '#CDEFFC', '#2B8DB8', 5)
    s += P('M212,128 Q262,130 276,184 L212,184 Z', '#CDEFFC', '#2B8DB8', 5)
    s += R(34, 182, 334, 124, 48, b, o, 6)
    s += hl(92, 206, 34, 10, -6, 0.45)
    s += R(190, 212, 30, 8, 4, '#FFFFFF', extra=' opacity=".8"')
    s += E(352, 236, 14, 20, '#FFE066', '#C9A227', 5) + E(48, 236, 10, 16, '#FFB0C4', o, 4)
    s += R(300, 272, 78, 22, 11, '#E6DBF3', '#8E77B4', 5) + R(22, 272, 60, 22, 11, '#E6DBF3', '#8E77B4', 5)
    for x in (112, 290):
        s += Ci(x, 310, 48, '#5A4A6A', '#3B2745', 6) + Ci(x, 310, 22, '#E6DBF3', '#8E77B4', 5) + Ci(x - 6, 304, 5, '#FFFFFF')
    return s


def blocks():
    s = E(200, 372, 160, 12, '#000000', extra=' opacity=".08"')

    def cube(x, y, sz, col, sym):
        fc, oc = C[col]
        d = sz * 0.28
        top = 'M%s,%s L%s,%s L%s,%s L%s,%s Z' % (f(x), f(y), f(x + d), f(y - d), f(x + sz + d), f(y - d), f(x + sz), f(y))
        side = 'M%s,%s L%s,%s L%s,%s L%s,%s Z' % (f(x + sz), f(y), f(x + sz + d), f(y - d), f(x + sz + d), f(y + sz - d), f(x + sz), f(y + sz))
        r = P(top, '#FFFFFF', oc, 6) + P(top, fc, extra=' opacity=".55"') + P(side, fc, oc, 6) + P(side, '#000000', extra=' opacity=".12"')
        r += R(x, y, sz, sz, 14, fc, oc, 6)
        cx, cy = x + sz / 2, y + sz / 2
        if sym == 'star':
            r += P(round_star(cx, cy + 3, sz * 0.34, sz * 0.16), '#FFFFFF', oc, 4)
        elif sym == 'heart':
            r += P(heart_path(cx, cy + 2, sz * 0.56, sz * 0.48), '#FFFFFF', oc, 4)
        else:
            r += Ci(cx, cy, sz * 0.24, '#FFFFFF', oc, 4)
        r += hl(x + sz * 0.22, y + sz * 0.16, sz * 0.12, sz * 0.06, -30, 0.6)
        return r
    s += cube(40, 234, 130, 'mint', 'star') + cube(190, 234, 130, 'peach', 'heart')
    s += G(cube(118, 100, 126, 'sky', 'circle'), 'rotate(-6 181 163)')
    return s


def boat():
    s = E(200, 372, 150, 14, '#5EC8F2', extra=' opacity=".35"')
    s += thick_line('M196,66 V270', '#B07A52', '#6B4228', 8, 4)
    s += P('M196,62 L250,78 L196,96 Z', *C['pink'])
    s += P('M212,92 C284,142 320,208 322,256 L212,256 Z', *C['white'], 6)
    s += line('M214,150 C258,176 290,212 300,240', '#E6DDF0', 6)
    s += P('M180,112 C142,160 114,214 104,256 L180,256 Z', *C['peach'], 6)
    s += P('M50,262 L350,262 Q338,342 290,348 L110,348 Q62,342 50,262 Z', *C['sky'], 6)
    s += P('M66,290 L334,290 L329,308 L71,308 Z', '#FFFFFF', extra=' opacity=".9"')
    for x in (150, 200, 250):
        s += Ci(x, 326, 10, '#FFF4E0', '#2B8DB8', 5)
    s += hl(96, 278, 22, 7, -4, 0.55)
    s += line('M40,360 Q70,346 100,360 T160,360 T220,360 T280,360 T340,360 T370,356', '#5EC8F2', 8)
    return s


def drum():
    s = E(200, 372, 140, 14, '#000000', extra=' opacity=".08"')
    # the sticks, crossed over the top
    for d, (x, y) in (('M112,52 L206,164', (108, 48)), ('M292,60 L204,166', (296, 56))):
        s += thick_line(d, '#FFC75F', '#C98B2B', 13, 5.5)
        s += Ci(x, y, 22, *C['yellow'], 6)
    fc, oc = C['pink']
    s += P('M66,176 V300 A134,42 0 0 0 334,300 V176 Z', fc, oc, 6)
    s += P('M68.5,284 A131.5,42 0 0 0 331.5,284 V300 A131.5,42 0 0 1 68.5,300 Z', '#FFE066')
    s += line('M92,206 L136,316 L178,216 L222,322 L264,216 L308,314', '#FFFFFF', 9)
    for x, y in ((92, 206), (178, 216), (264, 216)):
        s += Ci(x, y, 8, *C['yellow'], 4)
    s += line('M66,300 A134,42 0 0 0 334,300', oc, 6)
    s += E(200, 176, 134, 42, '#FFF4E0', oc, 6)
    s += E(200, 176, 108, 30, '#FFEBCF')
    s += hl(150, 166, 34, 9, -6, 0.6) + hl(94, 252, 12, 34, 6, 0.35)
    return s


# ------------------------------------------------------------- boxes
def prize_box(col):
    fc, oc = C[col]
    s = E(150, 292, 112, 8, '#000000', extra=' opacity=".1"')
    s += P('M44,128 L256,128 L240,280 Q238,290 228,290 L72,290 Q62,290 60,280 Z', fc, oc, 6)
    s += P('M44,128 L256,128 L252,152 L48,152 Z', '#000000', extra=' opacity=".12"')
    s += P('M134,128 L166,128 L164,290 L136,290 Z', '#FF86A6', '#C73E66', 5)
    s += hl(80, 170, 14, 34, 8, 0.35)
    return s


def prize_lid(col):
    fc, oc = C[col]
    s = P('M116,82 C84,48 60,62 72,82 C80,96 104,94 136,92 Z', '#FF86A6', '#C73E66', 5)
    s += P('M184,82 C216,48 240,62 228,82 C220,96 196,94 164,92 Z', '#FF86A6', '#C73E66', 5)
    s += R(30, 88, 240, 46, 16, fc, oc, 6)
    s += R(132, 88, 36, 46, 6, '#FF86A6', '#C73E66', 5)
    s += Ci(150, 86, 15, '#FFA3BB', '#C73E66', 5)
    s += hl(70, 100, 22, 6, -4, 0.5)
    return s


def present(col, ribbon):
    fc, oc = C[col]
    rf, ro = C[ribbon]
    s = P('M96,58 C70,24 44,34 54,58 C60,70 80,70 100,68 Z', rf, ro, 5) + P('M104,58 C130,24 156,34 146,58 C140,70 120,70 100,68 Z', rf, ro, 5)
    s += R(30, 100, 140, 88, 14, fc, oc, 5)
    s += R(20, 66, 160, 40, 14, fc, oc, 5)
    s += R(86, 100, 28, 88, 4, rf, ro, 4) + R(84, 66, 32, 40, 6, rf, ro, 4)
    s += Ci(100, 64, 12, rf, ro, 4)
    s += hl(48, 80, 14, 5, -6, 0.5) + hl(50, 124, 8, 18, 4, 0.3)
    return s


def run(reg):
    save('garden', 'toy_teddy', 400, 400, teddy(), reg)
    save('garden', 'toy_ball', 400, 400, ball(), reg)
    save('garden', 'toy_robot', 400, 400, robot(), reg)
    save('garden', 'toy_duck', 400, 400, duck(), reg)
    save('garden', 'toy_car', 400, 400, car(), reg)
    save('garden', 'toy_blocks', 400, 400, blocks(), reg)
    save('garden', 'prize_box', 300, 300, prize_box('sky'), reg)
    save('garden', 'prize_box_lid', 300, 300, prize_lid('sky'), reg)
    save('garden', 'toy_boat', 400, 400, boat(), reg)
    save('garden', 'toy_drum', 400, 400, drum(), reg)
    # The box in two layers, the lid drawn over what has been dropped in.
    save('garden', 'prize_box_body', 300, 180, prize_box('sky'), reg, 0, 120)
    save('garden', 'prize_box_top', 300, 360, prize_lid('sky'), reg, 0, 30)
    save('garden', 'present_pink', 200, 200, present('pink', 'peach'), reg)
    save('garden', 'present_blue', 200, 200, present('sky', 'pink'), reg)
    save('garden', 'present_mint', 200, 200, present('mint', 'yellow'), reg)
