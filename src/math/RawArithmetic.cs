namespace FixedPoint.Math;

/// <summary>
/// 64-bit divisions on raw values that never throw: a divisor of zero gives 0 and the most
/// negative value divided by -1 gives itself.
/// </summary>
internal static class RawArithmetic
{
    /// <summary>64-bit truncating division.</summary>
    public static long Div(long dividend, long divisor)
    {
        if (divisor == 0)
        {
            return 0;
        }

        return divisor == -1 ? unchecked(-dividend) : dividend / divisor;
    }

    /// <summary>64-bit truncating division whose quotient keeps its low 32 bits.</summary>
    public static int DivNarrow(long dividend, long divisor) => unchecked((int)Div(dividend, divisor));
}
