/*
 * Checks that StopSignals reports the first signal through Received, FirstReceived and the OnFirst
 * action, whether that action is set before or after the signal arrives. A StopSignals must exist
 * before the signal is sent, because an uncaught SIGTERM would end the test process itself.
 */
using System.Runtime.InteropServices;
using Quillon.Testing;

namespace Quillon.CommandLine.Tests;

/// <summary>SIGTERM sent to this test process while the signals are caught: the process stays up and the first one counts.</summary>
public sealed class StopSignalsTests
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task TheFirstSignal_IsKeptAndHandedOnOnce_AndALaterOneChangesNothing()
    {
        using var signals = new StopSignals();
        var handed = new List<PosixSignal>();
        signals.OnFirst(signal => { lock (handed) { handed.Add(signal); } });
        Assert.Null(signals.Received);

        RunningProcess.Send(Environment.ProcessId, PosixSignal.SIGTERM);
        Assert.Equal(PosixSignal.SIGTERM, await signals.FirstReceived.WaitAsync(s_wait));
        // The action may still be running when FirstReceived completes, so its effect is polled
        // for, under the lock that guards the list.
        Assert.True(SpinWait.SpinUntil(() => { lock (handed) { return handed.Count == 1; } }, s_wait), "the first signal was not handed on");
        RunningProcess.Send(Environment.ProcessId, PosixSignal.SIGTERM);
        // A missing call cannot be awaited, so this pause gives a wrong second one time to show
        // up.
        await Task.Delay(500);

        Assert.Equal(PosixSignal.SIGTERM, signals.Received);
        lock (handed)
        {
            Assert.Equal([PosixSignal.SIGTERM], handed);
        }
    }

    [Fact]
    public async Task AnActionSetAfterTheSignal_RunsAtOnce()
    {
        using var signals = new StopSignals();
        RunningProcess.Send(Environment.ProcessId, PosixSignal.SIGTERM);
        await signals.FirstReceived.WaitAsync(s_wait);

        PosixSignal? handed = null;
        // No wait follows, so the action must have run before OnFirst returns.
        signals.OnFirst(signal => handed = signal);

        Assert.Equal(PosixSignal.SIGTERM, handed);
    }
}
