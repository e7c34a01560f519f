#!/usr/bin/env python3
"""Writes the demo hall's pictures and sounds: flat shapes and plain tones, made here.
Run from the content folder: python3 .gen/make_assets.py (the packer skips this folder)."""
import math, os, struct, wave, zlib

def png(path, w, h, pixel):
    rows = b"".join(b"\x00" + bytes(c for x in range(w) for c in pixel(x, y)) for y in range(h))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xffffffff)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)

def inside_circle(x, y, cx, cy, r):
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r

def dice_icon(x, y):
    if not (6 <= x < 58 and 6 <= y < 58):
        return (0, 0, 0, 0)
    for cx, cy in ((20, 20), (44, 44), (32, 32), (20, 44), (44, 20)):
        if inside_circle(x, y, cx, cy, 5):
            return (30, 30, 40, 255)
    return (245, 240, 225, 255)

def fish_icon(x, y):
    body = ((x - 30) / 22.0) ** 2 + ((y - 32) / 13.0) ** 2 <= 1
    tail = 48 <= x < 60 and abs(y - 32) <= (x - 46)
    if inside_circle(x, y, 20, 28, 3):
        return (20, 20, 30, 255)
    if body or tail:
        return (250, 140, 60, 255)
    return (0, 0, 0, 0)

def slots_icon(x, y):
    if not (4 <= x < 60 and 12 <= y < 52):
        return (0, 0, 0, 0)
    if (x - 4) % 19 < 2 or y in (12, 13, 50, 51):
        return (200, 160, 40, 255)
    if inside_circle(x, y, 13 + 19 * ((x - 4) // 19), 32, 6):
        return (220, 50, 60, 255)
    return (250, 250, 245, 255)

def table(x, y):
    edge = min(x, y, 127 - x, 79 - y)
    if edge < 5:
        return (110, 70, 35, 255)
    shade = 110 + int(20 * math.sin((x + y) / 9.0))
    return (25, shade, 60, 255)

def coin_icon(x, y):
    if inside_circle(x, y, 16, 16, 13):
        if inside_circle(x, y, 16, 16, 9) and not inside_circle(x, y, 16, 16, 7):
            return (200, 140, 20, 255)
        return (250, 205, 60, 255)
    return (0, 0, 0, 0)

# The emoji atlas: a 64 x 64 picture of four 32 x 32 cells (smile, heart, star, coin), and its
# table: a header line, then one tab-separated line per emoji: name, code, file, and the cell's
# lower-left corner and side in texture coordinates (v grows upwards).
EMOJI = [("smile", 0, 1), ("heart", 1, 1), ("star", 0, 0), ("coin", 1, 0)]

def emoji_cell(name, x, y):
    cx, cy = 16, 16
    if name == "smile":
        if inside_circle(x, y, 11, 12, 2) or inside_circle(x, y, 21, 12, 2):
            return (40, 30, 20, 255)
        if 19 <= y <= 22 and 9 <= x <= 23 and (x - 16) ** 2 + (y - 14) ** 2 >= 30:
            return (40, 30, 20, 255)
        return (255, 210, 40, 255) if inside_circle(x, y, cx, cy, 14) else (0, 0, 0, 0)
    if name == "heart":
        inside = inside_circle(x, y, 10, 12, 7) or inside_circle(x, y, 22, 12, 7) or (y >= 12 and abs(x - 16) <= 28 - y)
        return (230, 40, 70, 255) if inside else (0, 0, 0, 0)
    if name == "star":
        dx, dy = x - cx, y - cy
        r = math.hypot(dx, dy)
        a = math.atan2(dy, dx)
        edge = 7 + 7 * (0.5 + 0.5 * math.cos(5 * (a + math.pi / 2)))
        return (255, 190, 30, 255) if r <= edge else (0, 0, 0, 0)
    return coin_icon(x, y)

def emoji_atlas(x, y):
    col, row_from_top = x // 32, y // 32
    row = 1 - row_from_top
    for name, c, r in EMOJI:
        if c == col and r == row:
            return emoji_cell(name, x % 32, y % 32)
    return (0, 0, 0, 0)

def emoji_table(path):
    lines = ["name\tcode\tfile\tx\ty\tsize"]
    for name, c, r in EMOJI:
        lines.append("%s\t[%s]\temoji_atlas.png\t%.3f\t%.3f\t%.3f" % (name, name, c * 0.5, r * 0.5, 0.5))
    with open(path, "w") as f:
        f.write("\n".join(lines) + "\n")

def tone(path, freqs, seconds, volume=0.4, rate=22050):
    n = int(seconds * rate)
    frames = bytearray()
    for i in range(n):
        t = i / rate
        f = freqs[min(len(freqs) - 1, int(t / seconds * len(freqs)))]
        env = min(1.0, i / 200.0, (n - i) / 200.0)
        frames += struct.pack("<h", int(32767 * volume * env * math.sin(2 * math.pi * f * t)))
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(bytes(frames))

os.makedirs("hall/hall_ui", exist_ok=True)
os.makedirs("hall/sound", exist_ok=True)
os.makedirs("modules/Hall/dice_ui", exist_ok=True)
png("hall/hall_ui/dice_icon.png", 64, 64, dice_icon)
png("hall/hall_ui/fish_icon.png", 64, 64, fish_icon)
png("hall/hall_ui/slots_icon.png", 64, 64, slots_icon)
png("modules/Hall/dice_ui/table.png", 128, 80, table)
png("hall/hall_ui/coin.png", 32, 32, coin_icon)
png("hall/hall_ui/emoji_atlas.png", 64, 64, emoji_atlas)
emoji_table("hall/hall_ui/emoji_table.txt")
tone("hall/sound/click.wav", [880], 0.06)
tone("hall/sound/win.wav", [523, 659, 784, 1047], 0.5)
tone("hall/sound/music.wav", [262, 330, 392, 330, 294, 349, 440, 349], 4.0, volume=0.15, rate=11025)
