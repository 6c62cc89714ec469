/*
 * Holds the Random classes of the Util and Math namespaces to one number sequence and one set of
 * bounding rules. Theories that take a kind run through the nested Generator, which forwards each
 * call to the class chosen by that string; the LFloat members are tested on MathRandom directly.
 * Because every draw advances the state, the order of calls inside a test decides its expected
 * values. The tests therefore start from a fixed seed, and several check that a refused or trivial
 * request does not advance it.
 */
using FixedPoint.Math;
using FixedPoint.Util;
using MathRandom = FixedPoint.Math.Random;
using UtilRandom = FixedPoint.Util.Random;

namespace Quillon.Math.Tests;

/// <summary>Runs every case on both generator classes, which must behave identically.</summary>
public class RandomTests
{
    private const uint LRandomSeed = 3274;

    public static TheoryData<string> Kinds => new() { "util", "math" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Next_FollowsTheSequence(string kind)
    {
        var random = new Generator(kind, LRandomSeed);
        Assert.Equal(55128615u, random.Next());
        // The output is taken from the state after the step, shifted right by 16 bits:
        // 3612908948283 / 65536 rounds down to 55128615.
        Assert.Equal(3612908948283ul, random.State);
        Assert.Equal(2288128484u, random.Next());
        Assert.Equal(3805481897u, random.Next());
        Assert.Equal(4189175710u, random.Next());
    }

    [Theory]
    [InlineData(0u, 0u)]
    [InlineData(1u, 16838u)]
    public void Next_FirstOutputOfSmallSeeds(uint seed, uint expected)
    {
        Assert.Equal(expected, new UtilRandom(seed).Next());
        Assert.Equal(expected, new MathRandom(seed).Next());
    }

    [Fact]
    public void State_IsPublicAndDecidesTheSequence()
    {
        var a = new UtilRandom(1);
        // The initializer runs after the constructor, so the copied state replaces the one made
        // from 99 and both generators continue alike.
        var b = new MathRandom(99) { randSeed = a.randSeed };
        Assert.Equal(a.Next(), b.Next());
        Assert.Equal(a.randSeed, b.randSeed);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Next_WithBounds(string kind)
    {
        var random = new Generator(kind, LRandomSeed);
        Assert.Equal(3u, random.NextUnsigned(7));
        // A bound of 0 means no bound: the raw output is returned instead of dividing by zero.
        Assert.Equal(2288128484u, random.NextUnsigned(0));
        Assert.Equal(7u, random.NextUnsigned(10));

        random = new Generator(kind, LRandomSeed);
        Assert.Equal(55128615, random.NextSigned(0));
        Assert.Equal(-2006838812, random.NextSigned(0)); // r reinterpreted as signed
        Assert.Equal(897, random.NextSigned(1000));

        random = new Generator(kind, LRandomSeed);
        // This draw is only there to advance the sequence, since 55128615 is divisible by 3 and
        // its remainder 0 would show no sign.
        random.NextSigned(-3);
        // A negative bound acts through its magnitude and the result stays non-negative:
        // 2288128484 mod 3 = 2.
        Assert.Equal(2, random.NextSigned(-3));
        Assert.Equal(1657998249, random.NextSigned(int.MinValue)); // r mod 2^31, non-negative
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void RangeSigned_WithoutRoom_ReturnsMinWithoutStepping(string kind)
    {
        var random = new Generator(kind, LRandomSeed);
        Assert.Equal(3, random.RangeSigned(3, 4));
        Assert.Equal(5, random.RangeSigned(5, 3));
        Assert.Equal(5, random.RangeSigned(5, 5));
        Assert.Equal(int.MaxValue, random.RangeSigned(int.MaxValue, int.MinValue)); // max - 1 wraps to MaxValue
        Assert.Equal(LRandomSeed, random.State);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void RangeSigned_StaysInRange(string kind)
    {
        var random = new Generator(kind, LRandomSeed);
        // The span is 20 and 55128615 mod 20 = 15, so the result is -10 + 15 = 5.
        Assert.Equal(5, random.RangeSigned(-10, 10));
        Assert.Equal(int.MinValue, random.RangeSigned(int.MinValue, int.MaxValue)); // d wraps to -1: remainder 0
        // Equal bounds do draw a number in this one case, because max - 1 wraps to int.MaxValue
        // and no longer looks like a range without room.
        Assert.Equal(1657998249, random.RangeSigned(int.MinValue, int.MinValue)); // d = 0: min + r, wrapping
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void RangeUnsigned(string kind)
    {
        var random = new Generator(kind, LRandomSeed);
        // Equal unsigned bounds are not an empty range: the span 0 leaves the output unreduced, so
        // the result can lie far above max.
        Assert.Equal(55128620u, random.RangeUnsigned(5, 5)); // max = min: min + r
        // 2288128484 mod 90 = 74, and adding the minimum gives 84.
        Assert.Equal(84u, random.RangeUnsigned(10, 100));
        Assert.Equal(3805481896u, random.RangeUnsigned(uint.MaxValue, uint.MaxValue)); // min + r wraps
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void RangeUnsigned_MaxBelowMin_ThrowsWithoutStepping(string kind)
    {
        var random = new Generator(kind, LRandomSeed);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => random.RangeUnsigned(6, 5));
        Assert.Equal("minValue", error.ParamName);
        Assert.StartsWith("'6' cannot be greater than 5.", error.Message);
        Assert.Equal(55128615u, random.Next());
    }

    [Fact]
    public void Value_IsRawOutputModuloThousand()
    {
        var random = new MathRandom(LRandomSeed);
        // Raw 615 is 0.615, so the value lies from 0 up to 0.999 in steps of one thousandth.
        Assert.Equal(615, random.value._val);
        Assert.Equal(484, random.value._val);
        Assert.Equal(897, random.value._val);
    }

    [Theory]
    [InlineData(-1000, 1000, -385)]
    [InlineData(5, 5, 55128620)]
    [InlineData(int.MinValue, int.MaxValue, -2092355033)] // the raw span is taken unsigned
    [InlineData(int.MaxValue, int.MaxValue, -2092355034)] // min + r wraps
    public void RangeLFloat_OnRawValues(int min, int max, int expected)
    {
        var random = new MathRandom(LRandomSeed);
        Assert.Equal(expected, random.Range(new LFloat(true, min), new LFloat(true, max))._val);
    }

    [Fact]
    public void RangeLFloat_MaxBelowMin_ThrowsWithTextFormsWithoutStepping()
    {
        var random = new MathRandom(LRandomSeed);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => random.Range(LFloat.one * 2, LFloat.one));
        Assert.Equal("minValue", error.ParamName);
        // The message shows decimal values, so raw 2000 appears as 2.
        Assert.StartsWith("'2' cannot be greater than 1.", error.Message);
        Assert.Equal(55128615u, random.Next());
    }

    /// <summary>One interface over the two classes, so each case runs on both.</summary>
    private sealed class Generator(string kind, uint seed)
    {
        /// <summary>
        /// Exactly one of the two fields is set for the kinds in use. Any other string leaves both
        /// null, and the first call then throws a NullReferenceException.
        /// </summary>
        private readonly UtilRandom? _util = kind == "util" ? new UtilRandom(seed) : null;
        private readonly MathRandom? _math = kind == "math" ? new MathRandom(seed) : null;

        public ulong State => _util?.randSeed ?? _math!.randSeed;

        /// <summary>
        /// The right side of ?? runs only when _util is null, so a call never advances more than
        /// one generator.
        /// </summary>
        public uint Next() => _util?.Next() ?? _math!.Next();

        public uint NextUnsigned(uint max) => _util?.Next(max) ?? _math!.Next(max);

        /// <summary>
        /// The parameter type selects the signed overload, whose treatment of bounds differs from
        /// the unsigned one; hence the separate method names.
        /// </summary>
        public int NextSigned(int max) => _util?.Next(max) ?? _math!.Next(max);

        public uint RangeUnsigned(uint min, uint max) => _util?.Range(min, max) ?? _math!.Range(min, max);

        public int RangeSigned(int min, int max) => _util?.Range(min, max) ?? _math!.Range(min, max);
    }
}
