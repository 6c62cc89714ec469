using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;
using Quillon.CommandLine;

namespace Quillon.UpdateServer;

/// <summary>The command line of the update server.</summary>
public static class UpdateServerCommand
{
    /// <summary>The version list the launcher fetches first; a folder without it serves no update.</summary>
    private const string VerFileName = "VerFile";

    /// <summary>Runs the server until <paramref name="cancellationToken"/> fires, Ctrl+C, or SIGTERM.</summary>
    /// <param name="args">The command-line arguments.</param>
    /// <param name="output">Where the server's addresses, help and the version are printed.</param>
    /// <param name="error">Where errors and the usage are printed.</param>
    /// <param name="cancellationToken">Stops the server.</param>
    /// <returns>
    /// <see cref="ExitCodes.Ok"/> after a clean stop (or after help), <see cref="ExitCodes.Failed"/> when the server
    /// cannot start, <see cref="ExitCodes.Usage"/> for bad arguments.
    /// </returns>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(args);
        var folderOption = CommandLineParsing.Valued<string>(
            "--folder", "DIR", "the published folder to serve (HotFix2.dll, other files, VerFile)", ValueReaders.ReadPath);
        folderOption.Required = true;
        var channelOption = CommandLineParsing.Valued<string>("--channel", "NAME", "channel folder of the served layout", ReadName);
        channelOption.DefaultValueFactory = _ => "Yarrow";
        var platformOption = CommandLineParsing.Valued<string>("--platform", "NAME", "platform folder of the served layout (未知 is the desktop host's)", ReadName);
        platformOption.DefaultValueFactory = _ => "未知";
        var portOption = CommandLineParsing.Valued("--port", "N", "loopback port; 0, the default, picks a free one", ValueReaders.WholeNumber(0, IPEndPoint.MaxPort));
        var certOption = CommandLineParsing.Valued<string>(
            "--cert", "FILE", "where to write the certificate as PEM (default: a temporary file)", ValueReaders.ReadPath);
        var failOption = Fault("--fail", "answer 404 for FILE");
        var slowOption = new Option<List<(string Name, TimeSpan? Delay)>>("--slow")
        {
            HelpName = "FILE[=MS]",
            Description = "hold FILE's answer back (default 2000 ms) (repeatable)",
            AllowMultipleArgumentsPerToken = false,
            CustomParser = ReadSlow,
            DefaultValueFactory = _ => [],
        };
        var truncateOption = Fault("--truncate", "send half of FILE and drop the connection");
        var corruptOption = Fault("--corrupt", "send FILE with altered bytes");
        var command = new RootCommand(
            "Serves https://127.0.0.1:<port>/lumen-hot-update/<channel>/<platform>/<file> from a published folder, "
            + "for development and tests, until Ctrl+C or SIGTERM. Prints the base URL it listens on.")
        {
            folderOption, channelOption, platformOption, portOption, certOption, failOption, slowOption, truncateOption, corruptOption,
        };

        if (CommandLineParsing.Parse(command, args, output, error, out int exitCode) is not { } result)
        {
            return exitCode;
        }

        var faults = new List<(string Name, FileFault Fault, TimeSpan? Delay)>();
        faults.AddRange(result.GetValue(failOption)!.Select(name => (name, FileFault.NotFound, (TimeSpan?)null)));
        faults.AddRange(result.GetValue(slowOption)!.Select(slow => (slow.Name, FileFault.Slow, slow.Delay)));
        faults.AddRange(result.GetValue(truncateOption)!.Select(name => (name, FileFault.Truncated, (TimeSpan?)null)));
        faults.AddRange(result.GetValue(corruptOption)!.Select(name => (name, FileFault.Corrupted, (TimeSpan?)null)));

        var options = new UpdateServerOptions
        {
            Folder = result.GetValue(folderOption)!,
            Channel = result.GetValue(channelOption)!,
            Platform = result.GetValue(platformOption)!,
            Port = result.GetValue(portOption),
            CertificatePath = result.GetValue(certOption),
        };

        UpdateServer server;
        try
        {
            server = await UpdateServer.StartAsync(options, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"update-server: {e.Message}");
            return ExitCodes.Failed;
        }

        await using (server.ConfigureAwait(false))
        {
            foreach (var (name, fault, delay) in faults)
            {
                server.SetFault(name, fault, delay);
            }

            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            using var signals = new StopSignals();
            signals.OnFirst(_ => stop.Cancel());

            if (!File.Exists(Path.Combine(server.Folder, VerFileName)))
            {
                error.WriteLine(
                    $"update-server: warning: {server.Folder} has no {VerFileName}: every launcher's update fails "
                    + "(404) until one is published there (tools/publish --out)");
            }

            output.WriteLine($"serving {server.Folder}");
            output.WriteLine($"base URL: {server.BaseUrl}");
            output.WriteLine($"folder URL: {server.FolderUrl}");
            output.WriteLine($"certificate: {server.CertificatePath}");
            output.Flush();

            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }

            output.WriteLine("stopping");
            return ExitCodes.Ok;
        }
    }

    /// <summary>A repeatable option naming one file per occurrence.</summary>
    private static Option<List<string>> Fault(string name, string description) => new(name)
    {
        HelpName = "FILE",
        Description = description + " (repeatable)",
        AllowMultipleArgumentsPerToken = false,
        DefaultValueFactory = _ => [],
    };

    private static List<(string Name, TimeSpan? Delay)> ReadSlow(ArgumentResult result)
    {
        var slow = new List<(string Name, TimeSpan? Delay)>();
        foreach (Token token in result.Tokens)
        {
            string value = token.Value;
            int eq = value.LastIndexOf('=');
            if (eq < 0)
            {
                slow.Add((value, null));
            }
            else if (int.TryParse(value.AsSpan(eq + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int ms))
            {
                slow.Add((value[..eq], TimeSpan.FromMilliseconds(ms)));
            }
            else
            {
                result.AddError($"--slow: expected FILE or FILE=MILLISECONDS, got \"{value}\"");
            }
        }

        return slow;
    }

    private static bool ReadName(string text, out string value, out string error)
    {
        value = text;
        error = text.Length == 0 ? "expected a name, got \"\"" : string.Empty;
        return error.Length == 0;
    }
}
