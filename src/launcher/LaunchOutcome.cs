namespace Resource;

/// <summary>How far the launcher component has come: what the host's exit code reports.</summary>
public enum LaunchOutcome
{
    /// <summary>The update has not reported yet.</summary>
    Updating,

    /// <summary>The update reported failure; the app was asked to quit.</summary>
    UpdateFailed,

    /// <summary>The update succeeded, but the game module could not be opened or loaded.</summary>
    ModuleNotLoaded,

    /// <summary>The module was loaded, but its entry is missing or failed.</summary>
    EntryFailed,

    /// <summary>The module's entry was called and returned.</summary>
    Started,
}
