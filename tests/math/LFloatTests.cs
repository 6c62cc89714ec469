/*
 * Pins the exact raw bits that LFloat gives for construction, arithmetic, comparison, rounding,
 * conversion and text. An LFloat holds an int count of thousandths in _val, so raw 1500 means 1.5.
 * The tests mostly build operands from raw values through R and compare _val exactly, with no
 * tolerance, because a single differing bit would make lockstep-style results diverge. Overflow
 * wraps to 32 bits, quotients truncate toward zero and a zero divisor gives 0, so many rows sit
 * just inside and just outside those limits.
 */
using FixedPoint.Math;

namespace Quillon.Math.Tests;

public class LFloatTests
{
    /// <summary>
    /// Raw bounds, not whole numbers: Max as an LFloat is 2147483.647. They must stay const because
    /// the InlineData attributes use them.
    /// </summary>
    private const int Min = int.MinValue;
    private const int Max = int.MaxValue;

    /// <summary>
    /// The order is part of the data: entry i of both expected arrays in Divide_OnEdgeOperands
    /// belongs to entry i here, so an insertion or a swap means editing every row. 2147483 is the
    /// largest raw value that can be multiplied by 1000 without wrapping; 2147484 and -2147484 are
    /// the first ones past the limit on each side.
    /// </summary>
    private static readonly int[] s_edgeDivisors = [0, 1, -1, 2, -2, 999, 1000, -1000, 2147483, -2147484, 2147484, Max, Min, Max - 1, Min + 1, 268435456, 33554432];

    /// <summary>
    /// The bool overload stores the int untouched, so R(5) is 0.005, while new LFloat(5) is 5 with
    /// raw 5000.
    /// </summary>
    private static LFloat R(int raw) => new(true, raw);

    /// <summary>
    /// FLT_MIN is the most negative value, unlike float.Epsilon-style minimums, and EPSILON is one
    /// raw step, 0.001. PrecisionFactor is a float rather than an LFloat, so it is compared
    /// directly.
    /// </summary>
    [Fact]
    public void Statics_HaveTheirRawValues()
    {
        Assert.Equal(0, LFloat.zero._val);
        Assert.Equal(1000, LFloat.one._val);
        Assert.Equal(-1000, LFloat.negOne._val);
        Assert.Equal(500, LFloat.half._val);
        Assert.Equal(Max, LFloat.FLT_MAX._val);
        Assert.Equal(Min, LFloat.FLT_MIN._val);
        Assert.Equal(1, LFloat.EPSILON._val);
        Assert.Equal(1, LFloat.INTERVAL_EPSI_LON._val);
        Assert.Equal(Max, LFloat.MaxValue._val);
        Assert.Equal(Min, LFloat.MinValue._val);
        Assert.Equal(0, default(LFloat)._val);
        Assert.Equal(0.001f, LFloat.PrecisionFactor);
    }

    /// <summary>
    /// The flag only selects the overload; both values store the same raw number.
    /// </summary>
    [Theory]
    [InlineData(true, 123, 123)]
    [InlineData(false, 123, 123)]
    [InlineData(false, Min, Min)]
    public void Constructor_Raw32_StoresRawWhateverTheFlag(bool flag, int raw, int expected)
    {
        Assert.Equal(expected, new LFloat(flag, raw)._val);
    }

    /// <summary>
    /// 4294967297 is 2^32 + 1, so its low 32 bits are 1. 0x1_8000_0000 loses its top bit and leaves
    /// 0x8000_0000, which is Min.
    /// </summary>
    [Theory]
    [InlineData(true, 4294967297L, 1)]
    [InlineData(false, -1L, -1)]
    [InlineData(false, 0x1_8000_0000L, Min)]
    public void Constructor_Raw64_KeepsLow32Bits(bool flag, long raw, int expected)
    {
        Assert.Equal(expected, new LFloat(flag, raw)._val);
    }

