/*
 * Pins the behaviour of LVector2Int and LVector3Int, whose components are plain unscaled ints, in
 * contrast to the LFloat that their magnitude and Distance return. Most tests put the same
 * question to both types, so a change to one that is not made to the other shows up here. Expected
 * values include the wrapped results of 32-bit overflow and the exact wording of exceptions. Each
 * test builds its own vectors, and no state passes between them.
 */
using FixedPoint.Math;

namespace Quillon.Math.Tests;

public class LVectorIntTests
{
    [Theory]
    [InlineData(3, 4, 5000)]
    [InlineData(1, 1, 1414)]
    [InlineData(0, 0, 0)]
    [InlineData(1465, 0, 1465000)]
    [InlineData(1466, 0, 0)] // 1466² × 1000 wraps negative
    [InlineData(1100, 1000, 0)]
    public void Magnitude2_RoundsDownAndWrapsIn32Bits(int x, int y, int expected)
    {
        Assert.Equal(expected, new LVector2Int(x, y).magnitude._val);
    }

    [Fact]
    public void Magnitude3_AndDistances()
    {
        Assert.Equal(7000, new LVector3Int(2, 3, 6).magnitude._val);
        Assert.Equal(0, LVector3Int.zero.magnitude._val);
        Assert.Equal(5000, LVector2Int.Distance(new LVector2Int(0, 0), new LVector2Int(3, 4))._val);
        // Distance has the same limit as magnitude: a difference of 1466 along one axis is already
        // reported as 0, so a zero distance does not prove that two points coincide.
        Assert.Equal(0, LVector2Int.Distance(new LVector2Int(1466, 0), LVector2Int.zero)._val);
        // The difference is (2, 3, 6), whose square sum 49 has the exact root 7, stored as 7000.
        Assert.Equal(7000, LVector3Int.Distance(new LVector3Int(3, 4, 7), new LVector3Int(1, 1, 1))._val);
        Assert.Equal(0, LVector3Int.Distance(new LVector3Int(0, 0, -1466), LVector3Int.zero)._val);
        // sqrMagnitude is a plain int without the factor 1000, so it stays usable for lengths at
        // which magnitude has already wrapped.
        Assert.Equal(25, new LVector2Int(3, 4).sqrMagnitude);
        Assert.Equal(49, new LVector3Int(2, 3, 6).sqrMagnitude);
    }

    [Theory]
    [InlineData(1, 2, 9)]
    [InlineData(-1, -1, 3)]
    public void Hash2(int x, int y, int expected) => Assert.Equal(expected, new LVector2Int(x, y).GetHashCode());

    [Theory]
    [InlineData(1, 2, 0, 33)]
    [InlineData(0, -1, 0, 15)]
    [InlineData(0, 0, 16, 1)]
    public void Hash3(int x, int y, int z, int expected) => Assert.Equal(expected, new LVector3Int(x, y, z).GetHashCode());

    [Fact]
    public void Indexers_RejectOtherIndices_WithTheirMessages()
    {
        var v2 = new LVector2Int(1, 2);
        Assert.Equal("Invalid Vector2Int index addressed: 2!", Assert.Throws<IndexOutOfRangeException>(() => v2[2]).Message);
        // The getter and the setter share one message, and the failed write must leave both
        // components unchanged, as the next assertion checks.
        Assert.Equal("Invalid Vector2Int index addressed: -1!", Assert.Throws<IndexOutOfRangeException>(() => v2[-1] = 5).Message);
        Assert.Equal(new LVector2Int(1, 2), v2);

        var v3 = new LVector3Int(1, 2, 3);
        Assert.Equal("Invalid Vector3Int index addressed: -1!", Assert.Throws<IndexOutOfRangeException>(() => v3[-1] = 5).Message);
        Assert.Equal("Invalid Vector3Int index addressed: 3!", Assert.Throws<IndexOutOfRangeException>(() => v3[3]).Message);
        Assert.Equal(new LVector3Int(1, 2, 3), v3);

        v3[2] = 9;
        v2[1] = 8;
        Assert.Equal((1, 2, 9), (v3[0], v3[1], v3[2]));
        Assert.Equal((1, 8), (v2[0], v2[1]));
    }

