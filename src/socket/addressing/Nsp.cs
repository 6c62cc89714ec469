using System.Globalization;
using System.Net;

namespace Quillon.Socket.Addressing;

/// <summary>
/// Reads connector address strings: <c>tcp://127.0.0.1:9000</c>, <c>udp://127.0.0.1:9000</c> and
/// <c>kcp://7@127.0.0.1:9000</c> (conversation id 7). Host names are never resolved.
/// </summary>
internal static class Nsp
{
    /// <summary>The marker that opens a KCP address string.</summary>
    public const string KcpProtocol = "kcp://";

    /// <summary>
    /// Reads the protocol word: the text before the first ":", of which only the last "."-separated piece
    /// counts, lower-cased. The result is empty when that text ends with ".".
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="nsp"/> is null or empty.</exception>
    /// <exception cref="ArgumentException">There is no text before a ":".</exception>
    public static string ParseProtocol(string? nsp)
    {
        Guard.NotEmptyOrNull(nsp, nameof(nsp));

        var colon = nsp.IndexOf(':');
        if (colon <= 0)
        {
            throw new ArgumentException("There is no protocol definition in nsp!");
        }

        var word = nsp.AsSpan(0, colon);
        var dot = word.LastIndexOf('.');
        return word[(dot + 1)..].ToString().ToLowerInvariant();
    }

    /// <summary>
    /// Reads the end point of a TCP or UDP address string: protocol word, ":", two characters (meant to be
    /// "//") and a numeric IP address, ":", the port. Fields after the port are ignored.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="nsp"/> is null.</exception>
    /// <exception cref="ArgumentException">Fewer than three ":"-separated fields.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The address field is shorter than two characters, or the port is outside 0 to 65535.</exception>
    /// <exception cref="FormatException">The address or port is not a number.</exception>
    /// <exception cref="OverflowException">The port does not fit a 32-bit integer.</exception>
    public static IPEndPoint MakeEndPoint(string? nsp)
    {
        Guard.NotNull(nsp, nameof(nsp));

        var pieces = nsp.Split(':');
        if (pieces.Length < 3)
        {
            throw new ArgumentException("Not enough nsp info!");
        }

        var address = IPAddress.Parse(pieces[1].Substring(2));
        var port = int.Parse(pieces[2], NumberStyles.Integer, CultureInfo.InvariantCulture);
        return new IPEndPoint(address, port);
    }

    /// <summary>
    /// Reads a KCP address string: "kcp://", the conversation id, "@", a numeric IP address, ":", the port.
    /// </summary>
    /// <param name="nsp">The address string.</param>
    /// <param name="conversationId">The conversation id.</param>
    /// <returns>The end point.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="nsp"/> is null.</exception>
    /// <exception cref="ArgumentException">The marker, the "@" or the ":" is missing or repeated.</exception>
    /// <exception cref="FormatException">The id, address or port is not a number.</exception>
    /// <exception cref="OverflowException">The id exceeds 32 bits or the port 16 bits.</exception>
    public static IPEndPoint ParseKcp(string? nsp, out uint conversationId)
    {
        Guard.NotNull(nsp, nameof(nsp));

        var marker = nsp.IndexOf(KcpProtocol, StringComparison.Ordinal);
        if (marker < 0)
        {
            throw new ArgumentException("NO raknet protocol symbol!");
        }

        var info = nsp[(marker + KcpProtocol.Length)..].Split('@');
        if (info.Length != 2)
        {
            throw new ArgumentException("raknet info is not enough!");
        }

        var hostAndPort = info[1].Split(':');
        if (hostAndPort.Length != 2)
        {
            throw new ArgumentException("ip address is not valid!");
        }

        conversationId = uint.Parse(info[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        var address = IPAddress.Parse(hostAndPort[0]);
        var port = ushort.Parse(hostAndPort[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
        return new IPEndPoint(address, port);
    }
}
