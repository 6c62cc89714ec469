#!/usr/bin/env python3
"""Independent twin of DeterminismTests: the same seeded run, in Python integers with explicit wrapping.

Prints the final raw value and the running hash that the test pins.
"""
import math

from fixed import i32, i64, tdiv, rnd, SIN, COS, ATAN, ACOS, ASIN

def trem(a, b):
    return a - b * tdiv(a, b) if b != 0 else a


class Rng:
    def __init__(self, seed):
        self.s = seed
    def step(self):
        self.s = (self.s * 1103515245 + 36153) & 0xFFFFFFFFFFFFFFFF
        return (self.s >> 16) & 0xFFFFFFFF
    def next_signed(self, m):
        r = self.step()
        return i32(r) if m == 0 else i32(trem(r, m))
    def range_signed(self, lo, hi):
        if lo >= i32(hi - 1):
            return lo
        r = self.step()
        d = i32(hi - lo)
        return i32(lo + (i32(r) if d == 0 else i32(trem(r, d))))
    def value(self):
        return self.step() % 1000

# LFloat and LMath on raw values
def mul(a, b): return i32(tdiv(a * b, 1000))
def div(a, b): return 0 if b == 0 else i32(tdiv(i32(a * 1000), b))
def div_int(a, n): return 0 if n == 0 else i32(tdiv(a, n))
def int_div(n, a): return 0 if a == 0 else i32(tdiv(i32(n * 1000000), a))
def sqrt(a): return 0 if a <= 0 else i32(math.isqrt(a * 1000))
def index(a): return i32(tdiv(40960000 * a, 62832000)) & 4095
def sin(a): return tdiv(SIN[index(a)], 10)
def cos(a): return tdiv(COS[index(a)], 10)
def atan2(y, x):
    if x == 0: return 1571 if y > 0 else -1571 if y < 0 else 0
    if y == 0: return 0 if x > 0 else 3142
    ax, ay = abs(x), abs(y)
    m = ay if ax < ay else ax
    xi, yi = 127 * ax // m, 127 * ay // m
    v = ATAN[128 * yi + xi]
    s = 1 if y > 0 else -1
    return tdiv(s * v, 10) if x > 0 else tdiv(s * (31416 - v), 10)
def trig_index(a): return min(1024, max(0, i32(512 + i32(tdiv(a * 512, 1000)))))
def acos(a): return tdiv(ACOS[trig_index(a)], 10)
def asin(a): return tdiv(ASIN[trig_index(a)], 10)
def lerp(a, b, f): return i32(a + i32(tdiv(f * i32(b - a), 1000)))
def round_(a):
    if a > 0:
        f = a % 1000; base = a - f
        return i32(base if f <= 500 else base + 1000)
    n = i32(-a); f = trem(n, 1000); base = i32(-i32(n - f))
    return i32(base if f <= 500 else base - 1000)
def clamp01(a): return 0 if a < 0 else 1000 if a > 1000 else a
def inverse_lerp(a, b, v):
    if a == b: return 0
    return clamp01(i32(tdiv(i32(i32(v - a) * 1000), i32(b - a))))
def floor_to_int(a): return tdiv(a if a >= 0 else i32(a - 999), 1000)
def clamp(a, lo, hi): return lo if a < lo else hi if a > hi else a
def whole(n): return i32(n * 1000)

rng = Rng(20261227)
a, h = 1000, 17
for _ in range(20000):
    x = rng.range_signed(-5000000, 5000000)
    y = i32(rng.step())
    op = rng.next_signed(10)
    if op == 0: a = i32(a + x)
    elif op == 1: a = i32(a - y)
    elif op == 2: a = mul(a, x)
    elif op == 3: a = div(a, x)
    elif op == 4: a = i32(sqrt(a) + sin(x))
    elif op == 5: a = i32(atan2(a, y) + cos(y))
    elif op == 6: a = lerp(a, x, rng.value())
    elif op == 7: a = i32(i32(round_(a) - acos(div_int(x, 5000))) + asin(y))
    elif op == 8: a = i32(i32(div_int(i32(a * 7), 3) - int_div(2, x)) + whole(1 if a < whole(100) else 0))
    else: a = i32(i32(i32(inverse_lerp(y, x, a) + whole(floor_to_int(a)))) + clamp(a, x, y))
    h = i32(h * 31 + a)
print(a, h)
