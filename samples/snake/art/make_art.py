#!/usr/bin/env python3
"""Draws the snake sample's pictures and sounds (no inputs; only the standard library).

Run from the repository root: python3 samples/snake/art/make_art.py
It writes the PNG and WAV files under samples/snake/source and the sprite settings of the sliced pictures.
"""
import json, math, os, struct, wave, zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "source")


def png(path, w, h, pixel):
    """pixel(x, y) -> (r, g, b, a) in 0..1, y from the top."""
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            r, g, b, a = pixel(x + 0.5, y + 0.5)
            rows += bytes(max(0, min(255, int(round(c * 255)))) for c in (r, g, b, a))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "wb") as f:
        f.write(data)


def sliced(path, border):
    with open(os.path.join(ROOT, path + ".sprite.json"), "w") as f:
        json.dump({"border": border}, f)
        f.write("\n")


def clamp(v, lo=0.0, hi=1.0):
    return max(lo, min(hi, v))


def rounded(x, y, w, h, r):
    """Signed distance to a rounded rectangle (negative inside)."""
    qx = abs(x - w / 2) - (w / 2 - r)
    qy = abs(y - h / 2) - (h / 2 - r)
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def panel(x, y):
    # A dark glass panel: rounded corners, a 2-pixel light rim and a faint top highlight.
    d = rounded(x, y, 48, 48, 12)
    cover = clamp(0.5 - d)
    if cover <= 0:
        return (0, 0, 0, 0)
    fill = mix((0.10, 0.14, 0.26), (0.06, 0.08, 0.16), y / 48)
    rim = clamp(1.0 - abs(d + 1.5) / 1.2)
    colour = mix(fill, (0.45, 0.78, 1.0), rim)
    if -6 < d < -2.5 and y < 24:
        colour = mix(colour, (1, 1, 1), 0.06)
    return colour + (cover * (0.92 if rim < 0.5 else 1.0),)


def button(x, y):
    # A grey button for tinting: a light top, a darker bottom lip and a white rim.
    d = rounded(x, y, 48, 48, 14)
    cover = clamp(0.5 - d)
    if cover <= 0:
        return (0, 0, 0, 0)
    shade = 1.0 - 0.28 * (y / 48)
    if y > 40:
        shade *= 0.7
    rim = clamp(1.0 - abs(d + 1.2) / 1.0)
    v = shade * (1 - rim) + 1.0 * rim
    gloss = 0.12 if y < 18 and d < -3 else 0
    v = clamp(v + gloss)
    return (v, v, v, cover)


def bar_back(x, y):
    d = rounded(x, y, 32, 16, 8)
    cover = clamp(0.5 - d)
    rim = clamp(1.0 - abs(d + 1.0) / 1.0)
    return mix((0.05, 0.07, 0.12), (0.35, 0.5, 0.7), rim) + (cover * 0.95,)


def bar_fill(x, y):
    # Gloss across the height; the fill's colour is the tint.
    t = y / 16
    v = 1.0 - 0.45 * t + (0.2 if t < 0.35 else 0)
    return (clamp(v), clamp(v), clamp(v), 1)


def ring(x, y):
    d = math.hypot(x - 32, y - 32)
    cover = clamp(30.5 - d) * clamp(d - 21.5)
    return (1, 1, 1, cover)


def disc(x, y, size=64):
    # A soft disc, for the cooldown's dark face and the avatars' backing.
    d = math.hypot(x - size / 2, y - size / 2)
    return (1, 1, 1, clamp(size / 2 - 0.5 - d))


def tile(x, y):
    # The start screen's floor: a dark diamond lattice with a dot at each crossing.
    u, v = x % 32, y % 32
    diamond = abs(u - 16) + abs(v - 16)
    line = clamp(1.2 - abs(diamond - 16))
    dot = clamp(2.5 - math.hypot(u - 16, v - 16))
    base = (0.055, 0.075, 0.14)
    return mix(mix(base, (0.11, 0.16, 0.28), line), (0.25, 0.4, 0.65), dot) + (1,)


