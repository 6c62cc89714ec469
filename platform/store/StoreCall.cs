namespace Quillon.Store;

/// <summary>The calls of the store SDK, as named by <see cref="LocalStore.Fail(StoreCall, int, string)"/>.</summary>
public enum StoreCall
{
    /// <summary><see cref="StoreSdk.Init"/>.</summary>
    Init,

    /// <summary><see cref="StoreSdk.LoginWithStoreAccountAsync"/>.</summary>
    Login,

    /// <summary><see cref="StoreSdk.GetAccessTokenAsync"/>.</summary>
    GetAccessToken,

    /// <summary><see cref="StoreSdk.LogoutAsync"/>.</summary>
    Logout,
}
