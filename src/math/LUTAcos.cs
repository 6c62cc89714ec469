namespace FixedPoint.Math;

/// <summary>Arc cosines of 1025 evenly spaced arguments from -1 to 1, in units of 1/10000 radian.</summary>
public static class LUTAcos
{
    /// <summary>Steps across the argument range -1..1: 1024.</summary>
    public static readonly int COUNT = 1024;

    /// <summary>Half of <see cref="COUNT"/>: 512, the index of argument 0.</summary>
    public static readonly int HALF_COUNT = 512;

    /// <summary>Entry i is acos((i - 512) / 512) × 10000, rounded to nearest.</summary>
    public static readonly int[] table = Build();

    private static int[] Build()
    {
        var result = new int[1025];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = (int)System.Math.Round(System.Math.Acos((i - 512) / 512.0) * 10000, MidpointRounding.AwayFromZero);
        }

        return result;
    }
}
