using System.Numerics;

namespace Quillon.Engine;

/// <summary>One recorded drawing command of a frame.</summary>
/// <param name="Kind">What is drawn.</param>
/// <param name="Color">The colour.</param>
/// <param name="Position">Text: top-left corner; rectangle: top-left corner; circle: centre; line: start.</param>
/// <param name="Size">Rectangle: width and height; line: end point; otherwise zero.</param>
/// <param name="Value">Text: font size; circle: radius; line: thickness; otherwise zero.</param>
/// <param name="Text">The text of a text command; otherwise <see langword="null"/>.</param>
public readonly record struct DrawCommand(
    DrawCommandKind Kind, Color Color, Vector2 Position, Vector2 Size, float Value, string? Text);
