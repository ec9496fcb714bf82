#!/usr/bin/env python3
"""Judges the two-window online race: each game's screenshots must show the other player's bike.

usage: judge_online.py HUE_FROM HUE_TO MIN_PIXELS SHOT.png [SHOT.png ...]

Passes when at least one screenshot holds MIN_PIXELS vivid pixels (saturation > 0.5, value > 0.25) whose hue,
in degrees, lies between HUE_FROM and HUE_TO: the other bike's paint, a hue the circuit and the HUD do not use.
Prints the count of each screenshot.
"""
import colorsys
import sys

from check_png import scanlines


def pixels(path):
    _, _, bpp, rows = scanlines(path)
    for line in rows:
        for x in range(0, len(line), bpp):
            yield line[x], line[x + 1], line[x + 2]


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
