#!/usr/bin/env python3
"""Reads a PE image's headers and resources (a Windows executable, or any .NET assembly): its subsystem (2 = GUI,
3 = console), the resource types it holds, the text of its application manifest, and whether it is a .NET assembly
with precompiled (ReadyToRun) code. Prints one JSON object; exit 1 when the file is no PE image."""
import json
import struct
import sys

RESOURCE_TYPES = {3: "icon", 14: "group_icon", 16: "version", 24: "manifest"}


def main(path):
    data = open(path, "rb").read()
    if data[:2] != b"MZ":
        raise ValueError("no MZ header")
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        raise ValueError("no PE signature")
    coff = pe + 4
    sections, opt_size = struct.unpack_from("<H", data, coff + 2)[0], struct.unpack_from("<H", data, coff + 16)[0]
    opt = coff + 20
    magic = struct.unpack_from("<H", data, opt)[0]
    subsystem = struct.unpack_from("<H", data, opt + 68)[0]
    dirs = opt + (112 if magic == 0x20B else 96)
    res_rva, res_size = struct.unpack_from("<II", data, dirs + 2 * 8)
    table = opt + opt_size
    spans = []
    for i in range(sections):
        s = table + 40 * i
        vsize, va, rawsize, rawptr = struct.unpack_from("<IIII", data, s + 8)
        spans.append((va, max(vsize, rawsize), rawptr))

    def offset(rva):
        for va, size, raw in spans:
            if va <= rva < va + size:
                return rva - va + raw
        raise ValueError(f"RVA {rva:#x} outside every section")

    # The .NET header (data directory 14); its ManagedNativeHeader (at 64) is set only in a ReadyToRun image.
    cli_rva, cli_size = struct.unpack_from("<II", data, dirs + 14 * 8)
    ready_to_run = None
    if cli_rva:
        ready_to_run = struct.unpack_from("<II", data, offset(cli_rva) + 64)[1] != 0

    found, manifest = {}, None
    if res_rva:
        root = offset(res_rva)

        def entries(at):
            named, ids = struct.unpack_from("<HH", data, at + 12)
            for i in range(named + ids):
                name, target = struct.unpack_from("<II", data, at + 16 + 8 * i)
                yield name, target

        def leaves(target):
            if target & 0x80000000:
                for _, t in entries(root + (target & 0x7FFFFFFF)):
                    yield from leaves(t)
            else:
                rva, size = struct.unpack_from("<II", data, root + target)
                yield data[offset(rva):offset(rva) + size]

        for type_id, target in entries(root):
            if type_id & 0x80000000:
                continue
            blobs = list(leaves(target))
            found[RESOURCE_TYPES.get(type_id, str(type_id))] = len(blobs)
            if type_id == 24 and blobs:
                manifest = blobs[0].decode("utf-8", "replace")
    print(json.dumps({"machine": struct.unpack_from("<H", data, coff)[0], "subsystem": subsystem,
                      "resources": found, "manifest": manifest, "readyToRun": ready_to_run}))


if __name__ == "__main__":
    try:
        main(sys.argv[1])
    except (OSError, ValueError, struct.error) as e:
        print(f"{sys.argv[1]}: not a readable PE image: {e}", file=sys.stderr)
        sys.exit(1)
