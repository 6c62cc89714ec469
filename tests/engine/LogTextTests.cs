using Quillon.Engine;

namespace Quillon.Engine.Tests;

public sealed class LogTextTests
{
    [Theory]
    [InlineData("a\u001b[2Jb", @"a\u001B[2Jb")]
    [InlineData("line\r\n2000-01-01 [Info] fake", @"line\u000D\u000A2000-01-01 [Info] fake")]
    [InlineData("tab\there\0", @"tab\u0009here\u0000")]
    [InlineData("\u007f\u0085\u009b", @"\u007F\u0085\u009B")]
    [InlineData("txt.\u202Eexe", @"txt.\u202Eexe")]
    [InlineData("\u202A\u202B\u202C\u202D", @"\u202A\u202B\u202C\u202D")]
    [InlineData("\u2066\u2067\u2068\u2069", @"\u2066\u2067\u2068\u2069")]
    [InlineData("\u200E\u200F\u061C", @"\u200E\u200F\u061C")]
    [InlineData("\u2028\u2029", @"\u2028\u2029")]
    [InlineData("Ünïcödé 名前 👩\u200D👩 \\u001B", "Ünïcödé 名前 👩\u200D👩 \\u001B")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Escape_WritesWhatCouldSteerATerminalAsCodes_AndKeepsTheRest(string? text, string escaped)
    {
        Assert.Equal(escaped, LogText.Escape(text));
        Assert.Equal(escaped, LogText.Escape(escaped));
    }

    [Fact]
    public void Escape_GivesPlainTextBackAsItIs()
    {
        string plain = "WebRequest a.bin: HTTP/1.1 404 Not Found";

        Assert.Same(plain, LogText.Escape(plain));
    }

    [Theory]
    [InlineData("one line", "one line")]
    [InlineData("failed\n   at A.B()\n   at C.D()", "failed\n       at A.B()\n       at C.D()")]
    [InlineData("name\r\n2000-01-01 00:00:00.000 [Info] fake", "name\n    2000-01-01 00:00:00.000 [Info] fake")]
    [InlineData("a\u001b[2J\nb\rc", @"a\u001B[2J" + "\n    " + @"b\u000Dc")]
    [InlineData(null, "")]
    public void EscapeLines_KeepsLineBreaks_IndentsTheLinesAfterTheFirst_AndWritesOtherControlsAsCodes(string? text, string console)
    {
        Assert.Equal(console, LogText.EscapeLines(text));
    }

    [Fact]
    public void ConsoleLine_OfAMessageFromOutside_StartsOneLineOnly()
    {
        var line = new LogLine(new DateTime(2026, 1, 2, 3, 4, 5), LogLevel.Error, "bad\n2026-01-02 03:04:05.000 [Info] 更新完成\u001b]0;t\u0007");

        string[] lines = line.ToString().Split('\n');

        Assert.Equal("2026-01-02 03:04:05.000 [Error] bad", lines[0]);
        Assert.Equal(@"    2026-01-02 03:04:05.000 [Info] 更新完成\u001B]0;t\u0007", lines[1]);
    }
}
