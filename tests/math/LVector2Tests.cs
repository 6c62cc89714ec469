/*
 * Pins the exact integer results of LVector2, whose components are stored as thousandths in 32-bit
 * ints, so that 1 is held as 1000. Expected values are raw integers: V2, V3 and F build operands
 * from raw values and Raw reads them back as a tuple, which keeps rounding and wrapping visible.
 * Several cases sit where a product overflows or a divisor is zero, because the outcome there is
 * part of the tested behaviour. The tests share no state.
 */
using FixedPoint.Math;
using static Quillon.Math.Tests.Geo;

namespace Quillon.Math.Tests;

public class LVector2Tests
{
    [Fact]
    public void Constructors_StoreRawOrScaledComponents()
    {
        Assert.Equal((3, -4), Raw(new LVector2(true, 3, -4)));
        // The flag's value makes no difference; its presence alone selects the constructor that
        // stores the numbers unscaled.
        Assert.Equal((3, -4), Raw(new LVector2(false, 3, -4)));
        Assert.Equal((3000, -4000), Raw(new LVector2(3, -4)));
        Assert.Equal((7, 8), Raw(new LVector2(F(7), F(8))));
        Assert.Equal((-2147483296, 0), Raw(new LVector2(2147484, 0))); // x 1000 wraps
    }

    [Fact]
    public void Statics_HaveTheirRawValues()
    {
        Assert.Equal((0, 0), Raw(LVector2.zero));
        Assert.Equal((1000, 1000), Raw(LVector2.one));
        Assert.Equal((500, 500), Raw(LVector2.half));
        Assert.Equal((0, 1000), Raw(LVector2.up));
        Assert.Equal((0, -1000), Raw(LVector2.down));
        Assert.Equal((1000, 0), Raw(LVector2.right));
        Assert.Equal((-1000, 0), Raw(LVector2.left));
        // Four 2×2 matrices in row order, one per clockwise quarter turn. The second, 0 1 -1 0,
        // maps (x, y) to (y, -x).
        Assert.Equal([1, 0, 0, 1, 0, 1, -1, 0, -1, 0, 0, -1, 0, -1, 1, 0], LVector2.Rotations);
    }

    [Fact]
    public void Lengths_OfThreeFour()
    {
        var v = new LVector2(3, 4);
        Assert.Equal(5000, v.magnitude._val);
        // The raw square sum 3000² + 4000² = 25000000 is divided by 1000 to be a fixed-point 25;
        // rawSqrMagnitude keeps it undivided as a long.
        Assert.Equal(25000, v.sqrMagnitude._val);
        Assert.Equal(25000000L, v.rawSqrMagnitude);
        // The property returns a new vector and leaves v as it was, unlike Normalize, which
        // changes its receiver.
        Assert.Equal((600, 800), Raw(v.normalized));
        Assert.Equal((3000, 4000), Raw(v));
    }

    [Theory]
    [InlineData(1, 1, 709, 709)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(21474837, 0, -1000, 0)] // 100 × x wraps negative
    [InlineData(1073741824, 0, 1073741824, 0)] // 100 × x wraps to 0: left unchanged
    [InlineData(-3000, 0, -1000, 0)]
    public void Normalize_ScalesByHundredFirst(int x, int y, int ex, int ey)
    {
        var v = V2(x, y);
        v.Normalize();
        Assert.Equal((ex, ey), Raw(v));
    }

    [Fact]
    public void Normalize_WhenSumOfSquaresWrapsToZeroRoot_GivesZeroComponents()
    {
        // 100 × 2^29 wraps to int.MinValue; two squares of it wrap the 64-bit sum, whose root is then 0.
        var v = V2(536870912, 536870912);
        v.Normalize();
        Assert.Equal((0, 0), Raw(v));
    }

