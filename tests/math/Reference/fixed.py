"""Wrapping integer helpers and the lookup tables, shared by the reference models."""
import math

def i32(v):
    v &= 0xFFFFFFFF
    return v - (1 << 32) if v >= 1 << 31 else v

def i64(v):
    v &= 0xFFFFFFFFFFFFFFFF
    return v - (1 << 64) if v >= 1 << 63 else v

def tdiv(a, b):
    """Truncating division; b = 0 gives 0."""
    if b == 0:
        return 0
    q = abs(a) // abs(b)
    return q if (a >= 0) == (b >= 0) else -q

def rnd(x):
    return int(math.floor(abs(x) + 0.5)) * (1 if x >= 0 else -1)

SIN = [rnd(math.sin(2 * math.pi * i / 4096) * 10000) for i in range(4096)]
COS = [rnd(math.cos(2 * math.pi * i / 4096) * 10000) for i in range(4096)]
ATAN = [rnd(math.atan2(i // 128, i % 128) * 10000) for i in range(16384)]
ACOS = [rnd(math.acos((i - 512) / 512) * 10000) for i in range(1025)]
ASIN = [int(math.asin((i - 512) / 512) * 10000) for i in range(1025)]
