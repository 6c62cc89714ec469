/*
 * Compares LMath's integer square roots for uint, ulong, int, long and LFloat with slow bitwise
 * references. AssertSame is the centre: it takes one 64-bit pattern and checks every integer
 * overload whose range contains it. The tests feed it perfect squares with their neighbours, where
 * a rounded-down root changes, as well as type limits and random values. The LFloat root is
 * checked separately because it scales its operand first. Random inputs use fixed seeds, so a
 * failure can be repeated.
 */
using FixedPoint.Math;

namespace Quillon.Math.Tests;

/// <summary>
/// The square roots against the digit-by-digit method (two operand bits per step, no division, no floating
/// point), written out here as the reference.
/// </summary>
public class SquareRootEquivalenceTests
{
    /// <summary>
    /// Between steps root holds twice the root found so far, so after the shift root + 1 is the
    /// amount to subtract for a new 1 bit. For a = 10 the last two steps bring down 2 and 2: the
    /// first leaves rem 1 and root 2; the second sees rem 6 against root 4 and leaves rem 1 and
    /// root 6. Halving gives 3.
    /// </summary>
    private static uint Reference32(uint a)
    {
        uint rem = 0, root = 0;
        for (var i = 0; i < 16; i++)
        {
            root <<= 1;
            rem = (rem << 2) | (a >> 30);
            a <<= 2;
            if (root < rem)
            {
                rem -= root + 1;
                root += 2;
            }
        }

        return root >> 1;
    }

    private static ulong Reference64(ulong a)
    {
        ulong rem = 0, root = 0;
        // A 64-bit operand has 32 bit pairs, and each pair yields one bit of the root.
        for (var i = 0; i < 32; i++)
        {
            root <<= 1;
            rem = (rem << 2) | (a >> 62);
            a <<= 2;
            if (root < rem)
            {
                rem -= root + 1;
                root += 2;
            }
        }

        return root >> 1;
    }

    /// <summary>
    /// Operands of zero or less have the root 0. From 2^62 upwards the root no longer fits an int,
    /// and the unchecked cast keeps its low 32 bits: 2^31 becomes int.MinValue.
    /// </summary>
    private static int ReferenceOfLong(long a)
        => a <= 0 ? 0 : a <= uint.MaxValue ? (int)Reference32((uint)a) : unchecked((int)Reference64((ulong)a));

    private static void AssertSame(ulong a)
    {
        var expected = Reference64(a);
        var actual = LMath.Sqrt64(a);
        if (actual != expected)
        {
            Assert.Fail($"Sqrt64({a}) = {actual}, expected {expected}");
        }

        // The narrower overloads are compared only while the operand fits them, since a truncating
        // cast would test a different number.
        if (a <= uint.MaxValue && LMath.Sqrt32((uint)a) != Reference32((uint)a))
        {
            Assert.Fail($"Sqrt32({a}) = {LMath.Sqrt32((uint)a)}, expected {Reference32((uint)a)}");
        }

        if (a <= int.MaxValue && LMath.Sqrt((int)a) != (int)Reference32((uint)a))
        {
            Assert.Fail($"Sqrt((int){a}) = {LMath.Sqrt((int)a)}, expected {Reference32((uint)a)}");
        }

        // The same bits are read as signed, so patterns from 2^63 upwards test the negative
        // branch, where 0 is expected.
        var signed = unchecked((long)a);
        if (LMath.Sqrt(signed) != ReferenceOfLong(signed))
        {
            Assert.Fail($"Sqrt((long){signed}) = {LMath.Sqrt(signed)}, expected {ReferenceOfLong(signed)}");
        }
    }

    [Fact]
    public void EverySquareUpTo2Pow32AndItsNeighbours()
    {
        // The upper bound is included so that the last square is 2^32, the first value beyond
        // uint, and its lower neighbour is the largest uint.
        for (ulong k = 0; k <= 65536; k++)
        {
            var square = k * k;
            AssertSame(square);
            AssertSame(square + 1);
            // For k = 0 the subtraction would wrap to ulong.MaxValue, which is not a neighbour of
            // 0.
            if (square > 0)
            {
                AssertSame(square - 1);
            }
        }
    }

