using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace FixedPoint.Math;

/// <summary>
/// A 3D fixed-point vector whose components are the raw values of <see cref="LFloat"/> (value × 1000).
/// All arithmetic is integer arithmetic with a fixed width per operation, identical on every machine.
/// </summary>
public struct LVector3 : IEquatable<LVector3>
{
    /// <summary>Raw x component (value × 1000).</summary>
    public int _x;

    /// <summary>Raw y component (value × 1000).</summary>
    public int _y;

    /// <summary>Raw z component (value × 1000).</summary>
    public int _z;

    /// <summary>(0, 0, 0).</summary>
    public static readonly LVector3 zero = new(true, 0, 0, 0);

    /// <summary>(1, 1, 1).</summary>
    public static readonly LVector3 one = new(true, LFloat.Precision, LFloat.Precision, LFloat.Precision);

    /// <summary>(0.5, 0.5, 0.5).</summary>
    public static readonly LVector3 half = new(true, LFloat.HalfPrecision, LFloat.HalfPrecision, LFloat.HalfPrecision);

    /// <summary>(0, 0, 1).</summary>
    public static readonly LVector3 forward = new(true, 0, 0, LFloat.Precision);

    /// <summary>(0, 1, 0).</summary>
    public static readonly LVector3 up = new(true, 0, LFloat.Precision, 0);

    /// <summary>(1, 0, 0).</summary>
    public static readonly LVector3 right = new(true, LFloat.Precision, 0, 0);

    /// <summary>(0, 0, -1).</summary>
    public static readonly LVector3 back = new(true, 0, 0, -LFloat.Precision);

    /// <summary>(0, -1, 0).</summary>
    public static readonly LVector3 down = new(true, 0, -LFloat.Precision, 0);

    /// <summary>(-1, 0, 0).</summary>
    public static readonly LVector3 left = new(true, -LFloat.Precision, 0, 0);

    /// <summary>Makes a vector from raw component values; <paramref name="isUseRawVal"/> only selects this overload.</summary>
    public LVector3(bool isUseRawVal, int _x, int _y, int _z)
    {
        this._x = _x;
        this._y = _y;
        this._z = _z;
    }

    /// <summary>Makes a vector from the low 32 bits of raw 64-bit values; <paramref name="isUseRawVal"/> only selects this overload.</summary>
    public LVector3(bool isUseRawVal, long _x, long _y, long _z)
    {
        this._x = unchecked((int)_x);
        this._y = unchecked((int)_y);
        this._z = unchecked((int)_z);
    }

    /// <summary>Makes a vector of whole units (each component × 1000, wrapping).</summary>
    public LVector3(int _x, int _y, int _z)
    {
        this._x = unchecked(_x * LFloat.Precision);
        this._y = unchecked(_y * LFloat.Precision);
        this._z = unchecked(_z * LFloat.Precision);
    }

