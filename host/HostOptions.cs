using System.CommandLine;
using Quillon.CommandLine;
using Quillon.Engine;

namespace Quillon.Host;

/// <summary>Reads <see cref="HostSettings"/> from command-line options and environment variables.</summary>
internal sealed class HostOptions
{
    private readonly Option<string> _serverUrl;
    private readonly Option<string?> _trustCert;
    private readonly Option<string?> _dataDir;
    private readonly Option<Platform?> _platform;
    private readonly Option<int> _width;
    private readonly Option<int> _height;
    private readonly Option<int> _fps;
    private readonly Option<bool> _headless;
    private readonly Option<int?> _frames;
    private readonly Option<string?> _screenshot;
    private readonly Option<string?> _font;
    private readonly RootCommand _command;

    private HostOptions(Func<string, string?> environment)
    {
        _serverUrl = Valued("--server-url", "QUILLON_SERVER_URL", "URL", "update server base URL, HTTPS, ending in \"/\"", ReadServerUrl, AppServices.DefaultUpdateServerUrl, environment);
        _trustCert = Valued<string?>("--trust-cert", "QUILLON_TRUST_CERT", "FILE", "extra trusted certificate (PEM or DER) for a private update server", ReadPath, null, environment);
        _dataDir = Valued<string?>("--data-dir", "QUILLON_DATA_DIR", "DIR", "persistent data folder (default: the per-user data folder + \"/Quillon\")", ReadPath, null, environment);
        _platform = Valued<Platform?>("--platform", "QUILLON_PLATFORM", "NAME", "platform to run as: " + string.Join(", ", Enum.GetNames<Platform>()) + " (default: the running one)", ReadPlatform, null, environment);
        _platform.CompletionSources.Add(Enum.GetNames<Platform>());
        _width = Valued("--width", "QUILLON_WIDTH", "N", "window width in pixels", ValueReaders.WholeNumber(1, 16384), EngineOptions.DefaultWidth, environment);
        _height = Valued("--height", "QUILLON_HEIGHT", "N", "window height in pixels", ValueReaders.WholeNumber(1, 16384), EngineOptions.DefaultHeight, environment);
        _fps = Valued("--fps", "QUILLON_FPS", "N", "target frame rate, 0 for unpaced", ValueReaders.WholeNumber(0, 1000), EngineOptions.DefaultFrameRate, environment);
        _headless = new Option<bool>("--headless")
        {
            Description = "run without a window (same frame loop, nothing shown) [env: QUILLON_HEADLESS=1]",
            Arity = ArgumentArity.Zero,
            DefaultValueFactory = CommandLineParsing.FromEnvironment(environment, "QUILLON_HEADLESS", ReadSwitch, false),
        };
        _frames = Valued<int?>("--frames", "QUILLON_FRAMES", "N", "stop after N frames (default: run until quit)", ReadFrames, null, environment);
        _screenshot = Valued<string?>("--screenshot", "QUILLON_SCREENSHOT", "FILE", "write the window's last frame to FILE (.png or .bmp) when the loop ends", ReadScreenshot, null, environment);
        _font = Valued<string?>("--font", "QUILLON_FONT", "FILE", "TrueType/OpenType font for the window's text", ReadAny, null, environment);

        _command = new RootCommand(
            "Quillon host: runs the first scene in a window (or headless). Each option may also be set by the "
            + "environment variable shown; options win.")
        {
            _serverUrl, _trustCert, _dataDir, _platform, _width, _height, _fps, _headless, _frames, _screenshot, _font,
        };
    }

    /// <summary>The file types a screenshot is written as, by the file's extension.</summary>
    internal static IReadOnlyList<string> ScreenshotTypes { get; } = [".png", ".bmp"];

