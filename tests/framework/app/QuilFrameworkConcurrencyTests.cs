namespace Quillon.Tests;

[Collection(FacadeCollection.Name)]
public sealed class QuilFrameworkConcurrencyTests : IDisposable
{
    /// <summary>Only a guard against a hang: the cases below finish in well under a second.</summary>
    private static readonly TimeSpan s_hangGuard = TimeSpan.FromSeconds(60);

    /// <summary>How long each side waits for the other to be inside its own call, to force the crossing.</summary>
    private static readonly TimeSpan s_meet = TimeSpan.FromMilliseconds(300);

    private readonly QuilFramework _app = new();

    public void Dispose() => Quil.Handler = null;

    [Fact]
    public void FactoryTriggeringAndListenerMaking_OnTwoThreads_BothFinish()
    {
        var factoryEntered = new ManualResetEventSlim();
        var listenerEntered = new ManualResetEventSlim();
        var triggered = 0;

        // One thread makes a service whose factory triggers an event ...
        _app.Bind("made-by-factory", (c, _) =>
        {
            factoryEntered.Set();
            listenerEntered.Wait(s_meet);
            _app.Trigger("from-factory");
            return new object();
        }, false);
        _app.On("from-factory", (_, _) => Interlocked.Increment(ref triggered));

        // ... while the other triggers an event whose listener makes a service.
        _app.Bind("made-by-listener", (_, _) => new object(), false);
        object? madeByListener = null;
        _app.On("from-thread", (_, _) =>
        {
            listenerEntered.Set();
            factoryEntered.Wait(s_meet);
            madeByListener = _app.Make("made-by-listener");
            return null;
        });

        object? madeByFactory = null;
        // Background threads, so that a deadlock fails the test instead of holding the test run open.
        var making = new Thread(() => madeByFactory = _app.Make("made-by-factory")) { IsBackground = true };
        var triggering = new Thread(() => _app.Trigger("from-thread")) { IsBackground = true };
        making.Start();
        triggering.Start();

        Assert.True(making.Join(s_hangGuard), "the thread that makes hangs");
        Assert.True(triggering.Join(s_hangGuard), "the thread that triggers hangs");
        Assert.NotNull(madeByFactory);
        Assert.NotNull(madeByListener);
        Assert.Equal(1, triggered);
    }

    [Fact]
    public void FactoryTriggeringAListenerThatMakes_OnOneThread_Nests()
    {
        var order = new List<string>();
        _app.Bind("inner", (_, _) =>
        {
            order.Add("inner built");
            return "inner";
        }, false);
        _app.On("building", (_, _) =>
        {
            order.Add("listener");
            return _app.Make("inner");
        });
        _app.Bind("outer", (_, _) =>
        {
            var results = _app.Trigger("building");
            order.Add("outer built");
            return results;
        }, false);

        var made = (object?[])_app.Make("outer")!;

        Assert.Equal(["inner"], made);
        Assert.Equal(["listener", "inner built", "outer built"], order);
        Assert.Equal("inner", _app.Dispatcher.TriggerHalt("building"));
    }
}
