namespace Quillon.Store;

/// <summary>What <see cref="StoreSdk.Init"/> sets the store up with: the app's client credentials, the server and the region.</summary>
public sealed class StoreConfig
{
    /// <summary>The app's client id, issued by the store.</summary>
    public required string ClientId { get; init; }

    /// <summary>The app's client token, issued by the store with the client id.</summary>
    public required string ClientToken { get; init; }

    /// <summary>The store server's absolute HTTP or HTTPS address.</summary>
    public required string ServerUrl { get; init; }

    /// <summary>The store region to sign in to.</summary>
    public StoreRegion Region { get; init; } = StoreRegion.Global;

    /// <summary>Client id, server and region; the client token is left out.</summary>
    public override string ToString() => $"StoreConfig(ClientId={ClientId}, ServerUrl={ServerUrl}, Region={Region})";
}
