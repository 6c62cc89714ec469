using System.Runtime.InteropServices;

namespace Quillon.CommandLine;

/// <summary>
/// The exit codes of the host, the demo and the tools: one table, so that a code means the same wherever it is
/// returned. The demo passes the host's code on; the tools use the first three.
/// </summary>
public static class ExitCodes
{
    // SIGINT and SIGTERM end a run with 128 + the signal's number, the code shells report for a process that
    // the signal ended: scripts that test for it need not know whether the program caught the signal.
    private const int SignalBase = 128;

    /// <summary>
    /// The run did what it was asked: the host's update succeeded and the game module's entry was called, the
    /// publishing tool published, the update server stopped cleanly. Also after help or the version was printed.
    /// </summary>
    public const int Ok = 0;

    /// <summary>
    /// The program could not start or could not do its work: the host without a display, with a certificate
    /// file that is missing, unreadable or no certificate, or with a data folder that cannot be made; input the
    /// publishing tool cannot publish; an update server that cannot start; a step of the demo's own that failed.
    /// </summary>
    public const int Failed = 1;

    /// <summary>Bad options or environment values; a message says which, followed by the usage.</summary>
    public const int Usage = 2;

    /// <summary>The host's update failed, or had not finished when the frame loop ended.</summary>
    public const int UpdateFailed = 3;

    /// <summary>The host's update succeeded, but the game module did not load or its entry is missing or failed.</summary>
    public const int ModuleNotStarted = 4;

    /// <summary>Another host holds the data folder.</summary>
    public const int DataFolderInUse = 5;

    /// <summary>
    /// SIGINT (Ctrl+C) ended the run: the host ended its frame loop at the next frame, ran the game module's
    /// end steps and let its data folder go; the demo, given the signal, ended the host so and stopped its servers.
    /// </summary>
    public const int Interrupted = SignalBase + 2;

    /// <summary>SIGTERM ended the run, as <see cref="Interrupted"/> tells for SIGINT.</summary>
    public const int Terminated = SignalBase + 15;

    /// <summary>The exit code of a run that <paramref name="signal"/> ended: <see cref="Terminated"/> for SIGTERM, else <see cref="Interrupted"/>.</summary>
    /// <param name="signal">SIGINT or SIGTERM.</param>
    /// <returns>The exit code.</returns>
    public static int ForSignal(PosixSignal signal) => signal == PosixSignal.SIGTERM ? Terminated : Interrupted;
}
