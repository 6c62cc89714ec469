using Quillon.Socket.Addressing;

namespace Quillon.Socket;

/// <summary>
/// Makes connectors from address strings: the string's protocol word (compared without regard to case) picks
/// the connector maker registered under it with <see cref="Extend"/>. A manager starts with no makers;
/// <see cref="SocketProvider"/> adds "tcp", "udp" and "kcp".
/// </summary>
/// <remarks>One lock serialises <see cref="Extend"/> and the making of connectors.</remarks>
public class SocketManager : ISocketManager
{
#pragma warning disable IDE1006 // the manager's documented field names
    /// <summary>Protocol word, lower-cased, to its maker. Guarded by <see cref="syncRoot"/>.</summary>
    private readonly Dictionary<string, Func<string, ISocket>> socketMaker = new(StringComparer.Ordinal);

    /// <summary>Guards <see cref="socketMaker"/>; makers run inside it, so connectors are made one at a time.</summary>
    private readonly object syncRoot = new();
#pragma warning restore IDE1006

    /// <summary>Initializes a manager with no makers.</summary>
    public SocketManager()
    {
    }

    /// <summary>Makes a new connector for an address string such as <c>tcp://127.0.0.1:9000</c> or <c>kcp://7@127.0.0.1:9000</c>.</summary>
    /// <param name="nsp">The address string.</param>
    /// <returns>A new connector from the maker of the string's protocol word.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="nsp"/> is null or empty, or its protocol word is empty.</exception>
    /// <exception cref="ArgumentException">The string has no protocol word, or the maker refuses the address.</exception>
    /// <exception cref="RuntimeException">No maker is registered for the protocol word.</exception>
    public ISocket Create(string nsp)
    {
        var name = ParseProtocol(nsp);
        Guard.NotEmptyOrNull(name, nameof(name));
        lock (syncRoot)
        {
            return MakeSocket(name, nsp);
        }
    }

    /// <summary>Registers a connector maker under a protocol word.</summary>
    /// <param name="name">The protocol word; stored lower-cased.</param>
    /// <param name="maker">Makes a connector from the whole address string.</param>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null or empty, or <paramref name="maker"/> is null.</exception>
    /// <exception cref="ArgumentException">A maker is already registered under the word, in any case.</exception>
    public void Extend(string name, Func<string, ISocket> maker)
    {
        Guard.NotEmptyOrNull(name, nameof(name));
        lock (syncRoot)
        {
            Guard.Requires<ArgumentNullException>(maker != null);
            socketMaker.Add(name.ToLowerInvariant(), maker);
        }
    }

    /// <summary>Gets the registered protocol words.</summary>
    internal string[] Protocols
    {
        get
        {
            lock (syncRoot)
            {
                return [.. socketMaker.Keys];
            }
        }
    }

    private static string ParseProtocol(string nsp) => Nsp.ParseProtocol(nsp);

    private ISocket MakeSocket(string name, string nsp)
    {
        if (!socketMaker.TryGetValue(name.ToLowerInvariant(), out var maker))
        {
            throw new RuntimeException("Undefined socket protocol [" + name + "]");
        }

        return maker(nsp);
    }
}
