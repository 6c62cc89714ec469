using System.Runtime.InteropServices;

namespace Quillon.CommandLine;

/// <summary>
/// Catches SIGINT and SIGTERM for a program that ends its work cleanly on either instead of being ended where it
/// stands. The first signal caught counts: it is kept, and handed to the action set with <see cref="OnFirst"/>; a
/// later one changes nothing (Ctrl+C in a terminal reaches every process of the group, and a program that passes
/// its signal on to a child then gives that child a second one). A program started with a signal ignored (a
/// background job of a shell) goes on ignoring it.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration _interrupt;
    private readonly PosixSignalRegistration _terminate;
    private readonly TaskCompletionSource<PosixSignal> _first = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object _lock = new();
    private Action<PosixSignal>? _action;

    /// <summary>Starts catching the two signals.</summary>
    public StopSignals()
    {
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    /// <summary>Completes with the first signal caught.</summary>
    public Task<PosixSignal> FirstReceived => _first.Task;

    /// <summary>The first signal caught, or null.</summary>
    public PosixSignal? Received => _first.Task.IsCompleted ? _first.Task.Result : null;

    /// <summary>
    /// What to do on the first signal, on the thread that handles signals; at once, on the calling thread, when it
    /// was caught already. Replaces the action set before, if that has not run.
    /// </summary>
    /// <param name="action">Receives the signal; it should only hand the work on (post it, send a signal).</param>
    public void OnFirst(Action<PosixSignal> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_lock)
        {
            if (Received is { } signal)
            {
                action(signal);
                return;
            }

            _action = action;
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
            if (_first.TrySetResult(context.Signal))
            {
                _action?.Invoke(context.Signal);
            }
        }
    }
}
