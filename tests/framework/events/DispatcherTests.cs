/*
 * Pins down the dispatcher's rules: which listeners a trigger reaches, in what order, with which
 * payloads, and when it stops. Most tests register listeners built by Record, trigger a name and
 * compare the shared call log, which xUnit starts afresh for each test case because it creates a
 * new instance of the class. Others change the registrations or trigger again from inside a
 * listener, where the running trigger keeps the listeners it began with. The last ones cover
 * refused arguments, exceptions, locking between threads, and derived dispatchers.
 */
namespace Quillon.Tests;

public class DispatcherTests
{
    private readonly Dispatcher _dispatcher = new();
    private readonly List<string> _calls = [];

    /// <summary>
    /// Builds a listener that logs its id and returns the given result. The default null neither
    /// ends a Trigger nor counts as an answer for TriggerHalt.
    /// </summary>
    private Func<string, object?[], object?> Record(string id, object? result = null)
        => (_, _) =>
        {
            _calls.Add(id);
            return result;
        };

    [Fact]
    public void Trigger_CallsExactListenersFirst_ThenPatternsInRegistrationOrder()
    {
        _dispatcher.On("N.x", Record("f1"));
        _dispatcher.On("N.*", Record("f2"));
        _dispatcher.On("N.x", Record("f3"));
        _dispatcher.On("*.x", Record("f4"));
        _dispatcher.On("N.*", Record("f5"));

        _dispatcher.Trigger("N.x");

        // "N.*" was registered before "*.x", so f5 runs ahead of f4 although f4 was registered
        // earlier: a pattern's listeners stay together at the place of its first one.
        Assert.Equal(["f1", "f3", "f2", "f5", "f4"], _calls);
    }

    [Fact]
    public void On_SameFunctionTwice_GivesTwoListeners()
    {
        var listener = Record("f");
        var first = _dispatcher.On("n", listener);
        _dispatcher.On("n", listener);

        _dispatcher.Trigger("n");
        _dispatcher.Off(first);
        _dispatcher.Trigger("n");

        // Two calls come from the first trigger and one from the second: removing by handle takes
        // away one registration, not the function.
        Assert.Equal(["f", "f", "f"], _calls);
    }

    /// <summary>
    /// A pattern may match anywhere in the name, and its other characters stand for themselves,
    /// case included. The star does not cross a line break: "a*b" fails on "a\nb", while "*"
    /// matches "\n" with an empty run. "x\n*y" matches "x\nx\ny" from the second x, where the star
    /// takes nothing.
    /// </summary>
    [Theory]
    [InlineData("b*", "abc", true)]
    [InlineData("*", "", true)]
    [InlineData("*", "any.name", true)]
    [InlineData("a.b*", "xa.by", true)]
    [InlineData("a.b*", "aXby", false)]
    [InlineData("On*", "onX", false)]
    [InlineData("x.*", "x.y", true)]
    [InlineData("x*y", "x.z", false)]
    [InlineData("(a)*", "(a)", true)]
    [InlineData("(a)*", "a", false)]
    [InlineData("a*", "a*", true)]
    [InlineData("**", "", true)]
    [InlineData("*b*", "abc", true)]
    [InlineData("*a*c", "xabc", true)]
    [InlineData("*a*c", "xcba", false)]
    [InlineData("a*b", "a\nb", false)]
    [InlineData("*", "\n", true)]
    [InlineData("x\n*y", "x\nx\ny", true)]
    public void Trigger_MatchesPatternsAnywhereAndLiterally(string pattern, string name, bool matches)
    {
        _dispatcher.On(pattern, Record("w"));

        _dispatcher.Trigger(name);

        Assert.Equal(matches ? 1 : 0, _calls.Count);
        Assert.Equal(matches, _dispatcher.HasListeners(name));
    }

    /// <summary>
    /// The names run to about 100,000 characters and differ in whether the ending fits. In the
    /// failing cases, a search that tries each split between the stars would do work growing with a
    /// power of the length.
    /// </summary>
    [Theory]
    [InlineData("a*a*b", "", "a", 100_000, "", false)]
    [InlineData("a*a*b", "", "a", 100_000, "b", true)]
    [InlineData("net.*.*.*.done", "net.", ".", 100_000, "", false)]
    [InlineData("net.*.*.*.done", "net.", ".", 100_000, "done", true)]
    [InlineData("a*\n*b", "", "a\n", 50_000, "", false)]
    [InlineData("a*\n*b", "", "a\n", 50_000, "b", true)]
    [InlineData("a\n*\n*b", "", "\n", 100_000, "", false)]
    public void Trigger_OfALongName_ReachesThePatternExactlyWhenItMatches(
        string pattern, string start, string repeated, int count, string end, bool matches)
    {
        var name = start + string.Concat(Enumerable.Repeat(repeated, count)) + end;
        _dispatcher.On(pattern, Record("w"));

        _dispatcher.Trigger(name);

        Assert.Equal(matches ? 1 : 0, _calls.Count);
    }

