from lib import *
from chars import thick_line, zennu, friend_bunny, friend_frog
from cakes import cake_round
from scene import cloud, sun, daisy, tulip2, bunting, table, grass
from ui import balloon, grad
from letters import sparkle


def toy_tray():
    s = R(14, 30, 1772, 250, 70, '#E9DCC6')
    s += R(10, 16, 1780, 250, 70, '#FFF4E0', '#CFAE82', 6)
    s += R(40, 40, 1720, 200, 50, 'none', '#FFE9C9', 6)
    s += R(10, 206, 1780, 60, 30, '#A8E8B2', '#3F9A55', 6)
    for i in range(22):
        s += Ci(100 + i * 76, 236, 8, '#FFFFFF', extra=' opacity=".7"')
    s += hl(300, 34, 200, 8, 0, 0.7)
    return s


def tray_focus():
    return Ci(140, 140, 126, '#FFFFFF', extra=' opacity=".45"') + Ci(140, 140, 126, 'none', '#FFE066', 8, ' stroke-dasharray="2 22"') + \
        Ci(140, 140, 104, 'none', '#FFFFFF', 6, ' opacity=".7"')


def box_spot():
    return E(150, 45, 140, 30, '#3B2745', extra=' opacity=".12"')


def theme_frame():
    w, h = 790, 580
    outer = 'M66,6 H%s Q%s,6 %s,66 V%s Q%s,%s %s,%s H66 Q6,%s 6,%s V66 Q6,6 66,6 Z' % (
        w - 66, w - 6, w - 6, h - 66, w - 6, h - 6, w - 66, h - 6, h - 6, h - 66)
    inner = 'M76,40 H%s Q%s,40 %s,76 V%s Q%s,%s %s,%s H76 Q40,%s 40,%s V76 Q40,40 76,40 Z' % (
        w - 76, w - 40, w - 40, h - 76, w - 40, h - 40, w - 76, h - 40, h - 40, h - 76)
    s = grad('fr', '#FFE3A6', '#FFC75F')
    s += P(outer + ' ' + inner, 'url(#fr)', '#C98B2B', 6, ' fill-rule="evenodd"')
    for x, y in ((23, 23), (w - 23, 23), (23, h - 23), (w - 23, h - 23)):
        s += P(heart_path(x, y + 1, 30, 26), '#FF86A6', '#C73E66', 4)
    for i in range(1, 8):
        s += Ci(i * w / 8, 23, 5, '#FFFFFF', extra=' opacity=".8"') + Ci(i * w / 8, h - 23, 5, '#FFFFFF', extra=' opacity=".8"')
    for i in range(1, 6):
        s += Ci(23, i * h / 6, 5, '#FFFFFF', extra=' opacity=".8"') + Ci(w - 23, i * h / 6, 5, '#FFFFFF', extra=' opacity=".8"')
    return s


def tile_garden():
    w, h = 900, 640
    s = '<defs><clipPath id="c"><rect x="8" y="8" width="%d" height="%d" rx="56"/></clipPath>' \
        '<linearGradient id="sk" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#7FD0F5"/><stop offset="1" stop-color="#DDF4FF"/></linearGradient></defs>' % (w - 16, h - 16)
    body = '<rect width="%d" height="%d" fill="url(#sk)"/>' % (w, h)
    body += G(sun(0, 0, 90), 'translate(130 130) scale(0.6)')
    body += G(cloud(0, 0, 1), 'translate(720 110) scale(0.6)') + G(cloud(0, 0, 1), 'translate(420 70) scale(0.4)')
    body += P('M0,420 C160,360 320,380 460,400 C620,420 760,350 900,370 V640 H0 Z', '#B5E8A8', '#7CC47A', 6)
    body += P('M0,500 C240,470 520,486 900,470 V640 H0 Z', '#8EDB7E', '#4FA85C', 6)
    body += G(balloon('pink'), 'translate(90 170) rotate(-8 75 140) scale(0.9)') + G(balloon('blue'), 'translate(170 220) rotate(6 75 140) scale(0.8)')
    body += G(balloon('yellow'), 'translate(680 190) rotate(8 75 140) scale(0.85)') + G(balloon('mint'), 'translate(610 240) rotate(-6 75 140) scale(0.75)')
    body += G(table(), 'translate(210 420) scale(0.44)')
    body += G(cake_round(True), 'translate(320 300) scale(0.82)')
    body += daisy(80, 590, 22) + daisy(820, 586, 20, '#FFB0C4', '#D0607F') + tulip2(150, 630, 70, 'lilac') + tulip2(760, 640, 80, 'pink')
    body += grass(520, 610, 0.8) + grass(300, 620, 0.7)
    s += G(body, extra=' clip-path="url(#c)"')
    s += R(8, 8, w - 16, h - 16, 56, 'none', '#3F9A55', 8)
    return s


