using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quillon.Demo;

/// <summary>
/// SIGINT and SIGTERM sent to the demo: each is caught (the demo stays up to take its servers down) and passed on
/// to the host, which ends its frame loop at the next frame. The first signal counts: a second one, such as the
/// terminal's Ctrl+C reaching the demo and the host both, changes nothing. A signal that comes before the host
/// has started is passed on as soon as it starts (the demo then starts none).
/// </summary>
internal sealed class DemoSignals : IDisposable
{
    private readonly PosixSignalRegistration _interrupt;
    private readonly PosixSignalRegistration _terminate;
    private readonly TaskCompletionSource<PosixSignal> _received = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object _lock = new();
    private Process? _host;

    /// <summary>Starts catching the two signals.</summary>
    internal DemoSignals()
    {
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    /// <summary>Completes with the first signal caught.</summary>
    internal Task<PosixSignal> Received => _received.Task;

    /// <summary>The first signal caught, or null.</summary>
    internal PosixSignal? First => _received.Task.IsCompleted ? _received.Task.Result : null;

    /// <summary>The host to pass the signal on to; a signal already caught is passed on at once.</summary>
    internal void Attach(Process host)
    {
        lock (_lock)
        {
            _host = host;
            if (First is { } signal)
            {
                PassOn(host, signal);
            }
        }
    }

    /// <summary>Gives the signals their default action back.</summary>
    public void Dispose()
    {
        _interrupt.Dispose();
        _terminate.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        lock (_lock)
        {
            if (!_received.TrySetResult(context.Signal))
            {
                return;
            }

            if (_host is { } host)
            {
                PassOn(host, context.Signal);
            }
        }
    }

    private static void PassOn(Process host, PosixSignal signal)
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
