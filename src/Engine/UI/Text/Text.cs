namespace Skyline.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A line or block of text. Layout (line breaks, alignment, preferred size) happens in canvas units
/// from the font file's advances and is redone only when the text, font, size or rect change; the
/// glyphs are drawn from an atlas rasterised at the pixel size on screen, so text stays crisp at
/// any window size.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 40;
    private FontStyle _fontStyle;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private float _lineSpacing = 1f;
    private HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;

    // layout cache
    [NonSerialized] private readonly List<TextLine> _lines = new();
    [NonSerialized] private readonly List<PlacedGlyph> _placed = new();
    [NonSerialized] private bool _layoutDirty = true;
    [NonSerialized] private float _layoutWidth = float.NaN, _layoutHeight = float.NaN;
    [NonSerialized] private float _prefWidth = -1f;
    [NonSerialized] private int _builtEm = -1;

    internal struct TextLine { public int start, end; public float width; }
    /// <summary>A glyph's pen position (left end of its advance, on the baseline) in local units.</summary>
    internal struct PlacedGlyph { public int codepoint, charIndex; public float x, baseline, advance; public Font font; }

    public Text() { _pixelSnap = true; }

    public string text
    {
        get => _text;
        set { value ??= ""; if (string.Equals(_text, value, StringComparison.Ordinal)) return; _text = value; _textOwned = false; Changed(); }
    }

    // one string per digit count, owned by this text and rewritten in place by SetNumber
    [NonSerialized] private string?[]? _numberStrings;
    [NonSerialized] private bool _textOwned;

    // a copy must not show a string its original goes on rewriting
    internal override void OnCopiedFrom(Component source)
    {
        if (source is Text t && t._textOwned) _text = new string(_text.AsSpan());
    }

    /// <summary>
    /// Shows <paramref name="value"/> in invariant digits without allocating once each length has
    /// been shown: a counter that changes every catch costs nothing. The string <see cref="text"/>
    /// then returns belongs to this text and is rewritten by the next call; copy it to keep it.
    /// </summary>
    public void SetNumber(long value)
    {
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        var shown = digits[..n];
        if (_text.AsSpan().SequenceEqual(shown)) return;
        _numberStrings ??= new string?[21];
        var owned = _numberStrings[n] ??= new string('\0', n);
        var into = System.Runtime.InteropServices.MemoryMarshal.CreateSpan(
            ref System.Runtime.CompilerServices.Unsafe.AsRef(in owned.GetPinnableReference()), n);
        shown.CopyTo(into);
        _text = owned;
        _textOwned = true;
        Changed();
    }

    /// <summary>
    /// Makes ready what <see cref="SetNumber"/> needs for every number up to <paramref name="maxDigits"/>
    /// digits (its strings, glyph layout and quads for the widest), then shows what it showed before:
    /// a counter that grows through the run then builds nothing when it reaches a new length.
    /// </summary>
    public void PrepareNumbers(int maxDigits)
    {
        maxDigits = Math.Clamp(maxDigits, 1, 19);
        // an owned text is rewritten in place below: keep its value, not the string
        long number = 0;
        bool wasNumber = _textOwned && long.TryParse(_text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out number);
        string was = wasNumber ? "" : _text;
        bool wasOwned = _textOwned;
        long widest = 0;
        for (int n = 1; n <= maxDigits; n++)
        {
            widest = widest * 10 + 8;
            SetNumber(widest);
        }
        SetNumber(-widest); // one more character: the sign
        Rebuild();
        if (wasNumber) SetNumber(number);
        else { _text = was; _textOwned = wasOwned; Changed(); }
    }

    /// <summary>
    /// Rasterises this text's characters for every drawn size between lossy scales
    /// <paramref name="fromScale"/> and <paramref name="toScale"/>: text that grows and shrinks in an
    /// animation then meets no new glyphs on its first play.
    /// </summary>
    public void PrepareFaces(float fromScale, float toScale)
    {
        if (_text.Length == 0) return;
        float lo = MathF.Min(MathF.Abs(fromScale), MathF.Abs(toScale)), hi = MathF.Max(MathF.Abs(fromScale), MathF.Abs(toScale));
        int em0 = Math.Max(1, (int)MathF.Round(_fontSize * lo)), em1 = Math.Max(1, (int)MathF.Round(_fontSize * hi));
        var f = font;
        for (int em = em0; em <= em1; em++) f.GetFace(em).Require(_text);
    }

    public Font font { get => _font = _font.OrNull() ?? Font.ForStyle(_fontStyle); set { _font = value; Changed(); } }
    public int fontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = Math.Max(0, value); Changed(); } }

    public FontStyle fontStyle
    {
        get => _fontStyle;
        set
        {
            if (_fontStyle == value) return;
            // a font picked by style follows the style; one set by hand stays
            if (_font == null || ReferenceEquals(_font, Font.ForStyle(_fontStyle))) _font = Font.ForStyle(value);
            _fontStyle = value;
            Changed();
        }
    }

    public TextAnchor alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; Changed(); } }
    public float lineSpacing { get => _lineSpacing; set { _lineSpacing = value; Changed(); } }
    public HorizontalWrapMode horizontalOverflow { get => _hOverflow; set { _hOverflow = value; Changed(); } }
    public VerticalWrapMode verticalOverflow { get => _vOverflow; set { _vOverflow = value; Changed(); } }
    public bool supportRichText { get; set; }
    public bool resizeTextForBestFit { get; set; }

    private void Changed() { _layoutDirty = true; _prefWidth = -1f; SetVerticesDirty(); }

    /// <summary>Height of one line in canvas units.</summary>
    public float lineHeight => font.lineHeightEm * _fontSize * _lineSpacing;

    // --- measuring ------------------------------------------------------------------------------

    internal static int NextCodepoint(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, s[i + 1]);
            i += 2;
            return cp;
        }
        i++;
        return c;
    }

    private float Advance(int cp) => cp == '\n' || cp == '\r' ? 0f : font.Resolve(cp).AdvanceEm(cp) * _fontSize;

    /// <summary>The width of the widest line with no wrapping, in canvas units ("" is 0).</summary>
    public virtual float preferredWidth
    {
        get
        {
            if (_prefWidth >= 0f) return _prefWidth;
            float widest = 0f, w = 0f;
            for (int i = 0; i < _text.Length;)
            {
                int cp = NextCodepoint(_text, ref i);
                if (cp == '\n') { widest = MathF.Max(widest, w); w = 0f; continue; }
                w += Advance(cp);
            }
            return _prefWidth = MathF.Max(widest, w);
        }
    }

    /// <summary>The height of all lines, wrapped to the current width when wrapping is on.</summary>
    public virtual float preferredHeight
    {
        get
        {
            if (_text.Length == 0) return 0f;
            var r = rectTransform.rect;
            int n = CountLines(_hOverflow == HorizontalWrapMode.Wrap ? r.width : float.PositiveInfinity);
            return n * lineHeight;
        }
    }

    public virtual float minWidth => 0f;
    public virtual float flexibleWidth => -1f;
    public virtual float minHeight => 0f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;

    private int CountLines(float width)
    {
        BreakLines(width, null);
        return _scratchCount;
    }

    private int _scratchCount;

    /// <summary>Splits the text into lines no wider than <paramref name="width"/>, breaking at spaces where it can.</summary>
    private void BreakLines(float width, List<TextLine>? into)
    {
        into?.Clear();
        _scratchCount = 0;
        int lineStart = 0;
        float w = 0f;
        int lastSpace = -1;
        float widthAtSpace = 0f;
        for (int i = 0; i < _text.Length;)
        {
            int at = i;
            int cp = NextCodepoint(_text, ref i);
            if (cp == '\n')
            {
                Emit(into, lineStart, at, w);
                lineStart = i; w = 0f; lastSpace = -1;
                continue;
            }
            float a = Advance(cp);
            if (w + a > width + 0.01f && at > lineStart && cp != ' ')
            {
                if (lastSpace > lineStart)
                {
                    Emit(into, lineStart, lastSpace, widthAtSpace);
                    lineStart = lastSpace + 1;
                    w = Measure(lineStart, at);
                }
                else
                {
                    Emit(into, lineStart, at, w);
                    lineStart = at; w = 0f;
                }
                lastSpace = -1;
            }
            if (cp == ' ') { lastSpace = at; widthAtSpace = w; }
            w += a;
        }
        Emit(into, lineStart, _text.Length, w);
    }

    private float Measure(int from, int to)
    {
        float w = 0f;
        for (int i = from; i < to;) w += Advance(NextCodepoint(_text, ref i));
        return w;
    }

    private void Emit(List<TextLine>? into, int start, int end, float width)
    {
        _scratchCount++;
        // trailing spaces do not count for alignment
        int e = end;
        while (e > start && _text[e - 1] == ' ') { e--; width -= Advance(' '); }
        into?.Add(new TextLine { start = start, end = end, width = MathF.Max(0f, width) });
    }

    /// <summary>Lines and glyph positions for the current rect; cached until something changes.</summary>
    internal void EnsureLayout()
    {
        var r = rectTransform.rect;
        if (!_layoutDirty && r.width == _layoutWidth && r.height == _layoutHeight) return;
        _layoutDirty = false;
        _layoutWidth = r.width; _layoutHeight = r.height;
        BreakLines(_hOverflow == HorizontalWrapMode.Wrap ? r.width : float.PositiveInfinity, _lines);
        _placed.Clear();
        if (_text.Length == 0) { _lines.Clear(); return; }

        float lh = lineHeight;
        int lineCount = _lines.Count;
        if (_vOverflow == VerticalWrapMode.Truncate && lh > 0f)
        {
            // keep the lines that fit, but always the first one
            int fit = Math.Max(1, (int)MathF.Floor((r.height + 0.01f) / lh));
            if (fit < lineCount) { _lines.RemoveRange(fit, lineCount - fit); lineCount = fit; }
        }
        float total = lineCount * lh;
        int col = (int)_alignment % 3, row = (int)_alignment / 3;
        float top = row switch { 0 => r.yMax, 1 => r.center.y + total / 2f, _ => r.yMin + total };
        var f = font;
        float ascent = f.ascentEm * _fontSize + (lh - f.lineHeightEm * _fontSize) / 2f;
        for (int li = 0; li < lineCount; li++)
        {
            var line = _lines[li];
            float x = col switch { 0 => r.xMin, 1 => r.center.x - line.width / 2f, _ => r.xMax - line.width };
            float baseline = top - li * lh - ascent;
            for (int i = line.start; i < line.end;)
            {
                int at = i;
                int cp = NextCodepoint(_text, ref i);
                float a = Advance(cp);
                _placed.Add(new PlacedGlyph { codepoint = cp, charIndex = at, x = x, baseline = baseline, advance = a, font = f.Resolve(cp) });
                x += a;
            }
        }
    }

    internal IReadOnlyList<TextLine> lines { get { EnsureLayout(); return _lines; } }
    internal IReadOnlyList<PlacedGlyph> placedGlyphs { get { EnsureLayout(); return _placed; } }

    /// <summary>Where the caret goes after the last character, in local units (x, baseline).</summary>
    internal Vector2 EndOfTextPosition()
    {
        EnsureLayout();
        if (_placed.Count > 0) { var g = _placed[^1]; return new Vector2(g.x + g.advance, g.baseline); }
        var r = rectTransform.rect;
        int col = (int)_alignment % 3, row = (int)_alignment / 3;
        float lh = lineHeight;
        float top = row switch { 0 => r.yMax, 1 => r.center.y + lh / 2f, _ => r.yMin + lh };
        float x = col switch { 0 => r.xMin, 1 => r.center.x, _ => r.xMax };
        return new Vector2(x, top - font.ascentEm * _fontSize);
    }

    // --- drawing --------------------------------------------------------------------------------

    private float PixelScale() => MathF.Abs(transform.lossyScale.y);

    private int DrawnEm() => Math.Max(1, (int)MathF.Round(_fontSize * PixelScale()));

    [NonSerialized] private FontFace? _face;
    [NonSerialized] private int _builtAtlasW, _builtAtlasH;

    // the atlas is shared by every text of this font and size: when it grows, our uvs are stale
    internal override bool NeedsRebuild() =>
        _builtEm != DrawnEm() || (_face is not null && (_face.atlasWidth != _builtAtlasW || _face.atlasHeight != _builtAtlasH));

    internal override UITexture GetTexture() => new(_face);

    protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
    {
        EnsureLayout();
        int em = DrawnEm();
        _builtEm = em;
        var mainFont = font;
        float k = PixelScale();
        if (k <= 0f || _placed.Count == 0) { _face = null; return; }
        _face = mainFont.GetFace(em);
        _face.Require(_text);
        var c = color;
        float inv = 1f / k;
        // the face may be a step larger or smaller than the drawn size: its glyphs are scaled to fit
        float ds = _face.drawScale * em / _face.emPixels;
        float aw = _face.atlasWidth, ah = _face.atlasHeight;
        // one quad per character, in text order: blanks and line breaks get an empty quad, so a
        // modifier can find a character's corners by its position in the line (letter spacing)
        int p = 0;
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float penX = 0f, baseline = 0f;
            for (; p < _placed.Count && _placed[p].charIndex < line.end; p++)
            {
                var g = _placed[p];
                penX = g.x + g.advance; baseline = g.baseline;
                if (!_face.TryGet(g.codepoint, out var gl) || gl.w == 0)
                {
                    mesh.AddRect(g.x, g.baseline, g.x, g.baseline, Vector2.zero, Vector2.zero, c);
                    continue;
                }
                float left = g.x + gl.offsetX * ds * inv;
                float top = g.baseline + (_face.ascentPixels - gl.offsetY) * ds * inv;
                float right = left + gl.w * ds * inv, bottom = top - gl.h * ds * inv;
                var uv0 = new Vector2(gl.x / aw, 1f - (gl.y + gl.h) / ah);
                var uv1 = new Vector2((gl.x + gl.w) / aw, 1f - gl.y / ah);
                mesh.AddRect(left, bottom, right, top, uv0, uv1, c);
            }
            if (line.end < _text.Length && _text[line.end] == '\n')
                mesh.AddRect(penX, baseline, penX, baseline, Vector2.zero, Vector2.zero, c);
        }
        _builtAtlasW = _face.atlasWidth; _builtAtlasH = _face.atlasHeight;
    }
}

