namespace Quillon.Kcp;

/// <summary>
/// Receives one datagram that a <see cref="KcpEngine"/> wants sent to its peer.
/// </summary>
/// <param name="buffer">
/// The engine's own output buffer; the datagram is its first <paramref name="size"/> bytes. The engine reuses the
/// buffer as soon as the call returns, so copy what must outlive the call.
/// </param>
/// <param name="size">The length of the datagram, at least one segment header and at most the MTU.</param>
/// <param name="user">The user value the engine keeps: the one given when it was made or with the latest send.</param>
public delegate void KcpOutput(byte[] buffer, int size, object? user);
