#!/usr/bin/env python3
"""Draws Zintra's icon: an O mark and an X mark, the game's feedback, on a tile in the game's
palette, with the digit wheel's arrows above and below the O at the larger sizes.

Writes zintra-N.png for every size the systems ask for, zintra.ico (Windows) and zintra.icns
(macOS) beside this script. Needs nothing but Python 3; the results are committed, so a build
never runs this. Run it again after changing the drawing:  python3 packaging/icon/make-icon.py
"""
import math
import os
import struct
import sys
import zlib

# src/Zintra.Platform/Ui/Theme.cs
BACKGROUND = (0x14, 0x21, 0x3D)
SURFACE = (0x1F, 0x30, 0x57)
PRIMARY = (0xFC, 0xA3, 0x11)
ACCENT = (0x5B, 0xD1, 0xA5)
TEXT_MUTED = (0xA9, 0xB4, 0xCC)

PNG_SIZES = [16, 22, 24, 32, 48, 64, 128, 256, 512, 1024]
ICO_SIZES = [16, 24, 32, 48, 64, 128, 256]
# icns types holding PNG data, by pixel size (the @2x types share sizes with plain ones).
ICNS_TYPES = [(b"icp4", 16), (b"icp5", 32), (b"ic11", 32), (b"icp6", 64), (b"ic12", 64), (b"ic07", 128),
              (b"ic08", 256), (b"ic13", 256), (b"ic09", 512), (b"ic14", 512), (b"ic10", 1024)]


def rounded_box(px, py, cx, cy, hw, hh, r):
    """Signed distance to a rectangle with rounded corners (negative inside)."""
    qx = abs(px - cx) - hw + r
    qy = abs(py - cy) - hh + r
    outside = math.hypot(max(qx, 0.0), max(qy, 0.0))
    return outside + min(max(qx, qy), 0.0) - r


def segment(px, py, ax, ay, bx, by, half_width):
    """Signed distance to a stroke from a to b with round ends."""
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - ax - t * dx, py - ay - t * dy) - half_width


class Shape:
    """A distance function with a colour, and the box outside which it covers nothing."""

    def __init__(self, colour, box, distance):
        self.colour, self.box, self.distance = colour, box, distance


def design(size):
    """The shapes, back to front, in units where the tile spans 0..1. Small sizes get a fuller
    tile and thicker strokes, so the marks stay legible at 16 pixels."""
    px = 1.0 / size
    small = size <= 32
    inset = 0.0 if small else 0.055
    half = 0.5 - inset
    radius = 0.22 * (half * 2)
    tile = (inset, inset, 1 - inset, 1 - inset)
    if small:
        shapes = [Shape(BACKGROUND, tile, lambda x, y: rounded_box(x, y, 0.5, 0.5, half, half, radius))]
    else:
        # A lighter band inside the edge gives the tile a rim on dark and light desktops alike.
        rim = max(0.012, 1.5 * px)
        shapes = [Shape(SURFACE, tile, lambda x, y: rounded_box(x, y, 0.5, 0.5, half, half, radius)),
                  Shape(BACKGROUND, tile, lambda x, y: rounded_box(x, y, 0.5, 0.5, half - rim, half - rim, radius - rim))]

    scale = 1.12 if small else 1.0
    ox, xx, cy = 0.5 - 0.19 * scale, 0.5 + 0.19 * scale, 0.5
    ring_r = 0.145 * scale
    ring_w = max(0.04 * scale, 1.0 * px)
    shapes.append(Shape(PRIMARY, (ox - ring_r - ring_w, cy - ring_r - ring_w, ox + ring_r + ring_w, cy + ring_r + ring_w),
                        lambda x, y: abs(math.hypot(x - ox, y - cy) - ring_r) - ring_w))
    arm = 0.12 * scale
    stroke = max(0.04 * scale, 1.0 * px)
    box = (xx - arm - stroke, cy - arm - stroke, xx + arm + stroke, cy + arm + stroke)
    shapes.append(Shape(ACCENT, box, lambda x, y: min(segment(x, y, xx - arm, cy - arm, xx + arm, cy + arm, stroke),
                                                      segment(x, y, xx - arm, cy + arm, xx + arm, cy - arm, stroke))))
    if size >= 64:
        # The digit wheel's up and down arrows around the O.
        w, h, s = 0.075, 0.045, max(0.024, 0.9 * px)
        for tip, base in ((cy - ring_r - 0.11, cy - ring_r - 0.11 + h), (cy + ring_r + 0.11, cy + ring_r + 0.11 - h)):
            shapes.append(Shape(TEXT_MUTED, (ox - w - s, min(tip, base) - s, ox + w + s, max(tip, base) + s),
                                lambda x, y, t=tip, b=base: min(segment(x, y, ox - w, b, ox, t, s), segment(x, y, ox, t, ox + w, b, s))))
    return shapes


