using System.Text.RegularExpressions;

namespace Quillon;

/// <summary>
/// Helpers over strings.
/// </summary>
public static class Str
{
    /// <summary>
    /// Turns a wildcard text, in which "*" stands for any run of characters, into a regular-expression
    /// pattern. No anchors are added.
    /// </summary>
    /// <param name="pattern">The wildcard text.</param>
    /// <returns>The regular-expression pattern.</returns>
    public static string AsteriskWildcard(string pattern)
        => Regex.Escape(pattern).Replace(@"\*", ".*?", StringComparison.Ordinal);
}
