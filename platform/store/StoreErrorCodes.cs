namespace Quillon.Store;

/// <summary>Failure codes of <see cref="StoreException"/> that the store itself uses.</summary>
public static class StoreErrorCodes
{
    /// <summary>The player cancelled the sign-in.</summary>
    public const int LoginCancelled = 80002;

    /// <summary>A call was made before <see cref="StoreSdk.Init"/> succeeded.</summary>
    public const int NotInitialized = 80100;

    /// <summary><see cref="StoreSdk.Init"/> was given an unusable configuration.</summary>
    public const int InvalidConfig = 80101;
}
