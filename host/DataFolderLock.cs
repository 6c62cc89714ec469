using Quillon.CommandLine;

namespace Quillon.Host;

/// <summary>
/// Holds the data folder for one host: an exclusively opened lock file in it, released when the process ends
/// (also when it is killed), so a second host on the same folder can tell that it is in use.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    internal const string FileName = "host.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Creates <paramref name="folder"/> if needed and takes it.</summary>
    /// <returns>The lock, or null with <paramref name="inUse"/> telling whether another process holds it, and the reason in <paramref name="error"/>.</returns>
    internal static DataFolderLock? TryTake(string folder, out bool inUse, out string error)
    {
        inUse = false;
        try
        {
            Directory.CreateDirectory(folder);
            var file = new FileStream(Path.Join(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            error = string.Empty;
            return new DataFolderLock(file);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            inUse = true;
            error = $"the data folder {folder} is in use by another host";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"cannot use the data folder {folder}: {PathProblems.FolderCannotBeMade(folder, e)}";
            return null;
        }
    }

    /// <summary>Lets the folder go.</summary>
    public void Dispose() => _file.Dispose();

    /// <summary>A sharing violation: EWOULDBLOCK from the lock on Linux (11) and macOS (35); the sharing and lock errors on Windows.</summary>
    private static bool IsHeldElsewhere(IOException e) =>
        e.GetType() == typeof(IOException)
        && e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
