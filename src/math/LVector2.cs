using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace FixedPoint.Math;

/// <summary>
/// A 2D fixed-point vector whose components are the raw values of <see cref="LFloat"/> (value × 1000).
/// All arithmetic is integer arithmetic with a fixed width per operation, identical on every machine.
/// </summary>
public struct LVector2
{
    /// <summary>Raw x component (value × 1000).</summary>
    public int _x;

    /// <summary>Raw y component (value × 1000).</summary>
    public int _y;

    /// <summary>Clockwise quarter turn, for <see cref="Rotate(LVector2, int)"/>.</summary>
    public const int ROTATE_CW_90 = 1;

    /// <summary>Half turn, for <see cref="Rotate(LVector2, int)"/>.</summary>
    public const int ROTATE_CW_180 = 2;

    /// <summary>Clockwise three-quarter turn, for <see cref="Rotate(LVector2, int)"/>.</summary>
    public const int ROTATE_CW_270 = 3;

    /// <summary>Full turn, for <see cref="Rotate(LVector2, int)"/>.</summary>
    public const int ROTATE_CW_360 = 4;

    /// <summary>(0, 0).</summary>
    public static readonly LVector2 zero = new(true, 0, 0);

    /// <summary>(1, 1).</summary>
    public static readonly LVector2 one = new(true, LFloat.Precision, LFloat.Precision);

    /// <summary>(0.5, 0.5).</summary>
    public static readonly LVector2 half = new(true, LFloat.HalfPrecision, LFloat.HalfPrecision);

    /// <summary>(0, 1).</summary>
    public static readonly LVector2 up = new(true, 0, LFloat.Precision);

    /// <summary>(0, -1).</summary>
    public static readonly LVector2 down = new(true, 0, -LFloat.Precision);

    /// <summary>(1, 0).</summary>
    public static readonly LVector2 right = new(true, LFloat.Precision, 0);

    /// <summary>(-1, 0).</summary>
    public static readonly LVector2 left = new(true, -LFloat.Precision, 0);

    /// <summary>
    /// Four 2×2 matrices (m0, m1, m2, m3), one per quarter turn 0 to 3, used by <see cref="Rotate(LVector2, int)"/>.
    /// </summary>
    public static readonly int[] Rotations =
    [
        1, 0, 0, 1,
        0, 1, -1, 0,
        -1, 0, 0, -1,
        0, -1, 1, 0,
    ];

    /// <summary>Makes a vector from raw component values; <paramref name="isUseRawVal"/> only selects this overload.</summary>
    public LVector2(bool isUseRawVal, int x, int y)
    {
        _x = x;
        _y = y;
    }

    /// <summary>Makes a vector from two fixed-point components.</summary>
    public LVector2(LFloat x, LFloat y)
    {
        _x = x._val;
        _y = y._val;
    }

    /// <summary>Makes a vector of whole units (each component × 1000, wrapping).</summary>
    public LVector2(int x, int y)
    {
        _x = unchecked(x * LFloat.Precision);
        _y = unchecked(y * LFloat.Precision);
    }

    /// <summary>The x component.</summary>
    public LFloat x
    {
        readonly get => new(true, _x);
        set => _x = value._val;
    }

    /// <summary>The y component.</summary>
    public LFloat y
    {
        readonly get => new(true, _y);
        set => _y = value._val;
    }

    /// <summary>Component 0 (x) or 1 (y).</summary>
    /// <exception cref="IndexOutOfRangeException">Any other index.</exception>
    public LFloat this[int index]
    {
        readonly get
        {
            switch (index)
            {
                case 0:
                    return new LFloat(true, _x);
                case 1:
                    return new LFloat(true, _y);
                default:
                    ThrowIndexInvalid(index);
                    return default;
            }
        }
        set
        {
            switch (index)
            {
                case 0:
                    _x = value._val;
                    break;
                case 1:
                    _y = value._val;
                    break;
                default:
                    ThrowIndexInvalid(index);
                    break;
            }
        }
    }

    /// <summary>The vector with each component scaled so that the length is 1; see <see cref="Normalize"/>.</summary>
    public readonly LVector2 normalized
    {
        get
        {
            var copy = this;
            copy.Normalize();
            return copy;
        }
    }

