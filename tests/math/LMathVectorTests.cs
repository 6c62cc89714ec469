/*
 * Exercises the LMath functions that work on vectors: the Transform overloads, MoveTowards,
 * AngleInt, the dot and cross products, and vector Lerp. LVector constructors take whole units
 * here, while V3 and F take raw thousandths and Raw reads them back. The transform tests use
 * simple axes so that results can be checked by hand, plus one far point that separates 32-bit
 * from 64-bit arithmetic.
 */
using FixedPoint.Math;
using static Quillon.Math.Tests.Geo;

namespace Quillon.Math.Tests;

public class LMathVectorTests
{
    [Fact]
    public void Transform_WithAxes_32BitForm()
    {
        LVector3 x = LVector3.right, y = LVector3.up, z = LVector3.forward;
        var trans = new LVector3(10, 0, 0);
        var point = new LVector3(1, 2, 3);
        Assert.Equal(new LVector3(11, 2, 3), LMath.Transform(ref point, ref x, ref y, ref z, ref trans));
        Assert.Equal(new LVector3(11, 2, 3), LMath.Transform(point, ref x, ref y, ref z, ref trans));

        // Raw 3000000 times an axis component of 1000 is 3000000000, which wraps to -1294967296 in
        // 32 bits; dividing by 1000 leaves -1294967. Distant points therefore need the form with
        // scale, tested next.
        var far = V3(3000000, 0, 0);
        var none = LVector3.zero;
        Assert.Equal((-1294967, 0, 0), Raw(LMath.Transform(far, ref x, ref y, ref z, ref none)));
    }

    /// <summary>
    /// The products are formed in 64 bits, so the same far point comes through unchanged. Scale
    /// multiplies the point component by component before the axes apply.
    /// </summary>
    [Fact]
    public void Transform_WithAxesAndScale_64BitForm()
    {
        LVector3 x = LVector3.right, y = LVector3.up, z = LVector3.forward;
        var none = LVector3.zero;
        var far = V3(3000000, 0, 0);
        var one = LVector3.one;
        Assert.Equal((3000000, 0, 0), Raw(LMath.Transform(ref far, ref x, ref y, ref z, ref none, ref one)));

        var point = new LVector3(1, 2, 3);
        var scale = new LVector3(2, 3, 4);
        Assert.Equal(new LVector3(2, 6, 12), LMath.Transform(ref point, ref x, ref y, ref z, ref none, ref scale));
    }

    /// <summary>
    /// The forward vector alone sets the frame, and +Z leaves the point unrotated. Facing right,
    /// local Z maps to +X and local X to -Z; with a scale of 2 on X, the point (1, 0, 0) reaches
    /// (0, 0, -2).
    /// </summary>
    [Fact]
    public void Transform_WithForward()
    {
        var point = new LVector3(1, 2, 3);
        var trans = new LVector3(5, -1, 7);
        var forward = LVector3.forward;
        Assert.Equal(point + trans, LMath.Transform(point, forward, trans));
        Assert.Equal(point + trans, LMath.Transform(ref point, ref forward, ref trans));
        Assert.Equal(point + trans, LMath.Transform(point, forward, trans, LVector3.one));

        Assert.Equal(new LVector3(0, 0, -1), LMath.Transform(new LVector3(1, 0, 0), LVector3.right, LVector3.zero));
        Assert.Equal(new LVector3(1, 0, 0), LMath.Transform(new LVector3(0, 0, 1), LVector3.right, LVector3.zero));
        Assert.Equal(new LVector3(0, 0, -2), LMath.Transform(new LVector3(1, 0, 0), LVector3.right, LVector3.zero, new LVector3(2, 1, 1)));
    }

    /// <summary>
    /// dt is the greatest distance covered. A step longer than the remaining 10 units stops at the
    /// target instead of passing it.
    /// </summary>
    [Theory]
    [InlineData(3000, 3000)]
    [InlineData(10000, 10000)]
    [InlineData(25000, 10000)]
    [InlineData(9999, 9999)]
    public void MoveTowards_AlongAnAxis(int dt, int expectedX)
    {
        Assert.Equal((expectedX, 0, 0), Raw(LMath.MoveTowards(LVector3.zero, new LVector3(10, 0, 0), F(dt))));
    }

    [Fact]
    public void MoveTowards_Diagonal()
    {
        // The offset (3, 4, 0) has length 5, so one unit of travel adds (0.6, 0.8, 0).
        Assert.Equal((1600, 1800, 0), Raw(LMath.MoveTowards(new LVector3(1, 1, 0), new LVector3(4, 5, 0), LFloat.one)));
    }

    /// <summary>
    /// The inputs are not normalised: (2, 0, 0) with itself has a dot product of 4, which must be
    /// brought down to 1 before the arc cosine. The result is in raw radians.
    /// </summary>
    [Fact]
    public void AngleInt_ClampsTheDotProduct()
    {
        Assert.Equal(1570, LMath.AngleInt(LVector3.right, LVector3.up)._val);
        Assert.Equal(0, LMath.AngleInt(LVector3.right, LVector3.right)._val);
        Assert.Equal(0, LMath.AngleInt(new LVector3(2, 0, 0), new LVector3(2, 0, 0))._val);
    }

    /// <summary>
    /// Operand order matters for the cross product: up by forward gives right. Both Lerps go past
    /// their ends, at factors 1.5 and -0.5.
    /// </summary>
    [Fact]
    public void DotCrossLerp()
    {
        Assert.Equal(LFloat.one, LMath.Cross2D(LVector2.right, LVector2.up));
        Assert.Equal(LVector3.right, LMath.Cross(LVector3.up, LVector3.forward));
        Assert.Equal(11000, LMath.Dot(new LVector2(1, 2), new LVector2(3, 4))._val);
        Assert.Equal(11000, LMath.Dot2D(new LVector2(1, 2), new LVector2(3, 4))._val);
        Assert.Equal(32000, LMath.Dot(new LVector3(1, 2, 3), new LVector3(4, 5, 6))._val);
        Assert.Equal(new LVector2(15, 0), LMath.Lerp(LVector2.zero, new LVector2(10, 0), F(1500)));
        Assert.Equal(new LVector3(0, -5, 0), LMath.Lerp(LVector3.zero, new LVector3(0, 10, 0), F(-500)));
    }
}
