/*
 * Drives StoreSdk's static calls against a LocalStore and checks sign-in, tokens, failures and
 * state. NewStore supplies a store and the scope that makes StoreSdk use it, and disposing the
 * scope brings back whichever store was in force before. Inside the scope a test acts through
 * StoreSdk, then sets up or inspects the store object directly. Init has to succeed before
 * sign-in, token and sign-out calls are accepted, so tests of those calls run it first.
 */
using System.Buffers.Text;

namespace Quillon.Store.Tests;

public sealed class LocalStoreTests
{
    /// <summary>
    /// Upper bound on a wait, not a delay: a call that never finishes fails its test instead of
    /// hanging the run. It must stay well above the longest response delay used here.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The defaults form a configuration that Init accepts, so a test can spoil one argument and
    /// know that this one caused the refusal.
    /// </summary>
    private static StoreConfig Demo(string clientId = "demo-client", string clientToken = "demo-token", string serverUrl = "https://127.0.0.1:9443/") =>
        new() { ClientId = clientId, ClientToken = clientToken, ServerUrl = serverUrl, Region = StoreRegion.MainlandChina };

    /// <summary>
    /// The zero delay keeps tests quick. The caller owns the scope and must dispose it, or StoreSdk
    /// keeps using this store.
    /// </summary>
    private static (LocalStore Store, IDisposable Scope) NewStore()
    {
        var store = new LocalStore { ResponseDelay = TimeSpan.Zero };
        return (store, store.Use());
    }

    [Fact]
    public async Task DefaultStore_SignsInTheLocalAccountWithAFreshTokenEachTime()
    {
        var (store, scope) = NewStore();
        using (scope)
        {
            StoreSdk.Init(Demo());

            StoreUser first = await StoreSdk.LoginWithStoreAccountAsync([]).WaitAsync(s_wait);
            StoreAccessToken a = (await StoreSdk.GetAccessTokenAsync().WaitAsync(s_wait))!;
            StoreUser second = await StoreSdk.LoginWithStoreAccountAsync([]).WaitAsync(s_wait);
            StoreAccessToken b = (await StoreSdk.GetAccessTokenAsync().WaitAsync(s_wait))!;

            Assert.Equal(LocalStore.DefaultAccountId, first.Id);
            Assert.Equal(first.Id, second.Id);
            Assert.NotEqual(first.SessionToken, second.SessionToken);
            // Decoding checks the alphabet as well as the size, since text that is not Base64Url
            // throws. 32 bytes take 43 characters without padding.
            Assert.Equal(32, Base64Url.DecodeFromChars(a.AccessToken).Length);
            Assert.Equal(32, Base64Url.DecodeFromChars(a.MacKey).Length);
            Assert.Matches("^[0-9a-f]{16}$", a.KeyId);
            // Two sign-ins give two access tokens, two MAC keys and two session tokens; a single
            // repeated value would bring the count down to 5.
            Assert.Equal(6, new[] { a.AccessToken, a.MacKey, b.AccessToken, b.MacKey, first.SessionToken, second.SessionToken }.Distinct().Count());
            Assert.NotEqual(a.KeyId, b.KeyId);
            // Compares references: the store holds the very object that the latest sign-in
            // returned.
            Assert.Same(second, store.SignedInUser);
        }
    }

    [Fact]
    public void SdkReachesTheSharedStore_OutsideEveryScope()
    {
        var (store, scope) = NewStore();
        Assert.Same(store, StoreSdk.Store);
        // Scopes nest: the inner store hides the outer one until its scope is disposed, and the
        // outer one is then in force again.
        using (new LocalStore().Use())
        {
            Assert.NotSame(store, StoreSdk.Store);
        }

        Assert.Same(store, StoreSdk.Store);
        // Disposed by hand rather than with using, because the last check has to run when no scope
        // is left.
        scope.Dispose();
        Assert.Same(LocalStore.Shared, StoreSdk.Store);
    }

    [Fact]
    public async Task Scope_FlowsIntoWorkStartedFromIt()
    {
        var (store, scope) = NewStore();
        using (scope)
        {
            // Task.Run carries the caller's execution context to a pool thread. A store remembered
            // per thread would be missed whenever the pool picks a different thread.
            Assert.Same(store, await Task.Run(() => StoreSdk.Store).WaitAsync(s_wait));
        }
    }

    /// <summary>
    /// Init is left out because it is synchronous and throws directly; it has tests of its own.
    /// </summary>
    public static TheoryData<StoreCall> AsyncCalls => new() { StoreCall.Login, StoreCall.GetAccessToken, StoreCall.Logout };

