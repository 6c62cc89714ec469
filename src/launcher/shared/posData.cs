using System.Numerics;

/// <summary>A position shared with the game module: a 2D vector and a facing flag.</summary>
public struct posData
{
    /// <summary>The position.</summary>
    public Vector2 pos;

    /// <summary>True when facing right.</summary>
    public bool isRight;

    /// <summary>Sets both fields of this value.</summary>
    /// <param name="vec">The position.</param>
    /// <param name="isBool">The facing flag.</param>
    public void create(Vector2 vec, bool isBool)
    {
        pos = vec;
        isRight = isBool;
    }
}
