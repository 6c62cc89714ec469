/*
 * Exercises a container's registry of bindings, instances, aliases and type finders through its
 * public calls, and pins exact exception messages, the order of hooks and the state left behind.
 * Tests usually register names, act once, then ask HasInstance, IsResolved, CanMake or Make what
 * remains. Disposal is watched through Disposable counters and a log list that hooks and instances
 * both write to, so one list gives the whole sequence. Much of the code concerns replacing an
 * instance: Instance over a stored one, Flash and Flush dispose what they push out, and a failed
 * operation must leave the earlier state in place.
 */
namespace Quillon.Tests;

public class ContainerRegistryTests
{
    /// <summary>
    /// xUnit creates a new test class object for each test case, so names bound in one test cannot
    /// collide with those in another and no cleanup is needed.
    /// </summary>
    private readonly TestContainer _container = new();

    [Fact]
    public void Bind_TrimsName_AndQueriesFindItWithOrWithoutBlanks()
    {
        // The name is stored trimmed and lookups trim too: "  Svc \t" and " Svc " both come down
        // to "Svc", so all three queries reach the one binding.
        var bindData = _container.Bind("  Svc \t", (_, _) => 1, true);

        Assert.Same(bindData, _container.GetBind("Svc"));
        Assert.Same(bindData, _container.GetBind(" Svc "));
        Assert.True(_container.HasBind("Svc"));
    }

    [Theory]
    [InlineData(typeof(IAbstract))]
    [InlineData(typeof(AbstractThing))]
    [InlineData(typeof(int[]))]
    [InlineData(typeof(DayOfWeek))]
    public void Bind_RefusesTypesThatCannotBeBuilt(Type type)
    {
        var ex = Assert.Throws<RuntimeException>(() => _container.Bind("svc", type, false));
        // The type is printed by its ToString, so int[] gives "Bind type [System.Int32[]] can not
        // built".
        Assert.Equal("Bind type [" + type + "] can not built", ex.Message);
    }

    [Fact]
    public void Bind_RefusesNullArguments_WithTheirNames()
    {
        // The cast picks the Type overload; a bare null would also fit the one taking a function.
        Assert.Equal("concrete", Assert.Throws<ArgumentNullException>(() => _container.Bind("svc", (Type)null!, false)).ParamName);
        Assert.Equal("service", Assert.Throws<ArgumentNullException>(() => _container.Bind("", typeof(Concrete), false)).ParamName);
        Assert.Equal("concrete", Assert.Throws<ArgumentNullException>(() => _container.Bind("svc", (Func<IContainer, object?[], object?>)null!, false)).ParamName);
        Assert.Equal("finder", Assert.Throws<ArgumentNullException>(() => _container.OnFindType(null!, 0)).ParamName);
    }

    [Fact]
    public void Bind_RefusesTakenNames_InOrderBindInstanceAlias()
    {
        _container.Bind("svc", (_, _) => 1, false);
        _container.Instance("inst", 1);
        _container.Alias("al", "svc");

        // Each name is taken in exactly one way, so the message tells which kind of entry blocked
        // the Bind. The spelling differs between the three and is compared whole.
        Assert.Equal("Bind [svc] already exists.", Assert.Throws<RuntimeException>(() => _container.Bind("svc", (_, _) => 1, false)).Message);
        Assert.Equal("Instances [inst] is already exists.", Assert.Throws<RuntimeException>(() => _container.Bind("inst", (_, _) => 1, false)).Message);
        Assert.Equal("Aliase [al] is already exists.", Assert.Throws<RuntimeException>(() => _container.Bind("al", (_, _) => 1, false)).Message);
    }

    [Fact]
    public void Alias_Errors()
    {
        Assert.Equal(
            "You must Bind() or Instance() serivce before you can call Alias().",
            Assert.Throws<RuntimeException>(() => _container.Alias("A", "Svc")).Message);

        _container.Bind("Svc", (_, _) => 1, true);
        _container.Alias("A", "Svc");

        // "Svc" is bound by now, so the missing service error cannot arise and the same name rule
        // is what answers.
        Assert.Equal("Alias is Same as Service Name: [Svc].", Assert.Throws<RuntimeException>(() => _container.Alias("Svc", "Svc")).Message);
        Assert.Equal("Alias [A] is already exists.", Assert.Throws<RuntimeException>(() => _container.Alias("A", "Svc")).Message);

        // An alias cannot lead to another alias.
        Assert.Equal(
            "You must Bind() or Instance() serivce before you can call Alias().",
            Assert.Throws<RuntimeException>(() => _container.Alias("B", "A")).Message);
    }

