/*
 * Checks how a web request reads local files, named by bare path or file URL, and how a form
 * encodes its fields. Each request is sent and then inspected: expected failures show up as text
 * in its Error, not as exceptions from Send. xUnit builds a new instance for each case, so no two
 * cases share a temporary folder. One case reads the proc file system and so needs Linux.
 */
using Quillon.Engine;

namespace Quillon.Engine.Tests;

public sealed class WebRequestLocalTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static async Task<WebRequest> GetAsync(string url)
    {
        var request = WebRequest.Get(url);
        await request.Send();
        return request;
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("file-url")]
    [InlineData("file-url-escaped")]
    public async Task Get_ReadsALocalFile(string form)
    {
        Directory.CreateDirectory(Path.Combine(_folder.Path, "with #hash and space"));
        string path = _folder.File(Path.Combine("with #hash and space", "VerFile"), [0xEF, 0xBB, 0xBF, .. "a|b|1\n"u8]);
        string url = form switch
        {
            "plain" => path,
            "file-url" => "file://" + path,
            _ => new Uri(path).AbsoluteUri,
        };

        var request = await GetAsync(url);
        Assert.Equal(string.Empty, request.Error);
        Assert.Equal(200, request.ResponseCode);
        // The three-byte UTF-8 mark is dropped from Text but kept in Bytes: 3 + 6 = 9.
        Assert.Equal("a|b|1\n", request.Text);
        Assert.Equal(9, request.Bytes.Length);
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("file-url")]
    public async Task Get_MissingFile_GivesAnErrorText(string form)
    {
        string path = Path.Combine(_folder.Path, "missing");
        var request = await GetAsync(form == "plain" ? path : "file://" + path);
        // The message holds the plain path for both forms, so the scheme must be stripped first.
        Assert.Equal("File not found: " + path, request.Error);
        Assert.Empty(request.Bytes);
    }

    /// <summary>
    /// The limit is inclusive: 9 bytes pass a limit of 9 and fail at 8, leaving no partial body. An
    /// empty file passes even a limit of 0.
    /// </summary>
    [Theory]
    [InlineData(9, 9)]
    [InlineData(9, 8)]
    [InlineData(0, 0)]
    public async Task Get_LocalFilePastMaxBodyLength_FailsAsTooLong(int length, int limit)
    {
        var request = WebRequest.Get(_folder.File("list", new byte[length]));
        request.MaxBodyLength = limit;
        await request.Send();

        Assert.Equal(length > limit, request.IsBodyTooLong);
        Assert.Equal(length > limit ? $"The body is longer than the limit of {limit} bytes" : string.Empty, request.Error);
        Assert.Equal(length > limit ? 0 : length, request.Bytes.Length);
    }

    [Fact]
    public async Task Get_FileThatTellsNoLength_IsCountedAsItIsRead()
    {
        // The proc file system reports a length of 0 for files that do hold bytes.
        var whole = await GetAsync("/proc/self/status");
        Assert.Equal(string.Empty, whole.Error);
        Assert.Contains("Pid:", whole.Text);

        var bounded = WebRequest.Get("/proc/self/status");
        bounded.MaxBodyLength = 10;
        await bounded.Send();
        Assert.True(bounded.IsBodyTooLong);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x", "Unsupported URL scheme: ftp")]
    [InlineData("file://otherhost/x", "A file URL must name a local file: file://otherhost/x")]
    public async Task Get_UnusableUrl_GivesAnErrorText(string url, string error)
    {
        var request = await GetAsync(url);
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public void WebForm_KeepsFieldsInOrder_AndNeverShowsValues()
    {
        var form = new WebForm();
        form.AddField("access_token", "secret-token");
        form.AddField("mac_key", "k&y");
        form.AddField("kid", "1");

        Assert.Equal(["access_token", "mac_key", "kid"], form.Fields.Select(f => f.Key));
        Assert.Equal("k&y", form.Get("mac_key"));
        // The & inside the key becomes %26, otherwise it would read as a field separator.
        Assert.Equal("access_token=secret-token&mac_key=k%26y&kid=1", form.Encode());
        Assert.DoesNotContain("secret", form.ToString());
    }
}
