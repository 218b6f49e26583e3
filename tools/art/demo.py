from lib import *

# The engine's demo scenes (the sprite demo and the drag demo): simple pictures written one
# element a line, so a reader can change them by hand.


def el(name, attrs, wrap=False):
    """An element with its attributes in order; wrap puts the attributes after the first on a line of their own."""
    parts = ['%s="%s"' % (k, f(v) if isinstance(v, (int, float)) else v) for k, v in attrs]
    if wrap:
        return '<%s %s\n%s%s/>' % (name, parts[0], ' ' * (len(name) + 4), ' '.join(parts[1:]))
    return '<%s %s/>' % (name, ' '.join(parts))


def group(tr, children):
    return ['<g transform="%s">' % tr] + ['  ' + c for c in children] + ['</g>']


def doc(w, h, lines):
    return ('<svg xmlns="http://www.w3.org/2000/svg" width="%d" height="%d" viewBox="0 0 %d %d">\n' % (w, h, w, h)
            + ''.join('  %s\n' % l for l in lines) + '</svg>\n')


def star(cx, cy, ro, ri):
    return ' '.join('%.1f,%.1f' % p for p in star_pts(cx, cy, ro, ri))


def outline(stroke, sw, *more):
    return [('stroke', stroke), ('stroke-width', sw)] + list(more)


ROUND_JOIN = ('stroke-linejoin', 'round')
ROUND_CAP = ('stroke-linecap', 'round')
DASHED = ('stroke-dasharray', '10 8')


def face(eyes, eye_r, pupil, pupil_r, mouth, ink, mouth_w):
    """Two dark eyes with a white glint each and a smiling mouth."""
    s = [el('ellipse', [('cx', x), ('cy', eyes[1]), ('rx', eye_r[0]), ('ry', eye_r[1]), ('fill', ink)]) for x in eyes[0]]
    s += [el('circle', [('cx', x + pupil[0]), ('cy', eyes[1] + pupil[1]), ('r', pupil_r), ('fill', '#FFFFFF')]) for x in eyes[0]]
    s.append(el('path', [('d', mouth), ('fill', 'none')] + outline(ink, mouth_w, ROUND_CAP)))
    return s


# ------------------------------------------------------------- the sprite demo

def demo_balloon():
    skin, edge = '#FF6F91', '#C94468'
    s = [el('path', [('d', 'M75 112 Q70 124 78 132 Q84 140 76 148'), ('fill', 'none')] + outline('#B0566E', 3, ROUND_CAP))]
    s.append(el('path', [('d', 'M75 8 C105 8 122 32 122 58 C122 86 98 108 75 110 C52 108 28 86 28 58 C28 32 45 8 75 8 Z'),
                         ('fill', skin)] + outline(edge, 7, ROUND_JOIN), wrap=True))
    s.append(el('path', [('d', 'M68 110 L82 110 L78 118 L72 118 Z'), ('fill', skin)] + outline(edge, 5, ROUND_JOIN)))
    s.append(el('ellipse', [('cx', 56), ('cy', 38), ('rx', 10), ('ry', 16), ('fill', '#FFFFFF'), ('opacity', '0.45'),
                            ('transform', 'rotate(-25 56 38)')]))
    return s + face(((63, 87), 62), (6, 8), (2, -3), 2, 'M66 77 Q75 85 84 77', '#6B2236', 4)


def demo_floor():
    return [el('rect', [('x', 4), ('y', 4), ('width', 1792), ('height', 72), ('rx', 30), ('ry', 30), ('fill', '#7BD389')]
               + outline('#3E9A50', 8)),
            el('rect', [('x', 40), ('y', 16), ('width', 1720), ('height', 14), ('rx', 7), ('ry', 7), ('fill', '#A8E6B1'),
                        ('opacity', '0.8')])]


def demo_gift():
    bow, bow_edge, box, box_edge, ink = '#B39CD0', '#8266A8', '#7BD389', '#4E9E5E', '#2E5E38'
    s = [el('path', [('d', d), ('fill', bow)] + outline(bow_edge, 6, ROUND_JOIN))
         for d in ('M75 40 C60 18 36 22 42 36 C46 44 62 44 75 40 Z', 'M75 40 C90 18 114 22 108 36 C104 44 88 44 75 40 Z')]
    s.append(el('rect', [('x', 24), ('y', 62), ('width', 102), ('height', 76), ('rx', 12), ('fill', box)] + outline(box_edge, 7)))
    s.append(el('rect', [('x', 16), ('y', 40), ('width', 118), ('height', 30), ('rx', 10), ('fill', '#8FDE9C')] + outline(box_edge, 7)))
    s.append(el('rect', [('x', 66), ('y', 40), ('width', 18), ('height', 98), ('fill', bow)] + outline(bow_edge, 5)))
    s += [el('ellipse', [('cx', x), ('cy', 96), ('rx', 5), ('ry', 7), ('fill', ink)]) for x in (56, 96)]
    s += [el('path', [('d', d), ('fill', 'none')] + outline(ink, 3.5, ROUND_CAP))
          for d in ('M50 112 Q56 117 62 112', 'M90 112 Q96 117 102 112')]
    return s


