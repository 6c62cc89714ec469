using System.Numerics;

namespace Quillon.Engine;

/// <summary>
/// A UI text label that the engine draws each frame while it is in a scene. Any Unicode text may be set;
/// the window draws the glyphs its font holds.
/// </summary>
public sealed class TextLabel
{
    /// <summary>The default font size, in pixels.</summary>
    public const float DefaultFontSize = 32;

    /// <summary>Makes a label showing <paramref name="text"/>.</summary>
    public TextLabel(string text = "") => Text = text;

    /// <summary>The shown text; <see langword="null"/> is kept as empty.</summary>
    public string Text
    {
        get;
        set => field = value ?? string.Empty;
    }

    /// <summary>The top-left corner of the text, in pixels from the window's top-left corner.</summary>
    public Vector2 Position { get; set; } = new(20, 20);

    /// <summary>The font size, in pixels.</summary>
    public float FontSize { get; set; } = DefaultFontSize;

    /// <summary>The text colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the label is drawn.</summary>
    public bool Visible { get; set; } = true;
}
