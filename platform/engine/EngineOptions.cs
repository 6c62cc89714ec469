namespace Quillon.Engine;

/// <summary>Settings of a <see cref="GameEngine"/>.</summary>
public sealed class EngineOptions
{
    /// <summary>The default surface width, in pixels.</summary>
    public const int DefaultWidth = 960;

    /// <summary>The default surface height, in pixels.</summary>
    public const int DefaultHeight = 540;

    /// <summary>The default target frame rate, in frames per second.</summary>
    public const int DefaultFrameRate = 60;

    /// <summary>The window title.</summary>
    public string Title { get; set; } = AppServices.DefaultAppName;

    /// <summary>The surface width, in pixels.</summary>
    public int Width { get; set; } = DefaultWidth;

    /// <summary>The surface height, in pixels.</summary>
    public int Height { get; set; } = DefaultHeight;

    /// <summary>The target frame rate in frames per second; 0 or less runs frames back to back, unpaced.</summary>
    public int TargetFrameRate { get; set; } = DefaultFrameRate;

    /// <summary>
    /// How long a frame's continuation phase may go on running continuations that became ready during it
    /// (a chain of fast local requests, for example) before the frame moves on.
    /// </summary>
    public TimeSpan ContinuationBudget { get; set; } = TimeSpan.FromMilliseconds(4);

    /// <summary>
    /// When true, the wait between paced frames runs main-thread continuations as they become ready instead of
    /// sleeping through them, until the next frame is due; so a chain of requests (a download of many files, for
    /// example) is not held to the frame rate. They still run on the main thread, after the frame's drawing and
    /// before the next frame's start steps, as in the next frame's continuation phase.
    /// </summary>
    public bool RunContinuationsWhenIdle { get; set; }

    /// <summary>
    /// A TrueType or OpenType font file for the window's text; when unset, a system font is looked for, and the
    /// built-in font (ASCII only) is the last resort.
    /// </summary>
    public string? FontPath { get; set; }

    /// <summary>Checks the values, throwing <see cref="ArgumentOutOfRangeException"/> for a bad one.</summary>
    public void Validate()
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(Width, 1, nameof(Width));
        ArgumentOutOfRangeException.ThrowIfLessThan(Height, 1, nameof(Height));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(TargetFrameRate, 1000, nameof(TargetFrameRate));
        ArgumentOutOfRangeException.ThrowIfLessThan(ContinuationBudget, TimeSpan.Zero, nameof(ContinuationBudget));
    }
}
