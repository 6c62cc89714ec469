using FixedPoint.Math;
using FixedPointLMath;
using static Quillon.Math.Tests.Geo;

namespace Quillon.Math.Tests;

public class GeometryDeterminismTests
{
    /// <summary>
    /// A small lockstep-like simulation: a body steered by quaternions, framed by a matrix and moved with vectors.
    /// Every machine must reach these exact bits; Reference/geometry.py computes them independently in
    /// arbitrary-precision integers with the same wrapping rules.
    /// </summary>
    [Fact]
    public void FixedSequence_ReachesPinnedRawValues()
    {
        var position = new LVector3(1, 2, 3);
        var launch = V3(1500, -250, 750);
        var velocity = launch;
        var rotation = LQuaternion.identity;
        var frame = LMatrix33.identity;
        var turn = LQuaternion.Euler(F(3000), F(7000), F(-2000));
        var dt = F(33);
        var target = new LVector3(40, -10, 25);
        int hash = 17;

        for (int step = 0; step < 500; step++)
        {
            rotation = LQuaternion.Slerp(rotation, rotation * turn, F(700));
            velocity = rotation * launch;
            position += velocity * dt;
            position = LMath.MoveTowards(position, target, F(50));
            frame = frame * LQuaternion.QuaternionToMatrix(turn);
            var look = LQuaternion.LookRotation(frame * LVector3.forward);
            var ahead = look * LVector3.forward + LVector3.Cross(position.normalized, velocity).Normalize(LFloat.half);
            position = LVector3.Lerp(position, position + ahead, F(100));
            hash = unchecked(hash * 31 + (position.GetHashCode() ^ frame.GetHashCode() ^ rotation.GetHashCode()));
        }

        Assert.Equal(
            ((19863, -10002, 15531), (-153, 369, 1564), (0, 512, -389, -722), (1224, 984, 1227), 1458222165),
            (Raw(position), Raw(velocity), Raw(rotation), (frame.m00, frame.m11, frame.m22), hash));
    }
}
