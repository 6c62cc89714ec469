/*
 * Pins the raw results of blending, stepping and aiming LQuaternion rotations. The blend tests go
 * from identity to a quarter turn about Y, and several repeat the target with all signs flipped,
 * which is the same rotation and must give the same bits. Expected values include truncation in
 * thousandths, so they can be a few units off the ideal figures. Only the look-at check that
 * rotates a vector allows a tolerance.
 */
using FixedPoint.Math;
using FixedPointLMath;
using static Quillon.Math.Tests.Geo;

namespace Quillon.Math.Tests;

public class LQuaternionInterpolationTests
{
    private static readonly LQuaternion s_q90 = Q(0, 706, 0, 708);
    /// <summary>
    /// Its dot product with identity is negative, so a blend that did not flip one side would take
    /// the long way round.
    /// </summary>
    private static readonly LQuaternion s_negQ90 = Q(0, -706, 0, -708);
    private static readonly LQuaternion s_identity = LQuaternion.identity;

    /// <summary>
    /// The blend is normalised: at 0.5 the components are 353 and 854, their length is about 0.923,
    /// and dividing gives 382 and 925. A t outside 0 to 1 gives the nearer end.
    /// </summary>
    [Theory]
    [InlineData(500, 0, 382, 0, 925)]
    [InlineData(0, 0, 0, 0, 1000)]
    [InlineData(1000, 0, 706, 0, 708)]
    [InlineData(2000, 0, 706, 0, 708)]
    [InlineData(-500, 0, 0, 0, 1000)]
    public void Lerp_ClampsT(int t, int x, int y, int z, int w)
    {
        Assert.Equal((x, y, z, w), Raw(LQuaternion.Lerp(s_identity, s_q90, F(t))));
        Assert.Equal((x, y, z, w), Raw(LQuaternion.Lerp(s_identity, s_negQ90, F(t))));
    }

    /// <summary>
    /// At t = 2 the parts are 1412 and 2 * 708 - 1000 = 416, which normalise to 959 and 282. Two
    /// zero quaternions stay zero instead of failing on a zero length.
    /// </summary>
    [Fact]
    public void LerpUnclamped_Extrapolates()
    {
        Assert.Equal((0, 959, 0, 282), Raw(LQuaternion.LerpUnclamped(s_identity, s_q90, F(2000))));
        Assert.Equal((0, 0, 0, 0), Raw(LQuaternion.LerpUnclamped(default, default, F(500))));
    }

    /// <summary>
    /// The ends are not returned exactly: t = 0 gives w 999, not 1000, so a result must not be
    /// compared with its input for equality.
    /// </summary>
    [Theory]
    [InlineData(500, 0, 379, 0, 920)]
    [InlineData(0, 0, 0, 0, 999)]
    [InlineData(1000, 0, 705, 0, 706)]
    public void Slerp_AlongTheShorterArc(int t, int x, int y, int z, int w)
    {
        Assert.Equal((x, y, z, w), Raw(LQuaternion.Slerp(s_identity, s_q90, F(t))));
        Assert.Equal((x, y, z, w), Raw(LQuaternion.Slerp(s_identity, s_negQ90, F(t))));
    }

    [Fact]
    public void Slerp_OfEqualRotations()
    {
        // Dot(q90, q90) is 0.999, so the spherical branch runs.
        Assert.Equal((0, 688, 0, 688), Raw(LQuaternion.Slerp(s_q90, s_q90, F(500))));
        // Dot(identity, identity) is 1: the clamping Lerp runs, even for the unclamped form.
        Assert.Equal((0, 0, 0, 1000), Raw(LQuaternion.SlerpUnclamped(s_identity, s_identity, F(3000))));
        // Slerp clamps t, so 5 acts as 1.
        Assert.Equal(LQuaternion.Slerp(s_identity, s_q90, F(1000)), LQuaternion.Slerp(s_identity, s_q90, F(5000)));
    }

    /// <summary>
    /// The delta is in degrees and becomes a fraction of the full angle: 45 of about 89.942 matches
    /// the Slerp row for 0.5. A larger delta stops at the target, and a negative one turns away
    /// from it.
    /// </summary>
    [Theory]
    [InlineData(45000, 0, 379, 0, 920)]
    [InlineData(-45000, 0, -379, 0, 926)]
    [InlineData(180000, 0, 705, 0, 706)]
    public void RotateTowards_TurnsByAtMostTheDelta(int delta, int x, int y, int z, int w)
    {
        Assert.Equal((x, y, z, w), Raw(LQuaternion.RotateTowards(s_identity, s_q90, F(delta))));
    }

    /// <summary>
    /// Identity comes back unchanged, but the quarter turn drops to 704 because its dot product
    /// with itself is only 0.999.
    /// </summary>
    [Fact]
    public void RotateTowards_OfEqualRotations()
    {
        Assert.Equal(s_identity, LQuaternion.RotateTowards(s_identity, s_identity, F(45000)));
        Assert.Equal((0, 704, 0, 704), Raw(LQuaternion.RotateTowards(s_q90, s_q90, F(45000))));
    }

    /// <summary>
    /// The direction need not have unit length, as the row (1, 0, 1) shows. A zero direction gives
    /// a half turn about X, not identity, and looking straight up still gives a quarter turn about
    /// X.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1000, 0, 0, 0, 1000)]
    [InlineData(1000, 0, 0, 0, 707, 0, 708)]
    [InlineData(0, 0, -1000, 0, 1000, 0, 0)]
    [InlineData(-1000, 0, 0, 0, -707, 0, 708)]
    [InlineData(1000, 0, 1000, 0, 382, 0, 925)]
    [InlineData(0, 0, 0, 1000, 0, 0, 0)]
    [InlineData(0, 1000, 0, 707, 0, 0, -707)]
    public void LookRotation(int fx, int fy, int fz, int x, int y, int z, int w)
    {
        Assert.Equal((x, y, z, w), Raw(LQuaternion.LookRotation(V3(fx, fy, fz))));
        var q = s_identity;
        q.SetLookRotation(V3(fx, fy, fz));
        Assert.Equal((x, y, z, w), Raw(q));
    }

    [Fact]
    public void LookRotation_WithUp_TurnsForwardOntoTheView()
    {
        var view = new LVector3(1, 0, 1).normalized;
        var q = LQuaternion.LookRotation(view, LVector3.up);
        var turned = q * LVector3.forward;
        Assert.InRange(turned._x, view._x - 5, view._x + 5);
        Assert.InRange(turned._y, -5, 5);
        Assert.InRange(turned._z, view._z - 5, view._z + 5);

        // Upside down: the up vector flips the frame about the view.
        var flipped = s_identity;
        flipped.SetLookRotation(LVector3.forward, LVector3.down);
        Assert.Equal((0, 0, 1000, 0), Raw(flipped));
    }

    [Fact]
    public void LookRotationToMatrix_HasTheFrameAsColumns()
    {
        // The first expected vector is up cross forward: (0, 1, 0) x (1, 0, 0) = (0, 0, -1).
        var m = LQuaternion.LookRotationToMatrix(V3(1000, 0, 0), LVector3.up);
        Assert.Equal(new LMatrix33(V3(0, 0, -1000), V3(0, 1000, 0), V3(1000, 0, 0)), m);
    }
}
