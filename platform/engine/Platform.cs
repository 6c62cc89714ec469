namespace Quillon.Engine;

/// <summary>The platform an app runs on, named as the engine names its players and editors.</summary>
public enum Platform
{
    /// <summary>A Linux player (the default on this desktop host).</summary>
    LinuxPlayer,

    /// <summary>A Linux editor.</summary>
    LinuxEditor,

    /// <summary>An Android player.</summary>
    Android,

    /// <summary>An iPhone player.</summary>
    IPhonePlayer,

    /// <summary>A Windows player.</summary>
    WindowsPlayer,

    /// <summary>A Windows editor.</summary>
    WindowsEditor,

    /// <summary>A macOS player.</summary>
    MacOSPlayer,

    /// <summary>A macOS editor.</summary>
    MacOSEditor,
}
