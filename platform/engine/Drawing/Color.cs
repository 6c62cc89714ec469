namespace Quillon.Engine;

/// <summary>An RGBA colour with 8 bits per channel.</summary>
/// <param name="R">Red.</param>
/// <param name="G">Green.</param>
/// <param name="B">Blue.</param>
/// <param name="A">Opacity; 255 is opaque.</param>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>Opaque white.</summary>
    public static Color White => new(255, 255, 255);

    /// <summary>Opaque black.</summary>
    public static Color Black => new(0, 0, 0);

    /// <summary>Opaque mid grey.</summary>
    public static Color Gray => new(128, 128, 128);

    /// <summary>Opaque dark grey.</summary>
    public static Color DarkGray => new(40, 40, 48);

    /// <summary>Opaque red.</summary>
    public static Color Red => new(230, 41, 55);

    /// <summary>Opaque green.</summary>
    public static Color Green => new(0, 200, 80);

    /// <summary>Opaque blue.</summary>
    public static Color Blue => new(0, 121, 241);

    /// <summary>Opaque yellow.</summary>
    public static Color Yellow => new(253, 249, 0);

    /// <summary>Opaque orange.</summary>
    public static Color Orange => new(255, 161, 0);

    /// <summary>Fully transparent.</summary>
    public static Color Transparent => new(0, 0, 0, 0);
}
