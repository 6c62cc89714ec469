using System.Text;

namespace Quillon.Engine;

/// <summary>Makes text that comes from outside (a listed file name, a server's answer) safe to put into a log line.</summary>
public static class LogText
{
    /// <summary>What <see cref="EscapeLines"/> puts before each line after the first.</summary>
    internal const string ContinuationIndent = "    ";

    /// <summary>
    /// Writes every character that could steer a terminal or a log reader as <c>\uXXXX</c>: the control
    /// characters (ESC, CR, LF and the other C0 and C1 controls, DEL), the line and paragraph separators, and the
    /// bidirectional controls. Such text then cannot move the cursor, recolour or retitle the terminal, start a
    /// line of its own, or reorder what is shown. Every other character is kept, so escaping twice changes nothing.
    /// </summary>
    /// <param name="text">The text to escape; null gives an empty text.</param>
    /// <returns><paramref name="text"/> itself when it holds no such character.</returns>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        int first = IndexOfUnsafe(text);
        if (first < 0)
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 16).Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (IsUnsafe(c))
            {
                escaped.Append(@"\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                escaped.Append(c);
            }
        }

        return escaped.ToString();
    }

    /// <summary>
    /// The console form of a logged message that may span lines (an exception with its stack trace): every
    /// character <see cref="Escape"/> writes as a code is written so, but for the line feed, after which the next
    /// line is indented. A physical line that starts with a time stamp is then always a line of its own, whatever
    /// text from outside a message carries.
    /// </summary>
    /// <param name="text">The message; null gives an empty text.</param>
    /// <returns><paramref name="text"/> itself when it holds no such character.</returns>
    public static string EscapeLines(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        if (IndexOfUnsafe(text) < 0)
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 16);
        foreach (string line in text.Split('\n'))
        {
            if (escaped.Length > 0)
            {
                escaped.Append('\n').Append(ContinuationIndent);
            }

            escaped.Append(Escape(line.EndsWith('\r') ? line[..^1] : line));
        }

        return escaped.ToString();
    }

    /// <summary>Whether <paramref name="c"/> is written escaped by <see cref="Escape"/>.</summary>
    internal static bool IsUnsafe(char c) => char.IsControl(c) || c switch
    {
        '\u061C' => true,                   // Arabic letter mark
        '\u200E' or '\u200F' => true,       // left-to-right and right-to-left marks
        '\u2028' or '\u2029' => true,       // line and paragraph separators
        >= '\u202A' and <= '\u202E' => true, // embeddings and overrides
        >= '\u2066' and <= '\u2069' => true, // isolates
        _ => false,
    };

    private static int IndexOfUnsafe(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (IsUnsafe(text[i]))
            {
                return i;
            }
        }

        return -1;
    }
}
