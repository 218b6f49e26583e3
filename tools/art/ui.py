from lib import *
from chars import thick_line
from cakes import candle, flame
from letters import sparkle

LIGHT = {'mint': '#A8E8B2', 'sky': '#9EE0FA', 'pink': '#FFA3BB', 'peach': '#FFDD99', 'lilac': '#D2C2E8', 'grey': '#CCD6EA'}


def grad(gid, top, bottom):
    return ('<defs><linearGradient id="%s" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="%s"/>'
            '<stop offset="1" stop-color="%s"/></linearGradient></defs>' % (gid, top, bottom))


def round_button(cx, cy, r, col, gid='b'):
    fc, oc = C[col]
    s = grad(gid, LIGHT[col], fc)
    s += Ci(cx, cy + 8, r, oc)
    s += Ci(cx, cy, r, 'url(#%s)' % gid, oc, 6)
    s += Ci(cx, cy, r - 13, 'none', '#FFFFFF', 4, ' opacity=".35"')
    s += hl(cx - r * 0.42, cy - r * 0.5, r * 0.26, r * 0.13, -35, 0.6)
    return s


def bubble_stroke(d, fill, out, w, ow=6):
    return line(d, out, w + 2 * ow) + line(d, fill, w)


def button_ok():
    s = round_button(110, 106, 96, 'mint')
    s += bubble_stroke('M64,108 L96,140 L156,76', '#FFFFFF', '#2F8A46', 28, 6)
    return s


def button_back():
    s = round_button(80, 76, 68, 'sky')
    s += bubble_stroke('M112,76 H52 M78,48 L50,76 L78,104', '#FFFFFF', '#1F7AA6', 20, 5)
    return s


def menu_arrow(left):
    s = round_button(90, 86, 80, 'pink')
    d = 'M104,44 L64,86 L104,128' if left else 'M76,44 L116,86 L76,128'
    s += bubble_stroke(d, '#FFFFFF', '#B83259', 28, 6)
    return s


def tray_arrow(left):
    d = 'M78,26 L32,75 L78,124' if left else 'M32,26 L78,75 L32,124'
    return bubble_stroke(d, C['peach'][0], C['peach'][1], 30, 6) + bubble_stroke(d, '#FFDD99', '#FFDD99', 8, 0)


def button_ring():
    s = Ci(120, 120, 106, 'none', '#FFE066', 26, ' opacity=".35"')
    s += Ci(120, 120, 106, 'none', '#FFE066', 12)
    s += Ci(120, 120, 106, 'none', '#FFFFFF', 4, ' opacity=".8"')
    for a in (-50, 40, 130, 220):
        x, y = 120 + 106 * math.cos(math.radians(a)), 120 + 106 * math.sin(math.radians(a))
        s += sparkle(x, y, 13, '#FFFFFF', '#E0A43A')
    return s


def icon_candle(cx, cy):
    return G(candle(), 'translate(%s %s) scale(0.9)' % (f(cx - 20), f(cy - 40))) + \
        G(flame(0), 'translate(%s %s) scale(1.5)' % (f(cx - 17), f(cy - 80)))


def icon_balloon(cx, cy):
    s = line('M%s,%s C%s,%s %s,%s %s,%s' % (f(cx), f(cy + 30), f(cx - 14), f(cy + 44), f(cx + 14), f(cy + 56), f(cx + 2), f(cy + 70)), DARK, 3.5)
    s += P(smooth_closed([(cx, cy - 66), (cx + 38, cy - 42), (cx + 40, cy + 2), (cx, cy + 30), (cx - 40, cy + 2), (cx - 38, cy - 42)]), '#FF6F91', '#C73E66', 5)
    s += P('M%s,%s L%s,%s L%s,%s Z' % (f(cx), f(cy + 28), f(cx - 8), f(cy + 38), f(cx + 8), f(cy + 38)), '#FF6F91', '#C73E66', 4)
    s += hl(cx - 16, cy - 36, 8, 14, 20, 0.6)
    return s