    [Theory]
    [InlineData(0ul)]
    [InlineData(1ul)]
    [InlineData(2ul)]
    [InlineData(4294967295ul)] // 2^32 - 1
    [InlineData(4294967296ul)] // 2^32
    [InlineData(2251799813685247ul)] // 2^51 - 1
    [InlineData(2251799813685248ul)] // 2^51
    [InlineData(2251799813685249ul)] // 2^51 + 1
    [InlineData(2251799736609424ul)] // 47453132^2, the last square below 2^51
    [InlineData(2251799736609423ul)]
    [InlineData(9007199254740991ul)] // 2^53 - 1: the last integer a double holds exactly
    [InlineData(9007199254740993ul)] // 2^53 + 1: rounds to 2^53
    [InlineData(4611686018427387903ul)] // 2^62 - 1
    [InlineData(4611686018427387904ul)] // 2^62: the root 2^31 comes out negative as an int
    [InlineData(9223372036854775807ul)] // long.MaxValue
    [InlineData(9223372036854775808ul)] // 2^63
    [InlineData(18446744065119617024ul)] // (2^32 - 1)^2 - 1
    [InlineData(18446744065119617025ul)] // (2^32 - 1)^2
    [InlineData(18446744065119617026ul)] // (2^32 - 1)^2 + 1
    [InlineData(18446744073709551615ul)] // 2^64 - 1: its double is 2^64, whose root is 2^32
    public void Limits(ulong a)
    {
        AssertSame(a);
    }

    [Fact]
    public void SquaresOfLargeRootsAndTheirNeighbours()
    {
        // Roots near every power of two and a seeded sample of roots up to 2^32 - 1, where a double no
        // longer holds the square exactly.
        var random = new System.Random(19);
        var roots = new List<ulong>();
        for (var bits = 16; bits <= 32; bits++)
        {
            var power = 1ul << bits;
            roots.AddRange([power - 2, power - 1, power, power + 1]);
        }

        for (var i = 0; i < 200_000; i++)
        {
            roots.Add((ulong)random.NextInt64(65536, 1L << 32));
        }

        // For bits = 32 the last two candidates are 2^32 and 2^32 + 1. Their squares would not fit
        // 64 bits and would wrap to small numbers, so they are filtered out.
        foreach (var root in roots.Where(r => r <= uint.MaxValue))
        {
            var square = root * root;
            AssertSame(square - 1);
            AssertSame(square);
            if (square != ulong.MaxValue)
            {
                AssertSame(square + 1);
            }
        }
    }

    [Fact]
    public void SeededRandomSampleOf64BitValues()
    {
        // Uniform over every bit length, so that short operands are as well covered as long ones.
        var random = new System.Random(3102);
        var bytes = new byte[8];
        for (var i = 0; i < 1_000_000; i++)
        {
            random.NextBytes(bytes);
            // A shift of 0 to 63 bits shortens the value; at 63 only 0 or 1 remains.
            var a = BitConverter.ToUInt64(bytes) >> random.Next(64);
            AssertSame(a);
        }
    }

    [Fact]
    public void OfLFloat_IsTheRootOfTheRawValueTimes1000()
    {
        var random = new System.Random(1000);
        // 4294967 and 4294968 lie on either side of the point where raw × 1000 exceeds the uint
        // range. int.MaxValue is listed because the random upper bound excludes it.
        var raws = new List<int> { int.MinValue, -1, 0, 1, 2, 999, 1000, 1001, 4294967, 4294968, int.MaxValue };
        for (var i = 0; i < 200_000; i++)
        {
            raws.Add(random.Next(int.MinValue, int.MaxValue));
        }

        foreach (var raw in raws)
        {
            // The cast comes before the multiplication so that the product is formed in 64 bits;
            // int.MaxValue × 1000 would otherwise overflow.
            var expected = raw <= 0 ? 0 : ReferenceOfLong((long)raw * 1000);
            Assert.Equal(expected, LMath.Sqrt(new LFloat(true, raw))._val);
        }
    }
}
