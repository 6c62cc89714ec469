/*
 * Checks the three-component fixed-point vector, again with raw thousandths built by V3 and F and
 * read back by Raw. The cases pin how each operation rounds and wraps, since several compute in 32
 * bits and others through a wider intermediate. They also separate calls that change the receiver,
 * such as Normalize, from those that return a new value, such as normalized and RotateY.
 */
using FixedPoint.Math;
using static Quillon.Math.Tests.Geo;

namespace Quillon.Math.Tests;

public class LVector3Tests
{
    [Fact]
    public void Constructors_StoreRawOrScaledComponents()
    {
        Assert.Equal((1, -2, 3), Raw(new LVector3(true, 1, -2, 3)));
        Assert.Equal((1, -2, 3), Raw(new LVector3(false, 1, -2, 3)));
        // The long overload keeps the low 32 bits: 2^32 + 1 becomes 1, and 0x1_8000_0000 becomes
        // int.MinValue.
        Assert.Equal((1, -1, int.MinValue), Raw(new LVector3(true, 4294967297L, -1L, 0x1_8000_0000L)));
        Assert.Equal((1000, -2000, 3000), Raw(new LVector3(1, -2, 3)));
        Assert.Equal((7, 8, 9), Raw(new LVector3(F(7), F(8), F(9))));
    }

    [Fact]
    public void Statics_HaveTheirRawValues()
    {
        Assert.Equal((0, 0, 0), Raw(LVector3.zero));
        Assert.Equal((1000, 1000, 1000), Raw(LVector3.one));
        Assert.Equal((500, 500, 500), Raw(LVector3.half));
        Assert.Equal((0, 0, 1000), Raw(LVector3.forward));
        Assert.Equal((0, 1000, 0), Raw(LVector3.up));
        Assert.Equal((1000, 0, 0), Raw(LVector3.right));
        Assert.Equal((0, 0, -1000), Raw(LVector3.back));
        Assert.Equal((0, -1000, 0), Raw(LVector3.down));
        Assert.Equal((-1000, 0, 0), Raw(LVector3.left));
    }

    [Fact]
    public void Lengths()
    {
        var v = new LVector3(2, 3, 6);
        Assert.Equal(7000, v.magnitude._val);
        Assert.Equal(49000, v.sqrMagnitude._val);
        // int.MinValue has no positive counterpart in 32 bits, so abs returns it unchanged.
        Assert.Equal((5, int.MinValue, 7), Raw(V3(-5, int.MinValue, 7).abs));
    }

    [Fact]
    public void NormalizeAndNormalized_UseDifferentFactors()
    {
        var v = V3(1, 1, 1);
        // The exact value is 577; rounding in the integer root shows up as 579 here and 578 in
        // Normalize.
        Assert.Equal((579, 579, 579), Raw(v.normalized));
        Assert.Equal((1, 1, 1), Raw(v));
        // Scaling by 100 gives a square sum of 30,000, whose integer root is 173, and 100,000 /
        // 173 is 578.
        Assert.Equal((578, 578, 578), Raw(v.Normalize()));
        Assert.Equal((578, 578, 578), Raw(v));
        Assert.Equal((0, 0, 0), Raw(LVector3.zero.normalized));
        // Normalize changes its receiver, so it is called on a local copy of the zero vector,
        // whose zero length must not cause a division error.
        var zero = LVector3.zero;
        Assert.Equal((0, 0, 0), Raw(zero.Normalize()));
    }

    [Fact]
    public void Normalize_ToLength()
    {
        var v = new LVector3(3, 4, 0);
        // The argument is the wanted length: (3, 4, 0) has length 5, so a length of 10 doubles it.
        Assert.Equal((6000, 8000, 0), Raw(v.Normalize(F(10000))));
        var wrapped = V3(536870912, 536870912, 0); // 100 × x wraps to int.MinValue; the square sum wraps
        Assert.Equal((0, 0, 0), Raw(wrapped.Normalize()));
    }

    [Theory]
    [InlineData(0, 0, 1000, 0, 1000, 0, 0)]
    [InlineData(0, 0, 1000, 90000, 1, 0, 1000)]
    [InlineData(1000, 0, 0, 90000, 1000, 0, -1)]
    public void RotateY_TurnsTheHorizontalDirection(int x, int y, int z, int degree, int ex, int ey, int ez)
    {
        var v = V3(x, y, z);
        Assert.Equal((ex, ey, ez), Raw(v.RotateY(F(degree))));
        // The rotation returns a new vector and leaves v as it was.
        Assert.Equal((x, y, z), Raw(v));
    }

