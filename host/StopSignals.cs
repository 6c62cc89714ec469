using System.Runtime.InteropServices;
using Quillon.Engine;

namespace Quillon.Host;

/// <summary>
/// Turns SIGINT and SIGTERM into a clean end of the frame loop: the app quits at the next frame, on the main
/// thread, so the game module's end steps run and the host lets its data folder go, instead of the process
/// being ended where it stands. The first signal counts; a second one (Ctrl+C reaches the demo and the host,
/// and the demo passes it on) changes nothing.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration _interrupt;
    private readonly PosixSignalRegistration _terminate;
    private readonly object _lock = new();
    private GameEngine? _engine;
    private PosixSignal? _received;

    /// <summary>Starts catching the two signals; until <see cref="Attach"/>, one that arrives is kept for the engine.</summary>
    internal StopSignals()
    {
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    /// <summary>The first signal caught, or null.</summary>
    internal PosixSignal? Received
    {
        get
        {
            lock (_lock)
            {
                return _received;
            }
        }
    }

    /// <summary>The engine whose frame loop a signal ends; a signal caught before ends it at its first frame.</summary>
    internal void Attach(GameEngine engine)
    {
        lock (_lock)
        {
            _engine = engine;
            if (_received is { } signal)
            {
                QuitAtNextFrame(engine, signal);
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
            if (_received is not null)
            {
                return;
            }

            _received = context.Signal;
            if (_engine is { } engine)
            {
                QuitAtNextFrame(engine, context.Signal);
            }
        }
    }

    private static void QuitAtNextFrame(GameEngine engine, PosixSignal signal) =>
        engine.MainThread.Post(() =>
        {
            Log.Info($"Quillon.Host: {signal} received; ending the frame loop");
            AppServices.Quit();
        });
}
