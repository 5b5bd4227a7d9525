using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skyline.Engine;

public enum FontStyle { Normal, Bold }

/// <summary>
/// A TrueType font. Layout reads its advances directly from the file (the same with or without a
/// window); drawing rasterises glyphs at the pixel size actually shown and keeps one atlas per size.
/// When no font file can be found the engine falls back to raylib's built-in font with fixed-width
/// metrics and says so once in the log.
/// </summary>
public sealed class Font : Object
{
    internal const float FallbackAdvanceEm = 0.55f;
    private static readonly string[] RegularPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "C:/Windows/Fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
    };
    private static readonly string[] BoldPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
        "C:/Windows/Fonts/DejaVuSans-Bold.ttf",
        "/Library/Fonts/DejaVuSans-Bold.ttf",
    };
    // single-file fonts with wide coverage of Chinese, Japanese and Korean, used for characters the main font lacks
    private static readonly string[] WideCoveragePaths =
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttf",
        "/usr/share/fonts/truetype/arphic/uming.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf",
    };

    private static Font? s_default, s_bold;
    private static Font? s_wide;
    private static bool s_wideSearched, s_warned;

    internal readonly byte[]? _data;
    internal readonly TrueTypeMetrics? _metrics;
    private readonly Dictionary<int, FontFace> _faces = new();

    /// <summary>Where the font was read from; null for the built-in fallback.</summary>
    public string? path { get; }
    public bool isFallback => _metrics is null;

    private Font(string name, string? path, byte[]? data, TrueTypeMetrics? metrics)
    {
        this.name = name; this.path = path; _data = data; _metrics = metrics;
    }

    /// <summary>Reads a font file; null (and a warning) when it is missing or unreadable.</summary>
    public static Font? Load(string fullPath)
    {
        if (!File.Exists(fullPath)) return null;
        var data = File.ReadAllBytes(fullPath);
        var m = TrueTypeMetrics.Read(data);
        if (m is null) { Debug.LogWarning($"Font {fullPath} could not be read"); return null; }
        return new Font(Path.GetFileNameWithoutExtension(fullPath), fullPath, data, m);
    }

    public static Font defaultFont => s_default = s_default.OrNull() ?? LoadFirst(RegularPaths, "DejaVuSans");
    public static Font boldFont => s_bold = s_bold.OrNull() ?? (TryFirst(BoldPaths).OrNull() ?? defaultFont);

    public static Font ForStyle(FontStyle style) => style == FontStyle.Bold ? boldFont : defaultFont;

    private static Font? TryFirst(string[] paths)
    {
        foreach (var p in paths)
        {
            var f = Load(p);
            if (f != null) return f;
        }
        return null;
    }

    private static Font LoadFirst(string[] paths, string what)
    {
        var f = TryFirst(paths);
        if (f != null) return f;
        if (!s_warned)
        {
            s_warned = true;
            Debug.LogWarning($"Font {what} not found (install fonts-dejavu-core); interface text uses the built-in fallback font");
        }
        return new Font("Fallback", null, null, null);
    }

    /// <summary>The font that draws characters this one lacks (Chinese and friends), if one is installed.</summary>
    internal static Font? wideCoverage
    {
        get
        {
            if (!s_wideSearched) { s_wideSearched = true; s_wide = TryFirst(WideCoveragePaths); }
            return s_wide;
        }
    }

    // --- metrics, in em units (multiply by the font size) ----------------------------------------

    internal float ascentEm => _metrics is { } m ? m.ascender / (float)m.unitsPerEm : 0.8f;
    internal float descentEm => _metrics is { } m ? -m.descender / (float)m.unitsPerEm : 0.2f;
    internal float lineHeightEm => _metrics is { } m ? (m.ascender - m.descender + m.lineGap) / (float)m.unitsPerEm : 1.2f;

    /// <summary>The font that actually has the character: this one, the wide-coverage one, or this one's missing-glyph box.</summary>
    internal Font Resolve(int codepoint)
    {
        if (_metrics is null || codepoint < 0x80 || _metrics.HasGlyph(codepoint)) return this;
        var w = wideCoverage;
        return w != null && w._metrics!.HasGlyph(codepoint) ? w : this;
    }

    internal float AdvanceEm(int codepoint)
    {
        if (_metrics is null) return codepoint == '\n' ? 0f : FallbackAdvanceEm;
        return _metrics.AdvanceEm(codepoint);
    }

    /// <summary>Sizes up to this many pixels get a face each; larger ones share faces a step apart.</summary>
    internal const int ExactFaceSizes = 24;
    /// <summary>Faces above the exact sizes per doubling of size: neighbours differ by about 9 %.</summary>
    internal const int FaceStepsPerOctave = 8;

    /// <summary>
    /// The face size that serves a drawn em size: small text gets its own size, so it stays sharp;
    /// larger text is drawn from the nearest step and scaled by at most about 4.5 %, so text that
    /// grows and shrinks in an animation does not rasterise a new face on every frame.
    /// </summary>
    internal static int FaceSize(int emPixels)
    {
        if (emPixels <= ExactFaceSizes) return emPixels;
        double steps = Math.Round(FaceStepsPerOctave * Math.Log2(emPixels / (double)ExactFaceSizes));
        return (int)Math.Round(ExactFaceSizes * Math.Pow(2, steps / FaceStepsPerOctave));
    }

    /// <summary>Raster cache for one face size in whole pixels (see <see cref="FaceSize"/>).</summary>
    internal FontFace GetFace(int emPixels)
    {
        emPixels = FaceSize(Math.Clamp(emPixels, 1, 512));
        if (!_faces.TryGetValue(emPixels, out var f)) _faces[emPixels] = f = new FontFace(this, emPixels);
        return f;
    }
}

