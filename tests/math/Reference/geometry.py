#!/usr/bin/env python3
"""Independent twin of GeometryDeterminismTests: the same run of vector, matrix and quaternion operations,
in Python integers with explicit wrapping at each stated width.

Prints the final raw values and the running hash that the test pins.
"""
import math

from fixed import i32, i64, tdiv, rnd, SIN, COS, ATAN, ACOS, ASIN


# Scalars (raw values)
def mul(a, b): return i32(tdiv(a * b, 1000))
def div(a, b): return i32(tdiv(i32(a * 1000), b))
def int_div(n, a): return i32(tdiv(i32(n * 1000000), a))
def div_int(a, n): return i32(tdiv(a, n))
def isqrt64(a): return 0 if a <= 0 else i32(math.isqrt(a))
def fsqrt(a): return 0 if a <= 0 else isqrt64(a * 1000)
def index(a): return i32(tdiv(i64(40960000 * a), 62832000)) & 4095
def sin(a): return tdiv(SIN[index(a)], 10)
def cos(a): return tdiv(COS[index(a)], 10)
def trig_index(a): return min(1024, max(0, i32(512 + i32(tdiv(a * 512, 1000)))))
def acos(a): return tdiv(ACOS[trig_index(a)], 10)
def fmin(a, b): return b if a > b else a
def clamp01(t):
    if t > 1000: t = 1000
    if t < 0: t = 0
    return t

# LVector3 as tuples of raw values
def vadd(a, b): return tuple(i32(x + y) for x, y in zip(a, b))
def vsub(a, b): return tuple(i32(x - y) for x, y in zip(a, b))
def vmulf(v, f): return tuple(tdiv(i32(c * f), 1000) for c in v)
def vdivf(v, f): return tuple(i32(tdiv(c * 1000, f)) for c in v)
def vlerp(a, b, f): return tuple(i32(x + i32(tdiv(f * i32(y - x), 1000))) for x, y in zip(a, b))
def sqr_magnitude(v): return i32(tdiv(i64(sum(c * c for c in v)), 1000))
def magnitude(v): return isqrt64(i64(sum(c * c for c in v)))
def cross(l, r):
    return (i32(tdiv(l[1] * r[2] - l[2] * r[1], 1000)),
            i32(tdiv(l[2] * r[0] - l[0] * r[2], 1000)),
            i32(tdiv(l[0] * r[1] - l[1] * r[0], 1000)))
def normalize(v, m):
    a = [i32(100 * c) for c in v]
    q = i64(sum(c * c for c in a))
    if q == 0: return v
    s = isqrt64(q)
    return tuple(i32(tdiv(m * c, s)) for c in a)
def normalized(v):
    a = [128 * c for c in v]
    q = i64(sum(c * c for c in a))
    if q == 0: return (0, 0, 0)
    s = isqrt64(q)
    return tuple(i32(tdiv(c * 128000, s)) for c in v)
def move_towards(frm, to, dt):
    d = vsub(to, frm)
    if sqr_magnitude(d) <= mul(dt, dt): return to
    return vadd(frm, normalize(d, dt))
def vhash(x, y, z): return i32(i32(x * 73856093) ^ i32(y * 19349663) ^ i32(z * 83492791))

# LMatrix33 as rows m[r][c]
def mat(c0, c1, c2): return [[c0[r], c1[r], c2[r]] for r in range(3)]
def mmul(a, b): return [[i32(tdiv(i64(sum(a[r][k] * b[k][c] for k in range(3))), 1000)) for c in range(3)] for r in range(3)]
def mvec(m, v): return tuple(i32(tdiv(i64(sum(m[r][k] * v[k] for k in range(3))), 1000)) for r in range(3))
def mhash(m):
    h = [vhash(m[0][c], m[1][c], m[2][c]) for c in range(3)]
    return i32(h[0] ^ i32(h[1] << 2) ^ (h[2] >> 2))

# LQuaternion as (x, y, z, w)
def qmul(l, r):
    lx, ly, lz, lw = l; rx, ry, rz, rw = r
    return (i32(mul(lw, rx) + mul(lx, rw) + mul(ly, rz) - mul(lz, ry)),
            i32(mul(lw, ry) + mul(ly, rw) + mul(lz, rx) - mul(lx, rz)),
            i32(mul(lw, rz) + mul(lz, rw) + mul(lx, ry) - mul(ly, rx)),
            i32(mul(lw, rw) - mul(lx, rx) - mul(ly, ry) - mul(lz, rz)))
