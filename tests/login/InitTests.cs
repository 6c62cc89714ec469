using System.Diagnostics;
using Quillon.Engine;
using Quillon.Store;

namespace Quillon.Login.Tests;

public sealed class InitTests
{
    [Fact]
    public void Init_SetsUpTheMainlandStore_ThenCallsBackOnTheMainThreadAfterTheWait()
    {
        using var rig = new LoginRig();
        int calls = 0;
        int callbackThread = 0;
        bool returnedFirst = false;
        var clock = new Stopwatch();

        rig.Post(() =>
        {
            clock.Start();
            SDKYar.Init(LoginRig.ClientId, LoginRig.ClientToken, LoginRig.ServerUrl, () =>
            {
                clock.Stop();
                calls++;
                callbackThread = Environment.CurrentManagedThreadId;
            });
            returnedFirst = calls == 0;
        });
        Assert.True(rig.RunUntil(() => calls > 0));
        rig.Engine.Run(5);

        Assert.True(returnedFirst);
        Assert.Equal(1, calls);
        Assert.Equal(rig.MainThreadId, callbackThread);
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(500 - 20), $"called back after {clock.Elapsed}");
        StoreConfig config = rig.Store.Config!;
        Assert.Equal(
            (LoginRig.ClientId, LoginRig.ClientToken, LoginRig.ServerUrl, StoreRegion.MainlandChina),
            (config.ClientId, config.ClientToken, config.ServerUrl, config.Region));
        Assert.Empty(rig.InfoLines);
        Assert.Empty(rig.ErrorLines);
    }

    [Fact]
    public void Init_WithoutCallback_EndsQuietly()
    {
        using var rig = new LoginRig();
        var clock = Stopwatch.StartNew();

        rig.RunOnMainThread(() => SDKYar.InitAsync(LoginRig.ClientId, LoginRig.ClientToken, LoginRig.ServerUrl, null));

        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(500 - 20), $"ended after {clock.Elapsed}");
        Assert.True(rig.Store.IsInitialized);
        Assert.Empty(rig.InfoLines);
        Assert.Empty(rig.ErrorLines);
    }

    [Theory]
    [InlineData("the store fails", "store init broke")]
    [InlineData("no client id", "The client id is empty.")]
    public void Init_Failure_GoesToTheEngineAndSkipsTheCallback(string situation, string message)
    {
        using var rig = new LoginRig();
        string clientId = LoginRig.ClientId;
        if (situation == "the store fails")
        {
            rig.Store.Fail(StoreCall.Init, 80500, message);
        }
        else
        {
            clientId = "";
        }

        bool called = false;
        rig.Post(() => SDKYar.Init(clientId, LoginRig.ClientToken, LoginRig.ServerUrl, () => called = true));

        Assert.True(rig.RunUntil(() => rig.ErrorLines.Count > 0), "the failure was not logged");
        Assert.False(rig.Engine.RunUntil(() => called, TimeSpan.FromSeconds(1)));
        Assert.Contains(message, Assert.Single(rig.ErrorLines));
        Assert.Empty(rig.InfoLines);
        Assert.False(rig.Store.IsInitialized);
    }
}
