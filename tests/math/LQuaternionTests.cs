/*
 * Pins LQuaternion construction, conversion to and from Euler angles and matrices, products, angle
 * helpers, the indexer and equality. Components are raw thousandths and are mostly compared
 * exactly. Round trips get a tolerance, since table lookups and truncation lose precision on the
 * way. Public Euler angles are in degrees, but MatrixToEuler returns radians.
 */
using FixedPoint.Math;
using FixedPointLMath;
using static Quillon.Math.Tests.Geo;

namespace Quillon.Math.Tests;

public class LQuaternionTests
{
    /// <summary>
    /// The bits Euler gives for 90 degrees about Y. They are slightly off the ideal 707 and 707,
    /// which is why angles read from it come to 89.942 and not 90.
    /// </summary>
    private static readonly LQuaternion s_q90 = Q(0, 706, 0, 708);

    [Fact]
    public void Construction()
    {
        Assert.Equal((0, 0, 0, 1000), Raw(LQuaternion.identity));
        // Int arguments are stored as raw values, so this w is 0.001 and the result is not
        // identity.
        Assert.Equal((0, 0, 0, 1), Raw(new LQuaternion(0, 0, 0, 1)));
        Assert.Equal((1, 2, 3, 4), Raw(new LQuaternion(F(1), F(2), F(3), F(4))));
        Assert.Equal((0, 0, 0, 0), Raw(default(LQuaternion)));
        var q = LQuaternion.identity;
        q.Set(F(5), F(6), F(7), F(8));
        Assert.Equal((5, 6, 7, 8), Raw(q));
    }

    /// <summary>
    /// Both overloads must give the same bits. The row with three different angles is the one that
    /// depends on the order in which the axes are combined.
    /// </summary>
    [Theory]
    [InlineData(0, 90000, 0, 0, 706, 0, 708)]
    [InlineData(90000, 0, 0, 706, 0, 0, 708)]
    [InlineData(30000, 45000, 60000, 388, 201, 360, 821)]
    [InlineData(0, -90000, 0, 0, -706, 0, 708)]
    [InlineData(0, 0, 0, 0, 0, 0, 1000)]
    public void Euler_FromDegrees(int x, int y, int z, int qx, int qy, int qz, int qw)
    {
        Assert.Equal((qx, qy, qz, qw), Raw(LQuaternion.Euler(F(x), F(y), F(z))));
        Assert.Equal((qx, qy, qz, qw), Raw(LQuaternion.Euler(V3(x, y, z))));
    }

    /// <summary>
    /// Negative angles come back as their positive equivalent: -90 degrees reads as 269.998.
    /// </summary>
    [Theory]
    [InlineData(0, 706, 0, 708, 0, 89942, 0)]
    [InlineData(0, -706, 0, 708, 0, 269998, 0)]
    [InlineData(0, 0, 0, 1000, 0, 0, 0)]
    public void EulerAngles_ReadBackInZeroTo360(int qx, int qy, int qz, int qw, int ex, int ey, int ez)
    {
        Assert.Equal((ex, ey, ez), Raw(Q(qx, qy, qz, qw).eulerAngles));
    }

    /// <summary>
    /// The rows keep angles between 0 and 360 and pitch below 90, because beyond that the same
    /// rotation can read back as a different triple.
    /// </summary>
    [Theory]
    [InlineData(0, 90000, 0)]
    [InlineData(30000, 45000, 60000)]
    [InlineData(10000, 200000, 300000)]
    [InlineData(45000, 0, 0)]
    public void EulerAngles_RoundTripWithinADegree(int x, int y, int z)
    {
        // The arc sine and arc tangent tables quantise the angles read back to about half a degree.
        var e = LQuaternion.Euler(F(x), F(y), F(z)).eulerAngles;
        Assert.InRange(e._x, x - 1000, x + 1000);
        Assert.InRange(e._y, y - 1000, y + 1000);
        Assert.InRange(e._z, z - 1000, z + 1000);

        // Setting the property replaces the rotation with Euler of the value.
        var q = LQuaternion.identity;
        q.eulerAngles = V3(x, y, z);
        Assert.Equal(LQuaternion.Euler(F(x), F(y), F(z)), q);
    }