    /// <summary>
    /// Parses the settings. Returns null when the host is not to run: help or the version was printed
    /// (<paramref name="exitCode"/> <see cref="ExitCodes.Ok"/>), or bad options or environment values were
    /// reported with the usage (<paramref name="exitCode"/> <see cref="ExitCodes.Usage"/>).
    /// </summary>
    internal static HostSettings? Parse(IReadOnlyList<string> args, Func<string, string?> environment, TextWriter output, TextWriter error, out int exitCode)
    {
        var options = new HostOptions(environment);
        if (CommandLineParsing.Parse(options._command, args, output, error, out exitCode) is not { } result)
        {
            return null;
        }

        // A headless run draws no pixels, so a screenshot would capture nothing: refused before the run.
        if (result.GetValue(options._headless) && result.GetValue(options._screenshot) is { } shot)
        {
            exitCode = CommandLineParsing.ReportUsage(
                options._command,
                [$"--screenshot {shot}: a headless run (--headless or QUILLON_HEADLESS) draws no pixels to capture; "
                    + "leave out --headless (on a machine without a display, run the window under Xvfb) or --screenshot"],
                error);
            return null;
        }

        return new HostSettings
        {
            UpdateServerUrl = result.GetValue(options._serverUrl)!,
            TrustedCertificatePath = result.GetValue(options._trustCert),
            DataFolder = result.GetValue(options._dataDir),
            Platform = result.GetValue(options._platform),
            Width = result.GetValue(options._width),
            Height = result.GetValue(options._height),
            FrameRate = result.GetValue(options._fps),
            Headless = result.GetValue(options._headless),
            Frames = result.GetValue(options._frames) ?? 0,
            ScreenshotPath = result.GetValue(options._screenshot),
            FontPath = result.GetValue(options._font),
        };
    }

    /// <summary>
    /// What a command line passed on to the host holds: the names of the host options given in it, and the
    /// tokens that are none of the host's (neither an option nor an option's value). Values are not checked.
    /// </summary>
    internal static (IReadOnlySet<string> Given, IReadOnlyList<string> Unknown) Scan(IReadOnlyList<string> args)
    {
        var options = new HostOptions(static _ => null);
        ParseResult result = CommandLineParsing.Scan(options._command, args);
        var given = options._command.Options
            .Where(option => result.GetResult(option) is { Implicit: false })
            .Select(option => option.Name)
            .ToHashSet(StringComparer.Ordinal);
        return (given, result.UnmatchedTokens);
    }

    /// <summary>An option with one value, which the environment variable <paramref name="variable"/> sets when the option is not given.</summary>
    private static Option<T> Valued<T>(string name, string variable, string helpName, string description, ValueReader<T> read, T fallback, Func<string, string?> environment)
    {
        var option = CommandLineParsing.Valued(name, helpName, $"{description} [env: {variable}]", read);
        option.DefaultValueFactory = CommandLineParsing.FromEnvironment(environment, variable, read, fallback);
        return option;
    }

    private static bool ReadServerUrl(string text, out string value, out string error)
    {
        value = text;
        bool ok = Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && text.EndsWith('/');
        error = ok ? string.Empty : $"expected an https:// URL ending in \"/\", got \"{text}\"";
        return ok;
    }

    private static bool ReadScreenshot(string text, out string? value, out string error)
    {
        if (!ReadPath(text, out value, out error))
        {
            return false;
        }

        if (!ScreenshotTypes.Contains(Path.GetExtension(text), StringComparer.OrdinalIgnoreCase))
        {
            error = $"expected a file ending in {string.Join(" or ", ScreenshotTypes)}, got \"{text}\"";
            return false;
        }

        return true;
    }

    private static bool ReadPlatform(string text, out Platform? value, out string error)
    {
        // Names only: Enum.TryParse would also take numbers and comma-separated lists.
        string? name = Enum.GetNames<Platform>().FirstOrDefault(n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase));
        value = name is null ? null : Enum.Parse<Platform>(name);
        error = name is null ? $"unknown platform \"{text}\"; expected one of {string.Join(", ", Enum.GetNames<Platform>())}" : string.Empty;
        return name is not null;
    }

    private static bool ReadFrames(string text, out int? value, out string error)
    {
        bool ok = ValueReaders.WholeNumber(1, int.MaxValue)(text, out int frames, out error);
        value = ok ? frames : null;
        return ok;
    }

    private static bool ReadPath(string text, out string? value, out string error)
    {
        bool ok = ValueReaders.ReadPath(text, out string path, out error);
        value = path;
        return ok;
    }

    private static bool ReadAny(string text, out string? value, out string error)
    {
        value = text;
        error = string.Empty;
        return true;
    }

    private static bool ReadSwitch(string text, out bool value, out string error)
    {
        error = string.Empty;
        switch (text.Trim().ToLowerInvariant())
        {
            case "1" or "true" or "yes" or "on":
                value = true;
                return true;
            case "0" or "false" or "no" or "off":
                value = false;
                return true;
            default:
                value = false;
                error = $"expected 1/0, true/false or yes/no, got \"{text}\"";
                return false;
        }
    }
}
