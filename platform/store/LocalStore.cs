using System.Buffers.Text;
using System.Security.Cryptography;

namespace Quillon.Store;

/// <summary>
/// A local development store: what <see cref="StoreSdk"/> talks to on this machine. It signs in one local
/// account and issues, for each sign-in, a fresh access token, MAC key and key id from a cryptographic random
/// source. Nothing is written anywhere. Calls finish after <see cref="ResponseDelay"/> on a worker thread.
/// </summary>
/// <remarks>
/// By default every flow uses <see cref="Shared"/>, which needs no setting up. Tests make their own store and
/// <see cref="Use"/> it, then choose its failures with <see cref="Fail(StoreCall, int, string)"/>,
/// <see cref="CancelLogin"/> and <see cref="IssuesTokens"/>. All members are safe from any thread.
/// </remarks>
public sealed class LocalStore
{
    /// <summary>The identifier of the local account, unless another is given.</summary>
    public const string DefaultAccountId = "local-player";

    /// <summary>The message of the failure <see cref="CancelLogin"/> sets.</summary>
    public const string CancelledMessage = "The player cancelled the sign-in.";

    /// <summary>How long a call takes, unless set otherwise.</summary>
    public static readonly TimeSpan DefaultResponseDelay = TimeSpan.FromMilliseconds(20);

    private const int TokenBytes = 32;
    private const int KeyIdBytes = 8;

    private static readonly AsyncLocal<LocalStore?> s_current = new();

    private readonly object _lock = new();
    private readonly Dictionary<StoreCall, Func<Exception>> _failures = new();
    private StoreConfig? _config;
    private StoreUser? _user;
    private StoreAccessToken? _token;
    private bool _issuesTokens = true;
    private TimeSpan _responseDelay = DefaultResponseDelay;

    /// <summary>Makes a store with one local account.</summary>
    /// <param name="accountId">The local account's identifier.</param>
    public LocalStore(string accountId = DefaultAccountId)
    {
        ArgumentException.ThrowIfNullOrEmpty(accountId);
        AccountId = accountId;
    }

    /// <summary>The process-wide store, used wherever no other store is in <see cref="Use"/>.</summary>
    public static LocalStore Shared { get; } = new();

    /// <summary>The store that <see cref="StoreSdk"/> calls reach on the calling asynchronous flow.</summary>
    public static LocalStore Current => s_current.Value ?? Shared;

    /// <summary>The local account's identifier.</summary>
    public string AccountId { get; }

    /// <summary>Whether an <see cref="StoreSdk.Init"/> succeeded (and no later one failed).</summary>
    public bool IsInitialized
    {
        get
        {
            lock (_lock)
            {
                return _config is not null;
            }
        }
    }

    /// <summary>The configuration of the last successful <see cref="StoreSdk.Init"/>, or <see langword="null"/>.</summary>
    public StoreConfig? Config
    {
        get
        {
            lock (_lock)
            {
                return _config;
            }
        }
    }

    /// <summary>The signed-in account, or <see langword="null"/>.</summary>
    public StoreUser? SignedInUser
    {
        get
        {
            lock (_lock)
            {
                return _user;
            }
        }
    }

    /// <summary>Whether a signed-in account has an access token; when off, the token request finishes with none. On by default.</summary>
    public bool IssuesTokens
    {
        get
        {
            lock (_lock)
            {
                return _issuesTokens;
            }
        }
        set
        {
            lock (_lock)
            {
                _issuesTokens = value;
            }
        }
    }

