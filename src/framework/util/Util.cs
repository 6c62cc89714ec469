namespace Quillon;

/// <summary>
/// Small helpers shared by the framework.
/// </summary>
public static partial class Util
{
    /// <summary>
    /// Turns a possibly negative <paramref name="start"/> and an optional, possibly negative
    /// <paramref name="length"/> into a range that lies inside an array of <paramref name="sourceLength"/> elements.
    /// </summary>
    internal static void NormalizationPosition(int sourceLength, ref int start, ref int? length)
    {
        start = start < 0 ? Math.Max(sourceLength + start, 0) : Math.Min(start, sourceLength);

        if (length is not { } requested)
        {
            length = Math.Max(sourceLength - start, 0);
        }
        else if (requested >= 0)
        {
            length = Math.Min(requested, sourceLength - start);
        }
        else
        {
            length = Math.Max(sourceLength + requested - start, 0);
        }
    }
}
