using System.Reflection;

namespace Quillon.Tests;

/// <summary>
/// Chains of services too deep for the thread's stack end in <see cref="DependencyChainTooDeepException"/>
/// instead of ending the process, and the failures of deep chains keep bounded texts.
/// </summary>
public class ContainerDepthTests
{
    private const int SmallStack = 256 * 1024;

    [Fact]
    public void EndlessFactoryChain_Throws_OnTheTestThread()
    {
        var container = new TestContainer();
        container.Bind("f0", Link(0), false);

        var ex = Assert.Throws<DependencyChainTooDeepException>(() => container.Make("f0"));

        Assert.StartsWith("Dependency chain too deep for the thread's stack while building [f", ex.Message);
        Assert.EndsWith("services are being built, the outermost is [f0].", ex.Message);
        Assert.False(container.IsResolved("f0"));
        Assert.IsType<End>(ShallowMake(container));

        // Each factory binds the next name, and makes it.
        static Func<IContainer, object?[], object?> Link(int index)
            => (c, _) =>
            {
                var next = "f" + (index + 1);
                c.Bind(next, Link(index + 1), false);
                return c.Make(next);
            };
    }

    [Fact]
    public void FactoryChain_OfTwentyThousand_Throws_OnASmallStack() => OnSmallStack(AssertFactoryChainThrows);

    [Fact]
    public void ReflectionChain_TooDeep_PassesEveryLevelUnwrapped_OnTheTestThread() => AssertReflectionChainThrows();

    [Fact]
    public void ReflectionChain_TooDeep_PassesEveryLevelUnwrapped_OnASmallStack() => OnSmallStack(AssertReflectionChainThrows);

    [Fact]
    public void ChainOfBuiltClasses_MadeOnTheTestThread_IsTooDeepForASmallStack()
    {
        // A hundred and fifty classes, each built by reflection with the next as its constructor's parameter.
        // Made once here, where the stack holds them, the names of the nested types are formed on this stack.
        var chain = Chain(typeof(End), 150);
        var container = new Container();
        container.OnFindType(new TypeNames(chain).Find);
        var name = container.Type2Service(chain);
        Assert.IsType(chain, container.Make(name));

        OnSmallStack(() =>
        {
            var ex = Assert.Throws<DependencyChainTooDeepException>(() => container.Make(name));

            Assert.EndsWith("services are being built, the outermost is [" + name + "].", ex.Message);
            Assert.Null(ex.InnerException);
            Assert.IsType<End>(ShallowMake(container));
        });
    }

    [Fact]
    public void ShallowChain_MakesOnASmallStack()
    {
        var chain = Chain(typeof(End), 12);
        var finder = new TypeNames(chain);

        OnSmallStack(() =>
        {
            var container = new Container();
            container.OnFindType(finder.Find);

            Assert.IsType(chain, container.Make(container.Type2Service(chain)));
        });
    }

    [Fact]
    public void FailingDeepChain_KeepsItsTextsBounded_AndNamesTheCause()
    {
        // Forty reflection builds wrap the innermost failure forty times, and each wrapper's text repeats the
        // texts of all the failures inside it: unbounded, the outermost text would double with every level.
        var container = new ChainContainer(length: 40);

        var ex = Assert.Throws<UnresolvableException>(() => container.Make("link-0"));

        var depth = 0;
        for (Exception? e = ex; e is not null; e = e.InnerException)
        {
            Assert.True(e.Message.Length < 4_000, "a failure text of " + e.Message.Length + " characters");
            depth++;
        }

        Assert.Equal(42, depth);
        Assert.Contains(" ... Quillon.UnresolvableException: Service [missing] is not exists. While building stack [missing, link-40, link-39, ", ex.Message);
        Assert.EndsWith("]", ex.Message);
    }

    [Theory]
    [InlineData(32, false)]
    [InlineData(33, true)]
    [InlineData(41, true)]
    public void BuildStackText_ListsUpTo32Names(int names, bool cut)
    {
        var container = new TestContainer();
        for (var i = 0; i < names - 1; i++)
        {
            var next = "s" + (i + 1);
            container.Bind("s" + i, (c, _) => c.Make(next), false);
        }

        container.Bind("s" + (names - 1), (c, _) => c.Make("s0"), false);

        var ex = Assert.Throws<RuntimeException>(() => container.Make("s0"));

        var all = Enumerable.Range(0, names).Reverse().Select(i => "s" + i).ToArray();
        var listed = cut ? string.Join(", ", all[..16]) + ", ... " + (names - 32) + " more, " + string.Join(", ", all[^16..]) : string.Join(", ", all);
        Assert.Equal("Circular dependency detected while for [s0]. While building stack [" + listed + "].", ex.Message);
    }

