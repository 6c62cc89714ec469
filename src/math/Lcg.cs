using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace FixedPoint.Math;

/// <summary>
/// The linear congruential generator that both <c>Random</c> classes delegate to, over the state field each
/// of them exposes as <c>randSeed</c>.
/// </summary>
internal static class Lcg
{
    private const ulong Multiplier = 1103515245;
    private const ulong Increment = 36153;

    /// <summary>Advances the state (modulo 2^64) and returns bits 16 to 47 of the new state.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Next(ref ulong state)
    {
        state = unchecked(state * Multiplier + Increment);
        return unchecked((uint)(state >> 16));
    }

    /// <summary>Takes one step and returns its output modulo <paramref name="max"/>; 0 gives the output itself.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Next(ref ulong state, uint max) => Remainder(Next(ref state), max);

    /// <summary>Takes one step and returns the truncating remainder of its output by <paramref name="max"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Next(ref ulong state, int max) => Remainder(Next(ref state), max);

    /// <summary>Takes one step and returns a raw value from 0 to 999.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LFloat Value(ref ulong state) => new(true, (int)(Next(ref state) % LFloat.Precision));

    /// <summary>Throws without stepping when <paramref name="max"/> is below <paramref name="min"/>.</summary>
    public static uint Range(ref ulong state, uint min, uint max)
    {
        if (max < min)
        {
            ThrowMinGreaterThanMax(Text(min), Text(max));
        }

        return unchecked(min + Remainder(Next(ref state), max - min));
    }

    /// <summary>Returns <paramref name="min"/> without stepping when it is not below <c>max - 1</c>.</summary>
    public static int Range(ref ulong state, int min, int max)
    {
        if (min >= unchecked(max - 1))
        {
            return min;
        }

        return unchecked(min + Remainder(Next(ref state), max - min));
    }

    /// <summary>Throws without stepping when raw <paramref name="max"/> is below raw <paramref name="min"/>.</summary>
    public static LFloat Range(ref ulong state, LFloat min, LFloat max)
    {
        if (max._val < min._val)
        {
            ThrowMinGreaterThanMax(min.ToString(), max.ToString());
        }

        var span = unchecked((uint)(max._val - min._val));
        return new LFloat(true, unchecked((int)((uint)min._val + Remainder(Next(ref state), span))));
    }

    /// <summary>The unsigned remainder of <paramref name="r"/> by <paramref name="divisor"/>; zero gives r.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Remainder(uint r, uint divisor) => divisor == 0 ? r : r % divisor;

    /// <summary>
    /// The truncating remainder of <paramref name="r"/> (as a non-negative 64-bit number) by
    /// <paramref name="divisor"/>, narrowed; zero gives r reinterpreted as signed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Remainder(uint r, int divisor) => divisor == 0 ? unchecked((int)r) : (int)((long)r % divisor);

    [DoesNotReturn]
    private static void ThrowMinGreaterThanMax(string min, string max)
    {
        throw new ArgumentOutOfRangeException(
            "minValue", string.Format(CultureInfo.InvariantCulture, "'{0}' cannot be greater than {1}.", min, max));
    }

    private static string Text(uint value) => value.ToString(CultureInfo.InvariantCulture);
}
