namespace FixedPoint.Math;

/// <summary>Conversions between the fixed-point and integer vectors and numbers, and 2D direction helpers.</summary>
public static class LMathExtension
{
    /// <summary>The integer vector as a fixed-point vector (each component × 1000, wrapping).</summary>
    public static LVector2 ToLVector2(this LVector2Int vec) => new(vec.x, vec.y);

    /// <summary>The integer vector as a fixed-point vector (each component × 1000, wrapping).</summary>
    public static LVector3 ToLVector3(this LVector3Int vec) => new(vec.x, vec.y, vec.z);

    /// <summary>Each component truncated toward zero to a whole number.</summary>
    public static LVector2Int ToLVector2Int(this LVector2 vec) => new(vec._x / LFloat.Precision, vec._y / LFloat.Precision);

    /// <summary>Each component truncated toward zero to a whole number.</summary>
    public static LVector3Int ToLVector3Int(this LVector3 vec)
        => new(vec._x / LFloat.Precision, vec._y / LFloat.Precision, vec._z / LFloat.Precision);

    /// <summary>Each component rounded down to a whole number.</summary>
    public static LVector2Int Floor(this LVector2 vec) => new(LMath.FloorToInt(vec.x), LMath.FloorToInt(vec.y));

    /// <summary>Each component rounded down to a whole number.</summary>
    public static LVector3Int Floor(this LVector3 vec) => new(LMath.FloorToInt(vec.x), LMath.FloorToInt(vec.y), LMath.FloorToInt(vec.z));

    /// <summary>The number as a fixed-point value, truncated toward zero (saturating outside the 32-bit range).</summary>
    public static LFloat ToLFloat(this float v) => LMath.ToLFloat(v);

    /// <summary>The whole number as a fixed-point value (× 1000, wrapping).</summary>
    public static LFloat ToLFloat(this int v) => LMath.ToLFloat(v);

    /// <summary>The whole number as a fixed-point value (the low 32 bits of v × 1000).</summary>
    public static LFloat ToLFloat(this long v) => LMath.ToLFloat(v);

    /// <summary>The vector turned a quarter turn clockwise (y up): (y, -x).</summary>
    public static LVector2 RightVec(this LVector2 vec) => new(true, vec._y, unchecked(-vec._x));

    /// <summary>The vector turned a quarter turn counter-clockwise (y up): (-y, x).</summary>
    public static LVector2 LeftVec(this LVector2 vec) => new(true, unchecked(-vec._y), vec._x);

    /// <summary>The opposite vector: (-x, -y).</summary>
    public static LVector2 BackVec(this LVector2 vec) => new(true, unchecked(-vec._x), unchecked(-vec._y));

    /// <summary>The absolute value (the most negative value stays itself).</summary>
    public static LFloat Abs(this LFloat val) => new(true, val._val < 0 ? unchecked(-val._val) : val._val);
}
