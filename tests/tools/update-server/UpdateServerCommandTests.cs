/*
 * Runs the update-server command in process and checks what it prints, what it serves and how it
 * exits. Commands expected to end by themselves go through RunToEndAsync, which returns the exit
 * code and both texts. Commands expected to keep serving go through Start, whose RunningCommand
 * polls the output for a printed URL and later cancels the run to get its exit code. A running
 * server must be waited for with LineAsync before it is used, since its port is known only from
 * the output.
 */
using System.Net;
using System.Net.Sockets;
using Quillon.Testing;
using Quillon.UpdateServer;

namespace Quillon.Tools.Tests.UpdateServerTests;

public sealed class UpdateServerCommandTests : IDisposable
{
    /// <summary>
    /// Upper bound for waits on the command, so that a hang becomes a failed test; it is not a time
    /// anything is expected to take.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(30);

    private readonly TempFolder _temp = new();
    private readonly string _folder;

    public UpdateServerCommandTests()
    {
        // The folder has no VerFile, so a server started on it prints a warning but still runs.
        _folder = _temp.Sub("published");
        File.WriteAllText(Path.Combine(_folder, "a.txt"), "alpha");
        File.WriteAllText(Path.Combine(_folder, "gone.txt"), "never served");
        File.WriteAllBytes(Path.Combine(_folder, "big.bin"), new byte[32 * 1024]);
        File.WriteAllText(Path.Combine(_folder, "late.txt"), "late");
    }

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("")]
    [InlineData("--port 0")]
    public async Task FreePort_IsPickedAndPrinted_AndServedUntilCancelled(string port)
    {
        string cert = Path.Combine(_temp.Path, "cert.pem");
        // With await using, the server is stopped when the method ends, before Dispose deletes the
        // folder it serves.
        await using var server = Start($"--folder {_folder} --platform IOS --cert {cert} --fail gone.txt {port}");

        Uri baseUrl = await server.LineAsync("base URL: ");
        Uri folderUrl = await server.LineAsync("folder URL: ");
        Assert.Equal("https://127.0.0.1:" + baseUrl.Port + "/", baseUrl.ToString());
        // Port 0 asks for a free port; the printed URL must show the port really bound, not the 0
        // that was passed.
        Assert.NotEqual(0, baseUrl.Port);
        // No --channel is given, so the Yarrow segment is the default channel, while IOS comes
        // from the option.
        Assert.Equal(new Uri(baseUrl, "lumen-hot-update/Yarrow/IOS/"), folderUrl);
        using (var client = UpdateServerTests.TrustingClient(cert))
        {
            Assert.Equal("alpha", await client.GetStringAsync(new Uri(folderUrl, "a.txt")));
            // The file exists on disk, so this 404 can only come from --fail.
            Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(new Uri(folderUrl, "gone.txt"))).StatusCode);
        }

        // Cancelling is the normal way to end the server, and so it exits with 0.
        Assert.Equal(0, await server.StopAsync());
        Assert.True(File.Exists(cert), "a certificate file that was asked for stays");
    }

    [Fact]
    public async Task EachFaultOption_AppliesToItsFile()
    {
        string cert = Path.Combine(_temp.Path, "cert.pem");
        // Also covers the option forms --name=value and --name:value beside the spaced one.
        // late.txt=1 sets the delay in milliseconds.
        await using var server = Start($"--folder={_folder} --channel:Zephra --cert {cert} --slow late.txt=1 --truncate big.bin --corrupt a.txt --fail gone.txt");

        Uri folderUrl = await server.LineAsync("folder URL: ");
        // AbsoluteUri keeps percent escapes, whereas ToString would unescape them. The last
        // segment is what stands in the path when no --platform is given.
        Assert.EndsWith("/lumen-hot-update/Zephra/%E6%9C%AA%E7%9F%A5/", folderUrl.AbsoluteUri);
        using var client = UpdateServerTests.TrustingClient(cert);
        Assert.NotEqual("alpha", await client.GetStringAsync(new Uri(folderUrl, "a.txt")));
        // The connection ends before the promised length has arrived, which HttpClient reports as
        // a failed request instead of returning a short array.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => client.GetByteArrayAsync(new Uri(folderUrl, "big.bin")).WaitAsync(s_wait));
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(new Uri(folderUrl, "gone.txt"))).StatusCode);
        // A slow file arrives late but intact, unlike the other three faults.
        Assert.Equal("late", await client.GetStringAsync(new Uri(folderUrl, "late.txt")));
        Assert.Equal(0, await server.StopAsync());
    }

    /// <summary>
    /// Ports outside 0 to 65535 count as bad arguments. In the --fail a b case the option takes
    /// only a, so b is left over and is the word named.
    /// </summary>
    [Theory]
    [InlineData("", "--folder")]
    [InlineData("--folder", "--folder")]
    [InlineData("--folder . --port http", "--port")]
    [InlineData("--folder . --port 70000", "--port")]
    [InlineData("--folder . --port -1", "--port")]
    [InlineData("--folder . --port", "--port")]
    [InlineData("--folder . --slow a=soon", "--slow")]
    [InlineData("--folder . --fail", "--fail")]
    [InlineData("--folder . --fail a b", "b")]
    [InlineData("--unknown x --folder .", "--unknown")]
    [InlineData("--folder . extra", "extra")]
    public async Task BadArguments_PrintTheReasonAndTheUsage_AndExit2(string commandLine, string named)
    {
        var (exitCode, output, error) = await RunToEndAsync(commandLine);

        Assert.Equal(2, exitCode);
        Assert.Contains(named, error.Split('\n')[0]);
        Assert.Contains("Usage:", error);
        Assert.Empty(output);
    }

    [Fact]
    public async Task AServerThatCannotStart_Exits1()
    {
        // Port 0 lets the system choose, and the listener stays open until the test ends, so the
        // chosen port is certainly taken when the command tries to bind it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;

        var busy = await RunToEndAsync($"--folder {_folder} --port {port}");
        var missing = await RunToEndAsync($"--folder {_temp.Path}/none");

        // Comparing tuples shows both the exit code and the prefix check when the test fails.
        Assert.Equal((1, true), (busy.ExitCode, busy.Error.StartsWith("update-server: ", StringComparison.Ordinal)));
        Assert.Equal(1, missing.ExitCode);
        Assert.Contains("does not exist", missing.Error);
    }

    [Theory]
    [InlineData("--folder {folder} --cert {temp}/none/cert.pem", "the folder {temp}/none does not exist")]
    [InlineData("--folder {folder} --cert {folder}/a.txt/cert.pem", "{folder}/a.txt is a file, not a folder")]
    [InlineData("--folder {folder} --cert {temp}", "{temp} is a folder, not a file")]
    [InlineData("--folder {folder}/a.txt", "is a file, not a folder")]
    public async Task APathThatCannotBeUsed_Exits1_NamingTheFix(string commandLine, string reason)
    {
        // Applied to the command line and to the expected reason alike, since the message must
        // name the real path.
        string Fill(string text) => text.Replace("{folder}", _folder).Replace("{temp}", _temp.Path);

        var run = await RunToEndAsync(Fill(commandLine));

        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith("update-server: ", run.Error);
        Assert.Contains(Fill(reason), run.Error);
        Assert.Empty(run.Output);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AFolderWithoutAVersionList_IsServed_WithAWarningAtStart(bool published)
    {
        if (published)
        {
            // The list entry holds name, hash and size; 5 is the length of alpha.
            File.WriteAllText(Path.Combine(_folder, "VerFile"), "a.txt|2c1743a391305fbf367df8e4f069f9f9|5\n");
        }

        await using var server = Start($"--folder {_folder}");
        // Waiting for the URL comes first because the error text is read once, without polling;
        // the warning has to be printed by then.
        await server.LineAsync("base URL: ");

        // The warning must appear exactly when VerFile is missing, so one comparison covers both
        // cases.
        Assert.Equal(!published, server.Error.Contains($"update-server: warning: {_folder} has no VerFile", StringComparison.Ordinal));
        Assert.Equal(0, await server.StopAsync());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h --port x")]
    public async Task Help_ListsTheOptions_AndExits0(string commandLine)
    {
        var (exitCode, output, error) = await RunToEndAsync(commandLine);

        Assert.Equal(0, exitCode);
        // Options are checked together with their value placeholders, so renaming a placeholder in
        // the help breaks this test too.
        foreach (string option in new[] { "--folder <DIR>", "--channel <NAME>", "--platform <NAME>", "--port <N>", "--cert <FILE>", "--fail <FILE>", "--slow <FILE[=MS]>", "--truncate <FILE>", "--corrupt <FILE>", "--version" })
        {
            Assert.Contains(option, output);
        }

        Assert.Empty(error);
    }

    [Fact]
    public async Task Version_PrintsOneLine_AndExits0()
    {
        var (exitCode, output, _) = await RunToEndAsync("--version");

        Assert.Equal(0, exitCode);
        Assert.Matches(@"^\d+\.\d+\.\d+\S*\s*$", output);
    }

    private static async Task<(int ExitCode, string Output, string Error)> RunToEndAsync(string commandLine)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // No cancellation is passed, so a command that wrongly starts serving would never end;
        // WaitAsync turns that into a TimeoutException.
        int exitCode = await UpdateServerCommand.RunAsync(Split(commandLine), output, error, CancellationToken.None).WaitAsync(s_wait);
        return (exitCode, output.ToString(), error.ToString());
    }

    private static RunningCommand Start(string commandLine) => new(Split(commandLine));

    private static string[] Split(string commandLine) => commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The command running until stopped, its output collected.</summary>
    private sealed class RunningCommand : IAsyncDisposable
    {
        private readonly StringWriter _output = new();
        private readonly StringWriter _error = new();
        private readonly CancellationTokenSource _stop = new();
        private readonly Task<int> _run;

        public RunningCommand(string[] args) =>
            _run = UpdateServerCommand.RunAsync(args, TextWriter.Synchronized(_output), TextWriter.Synchronized(_error), _stop.Token);

        /// <summary>What the command printed to its error stream so far.</summary>
        public string Error => _error.ToString();

        /// <summary>The URL printed after <paramref name="prefix"/>, once the command has printed it.</summary>
        public async Task<Uri> LineAsync(string prefix)
        {
            // Polls every 20 ms and gives up at the deadline, or as soon as the command has ended,
            // since a finished command prints nothing more.
            var deadline = DateTime.UtcNow + s_wait;
            while (DateTime.UtcNow < deadline && !_run.IsCompleted)
            {
                string? line = _output.ToString().Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
                if (line is not null)
                {
                    // Trim also removes the \r that stays behind when a Windows line ending is
                    // split at \n.
                    return new Uri(line[prefix.Length..].Trim());
                }

                await Task.Delay(20);
            }

            // Both streams go into the message, so a server that failed to start shows its own
            // reason.
            throw new TimeoutException($"the server printed no \"{prefix}\": {_output}{_error}");
        }

        public async Task<int> StopAsync()
        {
            // Returns the command's exit code, or throws if it does not end within s_wait after
            // being cancelled.
            await _stop.CancelAsync();
            return await _run.WaitAsync(s_wait);
        }

        public async ValueTask DisposeAsync()
        {
            // A test that already called StopAsync has a completed run. One that failed earlier
            // has not, and its server is stopped here. The token source goes last because the run
            // uses its token.
            if (!_run.IsCompleted)
            {
                await StopAsync();
            }

            _stop.Dispose();
        }
    }
}
