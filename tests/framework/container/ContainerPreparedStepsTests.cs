namespace Quillon.Tests;

/// <summary>
/// A container whose type overrides no hook makes with what it prepared from the default steps; one that
/// overrides a hook asks the hooks. A stored instance is read without the lock, as if under it.
/// </summary>
[Collection(FacadeCollection.Name)]
public sealed class ContainerPreparedStepsTests : IDisposable
{
    public void Dispose() => Quil.Handler = null;

    [Fact]
    public void QuilFramework_OverridesNoHook_AndMakesWithThePreparedSteps()
    {
        Assert.True(HookOverrides.Of(typeof(QuilFramework)).None);
        var app = new QuilFramework();
        var parameter = ReflectionCache.GetTypePlan(typeof(AppProbe)).Constructors[0].ParameterPlans[0];
        Assert.Null(parameter.PreparedNeed);

        Assert.IsType<AppProbe>(app.Make(app.Type2Service(typeof(AppProbe))));

        // The service its parameter needs was asked of the default hook once, and kept for every later make.
        Assert.Equal(app.Type2Service(typeof(ProbeDependency)), parameter.PreparedNeed);
    }

    [Fact]
    public void AContainerOverridingAHook_AsksTheHooks()
    {
        var container = new CountingContainer();
        var parameter = ReflectionCache.GetTypePlan(typeof(HookProbe)).Constructors[0].ParameterPlans[0];

        container.Make(container.Type2Service(typeof(HookProbe)));
        container.Make(container.Type2Service(typeof(HookProbe)));

        Assert.Null(parameter.PreparedNeed);
        Assert.Equal(2, container.Asked);
    }

    [Fact]
    public void StoredInstance_IsMadeWithoutWaitingForTheDispatchersListeners()
    {
        var app = new QuilFramework();
        var name = app.Type2Service(typeof(ProbeDependency));
        var stored = app.Instance(name, new ProbeDependency());
        using var listening = new ManualResetEventSlim();
        using var made = new ManualResetEventSlim();
        app.On("probe", (_, _) =>
        {
            listening.Set();
            return made.Wait(TimeSpan.FromSeconds(30));
        });
        Assert.Same(stored, app.Make(name));

        // The listener holds the lock the dispatcher shares with the container, but runs no container operation;
        // a name made before is read without the lock.
        var trigger = new Thread(() => app.Trigger("probe"));
        trigger.Start();
        Assert.True(listening.Wait(TimeSpan.FromSeconds(30)));
        object? result = null;
        var maker = new Thread(() =>
        {
            result = app.Make(name);
            made.Set();
        });
        maker.Start();

        Assert.True(maker.Join(TimeSpan.FromSeconds(30)));
        Assert.Same(stored, result);
        Assert.True(trigger.Join(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void StoredInstance_WaitsForAnOperationInProgress()
    {
        var container = new TestContainer();
        container.Instance("stored", "first");
        using var building = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        container.Bind("slow", (c, _) =>
        {
            building.Set();
            release.Wait(TimeSpan.FromSeconds(30));
            ((Container)c).Instance("stored", "second");
            return "slow";
        }, false);

        var slow = new Thread(() => container.Make("slow"));
        slow.Start();
        Assert.True(building.Wait(TimeSpan.FromSeconds(30)));
        object? stored = null;
        var reader = new Thread(() => stored = container.Make("stored"));
        reader.Start();

        // The make of "slow" is one operation: the stored instance is read before it starts or after it ends.
        Assert.False(reader.Join(TimeSpan.FromMilliseconds(200)));
        release.Set();
        Assert.True(slow.Join(TimeSpan.FromSeconds(30)) && reader.Join(TimeSpan.FromSeconds(30)));
        Assert.Equal("second", stored);
    }

    [Fact]
    public void FlashedInstance_NeverReachesAnotherThread()
    {
        var container = new TestContainer();
        var permanent = new object();
        var temporary = new object();
        container.Instance("svc", permanent);
        var seen = 0;
        var made = 0;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(1));

        var flashing = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                // The make inside puts the temporary instance in the name cache for as long as the flash runs.
                container.Flash(() => container.Make("svc"), new KeyValuePair<string, object?>("svc", temporary));
            }
        });
        var makers = Enumerable.Range(0, 3).Select(_ => new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                if (!ReferenceEquals(container.Make("svc"), permanent))
                {
                    Interlocked.Increment(ref seen);
                }

                Interlocked.Increment(ref made);
            }
        })).ToArray();

        Thread[] threads = [flashing, .. makers];
        foreach (var thread in threads)
        {
            thread.Start();
        }

        Assert.All(threads, thread => Assert.True(thread.Join(TimeSpan.FromSeconds(30))));
        Assert.True(made > 0);
        Assert.Equal(0, seen);
    }

    public sealed class ProbeDependency
    {
    }

    public sealed class AppProbe(ProbeDependency dependency)
    {
        public ProbeDependency Dependency { get; } = dependency;
    }

    public sealed class HookProbe(ProbeDependency dependency)
    {
        public ProbeDependency Dependency { get; } = dependency;
    }

    private sealed class CountingContainer : Container
    {
        public CountingContainer() => OnFindType(TestContainer.FindType);

        public int Asked { get; private set; }

        protected override string GetParamNeedsService(System.Reflection.ParameterInfo baseParam)
        {
            Asked++;
            return base.GetParamNeedsService(baseParam);
        }
    }
}
