#!/usr/bin/env python3
"""Recomputes the pinned checksums of BouncingBodiesTests in Python integers, independently of the C# code.

Usage: python3 bodies.py [steps ...]   (default: 0 1 300 3600)
"""
import sys

M32 = (1 << 32) - 1
M64 = (1 << 64) - 1


def i32(v):
    v &= M32
    return v - (1 << 32) if v & 0x80000000 else v


class Rng:
    def __init__(self, seed):
        self.state = seed

    def step(self):
        self.state = (self.state * 1103515245 + 36153) & M64
        return (self.state >> 16) & M32

    def range_raw(self, lo, hi):  # LFloat Range on raw values
        span = (hi - lo) & M32
        r = self.step()
        return i32((lo & M32) + (r if span == 0 else r % span))


def checksum(frame, bodies):
    h = 2166136261

    def mix(v):
        nonlocal h
        for shift in (0, 8, 16, 24):
            h = ((h ^ ((v >> shift) & 0xFF)) * 16777619) & M32

    mix(frame)
    for p, v, r in bodies:
        for value in (p[0], p[1], v[0], v[1], r):
            mix(value & M32)
    return h


def reflect(pos, vel, lo, hi):
    if pos < lo:
        return min(2 * lo - pos, hi), -vel
    if pos > hi:
        return max(2 * hi - pos, lo), -vel
    return pos, vel


def run(steps, count=40, seed=3274, arena=(0, 0, 88000, 30000)):
    x0, y0, x1, y1 = arena
    rng = Rng(seed)
    bodies = []
    for _ in range(count):
        r = rng.range_raw(500, 1500)
        px = rng.range_raw(x0 + r, x1 - r)
        py = rng.range_raw(y0 + r, y1 - r)
        vx = rng.range_raw(-400, 400)
        vy = rng.range_raw(-400, 400)
        bodies.append(([px, py], [vx, vy], r))
    for _ in range(steps):
        for p, v, r in bodies:
            p[0], v[0] = reflect(p[0] + v[0], v[0], x0 + r, x1 - r)
            p[1], v[1] = reflect(p[1] + v[1], v[1], y0 + r, y1 - r)
    return checksum(steps, bodies)


if __name__ == "__main__":
    for n in [int(a) for a in sys.argv[1:]] or [0, 1, 300, 3600]:
        print(n, format(run(n), "08x"))
