using System.Runtime.CompilerServices;

namespace FixedPoint.Math;

/// <summary>
/// Deterministic maths over <see cref="LFloat"/> and plain integers: integer square roots, table trigonometry,
/// rounding, clamping and interpolation. Angles are radians as <see cref="LFloat"/>.
/// </summary>
public static partial class LMath
{
    /// <summary>π/2 rounded to 0.001 (raw 1571).</summary>
    public static readonly LFloat PIHalf = new(true, 1571);

    /// <summary>π rounded to 0.001 (raw 3142).</summary>
    public static readonly LFloat PI = new(true, 3142);

    /// <summary>2π rounded to 0.001 (raw 6283).</summary>
    public static readonly LFloat PI2 = new(true, 6283);

    /// <summary>Degrees per radian: 180000000 / raw <see cref="PI"/>, truncated (raw 57288).</summary>
    public static readonly LFloat Rad2Deg = new(true, 180000000L / 3142);

    /// <summary>
    /// Radians per degree: raw <see cref="PI"/> / 180, truncated (raw 17, where π/180 is 0.01745), so angles
    /// converted through it come out about 2.6 % small.
    /// </summary>
    public static readonly LFloat Deg2Rad = new(true, 3142 / 180);

    /// <summary>Returns <see cref="PI"/>.</summary>
    public static LFloat Pi => PI;

    // ---- Square roots ----

    /// <summary>Returns the largest r with r² ≤ <paramref name="a"/>.</summary>
    /// <param name="a">The operand.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Sqrt32(uint a)
    {
        // A 32-bit operand is exact as a double, and the correctly rounded root of a non-square a lies more
        // than 1/(2·65536) below the next integer, far beyond a double's error there: truncation is the floor
        // root, the same on every IEEE 754 machine.
        return (uint)System.Math.Sqrt(a);
    }

    /// <summary>Returns the largest r with r² ≤ <paramref name="a"/>.</summary>
    /// <param name="a">The operand.</param>
    public static ulong Sqrt64(ulong a)
    {
        // The operand rounds on its way to a double, so the truncated root may be one off either way (and
        // 2^32 for operands near 2^64); one step down or up makes it the floor root exactly.
        var root = System.Math.Min((ulong)System.Math.Sqrt(a), uint.MaxValue);
        if (root * root > a)
        {
            return root - 1;
        }

        return root < uint.MaxValue && (root + 1) * (root + 1) <= a ? root + 1 : root;
    }

    /// <summary>Returns the integer square root of <paramref name="a"/>, or 0 when it is not positive.</summary>
    /// <param name="a">The operand.</param>
    public static int Sqrt(int a) => a <= 0 ? 0 : (int)Sqrt32((uint)a);

    /// <summary>
    /// Returns the low 32 bits of the integer square root of <paramref name="a"/>, or 0 when it is not positive.
    /// Roots of 2^31 or more (for <paramref name="a"/> ≥ 2^62) come out negative.
    /// </summary>
    /// <param name="a">The operand.</param>
    public static int Sqrt(long a)
    {
        if (a <= 0)
        {
            return 0;
        }

        return a <= MaxExactRootOperand ? ExactRoot(a) : unchecked((int)Sqrt64((ulong)a));
    }

    /// <summary>Returns the square root of <paramref name="a"/>, or zero when it is not positive.</summary>
    /// <param name="a">The operand.</param>
    public static LFloat Sqrt(LFloat a) => a._val <= 0 ? LFloat.zero : new LFloat(true, ExactRoot((long)a._val * LFloat.Precision));

    /// <summary>
    /// The largest operand below which the truncated double root is the floor root with no correction: the
    /// operand is exact as a double, and a root r below 2^25.5 is off by far less than the 1/(2r + 2) that
    /// separates the root of a non-square from the next integer.
    /// </summary>
    private const long MaxExactRootOperand = 1L << 51;

    /// <summary>The floor root of 0 ≤ <paramref name="a"/> ≤ <see cref="MaxExactRootOperand"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ExactRoot(long a) => (int)System.Math.Sqrt(a);

    /// <summary>Returns <paramref name="a"/> squared through a 64-bit product, truncated.</summary>
    /// <param name="a">The operand.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LFloat Sqr(LFloat a) => a * a;

    // ---- Trigonometry ----

    /// <summary>Returns the sine of an angle in radians, from the table.</summary>
    /// <param name="radians">The angle.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LFloat Sin(LFloat radians) => new(true, LUTSinCos.sin_table[LUTSinCos.getIndex(radians)] / 10);

