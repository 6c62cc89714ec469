namespace FixedPoint.Math;

// Vector functions: interpolation, dot and cross products, frame transforms, moving toward a target.
public static partial class LMath
{
    /// <summary>Linear interpolation a + (b - a)·f per component, with f not clamped.</summary>
    public static LVector2 Lerp(LVector2 a, LVector2 b, LFloat f) => LVector2.Lerp(a, b, f);

    /// <summary>Linear interpolation a + (b - a)·f per component, with f not clamped.</summary>
    public static LVector3 Lerp(LVector3 a, LVector3 b, LFloat f) => LVector3.Lerp(a, b, f);

    /// <summary>The dot product of two 2D vectors.</summary>
    public static LFloat Dot(LVector2 u, LVector2 v) => LVector2.Dot(u, v);

    /// <summary>The dot product of two 2D vectors (the same as <see cref="Dot(LVector2, LVector2)"/>).</summary>
    public static LFloat Dot2D(LVector2 u, LVector2 v) => LVector2.Dot(u, v);

    /// <summary>The dot product of two 3D vectors.</summary>
    public static LFloat Dot(LVector3 lhs, LVector3 rhs) => LVector3.Dot(ref lhs, ref rhs);

    /// <summary>The cross product of two 3D vectors.</summary>
    public static LVector3 Cross(LVector3 lhs, LVector3 rhs) => LVector3.Cross(ref lhs, ref rhs);

    /// <summary>The 2D cross product u.x·v.y - u.y·v.x.</summary>
    public static LFloat Cross2D(LVector2 u, LVector2 v) => LVector2.Cross(u, v);

    /// <summary>
    /// Places <paramref name="point"/> in the frame given by three axes and a translation:
    /// trans + (p.x·X + p.y·Y + p.z·Z), formed in 32 bits (wrapping; exact for points within about ±2147 units).
    /// </summary>
    public static LVector3 Transform(ref LVector3 point, ref LVector3 axis_x, ref LVector3 axis_y, ref LVector3 axis_z, ref LVector3 trans)
    {
        unchecked
        {
            int px = point._x, py = point._y, pz = point._z;
            return new LVector3(true,
                trans._x + (px * axis_x._x + py * axis_y._x + pz * axis_z._x) / LFloat.Precision,
                trans._y + (px * axis_x._y + py * axis_y._y + pz * axis_z._y) / LFloat.Precision,
                trans._z + (px * axis_x._z + py * axis_y._z + pz * axis_z._z) / LFloat.Precision);
        }
    }

    /// <inheritdoc cref="Transform(ref LVector3, ref LVector3, ref LVector3, ref LVector3, ref LVector3)"/>
    public static LVector3 Transform(LVector3 point, ref LVector3 axis_x, ref LVector3 axis_y, ref LVector3 axis_z, ref LVector3 trans)
        => Transform(ref point, ref axis_x, ref axis_y, ref axis_z, ref trans);

    /// <summary>
    /// Places <paramref name="point"/>, scaled component-wise by <paramref name="scale"/>, in the frame given by
    /// three axes and a translation; the products are formed in 64 bits and divided once by 1000000.
    /// </summary>
    public static LVector3 Transform(ref LVector3 point, ref LVector3 axis_x, ref LVector3 axis_y, ref LVector3 axis_z, ref LVector3 trans, ref LVector3 scale)
    {
        unchecked
        {
            long sx = (long)point._x * scale._x;
            long sy = (long)point._y * scale._y;
            long sz = (long)point._z * scale._z;
            return new LVector3(true,
                trans._x + (int)((sx * axis_x._x + sy * axis_y._x + sz * axis_z._x) / 1000000),
                trans._y + (int)((sx * axis_x._y + sy * axis_y._y + sz * axis_z._y) / 1000000),
                trans._z + (int)((sx * axis_x._z + sy * axis_y._z + sz * axis_z._z) / 1000000));
        }
    }

    /// <summary>
    /// Places <paramref name="point"/> in the frame whose z axis is <paramref name="forward"/> (used as given),
    /// whose y axis is <see cref="LVector3.up"/> and whose x axis is up × forward; 32-bit form.
    /// </summary>
    public static LVector3 Transform(ref LVector3 point, ref LVector3 forward, ref LVector3 trans)
    {
        LVector3 up = LVector3.up;
        LVector3 right = LVector3.Cross(ref up, ref forward);
        return Transform(ref point, ref right, ref up, ref forward, ref trans);
    }

    /// <inheritdoc cref="Transform(ref LVector3, ref LVector3, ref LVector3)"/>
    public static LVector3 Transform(LVector3 point, LVector3 forward, LVector3 trans) => Transform(ref point, ref forward, ref trans);

    /// <summary>
    /// Places <paramref name="point"/>, scaled by <paramref name="scale"/>, in the frame built from
    /// <paramref name="forward"/> as in <see cref="Transform(LVector3, LVector3, LVector3)"/>; 64-bit form.
    /// </summary>
    public static LVector3 Transform(LVector3 point, LVector3 forward, LVector3 trans, LVector3 scale)
    {
        LVector3 up = LVector3.up;
        LVector3 right = LVector3.Cross(ref up, ref forward);
        return Transform(ref point, ref right, ref up, ref forward, ref trans, ref scale);
    }

    /// <summary>
    /// Moves <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="dt"/>;
    /// returns <paramref name="to"/> when it is no farther than that.
    /// </summary>
    public static LVector3 MoveTowards(LVector3 from, LVector3 to, LFloat dt)
    {
        LVector3 d = to - from;
        if (d.sqrMagnitude <= dt * dt)
        {
            return to;
        }

        return from + d.Normalize(dt);
    }

    /// <summary>The angle in radians between two unit vectors: Acos of their dot product (not normalised).</summary>
    public static LFloat AngleInt(LVector3 lhs, LVector3 rhs) => Acos(Dot(lhs, rhs));
}