    /// <summary>Makes a vector from three fixed-point components.</summary>
    public LVector3(LFloat x, LFloat y, LFloat z)
    {
        _x = x._val;
        _y = y._val;
        _z = z._val;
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

    /// <summary>The z component.</summary>
    public LFloat z
    {
        readonly get => new(true, _z);
        set => _z = value._val;
    }

    /// <summary>Component 0 (x), 1 (y) or 2 (z).</summary>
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
                case 2:
                    return new LFloat(true, _z);
                default:
                    LVector2.ThrowIndexInvalid(index);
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
                case 2:
                    _z = value._val;
                    break;
                default:
                    LVector2.ThrowIndexInvalid(index);
                    break;
            }
        }
    }

    /// <summary>The length.</summary>
    public readonly LFloat magnitude => new(true, LMath.Sqrt(RawSqrMagnitude));

    /// <summary>x² + y² + z², divided by 1000.</summary>
    public readonly LFloat sqrMagnitude => new(true, unchecked((int)(RawSqrMagnitude / LFloat.Precision)));

    /// <summary>Each component's absolute value (the most negative value stays itself).</summary>
    public readonly LVector3 abs => new(true, AbsRaw(_x), AbsRaw(_y), AbsRaw(_z));

    /// <summary>
    /// A unit vector in the same direction, computed with a factor of 128 (it can differ from
    /// <see cref="Normalize()"/> in the last digit); the zero vector gives <see cref="zero"/>.
    /// </summary>
    public readonly LVector3 normalized
    {
        get
        {
            unchecked
            {
                long a = (long)_x * 128;
                long b = (long)_y * 128;
                long c = (long)_z * 128;
                long q = a * a + b * b + c * c;
                if (q == 0)
                {
                    return zero;
                }

                long s = LMath.Sqrt(q);
                return new LVector3(true,
                    RawArithmetic.DivNarrow((long)_x * 128000, s),
                    RawArithmetic.DivNarrow((long)_y * 128000, s),
                    RawArithmetic.DivNarrow((long)_z * 128000, s));
            }
        }
    }

    private readonly long RawSqrMagnitude => unchecked((long)_x * _x + (long)_y * _y + (long)_z * _z);

    /// <summary>Scales this vector to length 1 and returns it; see <see cref="Normalize(LFloat)"/>.</summary>
    public LVector3 Normalize() => Normalize(LFloat.one);

    /// <summary>
    /// Scales this vector to length <paramref name="newMagn"/> and returns it. Components are first multiplied
    /// by 100 (32-bit, wrapping) to keep precision through the integer square root; the zero vector stays unchanged.
    /// </summary>
    public LVector3 Normalize(LFloat newMagn)
    {
        unchecked
        {
            long a = _x * 100;
            long b = _y * 100;
            long c = _z * 100;
            long q = a * a + b * b + c * c;
            if (q == 0)
            {
                return this;
            }

            long s = LMath.Sqrt(q);
            long m = newMagn._val;
            _x = RawArithmetic.DivNarrow(m * a, s);
            _y = RawArithmetic.DivNarrow(m * b, s);
            _z = RawArithmetic.DivNarrow(m * c, s);
            return this;
        }
    }

    /// <summary>
    /// The horizontal direction of this vector turned about the y axis by <paramref name="degree"/> degrees
    /// (π taken as 3.1416), as a unit vector with y = 0; the vector itself is unchanged.
    /// </summary>
    public readonly LVector3 RotateY(LFloat degree)
    {
        unchecked
        {
            var rad = new LFloat(true, (int)((long)degree._val * 31416 / 1800000));
            LFloat s = default;
            LFloat c = default;
            LMath.SinCos(ref s, ref c, rad);
            int x = (int)(((long)_x * s._val + (long)_z * c._val) / LFloat.Precision);
            int z = (int)(((long)_z * s._val - (long)_x * c._val) / LFloat.Precision);
            return new LVector3(true, x, 0, z).normalized;
        }
    }

    /// <summary>The dot product.</summary>
    public static LFloat Dot(LVector3 lhs, LVector3 rhs) => Dot(ref lhs, ref rhs);

    /// <summary>The dot product, without copying the arguments.</summary>
    public static LFloat Dot(ref LVector3 lhs, ref LVector3 rhs)
        => new(true, unchecked((int)(((long)lhs._x * rhs._x + (long)lhs._y * rhs._y + (long)lhs._z * rhs._z) / LFloat.Precision)));

    /// <summary>The cross product.</summary>
    public static LVector3 Cross(LVector3 lhs, LVector3 rhs) => Cross(ref lhs, ref rhs);

    /// <summary>The cross product, without copying the arguments.</summary>
    public static LVector3 Cross(ref LVector3 lhs, ref LVector3 rhs)
    {
        unchecked
        {
            return new LVector3(true,
                (int)(((long)lhs._y * rhs._z - (long)lhs._z * rhs._y) / LFloat.Precision),
                (int)(((long)lhs._z * rhs._x - (long)lhs._x * rhs._z) / LFloat.Precision),
                (int)(((long)lhs._x * rhs._y - (long)lhs._y * rhs._x) / LFloat.Precision));
        }
    }

    /// <summary>Linear interpolation a + (b - a)·f, with f not clamped.</summary>
    public static LVector3 Lerp(LVector3 a, LVector3 b, LFloat f)
        => new(true, LVector2.LerpRaw(a._x, b._x, f._val), LVector2.LerpRaw(a._y, b._y, f._val), LVector2.LerpRaw(a._z, b._z, f._val));

    /// <summary>Component-wise sum (wrapping).</summary>
    public static LVector3 operator +(LVector3 a, LVector3 b)
        => new(true, unchecked(a._x + b._x), unchecked(a._y + b._y), unchecked(a._z + b._z));

    /// <summary>Component-wise difference (wrapping).</summary>
    public static LVector3 operator -(LVector3 a, LVector3 b)
        => new(true, unchecked(a._x - b._x), unchecked(a._y - b._y), unchecked(a._z - b._z));

    /// <summary>Negation (wrapping).</summary>
    public static LVector3 operator -(LVector3 a) => new(true, unchecked(-a._x), unchecked(-a._y), unchecked(-a._z));

    /// <summary>Each component times <paramref name="f"/>, formed in 32 bits (wrapping), then divided by 1000.</summary>
    public static LVector3 operator *(LVector3 v, LFloat f)
    {
        int r = f._val;
        return new LVector3(true,
            unchecked(v._x * r) / LFloat.Precision,
            unchecked(v._y * r) / LFloat.Precision,
            unchecked(v._z * r) / LFloat.Precision);
    }

    /// <summary>Each component times <paramref name="f"/>, formed in 32 bits (wrapping), then divided by 1000.</summary>
    public static LVector3 operator *(LFloat f, LVector3 v) => v * f;

    /// <summary>Component-wise product, formed in 32 bits (wrapping), then divided by 1000.</summary>
    public static LVector3 operator *(LVector3 a, LVector3 b)
        => new(true,
            unchecked(a._x * b._x) / LFloat.Precision,
            unchecked(a._y * b._y) / LFloat.Precision,
            unchecked(a._z * b._z) / LFloat.Precision);

    /// <summary>Each component divided by <paramref name="f"/>; a zero divisor gives zero components.</summary>
    public static LVector3 operator /(LVector3 v, LFloat f)
    {
        int r = f._val;
        return new LVector3(true,
            RawArithmetic.DivNarrow((long)v._x * LFloat.Precision, r),
            RawArithmetic.DivNarrow((long)v._y * LFloat.Precision, r),
            RawArithmetic.DivNarrow((long)v._z * LFloat.Precision, r));
    }

    /// <summary>True when all components are equal.</summary>
    public static bool operator ==(LVector3 a, LVector3 b) => a._x == b._x && a._y == b._y && a._z == b._z;

    /// <summary>True when any component differs.</summary>
    public static bool operator !=(LVector3 a, LVector3 b) => !(a == b);

    /// <summary>Adds a zero z component.</summary>
    public static implicit operator LVector3(LVector2 v) => new(true, v._x, v._y, 0);

    /// <summary>True when all three components are equal.</summary>
    public readonly bool Equals(LVector3 other) => this == other;

    /// <summary>
    /// True when <paramref name="obj"/> is an <see cref="LVector3"/> with equal components; false for null.
    /// </summary>
    /// <exception cref="InvalidCastException"><paramref name="obj"/> is of another type.</exception>
    public override readonly bool Equals([NotNullWhen(true)] object? obj) => obj is not null && this == (LVector3)obj;

    /// <summary>(x × 73856093) XOR (y × 19349663) XOR (z × 83492791) of the raw components (wrapping).</summary>
    public override readonly int GetHashCode() => RawHash(_x, _y, _z);

    /// <summary>The components as single-precision numbers, "(x,y,z)".</summary>
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0},{1},{2})", x.ToFloat(), y.ToFloat(), z.ToFloat());

    internal static int RawHash(int x, int y, int z) => unchecked((x * 73856093) ^ (y * 19349663) ^ (z * 83492791));

    private static int AbsRaw(int v) => v < 0 ? unchecked(-v) : v;
}
