namespace Quillon.Publish;

/// <summary>
/// The rules a published file name must follow so that the launcher of every player fetches and stores it as it
/// is: what no player's file system can store, and the version list's own characters, are refused. The
/// launcher escapes a name in the URL, so "#", "%", blanks and letters of any script are fine.
/// </summary>
public static class ServedNames
{
    /// <summary>The longest name, in UTF-8 bytes, that every player's file system stores.</summary>
    public const int MaxNameBytes = 255;

    private static readonly string[] s_reserved = [Publisher.VerFileName, Publisher.VerFileName + ".temp", Publisher.BundleName];

    /// <summary>
    /// Checks a name that is to be published beside the bundle.
    /// </summary>
    /// <param name="name">The file name.</param>
    /// <param name="reason">Why the name is refused, or null.</param>
    /// <returns>True when the name can be published.</returns>
    public static bool TryValidate(string name, out string? reason)
    {
        reason = Check(name);
        return reason is null;
    }

    private static string? Check(string name)
    {
        if (name.Length == 0)
        {
            return "the name is empty";
        }

        if (name is "." or "..")
        {
            return "the name is \".\" or \"..\"";
        }

        foreach (char c in name)
        {
            switch (c)
            {
                case '/' or '\\':
                    return "the name holds a path separator";
                case '|':
                    return "the name holds \"|\", the version list's field separator";
                case < ' ' or '\u007f':
                    return "the name holds a control character";
                case ':' or '*' or '"' or '<' or '>' or '?':
                    return $"the name holds \"{c}\", which some players cannot store";
            }
        }

        if (System.Text.Encoding.UTF8.GetByteCount(name) > MaxNameBytes)
        {
            return $"the name is longer than {MaxNameBytes} bytes";
        }

        if (string.Equals(name, Publisher.MarkerName, StringComparison.OrdinalIgnoreCase))
        {
            return $"the name \"{Publisher.MarkerName}\" is the publishing tool's own";
        }

        foreach (string reserved in s_reserved)
        {
            if (string.Equals(name, reserved, StringComparison.OrdinalIgnoreCase))
            {
                return $"the name \"{reserved}\" is the launcher's own";
            }
        }

        return null;
    }
}
