namespace Quillon;

/// <summary>
/// A fixed run of pattern characters, found in a text in time linear in the text's length whatever the text
/// holds (Knuth-Morris-Pratt). While nothing is matched the search jumps to the next place where one chosen
/// character of the run lines up, so most of a text that holds no match is passed over by a vectorized scan.
/// </summary>
internal sealed class Literal
{
    private readonly string _text;

    /// <summary>For each prefix of <see cref="_text"/>, the length of its longest proper prefix that is also its suffix.</summary>
    private readonly int[] _border;

    /// <summary>
    /// The index of the character the jump looks for: the last one that differs from the first, so that a
    /// text made of the first character (a run of dots before ".done") is passed over at once.
    /// </summary>
    private readonly int _anchor;

    /// <summary>Prepares the search for <paramref name="text"/>, which is not empty.</summary>
    public Literal(string text)
    {
        _text = text;
        _border = new int[text.Length];
        var length = 0;
        for (var i = 1; i < text.Length; i++)
        {
            while (length > 0 && text[i] != text[length])
            {
                length = _border[length - 1];
            }

            if (text[i] == text[length])
            {
                length++;
            }

            _border[i] = length;
        }

        _anchor = Math.Max(0, text.AsSpan().LastIndexOfAnyExcept(text[0]));
    }

    /// <summary>Gets the number of characters.</summary>
    public int Length => _text.Length;

    /// <summary>The index of the first occurrence in <paramref name="text"/>, or -1.</summary>
    public int IndexIn(ReadOnlySpan<char> text)
    {
        var literal = _text;
        var matched = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (matched == 0)
            {
                // Nothing matched: an occurrence starts at i or later, with its anchor character in place.
                if (text.Length - i < literal.Length)
                {
                    return -1;
                }

                var skip = text[(i + _anchor)..].IndexOf(literal[_anchor]);
                if (skip < 0)
                {
                    return -1;
                }

                i += skip;
                if (text[i] != literal[0])
                {
                    i++;
                    continue;
                }

                matched = 1;
            }
            else
            {
                while (matched > 0 && text[i] != literal[matched])
                {
                    matched = _border[matched - 1];
                }

                if (text[i] == literal[matched])
                {
                    matched++;
                }
            }

            if (matched == literal.Length)
            {
                return i - matched + 1;
            }

            i++;
        }

        return -1;
    }
}
