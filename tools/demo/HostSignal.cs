using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quillon.Demo;

/// <summary>Passes a signal that the demo caught on to the host, which then ends its frame loop at the next frame.</summary>
internal static class HostSignal
{
    /// <summary>Sends <paramref name="signal"/> (SIGINT or SIGTERM) to <paramref name="host"/>, unless it has ended.</summary>
    internal static void Send(Process host, PosixSignal signal)
    {
        if (!host.HasExited)
        {
            // The numbers of these two are the same on Linux and macOS.
            _ = SendSignal(host.Id, signal == PosixSignal.SIGTERM ? 15 : 2);
        }
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int processId, int signal);
}
