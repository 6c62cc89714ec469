/*
 * Checks the dispatcher against a deliberately simple model and then tests single cases around
 * what it keeps per name. The seeded test applies the same random registrations and removals to
 * the dispatcher and to two lists, one of entries and one of pattern order, and compares both at
 * every trigger. The model searches its lists anew each time, so a reach the dispatcher kept too
 * long shows up as a difference. The other tests cover patterns added late or during a trigger,
 * payload arrays, and large numbers of distinct or long names.
 */
namespace Quillon.Tests;

/// <summary>
/// The listeners a trigger reaches, kept per name between triggers, against a model that finds them afresh
/// on every trigger: seeded runs of <c>On</c>, <c>Off</c> and triggers over a few names and patterns.
/// </summary>
public class DispatcherReachTests
{
    /// <summary>
    /// The empty name can be triggered but not registered, so it is missing from the keys below; of
    /// those, "*" alone matches it.
    /// </summary>
    private static readonly string[] s_names = ["game.player.moved", "game.player.hit", "ui.open", "moved", ""];

    /// <summary>
    /// The keys overlap on purpose: "game.player.moved" is reached by its exact key and by four
    /// patterns. "x*" matches none of the names and must stay silent.
    /// </summary>
    private static readonly string[] s_keys =
        ["game.player.moved", "ui.open", "moved", "game.*", "*.moved", "game.player.*", "*", "ui*n", "x*"];

    private static readonly string[] s_groups = ["g1", "g2"];

    /// <summary>One registered listener of the model.</summary>
    private sealed record Entry(int Id, string Key, string? Group, IEvent Handle);

