namespace Quillon.Publish;

/// <summary>
/// The rules a published file name must follow so that the launcher fetches and stores it as it is.
/// </summary>
public static class ServedNames
{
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
                case '?' or '#' or '%':
                    return $"the name holds \"{c}\", which does not survive in a URL";
                case < ' ' or '\u007f':
                    return "the name holds a control character";
                case ':' or '*' or '"' or '<' or '>':
                    return $"the name holds \"{c}\", which some players cannot store";
            }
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
