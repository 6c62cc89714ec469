using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace Quillon.Engine;

/// <summary>
/// A GET request whose body is held in memory. Works for "http://" and "https://" URLs (over one shared,
/// keep-alive client), for "file://" URLs and for plain local paths. Start it with <see cref="Send"/> and
/// <c>await</c> the result (or poll <see cref="IsDone"/>); then <see cref="Error"/> is empty on success and
/// describes every transport failure and every HTTP error status otherwise.
/// </summary>
/// <remarks>
/// <para>
/// A request fails for lack of progress, never for its length: when nothing comes for <see cref="IdleTimeout"/>
/// (the answer's headers, which count once they are whole, or the next piece of its body), it fails with
/// "no data for 100 s" (its own limit in place of 100). A steady download of any length completes.
/// </para>
/// <para>
/// HTTPS validates the server's certificate against the system's trust store and, when set,
/// <see cref="TrustedCertificate"/>. No setting accepts every certificate.
/// </para>
/// </remarks>
public sealed class WebRequest : IDisposable
{
    private static TimeSpan s_defaultIdleTimeout = TimeSpan.FromSeconds(100);

    private readonly CancellationTokenSource _cancel = new();
    private TimeSpan _idleTimeout = s_defaultIdleTimeout;
    private volatile bool _aborted;
    private Operation? _operation;
    private byte[] _bytes = [];
    private string? _text;
    private string? _charset;

    /// <summary>Makes a GET request for <paramref name="url"/> (a URL, a "file://" URL or a local path).</summary>
    public WebRequest(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        Url = url;
    }

    /// <summary>
    /// An extra certificate that HTTPS trusts beside the system's trust store: a private update server's own
    /// certificate or the certificate of the authority that signed it. <see langword="null"/> (the default) trusts
    /// the system's store only.
    /// </summary>
    public static X509Certificate2? TrustedCertificate
    {
        get => WebClient.TrustedCertificate;
        set => WebClient.TrustedCertificate = value;
    }

    /// <summary>
    /// The longest time a request waits for its next byte before it fails, for requests made from now on; 100
    /// seconds unless changed. <see cref="System.Threading.Timeout.InfiniteTimeSpan"/> waits for ever.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The time is zero or negative, and not infinite.</exception>
    public static TimeSpan DefaultIdleTimeout
    {
        get => s_defaultIdleTimeout;
        set => s_defaultIdleTimeout = CheckedIdleTimeout(value);
    }

    /// <summary>
    /// Added to the error of a request whose TLS handshake failed, to say how the server's certificate is made
    /// trusted (the host names its own setting). Empty unless set.
    /// </summary>
    public static string UntrustedCertificateHint { get; set; } = string.Empty;

    /// <summary>The requested URL or path, as given.</summary>
    public string Url { get; }

    /// <summary>
    /// The longest time this request waits for its next byte before it fails; <see cref="DefaultIdleTimeout"/>
    /// unless changed before <see cref="Send"/>.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The time is zero or negative, and not infinite.</exception>
    public TimeSpan IdleTimeout
    {
        get => _idleTimeout;
        set => _idleTimeout = CheckedIdleTimeout(value);
    }

    /// <summary>
    /// The most bytes of body this request takes, counted after content decoding (a compressed answer counts by
    /// what it inflates to); a longer body fails the request as soon as it passes the limit, and
    /// <see cref="IsBodyTooLong"/> tells so. Set it before <see cref="Send"/>; the largest array the runtime can
    /// make unless changed.
    /// </summary>
    public long MaxBodyLength { get; set; } = Array.MaxLength;

    /// <summary>Whether the request failed because its body was longer than <see cref="MaxBodyLength"/>.</summary>
    public bool IsBodyTooLong { get; private set; }

    /// <summary>Whether the request has finished, successfully or not.</summary>
    public bool IsDone => _operation?.IsDone ?? false;

    /// <summary>Empty after a successful request; otherwise the reason it failed (also while not finished).</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>The HTTP status code (200 for a local file that was read; 0 when no response came).</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The received body (also the body of an HTTP error response); empty before it arrived.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>
    /// The body decoded as text, without a byte-order mark: in the answer's character set when this platform has
    /// it, in UTF-8 otherwise (none named, an unknown one, or an unsupported one such as UTF-7). Bytes that do not
    /// decode read as U+FFFD; <see cref="TryGetText"/> tells them.
    /// </summary>
    public string Text => IsDone ? _text ??= BodyText.Decode(_bytes, _charset) : BodyText.Decode(_bytes, _charset);

    /// <summary>Makes a GET request for <paramref name="url"/>.</summary>
    public static WebRequest Get(string url) => new(url);

    /// <summary>Decodes the body as <see cref="Text"/> does, but refuses bytes that do not decode.</summary>
    /// <param name="text">The text; empty when the result is false.</param>
    /// <param name="error">Empty; or which bytes do not decode, and in which character set.</param>
    /// <returns>True when every byte of the body decodes.</returns>
    public bool TryGetText(out string text, out string error) => BodyText.TryDecode(_bytes, _charset, out text, out error);

