"""Keeps only one processor's code in the universal (fat) Mach-O libraries of a folder: a macOS release for Intel
or Apple silicon need not carry the other's. Each slice is a whole library with its own signature, so it is kept
as it is.

    python3 tools/thin_macho.py FOLDER x86_64|arm64
"""
import os
import struct
import sys

FAT_MAGIC, FAT_MAGIC_64 = 0xCAFEBABE, 0xCAFEBABF
CPU = {"x86_64": 0x01000007, "arm64": 0x0100000C}


def thin(path, cpu):
    with open(path, "rb") as f:
        head = f.read(8)
        if len(head) < 8:
            return False
        magic, count = struct.unpack(">II", head)
        if magic not in (FAT_MAGIC, FAT_MAGIC_64) or count > 16:
            return False
        wide = magic == FAT_MAGIC_64
        entry = ">iiQQII" if wide else ">iiIII"
        size = struct.calcsize(entry)
        for _ in range(count):
            fields = struct.unpack(entry, f.read(size))
            if fields[0] == cpu:
                offset, length = fields[2], fields[3]
                f.seek(offset)
                data = f.read(length)
                break
        else:
            raise SystemExit(f"{path}: no slice for this processor")
    tmp = path + ".thin"
    with open(tmp, "wb") as out:
        out.write(data)
    os.chmod(tmp, os.stat(path).st_mode)
    os.replace(tmp, path)
    return True


if __name__ == "__main__":
    folder, arch = sys.argv[1], sys.argv[2]
    for name in sorted(os.listdir(folder)):
        path = os.path.join(folder, name)
        if os.path.isfile(path) and name.endswith(".dylib") and thin(path, CPU[arch]):
            print(f"{name}: kept the {arch} code only")
