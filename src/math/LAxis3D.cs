namespace FixedPoint.Math;

/// <summary>Three axes of a frame in 3D space, used as given (nothing normalises them or checks that they are orthogonal).</summary>
public struct LAxis3D
{
    /// <summary>The right axis.</summary>
    public LVector3 x;

    /// <summary>The up axis.</summary>
    public LVector3 y;

    /// <summary>The forward axis.</summary>
    public LVector3 z;

    /// <summary>(<see cref="LVector3.right"/>, <see cref="LVector3.up"/>, <see cref="LVector3.forward"/>).</summary>
    public static readonly LAxis3D identity = new(LVector3.right, LVector3.up, LVector3.forward);

    /// <summary>Makes a frame from its right, up and forward axes, stored as <see cref="x"/>, <see cref="y"/> and <see cref="z"/>.</summary>
    public LAxis3D(LVector3 right, LVector3 up, LVector3 forward)
    {
        x = right;
        y = up;
        z = forward;
    }

    /// <summary>Axis 0 (<see cref="x"/>), 1 (<see cref="y"/>) or 2 (<see cref="z"/>).</summary>
    /// <exception cref="IndexOutOfRangeException">Any other index.</exception>
    public LVector3 this[int index]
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
                default:
                    LVector2.ThrowIndexInvalid(index);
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
                default:
                    LVector2.ThrowIndexInvalid(index);
                    break;
            }
        }
    }

    /// <summary>The coordinates of a world vector in this frame: its dot product with each axis.</summary>
    public readonly LVector3 WorldToLocal(LVector3 vec)
        => new(LVector3.Dot(x, vec), LVector3.Dot(y, vec), LVector3.Dot(z, vec));

    /// <summary>The world vector with the given coordinates in this frame: x·vec.x + y·vec.y + z·vec.z.</summary>
    public readonly LVector3 LocalToWorld(LVector3 vec) => x * vec.x + y * vec.y + z * vec.z;
}
