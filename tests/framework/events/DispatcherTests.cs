/*
 * Exercises a dispatcher that maps event names and asterisk patterns to listeners, through its
 * public calls plus two subclasses. Tests register with On, fire with Trigger or TriggerHalt, and
 * then compare two things: the ids logged in the shared list, which show who ran and in what
 * order, and the returned values. On hands back a listener object that Off accepts; Off also takes
 * a name, a pattern text or a group. The later tests change registrations while a trigger is
 * running, throw from listeners and call in from a second thread.
 */
namespace Quillon.Tests;

public class DispatcherTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, each InlineData row included,
    /// so dispatcher and log start empty and no test sees another's registrations.
    /// </summary>
    private readonly Dispatcher dispatcher = new();
    private readonly List<string> calls = [];

    /// <summary>
    /// Makes a listener that ignores its arguments, logs the id when called and returns the fixed
    /// result. The null default keeps the loop going: Trigger stores null like any result, and
    /// TriggerHalt moves on to the next listener.
    /// </summary>
    private Func<string, object?[], object?> Record(string id, object? result = null)
        => (_, _) =>
        {
            calls.Add(id);
            return result;
        };

    [Fact]
    public void Trigger_CallsExactListenersFirst_ThenPatternsInRegistrationOrder()
    {
        dispatcher.On("N.x", Record("f1"));
        dispatcher.On("N.*", Record("f2"));
        dispatcher.On("N.x", Record("f3"));
        dispatcher.On("*.x", Record("f4"));
        dispatcher.On("N.*", Record("f5"));

        dispatcher.Trigger("N.x");

        // Exact listeners f1 and f3 come first. Patterns are then grouped by their text, in the
        // order each text was first seen: f5 registered after f4 but runs before it, because it
        // joins the earlier "N.*" group.
        Assert.Equal(["f1", "f3", "f2", "f5", "f4"], calls);
    }

    [Fact]
    public void On_SameFunctionTwice_GivesTwoListeners()
    {
        var listener = Record("f");
        var first = dispatcher.On("n", listener);
        dispatcher.On("n", listener);

        dispatcher.Trigger("n");
        // Removes one registration of the shared delegate, so the log gets two entries from the
        // first trigger and one from the second.
        dispatcher.Off(first);
        dispatcher.Trigger("n");

        Assert.Equal(["f", "f", "f"], calls);
    }

    /// <summary>
    /// A pattern may match anywhere in the name: "b*" is found inside "abc", and "a.b*" from the
    /// second character of "xa.by". Characters other than the asterisk are literal and
    /// case-sensitive, so the dot refuses the X in "aXby" and "On*" refuses "onX". An asterisk can
    /// stand for nothing, hence "**" matches the empty name.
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
    public void Trigger_MatchesPatternsAnywhereAndLiterally(string pattern, string name, bool matches)
    {
        dispatcher.On(pattern, Record("w"));

        dispatcher.Trigger(name);

        Assert.Equal(matches ? 1 : 0, calls.Count);
        // HasListeners has to give the same verdict as Trigger for each row, or callers that ask
        // first would be misled.
        Assert.Equal(matches, dispatcher.HasListeners(name));
    }

    [Fact]
    public void Trigger_NameWithAsterisk_ReachesOnlyMatchingPatterns()
    {
        dispatcher.On("a.b", Record("exact"));
        dispatcher.On("a.*", Record("pattern"));

        // An asterisk in a triggered name is plain text. "a.b" is therefore not reached, while the
        // pattern "a.*" matches because its asterisk covers the literal one.
        dispatcher.Trigger("a.*");

        Assert.Equal(["pattern"], calls);
    }

    [Fact]
    public void Trigger_HandsExactListenersTheCallersArray_AndPatternsTheNameFirst()
    {
        object?[]? exactPayloads = null;
        object?[]? wildcardPayloads = null;
        string? wildcardName = null;
        // The assignment's value is also the listener's result. It is an array, not false, so the
        // trigger carries on to the pattern listener.
        dispatcher.On("x.y", (_, payloads) => exactPayloads = payloads);
        dispatcher.On("x.*", (name, payloads) =>
        {
            wildcardName = name;
            wildcardPayloads = payloads;
            return null;
        });
        object?[] given = [1, 2];

        dispatcher.Trigger("x.y", given);

        // The exact listener shares the caller's array, so anything it writes there is visible to
        // the caller. The pattern listener gets a different array, one element longer, with the
        // name in front: "x.y", 1, 2.
        Assert.Same(given, exactPayloads);
        Assert.Equal("x.y", wildcardName);
        Assert.Equal(["x.y", 1, 2], wildcardPayloads!);
    }

    [Fact]
    public void Trigger_WithoutPayloadArray_PassesNullToExactListeners_AndTheNameToPatterns()
    {
        // Starts out non-null so that the null check below proves the listener ran and really was
        // handed null.
        var exactPayloads = new object?[] { "unset" };
        object?[]? wildcardPayloads = null;
        dispatcher.On("x.y", (_, payloads) => exactPayloads = payloads);
        dispatcher.On("x.*", (_, payloads) => wildcardPayloads = payloads);

        dispatcher.Trigger("x.y", null!);

        Assert.Null(exactPayloads);
        // With no payload array to extend, the pattern listener still gets an array, holding just
        // the name.
        Assert.Equal(["x.y"], wildcardPayloads!);
    }

    [Fact]
    public void Trigger_CollectsResultsInCallOrder_NullsIncluded()
    {
        dispatcher.On("n", Record("a"));
        dispatcher.On("n", Record("b", 5));
        dispatcher.On("*", Record("c"));

        // Null results keep their place, so positions in the array follow the calls: a gives null,
        // b gives 5, c gives null.
        Assert.Equal([null, 5, null], dispatcher.Trigger("n"));
    }

    [Fact]
    public void Trigger_StopsAtFalse_WithoutRecordingIt()
    {
        dispatcher.On("n", Record("a", 1));
        dispatcher.On("n", Record("b", false));
        dispatcher.On("n", Record("c", 3));

        // The false from b ends the loop and is left out of the results. The log still shows b,
        // since it had to run to return false, and c is not reached.
        Assert.Equal([1], dispatcher.Trigger("n"));
        Assert.Equal(["a", "b"], calls);
    }

    /// <summary>
    /// Values that merely resemble false, such as zero or the text "false", are stored like other
    /// results and the next listener still runs.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData("false")]
    [InlineData(true)]
    public void Trigger_DoesNotStopAtOtherValues(object result)
    {
        dispatcher.On("n", Record("a", result));
        dispatcher.On("n", Record("b"));

        Assert.Equal([result, null], dispatcher.Trigger("n"));
    }

    [Fact]
    public void Trigger_WithoutListeners_ReturnsEmptyArray()
    {
        dispatcher.On("other", Record("a"));
        dispatcher.On("x*", Record("b"));

        // No match gives an empty array rather than null, so callers can loop over the result
        // without a check.
        Assert.Empty(dispatcher.Trigger("n"));
        Assert.Empty(calls);
    }

    /// <summary>
    /// Here false is an ordinary answer: the first result that isn't null is returned, whatever it
    /// is. This differs from Trigger, where false means stop and is dropped.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(7)]
    public void TriggerHalt_ReturnsFirstResultNotNull_AndCallsNoLaterListener(object result)
    {
        dispatcher.On("n", Record("a"));
        dispatcher.On("n", Record("b", result));
        dispatcher.On("*", Record("c", "later"));

        Assert.Equal(result, dispatcher.TriggerHalt("n"));
        Assert.Equal(["a", "b"], calls);
    }

    [Fact]
    public void TriggerHalt_ReturnsNull_WhenEveryListenerDoes()
    {
        // Null comes back both when nobody listens and when all listeners return null, so the
        // caller can't tell these cases apart from the result.
        Assert.Null(dispatcher.TriggerHalt("n"));

        dispatcher.On("n", Record("a"));
        dispatcher.On("n*", Record("b"));

        Assert.Null(dispatcher.TriggerHalt("n"));
        Assert.Equal(["a", "b"], calls);
    }

    [Fact]
    public void HasListeners_TellsPatternTextFromMatchedName()
    {
        dispatcher.On("a.*", Record("w"));

        // With strict set, the argument is compared with the registered text; without it, the
        // argument is a name tried against the patterns. So "a.b" is found through "a.*" in the
        // loose check and missed in the strict one.
        Assert.True(dispatcher.HasListeners("a.*", strict: true));
        Assert.True(dispatcher.HasListeners("a.b"));
        Assert.False(dispatcher.HasListeners("a.b", strict: true));
        Assert.False(dispatcher.HasListeners("b.a"));
    }

    [Fact]
    public void Off_PatternText_RemovesOnlyThatPattern()
    {
        dispatcher.On("a.*", Record("a.*"));
        dispatcher.On("a*", Record("a*"));
        dispatcher.On("a.b", Record("a.b"));

        // Both patterns match "a.b", but Off compares the text of the pattern and leaves "a*" in
        // place.
        dispatcher.Off("a.*");
        dispatcher.Trigger("a.b");

        Assert.Equal(["a.b", "a*"], calls);
        Assert.False(dispatcher.HasListeners("a.*", strict: true));
    }

    [Fact]
    public void Off_Name_LeavesMatchingPatterns()
    {
        dispatcher.On("a.b", Record("a.b"));
        dispatcher.On("a.*", Record("a.*"));

        dispatcher.Off("a.b");
        dispatcher.Trigger("a.b");

        Assert.Equal(["a.*"], calls);
        // Needs the strict check, because the loose one would still find "a.b" through the
        // remaining pattern.
        Assert.False(dispatcher.HasListeners("a.b", strict: true));
    }

    [Fact]
    public void Off_Group_RemovesItsListenersUnderEveryNameAndPattern()
    {
        var owner = new object();
        dispatcher.On("a", Record("a"), owner);
        dispatcher.On("b*", Record("b*"), owner);
        dispatcher.On("c", Record("c"), owner);
        dispatcher.On("c", Record("c2"));

        // An object that is not a string is looked up as a group. It clears three names at once,
        // while c2, registered without a group, stays under the shared name "c".
        dispatcher.Off(owner);

        Assert.False(dispatcher.HasListeners("a"));
        Assert.False(dispatcher.HasListeners("b*", strict: true));
        dispatcher.Trigger("c");
        Assert.Equal(["c2"], calls);
    }

    [Fact]
    public void Off_Group_ComparesByValue()
    {
        // Both numbers are boxed. Two boxes of the int 42 are equal by value though they are
        // different objects, so Off(42) finds the group; a boxed long is not equal to a boxed int,
        // so "b" survives.
        dispatcher.On("a", Record("a"), 42);
        dispatcher.On("b", Record("b"), 42L);

        dispatcher.Off(42);

        Assert.False(dispatcher.HasListeners("a"));
        Assert.True(dispatcher.HasListeners("b"));
    }

    [Fact]
    public void Off_String_RemovesTheNameAndTheGroupEqualToIt()
    {
        dispatcher.On("ui", Record("named"));
        dispatcher.On("click", Record("grouped"), "ui");
        dispatcher.On("click", Record("other"), "game");

        // A string is taken both as a name and as a group: this one call removes the listener
        // named "ui" and the "click" listener grouped under "ui".
        dispatcher.Off("ui");

        Assert.False(dispatcher.HasListeners("ui"));
        dispatcher.Trigger("click");
        Assert.Equal(["other"], calls);
    }

    [Fact]
    public void Off_Listener_RemovesItFromItsGroupToo()
    {
        var kept = dispatcher.On("a", Record("kept"), "g");
        var removed = dispatcher.On("b", Record("removed"), "g");

        // Removing by listener object must also clear its group entry. The repeated call has
        // nothing left to do, and the group removal after it then meets just the kept listener.
        dispatcher.Off(removed);
        dispatcher.Off(removed);
        dispatcher.Off("g");

        Assert.False(dispatcher.HasListeners("a"));
        Assert.False(dispatcher.HasListeners("b"));
        dispatcher.Off(kept);
    }

    [Fact]
    public void Off_OfWhatIsNotRegistered_DoesNothing()
    {
        dispatcher.On("a", Record("a"), "g");

        dispatcher.Off(new object());
        dispatcher.Off("b");
        dispatcher.Off("b*");
        // This listener has the same name and group as the registered one but belongs to another
        // dispatcher. Off goes by the listener object, so the local one must stay.
        dispatcher.Off(new Dispatcher().On("a", Record("foreign"), "g"));

        dispatcher.Trigger("a");
        Assert.Equal(["a"], calls);
    }

    [Fact]
    public void Off_LastListenerOfPattern_DropsPattern_AndLaterRegistrationWorks()
    {
        var first = dispatcher.On("a*", Record("first"));
        dispatcher.On("z*", Record("z"));

        dispatcher.Off(first);
        Assert.False(dispatcher.HasListeners("a*", strict: true));
        Assert.False(dispatcher.HasListeners("ab"));

        // The pattern was dropped with its last listener, so registering it again puts it behind
        // "z*". For "abz", which both patterns match, the order is therefore z, then second.
        dispatcher.On("a*", Record("second"));
        dispatcher.Trigger("abz");
        Assert.Equal(["z", "second"], calls);
    }

    [Fact]
    public void On_DuringTrigger_AppliesFromTheNextTrigger()
    {
        dispatcher.On("n", (_, _) =>
        {
            calls.Add("outer");
            // Registers the extra listeners on the first call alone; without the check the second
            // trigger would add them again.
            if (calls.Count == 1)
            {
                dispatcher.On("n", Record("added"));
                dispatcher.On("n*", Record("added*"));
            }

            return null;
        });

        dispatcher.Trigger("n");
        // The set of listeners is settled before the first one is called, so what was added during
        // the run has to wait for the next trigger.
        Assert.Equal(["outer"], calls);

        dispatcher.Trigger("n");
        Assert.Equal(["outer", "outer", "added", "added*"], calls);
    }

    [Fact]
    public void Off_DuringTrigger_StillCallsRemovedListener_ButNestedTriggerDoesNot()
    {
        // Assigned further down, after the lambda that uses it is registered. This works because
        // the lambda reads the variable when it is called, not when it is created.
        IEvent? later = null;
        IEvent? laterPattern = null;
        dispatcher.On("n", (_, _) =>
        {
            dispatcher.Off(later!);
            dispatcher.Off(laterPattern!);
            calls.Add("removed");
            return null;
        });
        later = dispatcher.On("n", Record("later"));
        laterPattern = dispatcher.On("n*", Record("later*"));
        var nested = false;
        dispatcher.On("n", (_, _) =>
        {
            // The nested trigger calls this same listener again; the flag ends the recursion after
            // one level.
            if (!nested)
            {
                nested = true;
                // The nested call finishes before its entry is added, so its own "removed" is
                // logged ahead of "nested:2". The 2 counts the remover and this listener, the two
                // that are left.
                calls.Add("nested:" + dispatcher.Trigger("n").Length);
            }

            return null;
        });

        var results = dispatcher.Trigger("n");

        // The nested trigger no longer sees the removed listeners; the outer one still calls them.
        Assert.Equal(["removed", "later", "removed", "nested:2", "later*"], calls);
        // The outer trigger collects one null from each of its four listeners, the two removed
        // ones included.
        Assert.Equal(4, results.Length);
        Assert.False(dispatcher.HasListeners("n*", strict: true));
    }

    [Fact]
    public void Trigger_ListenerMayUseTheDispatcherRecursively()
    {
        // Calls back into the dispatcher while it is still triggering, on the same thread, which
        // must not block itself. The answer passes from "inner" through TriggerHalt into the
        // results for "outer".
        dispatcher.On("outer", (_, _) => dispatcher.TriggerHalt("inner"));
        dispatcher.On("inner", (_, payloads) => dispatcher.HasListeners("outer") ? "seen" : null);

        Assert.Equal(["seen"], dispatcher.Trigger("outer"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void On_WithoutName_ThrowsWithArgumentName(string? name)
    {
        var ex = Assert.Throws<ArgumentNullException>(() => dispatcher.On(name!, Record("a")));

        Assert.Equal("eventName", ex.ParamName);
        // The refused call must not leave an entry behind under the empty name.
        Assert.False(dispatcher.HasListeners(""));
    }

    /// <summary>
    /// The name is valid here, so the null listener is what gets refused. Unlike a missing name, it
    /// is reported without a parameter name.
    /// </summary>
    [Fact]
    public void On_WithoutListener_ThrowsWithoutArgumentName()
    {
        var ex = Assert.Throws<ArgumentNullException>(() => dispatcher.On("a", null!, "g"));

        Assert.Null(ex.ParamName);
        Assert.False(dispatcher.HasListeners("a"));
    }

    [Fact]
    public void TriggerAndOff_WithNull_ThrowWithoutArgumentName()
    {
        // This pattern matches any name, so the empty log at the end shows that null is refused
        // before a listener is called.
        dispatcher.On("*", Record("any"));

        Assert.Null(Assert.Throws<ArgumentNullException>(() => dispatcher.Trigger(null!)).ParamName);
        Assert.Null(Assert.Throws<ArgumentNullException>(() => dispatcher.TriggerHalt(null!)).ParamName);
        Assert.Null(Assert.Throws<ArgumentNullException>(() => dispatcher.Off(null!)).ParamName);
        Assert.Throws<ArgumentNullException>(() => dispatcher.HasListeners(null!));
        Assert.Empty(calls);
    }

    [Fact]
    public async Task Trigger_ListenerException_LeavesTrigger_AndKeepsRegistrations()
    {
        dispatcher.On("n", Record("a"));
        dispatcher.On("n", (_, _) => throw new InvalidOperationException("listener failed"));
        dispatcher.On("n", Record("c"));

        // The listener's exception reaches the caller unwrapped, ends the loop before c and
        // discards the results gathered so far.
        var ex = Assert.Throws<InvalidOperationException>(() => dispatcher.Trigger("n"));
        Assert.Equal("listener failed", ex.Message);
        Assert.Equal(["a"], calls);

        // The lock was released: another thread gets in.
        Assert.True(await Task.Run(() => dispatcher.HasListeners("n", strict: true)).WaitAsync(TimeSpan.FromSeconds(30)));
        // The listeners are still registered: a runs again and returns null, so TriggerHalt goes
        // on to the one that throws.
        Assert.Throws<InvalidOperationException>(() => dispatcher.TriggerHalt("n"));
        Assert.Equal(["a", "a"], calls);
    }

    [Fact]
    public async Task OtherThreads_WaitUntilTheWholeTriggerHasReturned()
    {
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        dispatcher.On("slow", (_, _) =>
        {
            // Tells the test that the trigger is under way. The listener then holds it open until
            // released, with a time limit so that a failed test can't hang for good.
            entered.Set();
            release.Wait(TimeSpan.FromSeconds(30));
            return null;
        });

        var trigger = Task.Run(() => dispatcher.Trigger("slow"));
        Assert.True(entered.Wait(TimeSpan.FromSeconds(30)));
        var register = Task.Run(() => dispatcher.On("late", Record("late")));

        // Gives the second thread 200 ms to get through. If On did not wait for the running
        // trigger, it would have completed by then and the next check would fail.
        await Task.WhenAny(register, Task.Delay(200));
        Assert.False(register.IsCompleted);
        release.Set();
        await Task.WhenAll(trigger, register).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(dispatcher.HasListeners("late"));
    }

    /// <summary>
    /// The three spellings become the one name "ready" in On, Off, Trigger and HasListeners alike.
    /// The result of b equals the subclass's break flag, so it ends the loop unrecorded, leaving 1
    /// from a.
    /// </summary>
    [Fact]
    public void DerivedDispatcher_FormatsEveryName_AndUsesItsBreakFlag()
    {
        var lowered = new LowerCaseDispatcher();
        lowered.On("Ready", Record("a", 1));
        lowered.On("READY", Record("b", "stop"));
        lowered.On("ready", Record("c"));

        Assert.True(lowered.HasListeners("rEaDy", strict: true));
        Assert.Equal([1], lowered.Trigger("Ready"));
        Assert.Equal(["a", "b"], calls);

        lowered.Off("READY");
        Assert.False(lowered.HasListeners("ready"));
    }

    [Fact]
    public void GlobalDispatcher_RequiresResolver_AndKeepsIt()
    {
        // A missing resolver is refused on construction, so an existing instance has one to return
        // from DependResolved.
        Assert.Null(Assert.Throws<ArgumentNullException>(() => new GlobalDispatcher(null!)).ParamName);

        Func<System.Reflection.ParameterInfo[], object?[]?, object?[]> resolver = (_, _) => [];
        var global = new GlobalDispatcher(resolver);

        Assert.Same(resolver, global.DependResolved);
        global.On("n", Record("a"));
        Assert.Equal([null], global.Trigger("n"));
    }

    private sealed class LowerCaseDispatcher : Dispatcher
    {
        protected override object? BreakFlag => "stop";

        /// <summary>
        /// Invariant lowering keeps names the same whatever the culture of the thread.
        /// </summary>
        protected override string FormatEventName(string eventName) => eventName.ToLowerInvariant();
    }
}