    [Theory]
    [InlineData("sv-SE")] // negative sign U+2212
    [InlineData("he-IL")] // negative sign with a direction mark
    public void IndexerMessages_WriteTheIndexAlikeInEveryCulture(string culture)
    {
        using var scope = new CultureScope(culture);
        var v2 = new LVector2Int(1, 2);
        var v3 = new LVector3Int(1, 2, 3);
        Assert.Equal("Invalid Vector2Int index addressed: -1!", Assert.Throws<IndexOutOfRangeException>(() => v2[-1]).Message);
        Assert.Equal("Invalid Vector3Int index addressed: -1!", Assert.Throws<IndexOutOfRangeException>(() => v3[-1] = 5).Message);
    }

    [Theory]
    [InlineData(5, -5, 0, 0, 3, 3, 3, 0)]
    [InlineData(5, -5, 4, 4, 2, 2, 2, 2)]
    [InlineData(1, 2, 0, 0, 3, 3, 1, 2)]
    public void Clamp_RaisesThenLowers(int x, int y, int minX, int minY, int maxX, int maxY, int ex, int ey)
    {
        var v = new LVector2Int(x, y);
        v.Clamp(new LVector2Int(minX, minY), new LVector2Int(maxX, maxY));
        Assert.Equal(new LVector2Int(ex, ey), v);

        // z repeats the x values and bounds, so the third component is checked against the same
        // expected result.
        var v3 = new LVector3Int(x, y, x);
        v3.Clamp(new LVector3Int(minX, minY, minX), new LVector3Int(maxX, maxY, maxX));
        Assert.Equal(new LVector3Int(ex, ey, ex), v3);
    }

    [Fact]
    public void Arithmetic_ComponentWiseAndWrapping()
    {
        Assert.Equal(new LVector2Int(3, 6), new LVector2Int(1, 2) * 3);
        Assert.Equal(new LVector2Int(8, 15), new LVector2Int(2, 3) * new LVector2Int(4, 5));
        Assert.Equal(new LVector2Int(8, 15), LVector2Int.Scale(new LVector2Int(2, 3), new LVector2Int(4, 5)));
        var s = new LVector2Int(2, 3);
        // The instance Scale multiplies into its receiver, while the static Scale above returns a
        // new vector and leaves its operands alone.
        s.Scale(new LVector2Int(4, 5));
        Assert.Equal(new LVector2Int(8, 15), s);
        // Addition is unchecked: int.MaxValue + 1 wraps to int.MinValue without an exception.
        Assert.Equal(new LVector2Int(int.MinValue, -1), new LVector2Int(int.MaxValue, 1) + new LVector2Int(1, -2));
        Assert.Equal(new LVector2Int(-2, 5), new LVector2Int(1, 2) - new LVector2Int(3, -3));
        Assert.Equal(new LVector2Int(1, -2), LVector2Int.Min(new LVector2Int(1, 5), new LVector2Int(3, -2)));
        Assert.Equal(new LVector2Int(3, 5), LVector2Int.Max(new LVector2Int(1, 5), new LVector2Int(3, -2)));

        Assert.Equal(new LVector3Int(3, 6, -9), new LVector3Int(1, 2, -3) * 3);
        Assert.Equal(new LVector3Int(8, 15, 0), new LVector3Int(2, 3, 7) * new LVector3Int(4, 5, 0));
        var s3 = new LVector3Int(2, 3, 4);
        s3.Scale(new LVector3Int(4, 5, 6));
        Assert.Equal(new LVector3Int(8, 15, 24), s3);
        Assert.Equal(new LVector3Int(4, 6, 8), new LVector3Int(1, 2, 3) + new LVector3Int(3, 4, 5));
        Assert.Equal(new LVector3Int(1, -2, 0), LVector3Int.Min(new LVector3Int(1, 5, 0), new LVector3Int(3, -2, 9)));
        Assert.Equal(new LVector3Int(3, 5, 9), LVector3Int.Max(new LVector3Int(1, 5, 0), new LVector3Int(3, -2, 9)));
    }

