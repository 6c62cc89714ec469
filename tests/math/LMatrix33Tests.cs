/*
 * Pins the storage order, products, indexers and equality of LMatrix33. The fields hold raw
 * thousandths as ints, whereas the indexers exchange LFloat values, so tests compare fields with
 * plain numbers and indexers through _val. Elements lie column by column, and the row and column
 * accessors depend on that order. Counting supplies the shared whole-number matrix for the
 * product, indexer and equality tests.
 */
using FixedPoint.Math;
using static Quillon.Math.Tests.Geo;

namespace Quillon.Math.Tests;

public class LMatrix33Tests
{
    /// <summary>
    /// Fills through the flat index, so the columns are (1, 2, 3), (4, 5, 6) and (7, 8, 9) in whole
    /// units.
    /// </summary>
    private static LMatrix33 Counting()
    {
        var m = new LMatrix33();
        for (int i = 0; i < 9; i++)
        {
            m[i] = F((i + 1) * 1000);
        }

        return m;
    }

    [Fact]
    public void Fields_AreColumnMajor()
    {
        var m = new LMatrix33(V3(1, 2, 3), V3(4, 5, 6), V3(7, 8, 9));
        Assert.Equal((1, 2, 3), (m.m00, m.m10, m.m20));
        Assert.Equal((4, 5, 6), (m.m01, m.m11, m.m21));
        Assert.Equal((7, 8, 9), (m.m02, m.m12, m.m22));
        for (int i = 0; i < 9; i++)
        {
            // The flat index is row + 3 * column: i = 5 is row 2, column 1, the field m21, which
            // holds 6.
            Assert.Equal(i + 1, m[i]._val);
            Assert.Equal(i + 1, m[i % 3, i / 3]._val);
        }

        Assert.Equal((4, 5, 6), Raw(m.GetColumn(1)));
        Assert.Equal((2, 5, 8), Raw(m.GetRow(1)));
        // Row 3 of column 0 folds to flat index 3, the first element of the next column, so an
        // out-of-range row can read a valid element.
        Assert.Equal(m.m01, m[3, 0]._val); // only the flat index is checked
    }

    [Fact]
    public void Statics()
    {
        Assert.Equal(new LMatrix33(), LMatrix33.zero);
        Assert.Equal(new LMatrix33(LVector3.right, LVector3.up, LVector3.forward), LMatrix33.identity);
        Assert.Equal(0, LMatrix33.zero.GetHashCode());
        Assert.Equal(727222174, LMatrix33.identity.GetHashCode());
    }

    [Fact]
    public void Products_WithIdentity()
    {
        Assert.Equal((1000, 2000, 3000), Raw(LMatrix33.identity * V3(1000, 2000, 3000)));
        var m = Counting();
        Assert.Equal(m, LMatrix33.identity * m);
        Assert.Equal(m, m * LMatrix33.identity);
    }

    [Fact]
    public void Products_SumBeforeDividing()
    {
        // -1 * 1500 / 1000 is -1.5 and is cut toward zero to -1; rounding down would give -2.
        var m = new LMatrix33 { m00 = 1500 };
        Assert.Equal((-1, 0, 0), Raw(m * V3(-1, 0, 0)));

        // Row (0.4995, 0.4995, 0) times (1, 1, 0): summed first gives 0.999, term by term 0.998.
        var half = new LMatrix33 { m00 = 500, m01 = 500 };
        Assert.Equal((999, 0, 0), Raw(half * V3(999, 999, 0)));

        // The top left element is 1*1 + 4*2 + 7*3 = 30. Multiplying by the vector (1, 2, 3), the
        // first column, must reproduce the first column of the product.
        var a = Counting();
        var product = a * a;
        // (r, c) = Σ a(r, k) a(k, c) of the whole-number matrix with columns (1,2,3), (4,5,6), (7,8,9).
        Assert.Equal(new LMatrix33(V3(30000, 36000, 42000), V3(66000, 81000, 96000), V3(102000, 126000, 150000)), product);
        Assert.Equal(V3(30000, 36000, 42000), a * V3(1000, 2000, 3000));
    }

    /// <summary>
    /// The pair (0, 3) folds to flat index 9 and fails with the same message as m[9]. GetColumn and
    /// GetRow check their own argument and have their own messages. The final comparison shows that
    /// the failed write left the matrix unchanged.
    /// </summary>
    [Fact]
    public void Indexer_RejectsFlatIndicesOutsideRange()
    {
        var m = Counting();
        Assert.Equal("Invalid matrix index!", Assert.Throws<IndexOutOfRangeException>(() => m[9]).Message);
        Assert.Equal("Invalid matrix index!", Assert.Throws<IndexOutOfRangeException>(() => m[-1] = F(1)).Message);
        Assert.Equal("Invalid matrix index!", Assert.Throws<IndexOutOfRangeException>(() => m[0, 3]).Message);
        Assert.Equal("Invalid column index!", Assert.Throws<IndexOutOfRangeException>(() => m.GetColumn(-1)).Message);
        Assert.Equal("Invalid column index!", Assert.Throws<IndexOutOfRangeException>(() => m.GetColumn(3)).Message);
        Assert.Equal("Invalid row index!", Assert.Throws<IndexOutOfRangeException>(() => m.GetRow(3)).Message);
        Assert.Equal(Counting(), m);
    }

    [Fact]
    public void SetColumnAndSetRow_WriteThroughTheFlatIndexer()
    {
        var m = new LMatrix33();
        m.SetColumn(2, V3(1, 2, 3));
        Assert.Equal((1, 2, 3), (m.m02, m.m12, m.m22));
        m.SetRow(1, V3(4, 5, 6));
        Assert.Equal((4, 5, 6), (m.m10, m.m11, m.m12));

        var before = m;
        // The first element would go to flat index -3, so the exception comes before anything is
        // written.
        Assert.Equal("Invalid matrix index!", Assert.Throws<IndexOutOfRangeException>(() => m.SetColumn(-1, V3(7, 7, 7))).Message);
        Assert.Equal(before, m);

        // A row of 3 writes flat indices 3 and 6, which are m01 and m02, and throws at 9. The
        // exception does not undo these two writes, so a caller that catches it holds a changed
        // matrix.
        Assert.Equal("Invalid matrix index!", Assert.Throws<IndexOutOfRangeException>(() => m.SetRow(3, V3(8, 9, 10))).Message);
        Assert.Equal((8, 9), (m.m01, m.m02));
        Assert.Equal(before.m22, m.m22);

        m = new LMatrix33();
        // Here the first write hits index 6, which is m02, and the second fails at 9; row -1 fails
        // at once.
        Assert.Throws<IndexOutOfRangeException>(() => m.SetRow(6, V3(8, 9, 10)));
        Assert.Equal(new LMatrix33 { m02 = 8 }, m);
        Assert.Throws<IndexOutOfRangeException>(() => m.SetRow(-1, V3(8, 9, 10)));
        Assert.Equal(new LMatrix33 { m02 = 8 }, m);
    }

    /// <summary>
    /// Comparison with null or another type answers false without throwing, unlike
    /// LQuaternion.Equals.
    /// </summary>
    [Fact]
    public void Equality()
    {
        Assert.True(Counting() == Counting());
        var other = Counting();
        other.m22 = 0;
        Assert.True(Counting() != other);
        Assert.True(Counting().Equals((object)Counting()));
        Assert.False(Counting().Equals((object)other));
        Assert.False(Counting().Equals("matrix"));
        Assert.False(Counting().Equals(null));
    }
}