    /// <summary>
    /// The results are radians: 4712 is three quarters of a turn and 1571 a quarter. An m12 of
    /// 1500, outside the range of a sine, is handled as the pole too.
    /// </summary>
    [Fact]
    public void EulerAngles_AtTheGimbalPoles()
    {
        // m12 = yz - wx reaches ±1 at pitch ±90 degrees.
        Assert.Equal((4712, 0, 0), Raw(LQuaternion.MatrixToEuler(new LMatrix33 { m00 = 1000, m12 = 1000 })));
        Assert.Equal((1571, 0, 0), Raw(LQuaternion.MatrixToEuler(new LMatrix33 { m00 = 1000, m12 = -1000 })));
        Assert.Equal((4712, 4712, 0), Raw(LQuaternion.MatrixToEuler(new LMatrix33 { m00 = 0, m01 = 1000, m12 = 1500 })));
    }

    [Fact]
    public void QuaternionToMatrix_OfQuarterTurnAboutY()
    {
        // m00 is 1 - 2y²: 2 * 0.706 * 0.706 truncates to 0.996, which leaves 4. m02 is 2wy, just
        // under 1, hence 999.
        var m = LQuaternion.QuaternionToMatrix(s_q90);
        Assert.Equal(new LMatrix33 { m00 = 4, m02 = 999, m11 = 1000, m20 = -999, m22 = 4 }, m);
        Assert.Equal(LMatrix33.identity, LQuaternion.QuaternionToMatrix(LQuaternion.identity));
    }

    /// <summary>
    /// The row (0, 1000, 0, 0) is a half turn with w = 0, so its components cannot be recovered by
    /// dividing by w.
    /// </summary>
    [Theory]
    [InlineData(0, 706, 0, 708)]
    [InlineData(388, 201, 360, 821)]
    [InlineData(0, 0, 0, 1000)]
    [InlineData(0, 1000, 0, 0)]
    [InlineData(-500, 500, 500, 500)]
    public void MatrixToQuaternion_RoundTripsWithinRounding(int x, int y, int z, int w)
    {
        var q = LQuaternion.MatrixToQuaternion(LQuaternion.QuaternionToMatrix(Q(x, y, z, w)));
        // The same rotation may come back as -q.
        int sign = LQuaternion.Dot(q, Q(x, y, z, w)) < LFloat.zero ? -1 : 1;
        Assert.InRange(sign * q.x._val, x - 10, x + 10);
        Assert.InRange(sign * q.y._val, y - 10, y + 10);
        Assert.InRange(sign * q.z._val, z - 10, z + 10);
        Assert.InRange(sign * q.w._val, w - 10, w + 10);
    }

    [Fact]
    public void Product_IdentityOnEitherSide_AndNotCommutative()
    {
        var q = Q(388, 201, 360, 821);
        Assert.Equal(q, LQuaternion.identity * q);
        Assert.Equal(q, q * LQuaternion.identity);
        var qx = LQuaternion.Euler(F(90000), F(0), F(0));
        Assert.NotEqual(s_q90 * qx, qx * s_q90);
        // y is 706 * 708 / 1000 taken twice, 499 + 499 = 998, and w is 501 - 498 = 3.
        Assert.Equal((0, 998, 0, 3), Raw(s_q90 * s_q90)); // two quarter turns: nearly a half turn
    }

    [Fact]
    public void RotatePoint_TruncatesEachProduct()
    {
        Assert.Equal((999, 0, 4), Raw(s_q90 * V3(0, 0, 1000)));
        Assert.Equal((4, 0, -999), Raw(s_q90 * V3(1000, 0, 0)));
        Assert.Equal(V3(1, 2, 3), LQuaternion.identity * V3(1, 2, 3));

        // Row 0 of s_q90's matrix is (0.004, 0, 0.999): each product with 0.001 truncates to 0, their sum does not.
        Assert.Equal(0, (s_q90 * V3(1, 0, 1))._x);
        // The matrix product sums first: (4 + 999) / 1000 truncates to 1. The two ways of rotating
        // a point are therefore not interchangeable bit for bit.
        Assert.Equal(1, (LQuaternion.QuaternionToMatrix(s_q90) * V3(1, 0, 1))._x);
    }