def body(x, y):
    # A shaded ball lit from the upper left, white so each snake tints it.
    d = math.hypot(x - 16, y - 16)
    cover = clamp(15.5 - d)
    if cover <= 0:
        return (0, 0, 0, 0)
    lx, ly = (x - 11) / 16, (y - 10) / 16
    light = clamp(1.05 - 0.55 * math.hypot(lx, ly))
    if d > 13:
        light *= 0.75
    return (light, light, light, cover)


def eyes(x, y):
    # Two eyes looking right (the head turns the sprite), on a clear ground.
    for ey in (10.5, 21.5):
        d = math.hypot(x - 21, y - ey)
        if d < 5.2:
            p = math.hypot(x - 22.8, y - ey)
            if p < 2.6:
                return (0.05, 0.05, 0.08, 1)
            return (1, 1, 1, clamp(5.2 - d))
    return (0, 0, 0, 0)


FOOD = [(1.0, 0.35, 0.45), (1.0, 0.85, 0.25), (0.35, 0.95, 0.55), (0.45, 0.7, 1.0)]


def food(k):
    c = FOOD[k]
    def f(x, y):
        d = math.hypot(x - 12, y - 12)
        core = clamp(7.5 - d)
        glow = clamp(1 - d / 12) ** 2 * 0.55
        hi = clamp(2.5 - math.hypot(x - 10, y - 9.5))
        col = mix(c, (1, 1, 1), hi * 0.8)
        a = max(core, glow)
        return col + (a,)
    return f


def burst(frame):
    # An expanding ring with eight sparks, fading out over eight frames.
    t = (frame + 1) / 8
    radius = 6 + 16 * t
    fade = 1 - t * 0.85
    def f(x, y):
        dx, dy = x - 24, y - 24
        d = math.hypot(dx, dy)
        ringa = clamp(1.8 - abs(d - radius)) * fade
        a = 0
        for k in range(8):
            ang = k * math.pi / 4 + t
            sx, sy = 24 + math.cos(ang) * (radius + 3), 24 + math.sin(ang) * (radius + 3)
            a = max(a, clamp(2.6 - math.hypot(x - sx, y - sy)) * fade)
        alpha = max(ringa, a)
        return (1, 0.92, 0.55, alpha)
    return f


def tone(path, seconds, freq, end_freq, volume=0.5, decay=6.0):
    rate = 22050
    n = int(rate * seconds)
    frames = bytearray()
    phase = 0.0
    for i in range(n):
        t = i / n
        f = freq + (end_freq - freq) * t
        phase += 2 * math.pi * f / rate
        v = math.sin(phase) * volume * math.exp(-decay * t) * min(1, i / 80)
        frames += struct.pack("<h", int(v * 32767))
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with wave.open(full, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(bytes(frames))


def main():
    png("packages/ui/panel.png", 48, 48, panel)
    sliced("packages/ui/panel.png", [14, 14, 14, 14])
    png("packages/ui/button.png", 48, 48, button)
    sliced("packages/ui/button.png", [16, 16, 16, 16])
    png("packages/ui/bar_back.png", 32, 16, bar_back)
    sliced("packages/ui/bar_back.png", [8, 7, 8, 7])
    png("packages/ui/bar_fill.png", 8, 16, bar_fill)
    png("packages/ui/ring.png", 64, 64, ring)
    png("packages/ui/disc.png", 64, 64, disc)
    png("Resources/update/dot.png", 64, 64, disc)
    png("packages/ui/tile.png", 32, 32, tile)
    png("packages/arena/body.png", 32, 32, body)
    png("packages/arena/eyes.png", 32, 32, eyes)
    for k in range(4):
        png("packages/arena/food_%d.png" % k, 24, 24, food(k))
    for i in range(8):
        png("packages/arena/fx/eat_%04d.png" % (i + 1), 48, 48, burst(i))
    tone("Resources/sound/eat.wav", 0.12, 660, 1320, 0.45, 5)
    tone("Resources/sound/die.wav", 0.45, 320, 90, 0.5, 3)


if __name__ == "__main__":
    main()
