using System.Globalization;

namespace Quillon.Demo;

/// <summary>The demo's command line: its own options, and everything else passed on to the host.</summary>
internal sealed class DemoOptions
{
    internal const string Usage = """
        Usage: dotnet run --project tools/demo [-- [options] [host options]]

        Builds and publishes the sample game module, serves it from a local update server on loopback
        with a KCP echo peer beside it, and runs the host against them: in a window, or headless when no
        display is available. Stops the servers when the host ends.

          --sample-frames N   the sample quits after N simulation frames (default: runs until closed)
          --no-echo           start no KCP echo peer
          --help              print this text

        Every other option goes to the host (see: dotnet run --project host -- --help), for
        example --headless, --data-dir DIR (default: the per-user data folder + "/Quillon/demo"),
        --screenshot FILE, --fps N, --width N, --height N.
        """;

    /// <summary>The options handed to the host as they were given.</summary>
    internal List<string> HostArgs { get; } = [];

    /// <summary>Simulation frames after which the sample quits; 0 for none.</summary>
    internal int SampleFrames { get; private set; }

    /// <summary>Whether to start the KCP echo peer.</summary>
    internal bool Echo { get; private set; } = true;

    /// <summary>Print the usage and exit.</summary>
    internal bool ShowHelp { get; private set; }

    /// <summary>Parses the arguments; on a bad value, returns null with the reason in <paramref name="error"/>.</summary>
    internal static DemoOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var options = new DemoOptions();
        error = string.Empty;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                case "--no-echo":
                    options.Echo = false;
                    break;
                case "--sample-frames":
                    if (i + 1 >= args.Count
                        || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int frames)
                        || frames < 1)
                    {
                        error = "--sample-frames needs a whole number of at least 1";
                        return null;
                    }

                    options.SampleFrames = frames;
                    break;
                default:
                    options.HostArgs.Add(args[i]);
                    break;
            }
        }

        return options;
    }

    /// <summary>Whether the host arguments hold <paramref name="option"/>, alone or as "option=value".</summary>
    internal bool HostHas(string option) =>
        HostArgs.Any(a => a == option || a.StartsWith(option + "=", StringComparison.Ordinal));
}