    [Fact]
    public void InnerFailureText_CutsALongText_AndGivesTheRootCauseAfterTheCut()
    {
        var container = new TestContainer();
        var root = new string('x', 6000);
        container.Bind("root", (_, _) => throw new InvalidOperationException(root), false);
        container.Bind(container.Type2Service(typeof(NeedsRoot)), typeof(NeedsRoot), false);
        container.Bind(container.Type2Service(typeof(NeedsNeedsRoot)), typeof(NeedsNeedsRoot), false);

        var once = Assert.Throws<UnresolvableException>(() => container.Make(container.Type2Service(typeof(NeedsRoot))));
        var twice = Assert.Throws<UnresolvableException>(() => container.Make(container.Type2Service(typeof(NeedsNeedsRoot))));

        // One long failure inside: cut after 2048 characters of its text, which has nothing after it.
        var onceText = once.Message[once.Message.IndexOf(" InnerException message stack: [", StringComparison.Ordinal)..];
        Assert.Equal(" InnerException message stack: [System.InvalidOperationException: " + new string('x', 2048 - 34) + " ...]", onceText);

        // Two inside: the first cut, then at most 512 characters of the innermost one's text.
        Assert.EndsWith(" ... System.InvalidOperationException: " + new string('x', 512 - 34) + "]", twice.Message);
        Assert.True(twice.Message.Length < 3_000);
    }

    private static void AssertFactoryChainThrows()
    {
        var container = new TestContainer();
        const int Length = 20_000;
        for (var i = 0; i < Length; i++)
        {
            var next = "f" + (i + 1);
            container.Bind("f" + i, (c, _) => c.Make(next), false);
        }

        container.Bind("f" + Length, (_, _) => new End(), false);

        var ex = Assert.Throws<DependencyChainTooDeepException>(() => container.Make("f0"));

        Assert.StartsWith("Dependency chain too deep for the thread's stack while building [f", ex.Message);
        Assert.EndsWith("services are being built, the outermost is [f0].", ex.Message);
        Assert.False(container.IsResolved("f0"));
        Assert.IsType<End>(container.Make("f" + Length));
    }

    private static void AssertReflectionChainThrows()
    {
        var container = new ChainContainer(length: null);

        var ex = Assert.Throws<DependencyChainTooDeepException>(() => container.Make("link-0"));

        Assert.Null(ex.InnerException);
        Assert.True(ex.Message.Length < 200, ex.Message);
        Assert.IsType<End>(ShallowMake(container));
    }

    private static object? ShallowMake(Container container) => container.Make(container.Type2Service(typeof(End)));

    /// <summary>Runs <paramref name="test"/> on a thread with a small stack and rethrows what it threw.</summary>
    private static void OnSmallStack(Action test)
    {
        Exception? failure = null;
        var thread = new Thread(
            () =>
            {
                try
                {
                    test();
                }
                catch (Exception ex)
                {
                    failure = ex;
                }
            },
            SmallStack);
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromMinutes(2)));
        if (failure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
    }

    /// <summary><paramref name="inner"/> wrapped <paramref name="depth"/> times in <see cref="Link{T}"/>.</summary>
    private static Type Chain(Type inner, int depth)
    {
        for (var i = 0; i < depth; i++)
        {
            inner = typeof(Link<>).MakeGenericType(inner);
        }

        return inner;
    }

    public sealed class Link<T>(T next)
        where T : class
    {
        public T Next { get; } = next;
    }

    public sealed class End
    {
    }

    public sealed class NeedsRoot([Inject("root")] object root)
    {
        public object Root { get; } = root;
    }

    public sealed class NeedsNeedsRoot(NeedsRoot inner)
    {
        public NeedsRoot Inner { get; } = inner;
    }

    /// <summary>Finds the types of a chain by their service names.</summary>
    private sealed class TypeNames
    {
        private readonly Dictionary<string, Type> _types = [];

        public TypeNames(Type outermost)
        {
            for (var type = outermost; ; type = type.GetGenericArguments()[0])
            {
                Add(type);
                if (!type.IsGenericType)
                {
                    break;
                }
            }

            Add(typeof(End));
        }

        public Type? Find(string service) => _types.GetValueOrDefault(service);

        private void Add(Type type) => _types[type.ToString()] = type;
    }

    /// <summary>
    /// Builds "link-0", "link-1", ... by reflection, each needing the next: without end, or, after
    /// <c>length</c> links, needing the service "missing", which nothing gives.
    /// </summary>
    private sealed class ChainContainer : Container
    {
        private readonly int? _length;
        private int _links;

        public ChainContainer(int? length)
        {
            _length = length;
            OnFindType(static service => service.StartsWith("link-", StringComparison.Ordinal) ? typeof(Link<End>) : TestContainer.FindType(service));
        }

        protected override string GetParamNeedsService(ParameterInfo baseParam)
        {
            if (baseParam.ParameterType != typeof(End))
            {
                return base.GetParamNeedsService(baseParam);
            }

            return ++_links > _length ? "missing" : "link-" + _links;
        }
    }
}