    [Fact]
    public void Trigger_NameWithAsterisk_ReachesOnlyMatchingPatterns()
    {
        // The asterisk in a triggered name is an ordinary character. "a.*" is therefore not
        // expanded to reach "a.b", and the pattern of the same text is reached because its star
        // takes the asterisk.
        _dispatcher.On("a.b", Record("exact"));
        _dispatcher.On("a.*", Record("pattern"));

        _dispatcher.Trigger("a.*");

        Assert.Equal(["pattern"], _calls);
    }

    [Fact]
    public void Trigger_HandsExactListenersTheCallersArray_AndPatternsTheNameFirst()
    {
        object?[]? exactPayloads = null;
        object?[]? wildcardPayloads = null;
        string? wildcardName = null;
        _dispatcher.On("x.y", (_, payloads) => exactPayloads = payloads);
        _dispatcher.On("x.*", (name, payloads) =>
        {
            wildcardName = name;
            wildcardPayloads = payloads;
            return null;
        });
        // Declared as object?[] so that it is passed on as the payload array itself. The exact
        // listener must see this very array, while the pattern listener gets one that is longer by
        // the name.
        object?[] given = [1, 2];

        _dispatcher.Trigger("x.y", given);

        Assert.Same(given, exactPayloads);
        Assert.Equal("x.y", wildcardName);
        Assert.Equal(["x.y", 1, 2], wildcardPayloads!);
    }

    [Fact]
    public void Trigger_WithoutPayloadArray_PassesNullToExactListeners_AndTheNameToPatterns()
    {
        // The starting value makes the null check meaningful: had the listener not run, "unset"
        // would still be there.
        var exactPayloads = new object?[] { "unset" };
        object?[]? wildcardPayloads = null;
        _dispatcher.On("x.y", (_, payloads) => exactPayloads = payloads);
        _dispatcher.On("x.*", (_, payloads) => wildcardPayloads = payloads);

        // This null stands for the whole array, not for an array with one null payload. The
        // pattern listener still gets an array, holding just the name.
        _dispatcher.Trigger("x.y", null!);

        Assert.Null(exactPayloads);
        Assert.Equal(["x.y"], wildcardPayloads!);
    }

    [Fact]
    public void Trigger_CollectsResultsInCallOrder_NullsIncluded()
    {
        _dispatcher.On("n", Record("a"));
        _dispatcher.On("n", Record("b", 5));
        _dispatcher.On("*", Record("c"));

        Assert.Equal([null, 5, null], _dispatcher.Trigger("n"));
    }

    [Fact]
    public void Trigger_StopsAtFalse_WithoutRecordingIt()
    {
        _dispatcher.On("n", Record("a", 1));
        _dispatcher.On("n", Record("b", false));
        _dispatcher.On("n", Record("c", 3));

        // The false of b is left out of the results and c is not called, but what a returned
        // before it is kept.
        Assert.Equal([1], _dispatcher.Trigger("n"));
        Assert.Equal(["a", "b"], _calls);
    }

    [Theory]
    [InlineData(0)]
    [InlineData("false")]
    [InlineData(true)]
    public void Trigger_DoesNotStopAtOtherValues(object result)
    {
        // Neither 0 nor the text "false" counts as the boolean false, so the second listener still
        // runs and adds its null.
        _dispatcher.On("n", Record("a", result));
        _dispatcher.On("n", Record("b"));

        Assert.Equal([result, null], _dispatcher.Trigger("n"));
    }