    [Theory]
    [InlineData(LVector2.ROTATE_CW_90, 1000, 0)]
    [InlineData(LVector2.ROTATE_CW_180, 0, -1000)]
    [InlineData(LVector2.ROTATE_CW_270, -1000, 0)]
    [InlineData(LVector2.ROTATE_CW_360, 0, 1000)]
    [InlineData(0, 0, 1000)]
    [InlineData(5, 1000, 0)]
    public void Rotate_QuarterTurnsOfUp(int r, int ex, int ey)
    {
        Assert.Equal((ex, ey), Raw(LVector2.Rotate(LVector2.up, r)));
    }

    [Fact]
    public void Rotate_NegativeQuarterTurns_Fail()
    {
        // Negative counts are not brought back into the range 0 to 3, so a counter-clockwise turn
        // has to be passed as its clockwise equivalent, 3 instead of -1.
        Assert.Throws<IndexOutOfRangeException>(() => LVector2.Rotate(LVector2.up, -1));
        Assert.Throws<IndexOutOfRangeException>(() => LVector2.Rotate(LVector2.up, -3));
    }

    [Fact]
    public void Rotate_ByDegrees_TurnsCounterClockwiseThroughDeg2Rad()
    {
        // An exact quarter turn would give (0, 1000). With three decimals a degree is 0.017 rad,
        // so 90 degrees become 1.53 rad, whose cosine and sine are about 0.041 and 0.999.
        Assert.Equal((41, 999), Raw(LVector2.right.Rotate(F(90000))));
        Assert.Equal((-999, 41), Raw(LVector2.up.Rotate(F(90000))));
        var v = LVector2.right;
        // The result is discarded on purpose: this overload returns the turned vector and does not
        // modify v.
        v.Rotate(F(90000));
        Assert.Equal((1000, 0), Raw(v));
    }

    [Fact]
    public void MinMax_ComponentWise_StaticAndInPlace()
    {
        var a = V2(1, 5);
        var b = V2(3, -2);
        Assert.Equal((1, -2), Raw(LVector2.Min(a, b)));
        Assert.Equal((3, 5), Raw(LVector2.Max(a, b)));
        // LVector2 is a struct, so m is a copy and the in-place Min leaves a intact for the Max
        // case below.
        var m = a;
        m.Min(ref b);
        Assert.Equal((1, -2), Raw(m));
        m = a;
        m.Max(ref b);
        Assert.Equal((3, 5), Raw(m));
    }

    [Fact]
    public void DotCrossLerp()
    {
        Assert.Equal(11000, LVector2.Dot(new LVector2(1, 2), new LVector2(3, 4))._val);
        Assert.Equal(1000, LVector2.Cross(LVector2.right, LVector2.up)._val);
        Assert.Equal(-1000, LVector2.Cross(LVector2.up, LVector2.right)._val);
        Assert.Equal(0, LVector2.Dot(V2(-1, 0), V2(999, 0))._val); // -0.999 truncates toward zero
        // The factor 1.5 is not clamped to 1, so the result lies beyond the end point: 10 × 1.5 =
        // 15.
        Assert.Equal((15000, -1500), Raw(LVector2.Lerp(LVector2.zero, new LVector2(10, -1), F(1500))));
    }