    /// <summary>Returns the cosine of an angle in radians, from the table.</summary>
    /// <param name="radians">The angle.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LFloat Cos(LFloat radians) => new(true, LUTSinCos.cos_table[LUTSinCos.getIndex(radians)] / 10);

    /// <summary>Returns the sine and the cosine of an angle in radians, both from one table index.</summary>
    /// <param name="s">Receives the sine.</param>
    /// <param name="c">Receives the cosine.</param>
    /// <param name="radians">The angle.</param>
    public static void SinCos(ref LFloat s, ref LFloat c, LFloat radians)
    {
        var index = LUTSinCos.getIndex(radians);
        s = new LFloat(true, LUTSinCos.sin_table[index] / 10);
        c = new LFloat(true, LUTSinCos.cos_table[index] / 10);
    }

    /// <summary>
    /// Returns the angle of the point (<paramref name="x"/>, <paramref name="y"/>) in radians, from -π to π;
    /// only the ratio of the coordinates matters.
    /// </summary>
    /// <param name="y">The vertical coordinate.</param>
    /// <param name="x">The horizontal coordinate.</param>
    public static LFloat Atan2(int y, int x)
    {
        if (x == 0)
        {
            return y > 0 ? PIHalf : y < 0 ? -PIHalf : LFloat.zero;
        }

        if (y == 0)
        {
            return x > 0 ? LFloat.zero : PI;
        }

        // Magnitudes as unsigned numbers: exact even for int.MinValue, which keeps the lookup in the table.
        var absX = x < 0 ? unchecked((uint)-x) : (uint)x;
        var absY = y < 0 ? unchecked((uint)-y) : (uint)y;
        var max = absX < absY ? absY : absX;

        const int Last = 127; // DIM - 1
        var xi = (int)((ulong)Last * absX / max);
        var yi = (int)((ulong)Last * absY / max);
        var v = LUTAtan2.table[(Last + 1) * yi + xi];

        var sign = y > 0 ? 1 : -1;
        return new LFloat(true, x > 0 ? sign * v / 10 : sign * (31416 - v) / 10);
    }

    /// <summary>Returns the angle of the point (<paramref name="x"/>, <paramref name="y"/>) in radians.</summary>
    /// <param name="y">The vertical coordinate.</param>
    /// <param name="x">The horizontal coordinate.</param>
    public static LFloat Atan2(LFloat y, LFloat x) => Atan2(y._val, x._val);

    /// <summary>Returns the arc cosine in radians; arguments beyond ±1 give the end values.</summary>
    /// <param name="val">The cosine.</param>
    public static LFloat Acos(LFloat val) => new(true, LUTAcos.table[InverseTrigIndex(val)] / 10);

    /// <summary>Returns the arc sine in radians; arguments beyond ±1 give the end values.</summary>
    /// <param name="val">The sine.</param>
    public static LFloat Asin(LFloat val) => new(true, LUTAsin.table[InverseTrigIndex(val)] / 10);

    /// <summary>Maps -1..1 onto 0..1024 in steps of 1/512, quantised toward zero and clamped.</summary>
    private static int InverseTrigIndex(LFloat val)
    {
        const int HalfCount = 512;
        const int Count = 1024;
        var index = unchecked(HalfCount + (int)((long)val._val * HalfCount / LFloat.Precision));
        return index < 0 ? 0 : index > Count ? Count : index;
    }

    // ---- Clamping, sign, rounding ----

    /// <summary>Returns <paramref name="min"/> below it, else <paramref name="max"/> above it, else the value.</summary>
    /// <param name="value">The value.</param>
    /// <param name="min">The lower bound, tested first.</param>
    /// <param name="max">The upper bound.</param>
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    /// <summary>Returns <paramref name="min"/> below it, else <paramref name="max"/> above it, else the value.</summary>
    /// <param name="a">The value.</param>
    /// <param name="min">The lower bound, tested first.</param>
    /// <param name="max">The upper bound.</param>
    public static long Clamp(long a, long min, long max) => a < min ? min : a > max ? max : a;

    /// <summary>Returns <paramref name="min"/> below it, else <paramref name="max"/> above it, else the value.</summary>
    /// <param name="a">The value.</param>
    /// <param name="min">The lower bound, tested first.</param>
    /// <param name="max">The upper bound.</param>
    public static LFloat Clamp(LFloat a, LFloat min, LFloat max) => a._val < min._val ? min : a._val > max._val ? max : a;

    /// <summary>Clamps to the range zero to one.</summary>
    /// <param name="a">The value.</param>
    public static LFloat Clamp01(LFloat a) => a._val < 0 ? LFloat.zero : a._val > LFloat.Precision ? LFloat.one : a;

