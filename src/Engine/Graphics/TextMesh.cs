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

    [NonSerialized] private Raylib_cs.Texture2D _tex;
    [NonSerialized] private bool _texValid;
    [NonSerialized] private string _texText = "";
    [NonSerialized] private float _aspect = 1f;
    [NonSerialized] private int _lines = 1;

    private const int RasterSize = 64;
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
        if (_texValid && _texText == _text) { aspect = _aspect; lines = _lines; return; }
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

    internal override int CustomQuads => _text.Length > 0 ? 1 : 0;

    internal override void DrawCustom(RenderContext ctx)
    {
        if (_text.Length == 0) return;
        if (!_texValid || _texText != _text) Rasterise();
        if (!_texValid) return;
        var s = localSize;
        var o = AnchorOffset(s);
        Vector3 p00, p10, p11, p01;
        var t = transform;
        if (billboard)
        {
            var c = t.position; var sc = t.lossyScale;
            var r = ctx.CamRight * sc.x; var u = ctx.CamUp * sc.y;
            p00 = c + r * o.x + u * o.y; p10 = c + r * (o.x + s.x) + u * o.y;
            p11 = c + r * (o.x + s.x) + u * (o.y + s.y); p01 = c + r * o.x + u * (o.y + s.y);
        }
        else
        {
            p00 = t.TransformPoint(new Vector3(o.x, o.y, 0)); p10 = t.TransformPoint(new Vector3(o.x + s.x, o.y, 0));
            p11 = t.TransformPoint(new Vector3(o.x + s.x, o.y + s.y, 0)); p01 = t.TransformPoint(new Vector3(o.x, o.y + s.y, 0));
        }
        var tint = color * (DrawMaterial.OrNull()?.color ?? Color.white);
        ctx.BeginImmediate(false);
        Rlgl.SetTexture(_tex.Id);
        Rlgl.Begin(LineRenderer.Quads);
        // picture rows run top down
        LineRenderer.Vert(p00, tint, 0, 1);
        LineRenderer.Vert(p10, tint, 1, 1);
        LineRenderer.Vert(p11, tint, 1, 0);
        LineRenderer.Vert(p01, tint, 0, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private unsafe void Rasterise()
    {
        if (_texValid) { RL.UnloadTexture(_tex); _texValid = false; }
        var font = Fonts.Get();
        var img = RL.ImageTextEx(font, _text, RasterSize, 2f, Raylib_cs.Color.White);
        if (img.Width <= 0 || img.Height <= 0) { RL.UnloadImage(img); return; }
        _tex = RL.LoadTextureFromImage(img);
        RL.SetTextureFilter(_tex, TextureFilter.Bilinear);
        RenderStats.Upload((long)img.Width * img.Height * 4);
        int lines = 1;
        foreach (var ch in _text) if (ch == '\n') lines++;
        _lines = lines;
        _aspect = img.Width / (float)img.Height;
        RL.UnloadImage(img);
        _texValid = true;
        _texText = _text;
        InvalidateBounds();
    }

    protected internal override void OnEngineDestroy()
    {
        base.OnEngineDestroy();
        if (_texValid && RaylibDrawDevice.CanFree) RL.UnloadTexture(_tex);
        _texValid = false;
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
