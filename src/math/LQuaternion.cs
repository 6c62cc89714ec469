using System.Diagnostics.CodeAnalysis;
using FixedPoint.Math;

namespace FixedPointLMath;

/// <summary>
/// A fixed-point rotation (x, y, z the vector part, w the scalar part). Every operation is integer arithmetic on
/// raw values; a product of two components is the <see cref="LFloat"/> product, truncated on its own before it is
/// added. Nothing enforces unit length.
/// </summary>
public partial struct LQuaternion
{
    /// <summary>The x component of the vector part.</summary>
    public LFloat x;

    /// <summary>The y component of the vector part.</summary>
    public LFloat y;

    /// <summary>The z component of the vector part.</summary>
    public LFloat z;

    /// <summary>The scalar part.</summary>
    public LFloat w;

    /// <summary>Makes a quaternion from four fixed-point components.</summary>
    public LQuaternion(LFloat p_x, LFloat p_y, LFloat p_z, LFloat p_w)
    {
        x = p_x;
        y = p_y;
        z = p_z;
        w = p_w;
    }

    /// <summary>Makes a quaternion from four raw values, stored unchanged (<paramref name="p_w"/> = 1000 means 1.0).</summary>
    public LQuaternion(int p_x, int p_y, int p_z, int p_w)
    {
        x = new LFloat(true, p_x);
        y = new LFloat(true, p_y);
        z = new LFloat(true, p_z);
        w = new LFloat(true, p_w);
    }

    /// <summary>The rotation by zero, raw (0, 0, 0, 1000).</summary>
    public static LQuaternion identity => new(0, 0, 0, LFloat.Precision);

    /// <summary>Component 0 (x), 1 (y), 2 (z) or 3 (w).</summary>
    /// <exception cref="IndexOutOfRangeException">Any other index.</exception>
    public LFloat this[int index]
    {
        readonly get
        {
            switch (index)
            {
                case 0:
                    return x;
                case 1:
                    return y;
                case 2:
                    return z;
                case 3:
                    return w;
                default:
                    ThrowInvalidIndex();
                    return default;
            }
        }
        set
        {
            switch (index)
            {
                case 0:
                    x = value;
                    break;
                case 1:
                    y = value;
                    break;
                case 2:
                    z = value;
                    break;
                case 3:
                    w = value;
                    break;
                default:
                    ThrowInvalidIndex();
                    break;
            }
        }
    }

    /// <summary>
    /// The rotation as Euler angles in degrees, each in 0 to 360; writing it replaces this quaternion with
    /// <see cref="Euler(LVector3)"/> of the value.
    /// </summary>
    public LVector3 eulerAngles
    {
        readonly get => MatrixToEuler(QuaternionToMatrix(this)) * RadToDegree;
        set => this = Euler(value);
    }

    /// <summary>180 / π as the fixed-point division (raw 57288).</summary>
    private static LFloat RadToDegree => 180 / LMath.PI;

    /// <summary>Overwrites the four components.</summary>
    public void Set(LFloat new_x, LFloat new_y, LFloat new_z, LFloat new_w)
    {
        x = new_x;
        y = new_y;
        z = new_z;
        w = new_w;
    }

    /// <summary>The Hamilton product: the rotation <paramref name="rhs"/> followed by <paramref name="lhs"/>.</summary>
    public static LQuaternion operator *(LQuaternion lhs, LQuaternion rhs)
    {
        LFloat lx = lhs.x, ly = lhs.y, lz = lhs.z, lw = lhs.w;
        LFloat rx = rhs.x, ry = rhs.y, rz = rhs.z, rw = rhs.w;
        return new LQuaternion(
            lw * rx + lx * rw + ly * rz - lz * ry,
            lw * ry + ly * rw + lz * rx - lx * rz,
            lw * rz + lz * rw + lx * ry - ly * rx,
            lw * rw - lx * rx - ly * ry - lz * rz);
    }

    /// <summary>
    /// The point rotated by <paramref name="rotation"/>: the rotation matrix applied with each product truncated
    /// on its own (unlike the matrix-times-vector operator, which sums before it divides).
    /// </summary>
    public static LVector3 operator *(LQuaternion rotation, LVector3 point)
    {
        RotationMatrix(rotation,
            out int e00, out int e01, out int e02,
            out int e10, out int e11, out int e12,
            out int e20, out int e21, out int e22);
        int px = point._x, py = point._y, pz = point._z;
        unchecked
        {
            return new LVector3(true,
                Mul(e00, px) + Mul(e01, py) + Mul(e02, pz),
                Mul(e10, px) + Mul(e11, py) + Mul(e12, pz),
                Mul(e20, px) + Mul(e21, py) + Mul(e22, pz));
        }
    }

