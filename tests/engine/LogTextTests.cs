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
}
