using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quillon.Engine;

/// <summary>
/// A native window through Raylib: opens it at <see cref="Open"/>, draws each frame's commands, and closes it
/// at <see cref="Dispose"/>. Text is drawn with a TrueType font and fallback fonts (any Unicode character one of
/// them holds), loaded again with more glyphs whenever new characters show up.
/// </summary>
public sealed class WindowBackend : IEngineBackend
{
    /// <summary>Primary fonts looked for when none is set, in order: the first one found is used.</summary>
    private static readonly string[] s_primaryFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    ];

    /// <summary>Fallback fonts for characters the primary font lacks (CJK among them), each used when present.</summary>
    private static readonly string[] s_fallbackFonts =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/opentype/unifont/unifont.otf",
        "C:\\Windows\\Fonts\\msyh.ttf",
    ];

    private FontSet? _fonts;
    private bool _open;

    /// <inheritdoc/>
    public int Width { get; private set; }

    /// <inheritdoc/>
    public int Height { get; private set; }

    /// <inheritdoc/>
    public bool CloseRequested => _open && Raylib.WindowShouldClose();

    /// <summary>The font files in use, primary first; empty when only the built-in font is available.</summary>
    public IReadOnlyList<string> FontFiles => _fonts?.Files ?? [];

    /// <summary>
    /// Checks whether a window can be opened here (on Linux: whether the X display can be reached), so a host
    /// can fall back to a <see cref="HeadlessBackend"/>.
    /// </summary>
    /// <returns>An empty text when a window can be opened; otherwise the reason it cannot.</returns>
    public static string CheckDisplay() => DisplayProbe.Check();

    /// <inheritdoc/>
    public void Open(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_open)
        {
            return;
        }

        // The probe's connection stays open until the window has its own: an X server resets when its last
        // client leaves and refuses connections meanwhile, and the window library crashes when refused.
        using (var display = DisplayProbe.Hold(out string unavailable))
        {
            if (unavailable.Length > 0)
            {
                throw new InvalidOperationException("The window cannot be opened: " + unavailable + " (run with --headless, or under Xvfb)");
            }

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        }

        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (run with --headless, or under Xvfb)");
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        _open = true;
        Width = Raylib.GetScreenWidth();
        Height = Raylib.GetScreenHeight();
        string? primary = options.FontPath is { Length: > 0 } p ? p : s_primaryFonts.FirstOrDefault(File.Exists);
        var files = new List<string>();
        if (primary is not null)
        {
            files.Add(primary);
        }

        files.AddRange(s_fallbackFonts.Where(f => File.Exists(f) && f != primary));
        _fonts = new FontSet(files);
    }

    /// <inheritdoc/>
    public void Render(IReadOnlyList<DrawCommand> commands)
    {
        if (!_open)
        {
            return;
        }

        for (int i = 0; i < commands.Count; i++)
        {
            if (commands[i].Text is { } text)
            {
                _fonts!.Prepare(text);
            }
        }

        Raylib.BeginDrawing();
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            var color = new RColor(c.Color.R, c.Color.G, c.Color.B, c.Color.A);
            switch (c.Kind)
            {
                case DrawCommandKind.Clear:
                    Raylib.ClearBackground(color);
                    break;
                case DrawCommandKind.Text:
                    _fonts!.Draw(c.Text ?? string.Empty, c.Position, c.Value, color);
                    break;
                case DrawCommandKind.Rectangle:
                    Raylib.DrawRectangleV(c.Position, c.Size, color);
                    break;
                case DrawCommandKind.Circle:
                    Raylib.DrawCircleV(c.Position, c.Value, color);
                    break;
                case DrawCommandKind.Line:
                    Raylib.DrawLineEx(c.Position, c.Size, c.Value, color);
                    break;
            }
        }

        Raylib.EndDrawing();
    }

    /// <inheritdoc/>
    public string TakeScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!_open)
        {
            return "the window is not open";
        }

        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, Path.GetFullPath(path)) ? string.Empty : "the image could not be written to " + path;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (!_open)
        {
            return;
        }

        _fonts?.Dispose();
        _fonts = null;
        Raylib.CloseWindow();
        _open = false;
    }
}