    [Fact]
    public void Trigger_WithoutListeners_ReturnsEmptyArray()
    {
        _dispatcher.On("other", Record("a"));
        _dispatcher.On("x*", Record("b"));

        Assert.Empty(_dispatcher.Trigger("n"));
        Assert.Empty(_calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(7)]
    public void TriggerHalt_ReturnsFirstResultNotNull_AndCallsNoLaterListener(object result)
    {
        // Null means "no answer", so the search goes on to b. The false case shows that
        // TriggerHalt treats false as an answer and returns it, unlike Trigger, which stops and
        // drops it.
        _dispatcher.On("n", Record("a"));
        _dispatcher.On("n", Record("b", result));
        _dispatcher.On("*", Record("c", "later"));

        Assert.Equal(result, _dispatcher.TriggerHalt("n"));
        Assert.Equal(["a", "b"], _calls);
    }

    [Fact]
    public void TriggerHalt_ReturnsNull_WhenEveryListenerDoes()
    {
        // Asked once with no listeners and once with listeners that return null: the result is the
        // same, so null does not tell the two apart.
        Assert.Null(_dispatcher.TriggerHalt("n"));

        _dispatcher.On("n", Record("a"));
        _dispatcher.On("n*", Record("b"));

        Assert.Null(_dispatcher.TriggerHalt("n"));
        Assert.Equal(["a", "b"], _calls);
    }

    [Fact]
    public void HasListeners_TellsPatternTextFromMatchedName()
    {
        _dispatcher.On("a.*", Record("w"));

        // Strict looks for the registered text itself, so "a.*" is found and "a.b" is not. Without
        // strict, "a.b" counts because the pattern matches it.
        Assert.True(_dispatcher.HasListeners("a.*", strict: true));
        Assert.True(_dispatcher.HasListeners("a.b"));
        Assert.False(_dispatcher.HasListeners("a.b", strict: true));
        Assert.False(_dispatcher.HasListeners("b.a"));
    }

    [Fact]
    public void Off_PatternText_RemovesOnlyThatPattern()
    {
        // Both patterns match "a.b", so the log shows that removal goes by the pattern's text and
        // not by what it matches.
        _dispatcher.On("a.*", Record("a.*"));
        _dispatcher.On("a*", Record("a*"));
        _dispatcher.On("a.b", Record("a.b"));

        _dispatcher.Off("a.*");
        _dispatcher.Trigger("a.b");

        Assert.Equal(["a.b", "a*"], _calls);
        Assert.False(_dispatcher.HasListeners("a.*", strict: true));
    }

    [Fact]
    public void Off_Name_LeavesMatchingPatterns()
    {
        _dispatcher.On("a.b", Record("a.b"));
        _dispatcher.On("a.*", Record("a.*"));

        _dispatcher.Off("a.b");
        _dispatcher.Trigger("a.b");

        Assert.Equal(["a.*"], _calls);
        Assert.False(_dispatcher.HasListeners("a.b", strict: true));
    }

    [Fact]
    public void Off_Group_RemovesItsListenersUnderEveryNameAndPattern()
    {
        // Any object can serve as a group. The fourth listener shares the name "c" but has no
        // group, so it must survive.
        var owner = new object();
        _dispatcher.On("a", Record("a"), owner);
        _dispatcher.On("b*", Record("b*"), owner);
        _dispatcher.On("c", Record("c"), owner);
        _dispatcher.On("c", Record("c2"));

        _dispatcher.Off(owner);

        Assert.False(_dispatcher.HasListeners("a"));
        Assert.False(_dispatcher.HasListeners("b*", strict: true));
        _dispatcher.Trigger("c");
        Assert.Equal(["c2"], _calls);
    }

    [Fact]
    public void Off_Group_ComparesByValue()
    {
        // The two 42s are boxed separately yet are equal, so the first listener goes. A boxed long
        // does not equal a boxed int, so the second stays.
        _dispatcher.On("a", Record("a"), 42);
        _dispatcher.On("b", Record("b"), 42L);

        _dispatcher.Off(42);

        Assert.False(_dispatcher.HasListeners("a"));
        Assert.True(_dispatcher.HasListeners("b"));
    }

    [Fact]
    public void Off_String_RemovesTheNameAndTheGroupEqualToIt()
    {
        // One string serves as a name and as a group here; a single Off must clear both, and leave
        // "click" with its listener of the other group.
        _dispatcher.On("ui", Record("named"));
        _dispatcher.On("click", Record("grouped"), "ui");
        _dispatcher.On("click", Record("other"), "game");

        _dispatcher.Off("ui");

        Assert.False(_dispatcher.HasListeners("ui"));
        _dispatcher.Trigger("click");
        Assert.Equal(["other"], _calls);
    }

    [Fact]
    public void Off_Listener_RemovesItFromItsGroupToo()
    {
        var kept = _dispatcher.On("a", Record("kept"), "g");
        var removed = _dispatcher.On("b", Record("removed"), "g");

        // The repeated removal must be harmless, and so must the last one below, where the
        // handle's listener has already gone with its group.
        _dispatcher.Off(removed);
        _dispatcher.Off(removed);
        _dispatcher.Off("g");

        Assert.False(_dispatcher.HasListeners("a"));
        Assert.False(_dispatcher.HasListeners("b"));
        _dispatcher.Off(kept);
    }

    [Fact]
    public void Off_OfWhatIsNotRegistered_DoesNothing()
    {
        _dispatcher.On("a", Record("a"), "g");

        _dispatcher.Off(new object());
        _dispatcher.Off("b");
        _dispatcher.Off("b*");
        // The foreign handle has the same name and group as the registered listener but belongs to
        // another dispatcher, so it must remove nothing here.
        _dispatcher.Off(new Dispatcher().On("a", Record("foreign"), "g"));

        _dispatcher.Trigger("a");
        Assert.Equal(["a"], _calls);
    }

    [Fact]
    public void Off_LastListenerOfPattern_DropsPattern_AndLaterRegistrationWorks()
    {
        var first = _dispatcher.On("a*", Record("first"));
        _dispatcher.On("z*", Record("z"));

        _dispatcher.Off(first);
        Assert.False(_dispatcher.HasListeners("a*", strict: true));
        Assert.False(_dispatcher.HasListeners("ab"));

        // Registered anew, "a*" now stands behind "z*". The name "abz" matches both, since
        // patterns may match anywhere, and the order shows that the old place was given up.
        _dispatcher.On("a*", Record("second"));
        _dispatcher.Trigger("abz");
        Assert.Equal(["z", "second"], _calls);
    }

    [Fact]
    public void On_DuringTrigger_AppliesFromTheNextTrigger()
    {
        _dispatcher.On("n", (_, _) =>
        {
            _calls.Add("outer");
            // True in the first call alone; without this, the second trigger would register both
            // listeners once more.
            if (_calls.Count == 1)
            {
                _dispatcher.On("n", Record("added"));
                _dispatcher.On("n*", Record("added*"));
            }

            return null;
        });

        _dispatcher.Trigger("n");
        Assert.Equal(["outer"], _calls);

        _dispatcher.Trigger("n");
        Assert.Equal(["outer", "outer", "added", "added*"], _calls);
    }

    [Fact]
    public void Off_DuringTrigger_StillCallsRemovedListener_ButNestedTriggerDoesNot()
    {
        // Declared ahead because the first listener must capture handles that exist once the later
        // registrations return. They are set before the trigger, so the listener does not see
        // null.
        IEvent? later = null;
        IEvent? laterPattern = null;
        _dispatcher.On("n", (_, _) =>
        {
            _dispatcher.Off(later!);
            _dispatcher.Off(laterPattern!);
            _calls.Add("removed");
            return null;
        });
        later = _dispatcher.On("n", Record("later"));
        laterPattern = _dispatcher.On("n*", Record("later*"));
        var nested = false;
        _dispatcher.On("n", (_, _) =>
        {
            // The nested trigger reaches this listener too, and the flag keeps it from triggering
            // without end. The nested run finds two listeners, the remover and this one, hence
            // "nested:2"; the text is logged after that run, behind its "removed".
            if (!nested)
            {
                nested = true;
                _calls.Add("nested:" + _dispatcher.Trigger("n").Length);
            }

            return null;
        });

        var results = _dispatcher.Trigger("n");

        // The nested trigger no longer sees the removed listeners; the outer one still calls them.
        Assert.Equal(["removed", "later", "removed", "nested:2", "later*"], _calls);
        // The outer trigger has one result for each of its four listeners, the two removed ones
        // included.
        Assert.Equal(4, results.Length);
        Assert.False(_dispatcher.HasListeners("n*", strict: true));
    }

    [Fact]
    public void Trigger_ListenerMayUseTheDispatcherRecursively()
    {
        // A listener runs while its trigger is still in progress, so the same thread must be able
        // to enter the dispatcher again, here two levels deep.
        _dispatcher.On("outer", (_, _) => _dispatcher.TriggerHalt("inner"));
        _dispatcher.On("inner", (_, payloads) => _dispatcher.HasListeners("outer") ? "seen" : null);

        Assert.Equal(["seen"], _dispatcher.Trigger("outer"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void On_WithoutName_ThrowsWithArgumentName(string? name)
    {
        var ex = Assert.Throws<ArgumentNullException>(() => _dispatcher.On(name!, Record("a")));

        Assert.Equal("eventName", ex.ParamName);
        // The refused call must leave no registration behind, not even under the empty name.
        Assert.False(_dispatcher.HasListeners(""));
    }

    [Fact]
    public void On_WithoutListener_ThrowsWithoutArgumentName()
    {
        var ex = Assert.Throws<ArgumentNullException>(() => _dispatcher.On("a", null!, "g"));

        Assert.Null(ex.ParamName);
        Assert.False(_dispatcher.HasListeners("a"));
    }

    [Fact]
    public void TriggerAndOff_WithNull_ThrowWithoutArgumentName()
    {
        // This pattern matches any name, so the empty log at the end shows that null is refused
        // without calling a listener.
        _dispatcher.On("*", Record("any"));

        Assert.Null(Assert.Throws<ArgumentNullException>(() => _dispatcher.Trigger(null!)).ParamName);
        Assert.Null(Assert.Throws<ArgumentNullException>(() => _dispatcher.TriggerHalt(null!)).ParamName);
        Assert.Null(Assert.Throws<ArgumentNullException>(() => _dispatcher.Off(null!)).ParamName);
        Assert.Throws<ArgumentNullException>(() => _dispatcher.HasListeners(null!));
        Assert.Empty(_calls);
    }

    [Fact]
    public async Task Trigger_ListenerException_LeavesTrigger_AndKeepsRegistrations()
    {
        _dispatcher.On("n", Record("a"));
        _dispatcher.On("n", (_, _) => throw new InvalidOperationException("listener failed"));
        _dispatcher.On("n", Record("c"));

        var ex = Assert.Throws<InvalidOperationException>(() => _dispatcher.Trigger("n"));
        Assert.Equal("listener failed", ex.Message);
        Assert.Equal(["a"], _calls);

        // The lock was released: another thread gets in.
        Assert.True(await Task.Run(() => _dispatcher.HasListeners("n", strict: true)).WaitAsync(TimeSpan.FromSeconds(30)));
        // The first listener returns null, so TriggerHalt goes on to the one that throws. This
        // also shows that the earlier exception removed nothing.
        Assert.Throws<InvalidOperationException>(() => _dispatcher.TriggerHalt("n"));
        Assert.Equal(["a", "a"], _calls);
    }

    [Fact]
    public async Task OtherThreads_WaitUntilTheWholeTriggerHasReturned()
    {
        // The two events fix the order: entered shows that the listener is running, release lets
        // it finish. The time limits keep a failing run from hanging.
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        _dispatcher.On("slow", (_, _) =>
        {
            entered.Set();
            release.Wait(TimeSpan.FromSeconds(30));
            return null;
        });

        var trigger = Task.Run(() => _dispatcher.Trigger("slow"));
        // The registration must start after the listener is inside; otherwise it could get in
        // ahead of the trigger and prove nothing.
        Assert.True(entered.Wait(TimeSpan.FromSeconds(30)));
        var register = Task.Run(() => _dispatcher.On("late", Record("late")));

        // Gives the registration 200 ms to finish. If it were not held back, WhenAny would return
        // early and the check below would fail.
        await Task.WhenAny(register, Task.Delay(200));
        Assert.False(register.IsCompleted);
        release.Set();
        await Task.WhenAll(trigger, register).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(_dispatcher.HasListeners("late"));
    }

    [Fact]
    public void DerivedDispatcher_FormatsEveryName_AndUsesItsBreakFlag()
    {
        // The three spellings all become "ready", so they share one list. Its second listener
        // returns "stop", which ends the trigger: the results hold just the 1, and c is not
        // called.
        var lowered = new LowerCaseDispatcher();
        lowered.On("Ready", Record("a", 1));
        lowered.On("READY", Record("b", "stop"));
        lowered.On("ready", Record("c"));

        Assert.True(lowered.HasListeners("rEaDy", strict: true));
        Assert.Equal([1], lowered.Trigger("Ready"));
        Assert.Equal(["a", "b"], _calls);

        lowered.Off("READY");
        Assert.False(lowered.HasListeners("ready"));
    }

    [Fact]
    public void GlobalDispatcher_RequiresResolver_AndKeepsIt()
    {
        Assert.Null(Assert.Throws<ArgumentNullException>(() => new GlobalDispatcher(null!)).ParamName);

        Func<System.Reflection.ParameterInfo[], object?[]?, object?[]> resolver = (_, _) => [];
        var global = new GlobalDispatcher(resolver);

        // The very same delegate must come back. The class also triggers like the plain
        // dispatcher, as the last check shows with a recorded null.
        Assert.Same(resolver, global.DependResolved);
        global.On("n", Record("a"));
        Assert.Equal([null], global.Trigger("n"));
    }

    private sealed class LowerCaseDispatcher : Dispatcher
    {
        /// <summary>
        /// Replaces the value that ends a trigger, which the plain dispatcher has as false.
        /// </summary>
        protected override object? BreakFlag => "stop";

        protected override string FormatEventName(string eventName) => eventName.ToLowerInvariant();
    }
}
