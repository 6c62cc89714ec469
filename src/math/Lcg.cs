using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace FixedPoint.Math;

/// <summary>The linear congruential generator step and the rules shared by both <c>Random</c> classes.</summary>
internal static class Lcg
{
    private const ulong Multiplier = 1103515245;
    private const ulong Increment = 36153;

    /// <summary>Advances the state (modulo 2^64) and returns bits 16 to 47 of the new state.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Step(ref ulong state)
    {
        state = unchecked(state * Multiplier + Increment);
        return unchecked((uint)(state >> 16));
    }

    /// <summary>The unsigned remainder of <paramref name="r"/> by <paramref name="divisor"/>; zero gives r.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Remainder(uint r, uint divisor) => divisor == 0 ? r : r % divisor;

    /// <summary>
    /// The truncating remainder of <paramref name="r"/> (as a non-negative 64-bit number) by
    /// <paramref name="divisor"/>, narrowed; zero gives r reinterpreted as signed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Remainder(uint r, int divisor) => divisor == 0 ? unchecked((int)r) : (int)((long)r % divisor);

    [DoesNotReturn]
    public static void ThrowMinGreaterThanMax(string min, string max)
    {
        throw new ArgumentOutOfRangeException(
            "minValue", string.Format(CultureInfo.InvariantCulture, "'{0}' cannot be greater than {1}.", min, max));
    }

    public static string Text(uint value) => value.ToString(CultureInfo.InvariantCulture);
}
