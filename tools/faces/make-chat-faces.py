#!/usr/bin/env python3
"""Draws the chat face atlas: faces "10" to "99", each with three animation frames ("101" to "103" for face 10).

Writes content/builtin/UI/Atlas/ChatFaceAtlas.png and .json. Deterministic: the same files every run.
Usage: python3 tools/faces/make-chat-faces.py
"""
import colorsys, json, math, os, struct, zlib

CELL, FACE, FRAMES, COLUMNS = 40, 36, 3, 20
names = []
for code in range(10, 100):
    names.append(str(code))
    names += [f"{code}{f}" for f in range(1, FRAMES + 1)]
rows = (len(names) + COLUMNS - 1) // COLUMNS
width, height = COLUMNS * CELL, rows * CELL
pixels = bytearray(width * height * 4)

def put(x, y, rgba):
    if 0 <= x < width and 0 <= y < height:
        i = 4 * (y * width + x)
        pixels[i:i + 4] = bytes(rgba)

def face(ox, oy, code, frame):
    hue = (code * 0.137) % 1.0
    r, g, b = (int(255 * c) for c in colorsys.hsv_to_rgb(hue, 0.55, 1.0))
    c = (FACE - 1) / 2
    mouth = [0.25, 0.45, 0.65, 0.45][frame]      # the mouth opens and closes over the frames
    wink = frame == 2 and code % 3 == 0
    for y in range(FACE):
        for x in range(FACE):
            dx, dy = x - c, y - c
            d = math.hypot(dx, dy)
            if d > c:
                continue
            col = (r, g, b, 255) if d < c - 1.5 else (60, 40, 30, 255)
            for ex in (-6, 6):                      # eyes
                if math.hypot(dx - ex, dy + 5) < 2.6 and not (wink and ex > 0):
                    col = (40, 30, 30, 255)
            if wink and abs(dy + 5) < 1 and 3 < dx < 9:
                col = (40, 30, 30, 255)
            if dy > 3 and abs(math.hypot(dx, dy - 2) - 8) < 1.3 + mouth * 3 and dy > 4 + (1 - mouth) * 3:
                col = (150, 40, 50, 255)             # mouth
            put(ox + x, oy + y, col)

sprites = {}
for i, name in enumerate(names):
    ox, oy = (i % COLUMNS) * CELL + 2, (i // COLUMNS) * CELL + 2
    code, frame = int(name[:2]), 0 if len(name) == 2 else int(name[2:])
    face(ox, oy, code, frame)
    sprites[name] = [ox, oy, FACE, FACE]

def png(w, h, data):
    raw = b"".join(b"\0" + bytes(data[y * w * 4:(y + 1) * w * 4]) for y in range(h))
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) + \
        chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")

out = os.path.join(os.path.dirname(__file__), "..", "..", "content", "builtin", "UI", "Atlas")
with open(os.path.join(out, "ChatFaceAtlas.png"), "wb") as f:
    f.write(png(width, height, pixels))
with open(os.path.join(out, "ChatFaceAtlas.json"), "w") as f:
    json.dump({"sprites": sprites}, f, separators=(",", ":"))
    f.write("\n")
print(f"{len(names)} sprites, {width} x {height}")