# The menu's background takes the current theme's colour (mint, sky, deep blue, peach), so the
# menu's flags keep clear of those.
MENU_FLAGS = ('pink', 'grey', 'red', 'orange', 'lilac')


def menu_bunting():
    return bunting(-20, 10, 740, 30, 44, 9, 56, MENU_FLAGS) + bunting(740, 30, 1460, 30, 48, 9, 56, MENU_FLAGS) \
        + bunting(1460, 30, 2220, 10, 44, 9, 56, MENU_FLAGS)


def title_backdrop():
    s = '<defs><linearGradient id="bg" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#CBB8EC"/><stop offset="1" stop-color="#FFD6E2"/></linearGradient>' \
        '<radialGradient id="glow"><stop offset="0" stop-color="#FFFFFF" stop-opacity=".7"/><stop offset="1" stop-color="#FFFFFF" stop-opacity="0"/></radialGradient></defs>'
    s += '<rect width="2200" height="1000" fill="url(#bg)"/>'
    s += E(1100, 420, 760, 380, 'url(#glow)')
    # soft rays from the middle
    for i in range(12):
        a = i * 30
        s += P('M1100,420 L1100,-600 L1290,-560 Z', '#FFFFFF', extra=' opacity=".09"' + rot(a, 1100, 420))
    cols = ['#FF6F91', '#FFC75F', '#7BD389', '#5EC8F2', '#FFFFFF']
    import random
    rnd = random.Random(7)
    for i in range(46):
        x, y = rnd.uniform(40, 2160), rnd.uniform(160, 860)
        if 560 < x < 1640 and 180 < y < 820:
            continue
        c = cols[i % 5]
        k = i % 3
        if k == 0:
            s += Ci(x, y, rnd.uniform(7, 11), c)
        elif k == 1:
            s += R(x - 12, y - 5, 24, 10, 5, c, extra=rot(rnd.uniform(0, 180), x, y))
        else:
            s += sparkle(x, y, rnd.uniform(12, 20), '#FFFFFF', '#B39CD0')
    s += P('M-10,860 C300,820 600,840 1100,850 C1600,860 1900,820 2210,850 V1010 H-10 Z', '#FFB0C4', '#D0607F', 6)
    s += P('M-10,920 C400,900 800,910 1100,916 C1500,922 1900,900 2210,920 V1010 H-10 Z', '#FF9FB5', '#D0607F', 6)
    for x, y, col, r in ((300, 330, 'pink', -10), (420, 250, 'yellow', 6), (520, 380, 'lilac', -4), (1680, 380, 'blue', 5), (1790, 250, 'mint', -6), (1900, 330, 'pink', 9)):
        s += G(balloon(col), 'translate(%d %d) rotate(%d 75 140)' % (x - 75, y - 140, r))
    s += bunting(-20, 16, 740, 36, 44, 9, 56) + bunting(740, 36, 1460, 36, 48, 9, 56) + bunting(1460, 36, 2220, 16, 44, 9, 56)
    return s


def run(reg):
    save('garden', 'toy_tray', 1800, 290, toy_tray(), reg)
    save('shared', 'tray_focus', 280, 280, tray_focus(), reg)
    save('shared', 'box_spot', 300, 90, box_spot(), reg)
    save('menu', 'theme_frame', 790, 580, theme_frame(), reg)
    save('menu', 'tile_garden', 900, 640, tile_garden(), reg)
    save('menu', 'menu_bunting', 2200, 200, menu_bunting(), reg)
    save('title', 'title_backdrop', 2200, 1000, title_backdrop(), reg)
