#!/usr/bin/env python3
"""Writes the sample hall's pictures (PNG) and tones (WAV) into its bundle folders.

Everything here is drawn and synthesised by this script, so the sample carries no art of anyone else.
Run it from anywhere after changing a colour or a tone: python3 samples/hall/art/generate.py
The outputs are committed, so building the content never needs Python.
"""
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
