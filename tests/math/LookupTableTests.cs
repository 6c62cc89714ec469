/*
 * Pins the fixed-point trigonometry tables and the angle-to-index function to known numbers.
 * Checksums cover whole tables, while anchor entries and lengths make a failure easier to place.
 * The table entries are angles or ratios scaled by 10000, and the getIndex cases fix how a
 * fraction of radians is truncated and wrapped onto the 4096 sine and cosine entries.
 */
using FixedPoint.Math;

namespace Quillon.Math.Tests;

public class LookupTableTests
{
    // Position-weighted sums, sum((i + 1) * entry[i]), computed independently from the formulas.
    [Fact]
    public void Tables_MatchTheirChecksums()
    {
        Assert.Equal(-26701746176L, Checksum(LUTSinCos.sin_table));
        Assert.Equal(-20480000L, Checksum(LUTSinCos.cos_table));
        Assert.Equal(1268226682713L, Checksum(LUTAtan2.table));
        Assert.Equal(6192587257L, Checksum(LUTAcos.table));
        Assert.Equal(2066920878L, Checksum(LUTAsin.table));
    }

    [Fact]
    public void Tables_HaveTheirSizesAndAnchors()
    {
        Assert.Equal(4096, LUTSinCos.sin_table.Length);
        Assert.Equal(4096, LUTSinCos.cos_table.Length);
        Assert.Equal(16384, LUTAtan2.table.Length);
        Assert.Equal(1025, LUTAcos.table.Length);
        Assert.Equal(1025, LUTAsin.table.Length);

        Assert.Equal(0, LUTSinCos.sin_table[0]);
        Assert.Equal(10000, LUTSinCos.sin_table[1024]);
        Assert.Equal(-10000, LUTSinCos.sin_table[3072]);
        // One step before a full turn the sine is about -0.00153, or -15.3 when scaled, and is
        // stored as -15.
        Assert.Equal(-15, LUTSinCos.sin_table[4095]);
        Assert.Equal(10000, LUTSinCos.cos_table[0]);
        Assert.Equal(0, LUTSinCos.cos_table[1024]);
        Assert.Equal(-10000, LUTSinCos.cos_table[2048]);

        Assert.Equal(0, LUTAtan2.table[0]);
        // The table is row-major with 128 columns: row 63, column 127 holds atan(63/127), about
        // 0.4605 radians.
        Assert.Equal(4605, LUTAtan2.table[63 * 128 + 127]);
        Assert.Equal(7854, LUTAtan2.table[127 * 128 + 127]);

        Assert.Equal(31416, LUTAcos.table[0]);
        Assert.Equal(15708, LUTAcos.table[512]);
        Assert.Equal(0, LUTAcos.table[1024]);
        // These ends are cut toward zero, 15707.96 to 15707, whereas the acos midpoint above is
        // rounded up to 15708.
        Assert.Equal(-15707, LUTAsin.table[0]);
        Assert.Equal(0, LUTAsin.table[512]);
        Assert.Equal(15707, LUTAsin.table[1024]);
        Assert.Equal(5235, LUTAsin.table[768]);
    }

    [Fact]
    public void Parameters_HaveTheirValues()
    {
        Assert.Equal((12, 4095, 4096, 10000, 40960000),
            (LUTSinCos.BITS, LUTSinCos.MASK, LUTSinCos.COUNT, LUTSinCos.FACTOR, LUTSinCos.NOM_MUL));
        Assert.Equal((7, 14, 16383, 16384, 128), (LUTAtan2.BITS, LUTAtan2.BITS2, LUTAtan2.MASK, LUTAtan2.COUNT, LUTAtan2.DIM));
        Assert.Equal((1024, 512), (LUTAcos.COUNT, LUTAcos.HALF_COUNT));
        Assert.Equal((1024, 512), (LUTAsin.COUNT, LUTAsin.HALF_COUNT));
    }

    [Theory]
    [InlineData(0L, 1000L, 0)]
    [InlineData(1571L, 1000L, 1024)]
    [InlineData(-1L, 1000L, 0)] // truncates toward zero before the mask
    [InlineData(-2L, 1000L, 4095)]
    [InlineData(6283L, 1000L, 4095)]
    [InlineData(5L, 0L, 0)]
    [InlineData(1L, 1L, 651)] // one radian
    [InlineData(long.MaxValue, 1L, 3445)] // the products wrap in 64 bits
    public void GetIndex_MapsAnglesToEntries(long nom, long den, int expected)
    {
        // A zero denominator must give index 0, not an exception. For -2/1000 the scaled value is
        // about -1.3, which truncates to -1 and masks to 4095.
        Assert.Equal(expected, LUTSinCos.getIndex(nom, den));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    [InlineData(123456)]
    public void GetIndex_OfLFloat_IsTheRawOverThousand(int raw)
    {
        Assert.Equal(LUTSinCos.getIndex(raw, 1000), LUTSinCos.getIndex(new LFloat(true, raw)));
    }

    private static long Checksum(int[] table)
    {
        long sum = 0;
        for (var i = 0; i < table.Length; i++)
        {
            // Weighting by position exposes swapped entries: [1, 2] gives 5 but [2, 1] gives 4.
            // The 1L forces 64-bit products, since the sums outgrow an int.
            sum += (i + 1L) * table[i];
        }

        return sum;
    }
}
