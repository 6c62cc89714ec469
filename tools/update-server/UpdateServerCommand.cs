/*
 * Turns command-line arguments into a running UpdateServer and an exit code. RunAsync first reads
 * the arguments into local variables and a list of faults, because faults can be set only on a
 * server that exists. It then starts the server, applies the faults, prints the addresses and
 * waits for the caller's token or a signal. Leaving the block disposes the server. Bad arguments
 * go through Fail before anything is started.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Quillon.UpdateServer;

/// <summary>The command line of the update server.</summary>
public static class UpdateServerCommand
{
    /// <summary>
    /// Printed to the output for --help and to the error writer by Fail. The defaults it states are
    /// set elsewhere, in RunAsync and UpdateServerOptions.SlowDelay, so change them together.
    /// </summary>
    private const string Usage = """
        Usage: Quillon.UpdateServer --folder <folder> [options]

          --folder <folder>     the published folder to serve (HotFix2.dll, other files, VerFile)
          --channel <name>      channel folder of the served layout (default Yarrow)
          --platform <name>     platform folder of the served layout (default 未知, the desktop host's)
          --port <n>            loopback port (default 0: a free one)
          --cert <path>         where to write the certificate as PEM (default: a temporary file)
          --fail <file>         answer 404 for this file (repeatable)
          --slow <file>[=ms]    hold this file's answer back (default 2000 ms) (repeatable)
          --truncate <file>     send half of this file and drop the connection (repeatable)
          --corrupt <file>      send this file with altered bytes (repeatable)
          --help                print this text

        Serves https://127.0.0.1:<port>/lumen-hot-update/<channel>/<platform>/<file> until Ctrl+C or SIGTERM.
        """;

    /// <summary>Runs the server until <paramref name="cancellationToken"/> fires, Ctrl+C, or SIGTERM.</summary>
    /// <param name="args">The command-line arguments.</param>
    /// <param name="output">Where the server's addresses are printed.</param>
    /// <param name="error">Where errors and the usage are printed.</param>
    /// <param name="cancellationToken">Stops the server.</param>
    /// <returns>0 after a clean stop, 1 when the server cannot start, 2 for bad arguments.</returns>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? folder = null, channel = null, platform = null, cert = null;
        int port = 0;
        // A null delay makes SetFault use the options' SlowDelay. When a file is named twice, the
        // later entry replaces the earlier one, since SetFault keeps one fault per name.
        var faults = new List<(string Name, FileFault Fault, TimeSpan? Delay)>();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Arguments are read left to right, so a bad one before --help still ends with 2.
            if (arg is "--help" or "-h")
            {
                output.WriteLine(Usage);
                return 0;
            }

            // Past this check the option is known and takes a value; a new option must be added
            // here and in the switch, or it lands in the --slow branch.
            if (arg is not ("--folder" or "--channel" or "--platform" or "--port" or "--cert" or "--fail" or "--slow" or "--truncate" or "--corrupt"))
            {
                return Fail(error, $"unknown option \"{arg}\"");
            }

            if (i + 1 >= args.Length)
            {
                return Fail(error, $"{arg} needs a value");
            }

            // Steps over the value, which is taken as it stands even when it starts with "--".
            string value = args[++i];
            switch (arg)
            {
                case "--folder": folder = value; break;
                case "--channel": channel = value; break;
                case "--platform": platform = value; break;
                case "--cert": cert = value; break;
                case "--port":
                    // NumberStyles.None accepts digits only, so "-1" and "+80" fail to parse and
                    // just the upper bound is left to test.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        return Fail(error, $"--port needs a number from 0 to 65535, not \"{value}\"");
                    }

                    break;
                case "--fail": faults.Add((value, FileFault.NotFound, null)); break;
                case "--truncate": faults.Add((value, FileFault.Truncated, null)); break;
                case "--corrupt": faults.Add((value, FileFault.Corrupted, null)); break;
                // Only --slow reaches this branch.
                default:
                    // The last "=" splits name from delay: "a=b=500" holds "a=b" back for 500 ms,
                    // while "a=b" alone is refused because "b" is no number.
                    int eq = value.LastIndexOf('=');
                    if (eq < 0)
                    {
                        faults.Add((value, FileFault.Slow, null));
                    }
                    else if (int.TryParse(value.AsSpan(eq + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int ms))
                    {
                        faults.Add((value[..eq], FileFault.Slow, TimeSpan.FromMilliseconds(ms)));
                    }
                    else
                    {
                        return Fail(error, $"--slow needs <file> or <file>=<milliseconds>, not \"{value}\"");
                    }

                    break;
            }
        }

        if (folder is null)
        {
            return Fail(error, "--folder is required");
        }

        // Fallbacks are repeated here because assigning null would override the initializers of
        // UpdateServerOptions.
        var options = new UpdateServerOptions
        {
            Folder = folder,
            Channel = channel ?? "Yarrow",
            Platform = platform ?? "未知",
            Port = port,
            CertificatePath = cert,
        };

        UpdateServer server;
        try
        {
            // A missing folder ends in the catch below, as DirectoryNotFoundException is an
            // IOException.
            server = await UpdateServer.StartAsync(options, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"update-server: {e.Message}");
            return 1;
        }

        // Disposal stops the listener and deletes the certificate file if the server chose its
        // path.
        await using (server.ConfigureAwait(false))
        {
            // Done before the addresses are printed, so a client that waits for them meets the
            // faults.
            foreach (var (name, fault, delay) in faults)
            {
                server.SetFault(name, fault, delay);
            }

            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

            output.WriteLine($"serving {server.Folder}");
            output.WriteLine($"base URL: {server.BaseUrl}");
            output.WriteLine($"folder URL: {server.FolderUrl}");
            output.WriteLine($"certificate: {server.CertificatePath}");
            // Lets a process reading through a pipe see the addresses now, not at exit.
            output.Flush();

            try
            {
                // Ends only by cancellation, which is the normal stop and so is swallowed.
                await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }

            output.WriteLine("stopping");
            return 0;

            void Stop(PosixSignalContext context)
            {
                // Suppresses the signal's default action, which would end the process before the
                // server is disposed.
                context.Cancel = true;
                stop.Cancel();
            }
        }
    }

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine($"update-server: {message}");
        error.WriteLine(Usage);
        return 2;
    }
}
