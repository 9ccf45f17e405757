#!/usr/bin/env python3
"""Writes the server's table of look-alike characters (src/Karvex.Server/Security/skeletons.txt) from the Unicode
confusables data as the system's ICU library compiles it (Debian's libicu), through ICU's own skeleton function.

Each line maps one code point that can stand in a string in canonical decomposition (NFD) to its skeleton: what
ICU's uspoof_getSkeleton makes of that character alone. The server computes a name's skeleton as the standard says:
NFD, each code point replaced by its line's text, NFD again, which gives what ICU gives for the whole string.

Run it on a machine with libicu (any version) and commit the file: the server reads the committed table, so the keys
of stored names do not change under a system update. A new table changes names' keys: the store then needs a
migration that computes them again (see Store.Migrations, "name keys").

    python3 tools/confusables.py
"""
import ctypes
import ctypes.util
import glob
import os
import re
import sys

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "Karvex.Server", "Security", "skeletons.txt")


def load_icu():
    libs = sorted(glob.glob("/usr/lib/*/libicui18n.so.*") + glob.glob("/usr/lib/libicui18n.so.*"))
    for path in libs:
        m = re.search(r"libicui18n\.so\.(\d+)$", path)
        if m:
            suffix = "_" + m.group(1)
            i18n = ctypes.CDLL(path)
            uc = ctypes.CDLL(path.replace("libicui18n", "libicuuc"))
            return i18n, uc, suffix, m.group(1)
    sys.exit("no libicui18n.so.N found: install Debian's libicu")


def main():
    i18n, uc, suffix, major = load_icu()

    def fn(lib, name, restype, *argtypes):
        f = getattr(lib, name + suffix)
        f.restype = restype
        f.argtypes = list(argtypes)
        return f

    err = ctypes.c_int(0)
    spoof_open = fn(i18n, "uspoof_open", ctypes.c_void_p, ctypes.POINTER(ctypes.c_int))
    skeleton = fn(i18n, "uspoof_getSkeleton", ctypes.c_int32, ctypes.c_void_p, ctypes.c_uint32, ctypes.c_void_p,
                  ctypes.c_int32, ctypes.c_void_p, ctypes.c_int32, ctypes.POINTER(ctypes.c_int))
    nfd_instance = fn(uc, "unorm2_getNFDInstance", ctypes.c_void_p, ctypes.POINTER(ctypes.c_int))
    normalize = fn(uc, "unorm2_normalize", ctypes.c_int32, ctypes.c_void_p, ctypes.c_void_p, ctypes.c_int32,
                   ctypes.c_void_p, ctypes.c_int32, ctypes.POINTER(ctypes.c_int))
    char_type = fn(uc, "u_charType", ctypes.c_int8, ctypes.c_int32)
    unicode_version = fn(uc, "u_getUnicodeVersion", None, ctypes.c_void_p)

    checker = spoof_open(ctypes.byref(err))
    nfd = nfd_instance(ctypes.byref(err))
    if err.value > 0 or not checker or not nfd:
        sys.exit(f"ICU refused to open its spoof checker ({err.value})")
    v = (ctypes.c_uint8 * 4)()
    unicode_version(v)
    version = f"{v[0]}.{v[1]}.{v[2]}"

    out = ctypes.create_string_buffer(256)

    def call(f, *args):
        e = ctypes.c_int(0)
        n = f(*args, out, 100, ctypes.byref(e))
        if e.value > 0:
            raise RuntimeError(f"ICU error {e.value}")
        return out.raw[: n * 2].decode("utf-16-le")

    lines = []
    for cp in range(0x110000):
        if 0xD800 <= cp <= 0xDFFF or char_type(cp) == 0:  # surrogates, unassigned
            continue
        s = chr(cp).encode("utf-16-le")
        src = ctypes.create_string_buffer(s)
        n = len(s) // 2
        if call(lambda o, cap, e: normalize(nfd, src, n, o, cap, e)) != chr(cp):
            continue  # never stands in an NFD string
        sk = call(lambda o, cap, e: skeleton(checker, 0, src, n, o, cap, e))
        if sk != chr(cp):
            lines.append(f"{cp:04X}\t{' '.join(f'{ord(c):04X}' for c in sk)}")

    with open(OUT, "w", encoding="ascii", newline="\n") as f:
        f.write(f"# Look-alike characters and their skeletons (UTS #39), from the Unicode confusables data {version} as ICU {major}\n")
        f.write("# compiles it; written by tools/confusables.py. Code point, tab, the code points of its skeleton.\n")
        f.write("# Unicode data: Copyright (c) 1991-2022 Unicode, Inc., under the Unicode License (https://www.unicode.org/license.txt).\n")
        for line in lines:
            f.write(line + "\n")
    print(f"{len(lines)} characters written to {os.path.normpath(OUT)} (Unicode {version}, ICU {major})")


if __name__ == "__main__":
    main()