def render(size):
    """RGBA rows. Coverage comes from the distance at the pixel's centre, so every edge is
    anti-aliased over about one pixel whatever the size."""
    rows = []
    shapes = design(size)
    for j in range(size):
        row = bytearray(size * 4)
        y = (j + 0.5) / size
        for i in range(size):
            x = (i + 0.5) / size
            r = g = b = a = 0.0
            for shape in shapes:
                x0, y0, x1, y1 = shape.box
                pad = 1.0 / size
                if x < x0 - pad or x > x1 + pad or y < y0 - pad or y > y1 + pad:
                    continue
                cover = min(1.0, max(0.0, 0.5 - shape.distance(x, y) * size))
                if cover <= 0.0:
                    continue
                # Premultiplied "over".
                cr, cg, cb = (c / 255.0 for c in shape.colour)
                r = cr * cover + r * (1 - cover)
                g = cg * cover + g * (1 - cover)
                b = cb * cover + b * (1 - cover)
                a = cover + a * (1 - cover)
            if a > 0:
                row[i * 4:i * 4 + 4] = bytes((round(r / a * 255), round(g / a * 255), round(b / a * 255), round(a * 255)))
        rows.append(bytes(row))
    return rows


def png(size, rows):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    raw = b"".join(b"\x00" + row for row in rows)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def bmp_entry(size, rows):
    """An icon image as Windows' shell reads small sizes best: a bottom-up 32-bit BGRA bitmap
    followed by the 1-bit mask (all zero: the alpha channel decides)."""
    header = struct.pack("<IiiHHIIiiII", 40, size, size * 2, 1, 32, 0, 0, 0, 0, 0, 0)
    pixels = bytearray()
    for row in reversed(rows):
        for i in range(size):
            r, g, b, a = row[i * 4:i * 4 + 4]
            pixels += bytes((b, g, r, a))
    mask_row = ((size + 31) // 32) * 4
    return header + bytes(pixels) + bytes(mask_row * size)


def ico(images):
    entries, blobs = [], []
    offset = 6 + 16 * len(images)
    for size, data in images:
        entries.append(struct.pack("<BBBBHHII", size % 256, size % 256, 0, 0, 1, 32, len(data), offset))
        blobs.append(data)
        offset += len(data)
    return struct.pack("<HHH", 0, 1, len(images)) + b"".join(entries) + b"".join(blobs)


def icns(entries):
    body = b"".join(kind + struct.pack(">I", len(data) + 8) + data for kind, data in entries)
    return b"icns" + struct.pack(">I", len(body) + 8) + body


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    rows_by_size, pngs = {}, {}
    for size in sorted(set(PNG_SIZES + ICO_SIZES)):
        rows_by_size[size] = render(size)
        pngs[size] = png(size, rows_by_size[size])
        sys.stderr.write(f"drew {size} px\n")
    for size in PNG_SIZES:
        with open(os.path.join(here, f"zintra-{size}.png"), "wb") as f:
            f.write(pngs[size])
    with open(os.path.join(here, "zintra.ico"), "wb") as f:
        f.write(ico([(s, pngs[s] if s >= 256 else bmp_entry(s, rows_by_size[s])) for s in ICO_SIZES]))
    with open(os.path.join(here, "zintra.icns"), "wb") as f:
        f.write(icns([(kind, pngs[s]) for kind, s in ICNS_TYPES]))


if __name__ == "__main__":
    main()