    [Fact]
    public void Alias_LeadsInstanceAndReleaseToService()
    {
        _container.Instance("Svc", "first");
        _container.Alias("A", "Svc");

        // The alias is resolved before storing, so "second" replaces "first" under "Svc" instead
        // of creating a separate entry named "A".
        _container.Instance("A", "second");
        Assert.Equal("second", _container.Make("Svc"));
        // A double negative: it passes when HasInstance("A") is true, so the query follows the
        // alias as well.
        Assert.False(_container.HasInstance("A") is false);

        Assert.True(_container.Release("A"));
        Assert.False(_container.HasInstance("Svc"));
    }

    [Fact]
    public void Instance_Twice_ReleasesAndDisposesFirst()
    {
        var first = new Disposable("first");
        var second = new Disposable("second");

        _container.Instance("Svc", first);
        // Storing an instance counts as resolving the name, even though Make has not run yet.
        Assert.True(_container.IsResolved("Svc"));
        _container.Instance("Svc", second);

        Assert.Equal(1, first.DisposeCount);
        Assert.Equal(0, second.DisposeCount);
        Assert.Same(second, _container.Make("Svc"));

        // The very object again: disposed, then stored again.
        _container.Instance("Svc", second);
        Assert.Equal(1, second.DisposeCount);
        Assert.Same(second, _container.Make("Svc"));
    }

    /// <summary>
    /// Only a shared binding may hold an instance. The refusal has to leave no entry behind, or
    /// later makes of "Svc" would return 2 instead of calling the binding.
    /// </summary>
    [Fact]
    public void Instance_OfNonSharedBinding_FailsAndChangesNothing()
    {
        _container.Bind("Svc", (_, _) => 1, false);

        var ex = Assert.Throws<RuntimeException>(() => _container.Instance("Svc", 2));
        Assert.Equal("Service [Svc] is not Singleton(Static) Bind.", ex.Message);
        Assert.False(_container.HasInstance("Svc"));
    }

    /// <summary>
    /// Null is a value that can be stored. Presence has to be judged by the entry and not by the
    /// value, otherwise HasInstance would be false here.
    /// </summary>
    [Fact]
    public void Instance_AcceptsNull()
    {
        Assert.Null(_container.Instance("Svc", null));
        Assert.True(_container.HasInstance("Svc"));
        Assert.Null(_container.Make("Svc"));
    }

    [Fact]
    public void Release_WithoutInstance_ReturnsFalse_AndKeepsResolved()
    {
        _container.Bind("Svc", (_, _) => 1, false);
        _container.Make("Svc");

        // A non-shared make stores nothing, so there is nothing to release and the result is
        // false; the resolved mark left by Make stays.
        Assert.False(_container.Release("Svc"));
        Assert.True(_container.IsResolved("Svc"));
    }

    [Fact]
    public void Release_SharedService_IsMadeAgainByNextMake()
    {
        var made = 0;
        // The counter numbers the objects: the first make gives "d0", the one after Release gives
        // "d1", and made ends at 2.
        _container.Bind("Svc", (_, _) => new Disposable("d" + made++), true);

        var first = (Disposable)_container.Make("Svc")!;
        Assert.True(_container.Release("Svc"));
        Assert.Equal(1, first.DisposeCount);

        Assert.NotSame(first, _container.Make("Svc"));
        Assert.Equal(2, made);
    }

    [Fact]
    public void Bind_OfSharedNameMadeBefore_BuildsThroughNewBindingAtOnce()
    {
        var name = _container.Name<Concrete>();
        // This make goes through the type finder with no binding present, and marks the name as
        // made. That mark is what causes the later Bind to build at once.
        var viaFinder = _container.Make(name);
        Assert.IsType<Concrete>(viaFinder);

        var built = new Concrete();
        var calls = 0;
        _container.Bind(name, (_, _) =>
        {
            calls++;
            return built;
        }, true);

        // Bind itself ran the function, as no Make has been called since. The shared result is
        // already stored, and the next Make returns it.
        Assert.Equal(1, calls);
        Assert.True(_container.HasInstance(name));
        Assert.Same(built, _container.Make(name));
    }