def qdot(a, b): return i32(sum(mul(x, y) for x, y in zip(a, b)))
def qmatrix(q):
    x, y, z, w = q
    x2, y2, z2 = i32(x * 2), i32(y * 2), i32(z * 2)
    xx, yy, zz = mul(x, x2), mul(y, y2), mul(z, z2)
    xy, xz, yz = mul(x, y2), mul(x, z2), mul(y, z2)
    wx, wy, wz = mul(w, x2), mul(w, y2), mul(w, z2)
    return [[i32(1000 - (yy + zz)), i32(xy - wz), i32(xz + wy)],
            [i32(xy + wz), i32(1000 - (xx + zz)), i32(yz - wx)],
            [i32(xz - wy), i32(yz + wx), i32(1000 - (xx + yy))]]
def qrotate(q, p):
    e = qmatrix(q)
    return tuple(i32(sum(mul(e[r][k], p[k]) for k in range(3))) for r in range(3))
def euler(x, y, z):
    def half(a): return div_int(mul(a, 3142), 360)
    hx, hy, hz = half(x), half(y), half(z)
    qx = (sin(hx), 0, 0, cos(hx)); qy = (0, sin(hy), 0, cos(hy)); qz = (0, 0, sin(hz), cos(hz))
    return qmul(qmul(qy, qx), qz)
def by_length(q):
    n = fsqrt(qdot(q, q))
    return tuple(div(c, n) for c in q)
def lerp_unclamped(a, b, t):
    if qdot(a, b) < 0: b = tuple(i32(-c) for c in b)
    return by_length(tuple(i32(x + mul(i32(y - x), t)) for x, y in zip(a, b)))
def slerp_unclamped(q1, q2, t):
    d = qdot(q1, q2)
    if d < 0:
        d = i32(-d); q2 = tuple(i32(-c) for c in q2)
    if d >= 1000: return lerp_unclamped(q1, q2, clamp01(t))
    th = acos(d); f = int_div(1, sin(th))
    wa = sin(mul(th, t)); wb = sin(mul(th, i32(1000 - t)))
    return tuple(mul(i32(mul(wb, a) + mul(wa, b)), f) for a, b in zip(q1, q2))
def slerp(a, b, t): return slerp_unclamped(a, b, clamp01(t))
def matrix_to_quaternion(m):
    q = [0, 0, 0, 0]
    trace = i32(m[0][0] + m[1][1] + m[2][2])
    if trace >= 1:
        s = fsqrt(i32(trace + 1000)); q[3] = mul(s, 500); f = div(500, s)
        q[0] = mul(i32(m[2][1] - m[1][2]), f); q[1] = mul(i32(m[0][2] - m[2][0]), f); q[2] = mul(i32(m[1][0] - m[0][1]), f)
    else:
        nxt = [1, 2, 0]; i = 0
        if m[1][1] > m[0][0]: i = 1
        if m[2][2] > m[i][i]: i = 2
        j = nxt[i]; k = nxt[j]
        s = fsqrt(i32(i32(i32(m[i][i] + 1000) - m[j][j]) - m[k][k]))
        q[i] = mul(s, 500); f = div(500, s)
        q[3] = mul(i32(m[k][j] - m[j][k]), f)
        q[j] = mul(i32(m[j][i] + m[i][j]), f)
        q[k] = mul(i32(m[k][i] + m[i][k]), f)
    return by_length(tuple(q))
def look_rotation(view, up=(0, 1000, 0)):
    z = vdivf(view, magnitude(view))
    x = cross(up, z); x = vdivf(x, magnitude(x))
    y = cross(z, x)
    return matrix_to_quaternion(mat(x, y, z))
def qhash(q): return i32(q[0] ^ i32(q[1] << 2) ^ (q[2] >> 2) ^ (q[3] >> 1))

FORWARD = (0, 0, 1000)
position = (1000, 2000, 3000)
launch = (1500, -250, 750)
velocity = launch
rotation = (0, 0, 0, 1000)
frame = mat((1000, 0, 0), (0, 1000, 0), (0, 0, 1000))
turn = euler(3000, 7000, -2000)
dt = 33
target = (40000, -10000, 25000)
h = 17
for _ in range(500):
    rotation = slerp(rotation, qmul(rotation, turn), 700)
    velocity = qrotate(rotation, launch)
    position = vadd(position, vmulf(velocity, dt))
    position = move_towards(position, target, 50)
    frame = mmul(frame, qmatrix(turn))
    look = look_rotation(mvec(frame, FORWARD))
    ahead = vadd(qrotate(look, FORWARD), normalize(cross(normalized(position), velocity), 500))
    position = vlerp(position, vadd(position, ahead), 100)
    h = i32(h * 31 + (vhash(*position) ^ mhash(frame) ^ qhash(rotation)))
print(position, velocity, rotation, (frame[0][0], frame[1][1], frame[2][2]), h)
