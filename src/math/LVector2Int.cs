using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace FixedPoint.Math;

/// <summary>A 2D vector of plain 32-bit integers; all component arithmetic wraps.</summary>
public struct LVector2Int : IEquatable<LVector2Int>
{
#pragma warning disable IDE1006 // the documented names of the components and the named vectors
    private int m_X;
    private int m_Y;

    private static readonly LVector2Int s_Zero = new(0, 0);
    private static readonly LVector2Int s_One = new(1, 1);
    private static readonly LVector2Int s_Up = new(0, 1);
    private static readonly LVector2Int s_Down = new(0, -1);
    private static readonly LVector2Int s_Left = new(-1, 0);
    private static readonly LVector2Int s_Right = new(1, 0);
#pragma warning restore IDE1006

    /// <summary>Makes a vector from its components.</summary>
    public LVector2Int(int x, int y)
    {
        m_X = x;
        m_Y = y;
    }

    /// <summary>The x component.</summary>
    public int x
    {
        readonly get => m_X;
        set => m_X = value;
    }

    /// <summary>The y component.</summary>
    public int y
    {
        readonly get => m_Y;
        set => m_Y = value;
    }

    /// <summary>(0, 0).</summary>
    public static LVector2Int zero => s_Zero;

    /// <summary>(1, 1).</summary>
    public static LVector2Int one => s_One;

    /// <summary>(0, 1).</summary>
    public static LVector2Int up => s_Up;

    /// <summary>(0, -1).</summary>
    public static LVector2Int down => s_Down;

    /// <summary>(-1, 0).</summary>
    public static LVector2Int left => s_Left;

    /// <summary>(1, 0).</summary>
    public static LVector2Int right => s_Right;

    /// <summary>Component 0 (x) or 1 (y).</summary>
    /// <exception cref="IndexOutOfRangeException">Any other index.</exception>
    public int this[int index]
    {
        readonly get
        {
            switch (index)
            {
                case 0:
                    return m_X;
                case 1:
                    return m_Y;
                default:
                    ThrowInvalidIndex(index);
                    return default;
            }
        }
        set
        {
            switch (index)
            {
                case 0:
                    m_X = value;
                    break;
                case 1:
                    m_Y = value;
                    break;
                default:
                    ThrowInvalidIndex(index);
                    break;
            }
        }
    }

    /// <summary>
    /// The length, rounded down to a thousandth; formed in 32 bits, so it is zero or meaningless once
    /// x² + y² exceeds 2147483.
    /// </summary>
    public readonly LFloat magnitude => Length(m_X, m_Y);

    /// <summary>x² + y² (wrapping).</summary>
    public readonly int sqrMagnitude => unchecked(m_X * m_X + m_Y * m_Y);

    /// <summary>Sets both components.</summary>
    public void Set(int x, int y)
    {
        m_X = x;
        m_Y = y;
    }

    /// <summary>Multiplies this vector by <paramref name="scale"/> component-wise.</summary>
    public void Scale(LVector2Int scale)
    {
        m_X = unchecked(m_X * scale.m_X);
        m_Y = unchecked(m_Y * scale.m_Y);
    }

    /// <summary>
    /// Clamps each component: raised to <paramref name="min"/>'s when below it, then lowered to
    /// <paramref name="max"/>'s when not below it (so max wins when min's component exceeds max's).
    /// </summary>
    public void Clamp(LVector2Int min, LVector2Int max)
    {
        m_X = Mathf.Min(Mathf.Max(min.m_X, m_X), max.m_X);
        m_Y = Mathf.Min(Mathf.Max(min.m_Y, m_Y), max.m_Y);
    }

    /// <summary>The length of <paramref name="a"/> - <paramref name="b"/>; see <see cref="magnitude"/>.</summary>
    public static LFloat Distance(LVector2Int a, LVector2Int b) => Length(unchecked(a.m_X - b.m_X), unchecked(a.m_Y - b.m_Y));

    /// <summary>Component-wise minimum.</summary>
    public static LVector2Int Min(LVector2Int lhs, LVector2Int rhs) => new(Mathf.Min(lhs.m_X, rhs.m_X), Mathf.Min(lhs.m_Y, rhs.m_Y));

    /// <summary>Component-wise maximum.</summary>
    public static LVector2Int Max(LVector2Int lhs, LVector2Int rhs) => new(Mathf.Max(lhs.m_X, rhs.m_X), Mathf.Max(lhs.m_Y, rhs.m_Y));

    /// <summary>Component-wise product.</summary>
    public static LVector2Int Scale(LVector2Int a, LVector2Int b) => a * b;

    /// <summary>Component-wise sum.</summary>
    public static LVector2Int operator +(LVector2Int a, LVector2Int b) => new(unchecked(a.m_X + b.m_X), unchecked(a.m_Y + b.m_Y));

    /// <summary>Component-wise difference.</summary>
    public static LVector2Int operator -(LVector2Int a, LVector2Int b) => new(unchecked(a.m_X - b.m_X), unchecked(a.m_Y - b.m_Y));

    /// <summary>Component-wise product.</summary>
    public static LVector2Int operator *(LVector2Int a, LVector2Int b) => new(unchecked(a.m_X * b.m_X), unchecked(a.m_Y * b.m_Y));

    /// <summary>Each component times <paramref name="b"/>.</summary>
    public static LVector2Int operator *(LVector2Int a, int b) => new(unchecked(a.m_X * b), unchecked(a.m_Y * b));

    /// <summary>True when both components are equal.</summary>
    public static bool operator ==(LVector2Int lhs, LVector2Int rhs) => lhs.m_X == rhs.m_X && lhs.m_Y == rhs.m_Y;

    /// <summary>True when any component differs.</summary>
    public static bool operator !=(LVector2Int lhs, LVector2Int rhs) => !(lhs == rhs);

    /// <summary>(x, y, 0).</summary>
    public static explicit operator LVector3Int(LVector2Int v) => new(v.m_X, v.m_Y, 0);

    /// <summary>True when both components are equal.</summary>
    public readonly bool Equals(LVector2Int other) => this == other;

    /// <summary>True only for a boxed <see cref="LVector2Int"/> with equal components.</summary>
    public override readonly bool Equals([NotNullWhen(true)] object? obj) => obj is LVector2Int v && this == v;

    /// <summary>x XOR (y &lt;&lt; 2).</summary>
    public override readonly int GetHashCode() => m_X ^ (m_Y << 2);

    /// <summary>"(x, y)" in decimal.</summary>
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0}, {1})", m_X, m_Y);

    /// <summary>The length of (x, y) from its 32-bit sum of squares.</summary>
    private static LFloat Length(int x, int y) => Mathf.Sqrt(new LFloat(true, unchecked((x * x + y * y) * LFloat.Precision)));

    [DoesNotReturn]
    private static void ThrowInvalidIndex(int index)
        => throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture, "Invalid Vector2Int index addressed: {0}!", index));

    /// <summary>Integer helpers of the vector.</summary>
    public class Mathf
    {
        /// <summary><paramref name="a"/> if it is less than <paramref name="b"/>, else <paramref name="b"/>.</summary>
        public static int Min(int a, int b) => a < b ? a : b;

        /// <summary><paramref name="a"/> if <paramref name="b"/> is less than it, else <paramref name="b"/>.</summary>
        public static int Max(int a, int b) => b < a ? a : b;

        /// <summary>The fixed-point square root (<see cref="LMath.Sqrt(LFloat)"/>): zero for values of 0 or less.</summary>
        public static LFloat Sqrt(LFloat val) => LMath.Sqrt(val);
    }
}
