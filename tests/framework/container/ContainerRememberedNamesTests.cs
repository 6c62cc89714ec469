using static Quillon.Tests.ContainerMakeTests;

namespace Quillon.Tests;

/// <summary>
/// What a make remembers of the names (what a requested name leads to, what a constructor parameter got) is
/// forgotten as soon as an alias, a binding or an instance changes: the next make sees the change.
/// </summary>
public class ContainerRememberedNamesTests
{
    private const string Svc = "svc";
    private const string Other = "other";

    private readonly TestContainer _container = new();

    /// <summary>A change made between two makes of the same name, and the outcome the second make must give.</summary>
    public static TheoryData<string> Changes => [.. s_changes.Keys];

    private static readonly Dictionary<string, (Action<Container> Change, string Expected)> s_changes = new()
    {
        ["alias to another service"] = (c => c.Alias(Other, Svc), "made from svc"),
        ["release"] = (c => c.Release(Other), "made built"),
        ["instance stored anew"] = (c => c.Instance(Other, "second"), "made second"),
        ["flush"] = (c => c.Flush(), "UnresolvableException"),
        ["flush of a binding alone"] = (c => c.Flush(), "UnresolvableException"),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeBetweenTwoMakes_ReachesTheSecond(string change)
    {
        _container.Bind(Svc, (_, _) => "from svc", true);
        if (change == "flush of a binding alone")
        {
            // Nothing stored: the flush releases nothing, and so forgets the names on its own account.
            _container.Bind(Other, (_, _) => "built", false);
        }
        else if (change != "alias to another service")
        {
            _container.Bind(Other, (_, _) => "built", true);
            _container.Instance(Other, "first");
        }

        // The first make remembers what the very string leads to.
        Assert.NotEqual(s_changes[change].Expected, Outcome(() => _container.Make(Other)));

        s_changes[change].Change(_container);

        Assert.Equal(s_changes[change].Expected, Outcome(() => _container.Make(Other)));
    }

    [Fact]
    public void AfterAFlush_NamesAreNewAgain()
    {
        _container.Bind(Svc, (_, _) => "svc", false);
        _container.Alias("alias", Svc);
        _container.Make(Svc);
        Assert.True(_container.IsResolved(Svc));

        _container.Flush();

        Assert.False(_container.IsResolved(Svc));
        _container.Bind(Other, (_, _) => "other", false);
        _container.Alias("alias", Other);
        Assert.Equal("other", _container.Make("alias"));
        Assert.True(_container.IsResolved(Other));
        Assert.False(_container.IsResolved(Svc));
    }

    [Fact]
    public void ParameterGetsTheStoredInstance_UntilItIsStoredAnew()
    {
        _container.Bind(_container.Name<NeedsShared>(), typeof(NeedsShared), false);
        var first = new SharedDep();
        _container.Instance(_container.Name<SharedDep>(), first);

        // The first makes find the instance by name; the later ones take it from what the binding remembers.
        for (var i = 0; i < 4; i++)
        {
            Assert.Same(first, Make<NeedsShared>().Shared);
        }

        var second = new SharedDep();
        _container.Instance(_container.Name<SharedDep>(), second);
        Assert.Same(second, Make<NeedsShared>().Shared);

        // Released, and not bound: each make builds one of its own.
        _container.Release(_container.Name<SharedDep>());
        var built = Make<NeedsShared>().Shared;
        Assert.NotSame(second, built);
        Assert.NotSame(built, Make<NeedsShared>().Shared);
    }

    [Fact]
    public void ParameterThatGotAWrongType_FailsAgain()
    {
        _container.Bind(_container.Name<NeedsShared>(), typeof(NeedsShared), false);
        _container.Instance(_container.Name<SharedDep>(), "not a dependency");

        for (var i = 0; i < 3; i++)
        {
            var ex = Assert.Throws<UnresolvableException>(() => Make<NeedsShared>());
            Assert.Contains("Params inject type must be", ex.InnerException!.Message);
        }
    }

    [Fact]
    public void NonSharedInstances_AreNotKeptByTheContainer()
    {
        _container.Bind(_container.Name<SharedDep>(), typeof(SharedDep), true);
        _container.Bind(_container.Name<NeedsTwo>(), typeof(NeedsTwo), false);

        var (made, dependency) = MakeAndForget(_container);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(made.IsAlive);
        Assert.False(dependency.IsAlive);
    }

    [Fact]
    public void FlushFromInsideAFactory_LeavesTheMakeToFinish_AndTheNameResolved()
    {
        var calls = 0;
        _container.Bind(Svc, (c, _) =>
        {
            if (++calls == 2)
            {
                ((Container)c).Flush();
            }

            return "made " + calls;
        }, false);

        Assert.Equal("made 1", _container.Make(Svc));
        Assert.Equal("made 2", _container.Make(Svc));

        Assert.True(_container.IsResolved(Svc));
        Assert.False(_container.HasBind(Svc));
        _container.Bind(Svc, (_, _) => "bound again", false);
        Assert.Equal("bound again", _container.Make(Svc));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (WeakReference Made, WeakReference Dependency) MakeAndForget(Container container)
    {
        var made = (NeedsTwo)container.Make(container.Type2Service(typeof(NeedsTwo)))!;
        return (new WeakReference(made), new WeakReference(made.Plain));
    }

    private T Make<T>() => Assert.IsType<T>(_container.Make(_container.Name<T>()));

    private static string Outcome(Func<object?> make)
    {
        try
        {
            return "made " + make();
        }
        catch (Exception ex)
        {
            return ex.GetType().Name;
        }
    }
}
