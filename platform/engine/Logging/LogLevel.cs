namespace Quillon.Engine;

/// <summary>The level of an engine log line.</summary>
public enum LogLevel
{
    /// <summary>An ordinary report.</summary>
    Info,

    /// <summary>A failure.</summary>
    Error,
}
