namespace FixedPoint.Math;

/// <summary>The 1229 primes below 10000, indexed by any 32-bit number for the deterministic hashes.</summary>
public class PrimerLUT
{
    private const int Limit = 10000;

    /// <summary>The primes below 10000 in ascending order, from 2 to 9973.</summary>
    public static readonly int[] primers = BuildPrimes();

    /// <summary>
    /// Returns the prime at <paramref name="idx"/> modulo the table's length, counted from the end for
    /// negative indexes; every 32-bit index maps into the table.
    /// </summary>
    /// <param name="idx">The index.</param>
    public static int GetPrimer(int idx)
    {
        var table = primers;
        var i = idx % table.Length;
        if (i < 0)
        {
            i += table.Length;
        }

        return table[i];
    }

    private static int[] BuildPrimes()
    {
        var composite = new bool[Limit];
        var primes = new List<int>(1229);
        for (var n = 2; n < Limit; n++)
        {
            if (composite[n])
            {
                continue;
            }

            primes.Add(n);
            for (var multiple = n * n; multiple < Limit; multiple += n)
            {
                composite[multiple] = true;
            }
        }

        return primes.ToArray();
    }
}
