/*
 * Checks SDKYar's login from sign-in through the token request to the callback, and the exact info
 * lines that each outcome leaves. A LoginRig supplies a local store whose steps can be made to
 * fail, and the login runs on the engine's main thread. Success logs the account id and hands over
 * a form; store errors, other exceptions and errors thrown by the callback itself end as info
 * lines, with the error log empty and the task completed. InitStore sets the store up directly, so
 * these tests skip the initialisation wait.
 */
using Quillon.Engine;
using Quillon.Store;

namespace Quillon.Login.Tests;

public sealed class LoginTests
{
    /// <summary>
    /// Compared character for character with the logged line, so the spelling here must follow the
    /// adapter's.
    /// </summary>
    private const string Success = "login sucess:" + LocalStore.DefaultAccountId;

    [Fact]
    public void Login_ReturnsAtTheFirstWait_ThenHandsTheFormToTheCallbackOnTheMainThread()
    {
        using var rig = new LoginRig();
        rig.InitStore();
        var forms = new List<WebForm?>();
        int callbackThread = 0;
        bool returnedFirst = false;

        rig.Post(() =>
        {
            SDKYar.Login(form =>
            {
                forms.Add(form);
                callbackThread = Environment.CurrentManagedThreadId;
            });
            // True when Login came back before the callback ran, which shows that it yields at its
            // first wait.
            returnedFirst = forms.Count == 0;
        });
        Assert.True(rig.RunUntil(() => forms.Count > 0));
        // A second callback in these frames would make Assert.Single fail below.
        rig.Engine.Run(5);

        Assert.True(returnedFirst);
        Assert.Equal(rig.MainThreadId, callbackThread);
        WebForm form = Assert.Single(forms)!;
        Assert.Equal(["access_token", "mac_key", "kid"], form.Fields.Select(f => f.Key));
        StoreAccessToken? token = null;
        // Asks the store again without a new login and expects the token that the form carried, so
        // the field values can be compared in order.
        rig.RunOnMainThread(async () => token = await StoreSdk.GetAccessTokenAsync());
        Assert.Equal([token!.AccessToken, token.MacKey, token.KeyId], form.Fields.Select(f => f.Value));
        Assert.Equal([Success], rig.InfoLines);
        Assert.Empty(rig.ErrorLines);
    }

    /// <summary>
    /// Each row gives a situation, the info lines expected in order, and whether the callback runs.
    /// The success line comes first when sign-in passed and a later step failed. A store error logs
    /// its code and message, and code 80002 adds a second line for the cancellation; an exception
    /// of another type gets the "yar login error" form. The situation text must match a case label
    /// in the test, except for the uninitialised store, which is handled before the switch.
    /// </summary>
    public static TheoryData<string, string[], bool> FailureTable => new()
    {
        { "sign-in cancelled", ["encounter exception:80002 message:" + LocalStore.CancelledMessage, "登录取消"], false },
        { "token request cancelled", [Success, "encounter exception:80002 message:gone", "登录取消"], false },
        { "sign-in fails with another code", ["encounter exception:80017 message:server busy"], false },
        { "token request fails with another code", [Success, "encounter exception:80017 message:server busy"], false },
        { "sign-in fails otherwise", ["yar login error：connection reset"], false },
        { "token request fails otherwise", [Success, "yar login error：connection reset"], false },
        { "store not initialised", ["encounter exception:80100 message:The store SDK is not initialised: call Init first."], false },
        { "no token", [Success], true },
    };

    [Theory]
    [MemberData(nameof(FailureTable))]
    public void Login_FailureTable(string situation, string[] lines, bool callbackCalled)
    {
        using var rig = new LoginRig();
        if (situation != "store not initialised")
        {
            rig.InitStore();
        }

        switch (situation)
        {
            case "sign-in cancelled":
                rig.Store.CancelLogin();
                break;
            case "token request cancelled":
                rig.Store.Fail(StoreCall.GetAccessToken, StoreErrorCodes.LoginCancelled, "gone");
                break;
            case "sign-in fails with another code":
                rig.Store.Fail(StoreCall.Login, 80017, "server busy");
                break;
            case "token request fails with another code":
                rig.Store.Fail(StoreCall.GetAccessToken, 80017, "server busy");
                break;
            case "sign-in fails otherwise":
                // The factory overload makes the store throw an exception that is not a
                // StoreException, which takes the other logging path.
                rig.Store.Fail(StoreCall.Login, () => new IOException("connection reset"));
                break;
            case "token request fails otherwise":
                rig.Store.Fail(StoreCall.GetAccessToken, () => new IOException("connection reset"));
                break;
            case "no token":
                rig.Store.IssuesTokens = false;
                break;
        }

        var calls = new List<WebForm?>();
        rig.RunOnMainThread(() => SDKYar.LoginAsync(calls.Add));

        Assert.Equal(lines, rig.InfoLines);
        // A list holding one null means the callback ran without a form, which is the "no token"
        // row; an empty list means it did not run at all.
        Assert.Equal(callbackCalled ? [null] : [], calls);
        Assert.Empty(rig.ErrorLines);
    }

    [Theory]
    [InlineData(false, new[] { Success, "yar login error：game rejected the form" })]
    [InlineData(true, new[] { Success, "encounter exception:80002 message:game rejected the form", "登录取消" })]
    public void Login_CallbackThatThrows_IsLoggedAndNotCalledAgain(bool storeFailure, string[] lines)
    {
        using var rig = new LoginRig();
        rig.InitStore();
        int calls = 0;

        rig.RunOnMainThread(() => SDKYar.LoginAsync(_ =>
        {
            calls++;
            // The callback's exception is logged by the same rules as a failing store call: a
            // StoreException with the cancelled code gives the code line and the cancellation
            // line, another type gives one error line. The count of 1 shows that handling the
            // error does not call back again.
            throw storeFailure
                ? new StoreException(StoreErrorCodes.LoginCancelled, "game rejected the form")
                : new InvalidOperationException("game rejected the form");
        }));

        Assert.Equal(1, calls);
        Assert.Equal(lines, rig.InfoLines);
        Assert.Empty(rig.ErrorLines);
    }

    [Fact]
    public void Login_WithoutCallback_IsLoggedAndDoesNotSignIn()
    {
        using var rig = new LoginRig();
        rig.InitStore();

        rig.RunOnMainThread(() => SDKYar.LoginAsync(null!));

        string line = Assert.Single(rig.InfoLines);
        Assert.StartsWith("yar login error：", line);
        Assert.Contains("loginCallBack", line);
        // Nobody is signed in afterwards, so the missing callback is rejected before a sign-in
        // takes effect.
        Assert.Null(rig.Store.SignedInUser);
    }

    [Fact]
    public void Login_TwiceGivesEachCallAFreshToken()
    {
        using var rig = new LoginRig();
        rig.InitStore();
        var forms = new List<WebForm?>();

        rig.RunOnMainThread(() => SDKYar.LoginAsync(forms.Add));
        rig.RunOnMainThread(() => SDKYar.LoginAsync(forms.Add));

        Assert.Equal(2, forms.Count);
        // Each login must issue new values, so a token kept from the first call would fail here.
        Assert.NotEqual(forms[0]!.Get("access_token"), forms[1]!.Get("access_token"));
        Assert.NotEqual(forms[0]!.Get("mac_key"), forms[1]!.Get("mac_key"));
    }
}
