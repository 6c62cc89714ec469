using System.Runtime.CompilerServices;

namespace FixedPoint.Math;

/// <summary>
/// Sine and cosine of 4096 evenly spaced angles over one turn, in units of 1/10000, and the mapping from an
/// angle to a table index.
/// </summary>
public static class LUTSinCos
{
    private const int Bits = 12;
    private const int Mask = (1 << Bits) - 1;
    private const int Count = Mask + 1;
    private const int Factor = 10000;
    private const long NomMul = (long)Count * Factor;

    // 2π is taken as 6.2832, so an angle of nom/den radians maps to nom * 4096 / (den * 6.2832).
    private const long TwoPiTimesFactor = 62832;

    /// <summary>Index width in bits: 12.</summary>
    public static readonly int BITS = Bits;

    /// <summary>Index mask: 4095.</summary>
    public static readonly int MASK = Mask;

    /// <summary>Number of entries: 4096.</summary>
    public static readonly int COUNT = Count;

    /// <summary>Scale of the entries: 10000.</summary>
    public static readonly int FACTOR = Factor;

    /// <summary><see cref="COUNT"/> times <see cref="FACTOR"/>: 40960000.</summary>
    public static readonly int NOM_MUL = (int)NomMul;

    /// <summary>Entry i is sin(2π·i/4096) × 10000, rounded to nearest.</summary>
    public static readonly int[] sin_table = Build(System.Math.Sin);

    /// <summary>Entry i is cos(2π·i/4096) × 10000, rounded to nearest.</summary>
    public static readonly int[] cos_table = Build(System.Math.Cos);

    /// <summary>
    /// Returns the table index of the angle <paramref name="nom"/> / <paramref name="den"/> radians:
    /// <c>nom * 40960000 / (den * 62832)</c> truncated toward zero, then masked to 0..4095. A zero divisor
    /// gives index 0.
    /// </summary>
    /// <param name="nom">The angle's numerator.</param>
    /// <param name="den">The angle's denominator.</param>
    public static int getIndex(long nom, long den)
    {
        var divisor = unchecked(den * TwoPiTimesFactor);

        // The divisor is a multiple of 16 modulo 2^64, so it is never -1 and the division cannot overflow.
        return divisor == 0 ? 0 : unchecked((int)(unchecked(NomMul * nom) / divisor)) & Mask;
    }

    /// <summary>Returns the table index of an angle in radians.</summary>
    /// <param name="val">The angle in radians.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int getIndex(LFloat val)
    {
        // getIndex(raw, 1000) with the constant divisor folded in; raw * NomMul always fits in 64 bits.
        return unchecked((int)(NomMul * val._val / (LFloat.Precision * TwoPiTimesFactor))) & Mask;
    }

    private static int[] Build(Func<double, double> function)
    {
        var table = new int[Count];
        for (var i = 0; i < Count; i++)
        {
            table[i] = (int)System.Math.Round(function(2 * System.Math.PI * i / Count) * Factor, MidpointRounding.AwayFromZero);
        }

        return table;
    }
}