    /// <summary>Returns whether both values are non-zero with the same sign.</summary>
    /// <param name="a">The first value.</param>
    /// <param name="b">The second value.</param>
    public static bool SameSign(LFloat a, LFloat b) => (long)a._val * b._val > 0;

    /// <summary>Returns the magnitude, wrapping (<see cref="int.MinValue"/> stays itself).</summary>
    /// <param name="val">The value.</param>
    public static int Abs(int val) => val < 0 ? unchecked(-val) : val;

    /// <summary>Returns the magnitude, wrapping (<see cref="long.MinValue"/> stays itself).</summary>
    /// <param name="val">The value.</param>
    public static long Abs(long val) => val < 0 ? unchecked(-val) : val;

    /// <summary>Returns the magnitude, wrapping (<see cref="LFloat.MinValue"/> stays itself).</summary>
    /// <param name="val">The value.</param>
    public static LFloat Abs(LFloat val) => val._val < 0 ? new LFloat(true, unchecked(-val._val)) : val;

    /// <summary>Returns -1, 0 or 1 by the sign of the value.</summary>
    /// <param name="val">The value.</param>
    public static int Sign(LFloat val) => val._val < 0 ? -1 : val._val > 0 ? 1 : 0;

    /// <summary>Rounds to the nearest whole number, halves toward zero (2.5 gives 2, -2.5 gives -2).</summary>
    /// <param name="val">The value.</param>
    public static LFloat Round(LFloat val)
    {
        unchecked
        {
            var raw = val._val;
            if (raw > 0)
            {
                var fraction = raw % LFloat.Precision;
                var whole = raw - fraction;
                return new LFloat(true, fraction <= LFloat.HalfPrecision ? whole : whole + LFloat.Precision);
            }

            // Like every result out of range, int.MinValue wraps here (to raw 2147483000).
            var n = -raw;
            var f = n % LFloat.Precision;
            var negWhole = -(n - f);
            return new LFloat(true, f <= LFloat.HalfPrecision ? negWhole : negWhole - LFloat.Precision);
        }
    }

    /// <summary>Returns the larger value (<paramref name="b"/> when they are equal).</summary>
    /// <param name="a">The first value.</param>
    /// <param name="b">The second value.</param>
    public static int Max(int a, int b) => a > b ? a : b;

    /// <summary>Returns the larger value (<paramref name="b"/> when they are equal).</summary>
    /// <param name="a">The first value.</param>
    /// <param name="b">The second value.</param>
    public static long Max(long a, long b) => a > b ? a : b;

    /// <summary>Returns the larger value (<paramref name="b"/> when they are equal).</summary>
    /// <param name="a">The first value.</param>
    /// <param name="b">The second value.</param>
    public static LFloat Max(LFloat a, LFloat b) => a._val > b._val ? a : b;

    /// <summary>Returns the smaller value (<paramref name="a"/> when they are equal).</summary>
    /// <param name="a">The first value.</param>
    /// <param name="b">The second value.</param>
    public static int Min(int a, int b) => a > b ? b : a;

    /// <summary>Returns the smaller value (<paramref name="a"/> when they are equal).</summary>
    /// <param name="a">The first value.</param>
    /// <param name="b">The second value.</param>
    public static long Min(long a, long b) => a > b ? b : a;

    /// <summary>Returns the smaller value (<paramref name="a"/> when they are equal).</summary>
    /// <param name="a">The first value.</param>
    /// <param name="b">The second value.</param>
    public static LFloat Min(LFloat a, LFloat b) => a._val > b._val ? b : a;

    /// <summary>Returns the smallest element, or 0 for an empty array.</summary>
    /// <param name="values">The elements.</param>
    public static int Min(params int[] values)
    {
        if (values.Length == 0)
        {
            return 0;
        }

        var min = values[0];
        for (var i = 1; i < values.Length; i++)
        {
            if (values[i] < min)
            {
                min = values[i];
            }
        }

        return min;
    }

    /// <summary>Returns the largest element, or 0 for an empty array.</summary>
    /// <param name="values">The elements.</param>
    public static int Max(params int[] values)
    {
        if (values.Length == 0)
        {
            return 0;
        }

        var max = values[0];
        for (var i = 1; i < values.Length; i++)
        {
            if (values[i] > max)
            {
                max = values[i];
            }
        }

        return max;
    }

    /// <summary>Returns the smallest element, or zero for an empty array.</summary>
    /// <param name="values">The elements.</param>
    public static LFloat Min(params LFloat[] values)
    {
        if (values.Length == 0)
        {
            return LFloat.zero;
        }

        var min = values[0];
        for (var i = 1; i < values.Length; i++)
        {
            if (values[i]._val < min._val)
            {
                min = values[i];
            }
        }

        return min;
    }

