/*
 * Checks the fixed-point rectangle, which holds a near corner (x, y) and a far corner (xMax, yMax)
 * in thousandths of a unit. Corners builds rectangles from raw thousandths and Raw reads the four
 * edges back, so the expected tuples show exact integers. Width, height and size are derived from
 * the two corners, so which corner a setter moves decides whether the size survives.
 */
using FixedPoint.Math;
using FixedPoint.UnsafeCollision2D;
using static Quillon.Math.Tests.Geo;

namespace Quillon.Math.Tests;

public class LRectTests
{
    /// <summary>
    /// Arguments are raw thousandths, unlike the int constructor, which takes whole units:
    /// Corners(1000, 2000, 4000, 6000) equals new LRect(1, 2, 3, 4).
    /// </summary>
    private static LRect Corners(int x, int y, int xMax, int yMax) => LRect.MinMaxRect(F(x), F(y), F(xMax), F(yMax));

    private static (int, int, int, int) Raw(LRect r) => (r.x._val, r.y._val, r.xMax._val, r.yMax._val);

    [Fact]
    public void Construction()
    {
        var r = new LRect(1, 2, 3, 4);
        Assert.Equal((1000, 2000, 4000, 6000), Raw(r));
        Assert.Equal((1000, 2000, 4000, 6000), Raw(new LRect(new LVector2(1, 2), new LVector2(3, 4))));
        // CreateRect takes a centre and half sizes: 1 - 2 and 2 - 3 give the near corner, 1 + 2
        // and 2 + 3 the far one.
        Assert.Equal((-1000, -1000, 3000, 5000), Raw(LRect.CreateRect(new LVector2(1, 2), new LVector2(2, 3))));
        // Inverted corners are stored as given, without reordering.
        Assert.Equal((1000, 0, 0, 1000), Raw(LRect.MinMaxRect(1, 0, 0, 1)));
        Assert.Equal((0, 0, 0, 0), Raw(LRect.zero));
        r.Set(5, 6, 1, 1);
        Assert.Equal((5000, 6000, 6000, 7000), Raw(r));
    }

    [Fact]
    public void SizeProperties_MoveTheFarEdges()
    {
        var r = new LRect(1, 2, 3, 4);
        r.width = 5;
        Assert.Equal(6000, r.xMax._val);
        r.height = 5;
        Assert.Equal(7000, r.yMax._val);
        r.size = new LVector2(1, 1);
        Assert.Equal((1000, 2000, 2000, 3000), Raw(r));
        r.max = new LVector2(9, 9);
        Assert.Equal((1000, 2000, 9000, 9000), Raw(r));
        Assert.Equal(new LVector2(8, 7), r.size);
        Assert.Equal(new LVector2(9, 9), r.max);
        Assert.Equal((4000, 3500), Geo.Raw(r.halfSize));
    }

    [Fact]
    public void Position_KeepsTheFarCorner()
    {
        var r = Corners(1000, 1000, 3000, 3000);
        // Only the near corner moves, so the width grows from 2000 to 3000.
        r.position = LVector2.zero;
        Assert.Equal((0, 0, 3000, 3000), Raw(r));
        Assert.Equal(3000, r.width._val);
        r.min = new LVector2(1, 2);
        Assert.Equal(new LVector2(1, 2), r.min);
        Assert.Equal(new LVector2(1, 2), r.position);
    }

    [Fact]
    public void Center_TruncatesTowardZero_AndKeepsTheSize()
    {
        // The middle of -1 and 0 is -0.5 raw, which truncates to 0; flooring would give -1.
        var r = Corners(-1, 0, 0, 0);
        Assert.Equal(0, r.center._x);
        Assert.Equal(0, r.halfSize._x);

        r = Corners(0, 0, 3, 5);
        // The half size (1, 2) is subtracted from the new centre, then the full size (3, 5) is
        // added: -1 + 3 = 2 and -2 + 5 = 3.
        r.center = LVector2.zero;
        Assert.Equal((-1, -2, 2, 3), Raw(r));
    }

    [Theory]
    [InlineData(1000, 2000, true)]
    [InlineData(4000, 2000, false)]
    [InlineData(3999, 5999, true)]
    [InlineData(1000, 6000, false)]
    [InlineData(999, 3000, false)]
    public void Contains_IncludesLeftAndBottomEdgesOnly(int x, int y, bool expected)
    {
        var r = new LRect(1, 2, 3, 4);
        Assert.Equal(expected, r.Contains(V2(x, y)));
        Assert.Equal(expected, r.Contains(V3(x, y, 123456)));
    }

    /// <summary>
    /// Rectangles that only share an edge or a corner do not overlap; one raw unit of common width,
    /// as with x = 999, is enough.
    /// </summary>
    [Theory]
    [InlineData(1000, 0, 2000, 1000, false)]
    [InlineData(999, 0, 2000, 1000, true)]
    [InlineData(0, 1000, 1000, 2000, false)]
    [InlineData(-1000, -1000, 0, 0, false)]
    [InlineData(250, 250, 750, 750, true)]
    public void Overlaps_IsStrict(int x, int y, int xMax, int yMax, bool expected)
    {
        var unit = Corners(0, 0, 1000, 1000);
        Assert.Equal(expected, unit.Overlaps(Corners(x, y, xMax, yMax)));
        Assert.Equal(expected, Corners(x, y, xMax, yMax).Overlaps(unit));
        Assert.Equal(expected, unit.Overlaps(Corners(x, y, xMax, yMax), false));
    }

    [Fact]
    public void Overlaps_AllowInverse_OrdersCopies()
    {
        var inverted = LRect.MinMaxRect(1, 0, 0, 1);
        var unit = Corners(0, 0, 1000, 1000);
        Assert.False(inverted.Overlaps(unit));
        Assert.True(inverted.Overlaps(unit, true));
        Assert.True(unit.Overlaps(LRect.MinMaxRect(1, 1, 0, 0), true));
        // Ordering the edges for the test must not write back to the caller's rectangle.
        Assert.Equal((1000, 0, 0, 1000), Raw(inverted));
    }

    [Fact]
    public void NormalizedToPoint_IsUnclamped()
    {
        var r = Corners(0, 0, 2000, 4000);
        // The point is a fraction of the size: 0.5 × 2 = 1 and 1.5 × 4 = 6, so 1.5 lands beyond
        // the far edge.
        Assert.Equal(new LVector2(1, 6), LRect.NormalizedToPoint(r, V2(500, 1500)));
        Assert.Equal(new LVector2(0, 0), LRect.NormalizedToPoint(r, LVector2.zero));
    }

    [Fact]
    public void Equality_HashAndText()
    {
        var r = Corners(1000, 2000, 4000, 6000);
        // Equals 1000 ^ (4000 << 2) ^ (2000 >> 2) ^ (6000 >> 1), so the far edges enter the hash,
        // not the size.
        Assert.Equal(14116, r.GetHashCode());
        Assert.True(r == new LRect(1, 2, 3, 4));
        Assert.True(r != Corners(1000, 2000, 4000, 6001));
        Assert.True(r.Equals(new LRect(1, 2, 3, 4)));
        Assert.True(r.Equals((object)new LRect(1, 2, 3, 4)));
        Assert.False(r.Equals("rect"));
        Assert.False(r.Equals(null));
        Assert.Equal($"(x:{F(1000)}, y:{F(2000)}, width:{F(3000)}, height:{F(4000)})", new LRect(1, 2, 3, 4).ToString());
        Assert.Equal("(x:0.5, y:-2, width:0, height:0)", Corners(500, -2000, 500, -2000).ToString());
    }
}
