using System.CommandLine;
using Quillon.CommandLine;

namespace Quillon.Demo;

/// <summary>The demo's command line: its own options, and everything else passed on to the host.</summary>
internal sealed class DemoOptions
{
    private const string Description = """
        Builds and publishes the sample game module, serves it from a local update server on loopback with a
        KCP echo peer beside it, and runs the host against them: in a window, or headless when no display is
        available. Runs until the host ends (window closed, Ctrl+C); then stops the servers.

        Every other option goes to the host (see: dotnet run --project host -- --help), for example
        --headless, --data-dir DIR (default: the per-user data folder + "/Quillon/demo"), --screenshot FILE,
        --fps N, --width N, --height N.
        """;

    /// <summary>The options handed to the host as they were given.</summary>
    internal List<string> HostArgs { get; } = [];

    /// <summary>Simulation frames after which the sample quits; 0 for none.</summary>
    internal int SampleFrames { get; private init; }

    /// <summary>Whether to start the KCP echo peer.</summary>
    internal bool Echo { get; private init; } = true;

    /// <summary>
    /// Parses the arguments. Returns null when the demo is not to run: help or the version was printed
    /// (<paramref name="exitCode"/> <see cref="ExitCodes.Ok"/>), or a bad option was reported with the usage
    /// (<paramref name="exitCode"/> <see cref="ExitCodes.Usage"/>).
    /// </summary>
    internal static DemoOptions? Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error, out int exitCode)
    {
        var sampleFrames = CommandLineParsing.Valued(
            "--sample-frames", "N", "the sample quits after N simulation frames (default: runs until closed)", ValueReaders.WholeNumber(1, int.MaxValue));
        var noEcho = new Option<bool>("--no-echo") { Description = "start no KCP echo peer", Arity = ArgumentArity.Zero };
        var command = new RootCommand(Description) { sampleFrames, noEcho };
        command.TreatUnmatchedTokensAsErrors = false;

        if (CommandLineParsing.Parse(command, args, output, error, out exitCode) is not { } result)
        {
            return null;
        }

        var options = new DemoOptions { SampleFrames = result.GetValue(sampleFrames), Echo = !result.GetValue(noEcho) };
        options.HostArgs.AddRange(result.UnmatchedTokens);
        return options;
    }

    /// <summary>Whether the host arguments hold <paramref name="option"/>, alone or as "option=value" or "option:value".</summary>
    internal bool HostHas(string option) =>
        HostArgs.Any(a => a == option || (a.StartsWith(option, StringComparison.Ordinal) && a.Length > option.Length && a[option.Length] is '=' or ':'));
}