    /// <summary>
    /// Drops the results so that one theory can await calls with different return types.
    /// StoreCall.Init has no arm and ends in the exception.
    /// </summary>
    private static Task Call(StoreCall call) => call switch
    {
        StoreCall.Login => StoreSdk.LoginWithStoreAccountAsync([]),
        StoreCall.GetAccessToken => StoreSdk.GetAccessTokenAsync(),
        StoreCall.Logout => StoreSdk.LogoutAsync(),
        _ => throw new ArgumentOutOfRangeException(nameof(call)),
    };

    [Theory]
    [MemberData(nameof(AsyncCalls))]
    public async Task Calls_BeforeInit_AreRefused(StoreCall call)
    {
        var (_, scope) = NewStore();
        using (scope)
        {
            // The call starts inside the lambda, so a refusal is caught whether it is thrown at
            // once or carried by the returned task.
            var e = await Assert.ThrowsAsync<StoreException>(() => Call(call).WaitAsync(s_wait));
            Assert.Equal(StoreErrorCodes.NotInitialized, e.Code);
        }
    }

    [Theory]
    [MemberData(nameof(AsyncCalls))]
    public void Calls_FinishLater_OffTheCallersThread(StoreCall call)
    {
        var (store, scope) = NewStore();
        using (scope)
        {
            StoreSdk.Init(Demo());
            // With no delay the task might already be complete when doneAtReturn is read. One
            // second leaves ample room for that read.
            store.ResponseDelay = TimeSpan.FromSeconds(1);
            // The starting values are failing ones: managed thread ids are above 0, so a finisher
            // still at 0 means the continuation never ran, and doneAtReturn stays true unless the
            // thread reads the task.
            int caller = 0, finisher = 0;
            bool doneAtReturn = true;

            // A thread of its own, kept alive until the call is done, so its id cannot be the finisher's.
            var thread = new Thread(() =>
            {
                caller = Environment.CurrentManagedThreadId;
                Task task = Call(call);
                doneAtReturn = task.IsCompleted;
                // ExecuteSynchronously asks for the continuation to run on the thread that
                // completes the task, which makes the recorded id the finisher's. Queued
                // separately, it would only name some pool thread.
                var finished = task.ContinueWith(_ => finisher = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);
                finished.Wait(s_wait);
            });
            thread.Start();
            Assert.True(thread.Join(s_wait));

            Assert.False(doneAtReturn);
            Assert.NotEqual(0, finisher);
            Assert.NotEqual(caller, finisher);
        }
    }

    [Theory]
    [InlineData("", "demo-token", "https://127.0.0.1:9443/", "The client id is empty.")]
    [InlineData("demo-client", "", "https://127.0.0.1:9443/", "The client token is empty.")]
    [InlineData("demo-client", "demo-token", "127.0.0.1:9443", "The server URL is not an absolute HTTP or HTTPS address.")]
    [InlineData("demo-client", "demo-token", "ftp://127.0.0.1/", "The server URL is not an absolute HTTP or HTTPS address.")]
    public void Init_RefusesAnUnusableConfiguration(string clientId, string clientToken, string serverUrl, string message)
    {
        var (store, scope) = NewStore();
        using (scope)
        {
            var e = Assert.Throws<StoreException>(() => StoreSdk.Init(Demo(clientId, clientToken, serverUrl)));
            Assert.Equal((StoreErrorCodes.InvalidConfig, message), (e.Code, e.Message));
            Assert.False(store.IsInitialized);
        }
    }

    [Fact]
    public void Init_WithNoConfiguration_Throws()
    {
        var (_, scope) = NewStore();
        using (scope)
        {
            // Assert.Throws wants the exact type, so a null configuration must not be reported as
            // a StoreException like the unusable ones.
            Assert.Throws<ArgumentNullException>(() => StoreSdk.Init(null!));
        }
    }

    [Fact]
    public void Init_SetToFail_LeavesTheStoreUninitialised()
    {
        var (store, scope) = NewStore();
        using (scope)
        {
            // Succeeds first, so the later check shows that a failed Init also withdraws an
            // earlier initialisation.
            StoreSdk.Init(Demo());
            store.Fail(StoreCall.Init, 80500, "init broke");

            var e = Assert.Throws<StoreException>(() => StoreSdk.Init(Demo()));

            Assert.Equal((80500, "init broke"), (e.Code, e.Message));
            Assert.False(store.IsInitialized);
            // A failure set with Fail stays in force until cleared; without this line the next
            // Init would throw 80500 again.
            store.Clear(StoreCall.Init);
            StoreSdk.Init(Demo());
            Assert.True(store.IsInitialized);
        }
    }

