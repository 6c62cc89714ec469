/*
 * Checks SortSet, a set of distinct elements enumerated by ascending score, with the latest add
 * first among equal scores. Make fills a small set in argument order, and comparing the enumerated
 * elements with a literal list checks order and uniqueness together. The later tests add and move
 * elements while a foreach is running, which the enumerator tolerates instead of throwing.
 */
namespace Quillon.Tests;

public class SortSetTests
{
    private static SortSet<string, int> Make(params (string Element, int Score)[] items)
    {
        var set = new SortSet<string, int>();
        foreach (var (element, score) in items)
        {
            set.Add(element, score);
        }

        return set;
    }

    [Fact]
    public void Add_OrdersByScore_NewestFirstAmongEquals()
    {
        // a and c tie at 5; c was added later, so it comes before a.
        Assert.Equal(["b", "c", "a"], Make(("a", 5), ("b", 3), ("c", 5)));
    }

    [Fact]
    public void Add_PresentElement_MovesIt()
    {
        var set = Make(("a", 5), ("b", 3), ("a", 1));
        Assert.Equal(["a", "b"], set);
        Assert.Equal(2, set.Count);
    }

    [Fact]
    public void Add_PresentElementWithSameScore_MovesItToTheFrontOfItsGroup()
    {
        // Adding a again with score 5 counts as a new add, so it passes b, which had been in front
        // of it.
        var set = Make(("a", 5), ("b", 5), ("a", 5));
        Assert.Equal(["a", "b"], set);
        Assert.Equal(2, set.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(32)]
    public void Add_ManyTiesAndMoves_KeepEveryElementOnceInOrder(int maxLevel)
    {
        // The fixed seed repeats the same sequence of adds on a given runtime, so a failure can be
        // reproduced.
        var random = new System.Random(1234);
        var set = new SortSet<int, int>(0.5, maxLevel);
        var scores = new Dictionary<int, int>();
        var stamps = new Dictionary<int, int>(); // newer adds rank first among equal scores
        var stamp = 0;

        for (var i = 0; i < 300; i++)
        {
            set.Add(i, 7);
            scores[i] = 7;
            stamps[i] = stamp++;
        }

        for (var i = 0; i < 600; i++)
        {
            var element = random.Next(300);
            // About a third of the moves aim straight at score 7, where the first 300 adds sit, to
            // keep a long run of ties; the rest fall between -5 and 19.
            var score = random.Next(3) == 0 ? 7 : random.Next(-5, 20);
            set.Add(element, score);
            scores[element] = score;
            stamps[element] = stamp++;
        }

        // Stamps are unique, so score and then newest stamp allow one order, computed without the
        // set itself.
        var expected = scores.Keys.OrderBy(e => scores[e]).ThenByDescending(e => stamps[e]).ToList();
        Assert.Equal(expected, set.ToList());
        Assert.Equal(300, set.Count);
    }

    [Fact]
    public void Enumerator_OnEmptySet_EndsAndRefusesCurrent()
    {
        var enumerator = new SortSet<string, int>().GetEnumerator();
        Assert.False(enumerator.MoveNext());
        // Current throws once MoveNext has reported the end, whereas before the first MoveNext it
        // gives the default value.
        var ex = Assert.Throws<RuntimeException>(() => enumerator.Current);
        Assert.Equal("Can not get Current element", ex.Message);
        Assert.False(enumerator.MoveNext());
    }

    [Fact]
    public void Enumerator_BeforeFirstAdvance_GivesDefault_AndResetStartsOver()
    {
        var enumerator = Make(("a", 1), ("b", 2)).GetEnumerator();
        Assert.Null(enumerator.Current);
        Assert.True(enumerator.MoveNext());
        Assert.True(enumerator.MoveNext());
        Assert.Equal("b", enumerator.Current);
        enumerator.Reset();
        Assert.True(enumerator.MoveNext());
        Assert.Equal("a", enumerator.Current);
    }

    /// <summary>
    /// maxLevel must be at least 1, and probable must lie strictly between 0 and 1; both bounds are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(0.25, 0)]
    [InlineData(0, 32)]
    [InlineData(1, 32)]
    [InlineData(-0.5, 32)]
    public void Constructor_RefusesOutOfRangeArguments(double probable, int maxLevel)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new SortSet<string, int>(probable, maxLevel));
    }

    [Fact]
    public void Add_Null_ThrowsArgumentNull()
    {
        // The score type is string here so that a null score can be passed as well as a null
        // element.
        var set = new SortSet<string, string>();
        Assert.Throws<ArgumentNullException>(() => set.Add(null!, "s"));
        Assert.Throws<ArgumentNullException>(() => set.Add("e", null!));
        Assert.Equal(0, set.Count);
    }

    [Fact]
    public void Clear_EmptiesTheSet_AndItCanBeFilledAgain()
    {
        var set = Make(("a", 1), ("b", 2), ("c", 3));
        set.Clear();
        Assert.Equal(0, set.Count);
        Assert.Empty(set);

        set.Add("b", 2);
        set.Add("a", 9);
        Assert.Equal(["b", "a"], set);
    }

    [Fact]
    public void AddDuringWalk_VisitsLaterScoresOnly()
    {
        var set = Make(("a", 10), ("b", 20), ("c", 30));
        var seen = new List<string>();
        foreach (var element in set)
        {
            seen.Add(element);
            if (element == "b")
            {
                // From b at 20, the walk still meets 25 and 40, but 5 lies behind it and is missed
                // though it is counted.
                set.Add("late", 25);
                set.Add("early", 5);
                set.Add("last", 40);
            }
        }

        Assert.Equal(["a", "b", "late", "c", "last"], seen);
        Assert.Equal(6, set.Count);
    }

    [Fact]
    public void MoveDuringWalk_ContinuesFromTheMovedNode()
    {
        var set = Make(("a", 10), ("b", 20), ("c", 30));
        var seen = new List<string>();
        foreach (var element in set)
        {
            seen.Add(element);
            if (element == "a")
            {
                // The enumerator stands on the moved node; it goes on with what followed it.
                set.Add("a", 1);
                // c now sorts before b, but the walk goes from a's former place straight to b, and
                // nothing follows b any more.
                set.Add("c", 15);
            }
        }

        Assert.Equal(["a", "b"], seen);
        Assert.Equal(["a", "c", "b"], set);
    }

    [Fact]
    public void CustomScoreType_UsesItsOwnOrdering()
    {
        var set = new SortSet<string, string>();
        set.Add("x", "beta");
        set.Add("y", "alpha");
        Assert.Equal(["y", "x"], set);
    }
}