def demo_star():
    ink = '#5A3A12'
    s = [el('polygon', [('points', star(75, 80, 64, 30)), ('fill', '#FFC75F')] + outline('#D9982E', 8, ROUND_JOIN), wrap=True)]
    s += face(((62, 88), 76), (7, 9), (2, -3), 2.5, 'M64 92 Q75 101 86 92', ink, 4)
    s += [el('ellipse', [('cx', x), ('cy', 90), ('rx', 6), ('ry', 4), ('fill', '#FF9F7A'), ('opacity', '0.7')]) for x in (53, 97)]
    return s


# ------------------------------------------------------------- the drag demo

HEART = ('M60,104 C40,88 14,72 14,44 C14,28 26,16 41,16 C50,16 56,21 60,28 C64,21 70,16 79,16 '
         'C94,16 106,28 106,44 C106,72 80,88 60,104 Z')
STAR = star(60, 63, 50, 23)


def shine(cx, cy, rx, ry, fill):
    return el('ellipse', [('cx', cx), ('cy', cy), ('rx', rx), ('ry', ry), ('fill', fill), ('opacity', '0.8'),
                          ('transform', 'rotate(-30 %s %s)' % (f(cx), f(cy)))])


def drag_ball():
    return [el('circle', [('cx', 60), ('cy', 60), ('r', 46), ('fill', '#7BD389')] + outline('#3E9A50', 6)),
            shine(44, 42, 13, 9, '#C2EEC9')]


def drag_heart():
    return [el('path', [('d', HEART), ('fill', '#FF6F91')] + outline('#C93A5E', 6, ROUND_JOIN)),
            shine(38, 40, 10, 7, '#FFB3C4')]


def drag_star():
    return [el('polygon', [('points', STAR), ('fill', '#FFC75F')] + outline('#C98A1E', 6, ROUND_JOIN)),
            el('polygon', [('points', '60.0,27.0 68.0,46.5 60.0,52.0 52.0,46.5'), ('fill', '#FFE2A6'), ('opacity', '0.8')])]


def drag_button(face_colour, edge, arrow):
    return [el('circle', [('cx', 60), ('cy', 60), ('r', 52), ('fill', face_colour)] + outline(edge, 6)),
            el('path', [('d', 'M84,60 A24,24 0 1 1 72,39'), ('fill', 'none')] + outline(arrow, 9, ROUND_CAP)),
            el('polygon', [('points', '64,26 84,36 66,50'), ('fill', arrow)] + outline(arrow, 4, ROUND_JOIN))]


# A place is the outline of its piece, dashed, on a round mat.
PLACE, PLACE_EDGE = '#F3E4C6', '#D8C3A0'


def place(inner):
    return [el('circle', [('cx', 70), ('cy', 70), ('r', 64), ('fill', '#FFF4E0')] + outline(PLACE_EDGE, 5))] + inner


def drag_place_ball():
    return place([el('circle', [('cx', 70), ('cy', 70), ('r', 46), ('fill', PLACE)] + outline(PLACE_EDGE, 5, DASHED))])


def drag_place_heart():
    return place(group('translate(10,10)', [el('path', [('d', HEART), ('fill', PLACE)] + outline(PLACE_EDGE, 5, ROUND_JOIN, DASHED))]))


def drag_place_star():
    return place(group('translate(10,8)', [el('polygon', [('points', STAR), ('fill', PLACE)] + outline(PLACE_EDGE, 5, ROUND_JOIN, DASHED))]))


def run(reg):
    for name, w, h, lines in [
            ('demo_balloon', 150, 150, demo_balloon()),
            ('demo_floor', 1800, 80, demo_floor()),
            ('demo_gift', 150, 150, demo_gift()),
            ('demo_star', 150, 150, demo_star()),
            ('drag_ball', 120, 120, drag_ball()),
            ('drag_button', 120, 120, drag_button('#5EC8F2', '#2A8FBA', '#FFFFFF')),
            ('drag_button_down', 120, 120, drag_button('#3FA9D6', '#1F7499', '#E3F6FD')),
            ('drag_heart', 120, 120, drag_heart()),
            ('drag_place_ball', 140, 140, drag_place_ball()),
            ('drag_place_heart', 140, 140, drag_place_heart()),
            ('drag_place_star', 140, 140, drag_place_star()),
            ('drag_star', 120, 120, drag_star())]:
        save_text('demo', name, w, h, doc(w, h, lines), reg)
