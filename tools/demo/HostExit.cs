using Quillon.CommandLine;

namespace Quillon.Demo;

/// <summary>How the demo tells the way the host ended, by the host's exit code.</summary>
internal static class HostExit
{
    /// <summary>One line on how the host ended, for an exit code other than <see cref="ExitCodes.Ok"/>.</summary>
    internal static string Describe(int code) => code switch
    {
        ExitCodes.Failed => "the host could not start (see its message above)",
        ExitCodes.Usage => "the host refused its options (see its message above)",
        ExitCodes.UpdateFailed => "the update failed (see the host's log above)",
        ExitCodes.ModuleNotStarted => "the game module did not start (see the host's log above)",
        ExitCodes.DataFolderInUse => "the data folder is in use by another host",
        ExitCodes.Interrupted => "interrupted (SIGINT): the host ended its frame loop",
        ExitCodes.Terminated => "interrupted (SIGTERM): the host ended its frame loop",
        _ => $"the host ended with code {code}",
    };
}