    [Fact]
    public void DotAndCross_ByValueAndByReference()
    {
        var a = new LVector3(1, 2, 3);
        var b = new LVector3(4, -5, 6);
        Assert.Equal(12000, LVector3.Dot(a, b)._val);
        Assert.Equal(12000, LVector3.Dot(ref a, ref b)._val);
        // By component: 2×6 - 3×(-5) = 27, 3×4 - 1×6 = 6 and 1×(-5) - 2×4 = -13.
        Assert.Equal((27000, 6000, -13000), Raw(LVector3.Cross(a, b)));
        Assert.Equal((27000, 6000, -13000), Raw(LVector3.Cross(ref a, ref b)));
        // Operand order matters: swapping the two would give left.
        Assert.Equal(LVector3.right, LVector3.Cross(LVector3.up, LVector3.forward));
        // The z part is -333 × 1.5 = -499.5, cut toward zero to -499; the factor above 1 is not
        // clamped.
        Assert.Equal((15000, 0, -499), Raw(LVector3.Lerp(LVector3.zero, new LVector3(10, 0, 0) + V3(0, 0, -333), F(1500))));
    }

    [Fact]
    public void Operators_KeepTheirWidths()
    {
        var v = new LVector3(3000, 0, 1);
        // 3,000,000 × 1000 overflows 32 bits before the division by 1000; the quotient two lines
        // below goes through 64 bits and stays exact.
        Assert.Equal((-1294967, 0, 1000), Raw(v * LFloat.one));
        Assert.Equal((-1294967, 0, 1000), Raw(LFloat.one * v));
        Assert.Equal((3000000, 0, 1000), Raw(v / LFloat.one));
        Assert.Equal((0, 0, 0), Raw(v / LFloat.zero));
        // Vector times vector works component by component and wraps like the scalar product; z is
        // 1000 × 2000 / 1000.
        Assert.Equal((-1294967, 0, 2000), Raw(v * new LVector3(1, 0, 2)));
        Assert.Equal((0, 0, 0), Raw(V3(-1, 1, 0) * V3(999, 999, 0))); // truncation toward zero
        Assert.Equal((int.MinValue, 0, 0), Raw(V3(int.MaxValue, 0, 0) + V3(1, 0, 0)));
        Assert.Equal((-1, 0, 2), Raw(V3(1, 2, 3) - V3(2, 2, 1)));
        Assert.Equal((int.MinValue, -1, 0), Raw(-V3(int.MinValue, 1, 0)));
        Assert.True(V3(1, 2, 3) == V3(1, 2, 3));
        Assert.True(V3(1, 2, 3) != V3(1, 2, 4));
    }

    [Theory]
    [InlineData(3, "vector idx invalid3")]
    [InlineData(-1, "vector idx invalid-1")]
    public void Indexer_RejectsOtherIndices_AndLeavesTheVector(int index, string message)
    {
        var v = V3(1, 2, 3);
        Assert.Equal(message, Assert.Throws<IndexOutOfRangeException>(() => v[index]).Message);
        Assert.Equal(message, Assert.Throws<IndexOutOfRangeException>(() => v[index] = F(9)).Message);
        Assert.Equal((1, 2, 3), Raw(v));
        v[2] = F(30);
        Assert.Equal(30, v[2]._val);
    }

    [Fact]
    public void Equality_HashAndText()
    {
        // Equals the XOR of 1000 × 73856093, 2000 × 19349663 and 3000 × 83492791, each wrapped to
        // 32 bits.
        Assert.Equal(1630468592, new LVector3(1, 2, 3).GetHashCode());
        Assert.True(V3(1, 2, 3).Equals(V3(1, 2, 3)));
        Assert.True(V3(1, 2, 3).Equals((object)V3(1, 2, 3)));
        Assert.False(V3(1, 2, 3).Equals((object)V3(1, 2, 4)));
        Assert.False(V3(1, 2, 3).Equals(null));
        // As with the two-component vector, null gives false but a foreign type fails in the cast.
        Assert.Throws<InvalidCastException>(() => V3(1, 2, 3).Equals((object)V2(1, 2)));
        Assert.Equal("(0.5,-2,0)", V3(500, -2000, 0).ToString());
    }
}
