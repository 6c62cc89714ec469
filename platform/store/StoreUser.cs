namespace Quillon.Store;

/// <summary>The store account that signed in.</summary>
public sealed class StoreUser
{
    /// <summary>Makes a user record.</summary>
    /// <param name="id">The account's identifier.</param>
    /// <param name="name">The account's display name.</param>
    /// <param name="sessionToken">The session token of this sign-in (a credential).</param>
    public StoreUser(string id, string name, string sessionToken)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        Id = id;
        Name = name ?? string.Empty;
        SessionToken = sessionToken ?? string.Empty;
    }

    /// <summary>The account's identifier: stable across sign-ins, safe to show.</summary>
    public string Id { get; }

    /// <summary>The account's display name.</summary>
    public string Name { get; }

    /// <summary>The session token of this sign-in: a credential, never to be logged or shown.</summary>
    public string SessionToken { get; }

    /// <summary>The identifier and name; the session token is left out.</summary>
    public override string ToString() => $"StoreUser(Id={Id}, Name={Name})";
}
