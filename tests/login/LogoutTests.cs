/*
 * Checks that signing out logs store failures as info lines, stays silent about other exceptions,
 * and completes its task in each case. The rig signs a user in first, unless the row tests an
 * uninitialised store.
 */
using Quillon.Store;

namespace Quillon.Login.Tests;

public sealed class LogoutTests
{
    [Theory]
    [InlineData("signs out", new string[0])]
    [InlineData("store failure", new[] { "encounter exception:80002 message:still busy" })]
    [InlineData("other failure", new string[0])]
    [InlineData("store not initialised", new[] { "encounter exception:80100 message:The store SDK is not initialised: call Init first." })]
    public void Logout_LogsOnlyStoreFailures(string situation, string[] lines)
    {
        using var rig = new LoginRig();
        if (situation != "store not initialised")
        {
            rig.InitStore();
            rig.RunOnMainThread(() => SDKYar.LoginAsync(_ => { }));
        }

        if (situation == "store failure")
        {
            rig.Store.Fail(StoreCall.Logout, StoreErrorCodes.LoginCancelled, "still busy");
        }
        else if (situation == "other failure")
        {
            rig.Store.Fail(StoreCall.Logout, () => new IOException("connection reset"));
        }

        rig.RunOnMainThread(SDKYar.LogoutAsync);

        // The login made during setup logs its own success line, which is filtered out here.
        Assert.Equal(lines, rig.InfoLines.Where(l => !l.StartsWith("login sucess:", StringComparison.Ordinal)));
        Assert.Empty(rig.ErrorLines);
        // A failed logout leaves the user signed in; in the uninitialised row nobody had signed
        // in.
        Assert.Equal(situation != "signs out" && situation != "store not initialised", rig.Store.SignedInUser is not null);
    }
}