    /// <summary>
    /// Angle ignores the overall sign, so a quaternion and its negation give the same angle.
    /// Inverse only negates x, y and z and does not divide by the length, so it is a true inverse
    /// just for unit quaternions; raw int.MinValue negates to itself.
    /// </summary>
    [Fact]
    public void DotAngleInverse()
    {
        Assert.Equal(708, LQuaternion.Dot(LQuaternion.identity, s_q90)._val);
        Assert.Equal(89942, LQuaternion.Angle(LQuaternion.identity, s_q90)._val);
        Assert.Equal(89942, LQuaternion.Angle(LQuaternion.identity, Q(0, -706, 0, -708))._val);
        Assert.Equal(0, LQuaternion.Angle(LQuaternion.identity, LQuaternion.identity)._val);
        Assert.Equal((-1, -2, -3, 4), Raw(LQuaternion.Inverse(Q(1, 2, 3, 4))));
        Assert.Equal((int.MinValue, 0, 0, 4), Raw(LQuaternion.Inverse(Q(int.MinValue, 0, 0, 4))));
    }

    /// <summary>
    /// The axis (0, 5, 0) is normalised first. Because Deg2Rad is rounded to thousandths, 90
    /// degrees gives 691 and 722 here, not the 706 and 708 of Euler.
    /// </summary>
    [Fact]
    public void AngleAxis_UsesDeg2Rad()
    {
        // 90 degrees through Deg2Rad is 1.530 rad; the half angle 0.765.
        Assert.Equal((0, 691, 0, 722), Raw(LQuaternion.AngleAxis(F(90000), new LVector3(0, 5, 0))));
        Assert.Equal((0, 0, 0, 1000), Raw(LQuaternion.AngleAxis(F(0), LVector3.forward)));
    }

    [Fact]
    public void ToAngleAxis()
    {
        LFloat angle = default;
        LVector3 axis = default;
        s_q90.ToAngleAxis(ref angle, ref axis);
        Assert.Equal(89942, angle._val);
        Assert.Equal((0, 999, 0), Raw(axis));

        // Identity has no axis of its own; the call overwrites both earlier results with angle 0
        // and the X axis.
        LQuaternion.identity.ToAngleAxis(ref angle, ref axis);
        Assert.Equal(0, angle._val);
        Assert.Equal((1000, 0, 0), Raw(axis));
    }

    [Fact]
    public void Indexer_AndItsMessage()
    {
        var q = Q(1, 2, 3, 4);
        Assert.Equal((1, 2, 3, 4), (q[0]._val, q[1]._val, q[2]._val, q[3]._val));
        q[3] = F(40);
        Assert.Equal(40, q.w._val);
        Assert.Equal("Invalid LQuaternion index!", Assert.Throws<IndexOutOfRangeException>(() => q[4]).Message);
        Assert.Equal("Invalid LQuaternion index!", Assert.Throws<IndexOutOfRangeException>(() => q[-1] = F(1)).Message);
        // The failed write at -1 changed nothing; only the valid write to index 3 shows.
        Assert.Equal((1, 2, 3, 40), Raw(q));
    }

    /// <summary>
    /// Both forms throw, and the instance form leaves its quaternion as it was.
    /// </summary>
    [Fact]
    public void FromToRotation_IsNotAvailable()
    {
        Assert.Equal("Not Available!", Assert.Throws<IndexOutOfRangeException>(() => LQuaternion.FromToRotation(LVector3.up, LVector3.right)).Message);
        var q = s_q90;
        Assert.Equal("Not Available!", Assert.Throws<IndexOutOfRangeException>(() => q.SetFromToRotation(LVector3.up, LVector3.right)).Message);
        Assert.Equal(s_q90, q);
    }

    /// <summary>
    /// Equals(object) unboxes its argument directly, so null and foreign types throw, where LFloat
    /// returns false. The hash shifts y, z and w by different amounts before combining, so it
    /// depends on component order.
    /// </summary>
    [Fact]
    public void Equality_HashAndText()
    {
        Assert.True(Q(1, 2, 3, 4) == Q(1, 2, 3, 4));
        Assert.True(Q(1, 2, 3, 4) != Q(1, 2, 3, 5));
        Assert.True(Q(1, 2, 3, 4).Equals((object)Q(1, 2, 3, 4)));
        Assert.False(Q(1, 2, 3, 4).Equals((object)Q(4, 3, 2, 1)));
        Assert.Throws<NullReferenceException>(() => Q(1, 2, 3, 4).Equals(null));
        Assert.Throws<InvalidCastException>(() => Q(1, 2, 3, 4).Equals("q"));
        Assert.Equal(1000 ^ (2000 << 2) ^ (-3000 >> 2) ^ (4000 >> 1), Q(1000, 2000, -3000, 4000).GetHashCode());
        Assert.Equal("(0, 0.5, -1, 1)", Q(0, 500, -1000, 1000).ToString());
    }
}
