/*
 * Pins the scalar functions of LMath to exact raw results: roots, table-driven trigonometry,
 * clamping, rounding, conversion, interpolation and powers of two. LFloat stores thousandths in a
 * 32-bit _val, so inputs and expectations are raw integers, built through R and read back from
 * _val. Many rows sit on the edges of the int range, where wrapping or saturating is part of the
 * expected result. The square roots are also swept over random inputs and compared with an
 * independent root, FloorRoot.
 */
using FixedPoint.Math;

namespace Quillon.Math.Tests;

public class LMathTests
{
    private const int Min = int.MinValue;
    private const int Max = int.MaxValue;

    /// <summary>
    /// Takes the raw value unscaled, so R(1500) is 1.5; the whole-number conversion
    /// LMath.ToLFloat(5) yields raw 5000 instead.
    /// </summary>
    private static LFloat R(int raw) => new(true, raw);

    /// <summary>
    /// Three decimals limit these constants: Deg2Rad is 17 where π/180 is 17.45 thousandths, so
    /// angles converted through it come out about 2.6 percent small.
    /// </summary>
    [Fact]
    public void Statics_HaveTheirRawValues()
    {
        Assert.Equal(1571, LMath.PIHalf._val);
        Assert.Equal(3142, LMath.PI._val);
        Assert.Equal(6283, LMath.PI2._val);
        Assert.Equal(57288, LMath.Rad2Deg._val);
        Assert.Equal(17, LMath.Deg2Rad._val);
        Assert.Equal(LMath.PI, LMath.Pi);
    }

    /// <summary>
    /// The rows straddle a perfect square: 65535² gives 65535, one less gives 65534, and the
    /// largest uint still gives 65535.
    /// </summary>
    [Theory]
    [InlineData(0u, 0u)]
    [InlineData(1u, 1u)]
    [InlineData(3u, 1u)]
    [InlineData(4u, 2u)]
    [InlineData(99u, 9u)]
    [InlineData(4294836225u, 65535u)] // 65535^2
    [InlineData(4294836224u, 65534u)]
    [InlineData(4294967295u, 65535u)]
    public void Sqrt32_IsTheFloorRoot(uint a, uint expected)
    {
        Assert.Equal(expected, LMath.Sqrt32(a));
    }

    [Theory]
    [InlineData(0ul, 0ul)]
    [InlineData(18446744073709551615ul, 4294967295ul)]
    [InlineData(18446744065119617025ul, 4294967295ul)] // (2^32 - 1)^2
    [InlineData(18446744065119617024ul, 4294967294ul)]
    [InlineData(1000000000000ul, 1000000ul)]
    public void Sqrt64_IsTheFloorRoot(ulong a, ulong expected)
    {
        Assert.Equal(expected, LMath.Sqrt64(a));
    }

    [Fact]
    public void Sqrt_IsTheFloorRootAcrossEveryBitLength()
    {
        // The fixed seed repeats the same inputs on each run, so a failure can be reproduced.
        var random = new System.Random(5);
        for (var bits = 0; bits <= 64; bits++)
        {
            for (var i = 0; i < 64; i++)
            {
                // NextInt64 is never negative, so bit 63 is set by hand and the shift then leaves
                // a number of exactly the wanted bit length. Zero bits need their own case because
                // C# masks a 64-bit shift count to six bits: shifting by 64 would shift by 0 and
                // keep the whole number.
                var a = bits == 0 ? 0ul : ((ulong)random.NextInt64() | 1ul << 63) >> (64 - bits);
                var r = LMath.Sqrt64(a);
                var exact = (ulong)FloorRoot(a);
                Assert.True(r == exact, $"Sqrt64({a}) = {r}, expected {exact}");
                // Beyond this bound the cast to uint would drop high bits and the two roots would
                // no longer be comparable.
                if (a <= uint.MaxValue)
                {
                    Assert.Equal((uint)exact, LMath.Sqrt32((uint)a));
                }
            }
        }
    }

