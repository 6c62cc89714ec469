using System.CommandLine;
using Quillon.CommandLine;
using Quillon.Host;

namespace Quillon.Demo;

/// <summary>The demo's command line: its own options, and everything else passed on to the host.</summary>
internal sealed class DemoOptions
{
    private const string Description = """
        Builds and publishes the sample game module, serves it from a local update server on loopback with a
        KCP echo peer beside it, and runs the host against them: in a window, or headless when no display is
        available. Runs until the host ends (window closed, Ctrl+C, SIGTERM); then stops the servers.

        Every other option goes to the host (see: dotnet run --project host -- --help), for example
        --headless, --data-dir DIR (default: the per-user data folder + "/Quillon/demo"), --screenshot FILE,
        --fps N, --width N, --height N. The demo sets --server-url and --trust-cert itself.
        """;

    /// <summary>The host options the demo sets itself, to its own update server: given to the demo, they are refused.</summary>
    private static readonly (string Name, string Reason)[] s_ownHostOptions =
    [
        ("--server-url", "it runs the host against its own update server"),
        ("--trust-cert", "it has the host trust its own update server's certificate"),
    ];

    private IReadOnlySet<string> _hostOptionsGiven = new HashSet<string>();

    /// <summary>The options handed to the host as they were given.</summary>
    internal List<string> HostArgs { get; } = [];

    /// <summary>Simulation frames after which the sample quits; 0 for none.</summary>
    internal int SampleFrames { get; private init; }

    /// <summary>Whether to start the KCP echo peer.</summary>
    internal bool Echo { get; private init; } = true;

    /// <summary>
    /// Parses the arguments. Returns null when the demo is not to run: help or the version was printed
    /// (<paramref name="exitCode"/> <see cref="ExitCodes.Ok"/>), or a bad option was reported with the usage
    /// (<paramref name="exitCode"/> <see cref="ExitCodes.Usage"/>): one of the demo's own with a bad value, one that
    /// is neither the demo's nor the host's, or one of the host options the demo sets itself.
    /// </summary>
    internal static DemoOptions? Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error, out int exitCode)
    {
        var sampleFrames = CommandLineParsing.Valued(
            "--sample-frames", "N", "the sample quits after N simulation frames (default: runs until closed)", ValueReaders.WholeNumber(1, int.MaxValue));
        var noEcho = new Option<bool>("--no-echo") { Description = "start no KCP echo peer", Arity = ArgumentArity.Zero };
        var hostArgs = new Argument<string[]>("host options")
        {
            Description = "every other option, passed on to the host (see: dotnet run --project host -- --help)",
            Arity = ArgumentArity.ZeroOrMore,
        };
        var command = new RootCommand(Description) { sampleFrames, noEcho, hostArgs };

        if (CommandLineParsing.Parse(command, args, output, error, out exitCode) is not { } result)
        {
            return null;
        }

        string[] passedOn = result.GetValue(hostArgs) ?? [];
        var (given, unknown) = HostOptions.Scan(passedOn);
        var problems = unknown
            .Select(token => $"Unrecognized command or argument '{token}': not an option of the demo (below) nor of the host (dotnet run --project host -- --help)")
            .Concat(s_ownHostOptions.Where(own => given.Contains(own.Name)).Select(own => $"{own.Name} is the demo's own: {own.Reason}; leave it out"))
            .ToList();
        if (problems.Count > 0)
        {
            exitCode = CommandLineParsing.ReportUsage(command, problems, error);
            return null;
        }

        var options = new DemoOptions { SampleFrames = result.GetValue(sampleFrames), Echo = !result.GetValue(noEcho), _hostOptionsGiven = given };
        options.HostArgs.AddRange(passedOn);
        return options;
    }

    /// <summary>Whether the host arguments give the host option <paramref name="option"/>, in any of its forms.</summary>
    internal bool HostHas(string option) => _hostOptionsGiven.Contains(option);
}
