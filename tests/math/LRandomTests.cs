/*
 * Checks that LRandom draws from one shared static sequence, so each test must call SetSeed before
 * comparing numbers.
 */
using FixedPoint.Util;

namespace Quillon.Math.Tests;

public class LRandomTests
{
    [Fact]
    public void SetSeed_RestartsTheSharedSequence()
    {
        LRandom.SetSeed(3274);
        Assert.Equal(55128615u, LRandom.Next());
        Assert.Equal(4u, LRandom.Next(5u));
        Assert.Equal(8, LRandom.Next(9));
        Assert.Equal(10u, LRandom.Range(10u, 15u));
        Assert.Equal(7, LRandom.Range(7, 8));

        LRandom.SetSeed(3274);
        Assert.Equal(55128615u, LRandom.Next());
        // A rejected range draws nothing: the next call still returns the second number of the
        // sequence, 2288128484.
        Assert.Throws<ArgumentOutOfRangeException>(() => LRandom.Range(2u, 1u));
        Assert.Equal(2288128484u, LRandom.Next());
    }

    [Fact]
    public void Constructor_LeavesTheSharedSequenceAlone()
    {
        LRandom.SetSeed(3274);
        Assert.Equal(55128615u, LRandom.Next());
        _ = new LRandom(); // instances have no state and do not reseed
        Assert.Equal(2288128484u, LRandom.Next());
    }
}