    /// <summary>
    /// Starts at or above the root and steps down until the estimate stops shrinking. For 8 the
    /// estimates run 8, 4, 3, 2; the next would be 3, so 2 is returned. BigInteger keeps x + 1 from
    /// wrapping at the largest ulong.
    /// </summary>
    private static System.Numerics.BigInteger FloorRoot(ulong a)
    {
        // Newton's method on big integers: an independent check of the digit-by-digit method.
        if (a < 2)
        {
            return a;
        }

        System.Numerics.BigInteger n = a, x = a, y = (x + 1) / 2;
        while (y < x)
        {
            x = y;
            y = (x + n / x) / 2;
        }

        return x;
    }

    /// <summary>
    /// Negative input gives 0 instead of throwing. The root is narrowed to int, so inputs from 2^62
    /// upward no longer give a usable positive root. The pair around 2^32 checks the step from
    /// 32-bit to 64-bit input.
    /// </summary>
    [Theory]
    [InlineData(0L, 0)]
    [InlineData(-5L, 0)]
    [InlineData(4294967295L, 65535)]
    [InlineData(4294967296L, 65536)]
    [InlineData(4611686018427387904L, Min)] // 2^62: root 2^31 comes out negative
    [InlineData(long.MaxValue, -1257966797)] // low 32 bits of 3037000499
    public void Sqrt_Of64BitInteger(long a, int expected)
    {
        Assert.Equal(expected, LMath.Sqrt(a));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-9, 0)]
    [InlineData(Max, 46340)]
    public void Sqrt_Of32BitInteger(int a, int expected)
    {
        Assert.Equal(expected, LMath.Sqrt(a));
    }

    /// <summary>
    /// The raw value is scaled by 1000 before the root so that the result is in thousandths again:
    /// 2000 * 1000 has the root 1414, and 1 * 1000 has the root 31. For Max that product exceeds 32
    /// bits and must be formed in 64.
    /// </summary>
    [Theory]
    [InlineData(2000, 1414)]
    [InlineData(1, 31)]
    [InlineData(0, 0)]
    [InlineData(-4000, 0)]
    [InlineData(4000, 2000)]
    [InlineData(Max, 1465429)]
    public void Sqrt_OfLFloat(int raw, int expected)
    {
        Assert.Equal(expected, LMath.Sqrt(R(raw))._val);
    }

    /// <summary>
    /// The raw square is divided by 1000 and cut: 31 * 31 = 961 gives 0. For Min the square is
    /// 2^62, and the quotient 4611686018427387 keeps its low 32 bits, read as -755914245.
    /// </summary>
    [Theory]
    [InlineData(1500, 2250)]
    [InlineData(-1500, 2250)]
    [InlineData(31, 0)]
    [InlineData(Min, -755914245)]
    public void Sqr_TruncatesAndNarrows(int raw, int expected)
    {
        Assert.Equal(expected, LMath.Sqr(R(raw))._val);
    }

    /// <summary>
    /// Angles are raw radians, quantised before the lookup: -1 reads the same values as 0, while -2
    /// already gives a sine of -1. A full turn of 6283 lands just short of zero, hence -1 there
    /// too.
    /// </summary>
    [Theory]
    [InlineData(1571, 1000, 0)]
    [InlineData(3142, 0, -1000)]
    [InlineData(-1571, -1000, 0)]
    [InlineData(-1, 0, 1000)]
    [InlineData(-2, -1, 1000)]
    [InlineData(6283, -1, 1000)]
    [InlineData(0, 0, 1000)]
    [InlineData(524, 499, 866)] // about π/6, index 341
    public void SinCos_ReadTheTables(int raw, int sin, int cos)
    {
        Assert.Equal(sin, LMath.Sin(R(raw))._val);
        Assert.Equal(cos, LMath.Cos(R(raw))._val);

        // SinCos has to agree with the separate Sin and Cos; ref arguments must be assigned before
        // the call.
        LFloat s = default, c = default;
        LMath.SinCos(ref s, ref c, R(raw));
        Assert.Equal((sin, cos), (s._val, c._val));
    }

    /// <summary>
    /// The arguments are y first, then x. Expectations are table entries, not exact angles: 1 over
    /// 2 gives 460, where the true value is about 463.6 thousandths. The origin gives 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 785)]
    [InlineData(1, -1, 2356)]
    [InlineData(-1, -1, -2356)]
    [InlineData(-1, 1, -785)]
    [InlineData(0, -5, 3142)]
    [InlineData(0, 5, 0)]
    [InlineData(5, 0, 1571)]
    [InlineData(-5, 0, -1571)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 2, 460)]
    [InlineData(1000, 2000, 460)]
    [InlineData(2, 1, 1110)] // index 127 * 128 + 63
    [InlineData(Max, Max, 785)]
    [InlineData(1, Max, 0)]
    public void Atan2_OfIntegers(int y, int x, int expected)
    {
        Assert.Equal(expected, LMath.Atan2(y, x)._val);
        // The scale cancels in the ratio, so the same numbers taken as raw LFloat values must give
        // the same angle.
        Assert.Equal(expected, LMath.Atan2(R(y), R(x))._val);
    }

    /// <summary>
    /// Negating the most negative int wraps back to itself, so folding the signs away cannot make
    /// it positive. The test requires a lookup that succeeds and an angle within ±π, without
    /// pinning the angle itself.
    /// </summary>
    [Theory]
    [InlineData(Min, Min)]
    [InlineData(Min, 1)]
    [InlineData(1, Min)]
    [InlineData(Min, Max)]
    [InlineData(Max, Min)]
    public void Atan2_OfTheMostNegativeValue_StaysInTheTable(int y, int x)
    {
        var angle = LMath.Atan2(y, x)._val;
        Assert.InRange(angle, -3142, 3142);
    }

    /// <summary>
    /// Inputs beyond ±1 behave like ±1: 2000 gives the same results as 1000. The table ends are
    /// 1570 and 3141, one below LMath.PIHalf and LMath.PI, so comparing a result with those
    /// constants for equality fails.
    /// </summary>
    [Theory]
    [InlineData(1000, 0, 1570)]
    [InlineData(0, 1570, 0)]
    [InlineData(-1000, 3141, -1570)]
    [InlineData(2000, 0, 1570)]
    [InlineData(-2000, 3141, -1570)]
    [InlineData(500, 1047, 523)]
    [InlineData(1, 1570, 0)] // quantised toward zero: index 512
    [InlineData(-1, 1570, 0)]
    [InlineData(Max, 0, 1570)]
    [InlineData(Min, 3141, -1570)]
    public void AcosAsin_ReadTheTables(int raw, int acos, int asin)
    {
        Assert.Equal(acos, LMath.Acos(R(raw))._val);
        Assert.Equal(asin, LMath.Asin(R(raw))._val);
    }

    /// <summary>
    /// With value 5, min 10 and max 0, the test against min answers first and returns 10; 20 passes
    /// that test and is then cut to 0. Swapped bounds are therefore neither rejected nor reordered.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 10, 5)]
    [InlineData(-1, 0, 10, 0)]
    [InlineData(11, 0, 10, 10)]
    [InlineData(5, 10, 0, 10)] // min above max: min below it, max for all others
    [InlineData(20, 10, 0, 0)]
    public void Clamp_TestsMinFirst(int value, int min, int max, int expected)
    {
        Assert.Equal(expected, LMath.Clamp(value, min, max));
        // The cast selects the 64-bit overload, which must follow the same order of tests.
        Assert.Equal(expected, LMath.Clamp((long)value, min, max));
        Assert.Equal(expected, LMath.Clamp(R(value), R(min), R(max))._val);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(500, 500)]
    [InlineData(1001, 1000)]
    public void Clamp01(int raw, int expected)
    {
        Assert.Equal(expected, LMath.Clamp01(R(raw))._val);
    }

    /// <summary>
    /// Zero has the same sign as nothing, since the product must be above 0. Min times Min is 2^62;
    /// in 32 bits it would become 0 and turn the answer to false.
    /// </summary>
    [Theory]
    [InlineData(0, 5, false)]
    [InlineData(5, 0, false)]
    [InlineData(-3, -4, true)]
    [InlineData(3, -4, false)]
    [InlineData(Min, Min, true)] // the 64-bit product does not wrap
    public void SameSign(int a, int b, bool expected)
    {
        Assert.Equal(expected, LMath.SameSign(R(a), R(b)));
    }

    /// <summary>
    /// The most negative value has no positive counterpart, so Abs can return a negative number;
    /// callers cannot rely on a result of at least 0.
    /// </summary>
    [Fact]
    public void Abs_WrapsAtTheMostNegativeValue()
    {
        Assert.Equal(Min, LMath.Abs(Min));
        Assert.Equal(long.MinValue, LMath.Abs(long.MinValue));
        Assert.Equal(Min, LMath.Abs(LFloat.MinValue)._val);
        Assert.Equal(7, LMath.Abs(-7));
        Assert.Equal(7L, LMath.Abs(-7L));
        Assert.Equal(7, LMath.Abs(R(-7))._val);
    }

    /// <summary>
    /// The result is a plain int of -1, 0 or 1, not a raw fixed-point value of ±1000.
    /// </summary>
    [Theory]
    [InlineData(-5, -1)]
    [InlineData(0, 0)]
    [InlineData(Max, 1)]
    public void Sign(int raw, int expected)
    {
        Assert.Equal(expected, LMath.Sign(R(raw)));
    }

    /// <summary>
    /// Exactly half goes toward zero, 2500 to 2000, and one thousandth more goes away from it, 2501
    /// to 3000. The extremes are not mirror images: Max gives 2147484000 - 2^32 = -2147483296,
    /// while Min gives 2147483000.
    /// </summary>
    [Theory]
    [InlineData(2500, 2000)]
    [InlineData(-2500, -2000)]
    [InlineData(2501, 3000)]
    [InlineData(-2501, -3000)]
    [InlineData(499, 0)]
    [InlineData(-499, 0)]
    [InlineData(0, 0)]
    [InlineData(Max, -2147483296)] // rounds up past the range and wraps
    [InlineData(Min, 2147483000)]
    public void Round_HalvesTowardZero(int raw, int expected)
    {
        Assert.Equal(expected, LMath.Round(R(raw))._val);
    }

    [Fact]
    public void MaxMin_OfPairs()
    {
        Assert.Equal(3, LMath.Max(3, -2));
        Assert.Equal(-2, LMath.Min(3, -2));
        Assert.Equal(3L, LMath.Max(3L, -2L));
        Assert.Equal(-2L, LMath.Min(3L, -2L));
        Assert.Equal(3, LMath.Max(R(3), R(-2))._val);
        Assert.Equal(-2, LMath.Min(R(3), R(-2))._val);
    }

    /// <summary>
    /// An empty array gives 0, which a caller cannot tell from a real extreme of 0. A null array
    /// throws instead.
    /// </summary>
    [Fact]
    public void MaxMin_OfArrays()
    {
        Assert.Equal(0, LMath.Min(Array.Empty<int>()));
        Assert.Equal(0, LMath.Max(Array.Empty<int>()));
        Assert.Equal(LFloat.zero, LMath.Min(Array.Empty<LFloat>()));
        Assert.Equal(LFloat.zero, LMath.Max(Array.Empty<LFloat>()));
        Assert.Equal(-4, LMath.Min([3, -4, 9, -4]));
        Assert.Equal(9, LMath.Max([3, -4, 9, 2]));
        Assert.Equal(-4, LMath.Min([R(3), R(-4), R(9)])._val);
        Assert.Equal(9, LMath.Max([R(3), R(-4), R(9)])._val);
        Assert.Throws<NullReferenceException>(() => LMath.Min((int[])null!));
    }

    /// <summary>
    /// Negative values have 999 subtracted before the truncating division: -1 becomes -1000 and
    /// gives -1, -1001 becomes -2000 and gives -2. For Min the subtraction lands on 2147482649,
    /// hence 2147482.
    /// </summary>
    [Theory]
    [InlineData(-1, -1)]
    [InlineData(-1000, -1)]
    [InlineData(-1001, -2)]
    [InlineData(1999, 1)]
    [InlineData(0, 0)]
    [InlineData(Min, 2147482)] // the subtraction wraps
    public void FloorToInt(int raw, int expected)
    {
        Assert.Equal(expected, LMath.FloorToInt(R(raw)));
    }

    /// <summary>
    /// Finite values are scaled by 1000, truncated and held to the int range. Positive infinity
    /// does not follow that saturation: it gives Min, not Max. NaN gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 700)]
    [InlineData(-0.0019f, -1)]
    [InlineData(3000000f, Max)] // saturates here, unlike the explicit conversion
    [InlineData(-3000000f, Min)]
    [InlineData(float.PositiveInfinity, Min)]
    [InlineData(float.NegativeInfinity, Min)]
    [InlineData(float.NaN, 0)]
    public void ToLFloat_FromSingle_Saturates(float a, int expected)
    {
        Assert.Equal(expected, LMath.ToLFloat(a)._val);
    }

    /// <summary>
    /// Integer input wraps where float input saturates: 2147484 * 1000 is 2147484000, stored as
    /// -2147483296.
    /// </summary>
    [Fact]
    public void ToLFloat_FromIntegers_Wrap()
    {
        Assert.Equal(5000, LMath.ToLFloat(5)._val);
        Assert.Equal(-2147483296, LMath.ToLFloat(2147484)._val);
        Assert.Equal(unchecked((int)(5_000_000_000L * 1000)), LMath.ToLFloat(5_000_000_000L)._val);
    }

    /// <summary>
    /// Computes a + (b - a) * f / 1000 with a truncating division, so a span of 1 at f = 999 adds
    /// 0, and a span of -1 also adds 0 rather than -1. Factors outside 0 to 1000 extrapolate.
    /// </summary>
    [Theory]
    [InlineData(0, 10000, 1500, 15000)] // no clamping
    [InlineData(10000, 0, 500, 5000)]
    [InlineData(0, 10000, -500, -5000)]
    [InlineData(0, 1, 999, 0)] // truncates
    [InlineData(0, -1, 999, 0)]
    public void Lerp(int a, int b, int f, int expected)
    {
        Assert.Equal(expected, LMath.Lerp(R(a), R(b), R(f))._val);
    }

    /// <summary>
    /// Computes (value - a) * 1000 / (b - a) and clamps it to 0..1000; a reversed range works, as
    /// -7500 * 1000 / -10000 = 750 shows. Equal ends give 0 instead of dividing by zero. In the
    /// wrapping row 3000000000 turns negative, so the clamp yields 0.
    /// </summary>
    [Theory]
    [InlineData(0, 10000, 15000, 1000)]
    [InlineData(0, 10000, 5000, 500)]
    [InlineData(3000, 3000, 1234, 0)]
    [InlineData(0, 4000000, 3000000, 0)] // (value - a) * 1000 wraps in 32 bits
    [InlineData(10000, 0, 2500, 750)]
    [InlineData(0, 10000, -1, 0)]
    public void InverseLerp(int a, int b, int value, int expected)
    {
        Assert.Equal(expected, LMath.InverseLerp(R(a), R(b), R(value))._val);
    }

    /// <summary>
    /// Zero and Min pass, as a test for at most one set bit would have it; a caller that needs a
    /// positive power must exclude them itself.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(1024, true)]
    [InlineData(6, false)]
    [InlineData(Min, true)]
    [InlineData(-2, false)]
    public void IsPowerOfTwo(int x, bool expected)
    {
        Assert.Equal(expected, LMath.IsPowerOfTwo(x));
    }

    /// <summary>
    /// Zero and negatives give 0. Above 2^30 the next power is 2^31, which an int holds as Min.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-7, 0)]
    [InlineData(1, 1)]
    [InlineData(5, 8)]
    [InlineData(1024, 1024)]
    [InlineData(1025, 2048)]
    [InlineData(1 << 30, 1 << 30)]
    [InlineData((1 << 30) + 1, Min)]
    [InlineData(Max, Min)]
    public void CeilPowerOfTwo(int x, int expected)
    {
        Assert.Equal(expected, LMath.CeilPowerOfTwo(x));
    }
}