    /// <summary>How long each asynchronous call takes before it finishes.</summary>
    public TimeSpan ResponseDelay
    {
        get
        {
            lock (_lock)
            {
                return _responseDelay;
            }
        }
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero);
            lock (_lock)
            {
                _responseDelay = value;
            }
        }
    }

    /// <summary>
    /// Makes this store <see cref="Current"/> on the calling asynchronous flow (and the flows started from it)
    /// until the result is disposed.
    /// </summary>
    public IDisposable Use()
    {
        var scope = new Scope(s_current.Value);
        s_current.Value = this;
        return scope;
    }

    /// <summary>Makes every later <paramref name="call"/> fail with a <see cref="StoreException"/> of <paramref name="code"/>.</summary>
    public void Fail(StoreCall call, int code, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Fail(call, () => new StoreException(code, message));
    }

    /// <summary>Makes every later <paramref name="call"/> fail with the exception <paramref name="failure"/> makes.</summary>
    public void Fail(StoreCall call, Func<Exception> failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        if (!Enum.IsDefined(call))
        {
            throw new ArgumentOutOfRangeException(nameof(call));
        }

        lock (_lock)
        {
            _failures[call] = failure;
        }
    }

    /// <summary>Makes every later sign-in end as cancelled by the player (code <see cref="StoreErrorCodes.LoginCancelled"/>).</summary>
    public void CancelLogin() => Fail(StoreCall.Login, StoreErrorCodes.LoginCancelled, CancelledMessage);

    /// <summary>Lets <paramref name="call"/> succeed again.</summary>
    public void Clear(StoreCall call)
    {
        lock (_lock)
        {
            _failures.Remove(call);
        }
    }

    /// <summary>Back to a new store's state: no failures, tokens issued, default delay, not initialised, nobody signed in.</summary>
    public void Reset()
    {
        lock (_lock)
        {
            _failures.Clear();
            _issuesTokens = true;
            _responseDelay = DefaultResponseDelay;
            _config = null;
            _user = null;
            _token = null;
        }
    }

    internal void Init(StoreConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        lock (_lock)
        {
            // A failed set-up leaves the SDK unusable, as on a real device.
            _config = null;
            ThrowIfFailing(StoreCall.Init);
            Validate(config);
            _config = config;
        }
    }

    internal Task<StoreUser> LoginAsync(IReadOnlyCollection<string> permissions)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        return Later(() =>
        {
            lock (_lock)
            {
                ThrowIfNotInitialized();
                ThrowIfFailing(StoreCall.Login);
                _user = new StoreUser(AccountId, "Local player", RandomText(TokenBytes));
                _token = new StoreAccessToken(RandomText(TokenBytes), RandomText(TokenBytes), Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(KeyIdBytes)));
                return _user;
            }
        });
    }

    internal Task<StoreAccessToken?> GetAccessTokenAsync() => Later(() =>
    {
        lock (_lock)
        {
            ThrowIfNotInitialized();
            ThrowIfFailing(StoreCall.GetAccessToken);
            return _issuesTokens ? _token : null;
        }
    });

    internal Task LogoutAsync() => Later(() =>
    {
        lock (_lock)
        {
            ThrowIfNotInitialized();
            ThrowIfFailing(StoreCall.Logout);
            _user = null;
            _token = null;
            return true;
        }
    });

    /// <summary>Runs <paramref name="work"/> on a worker after the response delay, so the caller never sees it finish inline.</summary>
    private Task<T> Later<T>(Func<T> work)
    {
        TimeSpan delay = ResponseDelay;
        return Task.Run(async () =>
        {
            await Task.Delay(delay).ConfigureAwait(false);
            return work();
        });
    }

    private static string RandomText(int bytes) => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(bytes));

    private void ThrowIfNotInitialized()
    {
        if (_config is null)
        {
            throw new StoreException(StoreErrorCodes.NotInitialized, "The store SDK is not initialised: call Init first.");
        }
    }

    private void ThrowIfFailing(StoreCall call)
    {
        if (_failures.TryGetValue(call, out var failure))
        {
            throw failure();
        }
    }

    private static void Validate(StoreConfig config)
    {
        if (string.IsNullOrWhiteSpace(config.ClientId))
        {
            throw new StoreException(StoreErrorCodes.InvalidConfig, "The client id is empty.");
        }

        if (string.IsNullOrEmpty(config.ClientToken))
        {
            throw new StoreException(StoreErrorCodes.InvalidConfig, "The client token is empty.");
        }

        if (!Uri.TryCreate(config.ServerUrl, UriKind.Absolute, out var server) || (server.Scheme != Uri.UriSchemeHttps && server.Scheme != Uri.UriSchemeHttp))
        {
            throw new StoreException(StoreErrorCodes.InvalidConfig, "The server URL is not an absolute HTTP or HTTPS address.");
        }
    }

    private sealed class Scope(LocalStore? previous) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (!_disposed)
            {
                _disposed = true;
                s_current.Value = previous;
            }
        }
    }
}
