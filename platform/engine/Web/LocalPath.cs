namespace Quillon.Engine;

/// <summary>Tells local reads ("file://" URLs and plain paths) from network URLs.</summary>
internal static class LocalPath
{
    /// <summary>
    /// <see langword="true"/> when <paramref name="url"/> names a local file; then <paramref name="path"/> is
    /// its path, or <paramref name="error"/> says why it cannot be read.
    /// </summary>
    internal static bool TryGet(string url, out string? path, out string? error)
    {
        path = null;
        error = null;
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ||
            url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            // "file://" glued to a path as it stands: take it as is when it names a file, so characters
            // such as '#' or '%' in folder names keep their plain meaning.
            if (url.StartsWith("file:///", StringComparison.OrdinalIgnoreCase) && File.Exists(url[7..]))
            {
                path = url[7..];
                return true;
            }

            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile)
            {
                error = "Malformed file URL: " + url;
                return true;
            }

            if (!uri.IsLoopback && !string.IsNullOrEmpty(uri.Host))
            {
                error = "A file URL must name a local file: " + url;
                return true;
            }

            path = uri.LocalPath;
            return true;
        }

        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        if (scheme > 0 && !Path.IsPathRooted(url))
        {
            error = "Unsupported URL scheme: " + url[..scheme];
            return true;
        }

        path = url;
        return true;
    }
}
