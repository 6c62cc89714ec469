namespace Quillon;

/// <summary>
/// One line of a wildcard pattern ("*" for any run of characters), matched against one line of a name, a
/// text without line breaks. Either end may be tied to the end of the name's line.
/// </summary>
internal sealed class LineGlob
{
    /// <summary>The text the whole line must equal: set for a line without "*" tied at both ends.</summary>
    private readonly string? _whole;

    /// <summary>What the name's line must start with (empty when the start is free).</summary>
    private readonly string _prefix;

    /// <summary>What the name's line must end with (empty when the end is free).</summary>
    private readonly string _suffix;

    /// <summary>The runs between the prefix and the suffix, to be found in order without overlapping.</summary>
    private readonly Literal[] _pieces;

    /// <summary>Prepares one pattern line.</summary>
    /// <param name="text">The pattern line, without line breaks.</param>
    /// <param name="anchorStart">Whether the match starts where the name's line starts.</param>
    /// <param name="anchorEnd">Whether the match ends where the name's line ends.</param>
    public LineGlob(string text, bool anchorStart, bool anchorEnd)
    {
        var parts = text.Split('*');
        if (parts.Length == 1 && anchorStart && anchorEnd)
        {
            _whole = text;
            _prefix = _suffix = "";
            _pieces = [];
            return;
        }

        var first = 0;
        var last = parts.Length;
        _prefix = anchorStart ? parts[first++] : "";
        _suffix = anchorEnd ? parts[--last] : "";
        _pieces = [.. parts[first..last].Where(part => part.Length > 0).Select(part => new Literal(part))];
    }

    /// <summary>Gets whether every line matches: the pattern line is made of "*" only, and nothing is tied.</summary>
    public bool MatchesEveryLine => _whole is null && _prefix.Length == 0 && _suffix.Length == 0 && _pieces.Length == 0;

    /// <summary>Whether <paramref name="line"/> (no line breaks) matches.</summary>
    public bool IsMatch(ReadOnlySpan<char> line)
    {
        if (_whole is not null)
        {
            return line.SequenceEqual(_whole);
        }

        if (line.Length < _prefix.Length + _suffix.Length || !line.StartsWith(_prefix) || !line.EndsWith(_suffix))
        {
            return false;
        }

        // The leftmost occurrence of each run leaves the most room for the runs after it.
        var rest = line[_prefix.Length..^_suffix.Length];
        foreach (var piece in _pieces)
        {
            var at = piece.IndexIn(rest);
            if (at < 0)
            {
                return false;
            }

            rest = rest[(at + piece.Length)..];
        }

        return true;
    }
}