    /// <summary>
    /// Loads the extra trusted certificate from a PEM or DER file and sets <see cref="TrustedCertificate"/>.
    /// </summary>
    /// <exception cref="System.Security.Cryptography.CryptographicException">The file holds no certificate.</exception>
    public static X509Certificate2 TrustCertificateFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var certificate = X509CertificateLoader.LoadCertificateFromFile(path);
        TrustedCertificate = certificate;
        return certificate;
    }

    /// <summary>Starts the request; call once.</summary>
    /// <returns>An operation to <c>await</c>; it finishes when <see cref="IsDone"/> turns true.</returns>
    /// <exception cref="InvalidOperationException">The request was already sent.</exception>
    public EngineOperation Send()
    {
        if (_operation is not null)
        {
            throw new InvalidOperationException("The request was already sent.");
        }

        Error = "Request not finished";
        _operation = new Operation();
        _ = RunAsync(_operation);
        return _operation;
    }

    /// <summary>Cancels the request if it is still running; it then fails with "Request aborted".</summary>
    public void Abort()
    {
        _aborted = true;
        _cancel.Cancel();
    }

    /// <summary>Aborts a running request and releases its resources.</summary>
    public void Dispose() => Abort();

    private async Task RunAsync(Operation operation)
    {
        string error;
        try
        {
            Arrived();
            error = await FetchAsync(_cancel.Token).ConfigureAwait(false);
        }
        catch (Exception) when (_cancel.IsCancellationRequested)
        {
            // Whatever a cancelled read throws, the cancel is the reason.
            error = _aborted ? "Request aborted" : string.Create(CultureInfo.InvariantCulture, $"no data for {_idleTimeout.TotalSeconds:0.###} s");
        }
        catch (Exception e)
        {
            error = WebErrors.Describe(e);
        }

        // Stop the idle timer now, so that a request nobody disposes holds no timer.
        _cancel.CancelAfter(System.Threading.Timeout.InfiniteTimeSpan);

        // The text may carry the server's words (a reason phrase, a header it could not read): it reaches logs.
        Error = LogText.Escape(error);
        operation.Finish();
    }

    private async Task<string> FetchAsync(CancellationToken cancel)
    {
        if (LocalPath.TryGet(Url, out string? path, out string? pathError))
        {
            if (pathError is not null)
            {
                return pathError;
            }

            return await ReadFileAsync(path!, cancel).ConfigureAwait(false);
        }

        // Only the headers are waited for: the body is read here, counted against the limit as it arrives.
        using var response = await WebClient.Shared.GetAsync(Url, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        Arrived();
        ResponseCode = (int)response.StatusCode;
        _charset = response.Content.Headers.ContentType?.CharSet;
        long limit = Math.Clamp(MaxBodyLength, 0, Array.MaxLength);

        // The decoding handler drops the length of an encoded body, so a length here is the decoded one.
        long announced = response.Content.Headers.ContentLength ?? 0;
        byte[]? body = null;
        if (announced <= limit)
        {
            await using Stream stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            body = await BoundedBody.ReadAsync(new ProgressStream(stream, Arrived), announced, limit, cancel).ConfigureAwait(false);
        }

        if (!response.IsSuccessStatusCode)
        {
            _bytes = body ?? [];
            return $"HTTP/{response.Version.Major}.{response.Version.Minor} {ResponseCode} {response.ReasonPhrase ?? WebErrors.ReasonPhrase(response.StatusCode)}".TrimEnd();
        }

        return body is null ? TooLong(limit) : Received(body);
    }

    private string TooLong(long limit)
    {
        IsBodyTooLong = true;
        return $"The body is longer than the limit of {limit} bytes";
    }

    private string Received(byte[] body)
    {
        _bytes = body;
        return string.Empty;
    }

    private async Task<string> ReadFileAsync(string path, CancellationToken cancel)
    {
        try
        {
            long limit = Math.Clamp(MaxBodyLength, 0, Array.MaxLength);
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1, useAsync: true);

            // Files of the proc file system tell no length: they are counted as they are read, like any other.
            long length = file.CanSeek ? file.Length : 0;
            byte[]? body = length <= limit ? await BoundedBody.ReadAsync(new ProgressStream(file, Arrived), length, limit, cancel).ConfigureAwait(false) : null;
            ResponseCode = (int)HttpStatusCode.OK;
            return body is null ? TooLong(limit) : Received(body);
        }
        catch (FileNotFoundException)
        {
            return "File not found: " + path;
        }
        catch (DirectoryNotFoundException)
        {
            return "File not found: " + path;
        }
        catch (UnauthorizedAccessException)
        {
            return "Access denied: " + path;
        }
        catch (IOException e)
        {
            return "Cannot read " + path + ": " + e.Message;
        }
    }

    private static TimeSpan CheckedIdleTimeout(TimeSpan value)
    {
        if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "The idle time-out must be positive or infinite.");
        }

        return value;
    }

    /// <summary>Data came (or the request starts): the request may wait a whole idle time-out for the next byte.</summary>
    private void Arrived() => _cancel.CancelAfter(_idleTimeout);

    private sealed class Operation : EngineOperation
    {
        internal void Finish() => SetDone();
    }
}
