using FixedPoint.Math;

namespace FixedPoint.Util;

/// <summary>
/// A seeded linear congruential generator whose sequence is the same on every machine. One instance is meant
/// to be stepped by one thread at a time.
/// </summary>
public class Random
{
    /// <summary>The generator state; two generators with equal states produce equal sequences.</summary>
    public ulong randSeed;

    /// <summary>Makes a generator with the state <paramref name="seed"/>.</summary>
    /// <param name="seed">The initial state.</param>
    public Random(uint seed)
    {
        randSeed = seed;
    }

    /// <summary>Takes one step and returns its 32-bit output.</summary>
    public uint Next() => Lcg.Next(ref randSeed);

    /// <summary>Takes one step and returns its output modulo <paramref name="max"/>; 0 gives the output itself.</summary>
    /// <param name="max">The exclusive upper bound.</param>
    public uint Next(uint max) => Lcg.Next(ref randSeed, max);

    /// <summary>
    /// Takes one step and returns its output's remainder by <paramref name="max"/>, which is non-negative for
    /// every non-zero <paramref name="max"/>; 0 gives the output reinterpreted as a signed number.
    /// </summary>
    /// <param name="max">The bound; its sign is ignored.</param>
    public int Next(int max) => Lcg.Next(ref randSeed, max);

    /// <summary>
    /// Takes one step and returns <paramref name="min"/> plus its output modulo <c>max - min</c> (wrapping);
    /// equal bounds give <paramref name="min"/> plus the output.
    /// </summary>
    /// <param name="min">The inclusive lower bound.</param>
    /// <param name="max">The exclusive upper bound.</param>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="max"/> is below <paramref name="min"/>; no step is taken.</exception>
    public uint Range(uint min, uint max) => Lcg.Range(ref randSeed, min, max);

    /// <summary>
    /// Returns a number from <paramref name="min"/> to <c>max - 1</c>; when <paramref name="min"/> is not below
    /// <c>max - 1</c> returns <paramref name="min"/> without taking a step.
    /// </summary>
    /// <param name="min">The inclusive lower bound.</param>
    /// <param name="max">The exclusive upper bound.</param>
    public int Range(int min, int max) => Lcg.Range(ref randSeed, min, max);
}
