/*
 * Checks the application object through its life: construction, registering providers, Bootstrap,
 * Init and Terminate, with the events raised on the way. Small nested providers and boot steps
 * write to one shared log, and most ordering tests compare that log with an expected sequence.
 * Priority marks on methods and classes decide the order, lower numbers first. Creating an
 * application also sets the static Quil.Handler, so the tests share process-wide state that
 * Dispose clears.
 */
namespace Quillon.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because Quil.Handler is
/// static.
/// </summary>
[Collection(FacadeCollection.Name)]
public sealed class QuilFrameworkTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new test instance per test, so each starts with a fresh application, already
    /// installed as Quil.Handler, and an empty log.
    /// </summary>
    private readonly QuilFramework app = new();
    private readonly List<string> log = [];

    /// <summary>
    /// Clears the facade so that no later test sees this application.
    /// </summary>
    public void Dispose() => Quil.Handler = null;

    [Fact]
    public void FreshApplication_HasDefaults()
    {
        Assert.Equal(QuilFramework.StartProcess.Construct, app.Process);
        Assert.Equal(DebugLevels.Production, app.DebugLevel);
        Assert.Equal("2.0.0", app.Version);
        Assert.Equal(0, app.Compare(2, 0, 0));
        // The sign tells how the application's version relates to the argument: 2.0.0 is above
        // 1.9.9, giving 1, and below 2.1.0, giving -1. Negative parts are refused.
        Assert.Equal(1, app.Compare(1, 9, 9));
        Assert.Equal(-1, app.Compare(2, 1, 0));
        Assert.Equal(-1, app.Compare("2.0.1"));
        Assert.Throws<RuntimeException>(() => app.Compare(-1, 0, 0));
        // Ids start at 1 and go up by one per call, so these must be the first calls on this
        // application.
        Assert.Equal(1, app.GetRuntimeId());
        Assert.Equal(2, app.GetRuntimeId());
        Assert.True(app.IsMainThread);
        Assert.Same(app, Quil.Handler);
    }

    [Fact]
    public void IsMainThread_IsFalseOnAnotherThread()
    {
        // Starts as true, so false at the end can come only from the other thread.
        var elsewhere = true;
        var thread = new Thread(() => elsewhere = app.IsMainThread);
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        Assert.False(elsewhere);
    }

    [Fact]
    public void DebugLevel_IsStoredAsContainerInstance()
    {
        app.DebugLevel = DebugLevels.Development;
        // The property has no separate store: the value set is found in the container under the
        // type's name.
        Assert.Equal(DebugLevels.Development, app.Make("Quillon.DebugLevels"));
        Assert.Equal(DebugLevels.Development, app.DebugLevel);
    }

    /// <summary>
    /// These names stand for the application itself, so code that resolves any of them gets the
    /// running instance and not a new one.
    /// </summary>
    [Theory]
    [InlineData("Quillon.IQuil")]
    [InlineData("Quillon.Quil")]
    [InlineData("Quillon.IContainer")]
    [InlineData("Quillon.QuilFramework")]
    public void CoreNames_ResolveToApplication(string name)
    {
        Assert.Same(app, app.Make(name));
    }

    [Fact]
    public void Dispatcher_IsSharedGlobalDispatcher()
    {
        var first = app.Make("Quillon.IDispatcher");
        Assert.IsType<GlobalDispatcher>(first);
        Assert.Same(first, app.Make("Quillon.IDispatcher"));
        // The interface name, the class name and the property must lead to one object, or
        // listeners added through one would miss events raised through another.
        Assert.Same(first, app.Make("Quillon.GlobalDispatcher"));
        Assert.Same(first, app.Dispatcher);
    }

    [Fact]
    public void TypeFinder_BuildsUnboundTypesByName()
    {
        // Concrete was never bound. The container finds the type from its name and builds it,
        // while a name that matches no type gives false from CanMake.
        Assert.IsType<Concrete>(app.Make(app.Type2Service(typeof(Concrete))));
        Assert.False(app.CanMake("No.Such.Type"));
    }

    [Fact]
    public void Events_AreForwardedToDispatcher()
    {
        // The listener returns its first payload, which shows the two result forms: Trigger
        // collects the results in a list, here [5], and TriggerHalt returns a single result, here
        // 6.
        var listener = app.On("x.y", (_, payloads) => payloads[0]);
        Assert.True(app.HasListeners("x.y"));
        Assert.Equal([5], app.Trigger("x.y", 5));
        Assert.Equal(6, app.TriggerHalt("x.y", 6));

        // Off takes the handle that On returned.
        app.Off(listener);
        Assert.False(app.Dispatcher.HasListeners("x.y"));
    }

    [Fact]
    public void Lifecycle_RaisesEventsInOrderWithPayloads()
    {
        var first = new RecordingProvider("first", log);
        // A different class from the first, because a second provider of the same type would be
        // refused.
        var second = new OtherProvider("second", log);
        ListenToLifecycle();

        app.Register(first);
        app.Register(second);
        app.Bootstrap(new RecordingBoot("boot", log));
        Assert.Equal(QuilFramework.StartProcess.Bootstraped, app.Process);
        app.Init();
        Assert.Equal(QuilFramework.StartProcess.Inited, app.Process);
        app.Terminate();

        // Register runs during app.Register, before any lifecycle event. Init then goes through
        // the unmarked providers in reverse order of registration, raising OnIniting just before
        // each one's Init. OnStartCompleted follows the last provider, and Terminate raises its
        // two events in turn.
        Assert.Equal(
            [
                "register first", "register second", "boot boot", "OnBootstraped app",
                "OnIniting second", "init second", "OnIniting first", "init first", "OnStartCompleted app",
                "OnTerminate app", "OnTerminated app",
            ],
            log);
    }

    [Fact]
    public void Init_OrdersByPriority_MethodMarkThenClassMarkThenUnmarked()
    {
        // Registered out of order on purpose, so the expected sequence 1, 5, 7, 10, unmarked can
        // come only from sorting.
        app.Register(new Priority10Provider(log));
        app.Register(new Priority5Provider(log));
        app.Register(new RecordingProvider("unmarked", log));
        app.Register(new ClassMarkedProvider(log));
        app.Register(new BothMarkedProvider(log));
        app.Bootstrap();
        var completed = 0;
        app.On(QuilEvents.OnStartCompleted, (_, _) => completed++);

        app.Init();

        // BothMarkedProvider has 20 on its class and 1 on Init; it comes first because the
        // method's mark wins.
        Assert.Equal(["init both:1", "init method:5", "init class:7", "init method:10", "init unmarked"], log.Where(l => l.StartsWith("init", StringComparison.Ordinal)));
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Init_AmongEqualPriorities_LaterRegisteredFirst()
    {
        app.Register(new RecordingProvider("A", log));
        app.Register(new OtherProvider("B", log));
        app.Bootstrap();
        app.Init();

        // Neither provider is marked, so both have the same priority and the one registered last
        // is initialised first.
        Assert.Equal(["init B", "init A"], log.Where(l => l.StartsWith("init", StringComparison.Ordinal)));
    }

    [Fact]
    public void Register_AfterInit_RegistersRaisesAndInitialisesAtOnce()
    {
        app.Bootstrap();
        app.Init();
        app.On(QuilEvents.OnIniting, (_, p) => Log("OnIniting " + ((RecordingProvider)p[0]!).Name));

        // Once the application is initialised there is no later Init pass to wait for, so this
        // single call runs Register, raises OnIniting and runs Init.
        app.Register(new RecordingProvider("late", log));

        Assert.Equal(["register late", "OnIniting late", "init late"], log);
    }

    [Fact]
    public void Register_InsideInit_IsInitialisedWhenSortingAfterCurrent()
    {
        // The first provider (priority 5) registers one that sorts after it (10) and one that sorts before it (1).
        var after = new Priority10Provider(log);
        var before = new BothMarkedProvider(log);
        // CallbackProvider has priority 5. While it runs, the 10 is placed ahead in the sequence
        // and still gets its turn; the 1 sorts into the part already passed, so its Init does not
        // run, although the provider counts as registered.
        app.Register(new CallbackProvider(() =>
        {
            app.Register(after);
            app.Register(before);
        }));
        app.Bootstrap();

        app.Init();
        // A repeated Init does nothing, so it does not pick up the skipped provider either.
        app.Init();

        Assert.Equal(["init method:10"], log.Where(l => l.StartsWith("init", StringComparison.Ordinal)));
        Assert.True(app.IsRegisted(before));
    }

    [Fact]
    public void Register_OfDuplicateType_IsRefused()
    {
        app.Register(new RecordingProvider("one", log));

        var ex = Assert.Throws<QuillonException>(() => app.Register(new RecordingProvider("two", log)));
        Assert.Equal("Provider [" + typeof(RecordingProvider) + "] is already register.", ex.Message);
        // The refusal comes before the new provider's Register is run, so it leaves no side
        // effects.
        Assert.DoesNotContain("register two", log);

        // This provider declares RecordingProvider as its BaseType, so it clashes with the one
        // already registered; the message still names its own class.
        var typed = Assert.Throws<QuillonException>(() => app.Register(new TypedAsRecordingProvider()));
        Assert.Equal("Provider [" + typeof(TypedAsRecordingProvider) + "] is already register.", typed.Message);
    }

    [Fact]
    public void Register_WhoseRegisterFails_IsNotRecorded()
    {
        var failing = new FailingRegisterProvider();
        // The provider is recorded only if its Register succeeds, so the same instance can be
        // registered again after a failure.
        Assert.Throws<InvalidOperationException>(() => app.Register(failing));
        Assert.False(app.IsRegisted(failing));

        failing.Fail = false;
        app.Register(failing);
        Assert.True(app.IsRegisted(failing));
    }

    [Fact]
    public void NullArguments_AreRefusedWithoutName()
    {
        Assert.Null(Assert.Throws<ArgumentNullException>(() => app.Register(null!)).ParamName);
        Assert.Null(Assert.Throws<ArgumentNullException>(() => app.IsRegisted(null!)).ParamName);
        // This passes null as the whole array of steps; the later call passes a valid step
        // together with a null one.
        Assert.Null(Assert.Throws<ArgumentNullException>(() => app.Bootstrap(null!)).ParamName);
        Assert.Null(Assert.Throws<ArgumentNullException>(() => Util.GetPriority(null!, "Init")).ParamName);
        Assert.Throws<ArgumentNullException>(() => app.Bootstrap(new RecordingBoot("a", log), null!));
        // The null step is found before any step runs, so the valid one leaves no entry.
        Assert.Empty(log);
        // The stage had already moved to Bootstrap when the null step was found, and it does not
        // go back.
        Assert.Equal(QuilFramework.StartProcess.Bootstrap, app.Process);
    }

    [Fact]
    public void Init_BeforeBootstrap_Fails_AndRepeatsDoNothing()
    {
        // The check precedes the change of stage, so the application stays at Construct and can
        // still be bootstrapped.
        Assert.Equal("You must call Bootstrap() first.", Assert.Throws<QuillonException>(() => app.Init()).Message);
        Assert.Equal(QuilFramework.StartProcess.Construct, app.Process);

        var booted = 0;
        var completed = 0;
        app.On(QuilEvents.OnBootstraped, (_, _) => booted++);
        app.On(QuilEvents.OnStartCompleted, (_, _) => completed++);

        app.Bootstrap();
        // Repeating a finished Bootstrap or Init returns quietly, and its completion event is not
        // raised again.
        app.Bootstrap();
        app.Init();
        app.Init();

        Assert.Equal(1, booted);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Bootstrap_RunsStepsByPriority_LaterFirstAmongEquals()
    {
        app.Bootstrap(new RecordingBoot("a", log), new RecordingBoot("b", log), new MarkedBoot(log));

        // The marked step has priority 1 and goes first; "a" and "b" are unmarked and equal, so
        // the later argument runs first.
        Assert.Equal(["boot marked", "boot b", "boot a"], log);
    }

    [Fact]
    public void Init_FailingProvider_StaysIniting_AndLaterInitStartsAgain()
    {
        var failing = new FailingInitProvider(log);
        app.Register(failing);
        app.Bootstrap();

        // The exception reaches the caller and the stage stays at Initing, which lets a later Init
        // start again.
        Assert.Throws<InvalidOperationException>(() => app.Init());
        Assert.Equal(QuilFramework.StartProcess.Initing, app.Process);

        failing.Fail = false;
        app.Init();
        Assert.Equal(QuilFramework.StartProcess.Inited, app.Process);
        // The entry is logged before the throw, so two entries show that the failed provider was
        // run a second time.
        Assert.Equal(["init failing", "init failing"], log);
    }

    [Fact]
    public void Terminate_LeavesEmptyContainer_AndClearedFacade()
    {
        var disposable = new Disposable("d");
        app.Instance("Svc", disposable);
        app.Bind("Bound", (_, _) => 1, true);
        var newApplications = new List<IQuil?>();
        // The event is static, so the handler must be removed even if Terminate throws, or it
        // would outlive the test. Removing works because two delegates for the same method on the
        // same list are equal.
        Quil.OnNewApplication += newApplications.Add;

        try
        {
            app.Terminate();
        }
        finally
        {
            Quil.OnNewApplication -= newApplications.Add;
        }

        // The container disposes the instances it holds, and does so once.
        Assert.Equal(1, disposable.DisposeCount);
        Assert.Equal(QuilFramework.StartProcess.Terminated, app.Process);
        // Subscribers are told once, with null, that the application is gone.
        Assert.Equal([null], newApplications);
        // Covers a stored instance, a binding and the application's own names: none can be
        // resolved any more.
        foreach (var name in new[] { "Svc", "Bound", "Quillon.IQuil", "Quillon.QuilFramework", "Quillon.IDispatcher", "Quillon.DebugLevels" })
        {
            Assert.False(app.CanMake(name));
        }

        // The next read of the facade makes a new application.
        var next = Quil.Handler;
        Assert.NotSame(app, next);
        Assert.IsType<QuilFramework>(next);
    }

    [Fact]
    public void Terminate_ReachesListenersThroughKeptDispatcher()
    {
        ListenToLifecycle();
        var dispatcher = app.Dispatcher;

        app.Terminate();
        // The container no longer resolves the dispatcher, but the application keeps its own
        // reference, so OnTerminated can still reach listeners.
        Assert.Same(dispatcher, app.Dispatcher);
        Assert.Equal(["OnTerminate app", "OnTerminated app"], log);
    }

    [Fact]
    public void AfterTerminate_RegisterStillInitialisesAtOnce()
    {
        app.Bootstrap();
        app.Init();
        app.Terminate();

        // Termination does not return the application to its state before Init, so a late provider
        // is still initialised within the call.
        app.Register(new RecordingProvider("late", log));
        Assert.Equal(["register late", "init late"], log);
    }

    /// <summary>
    /// A mark on the method wins, and an overriding or inherited method counts: InheritsMarks gets
    /// 5 from its base's Init. Next comes a mark on the class itself, but not on its base, so
    /// UnmarkedChild gets int.MaxValue although MarkedBase has 7. A null method name asks for the
    /// class mark only, and an unknown method name falls back in the same way.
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
        Assert.Equal(expected, app.GetPriority(type, method));
    }

    private void ListenToLifecycle()
    {
        foreach (var (name, short_) in new[]
                 {
                     (QuilEvents.OnBootstraped, "OnBootstraped"), (QuilEvents.OnIniting, "OnIniting"),
                     (QuilEvents.OnStartCompleted, "OnStartCompleted"), (QuilEvents.OnTerminate, "OnTerminate"),
                     (QuilEvents.OnTerminated, "OnTerminated"),
                 })
        {
            app.On(name, (_, payloads) =>
            {
                var payload = Assert.Single(payloads);
                // OnIniting carries the provider being initialised, and the other events carry the
                // application, so an entry reads "OnIniting first" or "OnTerminate app".
                Log(short_ + " " + (ReferenceEquals(payload, app) ? "app" : ((RecordingProvider)payload!).Name));
                return null;
            });
        }
    }

    /// <summary>
    /// Returns null so that a listener lambda, which must give a result, can consist of this call
    /// alone.
    /// </summary>
    private object? Log(string entry)
    {
        log.Add(entry);
        return null;
    }

    /// <summary>
    /// Left unsealed so that OtherProvider can repeat its behaviour under a second type.
    /// </summary>
    public class RecordingProvider(string name, List<string> log) : ServiceProvider
    {
        public string Name { get; } = name;

        public override void Register() => log.Add("register " + Name);

        public override void Init() => log.Add("init " + Name);
    }

    public sealed class OtherProvider(string name, List<string> log) : RecordingProvider(name, log);

    /// <summary>
    /// Shows that identity follows the declared BaseType and not only the provider's class.
    /// </summary>
    public sealed class TypedAsRecordingProvider() : ServiceProvider, IServiceProviderType
    {
        public Type BaseType => typeof(RecordingProvider);

        public override void Register()
        {
        }
    }

    public sealed class Priority10Provider(List<string> log) : ServiceProvider
    {
        public override void Register()
        {
        }

        [Priority(10)]
        public override void Init() => log.Add("init method:10");
    }

    /// <summary>
    /// Left unsealed so that InheritsMarks can take over the marked Init without overriding it.
    /// </summary>
    public class Priority5Provider(List<string> log) : ServiceProvider
    {
        public override void Register()
        {
        }

        [Priority(5)]
        public override void Init() => log.Add("init method:5");
    }

    /// <summary>
    /// Only its type is inspected, so the empty list is never written to.
    /// </summary>
    public sealed class InheritsMarks() : Priority5Provider([]);

    /// <summary>
    /// Marked on the class and without an Init of its own, so the 7 can come only from the class
    /// mark.
    /// </summary>
    [Priority(7)]
    public class MarkedBase : ServiceProvider
    {
        public override void Register()
        {
        }
    }

    public sealed class UnmarkedChild : MarkedBase;

    [Priority(7)]
    public sealed class ClassMarkedProvider(List<string> log) : ServiceProvider
    {
        public override void Register()
        {
        }

        public override void Init() => log.Add("init class:7");
    }

    /// <summary>
    /// The two marks differ so that a result shows which one was read: 1 for Init and 20 for the
    /// class alone.
    /// </summary>
    [Priority(20)]
    public sealed class BothMarkedProvider(List<string> log) : ServiceProvider
    {
        public override void Register()
        {
        }

        [Priority(1)]
        public override void Init() => log.Add("init both:1");
    }

    /// <summary>
    /// Runs a given action in the middle of an Init pass, so a test can change the set of providers
    /// while it is being worked through.
    /// </summary>
    public sealed class CallbackProvider(Action onInit) : ServiceProvider
    {
        public override void Register()
        {
        }

        [Priority(5)]
        public override void Init() => onInit();
    }

    public sealed class FailingRegisterProvider : ServiceProvider
    {
        /// <summary>
        /// Starts as true; a test switches it off to retry the same instance.
        /// </summary>
        public bool Fail { get; set; } = true;

        public override void Register()
        {
            if (Fail)
            {
                throw new InvalidOperationException();
            }
        }
    }

    public sealed class FailingInitProvider(List<string> log) : ServiceProvider
    {
        public bool Fail { get; set; } = true;

        public override void Register()
        {
        }

        public override void Init()
        {
            // Logged before the possible throw, so failed attempts are counted too.
            log.Add("init failing");
            if (Fail)
            {
                throw new InvalidOperationException();
            }
        }
    }

    public sealed class RecordingBoot(string name, List<string> log) : IBootstrap
    {
        public void Bootstrap() => log.Add("boot " + name);
    }

    /// <summary>
    /// The mark sits on Bootstrap, since boot steps are sorted by that method as providers are by
    /// Init.
    /// </summary>
    public sealed class MarkedBoot(List<string> log) : IBootstrap
    {
        [Priority(1)]
        public void Bootstrap() => log.Add("boot marked");
    }
}