    /// <summary>
    /// 2147484 * 1000 is 2147484000, past int.MaxValue; subtracting 2^32 gives -2147483296. The
    /// cast to long picks the 64-bit overload, which has to agree with the 32-bit one.
    /// </summary>
    [Theory]
    [InlineData(5, 5000)]
    [InlineData(-2147, -2147000)]
    [InlineData(2147484, -2147483296)]
    public void Constructor_WholeNumber_Wraps(int val, int expected)
    {
        Assert.Equal(expected, new LFloat(val)._val);
        Assert.Equal(expected, new LFloat((long)val)._val);
    }

    /// <summary>
    /// 5000000000 * 1000 is 5000000000000, and its remainder modulo 2^32 is 658067456. Both 2^32
    /// and long.MinValue have only zeros in the low 32 bits of their product, hence 0.
    /// </summary>
    [Theory]
    [InlineData(5_000_000_000L, 658067456)]
    [InlineData(2147484L, -2147483296)]
    [InlineData(-1L, -1000)]
    [InlineData(0x1_0000_0000L, 0)]
    [InlineData(long.MinValue, 0)]
    public void Whole64_KeepsLow32BitsOfProduct(long val, int expected)
    {
        Assert.Equal(expected, new LFloat(val)._val);
        Assert.Equal(expected, ((LFloat)val)._val);
    }

    /// <summary>
    /// Each row also runs as a subtraction of -b, so addition and subtraction have to wrap in the
    /// same way.
    /// </summary>
    [Theory]
    [InlineData(1500, 2500, 4000)]
    [InlineData(Max, 1, Min)]
    [InlineData(Min, -1, Max)]
    public void Add_Wraps(int a, int b, int expected)
    {
        Assert.Equal(expected, (R(a) + R(b))._val);
        Assert.Equal(expected, (R(a) - R(-b))._val);
    }

    /// <summary>
    /// The product is formed in 64 bits, divided by 1000 and only then narrowed. Truncation is
    /// toward zero: -1 * 999 is -999, which becomes 0 and not -1. Min * -1000 / 1000 is 2^31, which
    /// narrows back to Min.
    /// </summary>
    [Theory]
    [InlineData(500, 500, 250)]
    [InlineData(-1, 999, 0)]
    [InlineData(-1500, 1500, -2250)]
    [InlineData(-1001, 999, -999)]
    [InlineData(Max, Max, -760209212)] // the 64-bit quotient narrowed
    [InlineData(Min, Min, -755914245)]
    [InlineData(Min, -1000, Min)]
    public void Multiply_Truncates64BitProduct(int a, int b, int expected)
    {
        Assert.Equal(expected, (R(a) * R(b))._val);
    }

    /// <summary>
    /// Unlike multiplication, the dividend a * 1000 is kept to 32 bits before the division. For
    /// 2148000 it is 2148000000, which wraps to -2146967296, and dividing by 1000 gives -2146967. A
    /// zero divisor returns 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(1000, 3000, 333)]
    [InlineData(-1000, 3000, -333)]
    [InlineData(2148000, 1000, -2146967)] // the dividend wraps before dividing
    [InlineData(2147000, 1000, 2147000)]
    [InlineData(12345, 0, 0)]
    [InlineData(Min, 0, 0)]
    [InlineData(Min, -1, 0)] // Min * 1000 wraps to 0
    [InlineData(-2147483, -1, 2147483000)]
    [InlineData(1, Min, 0)]
    public void Divide_WrapsDividendThenTruncates(int a, int b, int expected)
    {
        Assert.Equal(expected, (R(a) / R(b))._val);
    }