    /// <summary>Returns the largest element, or zero for an empty array.</summary>
    /// <param name="values">The elements.</param>
    public static LFloat Max(params LFloat[] values)
    {
        if (values.Length == 0)
        {
            return LFloat.zero;
        }

        var max = values[0];
        for (var i = 1; i < values.Length; i++)
        {
            if (values[i]._val > max._val)
            {
                max = values[i];
            }
        }

        return max;
    }

    /// <summary>Returns the largest whole number not above the value.</summary>
    /// <param name="a">The value.</param>
    public static int FloorToInt(LFloat a) => (a._val >= 0 ? a._val : unchecked(a._val - (LFloat.Precision - 1))) / LFloat.Precision;

    // ---- Conversions ----

    /// <summary>
    /// Converts a single-precision number: times 1000 in single precision, truncated toward zero straight to
    /// 32 bits. Out-of-range products give the nearer 32-bit bound; both infinities give
    /// <see cref="LFloat.MinValue"/>; not-a-number gives zero.
    /// </summary>
    /// <param name="a">The number.</param>
    public static LFloat ToLFloat(float a)
    {
        float product = a * LFloat.Precision;
        int raw;
        if (float.IsNaN(product))
        {
            raw = 0;
        }
        else if (float.IsInfinity(product))
        {
            raw = int.MinValue;
        }
        else if (product >= 2147483648f)
        {
            raw = int.MaxValue;
        }
        else if (product <= -2147483648f)
        {
            raw = int.MinValue;
        }
        else
        {
            raw = (int)product;
        }

        return new LFloat(true, raw);
    }

    /// <summary>Converts a whole number (raw <c>a * 1000</c>, wrapping).</summary>
    /// <param name="a">The number.</param>
    public static LFloat ToLFloat(int a) => new(true, unchecked(a * LFloat.Precision));

    /// <summary>Converts a whole number (the low 32 bits of <c>a * 1000</c>).</summary>
    /// <param name="a">The number.</param>
    public static LFloat ToLFloat(long a) => new(true, unchecked((int)(a * LFloat.Precision)));

    // ---- Interpolation ----

    /// <summary>
    /// Returns <c>a + (b - a) * f</c> through a 64-bit product, truncated and wrapping; <paramref name="f"/> is
    /// not clamped.
    /// </summary>
    /// <param name="a">The value at <paramref name="f"/> = 0.</param>
    /// <param name="b">The value at <paramref name="f"/> = 1.</param>
    /// <param name="f">The fraction.</param>
    public static LFloat Lerp(LFloat a, LFloat b, LFloat f)
    {
        return new LFloat(true, unchecked(a._val + (int)((long)f._val * unchecked(b._val - a._val) / LFloat.Precision)));
    }

    /// <summary>
    /// Returns where <paramref name="value"/> lies between <paramref name="a"/> and <paramref name="b"/>,
    /// clamped to zero to one; equal bounds give zero. <c>(value - a) * 1000</c> is formed in 32 bits, wrapping.
    /// </summary>
    /// <param name="a">The value that gives zero.</param>
    /// <param name="b">The value that gives one.</param>
    /// <param name="value">The value to place.</param>
    public static LFloat InverseLerp(LFloat a, LFloat b, LFloat value)
    {
        if (a._val == b._val)
        {
            return LFloat.zero;
        }

        // Both operands fit in 32 bits, so the 64-bit quotient cannot overflow.
        long numerator = unchecked((value._val - a._val) * LFloat.Precision);
        long denominator = unchecked(b._val - a._val);
        return Clamp01(new LFloat(true, unchecked((int)(numerator / denominator))));
    }

    // ---- Integer helpers ----

    /// <summary>Returns whether <c>x AND (x - 1)</c> is 0: true for powers of two, 0 and <see cref="int.MinValue"/>.</summary>
    /// <param name="x">The number.</param>
    public static bool IsPowerOfTwo(int x) => (x & unchecked(x - 1)) == 0;

    /// <summary>
    /// Returns the smallest power of two not below <paramref name="x"/>; 0 and negative numbers give 0, and
    /// numbers above 2^30 give <see cref="int.MinValue"/>.
    /// </summary>
    /// <param name="x">The number.</param>
    public static int CeilPowerOfTwo(int x)
    {
        unchecked
        {
            var v = x - 1;
            v |= v >> 1;
            v |= v >> 2;
            v |= v >> 4;
            v |= v >> 8;
            v |= v >> 16;
            return v + 1;
        }
    }
}