/// <summary>
/// The glyphs of one font at one pixel size, packed into a texture. Glyphs are rasterised on the
/// CPU (stb_truetype via raylib) the first time text needs them, and uploaded when next drawn.
/// </summary>
internal sealed unsafe class FontFace
{
    internal struct Glyph
    {
        public short x, y, w, h;
        public short offsetX, offsetY;
        public bool loaded;
    }

    private readonly Font _font;
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private byte[] _pixels; // gray+alpha pairs
    private int _w = 256, _h = 256;
    private int _penX = 1, _penY = 1, _rowH;
    private Raylib_cs.Texture2D? _tex;
    private bool _dirty, _resized;
    private readonly List<int> _missing = new();

    public int emPixels { get; }
    /// <summary>Distance from the top of a line box to the baseline as raylib places glyph offsets.</summary>
    public int ascentPixels { get; }

    public FontFace(Font font, int emPixels)
    {
        _font = font;
        this.emPixels = emPixels;
        // about the size the ASCII set needs, so small faces start small and large ones grow less
        _w = _h = Math.Clamp((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(6 * emPixels)), 64, 256);
        _pixels = new byte[_w * _h * 2];
        if (font._metrics is { } m)
        {
            float height = m.ascender - m.descender;
            int size = Math.Max(1, (int)MathF.Round(emPixels * height / m.unitsPerEm));
            ascentPixels = (int)(m.ascender * (size / height));
        }
        else ascentPixels = (int)(emPixels * 0.8f);
        if (font._data is null) ascentPixels = (int)(10 * 0.8f);
    }

    public int atlasWidth => _w;
    public int atlasHeight => _h;

