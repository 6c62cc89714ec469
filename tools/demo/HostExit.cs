namespace Quillon.Demo;

/// <summary>What the host's exit codes tell (the host's option table in the README lists them).</summary>
internal static class HostExit
{
    internal const int Ok = 0;
    internal const int Failed = 1;
    internal const int Usage = 2;
    internal const int UpdateFailed = 3;
    internal const int ModuleNotStarted = 4;
    internal const int DataFolderInUse = 5;

    /// <summary>One line on how the host ended, for an exit code other than <see cref="Ok"/>.</summary>
    internal static string Describe(int code) => code switch
    {
        Failed => "the host could not start (see its message above)",
        Usage => "the host refused its options (see its message above)",
        UpdateFailed => "the update failed (see the host's log above)",
        ModuleNotStarted => "the game module did not start (see the host's log above)",
        DataFolderInUse => "the data folder is in use by another host",
        _ => $"the host ended with code {code}",
    };
}
