using Quillon.Engine;
using Quillon.Store;

namespace Quillon.Login.Tests;

/// <summary>
/// One test's world: its own local store and log capture on the test's flow, and a headless engine whose main
/// thread is the test's thread.
/// </summary>
internal sealed class LoginRig : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    public const string ClientId = "test-client";
    public const string ClientToken = "test-client-token";
    public const string ServerUrl = "https://127.0.0.1:9443/";

    private readonly IDisposable _storeScope;
    private readonly LogCapture _log;

    public LoginRig()
    {
        Store = new LocalStore();
        _storeScope = Store.Use();
        _log = Log.Capture();
        Engine = new GameEngine(new EngineOptions { TargetFrameRate = 200 });
    }

    public LocalStore Store { get; }

    public GameEngine Engine { get; }

    public int MainThreadId => Engine.MainThread.ThreadId;

    public IReadOnlyList<string> InfoLines => _log.Messages(LogLevel.Info);

    public IReadOnlyList<string> ErrorLines => _log.Messages(LogLevel.Error);

    /// <summary>Sets the store up directly, without the adapter's wait.</summary>
    public void InitStore() =>
        StoreSdk.Init(new StoreConfig { ClientId = ClientId, ClientToken = ClientToken, ServerUrl = ServerUrl });

    /// <summary>Starts <paramref name="operation"/> on the main thread and runs frames until its task is done.</summary>
    public void RunOnMainThread(Func<Task> operation)
    {
        Task? task = null;
        Engine.MainThread.Post(() => task = operation());
        Assert.True(Engine.RunUntil(() => task is { IsCompleted: true }, Wait), "the operation did not finish");
        Assert.True(task!.IsCompletedSuccessfully, task.Exception?.ToString());
    }

    /// <summary>Runs <paramref name="action"/> on the main thread in the next frame.</summary>
    public void Post(Action action)
    {
        Engine.MainThread.Post(action);
        Engine.Run(1);
    }

    public bool RunUntil(Func<bool> condition) => Engine.RunUntil(condition, Wait);

    public void Dispose()
    {
        Engine.Dispose();
        _log.Dispose();
        _storeScope.Dispose();
    }
}
