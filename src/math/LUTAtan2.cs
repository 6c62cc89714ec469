namespace FixedPoint.Math;

/// <summary>
/// First-quadrant arc tangents in units of 1/10000 radian, on a 128 × 128 grid of integer coordinates.
/// </summary>
public static class LUTAtan2
{
    private const int Bits = 7;
    private const int Bits2 = 2 * Bits;
    private const int Count = 1 << Bits2;

    /// <summary>Bits per coordinate: 7.</summary>
    public static readonly int BITS = Bits;

    /// <summary>Bits of the index: 14.</summary>
    public static readonly int BITS2 = Bits2;

    /// <summary>Index mask: 16383.</summary>
    public static readonly int MASK = Count - 1;

    /// <summary>Number of entries: 16384.</summary>
    public static readonly int COUNT = Count;

    /// <summary>Entries per row: 128, the integer square root of <see cref="COUNT"/>.</summary>
    public static readonly int DIM = LMath.Sqrt((long)Count);

    /// <summary>Entry 128·y + x (x and y from 0 to 127) is atan2(y, x) × 10000, rounded to nearest; entry 0 is 0.</summary>
    public static readonly int[] table = Build();

    private static int[] Build()
    {
        const int Dim = 1 << Bits;
        var result = new int[Count];
        for (var y = 0; y < Dim; y++)
        {
            for (var x = 0; x < Dim; x++)
            {
                result[Dim * y + x] = (int)System.Math.Round(System.Math.Atan2(y, x) * 10000, MidpointRounding.AwayFromZero);
            }
        }

        return result;
    }
}