    /// <summary>True when all four raw components are equal.</summary>
    public static bool operator ==(LQuaternion lhs, LQuaternion rhs)
        => lhs.x == rhs.x && lhs.y == rhs.y && lhs.z == rhs.z && lhs.w == rhs.w;

    /// <summary>True when any component differs.</summary>
    public static bool operator !=(LQuaternion lhs, LQuaternion rhs) => !(lhs == rhs);

    /// <summary>The four-component dot product.</summary>
    public static LFloat Dot(LQuaternion a, LQuaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>The angle in degrees between two rotations.</summary>
    public static LFloat Angle(LQuaternion a, LQuaternion b)
    {
        LFloat d = LMath.Abs(Dot(a, b));
        LFloat r = LMath.Acos(LMath.Min(d, LFloat.one));
        return new LFloat(true, unchecked(r._val * 2)) * RadToDegree;
    }

    /// <summary>The conjugate (-x, -y, -z, w): the inverse of a unit quaternion.</summary>
    public static LQuaternion Inverse(LQuaternion rotation) => new(-rotation.x, -rotation.y, -rotation.z, rotation.w);

    /// <summary>
    /// The rotation from Euler angles in degrees: about z first, then about x, then about y.
    /// </summary>
    public static LQuaternion Euler(LFloat x, LFloat y, LFloat z)
    {
        LFloat hx = x * LMath.PI / 360;
        LFloat hy = y * LMath.PI / 360;
        LFloat hz = z * LMath.PI / 360;
        var qX = new LQuaternion(LMath.Sin(hx), LFloat.zero, LFloat.zero, LMath.Cos(hx));
        var qY = new LQuaternion(LFloat.zero, LMath.Sin(hy), LFloat.zero, LMath.Cos(hy));
        var qZ = new LQuaternion(LFloat.zero, LFloat.zero, LMath.Sin(hz), LMath.Cos(hz));
        return qY * qX * qZ;
    }

    /// <summary>The rotation from the Euler angles (x, y, z) in degrees; see <see cref="Euler(LFloat, LFloat, LFloat)"/>.</summary>
    public static LQuaternion Euler(LVector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>
    /// The rotation by <paramref name="angle"/> degrees about <paramref name="axis"/>; degrees are converted through
    /// <see cref="LMath.Deg2Rad"/>, so the angle turned is slightly smaller than through <see cref="Euler(LFloat, LFloat, LFloat)"/>.
    /// </summary>
    public static LQuaternion AngleAxis(LFloat angle, LVector3 axis)
    {
        LVector3 n = axis.normalized;
        LFloat h = angle * LMath.Deg2Rad * LFloat.half;
        LFloat s = LMath.Sin(h);
        return new LQuaternion(s * n.x, s * n.y, s * n.z, LMath.Cos(h));
    }

    /// <summary>The rotation matrix of <paramref name="quat"/>.</summary>
    public static LMatrix33 QuaternionToMatrix(LQuaternion quat)
    {
        RotationMatrix(quat,
            out int e00, out int e01, out int e02,
            out int e10, out int e11, out int e12,
            out int e20, out int e21, out int e22);
        return new LMatrix33
        {
            m00 = e00,
            m01 = e01,
            m02 = e02,
            m10 = e10,
            m11 = e11,
            m12 = e12,
            m20 = e20,
            m21 = e21,
            m22 = e22,
        };
    }

    /// <summary>Not provided.</summary>
    /// <exception cref="IndexOutOfRangeException">Always, with the message "Not Available!".</exception>
    public static LQuaternion FromToRotation(LVector3 fromDirection, LVector3 toDirection)
        => throw new IndexOutOfRangeException("Not Available!");

    /// <summary>Not provided; see <see cref="FromToRotation"/>. The quaternion is left unchanged.</summary>
    /// <exception cref="IndexOutOfRangeException">Always, with the message "Not Available!".</exception>
    public void SetFromToRotation(LVector3 fromDirection, LVector3 toDirection) => this = FromToRotation(fromDirection, toDirection);

    /// <summary>
    /// Writes the rotation's angle in degrees and its axis; a rotation by zero gives angle 0 and axis
    /// <see cref="LVector3.right"/>.
    /// </summary>
    public readonly void ToAngleAxis(ref LFloat angle, ref LVector3 axis)
    {
        angle = new LFloat(true, unchecked(LMath.Acos(w)._val * 2));
        if (angle._val == 0)
        {
            axis = LVector3.right;
            return;
        }

        LFloat s = LMath.Sqrt(LFloat.one - w * w);
        LFloat f = 1 / s;
        axis = new LVector3(f * x, f * y, f * z);
        angle = angle * 180 / LMath.PI;
    }

    /// <summary>
    /// True when <paramref name="obj"/> is a quaternion equal to this one. The value is converted without a
    /// type test.
    /// </summary>
    /// <exception cref="NullReferenceException"><paramref name="obj"/> is null.</exception>
    /// <exception cref="InvalidCastException"><paramref name="obj"/> is of another type.</exception>
    public override readonly bool Equals([NotNullWhen(true)] object? obj) => this == (LQuaternion)obj!;

    /// <summary>x XOR (y &lt;&lt; 2) XOR (z &gt;&gt; 2) XOR (w &gt;&gt; 1) of the raw components.</summary>
    public override readonly int GetHashCode() => x._val ^ (y._val << 2) ^ (z._val >> 2) ^ (w._val >> 1);

    /// <summary>The four components in their text form, "(x, y, z, w)".</summary>
    public override readonly string ToString() => string.Format("({0}, {1}, {2}, {3})", x, y, z, w);

    /// <summary>Euler angles in radians (each in 0 to 2π) of a rotation matrix.</summary>
    internal static LVector3 MatrixToEuler(LMatrix33 m)
    {
        LVector3 e;
        if (m.m12 >= LFloat.Precision)
        {
            e = new LVector3(-LMath.PI * LFloat.half, LMath.Atan2(new LFloat(true, unchecked(-m.m01)), new LFloat(true, m.m00)), LFloat.zero);
        }
        else if (m.m12 <= -LFloat.Precision)
        {
            e = new LVector3(LMath.PI * LFloat.half, LMath.Atan2(new LFloat(true, m.m01), new LFloat(true, m.m00)), LFloat.zero);
        }
        else
        {
            e = new LVector3(
                LMath.Asin(new LFloat(true, unchecked(-m.m12))),
                LMath.Atan2(new LFloat(true, m.m02), new LFloat(true, m.m22)),
                LMath.Atan2(new LFloat(true, m.m10), new LFloat(true, m.m11)));
        }

        for (int i = 0; i < 3; i++)
        {
            if (e[i] < LFloat.zero)
            {
                e[i] += LMath.PI2;
            }
            else if (e[i] > LMath.PI2)
            {
                e[i] -= LMath.PI2;
            }
        }

        return e;
    }

    /// <summary>The nine raw elements of the rotation matrix of <paramref name="q"/>, row by row.</summary>
    private static void RotationMatrix(LQuaternion q,
        out int e00, out int e01, out int e02,
        out int e10, out int e11, out int e12,
        out int e20, out int e21, out int e22)
    {
        unchecked
        {
            int qx = q.x._val, qy = q.y._val, qz = q.z._val, qw = q.w._val;
            int x2 = qx * 2, y2 = qy * 2, z2 = qz * 2;
            int xx = Mul(qx, x2), yy = Mul(qy, y2), zz = Mul(qz, z2);
            int xy = Mul(qx, y2), xz = Mul(qx, z2), yz = Mul(qy, z2);
            int wx = Mul(qw, x2), wy = Mul(qw, y2), wz = Mul(qw, z2);
            e00 = LFloat.Precision - (yy + zz);
            e01 = xy - wz;
            e02 = xz + wy;
            e10 = xy + wz;
            e11 = LFloat.Precision - (xx + zz);
            e12 = yz - wx;
            e20 = xz - wy;
            e21 = yz + wx;
            e22 = LFloat.Precision - (xx + yy);
        }
    }

    /// <summary>The fixed-point product of two raw values.</summary>
    private static int Mul(int a, int b) => unchecked((int)((long)a * b / LFloat.Precision));

    [DoesNotReturn]
    private static void ThrowInvalidIndex() => throw new IndexOutOfRangeException("Invalid LQuaternion index!");
}
