using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;

namespace Quillon.Engine;

/// <summary>
/// A bundle file: a zip archive whose entries are named text assets. A missing file, a damaged archive, an asset
/// larger than <see cref="MaxAssetLength"/> and a missing asset are reported as results with a clear error text,
/// never thrown.
/// </summary>
public sealed class Bundle : IDisposable
{
    /// <summary>
    /// The largest asset a bundle gives out, in bytes (64 MiB). An asset is read by its real, inflated bytes,
    /// never more than this, whatever the archive records.
    /// </summary>
    public const long MaxAssetLength = 64L * 1024 * 1024;

    private readonly ZipArchive _archive;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;

    private Bundle(string path, ZipArchive archive, Dictionary<string, ZipArchiveEntry> entries)
    {
        Path = path;
        _archive = archive;
        _entries = entries;
    }

    /// <summary>The bundle file's path.</summary>
    public string Path { get; }

    /// <summary>The names of the assets in the bundle, in archive order.</summary>
    public IReadOnlyList<string> AssetNames => _entries.Keys.ToArray();

    /// <summary>
    /// Opens the bundle file at <paramref name="path"/> and reads its table of contents; assets are read when
    /// they are loaded. The file stays open, shared for reading and deleting, until the bundle is disposed.
    /// </summary>
    /// <returns>The bundle, or <see langword="null"/> with the reason in <paramref name="error"/>.</returns>
    public static bool TryOpen(string path, [NotNullWhen(true)] out Bundle? bundle, out string error)
    {
        bundle = null;
        if (string.IsNullOrEmpty(path))
        {
            error = "No bundle path given";
            return false;
        }

        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            error = "Bundle file not found: " + path;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "Cannot read bundle file " + path + ": " + e.Message;
            return false;
        }

        try
        {
            var archive = new ZipArchive(file, ZipArchiveMode.Read);
            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (var entry in archive.Entries)
            {
                if (entry.FullName.Length > 0 && !entry.FullName.EndsWith('/'))
                {
                    entries.TryAdd(entry.FullName, entry);
                }
            }

            bundle = new Bundle(path, archive, entries);
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            file.Dispose();
            error = "Bundle file is damaged: " + path + " (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>Opens the bundle file at <paramref name="path"/>; logs the reason at error level and gives <see langword="null"/> when it cannot.</summary>
    public static Bundle? Open(string path)
    {
        if (TryOpen(path, out var bundle, out string error))
        {
            return bundle;
        }

        Log.Error(error);
        return null;
    }

    /// <summary>Loads the text asset called <paramref name="name"/> (exact, case-sensitive).</summary>
    /// <returns>The asset, or <see langword="null"/> with the reason in <paramref name="error"/>.</returns>
    public bool TryLoadTextAsset(string name, [NotNullWhen(true)] out TextAsset? asset, out string error)
    {
        asset = null;
        if (string.IsNullOrEmpty(name) || !_entries.TryGetValue(name, out var entry))
        {
            error = "Bundle " + Path + " holds no asset named \"" + name + "\"";
            return false;
        }

        if (entry.Length > MaxAssetLength)
        {
            error = "Asset \"" + name + "\" of bundle " + Path + " is larger than the limit of " + MaxAssetLength + " bytes (the archive records " + entry.Length + ")";
            return false;
        }

        try
        {
            lock (_archive)
            {
                // Read by the real bytes, never past the recorded size: a record that lies shows as damage.
                using var stream = entry.Open();
                byte[]? bytes = BoundedBody.Read(stream, entry.Length, entry.Length);
                if (bytes is null || bytes.Length != entry.Length)
                {
                    throw new InvalidDataException("its size does not match the archive's record");
                }

                if (System.IO.Hashing.Crc32.HashToUInt32(bytes) != entry.Crc32)
                {
                    throw new InvalidDataException("its checksum does not match the archive's record");
                }

                asset = new TextAsset(name, bytes);
            }

            error = string.Empty;
            return true;
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            error = "Asset \"" + name + "\" of bundle " + Path + " is damaged (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>Loads the text asset called <paramref name="name"/>; logs the reason at error level and gives <see langword="null"/> when it cannot.</summary>
    public TextAsset? LoadTextAsset(string name)
    {
        if (TryLoadTextAsset(name, out var asset, out string error))
        {
            return asset;
        }

        Log.Error(error);
        return null;
    }

    /// <summary>Releases the archive and its file.</summary>
    public void Dispose() => _archive.Dispose();

    /// <summary>What reading a damaged or unusual archive can throw: bad data, an unsupported method, a failed read.</summary>
    private static bool IsReadFailure(Exception e) =>
        e is InvalidDataException or IOException or NotSupportedException or ArgumentException or UnauthorizedAccessException;
}
