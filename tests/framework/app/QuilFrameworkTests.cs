/*
 * Pins down the application's life cycle: registering providers, bootstrapping, initialising by
 * priority and terminating, along with version comparison, event forwarding and the names the
 * container resolves. Small providers and boot steps nested in the class append a line to a shared
 * log as they run, and the tests compare that log with the expected order. The expected sequence
 * is Register, Bootstrap, Init, Terminate, and several tests step outside it on purpose. xUnit
 * creates a new instance per test, so application and log start fresh, but constructing the
 * application also sets the static Quil.Handler.
 */
namespace Quillon.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// they replace the same static Quil.Handler.
/// </summary>
[Collection(FacadeCollection.Name)]
public sealed class QuilFrameworkTests : IDisposable
{
    private readonly QuilFramework _app = new();
    private readonly List<string> _log = [];

    /// <summary>
    /// Clears the static facade, so that the next test does not start with this test's application.
    /// </summary>
    public void Dispose() => Quil.Handler = null;

    [Fact]
    public void FreshApplication_HasDefaults()
    {
        Assert.Equal(QuilFramework.StartProcess.Construct, _app.Process);
        Assert.Equal(DebugLevels.Production, _app.DebugLevel);
        Assert.Equal("2.0.0", _app.Version);
        Assert.Equal(0, _app.Compare(2, 0, 0));
        // The sign is that of the application's version against the argument: 2.0.0 is above
        // 1.9.9, hence 1, and below 2.1.0, hence -1.
        Assert.Equal(1, _app.Compare(1, 9, 9));
        Assert.Equal(-1, _app.Compare(2, 1, 0));
        Assert.Equal(-1, _app.Compare("2.0.1"));
        Assert.Throws<RuntimeException>(() => _app.Compare(-1, 0, 0));
        Assert.Equal(1, _app.GetRuntimeId());
        Assert.Equal(2, _app.GetRuntimeId());
        Assert.True(_app.IsMainThread);
        Assert.Same(_app, Quil.Handler);
    }

    [Fact]
    public void IsMainThread_IsFalseOnAnotherThread()
    {
        // Starts as true so that the final check passes only if the other thread really ran and
        // stored false.
        var elsewhere = true;
        var thread = new Thread(() => elsewhere = _app.IsMainThread);
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        Assert.False(elsewhere);
    }

    [Fact]
    public void DebugLevel_IsStoredAsContainerInstance()
    {
        _app.DebugLevel = DebugLevels.Development;
        Assert.Equal(DebugLevels.Development, _app.Make("Quillon.DebugLevels"));
        Assert.Equal(DebugLevels.Development, _app.DebugLevel);
    }

    [Theory]
    [InlineData("Quillon.IQuil")]
    [InlineData("Quillon.Quil")]
    [InlineData("Quillon.IContainer")]
    [InlineData("Quillon.QuilFramework")]
    public void CoreNames_ResolveToApplication(string name)
    {
        Assert.Same(_app, _app.Make(name));
    }

    [Fact]
    public void Dispatcher_IsSharedGlobalDispatcher()
    {
        var first = _app.Make("Quillon.IDispatcher");
        Assert.IsType<GlobalDispatcher>(first);
        Assert.Same(first, _app.Make("Quillon.IDispatcher"));
        Assert.Same(first, _app.Make("Quillon.GlobalDispatcher"));
        Assert.Same(first, _app.Dispatcher);
    }

    [Fact]
    public void TypeFinder_BuildsUnboundTypesByName()
    {
        // Nothing is bound under this name: the container has to find the type from the name that
        // Type2Service gives and build it.
        Assert.IsType<Concrete>(_app.Make(_app.Type2Service(typeof(Concrete))));
        Assert.False(_app.CanMake("No.Such.Type"));
    }

    [Fact]
    public void Events_AreForwardedToDispatcher()
    {
        var listener = _app.On("x.y", (_, payloads) => payloads[0]);
        Assert.True(_app.HasListeners("x.y"));
        // Trigger returns a list with one result per listener here, while TriggerHalt returns the
        // bare result.
        Assert.Equal([5], _app.Trigger("x.y", 5));
        Assert.Equal(6, _app.TriggerHalt("x.y", 6));

        _app.Off(listener);
        Assert.False(_app.Dispatcher.HasListeners("x.y"));
    }

