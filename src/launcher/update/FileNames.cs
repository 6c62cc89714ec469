using System.Text;

namespace Resource.Update;

/// <summary>
/// Decides which listed names may be fetched and stored in the local folder: every name that the running
/// platform can store as a plain file of that folder. Such a name goes into the URL percent-escaped, as one
/// path segment, so characters such as "?", "#", "%" or blanks name the file and nothing else.
/// </summary>
internal static class FileNames
{
    /// <summary>The longest name, in UTF-8 bytes, that the file systems the launcher runs on store.</summary>
    internal const int MaxNameBytes = 255;

    private static readonly char[] s_forbidden =
        [.. Path.GetInvalidFileNameChars().Union(['/', '\\']).Distinct()];

    /// <summary>Why <paramref name="name"/> cannot be stored as a plain file name, or null when it can.</summary>
    internal static string? Refusal(string name)
    {
        if (name.Length == 0)
        {
            return "the name is empty";
        }

        if (name is "." or "..")
        {
            return "the name is \".\" or \"..\"";
        }

        int bad = name.IndexOfAny(s_forbidden);
        if (bad >= 0)
        {
            return name[bad] is '/' or '\\'
                ? "the name holds a path separator"
                : $"the name holds U+{(int)name[bad]:X4}, which this platform cannot store in a file name";
        }

        if (Path.IsPathRooted(name))
        {
            return "the name is a rooted path";
        }

        if (Encoding.UTF8.GetByteCount(name) > MaxNameBytes)
        {
            return $"the name is longer than {MaxNameBytes} bytes";
        }

        return null;
    }

    /// <summary>True when <paramref name="name"/> is a plain file name that the platform can store.</summary>
    internal static bool IsPlain(string name) => Refusal(name) is null;

    /// <summary>
    /// The path of <paramref name="name"/> in <paramref name="folder"/>, or null when the name is
    /// not plain or would not land directly inside the folder.
    /// </summary>
    internal static string? PathIn(string folder, string name)
    {
        if (!IsPlain(name))
        {
            return null;
        }

        string path = Path.Combine(folder, name);
        string? parent = Path.GetDirectoryName(Path.GetFullPath(path));
        return string.Equals(parent, Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)), StringComparison.Ordinal)
            ? path
            : null;
    }
}
