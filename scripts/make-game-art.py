#!/usr/bin/env python3
"""Draws HelloGame's own pictures, the files of its "Res" pack (standard library only).

samples/HelloGame/Res holds version 1 of the pack; samples/HelloGame/Res-v2 holds the files that
version 2 replaces (the paddle turns from silver to gold), so the second version carries a patch.
"""
import importlib.util
import math
import os

HERE = os.path.dirname(os.path.abspath(__file__))
_spec = importlib.util.spec_from_file_location("loading_art", os.path.join(HERE, "make-loading-art.py"))
art = importlib.util.module_from_spec(_spec)
_spec.loader.exec_module(art)

GAME = os.path.join(HERE, "..", "samples", "HelloGame")
HUES = ((255, 112, 96), (255, 206, 84), (96, 214, 160), (110, 160, 255))


def field(x, y, w=640, h=360):
    # A deep valley at night: a dark gradient, a faint aurora band and a line of far hills.
    u, v = x / w, y / h
    c = art.mix((10, 14, 34), (26, 30, 64), art.smooth(0.0, 1.0, v))
    band = math.exp(-((v - 0.22 - 0.06 * math.sin(u * 6.0)) / 0.07) ** 2)
    c = art.mix(c, (70, 170, 150), band * 0.35)
    ridge = 0.86 + 0.03 * math.sin(u * 9.0 + 1.3)
    if v > ridge:
        c = art.mix(c, (8, 10, 22), art.smooth(ridge, ridge + 0.006, v))
    return (c[0], c[1], c[2], 255)


def paddle(colour):
    def pixel(x, y, w=180, h=18):
        a = art.rounded(x, y, w, h, h / 2)
        shine = 1 + 0.3 * art.smooth(0.6, 0.0, y / h)
        return (colour[0] * shine, colour[1] * shine, colour[2] * shine, 255 * a)
    return pixel


def block(hue):
    def pixel(x, y, s=40):
        a = art.rounded(x, y, s, s, 8)
        d = math.hypot(x + 0.5 - s * 0.35, y + 0.5 - s * 0.35) / s
        c = art.mix((255, 255, 255), hue, art.smooth(0.0, 0.45, d))
        return (c[0], c[1], c[2], 255 * a)
    return pixel


STORY = (
    "Stars are falling over the sleeping valley.\n"
    "Catch them before their light goes out.\n"
)


def draw(folder, files):
    os.makedirs(folder, exist_ok=True)
    art.OUT = folder
    for name, (w, h, pixel) in files.items():
        art.write_png(name, w, h, pixel)


if __name__ == "__main__":
    res = os.path.join(GAME, "Res")
    files = {"field": (640, 360, field), "paddle": (180, 18, paddle((224, 228, 240)))}
    files.update({f"block{i}": (40, 40, block(h)) for i, h in enumerate(HUES)})
    draw(res, files)
    with open(os.path.join(res, "story.txt"), "w", encoding="utf-8") as f:
        f.write(STORY)
    draw(os.path.join(GAME, "Res-v2"), {"paddle": (180, 18, paddle((255, 190, 70)))})
