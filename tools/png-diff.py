#!/usr/bin/env python3
"""Compares PNG pictures pixel by pixel (8-bit, not interlaced, as the game's screenshots are).

Usage: tools/png-diff.py BEFORE AFTER [BEFORE AFTER ...]; prints the size and the count of differing pixels of each
pair, and exits 1 when any pair differs."""
import struct
import sys
import zlib

def read(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(f"{path}: not a PNG")
    pos, idat = 8, b""
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    if depth != 8 or interlace:
        raise ValueError(f"{path}: only 8-bit, non-interlaced pictures")
    channels = {0: 1, 2: 3, 4: 2, 6: 4}[colour]
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, prev = [], bytearray(stride)
    for y in range(height):
        kind = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = prev[i]
            c = prev[i - channels] if i >= channels else 0
            if kind == 1:
                line[i] = (line[i] + a) & 255
            elif kind == 2:
                line[i] = (line[i] + b) & 255
            elif kind == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return width, height, channels, rows

failed = False
args = sys.argv[1:]
for before, after in zip(args[::2], args[1::2]):
    w1, h1, c1, r1 = read(before)
    w2, h2, c2, r2 = read(after)
    if (w1, h1, c1) != (w2, h2, c2):
        print(f"{before} {w1}x{h1} vs {after} {w2}x{h2}: sizes differ")
        failed = True
        continue
    diff = sum(1 for y in range(h1) for x in range(w1) if r1[y][x * c1:(x + 1) * c1] != r2[y][x * c1:(x + 1) * c1])
    print(f"{before} vs {after}: {w1}x{h1}, {diff} of {w1 * h1} pixels differ")
    failed |= diff > 0
sys.exit(1 if failed else 0)