    [Fact]
    public void HookOrder_OfInstance_Make_AndRelease()
    {
        var log = new List<string>();
        // The instance writes to the same log as the hooks, which lets the expected lists place
        // disposal among the hook calls.
        var bindData = (BindData)_container.Bind("Svc", (_, _) => new Disposable("made", log), true);
        bindData.OnResolving((_, o) =>
        {
            log.Add("binding resolving " + ((Disposable)o!).Name);
            return o;
        });
        bindData.OnRelease((_, o) => log.Add("binding release " + ((Disposable)o!).Name));

        // Rebound callbacks run with the binding stored under the binding-type names; only services are logged.
        _container.OnResolving((_, o) =>
        {
            if (o is Disposable d)
            {
                log.Add("container resolving " + d.Name);
            }

            return o;
        });
        _container.OnRelease((_, o) =>
        {
            if (o is Disposable d)
            {
                log.Add("container release " + d.Name);
            }
        });
        _container.OnRebound("Svc", o =>
        {
            Assert.Same(bindData, _container.Make(_container.Type2Service(typeof(IBindData))));
            log.Add("rebound " + ((Disposable)o!).Name);
        });

        // A first make runs the binding's hook before the container's. The rebound callback stays
        // silent because the name had not been made before.
        _container.Make("Svc");
        Assert.Equal(["binding resolving made", "container resolving made"], log);

        log.Clear();
        // Replacing a made service interleaves two lifetimes. The binding's resolving hook sees
        // the new object first, then the old one is released and disposed, then the container's
        // resolving hook runs, and rebound comes last, when the new instance can be made.
        _container.Instance("Svc", new Disposable("next", log));
        Assert.Equal(
            [
                "binding resolving next", "binding release made", "container release made", "dispose made",
                "container resolving next", "rebound next",
            ],
            log);

        log.Clear();
        // A plain release runs the binding's hook, then the container's, then Dispose, so release
        // hooks still receive an undisposed object. No rebound follows.
        _container.Release("Svc");
        Assert.Equal(["binding release next", "container release next", "dispose next"], log);
    }

    [Fact]
    public void HookOrder_OfNonSharedMake_RunsResolvingEachTimeAndStoresNothing()
    {
        var log = new List<string>();
        var bindData = _container.Bind("Svc", (_, _) => "x", false);
        bindData.OnResolving((_, o) =>
        {
            log.Add("binding");
            return o + "b";
        });
        _container.OnResolving((_, o) =>
        {
            log.Add("container");
            return o + "c";
        });

        // Each hook's return value feeds the next: "x" becomes "xb" in the binding's hook and
        // "xbc" in the container's. The second make starts from "x" again, which shows the result
        // was not kept.
        Assert.Equal("xbc", _container.Make("Svc"));
        Assert.Equal("xbc", _container.Make("Svc"));
        Assert.Equal(["binding", "container", "binding", "container"], log);
        Assert.False(_container.HasInstance("Svc"));
    }

    [Fact]
    public void Flush_DisposesEveryInstance_RemovesEverything_AndFindersToo()
    {
        var a = new Disposable("a");
        var b = new Disposable("b");
        _container.Instance("A", a);
        _container.Instance("B", b);
        _container.Bind("C", (_, _) => 1, true);
        _container.Alias("AA", "A");
        var concrete = _container.Name<Concrete>();
        // Nothing is bound under this name; the type finder alone makes it available. It turns
        // false after Flush because the finders are removed too.
        Assert.True(_container.CanMake(concrete));

        _container.Flush();

        Assert.Equal(1, a.DisposeCount);
        Assert.Equal(1, b.DisposeCount);
        foreach (var name in new[] { "A", "B", "C", "AA", concrete })
        {
            Assert.False(_container.CanMake(name));
            Assert.False(_container.IsResolved(name));
        }

        // Usable again; the misses the finders gave above are remembered until the next flush.
        _container.Flush();
        // The finder must be registered after the second flush, since a flush drops finders along
        // with everything else.
        _container.OnFindType(TestContainer.FindType, 0);
        Assert.IsType<Concrete>(_container.Make(concrete));
    }

