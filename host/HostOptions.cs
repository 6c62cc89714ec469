using System.Globalization;
using Quillon.Engine;

namespace Quillon.Host;

/// <summary>Reads <see cref="HostSettings"/> from environment variables and command-line options.</summary>
internal static class HostOptions
{
    /// <summary>The options: name, environment variable, value placeholder (null for a switch) and help text.</summary>
    internal static readonly (string Name, string Env, string? Value, string Help)[] All =
    [
        ("--server-url", "QUILLON_SERVER_URL", "URL", "update server base URL, HTTPS, ending in \"/\" (default " + AppServices.DefaultUpdateServerUrl + ")"),
        ("--trust-cert", "QUILLON_TRUST_CERT", "FILE", "extra trusted certificate (PEM or DER) for a private update server"),
        ("--data-dir", "QUILLON_DATA_DIR", "DIR", "persistent data folder (default: the per-user data folder + \"/Quillon\")"),
        ("--platform", "QUILLON_PLATFORM", "NAME", "platform to run as: " + string.Join(", ", Enum.GetNames<Platform>()) + " (default: the running one)"),
        ("--width", "QUILLON_WIDTH", "N", "window width in pixels (default " + EngineOptions.DefaultWidth + ")"),
        ("--height", "QUILLON_HEIGHT", "N", "window height in pixels (default " + EngineOptions.DefaultHeight + ")"),
        ("--fps", "QUILLON_FPS", "N", "target frame rate, 0 for unpaced (default " + EngineOptions.DefaultFrameRate + ")"),
        ("--headless", "QUILLON_HEADLESS", null, "run without a window (same frame loop, nothing shown)"),
        ("--frames", "QUILLON_FRAMES", "N", "stop after N frames (default: run until quit)"),
        ("--screenshot", "QUILLON_SCREENSHOT", "FILE", "write the last frame to FILE (.png or .bmp) when the loop ends"),
        ("--font", "QUILLON_FONT", "FILE", "TrueType/OpenType font for the window's text"),
        ("--help", "", null, "print this help and exit"),
    ];

    /// <summary>Parses the settings; on a bad option or value, returns null and the message in <paramref name="error"/>.</summary>
    internal static HostSettings? Parse(IReadOnlyList<string> args, Func<string, string?> environment, out string error)
    {
        var settings = new HostSettings();
        error = string.Empty;

        foreach (var option in All)
        {
            if (option.Env.Length == 0 || environment(option.Env) is not { Length: > 0 } value)
            {
                continue;
            }

            if (option.Value is null)
            {
                if (!TryParseSwitch(value, out bool on))
                {
                    error = $"environment variable {option.Env}: expected 1/0, true/false or yes/no, got \"{value}\"";
                    return null;
                }

                if (on)
                {
                    Apply(settings, option.Name, null, out error);
                }

                continue;
            }

            if (!Apply(settings, option.Name, value, out error))
            {
                error = $"environment variable {option.Env}: {error}";
                return null;
            }
        }

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            var match = All.FirstOrDefault(o => o.Name == arg || (arg == "-h" && o.Name == "--help"));
            if (match.Name is null)
            {
                error = $"unknown option \"{args[i]}\" (see --help)";
                return null;
            }

            string? value = null;
            if (match.Value is not null)
            {
                value = inline;
                if (value is null)
                {
                    if (i + 1 >= args.Count)
                    {
                        error = $"option {match.Name} needs a value ({match.Value})";
                        return null;
                    }

                    value = args[++i];
                }
            }
            else if (inline is not null)
            {
                error = $"option {match.Name} takes no value";
                return null;
            }

            if (!Apply(settings, match.Name, value, out error))
            {
                error = $"option {match.Name}: {error}";
                return null;
            }
        }

        return settings;
    }

    /// <summary>The help text.</summary>
    internal static string Help()
    {
        var lines = new List<string>
        {
            "Quillon host: runs the first scene in a window (or headless).",
            "",
            "Usage: Quillon.Host [options]",
            "",
            "Options (each may also be set by the environment variable shown; options win):",
        };
        foreach (var (name, env, value, help) in All)
        {
            string left = value is null ? name : name + " " + value;
            lines.Add($"  {left,-22} {help}" + (env.Length > 0 ? $" [{env}]" : string.Empty));
        }

        return string.Join(Environment.NewLine, lines);
    }

    private static bool Apply(HostSettings s, string name, string? value, out string error)
    {
        error = string.Empty;
        switch (name)
        {
            case "--server-url":
                if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || !value!.EndsWith('/'))
                {
                    error = $"expected an https:// URL ending in \"/\", got \"{value}\"";
                    return false;
                }

                s.UpdateServerUrl = value;
                return true;
            case "--trust-cert":
                if (string.IsNullOrWhiteSpace(value))
                {
                    error = "expected a file path, got \"" + value + "\"";
                    return false;
                }

                s.TrustedCertificatePath = value;
                return true;
            case "--data-dir":
                if (string.IsNullOrWhiteSpace(value))
                {
                    error = "expected a folder path, got \"" + value + "\"";
                    return false;
                }

                s.DataFolder = value;
                return true;
            case "--platform":
                if (!Enum.TryParse<Platform>(value, ignoreCase: true, out var platform) || !Enum.IsDefined(platform) || int.TryParse(value, out _) || value!.Contains(','))
                {
                    error = $"unknown platform \"{value}\"; expected one of {string.Join(", ", Enum.GetNames<Platform>())}";
                    return false;
                }

                s.Platform = platform;
                return true;
            case "--width":
                return TryInt(value, 1, 16384, v => s.Width = v, out error);
            case "--height":
                return TryInt(value, 1, 16384, v => s.Height = v, out error);
            case "--fps":
                return TryInt(value, 0, 1000, v => s.FrameRate = v, out error);
            case "--frames":
                return TryInt(value, 1, int.MaxValue, v => s.Frames = v, out error);
            case "--headless":
                s.Headless = true;
                return true;
            case "--screenshot":
                if (string.IsNullOrWhiteSpace(value))
                {
                    error = "expected a file path, got \"" + value + "\"";
                    return false;
                }

                s.ScreenshotPath = value;
                return true;
            case "--font":
                s.FontPath = value;
                return true;
            case "--help":
                s.ShowHelp = true;
                return true;
            default:
                error = "unknown option";
                return false;
        }
    }

    private static bool TryInt(string? value, int min, int max, Action<int> set, out string error)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
        {
            error = $"expected a whole number from {min} to {max}, got \"{value}\"";
            return false;
        }

        set(v);
        error = string.Empty;
        return true;
    }

    private static bool TryParseSwitch(string value, out bool on)
    {
        switch (value.Trim().ToLowerInvariant())
        {
            case "1" or "true" or "yes" or "on":
                on = true;
                return true;
            case "0" or "false" or "no" or "off":
                on = false;
                return true;
            default:
                on = false;
                return false;
        }
    }
}
