"""Checks a screenshot of the game: that it shows a picture (many colours, not one flat
fill) and, with --title, the title screen's colours (a lilac sky over a pink floor).

    python3 scripts/check-screenshot.py SHOT.png [--title]

Prints what it measured; exits 1 when a check fails. Only the standard library."""
import struct, sys, zlib


def read_png(path):
    data = open(path, 'rb').read()
    if data[:8] != b'\x89PNG\r\n\x1a\n':
        raise ValueError('%s is not a PNG file' % path)
    at, idat, width = 8, b'', 0
    while at < len(data):
        length, kind = struct.unpack('>I4s', data[at:at + 8])
        body = data[at + 8:at + 8 + length]
        if kind == b'IHDR':
            width, height, depth, colour = struct.unpack('>IIBB', body[:10])
            if depth != 8 or colour not in (2, 6):
                raise ValueError('%s: only 8-bit RGB or RGBA is read (depth %d, colour type %d)' % (path, depth, colour))
            bpp = 3 if colour == 2 else 4
        elif kind == b'IDAT':
            idat += body
        at += 12 + length
    raw, stride, rows, prev = zlib.decompress(idat), width * bpp, [], bytearray(width * bpp)
    for y in range(height):
        kind, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b, c = prev[i], prev[i - bpp] if i >= bpp else 0
            if kind == 1: line[i] = (line[i] + a) & 255
            elif kind == 2: line[i] = (line[i] + b) & 255
            elif kind == 3: line[i] = (line[i] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        prev = line
    return width, height, lambda x, y: tuple(rows[y][x * bpp:x * bpp + 3])


def mean(pixel, width, y0, y1):
    samples = [pixel(x, y) for y in range(y0, y1, 4) for x in range(0, width, 8)]
    return tuple(sum(s[i] for s in samples) // len(samples) for i in range(3))


def main(args):
    path, title = args[0], '--title' in args[1:]
    width, height, pixel = read_png(path)
    colours = {pixel(x, y) for y in range(0, height, 7) for x in range(0, width, 7)}
    failures = []
    if len(colours) < 200:
        failures.append('only %d colours: a blank or nearly flat picture' % len(colours))
    report = '%dx%d, %d colours' % (width, height, len(colours))
    if title:
        sky = mean(pixel, width, height // 10, height // 3)
        floor = mean(pixel, width, height * 17 // 20, height)
        report += ', sky %s, floor %s' % (sky, floor)
        if not (sky[2] > 200 and sky[2] >= sky[1] + 10 and sky[0] > 180):
            failures.append('the top is not the title\'s lilac sky')
        if not (floor[0] > 220 and floor[0] >= floor[1] + 50 and floor[2] > 140):
            failures.append('the bottom is not the title\'s pink floor')
    print('%s: %s' % (path, report))
    for failure in failures:
        print('%s: %s' % (path, failure))
    return 1 if failures else 0


if __name__ == '__main__':
    sys.exit(main(sys.argv[1:]))