def icon_fireworks(cx, cy):
    s = ''
    cols = ['#FFE066', '#FF86A6', '#9EE0FA', '#A8E8B2']
    for i in range(8):
        a = math.radians(i * 45)
        x1, y1 = cx + 22 * math.cos(a), cy + 22 * math.sin(a)
        x2, y2 = cx + 52 * math.cos(a), cy + 52 * math.sin(a)
        s += bubble_stroke('M%s,%s L%s,%s' % (f(x1), f(y1), f(x2), f(y2)), cols[i % 4], '#5B3F7A', 10, 4)
        s += Ci(cx + 66 * math.cos(a + 0.39), cy + 66 * math.sin(a + 0.39), 6, cols[(i + 1) % 4], '#5B3F7A', 3)
    s += P(round_star(cx, cy + 1, 20, 9), '#FFFFFF', '#5B3F7A', 4)
    return s


def icon_home(cx, cy):
    s = P('M%s,%s L%s,%s L%s,%s Z' % (f(cx - 62), f(cy - 2), f(cx), f(cy - 60), f(cx + 62), f(cy - 2)), '#FF86A6', '#B83259', 6)
    s += R(cx - 42, cy - 14, 84, 64, 10, '#FFFFFF', '#1F7AA6', 6)
    s += R(cx - 14, cy + 10, 28, 40, 10, '#FFC75F', '#C98B2B', 5)
    return s


def party_button(col, icon):
    return round_button(100, 96, 88, col) + icon(100, 96)


def padlock(cx, cy, s=1.0):
    r = line('M%s,%s V%s A%s,%s 0 0 1 %s,%s V%s' % (f(cx - 20 * s), f(cy), f(cy - 14 * s), f(20 * s), f(20 * s), f(cx + 20 * s), f(cy - 14 * s), f(cy)),
             '#5E4E7E', 18 * s) + line('M%s,%s V%s A%s,%s 0 0 1 %s,%s V%s' % (f(cx - 20 * s), f(cy), f(cy - 14 * s), f(20 * s), f(20 * s), f(cx + 20 * s), f(cy - 14 * s), f(cy)),
                                      '#E6DBF3', 8 * s)
    r += R(cx - 32 * s, cy - 6 * s, 64 * s, 50 * s, 12 * s, '#FFE066', '#8E6E1E', 5)
    r += Ci(cx, cy + 14 * s, 6 * s, '#8E6E1E') + R(cx - 3 * s, cy + 14 * s, 6 * s, 14 * s, 3 * s, '#8E6E1E')
    return r


def button_parents():
    return round_button(70, 66, 58, 'grey') + padlock(70, 66, 0.95)


def gate_panel():
    s = R(14, 22, 972, 664, 56, '#7A62A0', extra=' opacity=".35"')
    s += R(10, 10, 980, 666, 56, '#FFF4E0', '#7A62A0', 8)
    s += R(34, 34, 932, 618, 40, 'none', '#E6DBF3', 6)
    s += hl(150, 60, 90, 12, -2, 0.7)
    return s


def gate_answer():
    s = grad('a', '#9EE0FA', '#5EC8F2')
    s += R(8, 18, 224, 134, 36, '#2B8DB8')
    s += R(8, 8, 224, 134, 36, 'url(#a)', '#2B8DB8', 6)
    s += hl(56, 34, 30, 8, -6, 0.6)
    return s


def tutorial_hand():
    o = '#7A62A0'
    h = R(-20, 182, 124, 46, 18, '#FFFFFF', o, 6) + R(-20, 196, 124, 14, 4, '#9EE0FA')
    h += R(-20, 182, 124, 46, 18, 'none', o, 6)
    h += R(-32, 80, 134, 114, 44, '#FFFFFF', o, 6)
    h += line('M44,112 Q72,106 98,116 M44,144 Q72,138 98,148', o, 5)
    h += R(-21, 0, 42, 130, 21, '#FFFFFF', o, 6)
    h += E(-30, 134, 20, 36, '#FFFFFF', o, 6, rot(-32, -30, 134))
    h += line('M-7,20 V44', '#E6DBF3', 6)
    return G(h, 'translate(150 200) scale(0.85) rotate(-18)')


def tap_ring():
    return Ci(70, 70, 56, 'none', '#2B8DB8', 18) + Ci(70, 70, 56, 'none', '#FFFFFF', 8)


def fx_sparkle():
    return sparkle(32, 32, 28, '#FFF6C0', '#E0A43A') + Ci(24, 24, 3, '#FFFFFF')


