namespace Quillon.Engine;

/// <summary>
/// A backend without a window: the same frame loop runs, and each frame's drawing commands are kept, so that a
/// test can inspect what the last frame drew.
/// </summary>
public sealed class HeadlessBackend : IEngineBackend
{
    private readonly List<DrawCommand> _lastFrame = new();

    /// <inheritdoc/>
    public int Width { get; private set; } = EngineOptions.DefaultWidth;

    /// <inheritdoc/>
    public int Height { get; private set; } = EngineOptions.DefaultHeight;

    /// <inheritdoc/>
    public bool CloseRequested => false;

    /// <summary>The number of frames rendered.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>The commands of the last rendered frame (a copy).</summary>
    public IReadOnlyList<DrawCommand> LastFrame => _lastFrame.ToArray();

    /// <summary>The texts drawn in the last rendered frame, labels included, in drawing order.</summary>
    public IReadOnlyList<string> LastFrameTexts =>
        _lastFrame.Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.Text!).ToArray();

    /// <inheritdoc/>
    public void Open(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Width = options.Width;
        Height = options.Height;
    }

    /// <inheritdoc/>
    public void Render(IReadOnlyList<DrawCommand> commands)
    {
        _lastFrame.Clear();
        for (int i = 0; i < commands.Count; i++)
        {
            _lastFrame.Add(commands[i]);
        }

        FramesRendered++;
    }

    /// <inheritdoc/>
    public string TakeScreenshot(string path) => "a headless engine has no screen to capture";

    /// <inheritdoc/>
    public void Dispose()
    {
    }
}
