namespace Quillon.UpdateServer;

/// <summary>How the server misbehaves when one file is requested, for tests.</summary>
public enum FileFault
{
    /// <summary>The file is served as it is.</summary>
    None,

    /// <summary>The server answers 404 as if the file were absent.</summary>
    NotFound,

    /// <summary>The server waits before it answers (see <see cref="UpdateServer.SetFault"/>).</summary>
    Slow,

    /// <summary>The server announces the whole length, sends half the body and drops the connection.</summary>
    Truncated,

    /// <summary>The server sends a body of the right length whose bytes differ from the file's.</summary>
    Corrupted,
}