def fx_star():
    return P(round_star(32, 34, 28, 13), '#FFD95F', '#C98B2B', 4) + hl(25, 24, 5, 3, -35, 0.7)


def fx_heart():
    return P(heart_path(32, 34, 54, 46), '#FF6F91', '#C73E66', 4) + hl(20, 20, 6, 3.5, -40, 0.6)


def confetti(kind):
    if kind == 'strip':
        return R(6, 5, 32, 12, 6, '#FF86A6', '#C73E66', 3, rot(-12, 22, 11))
    if kind == 'dot':
        return Ci(14, 14, 10, '#5EC8F2', '#2B8DB8', 3)
    if kind == 'tri':
        return P(round_star(17, 18, 15, 7.5, 3, -90, 0.22), '#7BD389', '#3F9A55', 3)
    return bubble_stroke('M6,16 Q14,4 22,13 Q30,22 38,10', '#FFC75F', '#C98B2B', 6, 3)


BAL = {'pink': C['pink'], 'yellow': C['peach'], 'mint': C['mint'], 'blue': C['sky'], 'lilac': C['lilac']}


def balloon(col):
    fc, oc = BAL[col]
    s = line('M75,204 C58,222 92,244 76,276', '#7A6A8A', 3.5)
    s += P(smooth_closed([(75, 12), (126, 44), (136, 104), (112, 166), (75, 192), (38, 166), (14, 104), (24, 44)]), fc, oc, 5)
    s += P('M75,188 L64,206 Q75,210 86,206 Z', fc, oc, 4.5)
    s += hl(46, 62, 13, 26, 22, 0.55) + Ci(44, 106, 5, '#FFFFFF', extra=' opacity=".55"')
    return s


def balloon_pop(col):
    fc, oc = BAL[col]
    s = ''
    for i in range(8):
        a = math.radians(i * 45 + 22.5)
        x1, y1 = 100 + 40 * math.cos(a), 100 + 40 * math.sin(a)
        x2, y2 = 100 + 76 * math.cos(a), 100 + 76 * math.sin(a)
        s += bubble_stroke('M%s,%s L%s,%s' % (f(x1), f(y1), f(x2), f(y2)), fc, oc, 14, 4)
        s += Ci(100 + 88 * math.cos(a + 0.39), 100 + 88 * math.sin(a + 0.39), 6, '#FFFFFF', oc, 3)
    for i in range(4):
        a = math.radians(i * 90 + 45)
        s += P(round_star(100 + 24 * math.cos(a), 100 + 24 * math.sin(a), 9, 4.5), '#FFE066', '#C9A227', 2.5)
    return s


def glow(gid, col):
    # Fireworks are drawn additively and come five a second: a soft, dim halo keeps the
    # bright burst to the small core and the sparks, so no large area flashes.
    return ('<defs><radialGradient id="%s"><stop offset="0" stop-color="#FFFFFF" stop-opacity=".45"/>'
            '<stop offset=".35" stop-color="%s" stop-opacity=".2"/><stop offset="1" stop-color="%s" stop-opacity="0"/>'
            '</radialGradient></defs><circle cx="150" cy="150" r="140" fill="url(#%s)"/>' % (gid, col, col, gid))


