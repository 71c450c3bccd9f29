#!/usr/bin/env python3
"""Draws the sample app build's loading-screen pictures into samples/app/Resources (standard library only)."""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "samples", "app", "Resources")


def write_png(name, width, height, pixel):
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            r, g, b, a = pixel(x, y)
            rows += bytes((clamp(r), clamp(g), clamp(b), clamp(a)))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(os.path.join(OUT, name + ".png"), "wb") as f:
        f.write(png)


def clamp(v):
    return max(0, min(255, int(round(v))))


def mix(a, b, t):
    return tuple(x + (y - x) * t for x, y in zip(a, b))


def smooth(e0, e1, x):
    t = max(0.0, min(1.0, (x - e0) / (e1 - e0)))
    return t * t * (3 - 2 * t)


def background(x, y, w=1280, h=720):
    # Night sky to a warm horizon, a soft moon glow, faint stars and layered hills.
    u, v = x / w, y / h
    sky = mix((14, 20, 48), (58, 44, 92), smooth(0.0, 0.65, v))
    sky = mix(sky, (214, 120, 96), smooth(0.45, 0.78, v) * 0.55)
    d = math.hypot(u - 0.72, (v - 0.28) * h / w)
    glow = math.exp(-(d / 0.09) ** 2) * 0.9 + math.exp(-(d / 0.28) ** 2) * 0.25
    sky = mix(sky, (255, 236, 200), min(1.0, glow))
    if d < 0.035:
        sky = mix(sky, (255, 248, 228), smooth(0.035, 0.03, d))
    star = (math.sin(x * 12.9898 + y * 78.233) * 43758.5453) % 1.0
    if star > 0.9986 and v < 0.55:
        sky = mix(sky, (255, 255, 255), 0.35 + (star - 0.9986) * 400)
    for base, amp, freq, phase, color in (
        (0.70, 0.05, 5.0, 0.3, (44, 34, 72)),
        (0.78, 0.04, 8.0, 1.7, (30, 24, 52)),
        (0.88, 0.03, 11.0, 4.1, (16, 14, 32)),
    ):
        ridge = base + amp * math.sin(u * freq + phase) + amp * 0.4 * math.sin(u * freq * 2.7 + phase * 2)
        if v > ridge:
            sky = mix(sky, color, smooth(ridge, ridge + 0.004, v))
    vignette = 1 - 0.45 * smooth(0.35, 0.95, math.hypot(u - 0.5, v - 0.5) * 1.25)
    return (sky[0] * vignette, sky[1] * vignette, sky[2] * vignette, 255)


def rounded(x, y, w, h, r):
    """Coverage of a rounded rectangle filling the picture, anti-aliased."""
    cx = min(max(x + 0.5, r), w - r)
    cy = min(max(y + 0.5, r), h - r)
    return smooth(0.5, -0.5, math.hypot(x + 0.5 - cx, y + 0.5 - cy) - r)


def bar_back(x, y, w=728, h=26):
    a = rounded(x, y, w, h, h / 2)
    inner = rounded(x - 2, y - 2, w - 4, h - 4, h / 2 - 2)
    edge = (a - inner)
    return (20 + 160 * edge, 18 + 150 * edge, 40 + 120 * edge, a * (150 + 80 * edge))


def bar_fill(x, y, w=720, h=18):
    a = rounded(x, y, w, h, h / 2)
    t = x / w
    c = mix((255, 178, 84), (255, 226, 140), t)
    shine = 1 + 0.35 * smooth(0.5, 0.0, y / h)
    return (c[0] * shine, c[1] * shine, c[2] * shine, 255 * a)


def head(x, y, s=48):
    d = math.hypot(x + 0.5 - s / 2, y + 0.5 - s / 2) / (s / 2)
    core = smooth(0.32, 0.24, d)
    glow = math.exp(-(d / 0.55) ** 2)
    c = mix((255, 214, 130), (255, 255, 245), core)
    return (c[0], c[1], c[2], 255 * min(1.0, core + glow * 0.8))


def button(x, y, w=200, h=40):
    a = rounded(x, y, w, h, 10)
    inner = rounded(x - 1.5, y - 1.5, w - 3, h - 3, 8.5)
    edge = a - inner
    return (255, 255, 255, 40 * inner + 120 * edge)


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    write_png("background", 1280, 720, background)
    write_png("bar_back", 728, 26, bar_back)
    write_png("bar_fill", 720, 18, bar_fill)
    write_png("bar_head", 48, 48, head)
    write_png("button", 200, 40, button)
