namespace FixedPoint.Math;

/// <summary>A pair of axes in 3D space, used as given (nothing normalises them or checks that they are orthogonal).</summary>
public struct LAxis2D
{
    /// <summary>The first axis.</summary>
    public LVector3 x;

    /// <summary>The second axis.</summary>
    public LVector3 y;

    /// <summary>(<see cref="LVector3.right"/>, <see cref="LVector3.up"/>).</summary>
    public static readonly LAxis2D identity = new(LVector3.right, LVector3.up);

    /// <summary>Makes a frame from two axes.</summary>
    public LAxis2D(LVector3 x, LVector3 y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>Axis 0 (<see cref="x"/>) or 1 (<see cref="y"/>).</summary>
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
                default:
                    LVector2.ThrowIndexInvalid(index);
                    break;
            }
        }
    }
}