    [Fact]
    public void Flush_DisposesAnInstanceOncePerNameItIsStoredUnder()
    {
        var shared = new Disposable("shared");
        _container.Instance("A", shared);
        _container.Instance("B", shared);

        _container.Flush();

        // Disposal goes by name and not by object: one object under "A" and "B" is disposed twice,
        // so an instance stored under several names must tolerate repeated Dispose calls.
        Assert.Equal(2, shared.DisposeCount);
    }

    [Fact]
    public void Flush_RefusesMutationFromDispose_ButAllowsNonSharedMakeAndRelease()
    {
        _container.Bind("plain", (_, _) => "made", false);
        var outcomes = new List<string>();
        // The callback runs inside Flush, while the instance is being disposed. Exceptions are
        // caught here and only their messages kept, so that none escapes Dispose and ends the
        // flush early.
        _container.Instance("Svc", new CallbackDisposable(() =>
        {
            outcomes.Add(Assert.Throws<RuntimeException>(() => _container.Instance("x", 1)).Message);
            outcomes.Add(Assert.Throws<RuntimeException>(() => _container.Bind("y", (_, _) => 1, false)).Message);
            outcomes.Add(Assert.Throws<RuntimeException>(() => _container.Alias("z", "plain")).Message);
            outcomes.Add(Assert.Throws<RuntimeException>(() => _container.OnFindType(static _ => null)).Message);
            // "plain" can still be made at this point, so bindings must outlive the disposal of
            // instances during a flush.
            outcomes.Add((string)_container.Make("plain")!);
            outcomes.Add(_container.Release("nothing").ToString());
        }));

        _container.Flush();

        Assert.Equal(["Container is flushing can not ", "Container is flushing can not ", "Container is flushing can not ", "Container is flushing can not ", "made", "False"], outcomes);
        _container.Instance("x", 1); // the flushing mark is cleared afterwards
    }

    [Fact]
    public void Flush_ClearsFlushingMark_WhenDisposeFails()
    {
        _container.Instance("Svc", new CallbackDisposable(() => throw new InvalidOperationException("dispose")));

        // The exception passes out of Flush to the caller. The Bind that follows would be refused
        // if the flushing mark had stayed set.
        Assert.Throws<InvalidOperationException>(() => _container.Flush());
        _container.Bind("after", (_, _) => 1, false);
    }

    [Fact]
    public void Flash_StoresTemporarily_AndRestoresSaved()
    {
        var log = new List<string>();
        var s = new Disposable("s", log);
        var t = new Disposable("t", log);
        _container.Instance("Svc", s);

        object? during = null;
        _container.Flash(() => during = _container.Make("Svc"), new KeyValuePair<string, object?>("Svc", t));

        Assert.Same(t, during);
        Assert.Same(s, _container.Make("Svc"));
        // Storing t pushes out s, and restoring s pushes out t, so each swap disposes the object
        // that leaves. The s that Make returns afterwards is the same object, already disposed
        // once.
        Assert.Equal(["dispose s", "dispose t"], log);
    }

    [Fact]
    public void Flash_OverTwoStoredNames_RestoresBoth()
    {
        _container.Instance("A", "a");
        _container.Instance("B", "b");
        var seen = new List<object?>();

        _container.Flash(
            () => seen.AddRange([_container.Make("A"), _container.Make("B")]),
            new KeyValuePair<string, object?>("A", "flash a"),
            new KeyValuePair<string, object?>("B", "flash b"));

        Assert.Equal(["flash a", "flash b"], seen);
        Assert.Equal("a", _container.Make("A"));
        Assert.Equal("b", _container.Make("B"));
    }