    [Fact]
    public void NamedValues_SetAndConversions()
    {
        Assert.Equal(new LVector2Int(0, 0), LVector2Int.zero);
        Assert.Equal(new LVector2Int(1, 1), LVector2Int.one);
        Assert.Equal(new LVector2Int(0, 1), LVector2Int.up);
        Assert.Equal(new LVector2Int(0, -1), LVector2Int.down);
        Assert.Equal(new LVector2Int(-1, 0), LVector2Int.left);
        Assert.Equal(new LVector2Int(1, 0), LVector2Int.right);
        Assert.Equal(new LVector3Int(1, 1, 1), LVector3Int.one);
        Assert.Equal(new LVector3Int(0, -1, 0), LVector3Int.down);
        Assert.Equal(new LVector3Int(-1, 0, 0), LVector3Int.left);

        var copy = LVector2Int.up;
        // Changing the copy must not reach the named value, or later users of LVector2Int.up would
        // see x = 5.
        copy.x = 5;
        Assert.Equal(new LVector2Int(0, 1), LVector2Int.up);

        var v = new LVector3Int();
        v.Set(7, 8, 9);
        // The casts are explicit: going to two components drops z, and coming back fills it with
        // 0, so a round trip loses the 9.
        Assert.Equal(new LVector2Int(7, 8), (LVector2Int)v);
        Assert.Equal(new LVector3Int(7, 8, 0), (LVector3Int)new LVector2Int(7, 8));
    }

    [Fact]
    public void Equality_AndText()
    {
        // A different type compares as unequal without throwing, even when the shared components
        // match and the third is 0.
        Assert.False(((object)new LVector2Int(1, 2)).Equals(new LVector3Int(1, 2, 0)));
        Assert.True(new LVector2Int(1, 2).Equals((object)new LVector2Int(1, 2)));
        Assert.False(new LVector2Int(1, 2).Equals(null));
        Assert.True(new LVector3Int(1, 2, 3) != new LVector3Int(1, 2, 4));
        Assert.Equal("(1, -2)", new LVector2Int(1, -2).ToString());
        Assert.Equal("(1, -2, 3)", new LVector3Int(1, -2, 3).ToString());
        // The format is applied to each component separately, and D3 pads the digits without
        // counting the sign.
        Assert.Equal("(001, -002, 003)", new LVector3Int(1, -2, 3).ToString("D3"));
        // An empty or null format gives the same text as calling ToString without one.
        Assert.Equal("(1, -2, 3)", new LVector3Int(1, -2, 3).ToString(""));
        Assert.Equal("(1, -2, 3)", new LVector3Int(1, -2, 3).ToString(null));
        // The precision is beyond what .NET numeric formats accept, and the resulting exception
        // passes through to the caller.
        Assert.Throws<FormatException>(() => new LVector3Int(1, 2, 3).ToString("D1000000000"));
    }

    [Theory]
    [InlineData(1, 2, 1, 2)]
    [InlineData(2, 1, 1, 2)]
    [InlineData(-3, -3, -3, -3)]
    [InlineData(int.MinValue, int.MaxValue, int.MinValue, int.MaxValue)]
    public void Mathf_MinMax_OfBothVectorTypes(int a, int b, int min, int max)
    {
        Assert.Equal(min, LVector2Int.Mathf.Min(a, b));
        Assert.Equal(max, LVector2Int.Mathf.Max(a, b));
        Assert.Equal(min, LVector3Int.Mathf.Min(a, b));
        Assert.Equal(max, LVector3Int.Mathf.Max(a, b));
    }

    [Fact]
    public void Mathf_Sqrt_IsTheFixedPointRoot_AndZeroBelowZero()
    {
        // The root is taken of raw 2000 × 1000 = 2000000 and rounded down to 1414, which is 1.414.
        Assert.Equal(1414, LVector2Int.Mathf.Sqrt(new LFloat(2))._val);
        Assert.Equal(3000, LVector3Int.Mathf.Sqrt(new LFloat(9))._val);
        Assert.Equal(0, LVector3Int.Mathf.Sqrt(new LFloat(-2))._val);
    }
}
