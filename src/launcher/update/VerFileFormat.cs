using System.Globalization;
using System.Text;

namespace Resource.Update;

/// <summary>
/// The text form of a version list: one "name|md5|size" line per file.
/// </summary>
internal static class VerFileFormat
{
    private const string LineFormat = "{0}|{1}|{2}";

    private const NumberStyles SizeStyle =
        NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    /// <summary>UTF-8 without a byte-order mark, the encoding the list is written in.</summary>
    internal static readonly UTF8Encoding Encoding = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Reads the entries of <paramref name="text"/> into a new map. Lines with fewer than three
    /// fields, an empty field, or a size that is not a 32-bit decimal number are skipped; a name
    /// listed twice keeps its first entry.
    /// </summary>
    internal static OrderedDictionary<string, CheckInfo> Parse(string text)
    {
        var map = new OrderedDictionary<string, CheckInfo>(StringComparer.Ordinal);
        foreach (var piece in text.Split('\n'))
        {
            var fields = piece.Split('|');
            if (fields.Length < 3)
            {
                continue;
            }

            string name = fields[0], md5 = fields[1], sizeText = fields[2];
            if (name.Length == 0 || md5.Length == 0 || sizeText.Length == 0)
            {
                continue;
            }

            if (!int.TryParse(sizeText, SizeStyle, CultureInfo.InvariantCulture, out int size))
            {
                continue;
            }

            map.TryAdd(name, new CheckInfo(md5, size));
        }

        return map;
    }

    /// <summary>
    /// Fills <paramref name="needed"/> with the entries of <paramref name="remote"/> whose name
    /// <paramref name="local"/> lacks or whose checksum text differs exactly (sizes are not compared).
    /// </summary>
    /// <returns>The sum of the needed entries' sizes.</returns>
    internal static long Compare(
        OrderedDictionary<string, CheckInfo> remote,
        OrderedDictionary<string, CheckInfo> local,
        OrderedDictionary<string, CheckInfo> needed)
    {
        needed.Clear();
        foreach (var (name, entry) in remote)
        {
            if (!local.TryGetValue(name, out CheckInfo? held) || !string.Equals(held.md5, entry.md5, StringComparison.Ordinal))
            {
                needed.Add(name, entry);
            }
        }

        long total = 0;
        foreach (var (_, entry) in needed)
        {
            total += entry.length;
        }

        return total;
    }

    /// <summary>Builds the whole text of a list, every line ended by the platform's line end.</summary>
    internal static string Build(OrderedDictionary<string, CheckInfo> map)
    {
        var text = new StringBuilder();
        foreach (var (name, info) in map)
        {
            text.AppendFormat(CultureInfo.InvariantCulture, LineFormat, name, info.md5, info.length);
            text.Append(Environment.NewLine);
        }

        return text.ToString();
    }

    /// <summary>The bytes of the line that <see cref="Build"/> writes for one entry, its line end included.</summary>
    internal static int LineByteCount(string name, CheckInfo info) =>
        Encoding.GetByteCount(string.Format(CultureInfo.InvariantCulture, LineFormat, name, info.md5, info.length)) + Environment.NewLine.Length;
}
