#!/usr/bin/env python3
"""Judges the two-window online race: each game's screenshots must show the other player's bike.

usage: judge_online.py HUE_FROM HUE_TO MIN_PIXELS SHOT.png [SHOT.png ...]

Passes when at least one screenshot holds MIN_PIXELS vivid pixels (saturation > 0.5, value > 0.25) whose hue,
in degrees, lies between HUE_FROM and HUE_TO: the other bike's paint, a hue the circuit and the HUD do not use.
Prints the count of each screenshot.
"""
import colorsys
import struct
import sys
import zlib


def pixels(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(path + ": not a PNG")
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
        raise ValueError(path + ": unsupported PNG layout")
    bpp = 3 if ctype == 2 else 4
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
                line[x] = (line[x] + (a + b) // 2) & 255
            elif filt == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        for x in range(0, stride, bpp):
            yield line[x], line[x + 1], line[x + 2]
        prev = line


def paint_pixels(path, lo, hi):
    n = 0
    for r, g, b in pixels(path):
        h, s, v = colorsys.rgb_to_hsv(r / 255.0, g / 255.0, b / 255.0)
        if s > 0.5 and v > 0.25 and lo <= h * 360.0 <= hi:
            n += 1
    return n


def main():
    lo, hi, need = float(sys.argv[1]), float(sys.argv[2]), int(sys.argv[3])
    best = 0
    for shot in sys.argv[4:]:
        n = paint_pixels(shot, lo, hi)
        print("%s: %d pixels of hue %g..%g" % (shot, n, lo, hi))
        best = max(best, n)
    if best < need:
        print("the other player's bike is in none of the screenshots (at most %d pixels, %d needed)" % (best, need))
        sys.exit(1)


if __name__ == "__main__":
    main()
