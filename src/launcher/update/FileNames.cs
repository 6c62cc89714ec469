namespace Resource.Update;

/// <summary>
/// Decides which listed names may be fetched and stored in the local folder.
/// </summary>
internal static class FileNames
{
    private static readonly char[] s_forbidden =
        [.. Path.GetInvalidFileNameChars().Union(['/', '\\']).Distinct()];

    /// <summary>
    /// True when <paramref name="name"/> is a plain file name: no path separator, no character
    /// that the file system refuses in a name, and neither "." nor "..".
    /// </summary>
    internal static bool IsPlain(string name)
        => name.Length > 0
            && name != "."
            && name != ".."
            && name.IndexOfAny(s_forbidden) < 0
            && !Path.IsPathRooted(name);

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
