#!/usr/bin/env python3
"""Draws the battle read-outs' symbol atlas (content/builtin/UI/Atlas/HudSymbols.png and .json).

Digits and signs come from a 5 x 7 pixel font, scaled per colour set: white "h" (plain hits), larger orange
"jin" (critical hits), green "qlv" (heals); then the "baoji" badge, the "up" and "down" arrows, the buff count
digits with their colour prefixes ("r", "g", "b"), the identifier sprites, buff icons, skill backgrounds and
the bubble background. Run it from the repository root; it writes both files.
"""
import json, struct, zlib

FONT = {
    '0': ["01110", "10001", "10011", "10101", "11001", "10001", "01110"],
    '1': ["00100", "01100", "00100", "00100", "00100", "00100", "01110"],
    '2': ["01110", "10001", "00001", "00010", "00100", "01000", "11111"],
    '3': ["11110", "00001", "00001", "01110", "00001", "00001", "11110"],
    '4': ["00010", "00110", "01010", "10010", "11111", "00010", "00010"],
    '5': ["11111", "10000", "11110", "00001", "00001", "10001", "01110"],
    '6': ["00110", "01000", "10000", "11110", "10001", "10001", "01110"],
    '7': ["11111", "00001", "00010", "00100", "01000", "01000", "01000"],
    '8': ["01110", "10001", "10001", "01110", "10001", "10001", "01110"],
    '9': ["01110", "10001", "10001", "01111", "00001", "00010", "01100"],
    '.': ["00000", "00000", "00000", "00000", "00000", "01100", "01100"],
    'E': ["11111", "10000", "10000", "11110", "10000", "10000", "11111"],
    '+': ["00000", "00100", "00100", "11111", "00100", "00100", "00000"],
    '-': ["00000", "00000", "00000", "11111", "00000", "00000", "00000"],
    'x': ["00000", "10001", "01010", "00100", "01010", "10001", "00000"],
    'B': ["11110", "10001", "10001", "11110", "10001", "10001", "11110"],
    'A': ["01110", "10001", "10001", "11111", "10001", "10001", "10001"],
    'O': ["01110", "10001", "10001", "10001", "10001", "10001", "01110"],
    'J': ["00111", "00010", "00010", "00010", "00010", "10010", "01100"],
    'I': ["01110", "00100", "00100", "00100", "00100", "00100", "01110"],
}

W, H = 512, 384
px = bytearray(W * H * 4)
sprites = {}
cursor = [0, 0, 0]  # x, y, row height


def put(x, y, c):
    if 0 <= x < W and 0 <= y < H:
        i = (y * W + x) * 4
        px[i:i + 4] = bytes(c)


def place(w, h):
    x, y, rh = cursor
    if x + w > W:
        x, y, rh = 0, y + rh + 1, 0
    cursor[0], cursor[1], cursor[2] = x + w + 1, y, max(rh, h)
    return x, y


def glyph(name, ch, scale, colour, outline=(0, 0, 0, 255)):
    rows = FONT[ch]
    w, h = 5 * scale + 4, 7 * scale + 4
    x0, y0 = place(w, h)
    for gy, row in enumerate(rows):
        for gx, bit in enumerate(row):
            if bit != '1':
                continue
            for dy in range(-2, scale + 2):
                for dx in range(-2, scale + 2):
                    put(x0 + 2 + gx * scale + dx, y0 + 2 + gy * scale + dy, outline) if not (0 <= dx < scale and 0 <= dy < scale) and px[((y0 + 2 + gy * scale + dy) * W + x0 + 2 + gx * scale + dx) * 4 + 3] == 0 else None
    for gy, row in enumerate(rows):
        for gx, bit in enumerate(row):
            if bit == '1':
                for dy in range(scale):
                    for dx in range(scale):
                        put(x0 + 2 + gx * scale + dx, y0 + 2 + gy * scale + dy, colour)
    sprites[name] = [x0, y0, w, h]


