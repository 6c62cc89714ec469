namespace Quillon.Socket;

/// <summary>Makes connectors from address strings such as <c>tcp://127.0.0.1:9000</c>.</summary>
public interface ISocketManager
{
    /// <summary>Makes a new connector for an address string, chosen by the string's protocol word.</summary>
    /// <param name="nsp">The address string.</param>
    /// <returns>A new connector in <see cref="SocketStatus.Initial"/>.</returns>
    ISocket Create(string nsp);

    /// <summary>Registers a connector maker under a protocol word.</summary>
    /// <param name="protocol">The protocol word, compared without regard to case.</param>
    /// <param name="maker">Makes a connector from the whole address string.</param>
    void Extend(string protocol, Func<string, ISocket> maker);
}
