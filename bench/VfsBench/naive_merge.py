#!/usr/bin/env python3
"""A naive merge of a patch pack into a full pack, as a baseline for the shell's merge.

Usage: naive_merge.py PACK PATCH OUT

Reads both tables, keeps the pack's files less the patch's removals with the patch's files over
them, writes a full pack (names sorted, offsets back to back) and copies each file with one read
and one write of its whole size, then flushes the new file to disk and renames it to OUT. Prints
the wall and CPU seconds of the merge itself (the interpreter's start-up left out).
"""
import os
import struct
import sys
import time


def read_string(f):
    (length,) = struct.unpack("<H", f.read(2))
    return f.read(length).decode("utf-8")


def read_pack(f):
    version, pack_type, info_length, is_remove = struct.unpack("<IBIB", f.read(10))
    removed = []
    if is_remove == 1:
        (count,) = struct.unpack("<i", f.read(4))
        removed = [read_string(f) for _ in range(count)]
    _data_length, count = struct.unpack("<qI", f.read(12))
    files = {}
    for _ in range(count):
        name = read_string(f)
        size, offset = struct.unpack("<qq", f.read(16))
        files[name] = (size, offset)
    return version, info_length, removed, files


def main(pack_path, patch_path, out_path):
    wall, cpu = time.perf_counter(), time.process_time()
    with open(pack_path, "rb") as pack, open(patch_path, "rb") as patch:
        _, pack_info, _, pack_files = read_pack(pack)
        version, patch_info, removed, patch_files = read_pack(patch)
        removed = set(removed)
        merged = {}
        for name, entry in pack_files.items():
            if name not in removed:
                merged[name] = (patch, patch_info, patch_files[name]) if name in patch_files else (pack, pack_info, entry)
        for name, entry in patch_files.items():
            merged.setdefault(name, (patch, patch_info, entry))
        names = sorted(merged)
        table = bytearray()
        offset = 0
        for name in names:
            encoded = name.encode("utf-8")
            size = merged[name][2][0]
            table += struct.pack("<H", len(encoded)) + encoded + struct.pack("<qq", size, offset)
            offset += size
        temporary = out_path + "_tem"
        with open(temporary, "wb") as out:
            out.write(struct.pack("<IBIBqI", version, 0, 22 + len(table), 0, offset, len(names)))
            out.write(table)
            for name in names:
                source, info, (size, file_offset) = merged[name]
                source.seek(info + file_offset)
                out.write(source.read(size))
            out.flush()
            os.fsync(out.fileno())
        os.replace(temporary, out_path)
    print(f"{time.perf_counter() - wall:.6f} {time.process_time() - cpu:.6f}")


if __name__ == "__main__":
    main(*sys.argv[1:4])
