using System.Globalization;
using Quillon.Engine;
using Quillon.Store;

namespace Quillon.Login;

/// <summary>
/// The game module's door to the store's login SDK: set it up, sign the player in (the game receives the
/// access token, MAC key and key id in a <see cref="WebForm"/>) and out. Call from the engine's main thread:
/// each operation returns at its first wait and goes on there later. Outcomes go to the callbacks and to the
/// engine log at info level; the token and the MAC key go only to the login callback.
/// </summary>
public class SDKYar
{
    /// <summary>How long <see cref="Init"/> waits on a worker before it calls back.</summary>
    internal static readonly TimeSpan InitWait = TimeSpan.FromMilliseconds(500);

    /// <summary>Store sign-ins ask for no permissions beyond the account itself.</summary>
    private static readonly string[] s_noPermissions = [];

#pragma warning disable CS0169, IDE0044, IDE0051, IDE1006 // the documented sign-in event field; nothing sets or reads it yet
    private Action<bool, WebForm>? loginFinish;
#pragma warning restore CS0169, IDE0044, IDE0051, IDE1006

    /// <summary>Makes an instance; every operation is static, so there is nothing to hold.</summary>
    public SDKYar()
    {
    }

    /// <summary>
    /// Sets the store SDK up for the mainland-China store, then, about 500 ms later and on the caller's thread,
    /// calls <paramref name="initFinish"/>. A failure of the set-up ends the operation without the callback and
    /// goes to the engine's handling of unhandled errors.
    /// </summary>
    /// <param name="clientID">The app's client id at the store.</param>
    /// <param name="clientToken">The app's client token at the store.</param>
    /// <param name="serverUrl">The store server's address.</param>
    /// <param name="initFinish">Called once the SDK is ready; may be <see langword="null"/>.</param>
    public static async void Init(string clientID, string clientToken, string serverUrl, Action? initFinish = null) =>
        await InitAsync(clientID, clientToken, serverUrl, initFinish);

    /// <summary>
    /// Signs the player in with the store account and calls <paramref name="loginCallBack"/> once, on the
    /// caller's thread, with a form of "access_token", "mac_key" and "kid" (in this order), or with
    /// <see langword="null"/> when the store has no token. After a failure it is not called; the failure is
    /// logged at info level.
    /// </summary>
    /// <param name="loginCallBack">Receives the login result form.</param>
    public static async void Login(Action<WebForm?> loginCallBack) => await LoginAsync(loginCallBack);

    /// <summary>Signs the player out. A store failure is logged at info level; nothing else is reported.</summary>
    public static async void Logout() => await LogoutAsync();

    internal static async Task InitAsync(string clientID, string clientToken, string serverUrl, Action? initFinish)
    {
        StoreSdk.Init(new StoreConfig
        {
            ClientId = clientID,
            ClientToken = clientToken,
            ServerUrl = serverUrl,
            Region = StoreRegion.MainlandChina,
        });

        await Task.Delay(InitWait);
        initFinish?.Invoke();
    }

    internal static async Task LoginAsync(Action<WebForm?> loginCallBack)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(loginCallBack);
            StoreUser user = await StoreSdk.LoginWithStoreAccountAsync(s_noPermissions);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "login sucess:{0}", user.Id));

            StoreAccessToken? token = await StoreSdk.GetAccessTokenAsync();
            if (token is null)
            {
                loginCallBack(null);
                return;
            }

            var form = new WebForm();
            form.AddField("access_token", token.AccessToken);
            form.AddField("mac_key", token.MacKey);
            form.AddField("kid", token.KeyId);
            loginCallBack(form);
        }
        catch (StoreException e)
        {
            LogStoreFailure(e);
            if (e.Code == StoreErrorCodes.LoginCancelled)
            {
                Log.Info("登录取消");
            }
        }
        catch (Exception e)
        {
            Log.Info("yar login error：" + e.Message);
        }
    }

    internal static async Task LogoutAsync()
    {
        try
        {
            await StoreSdk.LogoutAsync();
        }
        catch (StoreException e)
        {
            LogStoreFailure(e);
        }
        catch (Exception)
        {
            // Sign-out reports nothing but store failures.
        }
    }

    private static void LogStoreFailure(StoreException e) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "encounter exception:{0} message:{1}", e.Code, e.Message));
}
