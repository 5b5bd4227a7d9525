using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skyline.Engine;

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text in the scene, in the object's x-y plane and readable from its -z side (a camera looking
/// along the object's +z reads it), or turned to the camera when <see cref="billboard"/> is set.
/// The text becomes a picture only when it changes. Drawn with DejaVu Sans when installed,
/// otherwise raylib's own font.
/// </summary>
public sealed class TextMesh : Renderer, IColorAnimatable
{
    private string _text = "";
    public int fontSize = 13;
    public float characterSize = 1f;
    public float lineSpacing = 1f;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public TextAlignment alignment = TextAlignment.Center;
    public Color color = Color.white;
    public bool billboard;

    // the text's block measured in the font's atlas pixels, redone only when the text changes
    [NonSerialized] private bool _laidOut;
    [NonSerialized] private string _laidOutText = "";
    [NonSerialized] private float _blockW = 1f, _blockH = 1f;
    [NonSerialized] private float _aspect = 1f;
    [NonSerialized] private int _lines = 1;

    public const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    public const string FallbackFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public string text
    {
        get => _text;
        set { _text = value ?? ""; InvalidateBounds(); }
    }

    public Color animatedColor { get => color; set => color = value; }

    /// <summary>World height of one line before the object's scale.</summary>
    public float lineHeight => characterSize * (fontSize > 0 ? fontSize : 13) * 0.1f;

    /// <summary>Size of the text block in the object's space.</summary>
    public Vector2 localSize
    {
        get
        {
            Measure(out float aspect, out int lines);
            float h = lineHeight * (1f + (lines - 1) * lineSpacing);
            return new Vector2(h * aspect, h);
        }
    }

    private void Measure(out float aspect, out int lines)
    {
        if (_laidOut && ReferenceEquals(_laidOutText, _text)) { aspect = _aspect; lines = _lines; return; }
        lines = 1;
        int longest = 0, cur = 0;
        foreach (var ch in _text)
        {
            if (ch == '\n') { lines++; longest = Math.Max(longest, cur); cur = 0; }
            else cur++;
        }
        longest = Math.Max(longest, cur);
        // a typical glyph is about 0.6 of the line height wide
        aspect = MathF.Max(0.01f, longest * 0.6f / lines);
    }

    private Vector2 AnchorOffset(Vector2 size)
    {
        int col = (int)anchor % 3, row = (int)anchor / 3;
        float x = col == 0 ? 0f : col == 1 ? -size.x / 2f : -size.x;
        float y = row == 0 ? -size.y : row == 1 ? -size.y / 2f : 0f;
        return new Vector2(x, y);
    }

    protected override Bounds LocalBounds()
    {
        var s = localSize;
        var o = AnchorOffset(s);
        return new Bounds(new Vector3(o.x + s.x / 2f, o.y + s.y / 2f, 0f), new Vector3(s.x, s.y, 0.01f));
    }

    // one quad a character; a text of blanks still asks, its draw skips them
    internal override int CustomQuads => _text.Length;

