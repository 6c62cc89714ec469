using System.Text;
using Quillon.Engine;
using Quillon.Testing;
using Resource;

namespace Quillon.Launcher.Tests.Update;

public sealed class VerFileTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly ResourceUpdate _update;

    public VerFileTests()
    {
        AppServices.Reset();
        AppServices.PersistentDataPath = _temp.Path;
        _update = new ResourceUpdate();
        // Tests write to the list's path directly, so its folder has to exist before they start.
        Directory.CreateDirectory(_update.localPath);
    }

    public void Dispose()
    {
        // The settings are process-wide and would otherwise still point at the deleted folder in
        // the next test.
        AppServices.Reset();
        _temp.Dispose();
    }

    private string VerFilePath => Path.Join(_update.localPath, "VerFile");

    /// <summary>
    /// Fields after the third are ignored, and the length may have a sign and white space around
    /// it. An empty name or checksum drops the line, but a name of one space counts. 2147483648 is
    /// one above int.MaxValue, so that line is dropped and parsing goes on with b. For a repeated
    /// name the first line wins, and names differ by case.
    /// </summary>
    [Theory]
    [InlineData("a|x|1", "a=x:1")]
    [InlineData("a|x|1\r\n", "a=x:1")]
    [InlineData("a|x|1\nb|y|2\n", "a=x:1 b=y:2")]
    [InlineData("a|x|1|more|fields", "a=x:1")]
    [InlineData("a|x|1|\r\n", "a=x:1")]
    [InlineData(" |x|1", " =x:1")]
    [InlineData("|x|1\na||1\na|x|\na|x\nb|y|2", "b=y:2")]
    [InlineData("a|x| 7 ", "a=x:7")]
    [InlineData("a|x|\t+7\r", "a=x:7")]
    [InlineData("a|x|-5", "a=x:-5")]
    [InlineData("a|x|2147483647", "a=x:2147483647")]
    [InlineData("a|x|2147483648\nb|y|2", "b=y:2")]
    [InlineData("a|x|   \nb|y|2", "b=y:2")]
    [InlineData("a|x|12kb\nb|y|2", "b=y:2")]
    [InlineData("a|x|1\na|y|2", "a=x:1")]
    [InlineData("B|x|1\nb|y|2", "B=x:1 b=y:2")]
    public void ParserVerFile_ReadsUsableLines(string text, string expected)
    {
        OrderedDictionary<string, CheckInfo>? map = null;

        Assert.True(_update.ParserVerFile(text, ref map));

        Assert.Equal(expected, Describe(map!));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("\n\r\n\n", false)]
    [InlineData("a|x\n|x|1", false)]
    public void ParserVerFile_WithoutUsableLine_GivesFalse(string? text, bool nullMap)
    {
        // Starts with an entry so both outcomes show that old content goes: null or empty text
        // sets the map to null, other text without a usable line leaves it empty.
        OrderedDictionary<string, CheckInfo>? map = new() { ["old"] = new CheckInfo("m", 1) };

        Assert.False(_update.ParserVerFile(text, ref map));

        if (nullMap)
        {
            Assert.Null(map);
        }
        else
        {
            Assert.NotNull(map);
            Assert.Empty(map);
        }
    }

    /// <summary>
    /// The total adds the server's lengths of needed files only. In the fifth case b matches, a is
    /// missing locally (1) and c has another checksum (3), which gives 4, in server order. A
    /// differing length alone, 5 against 1, does not make a file needed.
    /// </summary>
    [Theory]
    [InlineData("a|x|1", "", "a=x:1", 1)]
    [InlineData("a|x|1\nb|y|2", "a|x|1", "b=y:2", 2)]
    [InlineData("a|abc|1", "a|ABC|1", "a=abc:1", 1)]
    [InlineData("a|x|5", "a|x|1", "", 0)]
    [InlineData("b|y|2\na|x|1\nc|z|3", "c|old|3\nb|y|2", "a=x:1 c=z:3", 4)]
    [InlineData("", "a|x|1", "", 0)]
    public void Compare_NeedsNewAndChangedChecksumsOnly(string remote, string local, string expected, long total)
    {
        // The stale entry must be gone afterwards, so Compare has to clear the map it is given.
        var needed = new OrderedDictionary<string, CheckInfo> { ["stale"] = new CheckInfo("s", 9) };

        long sum = Resource.Update.VerFileFormat.Compare(Parse(remote), Parse(local), needed);

        Assert.Equal(expected, Describe(needed));
        Assert.Equal(total, sum);
    }

    [Fact]
    public void Compare_SharesTheServerEntries()
    {
        var remote = Parse("a|x|1");
        var needed = new OrderedDictionary<string, CheckInfo>();

        Resource.Update.VerFileFormat.Compare(remote, Parse(""), needed);

        // The needed map holds the same object as the server map, so a change made through one is
        // seen through the other.
        Assert.Same(remote["a"], needed["a"]);
    }

    [Fact]
    public void CheckVerFile_BeforeAnyServerList_NeedsNothingAndReportsAtOnce()
    {
        // A value other than zero, so the 0 below shows that the check resets it.
        _update.totalSize = 7;
        using var log = Log.Capture();

        // No engine runs here, so the completion line must be logged within this call.
        _update.CheckVerFile();

        Assert.Empty(_update.needUpdates);
        Assert.Equal(0, _update.totalSize);
        Assert.Equal(["更新完成"], log.Messages(LogLevel.Info));
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.False(File.Exists(VerFilePath));
    }

    [Fact]
    public void WriteVerFile_WritesInMapOrderWithoutByteOrderMark()
    {
        // The names are out of alphabetical order on purpose; sorted output would fail the
        // comparison.
        _update.CheckInfosLocal = new() { ["b"] = new CheckInfo("y", 2), ["a"] = new CheckInfo("x", -1) };

        _update.WriteVerFile();

        byte[] written = File.ReadAllBytes(VerFilePath);
        // Compared as bytes because File.ReadAllText strips a byte order mark and would hide it.
        Assert.Equal(Encoding.UTF8.GetBytes("b|y|2" + Environment.NewLine + "a|x|-1" + Environment.NewLine), written);
        Assert.False(File.Exists(VerFilePath + ".temp"));
    }

    [Fact]
    public void WriteVerFile_EmptyMap_LeavesAnEmptyFile()
    {
        // With old content in place, a length of zero shows that the list was rewritten and not
        // skipped for having no entries.
        File.WriteAllText(VerFilePath, "old|m|1\n");
        _update.CheckInfosLocal = new();

        _update.WriteVerFile();

        Assert.Equal(0, new FileInfo(VerFilePath).Length);
    }

    [Fact]
    public void WriteVerFile_ReplacesAStaleTemporaryFile()
    {
        File.WriteAllText(VerFilePath + ".temp", "half a li");
        _update.CheckInfosLocal = new() { ["a"] = new CheckInfo("x", 1) };

        _update.WriteVerFile();

        Assert.Equal("a|x|1" + Environment.NewLine, File.ReadAllText(VerFilePath));
        Assert.False(File.Exists(VerFilePath + ".temp"));
    }

    [Fact]
    public void WriteVerFile_ThenParse_GivesTheSameList()
    {
        // Takes both ends of the int range, a name with a space and non-ASCII letters, and
        // checksums in both cases through the round trip.
        var map = new OrderedDictionary<string, CheckInfo>
        {
            ["z.bin"] = new CheckInfo("0123456789abcdef0123456789abcdef", int.MaxValue),
            ["数据 1.txt"] = new CheckInfo("FEDCBA9876543210FEDCBA9876543210", 0),
            ["a"] = new CheckInfo("m", int.MinValue),
        };
        _update.CheckInfosLocal = map;

        _update.WriteVerFile();
        OrderedDictionary<string, CheckInfo>? read = null;
        Assert.True(_update.ParserVerFile(File.ReadAllText(VerFilePath), ref read));

        Assert.Equal(Describe(map), Describe(read!));
    }

    [Fact]
    public void WriteVerFile_FileSystemFailure_IsRaisedAndKeepsTheOldList()
    {
        File.WriteAllText(VerFilePath, "old|m|1\n");
        // A folder at the temporary path stops the write before the old list is touched, and the
        // failure has to reach the caller.
        Directory.CreateDirectory(VerFilePath + ".temp");
        _update.CheckInfosLocal = new() { ["a"] = new CheckInfo("x", 1) };

        Assert.ThrowsAny<IOException>(_update.WriteVerFile);

        Assert.Equal("old|m|1\n", File.ReadAllText(VerFilePath));
    }

    /// <summary>
    /// These names become part of the local path and of the request address, so the publishing side
    /// must use the same ones. The macOS editor has its own name while the macOS player falls to
    /// 未知.
    /// </summary>
    [Theory]
    [InlineData(Platform.Android, "Android")]
    [InlineData(Platform.IPhonePlayer, "IOS")]
    [InlineData(Platform.WindowsPlayer, "Windows")]
    [InlineData(Platform.WindowsEditor, "Windows")]
    [InlineData(Platform.MacOSEditor, "MacOSX")]
    [InlineData(Platform.MacOSPlayer, "未知")]
    [InlineData(Platform.LinuxPlayer, "未知")]
    public void GetPlatformName_MapsThePlatformFolder(Platform platform, string folder)
    {
        Assert.Equal(folder, ResourceUpdate.GetPlatformName(platform));
    }

    [Fact]
    public void Constructor_BuildsTheFoldersFromTheSettings()
    {
        AppServices.Platform = Platform.Android;
        AppServices.UpdateServerUrl = "https://127.0.0.1:9/storage";

        // Built anew because the instance made in the constructor took its paths from the earlier
        // settings.
        var update = new ResourceUpdate();

        Assert.Equal(Path.Join(_temp.Path, "Yarrow", "Android"), update.localPath);
        Assert.Empty(update.needUpdates);
    }

    private OrderedDictionary<string, CheckInfo> Parse(string text)
    {
        OrderedDictionary<string, CheckInfo>? map = null;
        _update.ParserVerFile(text, ref map);
        // Empty text parses to a null map; an empty one is returned so that Compare can be given a
        // side without entries.
        return map ?? new OrderedDictionary<string, CheckInfo>();
    }

    private static string Describe(OrderedDictionary<string, CheckInfo> map) =>
        string.Join(" ", map.Select(e => $"{e.Key}={e.Value.md5}:{e.Value.length}"));
}
