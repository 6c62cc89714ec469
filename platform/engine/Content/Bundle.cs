using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;

namespace Quillon.Engine;

/// <summary>
/// A bundle file: a zip archive whose entries are named text assets. A missing file, a damaged archive and a
/// missing asset are reported as results with a clear error text, never thrown.
/// </summary>
public sealed class Bundle : IDisposable
{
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

    /// <summary>Opens the bundle file at <paramref name="path"/>, reading it whole.</summary>
    /// <returns>The bundle, or <see langword="null"/> with the reason in <paramref name="error"/>.</returns>
    public static bool TryOpen(string path, [NotNullWhen(true)] out Bundle? bundle, out string error)
    {
        bundle = null;
        if (string.IsNullOrEmpty(path))
        {
            error = "No bundle path given";
            return false;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            error = "Bundle file not found: " + path;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = "Cannot read bundle file " + path + ": " + e.Message;
            return false;
        }

        try
        {
            var archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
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
        catch (InvalidDataException e)
        {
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

        try
        {
            lock (_archive)
            {
                using var stream = entry.Open();
                // The recorded size sizes the buffer, but a damaged record must not make a huge allocation.
                var buffer = new MemoryStream((int)Math.Clamp(entry.Length, 0, 16 << 20));
                stream.CopyTo(buffer);
                if (buffer.Length != entry.Length)
                {
                    throw new InvalidDataException("its size does not match the archive's record");
                }

                byte[] bytes = buffer.ToArray();
                if (System.IO.Hashing.Crc32.HashToUInt32(bytes) != entry.Crc32)
                {
                    throw new InvalidDataException("its checksum does not match the archive's record");
                }

                asset = new TextAsset(name, bytes);
            }

            error = string.Empty;
            return true;
        }
        catch (InvalidDataException e)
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

    /// <summary>Releases the archive.</summary>
    public void Dispose() => _archive.Dispose();
}