    /// <summary>True when <paramref name="name"/> holds <paramref name="pattern"/> somewhere, '*' standing for any run.</summary>
    private static bool ModelMatches(string pattern, string name)
    {
        // The start may equal the length, which gives the empty name its one attempt and lets "*"
        // match it.
        for (var start = 0; start <= name.Length; start++)
        {
            if (MatchesFrom(pattern, 0, name, start))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when the pattern from <paramref name="p"/> matches a prefix of the name from <paramref name="n"/>.</summary>
    private static bool MatchesFrom(string pattern, int p, string name, int n)
    {
        // A used-up pattern is a match even with text left over, so patterns are not tied to the
        // end of the name.
        if (p == pattern.Length)
        {
            return true;
        }

        if (pattern[p] == '*')
        {
            // The star takes zero characters first, then one more per round. For "ui*n" in
            // "ui.open" it starts at index 2 and succeeds at k = 6, where the "n" stands. It would
            // also run across a line break, which the dispatcher's star does not; the names used
            // here contain none.
            for (var k = n; k <= name.Length; k++)
            {
                if (MatchesFrom(pattern, p + 1, name, k))
                {
                    return true;
                }
            }

            return false;
        }

        // The length test must come first, as n may already equal the length. Characters are
        // compared exactly, so case counts and a dot is just a dot.
        return n < name.Length && name[n] == pattern[p] && MatchesFrom(pattern, p + 1, name, n + 1);
    }

    /// <summary>The ids a trigger of <paramref name="name"/> calls: exact listeners, then patterns in the order first registered.</summary>
    private static List<int> ModelReach(List<Entry> entries, List<string> patternOrder, string name)
    {
        // Entries stay in registration order, and so do the ids taken from them, both here and
        // within each pattern below.
        var reach = entries.Where(e => !e.Key.Contains('*') && e.Key == name).Select(e => e.Id).ToList();
        foreach (var pattern in patternOrder.Where(p => ModelMatches(p, name)))
        {
            reach.AddRange(entries.Where(e => e.Key == pattern).Select(e => e.Id));
        }

        return reach;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void SeededRuns_ReachWhatAFreshSearchFinds(int seed)
    {
        var random = new Random(seed);
        var dispatcher = new Dispatcher();
        var entries = new List<Entry>();
        var patternOrder = new List<string>();
        var calls = new List<int>();
        var nextId = 0;

        for (var step = 0; step < 600; step++)
        {
            // Rolls 0 to 2 register, 3 and 4 remove, the rest trigger. With no entries left, 3 and
            // 4 trigger too, which tests the empty dispatcher.
            var roll = random.Next(10);
            if (roll < 3)
            {
                var key = s_keys[random.Next(s_keys.Length)];
                var group = random.Next(3) == 0 ? s_groups[random.Next(s_groups.Length)] : null;
                // A local copy, because the listener captures the variable: capturing nextId would
                // make all listeners report its latest value.
                var id = nextId++;
                var handle = dispatcher.On(key, (_, _) =>
                {
                    calls.Add(id);
                    return id;
                }, group);
                entries.Add(new Entry(id, key, group, handle));
                if (key.Contains('*') && !patternOrder.Contains(key))
                {
                    patternOrder.Add(key);
                }
            }
            else if (roll < 5 && entries.Count > 0)
            {
                switch (random.Next(3))
                {
                    case 0:
                        var entry = entries[random.Next(entries.Count)];
                        dispatcher.Off(entry.Handle);
                        entries.Remove(entry);
                        break;
                    case 1:
                        var key = s_keys[random.Next(s_keys.Length)];
                        // A string removes both a name and a group equal to it. No key equals "g1"
                        // or "g2", so the model can remove by key here and by group below.
                        dispatcher.Off(key);
                        entries.RemoveAll(e => e.Key == key);
                        break;
                    default:
                        var group = s_groups[random.Next(s_groups.Length)];
                        dispatcher.Off(group);
                        entries.RemoveAll(e => e.Group == group);
                        break;
                }

                // A pattern whose last listener went loses its place; registered again, it comes last.
                patternOrder.RemoveAll(p => entries.All(e => e.Key != p));
            }
            else
            {
                var name = s_names[random.Next(s_names.Length)];
                var expected = ModelReach(entries, patternOrder, name);
                calls.Clear();

                var results = dispatcher.Trigger(name);

                // Ids double as results. Id 0 is neither null nor false, so it neither ends the
                // trigger nor is passed over by TriggerHalt, whose extra call is cleared before
                // the next comparison.
                Assert.Equal(expected, calls);
                Assert.Equal(expected.Cast<object?>(), results);
                Assert.Equal(expected.Count > 0, dispatcher.HasListeners(name));
                Assert.Equal(expected.Count > 0 ? expected[0] : null, dispatcher.TriggerHalt(name));
            }
        }
    }

    [Fact]
    public void PatternAddedAfterANameWasTriggered_IsReachedFromTheNextTrigger()
    {
        var dispatcher = new Dispatcher();
        dispatcher.On("a.b", (_, _) => "exact");
        Assert.Equal(["exact"], dispatcher.Trigger("a.b"));
        // Asking before the pattern exists matters: an answer of "no listeners" must be given up
        // as well once "a.*" is added.
        Assert.False(dispatcher.HasListeners("a.c"));

        var pattern = dispatcher.On("a.*", (_, payloads) => payloads[0]);

        Assert.Equal(["exact", "a.b"], dispatcher.Trigger("a.b"));
        Assert.True(dispatcher.HasListeners("a.c"));
        Assert.Equal(["a.c"], dispatcher.Trigger("a.c"));

        dispatcher.Off(pattern);

        Assert.Equal(["exact"], dispatcher.Trigger("a.b"));
        Assert.Empty(dispatcher.Trigger("a.c"));
        Assert.False(dispatcher.HasListeners("a.c"));
    }

    [Fact]
    public void ListenerAddedDuringATrigger_RunsFromTheNextOne()
    {
        var dispatcher = new Dispatcher();
        var calls = new List<string>();
        dispatcher.On("*.x", (_, _) =>
        {
            calls.Add("first");
            // The count is 1 during the first call alone, so the second trigger does not register
            // "n.*" again.
            if (calls.Count == 1)
            {
                dispatcher.On("n.*", (_, _) =>
                {
                    calls.Add("added");
                    return null;
                });
            }

            return null;
        });

        dispatcher.Trigger("n.x");
        Assert.Equal(["first"], calls);

        dispatcher.Trigger("n.x");
        Assert.Equal(["first", "first", "added"], calls);
    }

    [Fact]
    public void PatternListener_GetsTheNameBeforeThePayloads_AlsoOfAStringArray()
    {
        var dispatcher = new Dispatcher();
        object?[]? seen = null;
        dispatcher.On("a.*", (_, payloads) => seen = payloads);
        // A string array passes as object?[] through array covariance. Putting the name in front
        // needs a longer array, and the caller's own must stay as it was.
        string[] payloads = ["p", "q"];

        dispatcher.Trigger("a.b", payloads);

        Assert.Equal(["a.b", "p", "q"], seen);
        Assert.Equal(["p", "q"], payloads);
    }

    [Fact]
    public void ManyDistinctNames_StillReachTheirListeners()
    {
        var dispatcher = new Dispatcher();
        dispatcher.On("n*", (eventName, payloads) => payloads[0]);
        for (var i = 0; i < 3000; i++)
        {
            Assert.Equal(["n" + i], dispatcher.Trigger("n" + i));
        }

        // An early name is asked for again after thousands of others and must still reach its
        // listener.
        Assert.Equal(["n7"], dispatcher.Trigger("n7"));
    }

    [Fact]
    public void LongNames_ReachTheirListeners_WithoutBeingRemembered()
    {
        var dispatcher = new Dispatcher();
        dispatcher.On("chat.*", (eventName, payloads) => 1);
        for (var i = 0; i < 2000; i++)
        {
            Assert.Equal([1], dispatcher.Trigger("chat." + new string('x', 1000) + i));
        }

        // The new pattern must reach a long name too: its star covers the 1000 letters, and ".9"
        // ends the name.
        dispatcher.On("chat.*.9", (eventName, payloads) => 2);
        Assert.Equal([1, 2], dispatcher.Trigger("chat." + new string('x', 1000) + ".9"));
        // The long names have left nothing behind, while the ten characters of "chat.short" are
        // counted below.
        Assert.Equal(0, dispatcher.RememberedNameLength);

        dispatcher.Trigger("chat.short");
        Assert.Equal("chat.short".Length, dispatcher.RememberedNameLength);
    }
}
