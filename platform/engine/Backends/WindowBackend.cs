using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quillon.Engine;

/// <summary>
/// A native window through Raylib: opens it at <see cref="Open"/>, draws each frame's commands, and closes it
/// at <see cref="Dispose"/>. Text is drawn with a TrueType font (any Unicode glyph it holds), loaded again with
/// more glyphs whenever new characters show up.
/// </summary>
public sealed class WindowBackend : IEngineBackend
{
    private const int FontBaseSize = 48;

    private static readonly string[] s_fontCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    ];

    private readonly HashSet<int> _glyphs = [];
    private string? _fontPath;
    private Font _font;
    private bool _customFont;
    private bool _open;

    /// <inheritdoc/>
    public int Width { get; private set; }

    /// <inheritdoc/>
    public int Height { get; private set; }

    /// <inheritdoc/>
    public bool CloseRequested => _open && Raylib.WindowShouldClose();

    /// <summary>The font file in use, or <see langword="null"/> for the built-in font.</summary>
    public string? FontPath => _fontPath;

    /// <inheritdoc/>
    public void Open(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_open)
        {
            return;
        }

        string unavailable = DisplayProbe.Check();
        if (unavailable.Length > 0)
        {
            throw new InvalidOperationException("The window cannot be opened: " + unavailable + " (run with --headless, or under Xvfb)");
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (run with --headless, or under Xvfb)");
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        _open = true;
        Width = Raylib.GetScreenWidth();
        Height = Raylib.GetScreenHeight();
        _fontPath = options.FontPath is { Length: > 0 } p ? p : s_fontCandidates.FirstOrDefault(File.Exists);
        for (int c = 32; c < 127; c++)
        {
            _glyphs.Add(c);
        }

        LoadFont();
    }

    /// <inheritdoc/>
    public void Render(IReadOnlyList<DrawCommand> commands)
    {
        if (!_open)
        {
            return;
        }

        EnsureGlyphs(commands);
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
                    Raylib.DrawTextEx(_font, c.Text ?? string.Empty, c.Position, c.Value, 0, color);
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

        if (_customFont)
        {
            Raylib.UnloadFont(_font);
        }

        Raylib.CloseWindow();
        _open = false;
    }

    private void EnsureGlyphs(IReadOnlyList<DrawCommand> commands)
    {
        if (_fontPath is null)
        {
            return;
        }

        bool added = false;
        for (int i = 0; i < commands.Count; i++)
        {
            if (commands[i].Text is not { } text)
            {
                continue;
            }

            foreach (var rune in text.EnumerateRunes())
            {
                added |= rune.Value >= 32 && _glyphs.Add(rune.Value);
            }
        }

        if (added)
        {
            LoadFont();
        }
    }

    private void LoadFont()
    {
        if (_customFont)
        {
            Raylib.UnloadFont(_font);
            _customFont = false;
        }

        if (_fontPath is not null)
        {
            int[] codepoints = [.. _glyphs];
            var font = Raylib.LoadFontEx(_fontPath, FontBaseSize, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                _font = font;
                _customFont = true;
                return;
            }

            Log.Error("The font " + _fontPath + " could not be loaded; using the built-in font");
            _fontPath = null;
        }

        _font = Raylib.GetFontDefault();
    }
}
