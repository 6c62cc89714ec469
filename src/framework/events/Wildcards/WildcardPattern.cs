namespace Quillon;

/// <summary>
/// A wildcard event pattern, searched for anywhere in a name: "*" stands for any run of characters other
/// than a line break, every other character for itself. A match takes time linear in the name's length,
/// whatever the name holds: one pass over it for a pattern of one line, at most one pass per pattern line
/// for a pattern that holds line breaks.
/// </summary>
/// <remarks>
/// A "*" never reaches past a line break, so a line break of the name is met only by one of the pattern,
/// and a pattern of several lines meets as many consecutive lines of the name: its first line the end of
/// one, its middle lines whole lines, its last line the start of the line after. A pattern of one line is
/// looked for in each line of the name.
/// </remarks>
internal sealed class WildcardPattern
{
    /// <summary>The pattern's lines, in order; the first not tied at its start, the last not at its end.</summary>
    private readonly LineGlob[] _lines;

    /// <summary>Prepares the pattern.</summary>
    /// <param name="pattern">The pattern text.</param>
    public WildcardPattern(string pattern)
    {
        var lines = pattern.Split('\n');
        _lines = new LineGlob[lines.Length];
        for (var i = 0; i < lines.Length; i++)
        {
            _lines[i] = new LineGlob(lines[i], anchorStart: i > 0, anchorEnd: i < lines.Length - 1);
        }
    }

    /// <summary>Whether the pattern matches some part of <paramref name="name"/>.</summary>
    public bool IsMatch(ReadOnlySpan<char> name)
        => _lines.Length == 1 ? AnyLineMatches(_lines[0], name) : LinesMatch(name);

    private static bool AnyLineMatches(LineGlob glob, ReadOnlySpan<char> name)
    {
        if (glob.MatchesEveryLine)
        {
            return true;
        }

        while (true)
        {
            var end = name.IndexOf('\n');
            if (end < 0)
            {
                return glob.IsMatch(name);
            }

            if (glob.IsMatch(name[..end]))
            {
                return true;
            }

            name = name[(end + 1)..];
        }
    }

    private bool LinesMatch(ReadOnlySpan<char> name)
    {
        // Each line of the name that has enough lines after it may be the one the pattern's first line ends.
        var starts = name.Count('\n') - (_lines.Length - 1) + 1;
        for (var i = 0; i < starts; i++)
        {
            if (LinesMatchAt(name))
            {
                return true;
            }

            name = name[(name.IndexOf('\n') + 1)..];
        }

        return false;
    }

    /// <summary>Whether the pattern's lines match the lines of <paramref name="text"/>, which has enough of them.</summary>
    private bool LinesMatchAt(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < _lines.Length - 1; i++)
        {
            var end = text.IndexOf('\n');
            if (!_lines[i].IsMatch(text[..end]))
            {
                return false;
            }

            text = text[(end + 1)..];
        }

        var last = text.IndexOf('\n');
        return _lines[^1].IsMatch(last < 0 ? text : text[..last]);
    }
}