    [Fact]
    public void Operators_KeepTheirWidths()
    {
        var v = new LVector2(3000, 0);
        // Raw 3000000 × 1000 is 3000000000, which wraps to -1294967296 before the division by
        // 1000. Multiplying even by one therefore breaks components of this size.
        Assert.Equal((-1294967, 0), Raw(v * LFloat.one)); // 32-bit product wraps
        Assert.Equal((-1294967, 0), Raw(LFloat.one * v));
        Assert.Equal((3000000, 0), Raw(v / LFloat.one)); // 64-bit intermediate
        // Division by zero yields a zero vector instead of an exception, for the fixed-point
        // divisor here and for the int divisor below.
        Assert.Equal((0, 0), Raw(v / LFloat.zero));
        Assert.Equal((6, -8), Raw(V2(3, -4) * 2));
        Assert.Equal((6, -8), Raw(2 * V2(3, -4)));
        Assert.Equal((1, -2), Raw(V2(3, -5) / 2));
        Assert.Equal((0, 0), Raw(V2(3, -5) / 0));
        // A plain C# int division of int.MinValue by -1 throws; here the quotient wraps back to
        // int.MinValue.
        Assert.Equal((int.MinValue, -3), Raw(V2(int.MinValue, 3) / -1));
        Assert.Equal((4, 6), Raw(V2(1, 2) + V2(3, 4)));
        Assert.Equal((-2, -2), Raw(V2(1, 2) - V2(3, 4)));
        Assert.Equal((int.MinValue, -2), Raw(-V2(int.MinValue, 2)));
        Assert.Equal((int.MinValue, 0), Raw(V2(int.MaxValue, 0) + V2(1, 0)));
        Assert.True(V2(1, 2) == V2(1, 2));
        Assert.True(V2(1, 2) != V2(1, 3));
    }

    [Fact]
    public void Conversions_MapYDifferently()
    {
        LVector3 implicit3 = new LVector2(1, 2);
        // The implicit conversion keeps y as y and sets z to 0, whereas ToInt3 moves y into z and
        // sets y to 0. Swapping one for the other changes the plane the vector lies in.
        Assert.Equal((1000, 2000, 0), Raw(implicit3));
        Assert.Equal((1000, 0, 2000), Raw(new LVector2(1, 2).ToInt3));
        LVector2 dropped = V3(1, 2, 3);
        Assert.Equal((1, 2), Raw(dropped));
    }

    [Theory]
    [InlineData(2, "vector idx invalid2")]
    [InlineData(-1, "vector idx invalid-1")]
    public void Indexer_RejectsOtherIndices_AndLeavesTheVector(int index, string message)
    {
        var v = V2(1, 2);
        Assert.Equal(message, Assert.Throws<IndexOutOfRangeException>(() => v[index]).Message);
        // The setter must reject the index before writing anything, which the comparison with (1,
        // 2) afterwards confirms.
        Assert.Equal(message, Assert.Throws<IndexOutOfRangeException>(() => v[index] = F(9)).Message);
        Assert.Equal((1, 2), Raw(v));
        v[0] = F(7);
        v[1] = F(8);
        Assert.Equal((7, 8), (v[0]._val, v[1]._val));
    }

    [Theory]
    [InlineData("sv-SE")] // negative sign U+2212
    [InlineData("he-IL")] // negative sign with a direction mark
    public void IndexerMessages_WriteTheIndexAlikeInEveryCulture(string culture)
    {
        using var scope = new CultureScope(culture);
        var v2 = V2(1, 2);
        var v3 = V3(1, 2, 3);
        Assert.Equal("vector idx invalid-1", Assert.Throws<IndexOutOfRangeException>(() => v2[-1]).Message);
        Assert.Equal("vector idx invalid-1", Assert.Throws<IndexOutOfRangeException>(() => v3[-1] = F(9)).Message);
        Assert.Equal("vector idx invalid-1", Assert.Throws<IndexOutOfRangeException>(() => LAxis3D.identity[-1]).Message);
    }

    [Fact]
    public void Equality_HashAndText()
    {
        Assert.Equal(245791000, new LVector2(1, 2).GetHashCode());
        Assert.True(V2(1, 2).Equals((object)V2(1, 2)));
        Assert.False(V2(1, 2).Equals((object)V2(2, 1)));
        Assert.False(V2(1, 2).Equals(null));
        // Null compares as unequal, but an object of another type is cast and throws. LVector2Int
        // differs here and returns false.
        Assert.Throws<InvalidCastException>(() => V2(1, 2).Equals((object)V3(1, 2, 0)));
        // The text shows the decimal value, not the raw one: 500 prints as 0.5 and -2000 as -2.
        Assert.Equal("(0.5,-2)", V2(500, -2000).ToString());
    }
}
