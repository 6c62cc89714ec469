using System.IO.Compression;
using Quillon.Engine;

namespace Quillon.Engine.Tests;

public sealed class BundleTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string MakeBundle(string name, params (string Asset, byte[] Bytes)[] assets) =>
        MakeBundle(name, CompressionLevel.Optimal, assets);

    /// <summary>
    /// Takes the compression level as well, because damage shows differently in packed and in plain
    /// data.
    /// </summary>
    private string MakeBundle(string name, CompressionLevel level, params (string Asset, byte[] Bytes)[] assets)
    {
        string path = Path.Combine(_folder.Path, name);
        // Disposing the archive writes its central directory, so the file is complete only once
        // this method has returned.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (asset, bytes) in assets)
        {
            // An archive in Create mode allows one open entry at a time; the stream closes at the
            // end of each turn.
            using var stream = zip.CreateEntry(asset, level).Open();
            stream.Write(bytes);
        }

        return path;
    }

    [Fact]
    public void LoadTextAsset_GivesTheStoredBytes()
    {
        // 7 is odd, so the pattern passes through all 256 byte values before it repeats: i = 37
        // gives 259, stored as 3.
        byte[] image = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7)).ToArray();
        string path = MakeBundle("HotFix2.dll", ("HotFix2.dll.bytes", image), ("notes.txt", "héllo"u8.ToArray()));

        Assert.True(Bundle.TryOpen(path, out var bundle, out string error), error);
        using (bundle)
        {
            Assert.Equal(["HotFix2.dll.bytes", "notes.txt"], bundle.AssetNames);
            Assert.True(bundle.TryLoadTextAsset("HotFix2.dll.bytes", out var asset, out error), error);
            Assert.Equal(image, asset.Bytes);
            Assert.Equal("héllo", bundle.LoadTextAsset("notes.txt")!.Text);
        }
    }

    [Fact]
    public void TryOpen_MissingFile_GivesAnError()
    {
        string path = Path.Combine(_folder.Path, "absent");
        Assert.False(Bundle.TryOpen(path, out var bundle, out string error));
        Assert.Null(bundle);
        Assert.Equal("Bundle file not found: " + path, error);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("nul")]
    public void TryOpen_UnusablePath_GivesAnError(string kind)
    {
        // .NET refuses a path with a NUL character before it reaches the file system, while a
        // folder fails on opening; both must end in the same kind of error.
        string path = kind == "folder" ? _folder.Path : Path.Combine(_folder.Path, "a\0b");
        Assert.False(Bundle.TryOpen(path, out var bundle, out string error));
        Assert.Null(bundle);
        Assert.StartsWith("Cannot read bundle file " + path, error);
    }

    [Theory]
    [InlineData("not-a-zip")]
    [InlineData("truncated")]
    [InlineData("empty")]
    public void TryOpen_DamagedArchive_GivesAnError(string damage)
    {
        string path = MakeBundle("b", ("a", new byte[5000]));
        byte[] bytes = File.ReadAllBytes(path);
        // A zip's directory lies at its end, so the first half of the file has lost it; the
        // default arm leaves a file of zero bytes.
        File.WriteAllBytes(path, damage switch
        {
            "not-a-zip" => "this is no archive at all, just text"u8.ToArray(),
            "truncated" => bytes[..(bytes.Length / 2)],
            _ => [],
        });

        Assert.False(Bundle.TryOpen(path, out _, out string error));
        Assert.StartsWith("Bundle file is damaged: " + path, error);
    }

    /// <summary>A bundle whose one asset "a" inflates to <paramref name="inflated"/> zero bytes; <paramref name="patch"/> alters the archive.</summary>
    private string MakeZerosBundle(long inflated, Action<byte[], int>? patch = null)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var stream = zip.CreateEntry("a", CompressionLevel.SmallestSize).Open();
            var zeros = new byte[1 << 20];
            for (long written = 0; written < inflated; written += zeros.Length)
            {
                stream.Write(zeros, 0, (int)Math.Min(zeros.Length, inflated - written));
            }
        }

        byte[] bytes = buffer.ToArray();

        // The end record's offset 16 points at the central directory, where the entry's header starts.
        patch?.Invoke(bytes, System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(bytes.Length - 22 + 16)));
        return _folder.File("bomb", bytes);
    }

    [Theory]
    [InlineData("recorded past the limit")]
    [InlineData("recorded smaller than it inflates")]
    [InlineData("unsupported method")]
    public void TryLoadTextAsset_EntryBomb_GivesAnError_WithinTheLimit(string bomb)
    {
        string path = bomb switch
        {
            "recorded past the limit" => MakeZerosBundle(Bundle.MaxAssetLength + 1),
            // Uncompressed size at 22 of the local header and at 24 of the central one.
            "recorded smaller than it inflates" => MakeZerosBundle(8 << 20, (b, central) =>
            {
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(22), 1000);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(central + 24), 1000);
            }),
            // Compression method at 8 of the local header and at 10 of the central one: 14, a method this reader lacks.
            _ => MakeZerosBundle(1000, (b, central) =>
            {
                b[8] = 14;
                b[central + 10] = 14;
            }),
        };

        Assert.True(Bundle.TryOpen(path, out var bundle, out string error), error);
        using (bundle)
        {
            Assert.False(bundle.TryLoadTextAsset("a", out var asset, out error));
            Assert.Null(asset);
            Assert.StartsWith("Asset \"a\" of bundle " + path + (bomb == "recorded past the limit" ? " is larger than the limit of 67108864 bytes" : " is damaged"), error);
        }
    }

    [Fact]
    public void TryLoadTextAsset_EntryOfExactlyTheLimit_Loads()
    {
        string path = MakeZerosBundle(Bundle.MaxAssetLength);

        using var bundle = Bundle.Open(path)!;
        Assert.True(bundle.TryLoadTextAsset("a", out var asset, out string error), error);
        Assert.Equal(Bundle.MaxAssetLength, asset!.Bytes.Length);
    }

    [Fact]
    public void TryLoadTextAsset_MissingAsset_GivesAnError_AndLoadLogsIt()
    {
        using var capture = Log.Capture();
        string path = MakeBundle("b", ("present", [1]));
        using var bundle = Bundle.Open(path)!;

        Assert.False(bundle.TryLoadTextAsset("HotFix2.dll.bytes", out var asset, out string error));
        Assert.Null(asset);
        Assert.Equal($"Bundle {path} holds no asset named \"HotFix2.dll.bytes\"", error);
        // "Present" differs from the stored "present" only in case, so asset names are
        // case-sensitive.
        Assert.Null(bundle.LoadTextAsset("Present"));
        // One error for two failed lookups: the Try method only returned its text, and
        // LoadTextAsset logged.
        Assert.Single(capture.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(CompressionLevel.Optimal)]
    [InlineData(CompressionLevel.NoCompression)]
    public void TryLoadTextAsset_DamagedEntryData_GivesAnError(CompressionLevel level)
    {
        byte[] payload = Enumerable.Range(0, 50_000).Select(i => (byte)(i % 251)).ToArray();
        string path = MakeBundle("b", level, ("a", payload));
        byte[] bytes = File.ReadAllBytes(path);

        // Scribble over the compressed data just after the local header (30 bytes + the name "a").
        for (int i = 40; i < 200; i++)
        {
            // XOR with a nonzero value changes each of the 160 bytes from 40 to 199, so none can
            // keep its old value by chance.
            bytes[i] ^= 0x5A;
        }

        File.WriteAllBytes(path, bytes);
        // Opening still succeeds, because the directory at the end of the file is untouched; the
        // damage shows only when the entry is read.
        Assert.True(Bundle.TryOpen(path, out var bundle, out string error), error);
        using (bundle)
        {
            bool loaded = bundle.TryLoadTextAsset("a", out var asset, out error);
            // Uncompressed data has no code stream to break, so altered bytes would read without
            // complaint unless the loader checks the content itself.
            Assert.False(loaded, "damaged data was returned as the asset");
            Assert.StartsWith("Asset \"a\" of bundle " + path + " is damaged", error);
        }
    }
}
