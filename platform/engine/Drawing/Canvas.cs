using System.Numerics;

namespace Quillon.Engine;

/// <summary>
/// The engine's 2D drawing surface. Calls made during a frame (from per-frame steps) are recorded and drawn in
/// that frame's drawing phase, in order, beneath the scene's text labels. Use it from the main thread.
/// </summary>
public sealed class Canvas
{
    private readonly List<DrawCommand> _commands = new();
    private readonly List<DrawCommand> _frame = new();

    internal Canvas(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>The surface width, in pixels.</summary>
    public int Width { get; internal set; }

    /// <summary>The surface height, in pixels.</summary>
    public int Height { get; internal set; }

    /// <summary>The colour the surface is cleared to at the start of each frame.</summary>
    public Color Background { get; set; } = Color.DarkGray;

    /// <summary>The commands recorded so far in this frame.</summary>
    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>Fills the whole surface with <paramref name="color"/>.</summary>
    public void Clear(Color color) => _commands.Add(new(DrawCommandKind.Clear, color, default, default, 0, null));

    /// <summary>Draws <paramref name="text"/> with its top-left corner at <paramref name="position"/>.</summary>
    public void DrawText(string text, Vector2 position, float fontSize, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        _commands.Add(new(DrawCommandKind.Text, color, position, default, fontSize, text));
    }

    /// <summary>Draws a filled rectangle.</summary>
    public void DrawRectangle(float x, float y, float width, float height, Color color) =>
        _commands.Add(new(DrawCommandKind.Rectangle, color, new(x, y), new(width, height), 0, null));

    /// <summary>Draws a filled circle.</summary>
    public void DrawCircle(Vector2 center, float radius, Color color) =>
        _commands.Add(new(DrawCommandKind.Circle, color, center, default, radius, null));

    /// <summary>Draws a line from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public void DrawLine(Vector2 start, Vector2 end, Color color, float thickness = 1) =>
        _commands.Add(new(DrawCommandKind.Line, color, start, end, thickness, null));

    /// <summary>
    /// Ends the frame: the background clear, the recorded commands, then the visible labels, in one reused list;
    /// the canvas starts empty again.
    /// </summary>
    internal List<DrawCommand> TakeFrame(IReadOnlyList<TextLabel> labels)
    {
        _frame.Clear();
        _frame.Add(new(DrawCommandKind.Clear, Background, default, default, 0, null));
        _frame.AddRange(_commands);
        foreach (var label in labels)
        {
            if (label.Visible && label.Text.Length > 0)
            {
                _frame.Add(new(DrawCommandKind.Text, label.Color, label.Position, default, label.FontSize, label.Text));
            }
        }

        _commands.Clear();
        return _frame;
    }
}
