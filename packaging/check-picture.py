#!/usr/bin/env python3
"""Checks that a PNG is WIDTHxHEIGHT and shows something: a blank or single-colour frame fails (exit 1)."""
import struct
import sys
import zlib

path, width, height = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
data = open(path, "rb").read()
if data[:8] != b"\x89PNG\r\n\x1a\n":
    sys.exit(f"{path}: not a PNG")
w, h = struct.unpack(">II", data[16:24])
if (w, h) != (width, height):
    sys.exit(f"{path}: {w}x{h}, expected {width}x{height}")
at, idat = 8, b""
while at < len(data):
    length, kind = struct.unpack(">I4s", data[at:at + 8])
    if kind == b"IDAT":
        idat += data[at + 8:at + 8 + length]
    at += 12 + length
pixels = zlib.decompress(idat)
# A frame of one colour filters down to a handful of byte values; a drawn scene has many.
distinct = len(set(pixels))
if distinct < 16:
    sys.exit(f"{path}: looks blank ({distinct} distinct byte values)")
print(f"{path}: {w}x{h}, {distinct} distinct byte values")
