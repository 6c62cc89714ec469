using System.Diagnostics.CodeAnalysis;
using FixedPoint.Math;

namespace FixedPoint.UnsafeCollision2D;

/// <summary>
/// An axis-aligned fixed-point rectangle stored as its two corners. Nothing keeps <see cref="x"/> ≤ <see cref="xMax"/>
/// or <see cref="y"/> ≤ <see cref="yMax"/>; width and height are derived from the corners.
/// </summary>
public struct LRect : IEquatable<LRect>
{
    /// <summary>The left edge (minimum x).</summary>
    public LFloat x;

    /// <summary>The bottom edge (minimum y).</summary>
    public LFloat y;

    /// <summary>The right edge.</summary>
    public LFloat xMax;

    /// <summary>The top edge.</summary>
    public LFloat yMax;

    /// <summary>Makes a rectangle from its bottom-left corner and its size.</summary>
    public LRect(LFloat x, LFloat y, LFloat width, LFloat heigh)
    {
        this.x = x;
        this.y = y;
        xMax = x + width;
        yMax = y + heigh;
    }

    /// <summary>Makes a rectangle from its bottom-left corner and its size.</summary>
    public LRect(LVector2 position, LVector2 size)
        : this(position.x, position.y, size.x, size.y)
    {
    }

    /// <summary>A rectangle with all four fields zero.</summary>
    public static LRect zero => default;

    /// <summary>The width, <see cref="xMax"/> - <see cref="x"/>; writing it moves the right edge.</summary>
    public LFloat width
    {
        readonly get => xMax - x;
        set => xMax = x + value;
    }

    /// <summary>The height, <see cref="yMax"/> - <see cref="y"/>; writing it moves the top edge.</summary>
    public LFloat height
    {
        readonly get => yMax - y;
        set => yMax = y + value;
    }

    /// <summary>The bottom-left corner; writing it keeps the other corner, so the size changes.</summary>
    public LVector2 position
    {
        readonly get => new(x, y);
        set
        {
            x = value.x;
            y = value.y;
        }
    }

    /// <summary>The bottom-left corner, as <see cref="position"/>.</summary>
    public LVector2 min
    {
        readonly get => position;
        set => position = value;
    }

    /// <summary>The top-right corner.</summary>
    public LVector2 max
    {
        readonly get => new(xMax, yMax);
        set
        {
            xMax = value.x;
            yMax = value.y;
        }
    }

    /// <summary>(width, height); writing it moves the top-right corner.</summary>
    public LVector2 size
    {
        readonly get => new(width, height);
        set
        {
            xMax = x + value.x;
            yMax = y + value.y;
        }
    }

    /// <summary>Half the width and half the height, each truncated toward zero.</summary>
    public readonly LVector2 halfSize => new(width / 2, height / 2);

    /// <summary>The middle point, truncated toward zero; writing it moves the rectangle and keeps its size.</summary>
    public LVector2 center
    {
        readonly get => new((x + xMax) / 2, (y + yMax) / 2);
        set
        {
            LFloat w = width;
            LFloat h = height;
            x = value.x - w / 2;
            y = value.y - h / 2;
            xMax = x + w;
            yMax = y + h;
        }
    }

    /// <summary>Overwrites the rectangle with the bottom-left corner (x, y) and the given size.</summary>
    public void Set(LFloat x, LFloat y, LFloat width, LFloat height) => this = new LRect(x, y, width, height);

    /// <summary>The rectangle of the given center and half size.</summary>
    public static LRect CreateRect(LVector2 center, LVector2 halfSize) => new(center - halfSize, halfSize * 2);

    /// <summary>The rectangle with exactly these edges, not reordered.</summary>
    public static LRect MinMaxRect(LFloat xmin, LFloat ymin, LFloat xmax, LFloat ymax)
        => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>
    /// Whether <paramref name="point"/> lies inside: the left and bottom edges belong to the rectangle, the right and
    /// top edges do not.
    /// </summary>
    public readonly bool Contains(LVector2 point)
        => point.x >= x && point.x < xMax && point.y >= y && point.y < yMax;

    /// <summary>Whether (point.x, point.y) lies inside; z is ignored.</summary>
    public readonly bool Contains(LVector3 point)
        => point.x >= x && point.x < xMax && point.y >= y && point.y < yMax;

    /// <summary>Whether the two rectangles overlap; rectangles that only touch along an edge do not.</summary>
    public readonly bool Overlaps(LRect other)
        => other.xMax > x && other.x < xMax && other.yMax > y && other.y < yMax;

    /// <summary>
    /// Whether the two rectangles overlap; with <paramref name="allowInverse"/>, rectangles of negative width or
    /// height are first taken with their edges swapped (this rectangle is not changed).
    /// </summary>
    public readonly bool Overlaps(LRect other, bool allowInverse)
    {
        if (!allowInverse)
        {
            return Overlaps(other);
        }

        return OrderMinMax(this).Overlaps(OrderMinMax(other));
    }

    /// <summary>
    /// The point at normalised coordinates inside <paramref name="rectangle"/> ((0, 0) bottom left, (1, 1) top right);
    /// coordinates outside 0..1 give points outside.
    /// </summary>
    public static LVector2 NormalizedToPoint(LRect rectangle, LVector2 normalizedRectCoordinates)
        => new(
            LMath.Lerp(rectangle.x, rectangle.xMax, normalizedRectCoordinates.x),
            LMath.Lerp(rectangle.y, rectangle.yMax, normalizedRectCoordinates.y));

    /// <summary>True when all four fields are equal.</summary>
    public static bool operator ==(LRect lhs, LRect rhs)
        => lhs.x == rhs.x && lhs.y == rhs.y && lhs.xMax == rhs.xMax && lhs.yMax == rhs.yMax;

    /// <summary>True when any field differs.</summary>
    public static bool operator !=(LRect lhs, LRect rhs) => !(lhs == rhs);

    /// <summary>True when all four fields are equal.</summary>
    public readonly bool Equals(LRect other) => this == other;

    /// <summary>True when <paramref name="obj"/> is an <see cref="LRect"/> with equal fields.</summary>
    public override readonly bool Equals([NotNullWhen(true)] object? obj) => obj is LRect other && this == other;

    /// <summary>x XOR (xMax &lt;&lt; 2) XOR (y &gt;&gt; 2) XOR (yMax &gt;&gt; 1) of the raw fields.</summary>
    public override readonly int GetHashCode() => x._val ^ (xMax._val << 2) ^ (y._val >> 2) ^ (yMax._val >> 1);

    /// <summary>The left edge, the bottom edge, the width and the height in their fixed-point text form.</summary>
    public override readonly string ToString()
        => string.Format("(x:{0}, y:{1}, width:{2}, height:{3})", x, y, width, height);

    private static LRect OrderMinMax(LRect rect)
    {
        if (rect.x > rect.xMax)
        {
            (rect.x, rect.xMax) = (rect.xMax, rect.x);
        }

        if (rect.y > rect.yMax)
        {
            (rect.y, rect.yMax) = (rect.yMax, rect.y);
        }

        return rect;
    }
}
