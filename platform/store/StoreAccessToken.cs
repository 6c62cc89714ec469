namespace Quillon.Store;

/// <summary>
/// The access token of the signed-in account, with the MAC key that signs requests made with it and the key's
/// id. The token and the key are credentials: never log, show or store them.
/// </summary>
public sealed class StoreAccessToken
{
    /// <summary>Makes a token record.</summary>
    public StoreAccessToken(string accessToken, string macKey, string keyId)
    {
        ArgumentException.ThrowIfNullOrEmpty(accessToken);
        ArgumentException.ThrowIfNullOrEmpty(macKey);
        ArgumentException.ThrowIfNullOrEmpty(keyId);
        AccessToken = accessToken;
        MacKey = macKey;
        KeyId = keyId;
    }

    /// <summary>The access token (a credential).</summary>
    public string AccessToken { get; }

    /// <summary>The MAC key that goes with the token (a credential).</summary>
    public string MacKey { get; }

    /// <summary>The id of the MAC key.</summary>
    public string KeyId { get; }

    /// <summary>Only the key id; the token and the key are left out.</summary>
    public override string ToString() => $"StoreAccessToken(KeyId={KeyId})";
}
