using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Quillon.Engine;

/// <summary>
/// The window's fonts: a primary font and fallbacks, each loaded with the glyphs it holds of the characters
/// shown so far. A character goes to the first font that has it; text is drawn run by run, each run in its
/// font. Characters no font has are skipped. Without any font file the built-in (ASCII) font is used.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    /// <summary>The size glyphs are rasterised at; text is scaled from it.</summary>
    private const int BaseSize = 48;

    private readonly List<Face> _faces = new();
    private readonly Dictionary<int, int> _faceOf = new();
    private readonly Font _builtIn;

    internal FontSet(IEnumerable<string> files)
    {
        _builtIn = Raylib.GetFontDefault();
        foreach (string file in files)
        {
            try
            {
                _faces.Add(new Face(file, File.ReadAllBytes(file)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("The font " + file + " cannot be read: " + e.Message);
            }
        }

        var ascii = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            ascii.Add(c);
        }

        Assign(ascii);
    }

    /// <summary>The font files in use, primary first.</summary>
    internal IReadOnlyList<string> Files => _faces.Select(f => f.File).ToArray();

    /// <summary>Makes sure every character of <paramref name="text"/> is looked up and loaded.</summary>
    internal void Prepare(string text)
    {
        List<int>? fresh = null;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && !_faceOf.ContainsKey(rune.Value))
            {
                (fresh ??= new()).Add(rune.Value);
            }
        }

        if (fresh is not null)
        {
            Assign(fresh.Distinct().ToList());
        }
    }

    /// <summary>Draws <paramref name="text"/> with its top-left corner at <paramref name="position"/>.</summary>
    internal void Draw(string text, Vector2 position, float size, Raylib_cs.Color color)
    {
        float x = position.X;
        float y = position.Y;
        var run = new StringBuilder();
        int runFace = int.MinValue;

        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                Flush();
                x = position.X;
                y += size * 1.2f;
                continue;
            }

            int face = _faceOf.GetValueOrDefault(rune.Value, -2);
            if (face == -2)
            {
                continue;
            }

            if (face != runFace)
            {
                Flush();
                runFace = face;
            }

            run.Append(rune.ToString());
        }

        Flush();

        void Flush()
        {
            if (run.Length == 0)
            {
                return;
            }

            bool own = runFace >= 0 && _faces[runFace].IsLoaded;
            var font = own ? _faces[runFace].Font : _builtIn;
            string s = run.ToString();
            float spacing = own ? 0 : size / 10;
            Raylib.DrawTextEx(font, s, new Vector2(x, y), size, spacing, color);
            x += Raylib.MeasureTextEx(font, s, size, spacing).X + spacing;
            run.Clear();
        }
    }

    public void Dispose()
    {
        foreach (var face in _faces)
        {
            face.Unload();
        }
    }

    /// <summary>Gives each new character a font (-1: the built-in one, ASCII only) and reloads the fonts that got some.</summary>
    private void Assign(List<int> codepoints)
    {
        var pending = codepoints;
        for (int i = 0; i < _faces.Count && pending.Count > 0; i++)
        {
            var face = _faces[i];
            var (held, missing) = face.Split(pending);
            foreach (int c in held)
            {
                _faceOf[c] = i;
            }

            if (held.Count > 0)
            {
                face.Load(held);
            }

            pending = missing;
        }

        foreach (int c in pending)
        {
            // The built-in font has printable ASCII only; anything else is left out.
            _faceOf[c] = c < 127 ? -1 : -2;
        }
    }

    /// <summary>One font file and the characters loaded from it.</summary>
    private sealed class Face(string file, byte[] data)
    {
        private readonly List<int> _codepoints = new();
        private bool _loaded;

        internal string File { get; } = file;

        internal Font Font { get; private set; }

        internal bool IsLoaded => _loaded;

        /// <summary>Splits <paramref name="codepoints"/> into those this font has a glyph for and the rest.</summary>
        internal (List<int> Held, List<int> Missing) Split(List<int> codepoints)
        {
            var held = new List<int>();
            var missing = new List<int>();
            int[] cps = codepoints.ToArray();
            fixed (byte* bytes = data)
            fixed (int* cp = cps)
            {
                GlyphInfo* glyphs = Raylib.LoadFontData(bytes, data.Length, 16, cp, cps.Length, FontType.Default);
                if (glyphs is null)
                {
                    return (held, codepoints);
                }

                for (int i = 0; i < cps.Length; i++)
                {
                    bool has = cps[i] == ' ' || (glyphs[i].Image.Width > 0 && glyphs[i].AdvanceX > 0);
                    (has ? held : missing).Add(cps[i]);
                }

                Raylib.UnloadFontData(glyphs, cps.Length);
            }

            return (held, missing);
        }

        internal void Load(List<int> more)
        {
            _codepoints.AddRange(more);
            int[] cps = _codepoints.ToArray();
            Font font = Raylib.LoadFontFromMemory(Path.GetExtension(File).ToLowerInvariant(), data, BaseSize, cps, cps.Length);

            if (font.GlyphCount == 0 || font.Texture.Id == 0)
            {
                Log.Error("The font " + File + " could not be loaded");
                return;
            }

            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            Unload();
            Font = font;
            _loaded = true;
        }

        internal void Unload()
        {
            if (_loaded)
            {
                Raylib.UnloadFont(Font);
                _loaded = false;
            }
        }
    }
}