    /// <summary>x² + y², divided by 1000.</summary>
    public readonly LFloat sqrMagnitude => new(true, unchecked((int)(rawSqrMagnitude / LFloat.Precision)));

    /// <summary>x² + y² of the raw components, not divided.</summary>
    public readonly long rawSqrMagnitude => unchecked((long)_x * _x + (long)_y * _y);

    /// <summary>The length.</summary>
    public readonly LFloat magnitude => new(true, LMath.Sqrt(rawSqrMagnitude));

    /// <summary>The same point as a 3D vector in the ground plane: (x, 0, y).</summary>
    public readonly LVector3 ToInt3 => new(true, _x, 0, _y);

    /// <summary>
    /// Scales this vector to length 1. Components are first multiplied by 100 (32-bit, wrapping) to keep
    /// precision through the integer square root; the zero vector stays unchanged.
    /// </summary>
    public void Normalize()
    {
        unchecked
        {
            long a = _x * 100;
            long b = _y * 100;
            long q = a * a + b * b;
            if (q == 0)
            {
                return;
            }

            long s = LMath.Sqrt(q);
            _x = RawArithmetic.DivNarrow(a * LFloat.Precision, s);
            _y = RawArithmetic.DivNarrow(b * LFloat.Precision, s);
        }
    }

    /// <summary>
    /// Turns <paramref name="v"/> by <paramref name="r"/> clockwise quarter turns (y up): 1 gives (y, -x).
    /// </summary>
    /// <exception cref="IndexOutOfRangeException"><paramref name="r"/> leaves a negative remainder by 4.</exception>
    public static LVector2 Rotate(LVector2 v, int r)
    {
        int i = r % 4;
        int[] m = Rotations;
        int m0 = m[i * 4];
        int m1 = m[i * 4 + 1];
        int m2 = m[i * 4 + 2];
        int m3 = m[i * 4 + 3];
        return new LVector2(true, unchecked(m0 * v._x + m1 * v._y), unchecked(m2 * v._x + m3 * v._y));
    }

    /// <summary>
    /// This vector turned counter-clockwise (y up) by <paramref name="deg"/> degrees, converted through
    /// <see cref="LMath.Deg2Rad"/>; the vector itself is unchanged.
    /// </summary>
    public readonly LVector2 Rotate(LFloat deg)
    {
        LFloat rad = deg * LMath.Deg2Rad;
        LFloat s = default;
        LFloat c = default;
        LMath.SinCos(ref s, ref c, rad);
        unchecked
        {
            int cx = (int)((long)c._val * _x / LFloat.Precision);
            int sy = (int)((long)s._val * _y / LFloat.Precision);
            int sx = (int)((long)s._val * _x / LFloat.Precision);
            int cy = (int)((long)c._val * _y / LFloat.Precision);
            return new LVector2(true, cx - sy, sx + cy);
        }
    }

    /// <summary>Component-wise minimum.</summary>
    public static LVector2 Min(LVector2 a, LVector2 b) => new(true, System.Math.Min(a._x, b._x), System.Math.Min(a._y, b._y));

    /// <summary>Component-wise maximum.</summary>
    public static LVector2 Max(LVector2 a, LVector2 b) => new(true, System.Math.Max(a._x, b._x), System.Math.Max(a._y, b._y));

    /// <summary>Replaces each component with the minimum of itself and the one of <paramref name="r"/>.</summary>
    public void Min(ref LVector2 r)
    {
        _x = System.Math.Min(_x, r._x);
        _y = System.Math.Min(_y, r._y);
    }

    /// <summary>Replaces each component with the maximum of itself and the one of <paramref name="r"/>.</summary>
    public void Max(ref LVector2 r)
    {
        _x = System.Math.Max(_x, r._x);
        _y = System.Math.Max(_y, r._y);
    }

    /// <summary>The dot product u · v.</summary>
    public static LFloat Dot(LVector2 u, LVector2 v)
        => new(true, unchecked((int)(((long)u._x * v._x + (long)u._y * v._y) / LFloat.Precision)));

