using FixedPoint.Math;

namespace FixedPointLMath;

// Interpolation, turning toward a target and the look rotation.
public partial struct LQuaternion
{
    private static readonly int[] s_nextAxis = [1, 2, 0];

    /// <summary>
    /// Component-wise interpolation from <paramref name="a"/> to <paramref name="b"/> along the shorter arc,
    /// normalised, with <paramref name="t"/> clamped to 0..1.
    /// </summary>
    public static LQuaternion Lerp(LQuaternion a, LQuaternion b, LFloat t) => LerpUnclamped(a, b, Clamp01(t));

    /// <summary>
    /// Component-wise interpolation from <paramref name="a"/> to <paramref name="b"/> along the shorter arc,
    /// normalised; <paramref name="t"/> is not clamped. A zero-length result gives (0, 0, 0, 0).
    /// </summary>
    public static LQuaternion LerpUnclamped(LQuaternion a, LQuaternion b, LFloat t)
    {
        if (Dot(a, b) < LFloat.zero)
        {
            b = Negate(b);
        }

        var r = new LQuaternion(
            a.x + (b.x - a.x) * t,
            a.y + (b.y - a.y) * t,
            a.z + (b.z - a.z) * t,
            a.w + (b.w - a.w) * t);
        return DivideByLength(r);
    }

    /// <summary>Spherical interpolation along the shorter arc, with <paramref name="t"/> clamped to 0..1.</summary>
    public static LQuaternion Slerp(LQuaternion a, LQuaternion b, LFloat t) => SlerpUnclamped(a, b, Clamp01(t));

    /// <summary>
    /// Spherical interpolation along the shorter arc; <paramref name="t"/> is not clamped except where the two
    /// rotations are equal (dot product 1 or more), where the clamping <see cref="Lerp"/> is used.
    /// </summary>
    public static LQuaternion SlerpUnclamped(LQuaternion q1, LQuaternion q2, LFloat t)
    {
        LFloat d = Dot(q1, q2);
        if (d < LFloat.zero)
        {
            d = -d;
            q2 = Negate(q2);
        }

        if (d >= LFloat.one)
        {
            return Lerp(q1, q2, t);
        }

        LFloat theta = LMath.Acos(d);
        LFloat f = 1 / LMath.Sin(theta);
        LFloat wa = LMath.Sin(theta * t);
        LFloat wb = LMath.Sin(theta * (LFloat.one - t));
        return new LQuaternion(
            (wb * q1.x + wa * q2.x) * f,
            (wb * q1.y + wa * q2.y) * f,
            (wb * q1.z + wa * q2.z) * f,
            (wb * q1.w + wa * q2.w) * f);
    }

    /// <summary>
    /// <paramref name="from"/> turned toward <paramref name="to"/> by at most <paramref name="maxDegreesDelta"/>
    /// degrees; a negative delta turns away from <paramref name="to"/>.
    /// </summary>
    public static LQuaternion RotateTowards(LQuaternion from, LQuaternion to, LFloat maxDegreesDelta)
    {
        LFloat angle = Angle(from, to);
        if (angle._val == 0)
        {
            return to;
        }

        LFloat t = maxDegreesDelta / angle;
        return SlerpUnclamped(from, to, LMath.Min(LFloat.one, t));
    }

    /// <summary>The rotation that turns the forward axis (0, 0, 1) onto <paramref name="forward"/>, with up (0, 1, 0).</summary>
    public static LQuaternion LookRotation(LVector3 forward) => LookRotation(forward, LVector3.up);

    /// <summary>
    /// The rotation that turns the forward axis (0, 0, 1) onto <paramref name="forward"/> and keeps the y axis as
    /// near to <paramref name="upwards"/> as it can.
    /// </summary>
    public static LQuaternion LookRotation(LVector3 forward, LVector3 upwards)
        => MatrixToQuaternion(LookRotationToMatrix(forward, upwards));

    /// <summary>Replaces this quaternion with <see cref="LookRotation(LVector3)"/> of <paramref name="view"/>.</summary>
    public void SetLookRotation(LVector3 view) => this = LookRotation(view);

    /// <summary>Replaces this quaternion with <see cref="LookRotation(LVector3, LVector3)"/> of <paramref name="view"/> and <paramref name="up"/>.</summary>
    public void SetLookRotation(LVector3 view, LVector3 up) => this = LookRotation(view, up);

    /// <summary>The rotation matrix whose columns are the frame's x, y and z axes, z along <paramref name="viewVec"/>.</summary>
    internal static LMatrix33 LookRotationToMatrix(LVector3 viewVec, LVector3 upVec)
    {
        LVector3 z = viewVec / viewVec.magnitude;
        LVector3 x = LVector3.Cross(upVec, z);
        x /= x.magnitude;
        LVector3 y = LVector3.Cross(z, x);
        return new LMatrix33(x, y, z);
    }

    /// <summary>The unit quaternion of a rotation matrix.</summary>
    internal static LQuaternion MatrixToQuaternion(LMatrix33 m)
    {
        var q = new LQuaternion(0, 0, 0, 0);
        int trace = unchecked(m.m00 + m.m11 + m.m22);
        if (trace >= 1)
        {
            LFloat s = LMath.Sqrt(new LFloat(true, unchecked(trace + LFloat.Precision)));
            q.w = s * LFloat.half;
            LFloat f = LFloat.half / s;
            q.x = new LFloat(true, unchecked(m.m21 - m.m12)) * f;
            q.y = new LFloat(true, unchecked(m.m02 - m.m20)) * f;
            q.z = new LFloat(true, unchecked(m.m10 - m.m01)) * f;
        }
        else
        {
            int i = 0;
            if (m.m11 > m.m00)
            {
                i = 1;
            }

            if (m.m22 > m[i, i]._val)
            {
                i = 2;
            }

            int j = s_nextAxis[i];
            int k = s_nextAxis[j];
            LFloat s = LMath.Sqrt(m[i, i] + LFloat.one - m[j, j] - m[k, k]);
            q[i] = s * LFloat.half;
            LFloat f = LFloat.half / s;
            q.w = (m[k, j] - m[j, k]) * f;
            q[j] = (m[j, i] + m[i, j]) * f;
            q[k] = (m[k, i] + m[i, k]) * f;
        }

        return DivideByLength(q);
    }

    /// <summary>Clamps t to 0..1: first from above, then from below.</summary>
    private static LFloat Clamp01(LFloat t)
    {
        if (t > LFloat.one)
        {
            t = LFloat.one;
        }

        if (t < LFloat.zero)
        {
            t = LFloat.zero;
        }

        return t;
    }

    private static LQuaternion Negate(LQuaternion q) => new(-q.x, -q.y, -q.z, -q.w);

    /// <summary>Each component divided by the length; a zero length gives (0, 0, 0, 0).</summary>
    private static LQuaternion DivideByLength(LQuaternion q)
    {
        LFloat n = LMath.Sqrt(Dot(q, q));
        return new LQuaternion(q.x / n, q.y / n, q.z / n, q.w / n);
    }
}
