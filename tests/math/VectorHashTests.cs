/*
 * Pins the integer hashes of two- and three-component vectors, built from raw component values,
 * including negative and extreme ones.
 */
using FixedPoint.Math;
using FixedPoint.Util;
using static Quillon.Math.Tests.Geo;

namespace Quillon.Math.Tests;

public class VectorHashTests
{
    [Theory]
    [InlineData(1000, 2000, 107666)]
    [InlineData(0, 0, 36)]
    [InlineData(-1, int.MinValue, 9973 + 6997 * 17)]
    public void Vector2_HashesThroughPrimes(int x, int y, int expected)
    {
        int idx = 42;
        Assert.Equal(expected, V2(x, y).GetHash(ref idx));
        // The index is passed by ref, so this check shows that hashing leaves the caller's counter
        // where it was.
        Assert.Equal(42, idx);
    }

    [Theory]
    [InlineData(1000, 2000, 3000, 334807)]
    [InlineData(0, 0, 0, 138)]
    [InlineData(int.MaxValue, -1, 1229, 2213 + 9973 * 31 + 2 * 37)]
    public void Vector3_HashesThroughPrimes(int x, int y, int z, int expected)
    {
        int idx = -7;
        Assert.Equal(expected, V3(x, y, z).GetHash(ref idx));
        Assert.Equal(-7, idx);
    }
}
