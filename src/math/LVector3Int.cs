using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace FixedPoint.Math;

/// <summary>A 3D vector of plain 32-bit integers; all component arithmetic wraps.</summary>
public struct LVector3Int : IEquatable<LVector3Int>
{
#pragma warning disable IDE1006 // the documented names of the components and the named vectors
    private int m_X;
    private int m_Y;
    private int m_Z;

    private static readonly LVector3Int s_Zero = new(0, 0, 0);
    private static readonly LVector3Int s_One = new(1, 1, 1);
    private static readonly LVector3Int s_Up = new(0, 1, 0);
    private static readonly LVector3Int s_Down = new(0, -1, 0);
    private static readonly LVector3Int s_Left = new(-1, 0, 0);
    private static readonly LVector3Int s_Right = new(1, 0, 0);
#pragma warning restore IDE1006

    /// <summary>Makes a vector from its components.</summary>
    public LVector3Int(int x, int y, int z)
    {
        m_X = x;
        m_Y = y;
        m_Z = z;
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

    /// <summary>The z component.</summary>
    public int z
    {
        readonly get => m_Z;
        set => m_Z = value;
    }

    /// <summary>(0, 0, 0).</summary>
    public static LVector3Int zero => s_Zero;

    /// <summary>(1, 1, 1).</summary>
    public static LVector3Int one => s_One;

    /// <summary>(0, 1, 0).</summary>
    public static LVector3Int up => s_Up;

    /// <summary>(0, -1, 0).</summary>
    public static LVector3Int down => s_Down;

    /// <summary>(-1, 0, 0).</summary>
    public static LVector3Int left => s_Left;

    /// <summary>(1, 0, 0).</summary>
    public static LVector3Int right => s_Right;

    /// <summary>Component 0 (x), 1 (y) or 2 (z).</summary>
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
                case 2:
                    return m_Z;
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
                case 2:
                    m_Z = value;
                    break;
                default:
                    ThrowInvalidIndex(index);
                    break;
            }
        }
    }

    /// <summary>
    /// The length, rounded down to a thousandth; formed in 32 bits, so it is zero or meaningless once
    /// x² + y² + z² exceeds 2147483.
    /// </summary>
    public readonly LFloat magnitude => Length(m_X, m_Y, m_Z);

    /// <summary>x² + y² + z² (wrapping).</summary>
    public readonly int sqrMagnitude => unchecked(m_X * m_X + m_Y * m_Y + m_Z * m_Z);

    /// <summary>Sets all three components.</summary>
    public void Set(int x, int y, int z)
    {
        m_X = x;
        m_Y = y;
        m_Z = z;
    }

    /// <summary>Multiplies this vector by <paramref name="scale"/> component-wise.</summary>
    public void Scale(LVector3Int scale)
    {
        m_X = unchecked(m_X * scale.m_X);
        m_Y = unchecked(m_Y * scale.m_Y);
        m_Z = unchecked(m_Z * scale.m_Z);
    }

    /// <summary>
    /// Clamps each component: raised to <paramref name="min"/>'s when below it, then lowered to
    /// <paramref name="max"/>'s when not below it (so max wins when min's component exceeds max's).
    /// </summary>
    public void Clamp(LVector3Int min, LVector3Int max)
    {
        m_X = Mathf.Min(Mathf.Max(min.m_X, m_X), max.m_X);
        m_Y = Mathf.Min(Mathf.Max(min.m_Y, m_Y), max.m_Y);
        m_Z = Mathf.Min(Mathf.Max(min.m_Z, m_Z), max.m_Z);
    }

    /// <summary>The length of <paramref name="a"/> - <paramref name="b"/>; see <see cref="magnitude"/>.</summary>
    public static LFloat Distance(LVector3Int a, LVector3Int b)
        => Length(unchecked(a.m_X - b.m_X), unchecked(a.m_Y - b.m_Y), unchecked(a.m_Z - b.m_Z));

    /// <summary>Component-wise minimum.</summary>
    public static LVector3Int Min(LVector3Int lhs, LVector3Int rhs)
        => new(Mathf.Min(lhs.m_X, rhs.m_X), Mathf.Min(lhs.m_Y, rhs.m_Y), Mathf.Min(lhs.m_Z, rhs.m_Z));

    /// <summary>Component-wise maximum.</summary>
    public static LVector3Int Max(LVector3Int lhs, LVector3Int rhs)
        => new(Mathf.Max(lhs.m_X, rhs.m_X), Mathf.Max(lhs.m_Y, rhs.m_Y), Mathf.Max(lhs.m_Z, rhs.m_Z));

    /// <summary>Component-wise product.</summary>
    public static LVector3Int Scale(LVector3Int a, LVector3Int b) => a * b;

    /// <summary>Component-wise sum.</summary>
    public static LVector3Int operator +(LVector3Int a, LVector3Int b)
        => new(unchecked(a.m_X + b.m_X), unchecked(a.m_Y + b.m_Y), unchecked(a.m_Z + b.m_Z));

    /// <summary>Component-wise difference.</summary>
    public static LVector3Int operator -(LVector3Int a, LVector3Int b)
        => new(unchecked(a.m_X - b.m_X), unchecked(a.m_Y - b.m_Y), unchecked(a.m_Z - b.m_Z));

    /// <summary>Component-wise product.</summary>
    public static LVector3Int operator *(LVector3Int a, LVector3Int b)
        => new(unchecked(a.m_X * b.m_X), unchecked(a.m_Y * b.m_Y), unchecked(a.m_Z * b.m_Z));

    /// <summary>Each component times <paramref name="b"/>.</summary>
    public static LVector3Int operator *(LVector3Int a, int b)
        => new(unchecked(a.m_X * b), unchecked(a.m_Y * b), unchecked(a.m_Z * b));

    /// <summary>True when all components are equal.</summary>
    public static bool operator ==(LVector3Int lhs, LVector3Int rhs)
        => lhs.m_X == rhs.m_X && lhs.m_Y == rhs.m_Y && lhs.m_Z == rhs.m_Z;

    /// <summary>True when any component differs.</summary>
    public static bool operator !=(LVector3Int lhs, LVector3Int rhs) => !(lhs == rhs);

    /// <summary>(x, y); z is dropped.</summary>
    public static explicit operator LVector2Int(LVector3Int v) => new(v.m_X, v.m_Y);

    /// <summary>True when all components are equal.</summary>
    public readonly bool Equals(LVector3Int other) => this == other;

    /// <summary>True only for a boxed <see cref="LVector3Int"/> with equal components.</summary>
    public override readonly bool Equals([NotNullWhen(true)] object? obj) => obj is LVector3Int v && this == v;

    /// <summary>(y &gt;&gt; 28) XOR (y &lt;&lt; 4) XOR (z &gt;&gt; 4) XOR (z &lt;&lt; 28) XOR x.</summary>
    public override readonly int GetHashCode() => (m_Y >> 28) ^ (m_Y << 4) ^ (m_Z >> 4) ^ (m_Z << 28) ^ m_X;

    /// <summary>"(x, y, z)" in decimal.</summary>
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})", m_X, m_Y, m_Z);

    /// <summary>
    /// "(x, y, z)" with each component in the numeric format <paramref name="format"/>; null or empty gives
    /// plain decimal.
    /// </summary>
    /// <exception cref="FormatException"><paramref name="format"/> is not a numeric format string.</exception>
    public readonly string ToString(string? format)
        => string.Format("({0}, {1}, {2})", m_X.ToString(format, CultureInfo.InvariantCulture), m_Y.ToString(format, CultureInfo.InvariantCulture), m_Z.ToString(format, CultureInfo.InvariantCulture));

    private static LFloat Length(int x, int y, int z)
        => Mathf.Sqrt(new LFloat(true, unchecked((x * x + y * y + z * z) * LFloat.Precision)));

    [DoesNotReturn]
    private static void ThrowInvalidIndex(int index)
        => throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture, "Invalid Vector3Int index addressed: {0}!", index));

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
