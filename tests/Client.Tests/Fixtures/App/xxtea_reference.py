#!/usr/bin/env python3
"""Independent reference for the enciphered text files: writes xxtea_vectors.txt.

Each line: key (UTF-8 hex) TAB plain text (UTF-8 hex) TAB whole file (hex).
Run: python3 xxtea_reference.py > xxtea_vectors.txt
With --bad-length it prints instead, in hex, a file whose deciphered length word (200) claims
more bytes than its 8-byte payload carries.
"""
import sys
import struct

DELTA = 0x9E3779B9
M = 0xFFFFFFFF


def words(b, with_length):
    n = (len(b) + 3) // 4
    padded = b + b"\0" * (n * 4 - len(b))
    v = list(struct.unpack("<%dI" % n, padded))
    if with_length:
        v.append(len(b))
    return v


def btea_encode(v, k):
    n = len(v)
    if n < 2:
        return v
    rounds = 6 + 52 // n
    s = 0
    z = v[n - 1]
    for _ in range(rounds):
        s = (s + DELTA) & M
        e = (s >> 2) & 3
        for p in range(n):
            y = v[(p + 1) % n]
            mx = ((((z >> 5) ^ (y << 2) & M) + (((y >> 3) ^ (z << 4)) & M)) & M) ^ (((s ^ y) + (k[(p & 3) ^ e] ^ z)) & M)
            v[p] = (v[p] + mx) & M
            z = v[p]
    return v


def encipher(text, key):
    plain = text.encode("utf-8")
    if not plain:
        payload = b""
    else:
        kb = key.encode("utf-8")[:16]
        kb = kb + b"\0" * (16 - len(kb))
        k = list(struct.unpack("<4I", kb))
        v = btea_encode(words(plain, True), k)
        payload = struct.pack("<%dI" % len(v), *v)
    return b"EncryptXX" + bytes([0x00, 0xCC, 0xCC]) + struct.pack("<i", len(payload)) + payload


KEY = "Wehn bluqe fxoes lepa ovre dgos qiuetly!>.<"
CASES = [
    (KEY, "abc"),
    (KEY, ""),
    (KEY, "a"),
    (KEY, "abcd"),
    (KEY, '{"account":"player01","token":"5f1c"}'),
    (KEY, "账号：玩家一号"),
    ("short", "abcdefgh"),
    ("0123456789abcdefXYZ", "same first sixteen"),
]

if "--bad-length" in sys.argv:
    kb = KEY.encode("utf-8")[:16]
    v = btea_encode([1, 200], list(struct.unpack("<4I", kb)))
    payload = struct.pack("<2I", *v)
    print((b"EncryptXX" + bytes([0x00, 0xCC, 0xCC]) + struct.pack("<i", 8) + payload).hex())
    sys.exit(0)

for key, text in CASES:
    print("%s\t%s\t%s" % (key.encode().hex(), text.encode().hex(), encipher(text, key).hex()))
