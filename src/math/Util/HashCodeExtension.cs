using FixedPoint.Math;

namespace FixedPoint.Util;

/// <summary>
/// Machine-independent hashes of numbers, <see cref="bool"/>, strings and fixed-point values. The
/// <c>idx</c> argument is part of the signature only and is neither read nor written.
/// </summary>
public static partial class HashCodeExtension
{
    /// <summary>Returns the value.</summary>
    /// <param name="val">The value.</param>
    /// <param name="idx">Unused.</param>
    public static int GetHash(this byte val, ref int idx) => val;

    /// <summary>Returns the value, sign-extended.</summary>
    /// <param name="val">The value.</param>
    /// <param name="idx">Unused.</param>
    public static int GetHash(this short val, ref int idx) => val;

    /// <summary>Returns the value.</summary>
    /// <param name="val">The value.</param>
    /// <param name="idx">Unused.</param>
    public static int GetHash(this int val, ref int idx) => val;

    /// <summary>Returns the low 32 bits of the value.</summary>
    /// <param name="val">The value.</param>
    /// <param name="idx">Unused.</param>
    public static int GetHash(this long val, ref int idx) => unchecked((int)val);

    /// <summary>Returns the value, sign-extended.</summary>
    /// <param name="val">The value.</param>
    /// <param name="idx">Unused.</param>
    public static int GetHash(this sbyte val, ref int idx) => val;

    /// <summary>Returns the value.</summary>
    /// <param name="val">The value.</param>
    /// <param name="idx">Unused.</param>
    public static int GetHash(this ushort val, ref int idx) => val;

    /// <summary>Returns the value's 32 bits read as a signed number.</summary>
    /// <param name="val">The value.</param>
    /// <param name="idx">Unused.</param>
    public static int GetHash(this uint val, ref int idx) => unchecked((int)val);

    /// <summary>Returns the low 32 bits of the value.</summary>
    /// <param name="val">The value.</param>
    /// <param name="idx">Unused.</param>
    public static int GetHash(this ulong val, ref int idx) => unchecked((int)val);

    /// <summary>Returns 1 for true and 0 for false.</summary>
    /// <param name="val">The value.</param>
    /// <param name="idx">Unused.</param>
    public static int GetHash(this bool val, ref int idx) => val ? 1 : 0;

    /// <summary>
    /// Returns 0 for an absent string, else the string's own hash code, which the runtime randomises per process;
    /// it is the one hash here that is not the same on every machine.
    /// </summary>
    /// <param name="val">The value.</param>
    /// <param name="idx">Unused.</param>
    public static int GetHash(this string? val, ref int idx) => val is null ? 0 : val.GetHashCode();

    /// <summary>Returns the prime of <see cref="PrimerLUT"/> at the raw value.</summary>
    /// <param name="val">The value.</param>
    /// <param name="idx">Unused.</param>
    public static int GetHash(this LFloat val, ref int idx) => PrimerLUT.GetPrimer(val._val);
}