    [Fact]
    public void Flash_OfBoundName_FailsBeforeStoringAnything()
    {
        _container.Bind("Bound", (_, _) => 1, true);
        _container.Alias("Alias", "Bound");

        // "Free" comes first in the pairs, so it would remain stored if a pair were kept before
        // the later name was refused. An alias is refused like a bound name, and the message shows
        // the alias as given.
        foreach (var name in new[] { "Bound", "Alias" })
        {
            var ex = Assert.Throws<RuntimeException>(() => _container.Flash(
                () => Assert.Fail("callback ran"),
                new KeyValuePair<string, object?>("Free", 1),
                new KeyValuePair<string, object?>(name, 2)));

            Assert.Equal("Flash service [" + name + "] name has be used for bind or alias.", ex.Message);
            Assert.False(_container.HasInstance("Free"));
        }
    }

    [Fact]
    public void Flash_RollsBack_WhenCallbackFails()
    {
        _container.Instance("Saved", "old");

        // Rollback depends on what was there before: "Saved" gets its old value back, while "Temp"
        // had none and is removed. The callback's own exception still reaches the caller.
        Assert.Throws<InvalidOperationException>(() => _container.Flash(
            () => throw new InvalidOperationException(),
            new KeyValuePair<string, object?>("Saved", "new"),
            new KeyValuePair<string, object?>("Temp", "temp")));

        Assert.Equal("old", _container.Make("Saved"));
        Assert.False(_container.HasInstance("Temp"));
    }

    [Fact]
    public void Flash_WithNoPairs_RunsOnlyTheCallback()
    {
        var ran = 0;
        _container.Flash(() => ran++);
        // KeyValuePair is a struct, so null here is the whole array and not one pair; it is
        // treated like an empty list.
        _container.Flash(() => ran++, null);
        Assert.Equal(2, ran);
    }

    [Theory]
    [InlineData(typeof(int), false)]
    [InlineData(typeof(string), false)]
    [InlineData(typeof(IAbstract), false)]
    [InlineData(typeof(Concrete), true)]
    public void CanMake_OfFinderFoundType(Type type, bool expected)
    {
        // With no binding or instance under the name, the answer rests on the type that is found.
        // The interface, int and string are refused, and the concrete class is accepted.
        Assert.Equal(expected, _container.CanMake(_container.Type2Service(type)));
    }

    [Fact]
    public void CanMake_IsTrueForBindingOrInstance_AndFalseForUnknown()
    {
        _container.Bind("b", (_, _) => 1, false);
        _container.Instance("i", null);
        Assert.True(_container.CanMake("b"));
        Assert.True(_container.CanMake("i"));
        Assert.False(_container.CanMake("nothing.Known"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void PublicOperations_RefuseEmptyServiceName(string? name)
    {
        var operations = new Action[]
        {
            () => _container.GetBind(name!), () => _container.HasInstance(name!), () => _container.IsResolved(name!),
            () => _container.CanMake(name!), () => _container.Instance(name!, 1), () => _container.Release(name!),
            () => _container.Make(name!), () => _container.Alias("a", name!), () => _container.Bind(name!, (_, _) => 1, false),
        };

        // Assert.Throws wants the exact exception type, so a RuntimeException from a later check
        // would fail the test. For Alias, the target name is the one reported as "service".
        foreach (var operation in operations)
        {
            Assert.Equal("service", Assert.Throws<ArgumentNullException>(operation).ParamName);
        }

        // "s" is not bound, so the alias name has to be checked before the container looks for the
        // service; otherwise the missing service error would come first.
        Assert.Equal("alias", Assert.Throws<ArgumentNullException>(() => _container.Alias(name!, "s")).ParamName);
    }

    [Fact]
    public void Type2Service_GivesFullName()
    {
        // The service name carries the namespace but no assembly name, so it can be written by
        // hand as a plain string.
        Assert.Equal("Quillon.Tests.Concrete", _container.Type2Service(typeof(Concrete)));
        Assert.Equal("Quillon.IContainer", _container.Type2Service(typeof(IContainer)));
    }

    /// <summary>
    /// Runs the given action on each Dispose, with no guard against repeats, so a test can call the
    /// container or throw from within disposal.
    /// </summary>
    private sealed class CallbackDisposable(Action onDispose) : IDisposable
    {
        public void Dispose() => onDispose();
    }
}

/// <summary>
/// A class that is abstract without being an interface, so Bind's refusal of abstract classes is
/// tested separately from its refusal of interfaces.
/// </summary>
public abstract class AbstractThing
{
}
