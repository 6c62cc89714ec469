namespace Quillon;

/// <summary>
/// The application's debug level, held as a container instance.
/// </summary>
public enum DebugLevels
{
    /// <summary>A released game.</summary>
    Production = 0,

    /// <summary>A test build close to release.</summary>
    Staging = 1,

    /// <summary>A development build.</summary>
    Development = 2,
}
