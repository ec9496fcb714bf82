#!/usr/bin/env python3
"""Fails unless a PNG screenshot exists and is not blank: it must hold many distinct colours."""
import struct
import sys
import zlib


def scanlines(path):
    """(width, height, bytes per pixel, the unfiltered rows one by one) of an 8-bit RGB or RGBA PNG."""
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG")
    pos, width, height, ctype, depth, idat = 8, 0, 0, 0, 0, b""
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, ctype = struct.unpack(">IIBB", body[:10])
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    if depth != 8 or ctype not in (2, 6):
        raise ValueError("unsupported PNG layout (depth %d, colour type %d)" % (depth, ctype))
    bpp = 3 if ctype == 2 else 4

    def rows():
        raw = zlib.decompress(idat)
        stride = width * bpp
        prev = bytearray(stride)
        i = 0
        for _ in range(height):
            filt = raw[i]
            line = bytearray(raw[i + 1:i + 1 + stride])
            i += 1 + stride
            for x in range(stride):
                a = line[x - bpp] if x >= bpp else 0
                b = prev[x]
                c = prev[x - bpp] if x >= bpp else 0
                if filt == 1:
                    line[x] = (line[x] + a) & 255
                elif filt == 2:
                    line[x] = (line[x] + b) & 255
                elif filt == 3:
                    line[x] = (line[x] + ((a + b) >> 1)) & 255
                elif filt == 4:
                    p = a + b - c
                    pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                    line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
            yield line
            prev = line

    return width, height, bpp, rows()


def distinct_colours(path):
    width, height, bpp, rows = scanlines(path)
    colours = set()
    for line in rows:
        for x in range(0, len(line), bpp * 4):
            colours.add(bytes(line[x:x + 3]))
    return width, height, len(colours)


if __name__ == "__main__":
    minimum = int(sys.argv[2]) if len(sys.argv) > 2 else 64
    try:
        w, h, n = distinct_colours(sys.argv[1])
    except (OSError, ValueError, zlib.error) as e:
        print("screenshot check failed: %s: %s" % (sys.argv[1], e))
        sys.exit(1)
    print("screenshot %s: %dx%d, %d distinct colours (sampled)" % (sys.argv[1], w, h, n))
    sys.exit(0 if n >= minimum else 1)
