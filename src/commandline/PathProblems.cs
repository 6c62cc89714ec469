namespace Quillon.CommandLine;

/// <summary>
/// Why a path given to the host or a tool cannot be used, told in words that name the fix (a file where a folder
/// should be, a folder that does not exist, a folder that takes no new folders) rather than the runtime's message.
/// </summary>
public static class PathProblems
{
    /// <summary>Why the folder <paramref name="folder"/> could not be made or written in, once that failed with <paramref name="failure"/>.</summary>
    /// <param name="folder">The folder that was to be made or written in.</param>
    /// <param name="failure">What making it, or writing in it, threw.</param>
    /// <returns>The reason, without the folder's role (such as "the data folder").</returns>
    public static string FolderCannotBeMade(string folder, Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        string full = Path.GetFullPath(folder);
        string existing = NearestExisting(full);
        if (File.Exists(existing))
        {
            return $"{existing} is a file, not a folder";
        }

        if (failure is UnauthorizedAccessException)
        {
            return $"no permission to write in {existing}";
        }

        return existing == full ? failure.Message : $"{existing} does not take new folders ({failure.Message})";
    }

    /// <summary>Why the file <paramref name="file"/> could not be written, once that failed with <paramref name="failure"/>.</summary>
    /// <param name="file">The file that was to be written.</param>
    /// <param name="failure">What writing it threw.</param>
    /// <returns>The reason, without the file's role (such as "the certificate").</returns>
    public static string FileCannotBeWritten(string file, Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        string full = Path.GetFullPath(file);
        if (Directory.Exists(full))
        {
            return $"{full} is a folder, not a file";
        }

        string folder = Path.GetDirectoryName(full) ?? full;
        string existing = NearestExisting(folder);
        if (File.Exists(existing))
        {
            return $"{existing} is a file, not a folder";
        }

        if (existing != folder)
        {
            return $"the folder {folder} does not exist";
        }

        return failure is UnauthorizedAccessException ? $"no permission to write {full}" : failure.Message;
    }

    /// <summary><paramref name="path"/> or its nearest parent that exists (as a file or a folder).</summary>
    private static string NearestExisting(string path)
    {
        string current = Path.TrimEndingDirectorySeparator(path);
        while (!File.Exists(current) && !Directory.Exists(current) && Path.GetDirectoryName(current) is { } parent)
        {
            current = parent;
        }

        return current;
    }
}
