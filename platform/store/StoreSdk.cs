namespace Quillon.Store;

/// <summary>
/// The store's account-login SDK. Call <see cref="Init"/> once, then sign in with
/// <see cref="LoginWithStoreAccountAsync"/> and read the account's token with <see cref="GetAccessTokenAsync"/>.
/// Every call but <see cref="Init"/> finishes later, off the caller's thread; failures are
/// <see cref="StoreException"/>s. On this machine the calls reach <see cref="LocalStore.Current"/>, a local
/// development store.
/// </summary>
public static class StoreSdk
{
    /// <summary>The store the calls on this asynchronous flow reach.</summary>
    public static LocalStore Store => LocalStore.Current;

    /// <summary>Sets the SDK up; returns once it is ready.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="config"/> is <see langword="null"/>.</exception>
    /// <exception cref="StoreException">The store refused the configuration.</exception>
    public static void Init(StoreConfig config) => Store.Init(config);

    /// <summary>Signs the player in with the store account.</summary>
    /// <param name="permissions">Extra permissions to ask the player for; empty for none.</param>
    /// <returns>A task that finishes with the signed-in account, or fails with a <see cref="StoreException"/>
    /// (code <see cref="StoreErrorCodes.LoginCancelled"/> when the player cancelled).</returns>
    public static Task<StoreUser> LoginWithStoreAccountAsync(IReadOnlyCollection<string> permissions) =>
        Store.LoginAsync(permissions);

    /// <summary>Gets the signed-in account's current access token.</summary>
    /// <returns>A task that finishes with the token, or with <see langword="null"/> when there is none.</returns>
    public static Task<StoreAccessToken?> GetAccessTokenAsync() => Store.GetAccessTokenAsync();

    /// <summary>Signs the player out; the account's token is dropped.</summary>
    public static Task LogoutAsync() => Store.LogoutAsync();
}
