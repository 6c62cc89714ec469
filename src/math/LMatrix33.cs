using System.Diagnostics.CodeAnalysis;

namespace FixedPoint.Math;

/// <summary>
/// A 3×3 fixed-point matrix of raw values (value × 1000), stored column by column. In a field name the first
/// digit is the row and the second the column; the flat index of element (row, column) is row + 3 × column.
/// </summary>
public struct LMatrix33 : IEquatable<LMatrix33>
{
    /// <summary>Row 0, column 0 (flat index 0).</summary>
    public int m00;

    /// <summary>Row 1, column 0 (flat index 1).</summary>
    public int m10;

    /// <summary>Row 2, column 0 (flat index 2).</summary>
    public int m20;

    /// <summary>Row 0, column 1 (flat index 3).</summary>
    public int m01;

    /// <summary>Row 1, column 1 (flat index 4).</summary>
    public int m11;

    /// <summary>Row 2, column 1 (flat index 5).</summary>
    public int m21;

    /// <summary>Row 0, column 2 (flat index 6).</summary>
    public int m02;

    /// <summary>Row 1, column 2 (flat index 7).</summary>
    public int m12;

    /// <summary>Row 2, column 2 (flat index 8).</summary>
    public int m22;

    /// <summary>The zero matrix.</summary>
    public static readonly LMatrix33 zero = new(LVector3.zero, LVector3.zero, LVector3.zero);

    /// <summary>The identity matrix.</summary>
    public static readonly LMatrix33 identity = new(LVector3.right, LVector3.up, LVector3.forward);

    /// <summary>Makes a matrix from its three columns.</summary>
    public LMatrix33(LVector3 column0, LVector3 column1, LVector3 column2)
    {
        m00 = column0._x;
        m10 = column0._y;
        m20 = column0._z;
        m01 = column1._x;
        m11 = column1._y;
        m21 = column1._z;
        m02 = column2._x;
        m12 = column2._y;
        m22 = column2._z;
    }

    /// <summary>The element at flat index 0 to 8 (row + 3 × column).</summary>
    /// <exception cref="IndexOutOfRangeException">Any other index.</exception>
    public LFloat this[int index]
    {
        readonly get => new(true, index switch
        {
            0 => m00,
            1 => m10,
            2 => m20,
            3 => m01,
            4 => m11,
            5 => m21,
            6 => m02,
            7 => m12,
            8 => m22,
            _ => ThrowInvalidIndex<int>("Invalid matrix index!"),
        });
        set
        {
            int raw = value._val;
            switch (index)
            {
                case 0:
                    m00 = raw;
                    break;
                case 1:
                    m10 = raw;
                    break;
                case 2:
                    m20 = raw;
                    break;
                case 3:
                    m01 = raw;
                    break;
                case 4:
                    m11 = raw;
                    break;
                case 5:
                    m21 = raw;
                    break;
                case 6:
                    m02 = raw;
                    break;
                case 7:
                    m12 = raw;
                    break;
                case 8:
                    m22 = raw;
                    break;
                default:
                    ThrowInvalidIndex<int>("Invalid matrix index!");
                    break;
            }
        }
    }

    /// <summary>
    /// The element at (<paramref name="row"/>, <paramref name="column"/>); only the flat index
    /// row + column × 3 is checked, so row 3 of column 0 reads row 0 of column 1.
    /// </summary>
    /// <exception cref="IndexOutOfRangeException">The flat index is outside 0 to 8.</exception>
    public LFloat this[int row, int column]
    {
        readonly get => this[unchecked(row + column * 3)];
        set => this[unchecked(row + column * 3)] = value;
    }

    /// <summary>Column <paramref name="index"/> (0 to 2) as a vector of its rows 0, 1, 2.</summary>
    /// <exception cref="IndexOutOfRangeException"><paramref name="index"/> is outside 0 to 2.</exception>
    public readonly LVector3 GetColumn(int index) => index switch
    {
        0 => new LVector3(true, m00, m10, m20),
        1 => new LVector3(true, m01, m11, m21),
        2 => new LVector3(true, m02, m12, m22),
        _ => ThrowInvalidIndex<LVector3>("Invalid column index!"),
    };

    /// <summary>Row <paramref name="index"/> (0 to 2) as a vector of its columns 0, 1, 2.</summary>
    /// <exception cref="IndexOutOfRangeException"><paramref name="index"/> is outside 0 to 2.</exception>
    public readonly LVector3 GetRow(int index) => index switch
    {
        0 => new LVector3(true, m00, m01, m02),
        1 => new LVector3(true, m10, m11, m12),
        2 => new LVector3(true, m20, m21, m22),
        _ => ThrowInvalidIndex<LVector3>("Invalid row index!"),
    };