    /// <summary>Makes sure the characters of <paramref name="text"/> are rasterised (one batch for all missing ones).</summary>
    public void Require(string text)
    {
        if (_font._data is null) { RequireBuiltIn(text); return; }
        _missing.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp < 32 || _glyphs.ContainsKey(cp) || _missing.Contains(cp)) continue;
            _missing.Add(cp);
        }
        if (_missing.Count == 0) return;
        if (_glyphs.Count == 0) for (int c = 32; c < 127; c++) if (!_missing.Contains(c)) _missing.Add(c);
        Rasterise(_missing);
    }

    public bool TryGet(int codepoint, out Glyph g) => _glyphs.TryGetValue(codepoint, out g);

    /// <summary>Atlas pixels per screen pixel: 1 for rasterised fonts; the built-in font is scaled up from its small size.</summary>
    public float drawScale { get; private set; } = 1f;

    /// <summary>The built-in font lives on the GPU only, so it exists only on the window's drawing device.</summary>
    private void RequireBuiltIn(string text)
    {
        if (!Drawing.OnGpu) return;
        var def = RL.GetFontDefault();
        if (def.Glyphs == null || def.BaseSize <= 0) return;
        drawScale = emPixels / (float)def.BaseSize;
        _w = def.Texture.Width; _h = def.Texture.Height;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (cp < 32 || _glyphs.ContainsKey(cp)) continue;
            int idx = RL.GetGlyphIndex(def, cp);
            var rec = def.Recs[idx];
            var gi = def.Glyphs[idx];
            _glyphs[cp] = new Glyph
            {
                x = (short)rec.X, y = (short)rec.Y, w = (short)rec.Width, h = (short)rec.Height,
                offsetX = (short)gi.OffsetX, offsetY = (short)(gi.OffsetY + def.BaseSize * 0.2f), loaded = true,
            };
        }
    }

    private void Rasterise(List<int> cps)
    {
        // characters the main font lacks come from the wide-coverage font into the same atlas
        var wide = Font.wideCoverage;
        var own = new List<int>(cps.Count);
        List<int>? borrowed = null;
        foreach (var cp in cps)
        {
            if (wide != null && !ReferenceEquals(_font.Resolve(cp), _font)) (borrowed ??= new List<int>()).Add(cp);
            else own.Add(cp);
        }
        RasteriseFrom(_font, own);
        if (borrowed is not null) RasteriseFrom(wide!, borrowed);
        _dirty = true;
    }

    private void RasteriseFrom(Font source, List<int> cps)
    {
        if (cps.Count == 0) return;
        var data = source._data!;
        var m = source._metrics!;
        float height = m.ascender - m.descender;
        int size = Math.Max(1, (int)MathF.Round(emPixels * height / m.unitsPerEm));
        // glyph offsets are measured from the source font's ascent; ours places them from the main font's
        int shift = ascentPixels - (int)(m.ascender * (size / height));
        var arr = cps.ToArray();
        GlyphInfo* glyphs;
        // raylib warns about every glyph taller than the pixel size (braces, bars, accents); our own packer
        // places each glyph at its real height, so the warning is noise
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        fixed (byte* d = data)
        fixed (int* c = arr)
            glyphs = RL.LoadFontData(d, data.Length, size, c, arr.Length, FontType.Default);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (glyphs == null)
        {
            foreach (var cp in arr) _glyphs[cp] = default;
            return;
        }
        for (int i = 0; i < arr.Length; i++)
        {
            var gi = glyphs[i];
            var g = new Glyph { offsetX = (short)gi.OffsetX, offsetY = (short)(gi.OffsetY + shift), loaded = true };
            int w = gi.Image.Width, h = gi.Image.Height;
            if (gi.Image.Data != null && w > 0 && h > 0)
            {
                Place(w, h, out int x, out int y);
                var src = (byte*)gi.Image.Data;
                for (int row = 0; row < h; row++)
                    for (int col = 0; col < w; col++)
                    {
                        int at = ((y + row) * _w + x + col) * 2;
                        _pixels[at] = 255;
                        _pixels[at + 1] = src[row * w + col];
                    }
                g.x = (short)x; g.y = (short)y; g.w = (short)w; g.h = (short)h;
            }
            _glyphs[arr[i]] = g;
        }
        RL.UnloadFontData(glyphs, arr.Length);
    }

    private void Place(int w, int h, out int x, out int y)
    {
        if (_penX + w + 1 > _w) { _penX = 1; _penY += _rowH + 1; _rowH = 0; }
        while (_penY + h + 1 > _h || w + 2 > _w) Grow();
        x = _penX; y = _penY;
        _penX += w + 1;
        _rowH = Math.Max(_rowH, h);
    }

    private void Grow()
    {
        int nw = _w, nh = _h * 2;
        if (nh > 4096) { nw = _w * 2; nh = _h; }
        var np = new byte[nw * nh * 2];
        for (int row = 0; row < _h; row++) Array.Copy(_pixels, row * _w * 2, np, row * nw * 2, _w * 2);
        _pixels = np; _w = nw; _h = nh;
        _resized = true;
    }

    /// <summary>The atlas texture with every rasterised glyph, uploaded when it changed; only the window's drawing device asks for it.</summary>
    public uint TextureId()
    {
        if (_font._data is null) return RL.GetFontDefault().Texture.Id;
        if (_tex is { } t && !_dirty) return t.Id;
        fixed (byte* p = _pixels)
        {
            if (_tex is { } old && !_resized)
            {
                RL.UpdateTexture(old, p);
            }
            else
            {
                if (_tex is { } o) RL.UnloadTexture(o);
                var img = new Raylib_cs.Image { Data = p, Width = _w, Height = _h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                var nt = RL.LoadTextureFromImage(img);
                RL.SetTextureFilter(nt, TextureFilter.Bilinear);
                _tex = nt;
            }
        }
        RenderStats.Upload((long)_w * _h * 2);
        _dirty = false; _resized = false;
        return _tex!.Value.Id;
    }
}
