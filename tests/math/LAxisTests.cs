/*
 * Checks that the 3D and 2D axis frames convert vectors between world and local space and expose
 * their axes by index. WorldToLocal and LocalToWorld must undo each other for a turned frame, and
 * an index outside the frame must throw with that index in the message.
 */
using FixedPoint.Math;
using static Quillon.Math.Tests.Geo;

namespace Quillon.Math.Tests;

public class LAxisTests
{
    /// <summary>
    /// In the middle row, raw 2147000 times an axis component of raw 1000 is 2147000000, just under
    /// the 32-bit limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData(1000, 2000, 3000)]
    [InlineData(-2147000, 5, 2147000)]
    [InlineData(0, 0, 0)]
    public void IdentityFrame_MapsVectorsToThemselves(int x, int y, int z)
    {
        var v = V3(x, y, z);
        Assert.Equal(v, LAxis3D.identity.WorldToLocal(v));
        Assert.Equal(v, LAxis3D.identity.LocalToWorld(v));
    }

    [Fact]
    public void TurnedFrame_WorldToLocalAndBack()
    {
        // A frame turned a quarter turn about y: right → (0, 0, -1), forward → (1, 0, 0).
        var frame = new LAxis3D(LVector3.back, LVector3.up, LVector3.right);
        var world = new LVector3(1, 2, 3);
        // Each local component is the dot product with one axis: (1, 2, 3) gives -3 along (0, 0,
        // -1), 2 along up and 1 along right.
        var local = frame.WorldToLocal(world);
        Assert.Equal(new LVector3(-3, 2, 1), local);
        Assert.Equal(world, frame.LocalToWorld(local));
    }

    [Fact]
    public void Indexers_MapToAxes_AndRejectOthers()
    {
        var a3 = LAxis3D.identity;
        Assert.Equal(LVector3.right, a3[0]);
        Assert.Equal(LVector3.up, a3[1]);
        Assert.Equal(LVector3.forward, a3[2]);
        // Writing through the indexer must change the z axis itself.
        a3[2] = LVector3.back;
        Assert.Equal(LVector3.back, a3.z);
        Assert.Equal("vector idx invalid3", Assert.Throws<IndexOutOfRangeException>(() => a3[3]).Message);
        Assert.Equal("vector idx invalid-1", Assert.Throws<IndexOutOfRangeException>(() => a3[-1] = LVector3.one).Message);

        var a2 = LAxis2D.identity;
        Assert.Equal(LVector3.right, a2[0]);
        Assert.Equal(LVector3.up, a2[1]);
        a2[0] = LVector3.left;
        Assert.Equal(LVector3.left, a2.x);
        // The 2D frame has two axes, so index 2, valid in 3D, is rejected here.
        Assert.Equal("vector idx invalid2", Assert.Throws<IndexOutOfRangeException>(() => a2[2]).Message);
        Assert.Equal("vector idx invalid2", Assert.Throws<IndexOutOfRangeException>(() => a2[2] = LVector3.one).Message);
        Assert.Equal(new LAxis2D(LVector3.left, LVector3.up).y, a2.y);
    }
}