def firework(k):
    s = ''
    if k == 1:
        s += glow('g', '#FF6F91')
        for i in range(12):
            a = math.radians(i * 30)
            d = 'M%s,%s L%s,%s' % (f(150 + 34 * math.cos(a)), f(150 + 34 * math.sin(a)), f(150 + 112 * math.cos(a)), f(150 + 112 * math.sin(a)))
            s += line(d, '#FF6F91', 12) + line(d, '#FFE0E8', 4)
            s += Ci(150 + 128 * math.cos(a), 150 + 128 * math.sin(a), 9, '#FFE066')
    elif k == 2:
        s += glow('g', '#5EC8F2')
        for i in range(16):
            a = math.radians(i * 22.5)
            s += Ci(150 + 118 * math.cos(a), 150 + 118 * math.sin(a), 11, '#5EC8F2') + Ci(150 + 118 * math.cos(a), 150 + 118 * math.sin(a), 5, '#E6F8FF')
        for i in range(10):
            a = math.radians(i * 36 + 18)
            s += Ci(150 + 74 * math.cos(a), 150 + 74 * math.sin(a), 9, '#FFFFFF')
        s += sparkle(150, 150, 30, '#FFFFFF', '#9EE0FA')
    elif k == 3:
        s += glow('g', '#7BD389')
        for i in range(10):
            a = i * 36
            col = '#7BD389' if i % 2 else '#FFE066'
            s += E(150, 70, 13, 44, col, extra=rot(a, 150, 150)) + E(150, 64, 5, 26, '#FFFFFF', extra=' opacity=".8"' + rot(a, 150, 150))
        s += Ci(150, 150, 14, '#FFFFFF')
    else:
        s += glow('g', '#B39CD0')
        for i in range(18):
            t = 2 * math.pi * i / 18
            x = 150 + 7.2 * 16 * math.sin(t) ** 3
            y = 140 - 7.2 * (13 * math.cos(t) - 5 * math.cos(2 * t) - 2 * math.cos(3 * t) - math.cos(4 * t))
            s += sparkle(x, y, 14 if i % 2 else 10, '#FFFFFF' if i % 2 else '#FFB0C4', '#B39CD0')
        s += P(heart_path(150, 150, 60, 52), '#FF86A6') + P(heart_path(150, 150, 30, 26), '#FFE0E8')
    return s


def floor_spot():
    return Ci(130, 130, 122, '#FFFFFF', '#D8D0E0', 6) + Ci(130, 130, 94, 'none', '#F1ECF5', 6)


def invite_mark():
    return P(heart_path(50, 50, 84, 72), '#FF6F91', '#C73E66', 5) + hl(30, 30, 9, 5, -40, 0.7) + \
        sparkle(84, 18, 11, '#FFE066', '#C9A227')


def dim_screen():
    return '<rect width="2200" height="1000" fill="#2B1B3A"/>'


def run(reg):
    save('shared', 'button_ok', 220, 220, button_ok(), reg)
    save('shared', 'button_back', 160, 160, button_back(), reg)
    save('shared', 'button_parents', 140, 140, button_parents(), reg)
    save('shared', 'button_ring', 240, 240, button_ring(), reg)
    save('shared', 'button_candle', 200, 200, party_button('peach', icon_candle), reg)
    save('shared', 'button_balloons', 200, 200, party_button('mint', icon_balloon), reg)
    save('shared', 'button_fireworks', 200, 200, party_button('lilac', icon_fireworks), reg)
    save('shared', 'button_home', 200, 200, party_button('sky', icon_home), reg)
    save('shared', 'gate_panel', 1000, 700, gate_panel(), reg)
    save('shared', 'gate_answer', 240, 160, gate_answer(), reg)
    save('shared', 'tutorial_hand', 300, 400, tutorial_hand(), reg)
    save('shared', 'tap_ring', 140, 140, tap_ring(), reg)
    save('shared', 'fx_sparkle', 64, 64, fx_sparkle(), reg)
    save('shared', 'fx_star', 64, 64, fx_star(), reg)
    save('shared', 'fx_heart', 64, 64, fx_heart(), reg)
    save('shared', 'confetti_strip', 44, 22, confetti('strip'), reg)
    save('shared', 'confetti_dot', 28, 28, confetti('dot'), reg)
    save('shared', 'confetti_tri', 34, 32, confetti('tri'), reg)
    save('shared', 'confetti_curl', 44, 26, confetti('curl'), reg)
    for c in BAL:
        save('shared', 'balloon_' + c, 150, 280, balloon(c), reg)
        save('shared', 'balloon_' + c + '_pop', 200, 200, balloon_pop(c), reg)
    for k in range(1, 5):
        save('shared', 'firework_%d' % k, 300, 300, firework(k), reg)
    save('shared', 'floor_spot', 260, 260, floor_spot(), reg)
    save('shared', 'invite_mark', 100, 100, invite_mark(), reg)
    save('shared', 'dim_screen', 2200, 1000, dim_screen(), reg)
    save('menu', 'arrow_left', 180, 180, menu_arrow(True), reg)
    save('menu', 'arrow_right', 180, 180, menu_arrow(False), reg)
    save('shared', 'tray_left', 110, 150, tray_arrow(True), reg)
    save('shared', 'tray_right', 110, 150, tray_arrow(False), reg)
