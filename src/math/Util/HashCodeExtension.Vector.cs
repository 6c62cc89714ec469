using FixedPoint.Math;

namespace FixedPoint.Util;

// Hashes of the fixed-point vectors, from the primes of their raw components.
public static partial class HashCodeExtension
{
    /// <summary>Returns prime(x) + prime(y) × 17, the primes taken from <see cref="PrimerLUT"/> at the raw components.</summary>
    /// <param name="val">The value.</param>
    /// <param name="idx">Unused.</param>
    public static int GetHash(this LVector2 val, ref int idx)
        => PrimerLUT.GetPrimer(val._x) + PrimerLUT.GetPrimer(val._y) * 17;

    /// <summary>
    /// Returns prime(x) + prime(y) × 31 + prime(z) × 37, the primes taken from <see cref="PrimerLUT"/> at the raw components.
    /// </summary>
    /// <param name="val">The value.</param>
    /// <param name="idx">Unused.</param>
    public static int GetHash(this LVector3 val, ref int idx)
        => PrimerLUT.GetPrimer(val._x) + PrimerLUT.GetPrimer(val._y) * 31 + PrimerLUT.GetPrimer(val._z) * 37;
}
