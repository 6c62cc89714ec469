namespace FixedPoint.Util;

/// <summary>
/// Static access to one shared <see cref="Random"/>, seeded with 3274 on first use. Not synchronised: step it
/// from one thread (the simulation's).
/// </summary>
public class LRandom
{
#pragma warning disable IDE1006 // the shared generator's documented field name
    private static Random _i = new(3274);
#pragma warning restore IDE1006

    /// <summary>Replaces the shared generator with a new one seeded with <paramref name="seed"/>.</summary>
    /// <param name="seed">The initial state.</param>
    public static void SetSeed(uint seed) => _i = new Random(seed);

    /// <inheritdoc cref="Random.Next()"/>
    public static uint Next() => _i.Next();

    /// <inheritdoc cref="Random.Next(uint)"/>
    public static uint Next(uint max) => _i.Next(max);

    /// <inheritdoc cref="Random.Next(int)"/>
    public static int Next(int max) => _i.Next(max);

    /// <inheritdoc cref="Random.Range(uint, uint)"/>
    public static uint Range(uint min, uint max) => _i.Range(min, max);

    /// <inheritdoc cref="Random.Range(int, int)"/>
    public static int Range(int min, int max) => _i.Range(min, max);
}