def box(name, w, h, fill, border=None, round_=0, shape=None):
    x0, y0 = place(w, h)
    for y in range(h):
        for x in range(w):
            if shape and not shape(x, y, w, h):
                continue
            edge = x < 2 or y < 2 or x >= w - 2 or y >= h - 2
            put(x0 + x, y0 + y, border if (edge and border) else fill)
    sprites[name] = [x0, y0, w, h]
    return x0, y0


def text_on(x0, y0, text, scale, colour):
    for i, ch in enumerate(text):
        for gy, row in enumerate(FONT[ch]):
            for gx, bit in enumerate(row):
                if bit == '1':
                    for dy in range(scale):
                        for dx in range(scale):
                            put(x0 + i * 6 * scale + gx * scale + dx, y0 + gy * scale + dy, colour)


WHITE, ORANGE, GREEN = (255, 255, 255, 255), (255, 150, 20, 255), (60, 230, 90, 255)
for prefix, scale, colour in (("h", 4, WHITE), ("jin", 5, ORANGE), ("qlv", 4, GREEN)):
    for ch in "0123456789.E+-":
        glyph(prefix + ch, ch, scale, colour)
cursor[:] = [0, cursor[1] + cursor[2] + 1, 0]
bx, by = box("baoji", 76, 28, (200, 30, 30, 255), (255, 220, 60, 255))
text_on(bx + 8, by + 7, "BAOJI", 2, (255, 240, 200, 255))
box("up", 20, 24, (60, 230, 90, 255), shape=lambda x, y, w, h: abs(x - w / 2) <= y / 2)
box("down", 20, 24, (240, 70, 60, 255), shape=lambda x, y, w, h: abs(x - w / 2) <= (h - y) / 2)
for prefix, colour in (("r", (240, 80, 70, 255)), ("g", (80, 230, 100, 255)), ("b", (90, 160, 255, 255))):
    for ch in "0123456789":
        glyph(prefix + ch, ch, 2, colour)
    glyph(prefix + "-", "-", 2, colour)
glyph("x", "x", 2, (255, 230, 120, 255))
cursor[:] = [0, cursor[1] + cursor[2] + 1, 0]
for name, colour in (("buff_attack", (220, 70, 60, 255)), ("buff_shield", (70, 130, 230, 255)), ("buff_poison", (110, 190, 60, 255))):
    box(name, 32, 32, colour, (250, 250, 250, 255))
for i, colour in enumerate(((200, 60, 50, 200), (60, 110, 200, 200), (60, 160, 80, 200), (170, 120, 40, 200), (130, 70, 170, 200))):
    box("skill_bg%d" % (i + 1), 160, 36, colour, (255, 230, 160, 255))
box("bubble_bg", 96, 48, (250, 250, 240, 235), (80, 80, 80, 255))

raw = b"".join(b"\x00" + bytes(px[y * W * 4:(y + 1) * W * 4]) for y in range(H))
def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
open("content/builtin/UI/Atlas/HudSymbols.png", "wb").write(png)
with open("content/builtin/UI/Atlas/HudSymbols.json", "w") as f:
    f.write('{\n  "sprites": {\n' + ",\n".join('    "%s": %s' % (k, json.dumps(v)) for k, v in sprites.items()) + "\n  }\n}\n")
print(len(sprites), "sprites; rows end at", cursor[1] + cursor[2])

# The damage labels' symbol table: the number codes and the marks, over the atlas.
codes = [k for k in sprites if k.startswith(("h", "jin", "qlv")) and len(k) in (2, 4)] + ["baoji", "up", "down"]
with open("content/builtin/UI/Symbols/HudNumbers.json", "w") as f:
    json.dump({"atlas": "UI/Atlas/HudSymbols", "lineHeight": 32, "codes": {c: c for c in codes}}, f, indent=1)
    f.write("\n")
