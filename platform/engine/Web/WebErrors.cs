/*
 * Turns the exception that ended a request into the one-line text that WebRequest escapes and
 * stores as its Error. Describe tries the most telling cause first, searching the inner
 * exceptions, and falls back to Flatten when no case fits.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;

namespace Quillon.Engine;

/// <summary>Turns transport failures into short error texts.</summary>
internal static class WebErrors
{
    internal static string Describe(Exception e)
    {
        if (e is HttpRequestException http)
        {
            // Checked before the socket search, so a chain that holds both kinds is reported as a
            // TLS failure.
            if (FindInner<AuthenticationException>(e) is { } tls)
            {
                string hint = WebRequest.UntrustedCertificateHint;
                return "TLS handshake failed: " + tls.Message + (hint.Length > 0 ? " (" + hint + ")" : string.Empty);
            }

            if (FindInner<SocketException>(e) is { } socket)
            {
                return socket.SocketErrorCode switch
                {
                    SocketError.ConnectionRefused => "Cannot connect to destination host: connection refused",
                    SocketError.HostNotFound or SocketError.NoData => "Cannot resolve destination host",
                    SocketError.TimedOut => "Cannot connect to destination host: timed out",
                    _ => "Cannot connect to destination host: " + socket.Message,
                };
            }

            // Reached only when the chain holds neither a TLS nor a socket exception.
            return http.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ResponseEnded => "The server closed the connection before the whole response arrived",
                HttpRequestError.InvalidResponse => "The server sent an invalid response",
                _ => Flatten(e),
            };
        }

        if (e is InvalidOperationException or UriFormatException or NotSupportedException)
        {
            return "Malformed URL: " + e.Message;
        }

        return Flatten(e);
    }

    /// <summary>
    /// Gives the enum member's name, such as "NotFound" for 404, or the bare digits for a code
    /// without a name.
    /// </summary>
    internal static string ReasonPhrase(HttpStatusCode code) => code.ToString();

    /// <summary>
    /// The search starts at e itself and returns the outermost match, or null when the chain has
    /// none.
    /// </summary>
    private static T? FindInner<T>(Exception e) where T : Exception
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is T t)
            {
                return t;
            }
        }

        return null;
    }

    private static string Flatten(Exception e)
    {
        var parts = new List<string>();
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            // Wrappers often repeat the inner message: "A", "A", "B" from the outside in gives "A:
            // B". Only identical messages are dropped.
            if (!parts.Contains(x.Message))
            {
                parts.Add(x.Message);
            }
        }

        return string.Join(": ", parts);
    }
}