    [Theory]
    [MemberData(nameof(AsyncCalls))]
    public async Task Fail_MakesTheCallFailUntilCleared(StoreCall call)
    {
        var (store, scope) = NewStore();
        using (scope)
        {
            StoreSdk.Init(Demo());
            store.Fail(call, 80017, "server busy");
            var storeFailure = await Assert.ThrowsAsync<StoreException>(() => Call(call).WaitAsync(s_wait));
            // Replaces the failure set before it. The delegate supplies the exception, which must
            // reach the caller as an IOException, not wrapped in a StoreException.
            store.Fail(call, () => new IOException("connection reset"));
            var otherFailure = await Assert.ThrowsAsync<IOException>(() => Call(call).WaitAsync(s_wait));
            store.Clear(call);
            // The await is itself the check: a failure still in force would throw here.
            await Call(call).WaitAsync(s_wait);

            Assert.Equal((80017, "server busy"), (storeFailure.Code, storeFailure.Message));
            Assert.Equal("connection reset", otherFailure.Message);
        }
    }

    [Fact]
    public async Task CancelLogin_FailsTheSignInWithTheCancelCode()
    {
        var (store, scope) = NewStore();
        using (scope)
        {
            StoreSdk.Init(Demo());
            // Arranged before signing in, since it decides the outcome of the sign-in that
            // follows.
            store.CancelLogin();

            var e = await Assert.ThrowsAsync<StoreException>(() => StoreSdk.LoginWithStoreAccountAsync([]).WaitAsync(s_wait));

            Assert.Equal((80002, LocalStore.CancelledMessage), (e.Code, e.Message));
            Assert.Null(store.SignedInUser);
        }
    }

    [Fact]
    public async Task Token_IsNone_WhenTurnedOff_BeforeSignIn_AndAfterSignOut()
    {
        var (store, scope) = NewStore();
        using (scope)
        {
            StoreSdk.Init(Demo());
            // Having no user is not an error once the store is initialised: the result is null
            // rather than an exception.
            Assert.Null(await StoreSdk.GetAccessTokenAsync().WaitAsync(s_wait));

            await StoreSdk.LoginWithStoreAccountAsync([]).WaitAsync(s_wait);
            store.IssuesTokens = false;
            Assert.Null(await StoreSdk.GetAccessTokenAsync().WaitAsync(s_wait));
            // No new sign-in happens between the two checks, so the token returning shows that
            // IssuesTokens withholds tokens without signing the user out.
            store.IssuesTokens = true;
            Assert.NotNull(await StoreSdk.GetAccessTokenAsync().WaitAsync(s_wait));

            await StoreSdk.LogoutAsync().WaitAsync(s_wait);
            Assert.Null(await StoreSdk.GetAccessTokenAsync().WaitAsync(s_wait));
            Assert.Null(store.SignedInUser);
        }
    }

    [Fact]
    public async Task Reset_ForgetsFailuresAndState()
    {
        var (store, scope) = NewStore();
        using (scope)
        {
            StoreSdk.Init(Demo());
            // Together with Init and the zero delay from NewStore, this gives Reset four things to
            // undo.
            store.CancelLogin();
            store.IssuesTokens = false;

            store.Reset();

            Assert.False(store.IsInitialized);
            Assert.True(store.IssuesTokens);
            Assert.Equal(LocalStore.DefaultResponseDelay, store.ResponseDelay);
            // Needed again because Reset also dropped the initialisation. The sign-in below then
            // succeeds only if the cancellation was forgotten, and it runs with the default delay.
            StoreSdk.Init(Demo());
            await StoreSdk.LoginWithStoreAccountAsync([]).WaitAsync(s_wait);
        }
    }

    [Fact]
    public void TextForms_LeaveTheCredentialsOut()
    {
        // Each secret here starts with "the-" and no other value does, so a single search at the
        // end covers all three types.
        var token = new StoreAccessToken("the-access-token", "the-mac-key", "kid-1");
        var user = new StoreUser("player-7", "Seven", "the-session-token");
        var config = Demo(clientToken: "the-client-token");

        string text = string.Join(" ", token, user, config);

        // These three checks keep the test from passing on text that shows nothing at all, such as
        // a bare type name.
        Assert.Contains("kid-1", text);
        Assert.Contains("player-7", text);
        Assert.Contains("demo-client", text);
        Assert.DoesNotContain("the-", text);
    }
}