/// <summary>Draws a copy of the graphic's quads behind it, offset (a drop shadow).</summary>
public class Shadow : BaseMeshEffect
{
    private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 _effectDistance = new(1f, -1f);
    public Color effectColor { get => _effectColor; set { _effectColor = value; graphic.OrNull()?.SetVerticesDirty(); } }
    public Vector2 effectDistance { get => _effectDistance; set { _effectDistance = value; graphic.OrNull()?.SetVerticesDirty(); } }
    public bool useGraphicAlpha { get; set; } = true;

    public override void ModifyMesh(UIMesh mesh) => mesh.InsertCopyBehind(0, mesh.vertexCount, _effectDistance, _effectColor, useGraphicAlpha);
}

/// <summary>Four shadows around the graphic: an outline.</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(UIMesh mesh)
    {
        int n = mesh.vertexCount;
        var d = effectDistance;
        // each copy goes behind the original glyphs, which stay at the end
        mesh.InsertCopyBehind(0, n, new Vector2(d.x, d.y), effectColor, useGraphicAlpha);
        mesh.InsertCopyBehind(n, 2 * n, new Vector2(-d.x, d.y), effectColor, useGraphicAlpha);
        mesh.InsertCopyBehind(2 * n, 3 * n, new Vector2(d.x, -d.y), effectColor, useGraphicAlpha);
        mesh.InsertCopyBehind(3 * n, 4 * n, new Vector2(-d.x, -d.y), effectColor, useGraphicAlpha);
    }
}
