namespace Quillon.Engine;

/// <summary>Where an engine's frames go: a window, or nothing (headless). Called on the main thread only.</summary>
public interface IEngineBackend : IDisposable
{
    /// <summary>The drawing surface's width, in pixels.</summary>
    int Width { get; }

    /// <summary>The drawing surface's height, in pixels.</summary>
    int Height { get; }

    /// <summary>Whether the user asked to close (the window's close button); the engine then quits.</summary>
    bool CloseRequested { get; }

    /// <summary>Opens the surface (a window, for example); called once, before the first frame.</summary>
    void Open(EngineOptions options);

    /// <summary>Draws one frame's commands, in order, and presents the frame.</summary>
    void Render(IReadOnlyList<DrawCommand> commands);

    /// <summary>Writes the last presented frame as an image file (PNG or BMP, by extension).</summary>
    /// <returns>An empty text on success, otherwise the reason it failed.</returns>
    string TakeScreenshot(string path);
}
