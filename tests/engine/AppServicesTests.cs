/*
 * Checks the process-wide defaults and the quit request of AppServices. The quit test runs a real
 * engine and asks for the end from a pool thread, then looks at both the engine's flag and the
 * shared one.
 */
using Quillon.Engine;

namespace Quillon.Engine.Tests;

/// <summary>Quit off the main thread ends every running engine, so these tests run alone.</summary>
[CollectionDefinition(nameof(AppServicesTests), DisableParallelization = true)]
public sealed class AppServicesCollection
{
}

[Collection(nameof(AppServicesTests))]
public sealed class AppServicesTests
{
    [Fact]
    public void Defaults_AreTheRunningPlatform_AndTheUsersDataFolderPlusTheAppName()
    {
        Assert.Equal(Platform.LinuxPlayer, AppServices.RunningPlatform());
        string expected = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Quillon");
        Assert.Equal(expected, AppServices.DefaultPersistentDataPath());
    }

    [Fact]
    public void Quit_FromAWorker_EndsEveryRunningEngine()
    {
        using var engine = new GameEngine(new EngineOptions { TargetFrameRate = 0 });
        int frames = 0;
        // Wait holds the third update until Quit has returned on the worker, so the request is in
        // place before that frame ends and the count is exactly 3.
        engine.Scene.Add(new TestComponent("c", []) { OnUpdate = c => { if (++frames == 3) { Task.Run(AppServices.Quit).Wait(); } } });

        // False means the condition was never met.
        Assert.False(engine.RunUntil(() => false, TimeSpan.FromSeconds(30)));
        Assert.True(engine.IsQuitRequested);
        Assert.True(AppServices.IsQuitRequested);
        Assert.Equal(3, engine.FrameCount);
    }
}
