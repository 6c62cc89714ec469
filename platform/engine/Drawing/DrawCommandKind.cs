namespace Quillon.Engine;

/// <summary>What a <see cref="DrawCommand"/> draws.</summary>
public enum DrawCommandKind
{
    /// <summary>Fills the whole surface with the colour.</summary>
    Clear,

    /// <summary>Text at a position, in a font size.</summary>
    Text,

    /// <summary>A filled rectangle.</summary>
    Rectangle,

    /// <summary>A filled circle.</summary>
    Circle,

    /// <summary>A line of a thickness.</summary>
    Line,
}