    /// <summary>The 2D cross product a.x·b.y - a.y·b.x.</summary>
    public static LFloat Cross(LVector2 a, LVector2 b)
        => new(true, unchecked((int)(((long)a._x * b._y - (long)a._y * b._x) / LFloat.Precision)));

    /// <summary>Linear interpolation a + (b - a)·f, with f not clamped.</summary>
    public static LVector2 Lerp(LVector2 a, LVector2 b, LFloat f)
        => new(true, LerpRaw(a._x, b._x, f._val), LerpRaw(a._y, b._y, f._val));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int LerpRaw(int a, int b, int f)
        => unchecked(a + (int)((long)f * (b - a) / LFloat.Precision));

    /// <summary>Component-wise sum (wrapping).</summary>
    public static LVector2 operator +(LVector2 a, LVector2 b) => new(true, unchecked(a._x + b._x), unchecked(a._y + b._y));

    /// <summary>Component-wise difference (wrapping).</summary>
    public static LVector2 operator -(LVector2 a, LVector2 b) => new(true, unchecked(a._x - b._x), unchecked(a._y - b._y));

    /// <summary>Negation (wrapping).</summary>
    public static LVector2 operator -(LVector2 a) => new(true, unchecked(-a._x), unchecked(-a._y));

    /// <summary>Each component times <paramref name="f"/>, formed in 32 bits (wrapping), then divided by 1000.</summary>
    public static LVector2 operator *(LVector2 v, LFloat f)
        => new(true, unchecked(v._x * f._val) / LFloat.Precision, unchecked(v._y * f._val) / LFloat.Precision);

    /// <summary>Each component times <paramref name="f"/>, formed in 32 bits (wrapping), then divided by 1000.</summary>
    public static LVector2 operator *(LFloat f, LVector2 v) => v * f;

    /// <summary>Each component times a plain integer (wrapping, no scaling).</summary>
    public static LVector2 operator *(LVector2 v, int n) => new(true, unchecked(v._x * n), unchecked(v._y * n));

    /// <summary>Each component times a plain integer (wrapping, no scaling).</summary>
    public static LVector2 operator *(int n, LVector2 v) => v * n;

    /// <summary>Each component divided by <paramref name="f"/>; a zero divisor gives zero components.</summary>
    public static LVector2 operator /(LVector2 v, LFloat f)
        => new(true,
            RawArithmetic.DivNarrow((long)v._x * LFloat.Precision, f._val),
            RawArithmetic.DivNarrow((long)v._y * LFloat.Precision, f._val));

    /// <summary>Each raw component divided by a plain integer (truncating; 0 gives zero components).</summary>
    public static LVector2 operator /(LVector2 v, int n) => new(true, LFloat.Div32(v._x, n), LFloat.Div32(v._y, n));

    /// <summary>True when both components are equal.</summary>
    public static bool operator ==(LVector2 a, LVector2 b) => a._x == b._x && a._y == b._y;

    /// <summary>True when any component differs.</summary>
    public static bool operator !=(LVector2 a, LVector2 b) => a._x != b._x || a._y != b._y;

    /// <summary>Drops the z component.</summary>
    public static implicit operator LVector2(LVector3 v) => new(true, v._x, v._y);

    /// <summary>
    /// True when <paramref name="obj"/> is an <see cref="LVector2"/> with equal components; false for null.
    /// </summary>
    /// <exception cref="InvalidCastException"><paramref name="obj"/> is of another type.</exception>
    public override readonly bool Equals([NotNullWhen(true)] object? obj) => obj is not null && this == (LVector2)obj;

    /// <summary>x × 49157 + y × 98317 of the raw components (wrapping).</summary>
    public override readonly int GetHashCode() => unchecked(_x * 49157 + _y * 98317);

    /// <summary>The components as single-precision numbers, "(x,y)".</summary>
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0},{1})", x.ToFloat(), y.ToFloat());

    [DoesNotReturn]
    internal static void ThrowIndexInvalid(int index)
        => throw new IndexOutOfRangeException("vector idx invalid" + index.ToString(CultureInfo.InvariantCulture));
}
