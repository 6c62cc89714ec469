using Quillon.Engine;
using Resource.Update;

namespace Quillon.Launcher.Tests.Update;

/// <summary>The one report of a run, whatever calls it, throws in it or replaces it.</summary>
public sealed class UpdateRunTests : IDisposable
{
    private readonly LogCapture _log = Log.Capture();
    private readonly List<bool> _reports = [];

    public void Dispose() => _log.Dispose();

    private IReadOnlyList<string> Errors => _log.Messages(LogLevel.Error);

    private int DoneLines => _log.Messages(LogLevel.Info).Count(l => l == "更新完成");

    [Fact]
    public void Done_ReportsOnce_WhateverComesAfter()
    {
        var run = new UpdateRun(_reports.Add);

        run.Done(true);
        run.Done(false);
        run.Fail("too late");
        run.Step(() => _reports.Add(false));

        Assert.Equal([true], _reports);
        Assert.True(run.IsOver);
        Assert.Equal(1, DoneLines);
        Assert.Empty(Errors);
    }

    [Fact]
    public void ReplacedRun_NeverReports_AndRunsNoMoreSteps()
    {
        var run = new UpdateRun(_reports.Add);

        run.Replace();
        run.Done(true);
        run.Fail("too late");
        run.Step(() => _reports.Add(true));

        Assert.Empty(_reports);
        Assert.Equal(0, DoneLines);
        Assert.Empty(Errors);
    }

    [Fact]
    public void StepThatThrows_EndsTheRunWithItsReason()
    {
        var run = new UpdateRun(_reports.Add);

        run.Step(() => throw new FormatException("a bad step"));
        run.Step(() => _reports.Add(true));

        Assert.Equal([false], _reports);
        Assert.Equal(["ResourceUpdate: the update stopped: FormatException: a bad step"], Errors);
        Assert.Equal(1, DoneLines);
    }

    [Fact]
    public void FailureAfterTheReport_IsLogged_AndChangesNothing()
    {
        var run = new UpdateRun(_reports.Add);
        run.Done(true);

        run.Fail(new InvalidOperationException("a late failure"));

        Assert.Equal([true], _reports);
        Assert.Equal(["ResourceUpdate: after the update ended: InvalidOperationException: a late failure"], Errors);
    }

    [Fact]
    public void CallbackThatThrows_IsLogged_AndStillCountsAsTheReport()
    {
        int calls = 0;
        var run = new UpdateRun(_ =>
        {
            calls++;
            throw new InvalidOperationException("\u001b]0;pwned\u0007");
        });

        run.Step(() => run.Done(true));
        run.Done(false);

        Assert.Equal(1, calls);
        Assert.Equal([@"ResourceUpdate: the completion callback failed: InvalidOperationException: \u001B]0;pwned\u0007"], Errors);
        Assert.Equal(1, DoneLines);
    }

    [Fact]
    public void RunWithoutCallback_OnlyLogsItsReport()
    {
        var run = new UpdateRun(null);

        run.Done(false);

        Assert.True(run.IsOver);
        Assert.Equal(1, DoneLines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EndingStep_RunsOnceBeforeTheReport(bool success)
    {
        var order = new List<string>();
        var run = new UpdateRun(report => order.Add("report " + report));
        run.OnEnding(() => order.Add("ending, " + DoneLines + " done lines"));

        if (success)
        {
            run.Done(true);
        }
        else
        {
            run.Fail("a file failed");
        }

        run.Done(false);

        Assert.Equal(["ending, 0 done lines", "report " + success], order);
    }

    [Fact]
    public void EndingStep_RunsWhenALaterRunReplacesTheRun()
    {
        int endings = 0;
        var run = new UpdateRun(_reports.Add);
        run.OnEnding(() => endings++);

        run.Replace();
        run.Done(true);

        Assert.Equal(1, endings);
        Assert.Empty(_reports);
    }

    [Fact]
    public void EndingStepThatThrows_IsLogged_AndTheReportStands()
    {
        var run = new UpdateRun(_reports.Add);
        run.OnEnding(() => throw new IOException("disk full"));

        run.Done(true);

        Assert.Equal([true], _reports);
        Assert.Equal(["ResourceUpdate: as the update ended: IOException: disk full"], Errors);
    }
}
