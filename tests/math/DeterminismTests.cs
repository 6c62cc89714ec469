using FixedPoint.Math;
using MathRandom = FixedPoint.Math.Random;

namespace Quillon.Math.Tests;

/// <summary>
/// A long seeded run of mixed operations with pinned results. The pins were computed independently by
/// Reference/determinism.py, which implements the same integer rules in arbitrary-precision arithmetic.
/// </summary>
public class DeterminismTests
{
    [Fact]
    public void MixedOperations_GiveThePinnedBits()
    {
        var random = new MathRandom(20261227);
        var a = LFloat.one;
        var hash = 17;
        for (var i = 0; i < 20000; i++)
        {
            var x = new LFloat(true, random.Range(-5000000, 5000000));
            var y = new LFloat(true, unchecked((int)random.Next()));
            a = random.Next(10) switch
            {
                0 => a + x,
                1 => a - y,
                2 => a * x,
                3 => a / x,
                4 => LMath.Sqrt(a) + LMath.Sin(x),
                5 => LMath.Atan2(a, y) + LMath.Cos(y),
                6 => LMath.Lerp(a, x, random.value),
                7 => LMath.Round(a) - LMath.Acos(x / 5000) + LMath.Asin(y),
                8 => (a * 7 / 3) - (2 / x) + (a < 100 ? 1 : 0),
                _ => LMath.InverseLerp(y, x, a) + LMath.FloorToInt(a) + LMath.Clamp(a, x, y),
            };
            hash = unchecked(hash * 31 + a._val);
        }

        Assert.Equal(PinnedFinal, a._val);
        Assert.Equal(PinnedHash, hash);
    }

    private const int PinnedFinal = 1752718;
    private const int PinnedHash = -614330946;
}
