#!/usr/bin/env python3
"""Draws the head-top marks and the equipment icons of the battle read-outs.

Writes content/builtin/UI/Atlas/HudMarks.png and .json (the head bar's frame and fill, the selection ring, the
name panel's background) and three square equipment icons under content/game/Assets/Res/UI/Icons/ (equip_*),
which the battle tips cut to circles. Run it from the repository root.
"""
import json, math, struct, zlib


def png(w, h, px):
    raw = b"".join(b"\x00" + bytes(px[y * w * 4:(y + 1) * w * 4]) for y in range(h))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


class Canvas:
    def __init__(self, w, h):
        self.w, self.h, self.px = w, h, bytearray(w * h * 4)

    def put(self, x, y, c):
        if 0 <= x < self.w and 0 <= y < self.h:
            i = (y * self.w + x) * 4
            self.px[i:i + 4] = bytes(c)

    def rect(self, x0, y0, w, h, fill, border=None, edge=2):
        for y in range(h):
            for x in range(w):
                on_edge = x < edge or y < edge or x >= w - edge or y >= h - edge
                self.put(x0 + x, y0 + y, border if on_edge and border else fill)


# The marks atlas.
marks = Canvas(256, 128)
sprites = {}
marks.rect(0, 0, 104, 16, (30, 20, 20, 230), (10, 10, 10, 255)); sprites["headbar_back"] = [0, 0, 104, 16]
marks.rect(0, 20, 100, 12, (70, 210, 80, 255)); sprites["headbar_fill"] = [0, 20, 100, 12]
marks.rect(0, 36, 100, 12, (230, 70, 60, 255)); sprites["headbar_fill_enemy"] = [0, 36, 100, 12]
# The selection ring: a yellow ring with a notch pointing down.
cx, cy, r = 160 + 31, 31, 30
for y in range(64):
    for x in range(64):
        d = math.hypot(x - 31.5, y - 31.5)
        if 22 <= d <= 30 or (y > 46 and abs(x - 31.5) < (63 - y) * 0.6 and y < 63):
            marks.put(160 + x, y, (255, 220, 60, 255))
sprites["select_ring"] = [160, 0, 64, 64]
# The equipment icon's frame: a gold disc a little larger than the cut icon.
for y in range(60):
    for x in range(60):
        d = math.hypot(x - 29.5, y - 29.5)
        if d <= 29.5:
            marks.put(160 + x, 64 + y, (250, 215, 90, 255) if d > 25 else (40, 30, 20, 255))
sprites["equip_frame"] = [160, 64, 60, 60]
marks.rect(0, 64, 140, 34, (20, 30, 60, 220), (200, 180, 120, 255)); sprites["name_panel"] = [0, 64, 140, 34]
open("content/builtin/UI/Atlas/HudMarks.png", "wb").write(png(marks.w, marks.h, marks.px))
with open("content/builtin/UI/Atlas/HudMarks.json", "w") as f:
    f.write('{\n  "sprites": {\n' + ",\n".join('    "%s": %s' % (k, json.dumps(v)) for k, v in sprites.items()) + "\n  }\n}\n")

# Square equipment icons, opaque to their corners so that the circle cut shows.
def icon(name, back, front, shape):
    c = Canvas(64, 64)
    for y in range(64):
        for x in range(64):
            c.put(x, y, front if shape(x - 31.5, y - 31.5) else back)
    open("content/game/Assets/Res/UI/Icons/%s.png" % name, "wb").write(png(64, 64, c.px))

icon("equip_sword", (70, 40, 30, 255), (230, 230, 240, 255), lambda x, y: abs(x + y) < 5 and abs(x - y) < 40 or abs(x - y) < 4 and abs(x + y + 22) < 12)
icon("equip_shield", (30, 50, 90, 255), (220, 180, 60, 255), lambda x, y: abs(x) < 18 - max(0, y) * 0.7 and -20 < y < 24)
icon("equip_ring", (60, 30, 70, 255), (120, 230, 250, 255), lambda x, y: 12 < math.hypot(x, y) < 19 or math.hypot(x, y + 17) < 6)
print(len(sprites), "marks and 3 icons written")
