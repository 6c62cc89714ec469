using System.Buffers.Binary;
using System.IO.Compression;

namespace Quillon.Host.Tests;

/// <summary>Small answers that inflate to much more, made at run time so that nothing large lies on disk.</summary>
internal static class Bombs
{
    private const int Piece = 1024 * 1024;

    /// <summary>A gzip stream of <paramref name="inflated"/> zero bytes (about a thousandth of that in size).</summary>
    public static byte[] Gzip(long inflated)
    {
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            WriteZeros(gzip, inflated);
        }

        return buffer.ToArray();
    }

    /// <summary>A zip with one entry <paramref name="asset"/> of <paramref name="inflated"/> zero bytes, honestly recorded.</summary>
    public static byte[] Zip(string asset, long inflated)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var stream = zip.CreateEntry(asset, CompressionLevel.SmallestSize).Open();
            WriteZeros(stream, inflated);
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// As <see cref="Zip"/>, but the archive records <paramref name="recorded"/> bytes for the entry, in its
    /// local header and in the central directory: a record that lies about what the entry inflates to.
    /// </summary>
    public static byte[] ZipWithLyingRecord(string asset, long inflated, uint recorded)
    {
        byte[] zip = Zip(asset, inflated);
        Span<byte> bytes = zip;

        // Local file header at 0: uncompressed size at 22. The end record's offset 16 points at the central
        // directory, whose first header keeps the uncompressed size at 24.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes[22..], recorded);
        int central = BinaryPrimitives.ReadInt32LittleEndian(bytes[(zip.Length - 22 + 16)..]);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes[(central + 24)..], recorded);
        return zip;
    }

    private static void WriteZeros(Stream stream, long count)
    {
        var zeros = new byte[Piece];
        for (long written = 0; written < count; written += Piece)
        {
            stream.Write(zeros, 0, (int)Math.Min(Piece, count - written));
        }
    }
}
