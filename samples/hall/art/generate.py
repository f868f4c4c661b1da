#!/usr/bin/env python3
"""Writes the sample hall's pictures (PNG) and tones (WAV) into its bundle folders.

Everything here is drawn and synthesised by this script, so the sample carries no art of anyone else.
Run it from anywhere after changing a colour or a tone: python3 samples/hall/art/generate.py
The outputs are committed, so building the content never needs Python.
"""
import json
import math
import os
import struct
import wave
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
SOURCE = os.path.dirname(HERE)


def png(path, width, height, pixel):
    """pixel(x, y) -> (r, g, b, a), each 0..255; y runs downwards."""
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            rows.extend(bytes(max(0, min(255, int(c))) for c in pixel(x, y)))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    write(path, data)


def wav(path, seconds, sample, rate=22050):
    """sample(t) -> -1..1 at t seconds; mono, 16 bits."""
    frames = bytearray()
    for i in range(int(seconds * rate)):
        frames.extend(struct.pack("<h", int(max(-1.0, min(1.0, sample(i / rate))) * 32000)))
    full = os.path.join(SOURCE, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with wave.open(full, "wb") as out:
        out.setnchannels(1)
        out.setsampwidth(2)
        out.setframerate(rate)
        out.writeframes(bytes(frames))


def write(path, data):
    full = os.path.join(SOURCE, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "wb") as out:
        out.write(data)


def gradient(top, bottom, height):
    def pixel(x, y):
        t = y / max(1, height - 1)
        return tuple(a + (b - a) * t for a, b in zip(top, bottom)) + (255,)
    return pixel


def framed(fill, border, size, thickness):
    """A square with a border, for sliced images: the border stays crisp at any size."""
    def pixel(x, y):
        edge = min(x, y, size - 1 - x, size - 1 - y)
        return (border if edge < thickness else fill) + (255,)
    return pixel


def disc(colour, size):
    def pixel(x, y):
        r = size / 2
        d = math.hypot(x + 0.5 - r, y + 0.5 - r)
        alpha = 255 if d < r - 1 else max(0, (r - d) * 255)
        return colour + (alpha,)
    return pixel


def star(colour, size, points=5, inner=0.45):
    """A star with its top point up, smoothed at the edges by sampling each pixel four by four."""
    r = size / 2
    corners = []
    for i in range(points * 2):
        angle = -math.pi / 2 + i * math.pi / points
        reach = r - 1 if i % 2 == 0 else (r - 1) * inner
        corners.append((r + reach * math.cos(angle), r + reach * math.sin(angle)))

    def inside(px, py):
        hit = False
        for (ax, ay), (bx, by) in zip(corners, corners[1:] + corners[:1]):
            if (ay > py) != (by > py) and px < ax + (py - ay) * (bx - ax) / (by - ay):
                hit = not hit
        return hit

    def pixel(x, y):
        covered = sum(inside(x + (i + 0.5) / 4, y + (j + 0.5) / 4) for i in range(4) for j in range(4))
        return colour + (covered * 255 / 16,)
    return pixel


def envelope(t, length, attack=0.01, release=0.15):
    if t < attack:
        return t / attack
    return max(0.0, min(1.0, (length - t) / release))


def chord(frequencies, length, level):
    def sample(t):
        tone = sum(math.sin(2 * math.pi * f * t) for f in frequencies) / len(frequencies)
        return tone * level * envelope(t, length, attack=0.2, release=0.4)
    return sample


def chime(frequency, length, level):
    def sample(t):
        decay = math.exp(-t * 6)
        return (math.sin(2 * math.pi * frequency * t) + 0.3 * math.sin(4 * math.pi * frequency * t)) * decay * level * envelope(t, length)
    return sample


LOBBY = "bundles/hall/lobby/"
DEMO = "games/demo/demo/"

# The hall: a night-blue backdrop, gold-framed tiles, a round settings badge.
png(LOBBY + "hallbg.png", 32, 180, gradient((24, 28, 72), (70, 22, 90), 180))
png(LOBBY + "tile.png", 32, 32, framed((38, 46, 110), (232, 188, 64), 32, 3))
png(LOBBY + "button.png", 32, 32, framed((150, 40, 60), (240, 210, 120), 32, 2))
png(LOBBY + "badge.png", 48, 48, disc((232, 188, 64), 48))
png(LOBBY + "track.png", 16, 16, framed((20, 20, 40), (120, 120, 160), 16, 1))
png(LOBBY + "fill.png", 16, 16, framed((232, 188, 64), (232, 188, 64), 16, 1))
png(LOBBY + "knob.png", 40, 40, disc((246, 240, 226), 40))
wav(LOBBY + "hallmusic.wav", 4.0, chord([220.0, 277.18, 329.63], 4.0, 0.35))
wav(LOBBY + "tap.wav", 0.25, chime(880.0, 0.25, 0.6))

# The demo sub-game: its own green backdrop and a chime when it opens.
png(DEMO + "demobg.png", 32, 180, gradient((16, 90, 60), (8, 40, 30), 180))
png(DEMO + "demobutton.png", 32, 32, framed((20, 70, 50), (250, 230, 120), 32, 2))
png(DEMO + "star.png", 64, 64, star((250, 230, 120), 64))
wav(DEMO + "chime.wav", 0.8, chime(660.0, 0.8, 0.6))


# ---- FruitSlots: eight fruit symbols drawn from simple shapes, smoothed by sampling each pixel three by three ----

def rotate(x, y, cx, cy, degrees):
    a = math.radians(degrees)
    dx, dy = x - cx, y - cy
    return cx + dx * math.cos(a) - dy * math.sin(a), cy + dx * math.sin(a) + dy * math.cos(a)


def ellipse(cx, cy, rx, ry, turn=0.0):
    def inside(x, y):
        x, y = rotate(x, y, cx, cy, -turn)
        return ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1.0
    reach = max(rx, ry)
    return inside, (cx - reach, cy - reach, cx + reach, cy + reach)


def polygon(points):
    def inside(x, y):
        hit = False
        for (ax, ay), (bx, by) in zip(points, points[1:] + points[:1]):
            if (ay > y) != (by > y) and x < ax + (y - ay) * (bx - ax) / (by - ay):
                hit = not hit
        return hit
    xs, ys = [p[0] for p in points], [p[1] for p in points]
    return inside, (min(xs), min(ys), max(xs), max(ys))


def capsule(ax, ay, bx, by, width):
    """A stroke with round ends, for stems and outlines."""
    def inside(x, y):
        dx, dy = bx - ax, by - ay
        t = max(0.0, min(1.0, ((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy)))
        return math.hypot(x - ax - t * dx, y - ay - t * dy) <= width / 2
    return inside, (min(ax, bx) - width, min(ay, by) - width, max(ax, bx) + width, max(ay, by) + width)


def outlined_polygon(points, width):
    """The polygon's edges as strokes: drawn behind the polygon, they give it a dark rim."""
    edges = [capsule(ax, ay, bx, by, width) for (ax, ay), (bx, by) in zip(points, points[1:] + points[:1])]
    fill, box = polygon(points)

    def inside(x, y):
        return fill(x, y) or any(edge(x, y) for edge, _ in edges)
    return inside, (box[0] - width, box[1] - width, box[2] + width, box[3] + width)


def lit(colour, hx, hy, reach, strength=0.55):
    """A colour that brightens towards a highlight point, so a flat shape reads as round."""
    def paint(x, y):
        t = max(0.0, 1.0 - math.hypot(x - hx, y - hy) / reach) ** 2 * strength
        return tuple(c + (255 - c) * t for c in colour)
    return paint


def flat(colour):
    return lambda x, y: colour


def symbol_pixels(size, layers, samples=3):
    """layers: (shape, paint) pairs in unit coordinates (y down), later layers on top."""
    boxes = [(inside, box, paint) for (inside, box), paint in layers]

    def pixel(px, py):
        total = [0.0, 0.0, 0.0]
        covered = 0
        for i in range(samples):
            for j in range(samples):
                x = (px + (i + 0.5) / samples) / size
                y = (py + (j + 0.5) / samples) / size
                for inside, (x0, y0, x1, y1), paint in reversed(boxes):
                    if x0 <= x <= x1 and y0 <= y <= y1 and inside(x, y):
                        colour = paint(x, y)
                        total = [t + c for t, c in zip(total, colour)]
                        covered += 1
                        break
        if covered == 0:
            return (0, 0, 0, 0)
        return tuple(t / covered for t in total) + (covered * 255 / (samples * samples),)
    return pixel


RED, DARK_RED = (222, 36, 44), (120, 12, 20)
GREEN, DARK_GREEN = (70, 170, 60), (24, 80, 30)
STEM = (96, 62, 30)


def cherry():
    return [
        (capsule(0.34, 0.62, 0.56, 0.16, 0.05), flat(DARK_GREEN)),
        (capsule(0.68, 0.58, 0.56, 0.16, 0.05), flat(DARK_GREEN)),
        (ellipse(0.70, 0.17, 0.15, 0.06, -25), lit(GREEN, 0.66, 0.14, 0.2)),
        (ellipse(0.32, 0.70, 0.21, 0.21), flat(DARK_RED)),
        (ellipse(0.32, 0.70, 0.18, 0.18), lit(RED, 0.25, 0.62, 0.2)),
        (ellipse(0.69, 0.66, 0.21, 0.21), flat(DARK_RED)),
        (ellipse(0.69, 0.66, 0.18, 0.18), lit(RED, 0.62, 0.58, 0.2)),
    ]


def lemon():
    return [
        (ellipse(0.5, 0.52, 0.42, 0.30, -25), flat((170, 130, 10))),
        (ellipse(0.87, 0.34, 0.07, 0.05, -25), flat((170, 130, 10))),
        (ellipse(0.13, 0.70, 0.07, 0.05, -25), flat((170, 130, 10))),
        (ellipse(0.5, 0.52, 0.39, 0.27, -25), lit((250, 214, 40), 0.38, 0.40, 0.4)),
    ]


def orange():
    return [
        (ellipse(0.5, 0.56, 0.38, 0.38), flat((170, 70, 0))),
        (ellipse(0.5, 0.56, 0.35, 0.35), lit((250, 140, 20), 0.38, 0.44, 0.42)),
        (ellipse(0.5, 0.24, 0.04, 0.04), flat(STEM)),
        (ellipse(0.64, 0.17, 0.14, 0.06, -20), lit(GREEN, 0.6, 0.14, 0.2)),
    ] + [(ellipse(0.5 + 0.2 * math.cos(a), 0.58 + 0.2 * math.sin(a), 0.012, 0.012), flat((210, 105, 10))) for a in (0.4, 1.6, 2.7, 3.9, 5.1)]


def plum():
    return [
        (capsule(0.5, 0.22, 0.56, 0.08, 0.04), flat(STEM)),
        (ellipse(0.66, 0.14, 0.13, 0.05, -30), lit(GREEN, 0.62, 0.12, 0.2)),
        (ellipse(0.5, 0.56, 0.33, 0.37), flat((60, 14, 70))),
        (ellipse(0.5, 0.56, 0.30, 0.34), lit((130, 40, 160), 0.40, 0.42, 0.42)),
        (ellipse(0.58, 0.58, 0.018, 0.26, 8), flat((92, 24, 110))),
    ]


def grapes():
    berries = [(0.32, 0.36), (0.5, 0.36), (0.68, 0.36), (0.41, 0.52), (0.59, 0.52), (0.5, 0.68), (0.32, 0.52), (0.68, 0.52), (0.41, 0.68), (0.59, 0.68), (0.5, 0.83)]
    layers = [
        (capsule(0.5, 0.28, 0.5, 0.1, 0.05), flat(STEM)),
        (ellipse(0.66, 0.14, 0.15, 0.06, -15), lit(GREEN, 0.62, 0.12, 0.2)),
    ]
    for x, y in sorted(berries, key=lambda b: b[1]):
        layers.append((ellipse(x, y, 0.105, 0.105), flat((36, 60, 20))))
        layers.append((ellipse(x, y, 0.09, 0.09), lit((120, 190, 60), x - 0.03, y - 0.03, 0.1, 0.6)))
    return layers


def watermelon():
    def half(r, colour):
        inside, box = ellipse(0.5, 0.34, r, r)
        return (lambda x, y: y >= 0.34 and inside(x, y), (box[0], 0.34, box[2], box[3])), colour
    layers = [half(0.45, flat(DARK_GREEN)), half(0.41, flat((120, 200, 90))), half(0.36, lit((236, 60, 70), 0.5, 0.40, 0.5, 0.3))]
    for x, y in ((0.36, 0.45), (0.5, 0.5), (0.64, 0.45), (0.43, 0.58), (0.57, 0.58), (0.5, 0.64)):
        layers.append((ellipse(x, y, 0.018, 0.034), flat((30, 20, 20))))
    return layers


def bell():
    gold, rim = (246, 196, 40), (150, 100, 10)
    body = [(0.5, 0.16), (0.62, 0.19), (0.70, 0.32), (0.74, 0.58), (0.86, 0.74), (0.14, 0.74), (0.26, 0.58), (0.30, 0.32), (0.38, 0.19)]
    return [
        (ellipse(0.5, 0.13, 0.06, 0.06), flat(rim)),
        (ellipse(0.5, 0.80, 0.08, 0.08), flat(rim)),
        (outlined_polygon(body, 0.05), flat(rim)),
        (polygon(body), lit(gold, 0.40, 0.36, 0.45)),
        (ellipse(0.5, 0.75, 0.38, 0.05), lit((255, 220, 90), 0.4, 0.74, 0.3)),
    ]


def seven():
    figure = [(0.20, 0.16), (0.80, 0.16), (0.80, 0.29), (0.55, 0.86), (0.35, 0.86), (0.60, 0.30), (0.20, 0.30)]
    return [
        (outlined_polygon(figure, 0.07), flat(DARK_RED)),
        (polygon(figure), lit(RED, 0.35, 0.22, 0.6, 0.4)),
    ]


SLOTS = "games/fruitslots/reels/"
SYMBOL_SIZE = 128
# The order is the game server's: symbol id 0 is the cherry, 7 the seven.
SYMBOLS = [("cherry", cherry), ("lemon", lemon), ("orange", orange), ("plum", plum), ("grape", grapes), ("watermelon", watermelon), ("bell", bell), ("seven", seven)]


def symbol_sheet():
    drawn = [symbol_pixels(SYMBOL_SIZE, layers()) for _, layers in SYMBOLS]

    def pixel(x, y):
        return drawn[x // SYMBOL_SIZE](x % SYMBOL_SIZE, y)
    png(SLOTS + "symbolsheet.png", SYMBOL_SIZE * len(SYMBOLS), SYMBOL_SIZE, pixel)
    atlas = {"texture": "symbolsheet", "sprites": [{"name": name, "rect": [i * SYMBOL_SIZE, 0, SYMBOL_SIZE, SYMBOL_SIZE]} for i, (name, _) in enumerate(SYMBOLS)]}
    write(SLOTS + "symbols.atlas.json", (json.dumps(atlas, indent=1) + "\n").encode())


def glow(size, thickness):
    """A gold frame, a clear gap and a faint gold tint inside: lights a winning cell."""
    def pixel(x, y):
        edge = min(x, y, size - 1 - x, size - 1 - y)
        return (255, 226, 90, 255 if edge < thickness else 0) if edge < thickness + 3 else (255, 226, 90, 40)
    return pixel


def sweep(length, level):
    """The spin: a rising whoosh under a fast ticking of the reels."""
    def sample(t):
        frequency = 180 + 420 * t / length
        whoosh = math.sin(2 * math.pi * frequency * t) * 0.4
        tick = math.sin(2 * math.pi * 1400 * t) * math.exp(-((t * 18) % 1) * 9) * 0.6
        return (whoosh + tick) * level * envelope(t, length, attack=0.05, release=0.2)
    return sample


def thunk(length, level):
    """A reel coming to rest: a short low knock."""
    def sample(t):
        return (math.sin(2 * math.pi * 140 * t) + 0.5 * math.sin(2 * math.pi * 420 * t) * math.exp(-t * 40)) * math.exp(-t * 22) * level
    return sample


def fanfare(notes, step, level):
    """A win: a rising arpeggio of bright chimes."""
    length = step * len(notes) + 0.5
    def sample(t):
        value = 0.0
        for i, frequency in enumerate(notes):
            start = i * step
            if t >= start:
                value += chime(frequency, length - start, 1.0)(t - start)
        return value / 2 * level
    return length, sample


symbol_sheet()
png(SLOTS + "slotsbg.png", 32, 180, gradient((90, 14, 40), (30, 8, 50), 180))
png(SLOTS + "reelwindow.png", 32, 32, framed((250, 244, 228), (200, 150, 40), 32, 4))
png(SLOTS + "glow.png", 32, 32, glow(32, 4))
png(SLOTS + "spinbutton.png", 32, 32, framed((40, 150, 70), (250, 220, 110), 32, 3))
png(SLOTS + "slotbutton.png", 32, 32, framed((110, 30, 70), (250, 220, 110), 32, 2))
wav(SLOTS + "spin.wav", 0.7, sweep(0.7, 0.45))
wav(SLOTS + "reelstop.wav", 0.16, thunk(0.16, 0.7))
win_length, win_sample = fanfare([523.25, 659.25, 783.99, 1046.5], 0.12, 0.7)
wav(SLOTS + "win.wav", win_length, win_sample)
# A big or mega win: the arpeggio climbs two octaves, slower, and rings out.
big_length, big_sample = fanfare([392.0, 523.25, 659.25, 783.99, 1046.5, 1318.51, 1567.98, 2093.0], 0.16, 0.75)
wav(SLOTS + "bigwin.wav", big_length, big_sample)


def coin(size):
    """A gold coin with a darker rim and a bright highlight, on a clear ground."""
    def pixel(x, y):
        r = size / 2
        d = math.hypot(x + 0.5 - r, y + 0.5 - r)
        alpha = 255 if d < r - 1 else max(0, (r - d) * 255)
        shine = max(0.0, 1 - math.hypot(x - size * 0.35, y - size * 0.32) / (size * 0.4))
        base = (190, 120, 20) if d > r * 0.78 else (245, 190, 40)
        return tuple(c + (255 - c) * shine * 0.6 for c in base) + (alpha,)
    return pixel


png(SLOTS + "coinsheet.png", 40, 40, coin(40))
write(SLOTS + "coin.sprite.json", (json.dumps({"name": "coin", "texture": "coinsheet", "rect": [0, 0, 40, 40]}, indent=1) + "\n").encode())

WORLDMAP = "bundles/hall/worldmap/"
MAP_WIDTH, MAP_HEIGHT = 600, 360
ISLANDS = [(170, 150, 110, 80), (400, 210, 130, 90), (520, 90, 50, 40)]


def on_island(x, y):
    return any(((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 < 1 for cx, cy, rx, ry in ISLANDS)


def overview(x, y):
    """The overview: blue sea, green islands with a sandy shore."""
    if on_island(x, y):
        return (60, 150, 60, 255)
    if on_island(x - 4, y) or on_island(x + 4, y) or on_island(x, y - 4) or on_island(x, y + 4):
        return (225, 205, 140, 255)
    return (30, 80, 170, 255)


def detailed(x, y):
    """The detailed map: the same islands as town blocks between pale streets; the sea stays sea."""
    if not on_island(x, y):
        return (40, 95, 180, 255)
    return (235, 225, 190, 255) if x % 20 < 3 or y % 20 < 3 else (160, 80, 55, 255)


LOADPREFABS = "bundles/loadprefabs/"
LOGO_SIZE = 128


def logo(x, y):
    """The update screen's coin: gold with a darker rim, its edge fading over a pixel at any size it is drawn."""
    r = LOGO_SIZE / 2
    d = math.hypot(x + 0.5 - r, y + 0.5 - r)
    rim = max(0.0, min(1.0, d - (r - 8)))
    colour = tuple(g + (b - g) * rim for g, b in zip((230, 180, 30), (150, 110, 20)))
    return colour + (max(0, min(255, (r - d) * 255)),)


png(LOADPREFABS + "logo.png", LOGO_SIZE, LOGO_SIZE, logo)


def smoothed(paint, samples=3):
    """The average of samples x samples points inside each pixel, so edges fade over a pixel instead of stepping."""
    def pixel(x, y):
        total = [0.0, 0.0, 0.0, 0.0]
        for i in range(samples):
            for j in range(samples):
                total = [t + c for t, c in zip(total, paint(x + (i + 0.5) / samples - 0.5, y + (j + 0.5) / samples - 0.5))]
        return tuple(t / (samples * samples) for t in total)
    return pixel


png(WORLDMAP + "mapoverview.png", MAP_WIDTH, MAP_HEIGHT, smoothed(overview))
png(WORLDMAP + "mapdetail.png", MAP_WIDTH, MAP_HEIGHT, smoothed(detailed))
for sprite, picture in (("overview", "mapoverview"), ("detail", "mapdetail")):
    write(WORLDMAP + sprite + ".sprite.json", (json.dumps({"name": sprite, "texture": picture, "rect": [0, 0, MAP_WIDTH, MAP_HEIGHT]}, indent=1) + "\n").encode())