    // Each row: a, then raw (R(a) / R(b)) and raw (a / R(b)) for every b of s_edgeDivisors in order.
    // 268435456 * 1000 and 33554432 * 1000000 wrap to int.MinValue, which is then divided by -1.
    [Theory]
    [InlineData(0,
        new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 },
        new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(1,
        new[] { 0, 1000, -1000, 500, -500, 1, 1, -1, 0, 0, 0, 0, 0, 0, 0, 0, 0 },
        new[] { 0, 1000000, -1000000, 500000, -500000, 1001, 1000, -1000, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(-1,
        new[] { 0, -1000, 1000, -500, 500, -1, -1, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0 },
        new[] { 0, -1000000, 1000000, -500000, 500000, -1001, -1000, 1000, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(2,
        new[] { 0, 2000, -2000, 1000, -1000, 2, 2, -2, 0, 0, 0, 0, 0, 0, 0, 0, 0 },
        new[] { 0, 2000000, -2000000, 1000000, -1000000, 2002, 2000, -2000, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(-2,
        new[] { 0, -2000, 2000, -1000, 1000, -2, -2, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0 },
        new[] { 0, -2000000, 2000000, -1000000, 1000000, -2002, -2000, 2000, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(999,
        new[] { 0, 999000, -999000, 499500, -499500, 1000, 999, -999, 0, 0, 0, 0, 0, 0, 0, 0, 0 },
        new[] { 0, 999000000, -999000000, 499500000, -499500000, 1000000, 999000, -999000, 465, -465, 465, 0, 0, 0, 0, 3, 29 })]
    [InlineData(1000,
        new[] { 0, 1000000, -1000000, 500000, -500000, 1001, 1000, -1000, 0, 0, 0, 0, 0, 0, 0, 0, 0 },
        new[] { 0, 1000000000, -1000000000, 500000000, -500000000, 1001001, 1000000, -1000000, 465, -465, 465, 0, 0, 0, 0, 3, 29 })]
    [InlineData(-1000,
        new[] { 0, -1000000, 1000000, -500000, 500000, -1001, -1000, 1000, 0, 0, 0, 0, 0, 0, 0, 0, 0 },
        new[] { 0, -1000000000, 1000000000, -500000000, 500000000, -1001001, -1000000, 1000000, -465, 465, -465, 0, 0, 0, 0, -3, -29 })]
    [InlineData(2147483,
        new[] { 0, 2147483000, -2147483000, 1073741500, -1073741500, 2149632, 2147483, -2147483, 1000, -999, 999, 0, 0, 0, 0, 7, 63 },
        new[] { 0, -648000, 648000, -324000, 324000, -648, -648, 648, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(-2147484,
        new[] { 0, 2147483296, -2147483296, 1073741648, -1073741648, 2149632, 2147483, -2147483, 1000, -999, 999, 0, 0, 0, 0, 7, 63 },
        new[] { 0, -352000, 352000, -176000, 176000, -352, -352, 352, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(2147484,
        new[] { 0, -2147483296, 2147483296, -1073741648, 1073741648, -2149632, -2147483, 2147483, -1000, 999, -999, 0, 0, 0, 0, -7, -63 },
        new[] { 0, 352000, -352000, 176000, -176000, 352, 352, -352, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(Max,
        new[] { 0, -1000, 1000, -500, 500, -1, -1, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0 },
        new[] { 0, -1000000, 1000000, -500000, 500000, -1001, -1000, 1000, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(Min,
        new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 },
        new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(Max - 1,
        new[] { 0, -2000, 2000, -1000, 1000, -2, -2, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0 },
        new[] { 0, -2000000, 2000000, -1000000, 1000000, -2002, -2000, 2000, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(Min + 1,
        new[] { 0, 1000, -1000, 500, -500, 1, 1, -1, 0, 0, 0, 0, 0, 0, 0, 0, 0 },
        new[] { 0, 1000000, -1000000, 500000, -500000, 1001, 1000, -1000, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(268435456,
        new[] { 0, Min, Min, -1073741824, 1073741824, -2149633, -2147483, 2147483, -1000, 999, -999, -1, 1, -1, 1, -8, -64 },
        new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(33554432,
        new[] { 0, -805306368, 805306368, -402653184, 402653184, -806112, -805306, 805306, -375, 374, -374, 0, 0, 0, 0, -3, -24 },
        new[] { 0, Min, Min, -1073741824, 1073741824, -2149633, -2147483, 2147483, -1000, 999, -999, -1, 1, -1, 1, -8, -64 })]
    public void Divide_OnEdgeOperands(int a, int[] quotients, int[] wholeQuotients)
    {
        // Expected value is a * 1000, wrapped, divided by the raw divisor. Where the dividend
        // wraps to Min and the divisor is -1, the result is Min, although a plain int division may
        // throw there.
        Assert.Equal(quotients, s_edgeDivisors.Select(b => (R(a) / R(b))._val));
        // Here a is a whole number, so it is scaled twice and the dividend is a * 1000000,
        // wrapped. For 2147483 that leaves -648000, and the divisor 1000 gives -648.
        Assert.Equal(wholeQuotients, s_edgeDivisors.Select(b => (a / R(b))._val));
    }

    /// <summary>
    /// Min has no positive counterpart in 32 bits, so negating it returns Min itself.
    /// </summary>
    [Theory]
    [InlineData(5, -5)]
    [InlineData(Min, Min)]
    [InlineData(Max, -Max)]
    public void Negate_Wraps(int a, int expected)
    {
        Assert.Equal(expected, (-R(a))._val);
    }

    /// <summary>
    /// An int operand on either side stands for that many whole units, not for a raw value: with a
    /// at raw 5000, a + 2 is 7000. The mirrored forms are checked separately because operand order
    /// matters for subtraction and comparison.
    /// </summary>
    [Fact]
    public void Operators_WithWholeNumber()
    {
        LFloat a = 5;
        Assert.Equal(7000, (a + 2)._val);
        Assert.Equal(3000, (a - 2)._val);
        Assert.Equal(10000, (a * 2)._val);
        Assert.Equal(2500, (a / 2)._val);
        Assert.Equal(7000, (2 + a)._val);
        Assert.Equal(-3000, (2 - a)._val);
        Assert.Equal(10000, (2 * a)._val);
        Assert.True(a < 6);
        Assert.True(a <= 5);
        Assert.True(a >= 5);
        Assert.True(a == 5);
        Assert.False(a != 5);
        Assert.False(a > 5);
        Assert.True(6 > a);
        Assert.True(5 >= a);
        Assert.True(4 <= a);
        // R(4000) is exactly 4, so this checks that the comparison is strict.
        Assert.False(4 < R(4000));
        Assert.True(5 == a);
        Assert.True(4 != a);
    }

    /// <summary>
    /// The raw value is divided by n directly, without the scaling by 1000 used between two
    /// LFloats. Min / -1 shows the difference: it stays Min here, while Min divided by the LFloat
    /// -1 would first wrap its dividend to 0.
    /// </summary>
    [Theory]
    [InlineData(12345, 0, 0)]
    [InlineData(Min, -1, Min)]
    [InlineData(-7, 2, -3)]
    [InlineData(7, -2, -3)]
    public void DivideByWholeNumber_Truncates32Bit(int a, int n, int expected)
    {
        Assert.Equal(expected, (R(a) / n)._val);
    }

    /// <summary>
    /// The dividend is n * 1000000 kept to 32 bits: 3000000 / 2000 is 1500, while 2148000000 wraps
    /// to -2146967296 before the division by 1000.
    /// </summary>
    [Theory]
    [InlineData(3, 2000, 1500)]
    [InlineData(2148, 1000, -2146967)]
    [InlineData(1, 0, 0)]
    [InlineData(-1, 3000, -333)]
    public void WholeNumberDividedByLFloat_WrapsThenTruncates(int n, int a, int expected)
    {
        Assert.Equal(expected, (n / R(a))._val);
    }

    [Fact]
    public void WholeNumberComparison_WrapsTheWholeNumber()
    {
        // 2147484 * 1000 wraps to -2147483296, so a small positive number is greater than it.
        Assert.True(R(1) > 2147484);
        // The int on the left is scaled and wrapped in the same way.
        Assert.True(2147484 < R(1));
    }

    /// <summary>
    /// Rounds toward negative infinity and returns a whole int, not a raw value. Raw -1001 is
    /// -1.001 and gives -2, whereas the exact -1000 stays at -1.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(999, 0)]
    [InlineData(1000, 1)]
    [InlineData(1999, 1)]
    [InlineData(-1, -1)]
    [InlineData(-1000, -1)]
    [InlineData(-1001, -2)]
    [InlineData(0, 0)]
    [InlineData(Min, -2147484)]
    [InlineData(Max, 2147483)]
    public void Floor(int raw, int expected)
    {
        Assert.Equal(expected, R(raw).Floor());
    }

    /// <summary>
    /// Rounds toward positive infinity: raw 1 already gives 1, -999 gives 0, and exact multiples of
    /// 1000 are not moved up.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1000, 1)]
    [InlineData(1001, 2)]
    [InlineData(-999, 0)]
    [InlineData(-1000, -1)]
    [InlineData(0, 0)]
    [InlineData(Max, 2147484)]
    [InlineData(Min, -2147483)]
    public void Ceil(int raw, int expected)
    {
        Assert.Equal(expected, R(raw).Ceil());
    }

    /// <summary>
    /// The casts drop the fraction toward zero, so -1999 gives -1 where Floor would give -2.
    /// Narrowing to short comes after that division: 40000000 becomes 40000, whose low 16 bits are
    /// 40000 - 65536 = -25536.
    /// </summary>
    [Theory]
    [InlineData(40000000, -25536, 40000, 40000L)]
    [InlineData(-1999, -1, -1, -1L)]
    [InlineData(Min, 15205, -2147483, -2147483L)]
    public void ToIntegers_Truncate(int raw, short expected16, int expected32, long expected64)
    {
        var v = R(raw);
        Assert.Equal(expected16, (short)v);
        Assert.Equal(expected32, (int)v);
        Assert.Equal(expected32, v.ToInt());
        Assert.Equal(expected64, (long)v);
        Assert.Equal(expected64, v.ToLong());
    }

    /// <summary>
    /// Every short fits once multiplied by 1000; an int may not, and then wraps.
    /// </summary>
    [Fact]
    public void FromIntegers_ScaleBy1000()
    {
        Assert.Equal(-32768000, ((LFloat)(short)-32768)._val);
        Assert.Equal(-2147483296, ((LFloat)2147484)._val);
    }

    /// <summary>
    /// The product with 1000 is rounded to single precision before truncation, which lifts 1.005f
    /// to 1005. A huge finite product gives the low 32 bits of a 64-bit limit: -1 from
    /// long.MaxValue and 0 from long.MinValue. Infinities and NaN give 0, so positive infinity
    /// differs from a huge positive number.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 700)]
    [InlineData(1.005f, 1005)]
    [InlineData(-0.7f, -700)]
    [InlineData(0.0009f, 0)]
    [InlineData(-0.0009f, 0)]
    [InlineData(3000000f, -1294967296)] // beyond 32 bits, inside 64: wraps
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    [InlineData(float.NegativeInfinity, 0)]
    [InlineData(1e17f, -1)] // product of 2^63 or more
    [InlineData(-1e17f, 0)]
    public void FromSingle_MultipliesInSinglePrecision(float v, int expected)
    {
        Assert.Equal(expected, ((LFloat)v)._val);
    }

    /// <summary>
    /// In double precision 1.005 * 1000 falls just below 1005 and truncates to 1004, while the
    /// single 1.005f gives 1005. Changing the type of a literal can therefore change the raw bits.
    /// </summary>
    [Theory]
    [InlineData(1.005, 1004)]
    [InlineData(0.7, 700)]
    [InlineData(0.7f, 699)] // the widened single 0.699999988... truncates in double
    [InlineData(3000000.0, -1294967296)]
    [InlineData(double.NaN, 0)]
    [InlineData(double.PositiveInfinity, 0)]
    [InlineData(1e300, -1)]
    [InlineData(-1e300, 0)]
    public void FromDouble_MultipliesInDoublePrecision(double v, int expected)
    {
        Assert.Equal(expected, ((LFloat)v)._val);
    }

    /// <summary>
    /// The double comes from the raw value and not from the single: 123456789 reads 123456.789 as a
    /// double but 123456.797 as a float. Casts and methods must agree exactly.
    /// </summary>
    [Theory]
    [InlineData(1234567, 1234.567f, 1234.567)]
    [InlineData(123456789, 123456.797f, 123456.789)] // the single is the nearest to the single product
    [InlineData(-500, -0.5f, -0.5)]
    [InlineData(1, 0.001f, 0.001)]
    public void ToFloatingPoint(int raw, float expectedSingle, double expectedDouble)
    {
        Assert.Equal(expectedSingle, (float)R(raw));
        Assert.Equal(expectedSingle, R(raw).ToFloat());
        Assert.Equal(expectedDouble, (double)R(raw));
        Assert.Equal(expectedDouble, R(raw).ToDouble());
    }

    /// <summary>
    /// The text carries the rounding of the single product, so formatting from the raw integer or a
    /// double would turn "1.5000001" into "1.5" and fail here.
    /// </summary>
    [Fact]
    public void ToString_IsTheSingleTextForm()
    {
        Assert.Equal("1.5000001", R(1500).ToString()); // 1500 * 0.001f rounds up in single precision
        Assert.Equal("-0.5", R(-500).ToString());
        Assert.Equal("123456.8", R(123456789).ToString()); // the shortest text of the single 123456.796875
        Assert.Equal("0", LFloat.zero.ToString());
    }

    /// <summary>
    /// A boxed int 1000 is not equal to raw 1000, because the object overload also requires the
    /// type to match. The hash code is the raw value, so equal values share a hash and the set
    /// keeps two of its three entries.
    /// </summary>
    [Fact]
    public void Equality_AndHashing()
    {
        Assert.True(R(1000).Equals(LFloat.one));
        Assert.True(R(1000).Equals((object)LFloat.one));
        Assert.False(R(1000).Equals((object)1000));
        Assert.False(R(1000).Equals(null));
        Assert.Equal(-77, R(-77).GetHashCode());
        Assert.True(R(3) == R(3));
        Assert.True(R(3) != R(4));

        var set = new HashSet<LFloat> { R(1), R(1), R(2) };
        Assert.Equal(2, set.Count);
    }

    /// <summary>
    /// The order cannot be taken from a wrapped subtraction: Min - Max wraps to 1, which has the
    /// wrong sign. The operators are checked against the sign of the same expected value.
    /// </summary>
    [Theory]
    [InlineData(Min, Max, -1)]
    [InlineData(Max, Min, 1)]
    [InlineData(7, 7, 0)]
    [InlineData(-5, -6, 1)]
    public void CompareTo_ReturnsUnitSign(int a, int b, int expected)
    {
        Assert.Equal(expected, R(a).CompareTo(R(b)));
        Assert.Equal(expected < 0, R(a) < R(b));
        Assert.Equal(expected > 0, R(a) > R(b));
        Assert.Equal(expected <= 0, R(a) <= R(b));
        Assert.Equal(expected >= 0, R(a) >= R(b));
    }

    /// <summary>
    /// SortedSet has no comparer passed in, so it depends on the ordering that LFloat itself
    /// provides.
    /// </summary>
    [Fact]
    public void SortsInOrderedContainers()
    {
        var sorted = new SortedSet<LFloat> { R(5), R(-5), R(0) };
        Assert.Equal([-5, 0, 5], sorted.Select(v => v._val));
    }
}