    /// <summary>
    /// Writes x, y, z of <paramref name="column"/> at flat indices index × 3, index × 3 + 1, index × 3 + 2, in that order.
    /// </summary>
    /// <exception cref="IndexOutOfRangeException">A flat index is outside 0 to 8; the writes before it stay.</exception>
    public void SetColumn(int index, LVector3 column)
    {
        unchecked
        {
            this[index * 3] = column.x;
            this[index * 3 + 1] = column.y;
            this[index * 3 + 2] = column.z;
        }
    }

    /// <summary>Writes x, y, z of <paramref name="row"/> at flat indices index, index + 3, index + 6, in that order.</summary>
    /// <exception cref="IndexOutOfRangeException">A flat index is outside 0 to 8; the writes before it stay.</exception>
    public void SetRow(int index, LVector3 row)
    {
        unchecked
        {
            this[index] = row.x;
            this[index + 3] = row.y;
            this[index + 6] = row.z;
        }
    }

    /// <summary>
    /// The matrix product: each element is the 64-bit sum of three raw products, divided by 1000 once.
    /// </summary>
    public static LMatrix33 operator *(LMatrix33 lhs, LMatrix33 rhs)
    {
        LMatrix33 r;
        r.m00 = Row(lhs.m00, lhs.m01, lhs.m02, rhs.m00, rhs.m10, rhs.m20);
        r.m10 = Row(lhs.m10, lhs.m11, lhs.m12, rhs.m00, rhs.m10, rhs.m20);
        r.m20 = Row(lhs.m20, lhs.m21, lhs.m22, rhs.m00, rhs.m10, rhs.m20);
        r.m01 = Row(lhs.m00, lhs.m01, lhs.m02, rhs.m01, rhs.m11, rhs.m21);
        r.m11 = Row(lhs.m10, lhs.m11, lhs.m12, rhs.m01, rhs.m11, rhs.m21);
        r.m21 = Row(lhs.m20, lhs.m21, lhs.m22, rhs.m01, rhs.m11, rhs.m21);
        r.m02 = Row(lhs.m00, lhs.m01, lhs.m02, rhs.m02, rhs.m12, rhs.m22);
        r.m12 = Row(lhs.m10, lhs.m11, lhs.m12, rhs.m02, rhs.m12, rhs.m22);
        r.m22 = Row(lhs.m20, lhs.m21, lhs.m22, rhs.m02, rhs.m12, rhs.m22);
        return r;
    }

    /// <summary>
    /// The matrix applied to a column vector: each component is the 64-bit sum of three raw products, divided by 1000 once.
    /// </summary>
    public static LVector3 operator *(LMatrix33 lhs, LVector3 vector3)
    {
        int x = vector3._x, y = vector3._y, z = vector3._z;
        return new LVector3(true,
            Row(lhs.m00, lhs.m01, lhs.m02, x, y, z),
            Row(lhs.m10, lhs.m11, lhs.m12, x, y, z),
            Row(lhs.m20, lhs.m21, lhs.m22, x, y, z));
    }

    /// <summary>True when all nine elements are equal.</summary>
    public static bool operator ==(LMatrix33 lhs, LMatrix33 rhs)
        => lhs.m00 == rhs.m00 && lhs.m10 == rhs.m10 && lhs.m20 == rhs.m20
        && lhs.m01 == rhs.m01 && lhs.m11 == rhs.m11 && lhs.m21 == rhs.m21
        && lhs.m02 == rhs.m02 && lhs.m12 == rhs.m12 && lhs.m22 == rhs.m22;

    /// <summary>True when any element differs.</summary>
    public static bool operator !=(LMatrix33 lhs, LMatrix33 rhs) => !(lhs == rhs);

    /// <summary>True when all nine elements are equal.</summary>
    public readonly bool Equals(LMatrix33 other) => this == other;

    /// <summary>True when <paramref name="obj"/> is an <see cref="LMatrix33"/> with equal elements.</summary>
    public override readonly bool Equals([NotNullWhen(true)] object? obj) => obj is LMatrix33 other && this == other;

    /// <summary>The vector hash of each column, combined as h0 XOR (h1 &lt;&lt; 2) XOR (h2 &gt;&gt; 2).</summary>
    public override readonly int GetHashCode()
        => LVector3.RawHash(m00, m10, m20)
        ^ (LVector3.RawHash(m01, m11, m21) << 2)
        ^ (LVector3.RawHash(m02, m12, m22) >> 2);

    private static int Row(int a0, int a1, int a2, int b0, int b1, int b2)
        => unchecked((int)(((long)a0 * b0 + (long)a1 * b1 + (long)a2 * b2) / LFloat.Precision));

    [DoesNotReturn]
    private static T ThrowInvalidIndex<T>(string message) => throw new IndexOutOfRangeException(message);
}
