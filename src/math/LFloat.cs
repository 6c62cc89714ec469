using System.Globalization;
using System.Runtime.CompilerServices;

namespace FixedPoint.Math;

/// <summary>
/// A deterministic fixed-point number with three decimal places, held as one signed 32-bit raw value equal to
/// the value times 1000.
/// </summary>
/// <remarks>
/// Every operation is integer arithmetic of a fixed width, so the same inputs give the same raw bits on every
/// machine. Sums, differences, negations and products wrap in two's complement; divisions truncate toward zero;
/// a division by zero gives zero and nothing throws. Floating point appears only in the conversions to and from
/// <see cref="float"/> and <see cref="double"/> and in the text form.
/// </remarks>
public readonly struct LFloat : IEquatable<LFloat>, IComparable<LFloat>
{
    /// <summary>Raw units per 1.0.</summary>
    public const int Precision = 1000;

    /// <summary>Raw units per 0.5.</summary>
    public const int HalfPrecision = 500;

    /// <summary>The value of one raw unit as a single-precision number.</summary>
    public const float PrecisionFactor = 0.001f;

    /// <summary>Zero (raw 0).</summary>
    public static readonly LFloat zero = new(true, 0);

    /// <summary>One (raw 1000).</summary>
    public static readonly LFloat one = new(true, Precision);

    /// <summary>Minus one (raw -1000).</summary>
    public static readonly LFloat negOne = new(true, -Precision);

    /// <summary>One half (raw 500).</summary>
    public static readonly LFloat half = new(true, HalfPrecision);

    /// <summary>The largest value (raw 2147483647).</summary>
    public static readonly LFloat FLT_MAX = new(true, int.MaxValue);

    /// <summary>The most negative value (raw -2147483648), not the smallest positive one.</summary>
    public static readonly LFloat FLT_MIN = new(true, int.MinValue);

    /// <summary>The smallest positive value, 0.001 (raw 1).</summary>
    public static readonly LFloat EPSILON = new(true, 1);

    /// <summary>The smallest positive value, 0.001 (raw 1).</summary>
    public static readonly LFloat INTERVAL_EPSI_LON = new(true, 1);

    /// <summary>The largest value (raw 2147483647).</summary>
    public static readonly LFloat MaxValue = new(true, int.MaxValue);

    /// <summary>The most negative value (raw -2147483648).</summary>
    public static readonly LFloat MinValue = new(true, int.MinValue);

    /// <summary>The raw value: the number times 1000.</summary>
    public readonly int _val;

    /// <summary>Makes a number from its raw value.</summary>
    /// <param name="isUseRawVal">Only selects this overload; its value is ignored.</param>
    /// <param name="rawVal">The raw value, stored unchanged.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LFloat(bool isUseRawVal, int rawVal)
    {
        _val = rawVal;
    }

    /// <summary>Makes a number from the low 32 bits of a 64-bit raw value.</summary>
    /// <param name="isUseRawVal">Only selects this overload; its value is ignored.</param>
    /// <param name="rawVal">The raw value; its low 32 bits are stored.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LFloat(bool isUseRawVal, long rawVal)
    {
        _val = unchecked((int)rawVal);
    }

    /// <summary>Makes the whole number <paramref name="val"/> (raw <c>val * 1000</c>, wrapping).</summary>
    /// <param name="val">The whole number.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LFloat(int val)
    {
        _val = unchecked(val * Precision);
    }

    /// <summary>Makes the whole number <paramref name="val"/> (the low 32 bits of <c>val * 1000</c>).</summary>
    /// <param name="val">The whole number.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LFloat(long val)
    {
        _val = unchecked((int)(val * Precision));
    }

    // ---- LFloat with LFloat ----

    /// <summary>Adds two numbers, wrapping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LFloat operator +(LFloat a, LFloat b) => new(true, unchecked(a._val + b._val));

    /// <summary>Subtracts two numbers, wrapping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LFloat operator -(LFloat a, LFloat b) => new(true, unchecked(a._val - b._val));

    /// <summary>Multiplies two numbers through a 64-bit product, truncating toward zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LFloat operator *(LFloat a, LFloat b) => new(true, unchecked((int)((long)a._val * b._val / Precision)));

    /// <summary>
    /// Divides two numbers: the dividend's raw value times 1000 is formed in 32 bits (wrapping), then divided in
    /// 64 bits, truncating toward zero. A divisor of zero gives zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LFloat operator /(LFloat a, LFloat b)
    {
        // Both operands of the 64-bit division fit in 32 bits, so its narrowed quotient equals the 32-bit
        // quotient (with int.MinValue / -1 giving int.MinValue); the 32-bit division is the faster one.
        return new LFloat(true, Div32(unchecked(a._val * Precision), b._val));
    }

    /// <summary>Negates a number, wrapping (<see cref="MinValue"/> stays itself).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LFloat operator -(LFloat a) => new(true, unchecked(-a._val));

    /// <summary>Compares raw values.</summary>
    public static bool operator <(LFloat a, LFloat b) => a._val < b._val;

    /// <summary>Compares raw values.</summary>
    public static bool operator >(LFloat a, LFloat b) => a._val > b._val;

    /// <summary>Compares raw values.</summary>
    public static bool operator <=(LFloat a, LFloat b) => a._val <= b._val;

    /// <summary>Compares raw values.</summary>
    public static bool operator >=(LFloat a, LFloat b) => a._val >= b._val;

    /// <summary>Compares raw values.</summary>
    public static bool operator ==(LFloat a, LFloat b) => a._val == b._val;

    /// <summary>Compares raw values.</summary>
    public static bool operator !=(LFloat a, LFloat b) => a._val != b._val;

    // ---- LFloat with a whole number n (n stands for n * 1000 raw) ----

    /// <summary>Adds the whole number <paramref name="n"/>, wrapping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LFloat operator +(LFloat a, int n) => new(true, unchecked(a._val + n * Precision));

    /// <summary>Subtracts the whole number <paramref name="n"/>, wrapping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LFloat operator -(LFloat a, int n) => new(true, unchecked(a._val - n * Precision));

    /// <summary>Multiplies the raw value by <paramref name="n"/>, wrapping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LFloat operator *(LFloat a, int n) => new(true, unchecked(a._val * n));

    /// <summary>
    /// Divides the raw value by <paramref name="n"/>, truncating toward zero; zero gives zero and
    /// <see cref="MinValue"/> divided by -1 gives <see cref="MinValue"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LFloat operator /(LFloat a, int n) => new(true, Div32(a._val, n));

    /// <summary>Adds a number to the whole number <paramref name="n"/>, wrapping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LFloat operator +(int n, LFloat a) => new(true, unchecked(n * Precision + a._val));

    /// <summary>Subtracts a number from the whole number <paramref name="n"/>, wrapping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LFloat operator -(int n, LFloat a) => new(true, unchecked(n * Precision - a._val));

    /// <summary>Multiplies the raw value by <paramref name="n"/>, wrapping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LFloat operator *(int n, LFloat a) => new(true, unchecked(n * a._val));

    /// <summary>
    /// Divides the whole number <paramref name="n"/> by a number: <c>n * 1000000</c> is formed in 32 bits
    /// (wrapping), then divided in 64 bits, truncating toward zero. A divisor of zero gives zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LFloat operator /(int n, LFloat a)
    {
        // As for LFloat / LFloat, the 32-bit division gives the narrowed 64-bit quotient.
        return new LFloat(true, Div32(unchecked(n * (Precision * Precision)), a._val));
    }

    /// <summary>Compares the raw value with <c>n * 1000</c> (wrapping).</summary>
    public static bool operator <(LFloat a, int n) => a._val < unchecked(n * Precision);

    /// <summary>Compares the raw value with <c>n * 1000</c> (wrapping).</summary>
    public static bool operator >(LFloat a, int n) => a._val > unchecked(n * Precision);

    /// <summary>Compares the raw value with <c>n * 1000</c> (wrapping).</summary>
    public static bool operator <=(LFloat a, int n) => a._val <= unchecked(n * Precision);

    /// <summary>Compares the raw value with <c>n * 1000</c> (wrapping).</summary>
    public static bool operator >=(LFloat a, int n) => a._val >= unchecked(n * Precision);

    /// <summary>Compares the raw value with <c>n * 1000</c> (wrapping).</summary>
    public static bool operator ==(LFloat a, int n) => a._val == unchecked(n * Precision);

    /// <summary>Compares the raw value with <c>n * 1000</c> (wrapping).</summary>
    public static bool operator !=(LFloat a, int n) => a._val != unchecked(n * Precision);

    /// <summary>Compares <c>n * 1000</c> (wrapping) with the raw value.</summary>
    public static bool operator <(int n, LFloat a) => unchecked(n * Precision) < a._val;

    /// <summary>Compares <c>n * 1000</c> (wrapping) with the raw value.</summary>
    public static bool operator >(int n, LFloat a) => unchecked(n * Precision) > a._val;

    /// <summary>Compares <c>n * 1000</c> (wrapping) with the raw value.</summary>
    public static bool operator <=(int n, LFloat a) => unchecked(n * Precision) <= a._val;

    /// <summary>Compares <c>n * 1000</c> (wrapping) with the raw value.</summary>
    public static bool operator >=(int n, LFloat a) => unchecked(n * Precision) >= a._val;

    /// <summary>Compares <c>n * 1000</c> (wrapping) with the raw value.</summary>
    public static bool operator ==(int n, LFloat a) => unchecked(n * Precision) == a._val;

    /// <summary>Compares <c>n * 1000</c> (wrapping) with the raw value.</summary>
    public static bool operator !=(int n, LFloat a) => unchecked(n * Precision) != a._val;

    // ---- Conversions ----

    /// <summary>Converts a whole number (raw <c>v * 1000</c>).</summary>
    public static implicit operator LFloat(short v) => new(true, v * Precision);

    /// <summary>Converts to a whole number: raw / 1000 truncated, then its low 16 bits.</summary>
    public static explicit operator short(LFloat v) => unchecked((short)(v._val / Precision));

    /// <summary>Converts a whole number (raw <c>v * 1000</c>, wrapping).</summary>
    public static implicit operator LFloat(int v) => new(true, unchecked(v * Precision));

    /// <summary>Converts to a whole number: raw / 1000, truncated toward zero.</summary>
    public static implicit operator int(LFloat v) => v._val / Precision;

    /// <summary>Converts a whole number (the low 32 bits of <c>v * 1000</c>).</summary>
    public static explicit operator LFloat(long v) => new(true, unchecked((int)(v * Precision)));

    /// <summary>Converts to a whole number: raw / 1000, truncated toward zero.</summary>
    public static implicit operator long(LFloat v) => v._val / Precision;

    /// <summary>
    /// Converts a single-precision number: times 1000 in single precision, truncated toward zero to 64 bits,
    /// then its low 32 bits. Not-a-number and infinities give zero.
    /// </summary>
    public static explicit operator LFloat(float v) => new(true, FloatToRaw(v));

    /// <summary>Converts to single precision: raw times <see cref="PrecisionFactor"/>.</summary>
    public static explicit operator float(LFloat v) => RawToFloat(v._val);

    /// <summary>
    /// Converts a double-precision number: times 1000 in double precision, truncated toward zero to 64 bits,
    /// then its low 32 bits. Not-a-number and infinities give zero.
    /// </summary>
    public static explicit operator LFloat(double v) => new(true, DoubleToRaw(v));

    /// <summary>Converts to double precision: raw times 0.001.</summary>
    public static explicit operator double(LFloat v) => v._val * 0.001;

    // ---- Methods ----

    /// <summary>Returns raw / 1000, truncated toward zero.</summary>
    public int ToInt() => _val / Precision;

    /// <summary>Returns raw / 1000, truncated toward zero, as a 64-bit number.</summary>
    public long ToLong() => _val / Precision;

    /// <summary>Returns the value as a single-precision number.</summary>
    public float ToFloat() => RawToFloat(_val);

    /// <summary>Returns the value as a double-precision number.</summary>
    public double ToDouble() => _val * 0.001;

    /// <summary>Returns the largest whole number not above the value.</summary>
    public int Floor()
    {
        var quotient = _val / Precision;
        return _val < 0 && _val % Precision != 0 ? quotient - 1 : quotient;
    }

    /// <summary>Returns the smallest whole number not below the value.</summary>
    public int Ceil()
    {
        var quotient = _val / Precision;
        return _val > 0 && _val % Precision != 0 ? quotient + 1 : quotient;
    }

    /// <summary>Returns whether <paramref name="obj"/> is an <see cref="LFloat"/> with the same raw value.</summary>
    public override bool Equals(object? obj) => obj is LFloat other && other._val == _val;

    /// <summary>Returns the raw value.</summary>
    public override int GetHashCode() => _val;

    /// <summary>Returns the text form of <see cref="ToFloat"/>, in the invariant culture.</summary>
    public override string ToString() => ToFloat().ToString(CultureInfo.InvariantCulture);

    /// <summary>Returns whether the raw values are equal.</summary>
    public bool Equals(LFloat other) => _val == other._val;

    /// <summary>Returns -1, 0 or 1 by signed comparison of the raw values.</summary>
    public int CompareTo(LFloat other) => _val < other._val ? -1 : _val > other._val ? 1 : 0;

    // ---- Helpers ----

    /// <summary>Truncating 32-bit division where zero gives zero and <c>int.MinValue / -1</c> gives itself.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Div32(int dividend, int divisor)
    {
        if (divisor == 0)
        {
            return 0;
        }

        return divisor == -1 ? unchecked(-dividend) : dividend / divisor;
    }

    // Single-precision product: the runtime evaluates float arithmetic in single precision on every platform.
    private static float RawToFloat(int raw) => raw * PrecisionFactor;

    private static int FloatToRaw(float v)
    {
        float product = v * Precision;
        return TruncateToRaw(product);
    }

    private static int DoubleToRaw(double v) => TruncateToRaw(v * Precision);

    /// <summary>
    /// Truncates toward zero to 64 bits and keeps the low 32. Out-of-range products are decided here rather than
    /// by the runtime's conversion, whose behaviour differs between platforms and versions.
    /// </summary>
    private static int TruncateToRaw(double product)
    {
        const double TwoPow63 = 9223372036854775808.0;
        if (!double.IsFinite(product))
        {
            return 0;
        }

        if (product >= TwoPow63)
        {
            return -1; // low 32 bits of long.MaxValue
        }

        if (product < -TwoPow63)
        {
            return 0; // low 32 bits of long.MinValue
        }

        return unchecked((int)(long)product);
    }
}
