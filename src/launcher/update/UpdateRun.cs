namespace Resource.Update;

/// <summary>
/// One run of the update, and the one report it owes. <see cref="Done"/> reports once: it logs "更新完成" and
/// calls the completion callback, and every later call does nothing. A callback that throws is logged and still
/// counts as the report; a callback that starts the next run gets that run's own report. A run replaced by a
/// later one before it reported ends without a report, its callback dropped. Either way the run's ending step
/// (<see cref="OnEnding"/>) runs first.
/// </summary>
internal sealed class UpdateRun
{
    private Action<bool>? _complete;
    private Action? _ending;

    /// <param name="complete">The completion callback; may be null, and then the report is only logged.</param>
    internal UpdateRun(Action<bool>? complete) => _complete = complete;

    /// <summary>Whether the run has reported or was replaced: then none of its steps does anything more.</summary>
    internal bool IsOver { get; private set; }

    /// <summary>
    /// Sets what the run does once, as it ends: before its report, or when a later run replaces it. What it throws
    /// is logged; the report stands.
    /// </summary>
    internal void OnEnding(Action ending) => _ending = ending;

    /// <summary>Ends the run without a report: a later run takes its place.</summary>
    internal void Replace()
    {
        IsOver = true;
        _complete = null;
        End();
    }

    /// <summary>Reports <paramref name="complete"/>, unless the run is over.</summary>
    internal void Done(bool complete)
    {
        if (IsOver)
        {
            return;
        }

        IsOver = true;
        Action<bool>? callback = _complete;
        _complete = null;
        End();
        UpdateLog.Info("更新完成");
        try
        {
            callback?.Invoke(complete);
        }
        catch (Exception e)
        {
            UpdateLog.Error("ResourceUpdate: the completion callback failed: " + Describe(e));
        }
    }

    /// <summary>Logs why the run fails and reports the failure, unless the run is over.</summary>
    internal void Fail(string reason)
    {
        if (!IsOver)
        {
            UpdateLog.Error("ResourceUpdate: " + reason);
            Done(false);
        }
    }

    /// <summary>Ends the run with the failure <paramref name="e"/>; one that comes after the run is over is logged.</summary>
    internal void Fail(Exception e)
    {
        if (IsOver)
        {
            UpdateLog.Error("ResourceUpdate: after the update ended: " + Describe(e));
        }
        else
        {
            Fail("the update stopped: " + Describe(e));
        }
    }

    /// <summary>Runs one step of the run, unless it is over. Whatever the step throws ends the run with its reason.</summary>
    internal void Step(Action step)
    {
        if (IsOver)
        {
            return;
        }

        try
        {
            step();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private void End()
    {
        Action? ending = _ending;
        _ending = null;
        try
        {
            ending?.Invoke();
        }
        catch (Exception e)
        {
            UpdateLog.Error("ResourceUpdate: as the update ended: " + Describe(e));
        }
    }

    private static string Describe(Exception e) => e.GetType().Name + ": " + e.Message;
}