    internal override unsafe void DrawCustom(RenderContext ctx)
    {
        if (_text.Length == 0) return;
        var font = Fonts.Get();
        if (font.Glyphs == null || font.Recs == null || font.Texture.Id == 0) return;
        if (!_laidOut || !ReferenceEquals(_laidOutText, _text)) Layout(font);
        var s = localSize;
        var o = AnchorOffset(s);
        Vector3 p00, p10, p01;
        var t = transform;
        if (billboard)
        {
            var c = t.position; var sc = t.lossyScale;
            var r = ctx.CamRight * sc.x; var u = ctx.CamUp * sc.y;
            p00 = c + r * o.x + u * o.y; p10 = c + r * (o.x + s.x) + u * o.y;
            p01 = c + r * o.x + u * (o.y + s.y);
        }
        else
        {
            p00 = t.TransformPoint(new Vector3(o.x, o.y, 0)); p10 = t.TransformPoint(new Vector3(o.x + s.x, o.y, 0));
            p01 = t.TransformPoint(new Vector3(o.x, o.y + s.y, 0));
        }
        // a point of the block, in atlas pixels from its top left, to the world
        var across = (p10 - p00) * (1f / _blockW);
        var down = (p00 - p01) * (1f / _blockH);
        var top = p01;
        var tint = color * (DrawMaterial.OrNull()?.color ?? Color.white);
        float tw = font.Texture.Width, th = font.Texture.Height;
        ctx.BeginImmediate(false);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(LineRenderer.Quads);
        // each character straight from the font's atlas: a changed text costs no new picture
        float penX = 0f, penY = 0f;
        for (int i = 0; i < _text.Length; i++)
        {
            int cp = NextCodepoint(_text, ref i);
            if (cp == '\n') { penX = 0f; penY += font.BaseSize + LineGap; continue; }
            int gi = RL.GetGlyphIndex(font, cp);
            var g = font.Glyphs[gi];
            var rec = font.Recs[gi];
            if (cp != ' ' && cp != '\t' && rec.Width > 0f && rec.Height > 0f)
            {
                float x0 = penX + g.OffsetX, y0 = penY + g.OffsetY, x1 = x0 + rec.Width, y1 = y0 + rec.Height;
                float u0 = rec.X / tw, u1 = (rec.X + rec.Width) / tw, v0 = rec.Y / th, v1 = (rec.Y + rec.Height) / th;
                LineRenderer.Vert(top + across * x0 + down * y1, tint, u0, v1);
                LineRenderer.Vert(top + across * x1 + down * y1, tint, u1, v1);
                LineRenderer.Vert(top + across * x1 + down * y0, tint, u1, v0);
                LineRenderer.Vert(top + across * x0 + down * y0, tint, u0, v0);
            }
            penX += Advance(g, rec) + Spacing;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Letter spacing in atlas pixels, as the text was always set.</summary>
    private const float Spacing = 2f;
    /// <summary>Gap between lines in atlas pixels.</summary>
    private const float LineGap = 2f;

    private static float Advance(GlyphInfo g, Rectangle rec) => g.AdvanceX != 0 ? g.AdvanceX : rec.Width;

    private static int NextCodepoint(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) return char.ConvertToUtf32(c, s[++i]);
        return c;
    }

    /// <summary>Measures the block as the font sets it: its widest line and its lines, in atlas pixels.</summary>
    private unsafe void Layout(Raylib_cs.Font font)
    {
        float width = 0f, widest = 0f;
        int chars = 0, most = 0, lines = 1;
        for (int i = 0; i < _text.Length; i++)
        {
            int cp = NextCodepoint(_text, ref i);
            if (cp == '\n') { widest = MathF.Max(widest, width); width = 0f; chars = 0; lines++; continue; }
            int gi = RL.GetGlyphIndex(font, cp);
            width += Advance(font.Glyphs[gi], font.Recs[gi]);
            chars++;
            most = Math.Max(most, chars);
        }
        widest = MathF.Max(widest, width);
        _blockW = MathF.Max(1f, widest + Math.Max(0, most - 1) * Spacing);
        _blockH = MathF.Max(1f, font.BaseSize + (lines - 1) * (font.BaseSize + LineGap));
        _lines = lines;
        _aspect = _blockW / _blockH;
        _laidOut = true;
        _laidOutText = _text;
        InvalidateBounds();
    }

    protected internal override void OnEngineDestroy()
    {
        base.OnEngineDestroy();
        _laidOut = false;
    }
}

/// <summary>The system font, loaded once per window.</summary>
internal static class Fonts
{
    private static Raylib_cs.Font s_font;
    private static bool s_loaded;

    public static Raylib_cs.Font Get()
    {
        if (s_loaded) return s_font;
        s_loaded = true;
        var path = File.Exists(TextMesh.FontPath) ? TextMesh.FontPath : File.Exists(TextMesh.FallbackFontPath) ? TextMesh.FallbackFontPath : null;
        s_font = path is not null ? RL.LoadFontEx(path, 64, null, 0) : RL.GetFontDefault();
        if (s_font.Texture.Id == 0) s_font = RL.GetFontDefault();
        RL.SetTextureFilter(s_font.Texture, TextureFilter.Bilinear);
        return s_font;
    }

    public static void Forget() => s_loaded = false;
}