    /// <summary>
    /// Register runs at once and in call order, but Init is put off until the Init phase. Both
    /// providers are unmarked and so tie on priority, which puts the second one first. OnIniting is
    /// raised for each provider just before its own Init, with that provider as payload; the other
    /// events carry the application.
    /// </summary>
    [Fact]
    public void Lifecycle_RaisesEventsInOrderWithPayloads()
    {
        var first = new RecordingProvider("first", _log);
        var second = new OtherProvider("second", _log);
        ListenToLifecycle();

        _app.Register(first);
        _app.Register(second);
        _app.Bootstrap(new RecordingBoot("boot", _log));
        Assert.Equal(QuilFramework.StartProcess.Bootstraped, _app.Process);
        _app.Init();
        Assert.Equal(QuilFramework.StartProcess.Inited, _app.Process);
        _app.Terminate();

        Assert.Equal(
            [
                "register first", "register second", "boot boot", "OnBootstraped app",
                "OnIniting second", "init second", "OnIniting first", "init first", "OnStartCompleted app",
                "OnTerminate app", "OnTerminated app",
            ],
            _log);
    }

    /// <summary>
    /// Lower numbers run first. The registration order (10, 5, unmarked, 7, 1) differs from the
    /// expected one, so only sorting can pass. The provider with both marks runs at 1, from its
    /// method, not at 20 from its class, and an unmarked provider counts as int.MaxValue and comes
    /// last.
    /// </summary>
    [Fact]
    public void Init_OrdersByPriority_MethodMarkThenClassMarkThenUnmarked()
    {
        _app.Register(new Priority10Provider(_log));
        _app.Register(new Priority5Provider(_log));
        _app.Register(new RecordingProvider("unmarked", _log));
        _app.Register(new ClassMarkedProvider(_log));
        _app.Register(new BothMarkedProvider(_log));
        _app.Bootstrap();
        var completed = 0;
        _app.On(QuilEvents.OnStartCompleted, (_, _) => completed++);

        _app.Init();

        Assert.Equal(["init both:1", "init method:5", "init class:7", "init method:10", "init unmarked"], _log.Where(l => l.StartsWith("init", StringComparison.Ordinal)));
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Init_AmongEqualPriorities_LaterRegisteredFirst()
    {
        _app.Register(new RecordingProvider("A", _log));
        _app.Register(new OtherProvider("B", _log));
        _app.Bootstrap();
        _app.Init();

        Assert.Equal(["init B", "init A"], _log.Where(l => l.StartsWith("init", StringComparison.Ordinal)));
    }

    [Fact]
    public void Register_AfterInit_RegistersRaisesAndInitialisesAtOnce()
    {
        _app.Bootstrap();
        _app.Init();
        // Subscribed after Init has finished, so the event logged below can only come from the
        // late registration.
        _app.On(QuilEvents.OnIniting, (_, p) => Log("OnIniting " + ((RecordingProvider)p[0]!).Name));

        _app.Register(new RecordingProvider("late", _log));

        Assert.Equal(["register late", "OnIniting late", "init late"], _log);
    }

    [Fact]
    public void Register_InsideInit_IsInitialisedWhenSortingAfterCurrent()
    {
        // The first provider (priority 5) registers one that sorts after it (10) and one that sorts before it (1).
        var after = new Priority10Provider(_log);
        var before = new BothMarkedProvider(_log);
        // Init walks a list that grows while it runs. The provider at 10 lands ahead of the
        // current position and is reached in the same pass; the one at 1 lands behind it and is
        // passed over.
        _app.Register(new CallbackProvider(() =>
        {
            _app.Register(after);
            _app.Register(before);
        }));
        _app.Bootstrap();

        _app.Init();
        // A second Init does nothing once the first has completed, so the provider at 1 stays
        // registered without being initialised.
        _app.Init();

        Assert.Equal(["init method:10"], _log.Where(l => l.StartsWith("init", StringComparison.Ordinal)));
        Assert.True(_app.IsRegisted(before));
    }

    /// <summary>
    /// Providers are told apart by type, not by instance. The check comes before the provider's own
    /// Register runs, so a refused one leaves no trace in the log. A subclass is still a type of
    /// its own: OtherProvider can be registered next to RecordingProvider.
    /// </summary>
    [Fact]
    public void Register_OfDuplicateType_IsRefused()
    {
        _app.Register(new RecordingProvider("one", _log));

        var ex = Assert.Throws<QuillonException>(() => _app.Register(new RecordingProvider("two", _log)));
        Assert.Equal("Provider [" + typeof(RecordingProvider) + "] is already register.", ex.Message);
        Assert.DoesNotContain("register two", _log);

        // This class is unrelated to RecordingProvider by inheritance, but its BaseType claims
        // that type and so collides. The message names the actual class, not the claimed one.
        var typed = Assert.Throws<QuillonException>(() => _app.Register(new TypedAsRecordingProvider()));
        Assert.Equal("Provider [" + typeof(TypedAsRecordingProvider) + "] is already register.", typed.Message);
    }

    /// <summary>
    /// A provider is recorded only after its Register returns, so the same instance can be tried
    /// again after a failure without being refused as a duplicate.
    /// </summary>
    [Fact]
    public void Register_WhoseRegisterFails_IsNotRecorded()
    {
        var failing = new FailingRegisterProvider();
        Assert.Throws<InvalidOperationException>(() => _app.Register(failing));
        Assert.False(_app.IsRegisted(failing));

        failing.Fail = false;
        _app.Register(failing);
        Assert.True(_app.IsRegisted(failing));
    }

    [Fact]
    public void NullArguments_AreRefusedWithoutName()
    {
        Assert.Null(Assert.Throws<ArgumentNullException>(() => _app.Register(null!)).ParamName);
        Assert.Null(Assert.Throws<ArgumentNullException>(() => _app.IsRegisted(null!)).ParamName);
        Assert.Null(Assert.Throws<ArgumentNullException>(() => _app.Bootstrap(null!)).ParamName);
        Assert.Null(Assert.Throws<ArgumentNullException>(() => Util.GetPriority(null!, "Init")).ParamName);
        // The null stands after a valid step, yet the log stays empty: the steps are all checked
        // before the first one runs. The process has nevertheless moved on to Bootstrap by then.
        Assert.Throws<ArgumentNullException>(() => _app.Bootstrap(new RecordingBoot("a", _log), null!));
        Assert.Empty(_log);
        Assert.Equal(QuilFramework.StartProcess.Bootstrap, _app.Process);
    }

    [Fact]
    public void Init_BeforeBootstrap_Fails_AndRepeatsDoNothing()
    {
        // The refused call leaves the process at Construct, so a normal start is still possible
        // afterwards. Repeated Bootstrap and Init calls return quietly and raise their events no
        // second time.
        Assert.Equal("You must call Bootstrap() first.", Assert.Throws<QuillonException>(() => _app.Init()).Message);
        Assert.Equal(QuilFramework.StartProcess.Construct, _app.Process);

        var booted = 0;
        var completed = 0;
        _app.On(QuilEvents.OnBootstraped, (_, _) => booted++);
        _app.On(QuilEvents.OnStartCompleted, (_, _) => completed++);

        _app.Bootstrap();
        _app.Bootstrap();
        _app.Init();
        _app.Init();

        Assert.Equal(1, booted);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// Boot steps sort like providers, here by the mark on their Bootstrap method. The marked step
    /// comes first although passed last, and the two unmarked ones tie, so b runs before a.
    /// </summary>
    [Fact]
    public void Bootstrap_RunsStepsByPriority_LaterFirstAmongEquals()
    {
        _app.Bootstrap(new RecordingBoot("a", _log), new RecordingBoot("b", _log), new MarkedBoot(_log));

        Assert.Equal(["boot marked", "boot b", "boot a"], _log);
    }

    /// <summary>
    /// The exception reaches the caller and the process stays at Initing, not Inited, so the next
    /// Init is not skipped as a repeat. It starts over, which is why the provider logs twice; an
    /// Init that can fail must therefore bear being run again.
    /// </summary>
    [Fact]
    public void Init_FailingProvider_StaysIniting_AndLaterInitStartsAgain()
    {
        var failing = new FailingInitProvider(_log);
        _app.Register(failing);
        _app.Bootstrap();

        Assert.Throws<InvalidOperationException>(() => _app.Init());
        Assert.Equal(QuilFramework.StartProcess.Initing, _app.Process);

        failing.Fail = false;
        _app.Init();
        Assert.Equal(QuilFramework.StartProcess.Inited, _app.Process);
        Assert.Equal(["init failing", "init failing"], _log);
    }

    [Fact]
    public void Terminate_LeavesEmptyContainer_AndClearedFacade()
    {
        var disposable = new Disposable("d");
        _app.Instance("Svc", disposable);
        _app.Bind("Bound", (_, _) => 1, true);
        var newApplications = new List<IQuil?>();
        // This event is static and would keep the list subscribed beyond the test, hence the
        // finally block. Removal works although each use of newApplications.Add makes a new
        // delegate, because delegates with the same target and method compare equal.
        Quil.OnNewApplication += newApplications.Add;

        try
        {
            _app.Terminate();
        }
        finally
        {
            Quil.OnNewApplication -= newApplications.Add;
        }

        Assert.Equal(1, disposable.DisposeCount);
        Assert.Equal(QuilFramework.StartProcess.Terminated, _app.Process);
        // Clearing the facade raises the event once with null. The handler is removed before the
        // facade is read again below, so the replacement application does not appear in the list.
        Assert.Equal([null], newApplications);
        foreach (var name in new[] { "Svc", "Bound", "Quillon.IQuil", "Quillon.QuilFramework", "Quillon.IDispatcher", "Quillon.DebugLevels" })
        {
            Assert.False(_app.CanMake(name));
        }

        // The next read of the facade makes a new application.
        var next = Quil.Handler;
        Assert.NotSame(_app, next);
        Assert.IsType<QuilFramework>(next);
    }

    /// <summary>
    /// Terminate works without Bootstrap or Init having run. The Dispatcher property goes on
    /// returning the same object, even though the container can no longer make it by name, so
    /// OnTerminated still finds its listeners.
    /// </summary>
    [Fact]
    public void Terminate_ReachesListenersThroughKeptDispatcher()
    {
        ListenToLifecycle();
        var dispatcher = _app.Dispatcher;

        _app.Terminate();
        Assert.Same(dispatcher, _app.Dispatcher);
        Assert.Equal(["OnTerminate app", "OnTerminated app"], _log);
    }

    /// <summary>
    /// Late registration initialises at once in the Terminated state too, just as after Init.
    /// </summary>
    [Fact]
    public void AfterTerminate_RegisterStillInitialisesAtOnce()
    {
        _app.Bootstrap();
        _app.Init();
        _app.Terminate();

        _app.Register(new RecordingProvider("late", _log));
        Assert.Equal(["register late", "init late"], _log);
    }

    /// <summary>
    /// A mark on the method wins, then one on the class itself, then int.MaxValue. Method marks are
    /// inherited: InheritsMarks does not override Init and gets 5. Class marks are not:
    /// UnmarkedChild ignores the 7 on its base. A null method name looks at the class only, so
    /// BothMarkedProvider gives 20 instead of 1, and an unknown method name falls through to the
    /// class without an error.
    /// </summary>
    [Theory]
    [InlineData(typeof(Priority5Provider), "Init", 5)]
    [InlineData(typeof(ClassMarkedProvider), "Init", 7)]
    [InlineData(typeof(BothMarkedProvider), "Init", 1)]
    [InlineData(typeof(BothMarkedProvider), null, 20)]
    [InlineData(typeof(InheritsMarks), "Init", 5)]
    [InlineData(typeof(InheritsMarks), null, int.MaxValue)]
    [InlineData(typeof(UnmarkedChild), "Init", int.MaxValue)]
    [InlineData(typeof(MarkedBase), "Init", 7)]
    [InlineData(typeof(RecordingProvider), "Init", int.MaxValue)]
    [InlineData(typeof(RecordingProvider), "NoSuchMethod", int.MaxValue)]
    public void GetPriority_MethodMarkThenOwnClassMark(Type type, string? method, int expected)
    {
        Assert.Equal(expected, Util.GetPriority(type, method));
        Assert.Equal(expected, _app.GetPriority(type, method));
    }

    /// <summary>
    /// Logs each life cycle event as its name plus "app" or the provider's name. A payload other
    /// than the application is cast to RecordingProvider, so tests that call this may register only
    /// that class or its subclasses; another provider would make the listener throw during Init.
    /// </summary>
    private void ListenToLifecycle()
    {
        foreach (var (name, short_) in new[]
                 {
                     (QuilEvents.OnBootstraped, "OnBootstraped"), (QuilEvents.OnIniting, "OnIniting"),
                     (QuilEvents.OnStartCompleted, "OnStartCompleted"), (QuilEvents.OnTerminate, "OnTerminate"),
                     (QuilEvents.OnTerminated, "OnTerminated"),
                 })
        {
            _app.On(name, (_, payloads) =>
            {
                var payload = Assert.Single(payloads);
                Log(short_ + " " + (ReferenceEquals(payload, _app) ? "app" : ((RecordingProvider)payload!).Name));
                return null;
            });
        }
    }

    /// <summary>
    /// Returns null so that a listener, which has to return a value, can be written as a single
    /// expression.
    /// </summary>
    private object? Log(string entry)
    {
        _log.Add(entry);
        return null;
    }

    public class RecordingProvider(string name, List<string> _log) : ServiceProvider
    {
        public string Name { get; } = name;

        public override void Register() => _log.Add("register " + Name);

        public override void Init() => _log.Add("init " + Name);
    }

    /// <summary>
    /// Adds no behaviour; it exists as a second type, since two RecordingProvider instances cannot
    /// be registered together.
    /// </summary>
    public sealed class OtherProvider(string name, List<string> _log) : RecordingProvider(name, _log);

    public sealed class TypedAsRecordingProvider() : ServiceProvider, IServiceProviderType
    {
        public Type BaseType => typeof(RecordingProvider);

        public override void Register()
        {
        }
    }

    public sealed class Priority10Provider(List<string> _log) : ServiceProvider
    {
        public override void Register()
        {
        }

        [Priority(10)]
        public override void Init() => _log.Add("init method:10");
    }

    public class Priority5Provider(List<string> _log) : ServiceProvider
    {
        public override void Register()
        {
        }

        [Priority(5)]
        public override void Init() => _log.Add("init method:5");
    }

    /// <summary>
    /// Has no marks or Init of its own, so a priority of 5 can only come from the inherited method.
    /// </summary>
    public sealed class InheritsMarks() : Priority5Provider([]);

    [Priority(7)]
    public class MarkedBase : ServiceProvider
    {
        public override void Register()
        {
        }
    }

    public sealed class UnmarkedChild : MarkedBase;

    [Priority(7)]
    public sealed class ClassMarkedProvider(List<string> _log) : ServiceProvider
    {
        public override void Register()
        {
        }

        public override void Init() => _log.Add("init class:7");
    }

    /// <summary>
    /// The two marks lie far apart on purpose: 20 would place it behind the provider at 10, while 1
    /// places it ahead of them all.
    /// </summary>
    [Priority(20)]
    public sealed class BothMarkedProvider(List<string> _log) : ServiceProvider
    {
        public override void Register()
        {
        }

        [Priority(1)]
        public override void Init() => _log.Add("init both:1");
    }

    public sealed class CallbackProvider(Action onInit) : ServiceProvider
    {
        public override void Register()
        {
        }

        /// <summary>
        /// Sits between the providers at 1 and 10, so that its callback can register one on either
        /// side of itself.
        /// </summary>
        [Priority(5)]
        public override void Init() => onInit();
    }

    public sealed class FailingRegisterProvider : ServiceProvider
    {
        public bool Fail { get; set; } = true;

        public override void Register()
        {
            if (Fail)
            {
                throw new InvalidOperationException();
            }
        }
    }

    public sealed class FailingInitProvider(List<string> _log) : ServiceProvider
    {
        public bool Fail { get; set; } = true;

        public override void Register()
        {
        }

        public override void Init()
        {
            // Logged before the throw, so that failed attempts are counted too.
            _log.Add("init failing");
            if (Fail)
            {
                throw new InvalidOperationException();
            }
        }
    }

    public sealed class RecordingBoot(string name, List<string> _log) : IBootstrap
    {
        public void Bootstrap() => _log.Add("boot " + name);
    }

    public sealed class MarkedBoot(List<string> _log) : IBootstrap
    {
        [Priority(1)]
        public void Bootstrap() => _log.Add("boot marked");
    }
}
