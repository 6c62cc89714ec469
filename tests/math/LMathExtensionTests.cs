/*
 * Pins the raw results of the extension methods that convert between integer, floating-point and
 * fixed-point values and that turn or negate vectors, mainly where scaling wraps, saturates or
 * truncates.
 */
using FixedPoint.Math;
using static Quillon.Math.Tests.Geo;

namespace Quillon.Math.Tests;

public class LMathExtensionTests
{
    /// <summary>
    /// Conversion back to integers truncates toward zero, so -2999 gives -2 and -1 gives 0.
    /// </summary>
    [Fact]
    public void IntegerVectorConversions()
    {
        Assert.Equal((3000, -4000), Raw(new LVector2Int(3, -4).ToLVector2()));
        Assert.Equal((3000, -4000, 5000), Raw(new LVector3Int(3, -4, 5).ToLVector3()));
        Assert.Equal((-2147483296, 0), Raw(new LVector2Int(2147484, 0).ToLVector2())); // x 1000 wraps
        Assert.Equal(new LVector2Int(0, 1), V2(-1, 1500).ToLVector2Int());
        Assert.Equal(new LVector3Int(0, 1, -2), V3(-999, 1999, -2999).ToLVector3Int());
    }

    /// <summary>
    /// Here -1 gives -1, where ToLVector2Int gives 0.
    /// </summary>
    [Fact]
    public void Floor_RoundsDown()
    {
        Assert.Equal(new LVector2Int(-1, 1), V2(-1, 1500).Floor());
        Assert.Equal(new LVector3Int(-1, -1, 1), V3(-1000, -1, 1999).Floor());
    }

    [Fact]
    public void NumberConversions()
    {
        Assert.Equal(700, 0.7f.ToLFloat()._val);
        // This saturates, whereas the explicit cast from float wraps the same number to
        // -1294967296.
        Assert.Equal(int.MaxValue, 3000000f.ToLFloat()._val);
        Assert.Equal(5000, 5.ToLFloat()._val);
        Assert.Equal(658067456, 5_000_000_000L.ToLFloat()._val); // the low 32 bits of the product
    }

    /// <summary>
    /// RightVec turns clockwise, from (1, 0) to (0, -1). Raw int.MinValue negates to itself, so
    /// BackVec and Abs leave it negative.
    /// </summary>
    [Fact]
    public void DirectionHelpers()
    {
        Assert.Equal(LVector2.down, LVector2.right.RightVec());
        Assert.Equal(LVector2.up, LVector2.right.LeftVec());
        Assert.Equal(LVector2.left, LVector2.right.BackVec());
        Assert.Equal((int.MinValue, int.MinValue), Raw(V2(int.MinValue, int.MinValue).BackVec()));
        Assert.Equal(5, F(-5).Abs()._val);
        Assert.Equal(int.MinValue, LFloat.MinValue.Abs()._val);
    }
}
