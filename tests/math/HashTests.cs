/*
 * Checks the prime table used for hashing and the GetHash extension methods for numbers, strings
 * and LFloat. GetPrimer wraps an index of either sign into the table, and an LFloat hashes to the
 * prime at its raw value. The idx argument goes in by reference, and the tests check that it comes
 * back unchanged.
 */
using FixedPoint.Math;
using FixedPoint.Util;

namespace Quillon.Math.Tests;

public class HashTests
{
    /// <summary>
    /// With 1229 entries, index -1 wraps to 1228, the last prime. int.MinValue leaves remainder
    /// -330, which becomes 899, where 6997 stands.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(1228, 9973)]
    [InlineData(1229, 2)]
    [InlineData(1000, 7927)]
    [InlineData(-1, 9973)]
    [InlineData(-1229, 2)]
    [InlineData(int.MinValue, 6997)]
    [InlineData(int.MaxValue, 2213)]
    public void GetPrimer_WrapsEveryIndexIntoTheTable(int idx, int expected)
    {
        Assert.Equal(expected, PrimerLUT.GetPrimer(idx));
    }

    [Fact]
    public void Primers_AreThePrimesBelowTenThousand()
    {
        Assert.Equal(1229, PrimerLUT.primers.Length);
        Assert.Equal(7927, PrimerLUT.primers[1000]);
        Assert.Equal(9973, PrimerLUT.primers[^1]);
        // Tries divisors from 2 up to the square root of p; for 2 and 3 the range is empty.
        Assert.All(PrimerLUT.primers, p => Assert.True(Enumerable.Range(2, (int)System.Math.Sqrt(p) - 1).All(d => p % d != 0), $"{p}"));
        Assert.True(PrimerLUT.primers.Zip(PrimerLUT.primers.Skip(1)).All(pair => pair.First < pair.Second));
        _ = new PrimerLUT();
    }

    [Fact]
    public void GetHash_OfNumbers()
    {
        var idx = 42;
        Assert.Equal(255, ((byte)255).GetHash(ref idx));
        Assert.Equal(-5, ((short)-5).GetHash(ref idx));
        Assert.Equal(-7, (-7).GetHash(ref idx));
        // 4294967297 is 2^32 + 1, and the low 32 bits leave 1.
        Assert.Equal(1, 4294967297L.GetHash(ref idx));
        Assert.Equal(-128, ((sbyte)-128).GetHash(ref idx));
        Assert.Equal(65535, ((ushort)65535).GetHash(ref idx));
        Assert.Equal(-1, 4294967295u.GetHash(ref idx));
        Assert.Equal(1, 4294967297ul.GetHash(ref idx));
        Assert.Equal(1, true.GetHash(ref idx));
        Assert.Equal(0, false.GetHash(ref idx));
        Assert.Equal(42, idx);
    }

    [Fact]
    public void GetHash_OfStrings()
    {
        var idx = 7;
        Assert.Equal(0, ((string?)null).GetHash(ref idx));
        // .NET randomises string hash codes per process, so the expected value is computed here,
        // not pinned.
        Assert.Equal("lockstep".GetHashCode(), "lockstep".GetHash(ref idx));
        Assert.Equal(7, idx);
    }

    [Theory]
    [InlineData(1000, 7927)]
    [InlineData(0, 2)]
    [InlineData(-1, 9973)]
    public void GetHash_OfLFloat_IsThePrimeAtTheRawValue(int raw, int expected)
    {
        var idx = -3;
        Assert.Equal(expected, new LFloat(true, raw).GetHash(ref idx));
        Assert.Equal(-3, idx);
    }
}
