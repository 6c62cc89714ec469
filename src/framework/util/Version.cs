using System.Globalization;
using System.Text.RegularExpressions;

namespace Quillon;

/// <summary>
/// A semantic version text (major.minor.revision, an optional pre-release part and optional build
/// metadata), compared with other version texts by precedence.
/// </summary>
public class Version
{
    private const string Pattern =
        @"^(?<major>((?![0])\d+?|[0]))\.(?<minor>((?![0])\d+?|[0]))\.(?<revised>((?![0])\d+?|[0]))"
        + @"(?:-(?!\.)(?<pre_release>([a-zA-Z]\w*?|(?![0])\d+?|[0])(\.([a-zA-Z]\w*?|(?![0])\d+?|[0]))*?))?"
        + @"(?:\+(?!\.)(?<build_metadata>([a-zA-Z]\w*?|(?![0])\d+?|[0])(\.([a-zA-Z]\w*?|(?![0])\d+?|[0]))*?))?$";

#pragma warning disable IDE1006 // the documented names of the version's fields
    private static Regex? versionMatcher;

    private readonly string version;
    private VersionData? current;
#pragma warning restore IDE1006

    /// <summary>
    /// Initializes a new instance holding <paramref name="version"/>. The text is checked at the first <see cref="Compare"/>.
    /// </summary>
    /// <param name="version">The version text.</param>
    public Version(string version)
    {
        this.version = version;
    }

    private static Regex VersionMatcher
        => LazyInitializer.EnsureInitialized(ref versionMatcher, static () => new Regex(Pattern));

    /// <summary>
    /// Compares this version with <paramref name="version"/> by semantic-version precedence.
    /// </summary>
    /// <param name="version">The version text to compare with.</param>
    /// <returns>-1 when this version ranks below, 0 when they rank equal, 1 when it ranks above.</returns>
    /// <exception cref="RuntimeException">Either text is not a valid version.</exception>
    public int Compare(string version)
    {
        if (current is null)
        {
            GuardVersion(this.version);
            current = new VersionData(this.version);
        }

        GuardVersion(version);
        var other = new VersionData(version);

        if (current.Major != other.Major)
        {
            return current.Major < other.Major ? -1 : 1;
        }

        if (current.Minor != other.Minor)
        {
            return current.Minor < other.Minor ? -1 : 1;
        }

        if (current.Revised != other.Revised)
        {
            return current.Revised < other.Revised ? -1 : 1;
        }

        var ownEmpty = current.PreRelease.Length == 0;
        var otherEmpty = other.PreRelease.Length == 0;
        if (ownEmpty != otherEmpty)
        {
            return ownEmpty ? 1 : -1;
        }

        if (string.Equals(current.PreRelease, other.PreRelease, StringComparison.Ordinal))
        {
            return 0;
        }

        var ownBlocks = current.PreRelease.Split('.');
        var otherBlocks = other.PreRelease.Split('.');
        var longest = Math.Max(ownBlocks.Length, otherBlocks.Length);
        for (var i = 0; i < longest; i++)
        {
            if (i >= ownBlocks.Length)
            {
                return -1;
            }

            if (i >= otherBlocks.Length)
            {
                return 1;
            }

            var result = CompareBlock(ownBlocks[i], otherBlocks[i]);
            if (result != 0)
            {
                return result;
            }
        }

        return 0;
    }

    /// <summary>Returns the text given to the constructor, unchanged.</summary>
    /// <returns>The version text.</returns>
    public override string ToString() => version;

    // The pattern's \d and \w also take non-ASCII digits and letters; such texts are refused here
    // rather than failing later as numbers.
    private static void GuardVersion(string version)
    {
        if (!VersionMatcher.IsMatch(version) || !System.Text.Ascii.IsValid(version))
        {
            throw new RuntimeException("version is invalid");
        }
    }

    private static int CompareBlock(string left, string right)
    {
        var leftIsNumber = TryParseNumber(left, out var leftNumber);
        var rightIsNumber = TryParseNumber(right, out var rightNumber);

        if (leftIsNumber && rightIsNumber)
        {
            return leftNumber.CompareTo(rightNumber) switch { < 0 => -1, 0 => 0, _ => 1 };
        }

        if (leftIsNumber != rightIsNumber)
        {
            return leftIsNumber ? -1 : 1;
        }

        return string.CompareOrdinal(left, right) switch { < 0 => -1, 0 => 0, _ => 1 };
    }

    private static bool TryParseNumber(string text, out int number)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out number);

    private sealed class VersionData
    {
        public VersionData(string version)
        {
            var match = VersionMatcher.Match(version);
            Major = ParseNumber(match.Groups["major"].Value);
            Minor = ParseNumber(match.Groups["minor"].Value);
            Revised = ParseNumber(match.Groups["revised"].Value);
            PreRelease = match.Groups["pre_release"].Value;
            BuildMetadata = match.Groups["build_metadata"].Value;
        }

        public int Major { get; }

        public int Minor { get; }

        public int Revised { get; }

        public string PreRelease { get; }

        public string BuildMetadata { get; }

        // Overflow surfaces as the parser's OverflowException, as callers expect.
        private static int ParseNumber(string text)
            => int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
    }
}
