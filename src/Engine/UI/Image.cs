/*
 * Builds the quads for sprite images and for raw textures. Property setters store a value and mark
 * the vertices dirty; the base class later calls OnPopulateMesh with the current rect, and the
 * result is kept until something changes. Image turns its sprite into a uv range, then chooses
 * nine-slice, partial fill or one stretched rectangle. Radial fills walk the rectangle's outline
 * by angle and emit triangles around the centre. RawImage maps its uv rectangle straight onto the
 * whole rect.
 */
namespace Skyline.Engine;

/// <summary>
/// A sprite or a plain colour. Simple stretches the sprite, Sliced keeps the sprite's borders
/// (nine-slice, for rounded panels), Filled shows a part of it (progress bars and rings).
/// </summary>
public class Image : Graphic, ILayoutElement
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    private Sprite? _sprite;
    private Type _type;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private bool _fillClockwise = true, _preserveAspect, _fillCenter = true;
    private float _ppuMultiplier = 1f;

    /// <summary>
    /// Compared by reference, so assigning the sprite it already holds costs no rebuild.
    /// </summary>
    public Sprite? sprite { get => _sprite; set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; SetVerticesDirty(); } }
    public Sprite? overrideSprite { get => sprite; set => sprite = value; }
    public Type type { get => _type; set { _type = value; SetVerticesDirty(); } }
    public FillMethod fillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }
    /// <summary>0..1 share of the picture shown when <see cref="type"/> is Filled.</summary>
    public float fillAmount { get => _fillAmount; set { var v = Mathf.Clamp01(value); if (v == _fillAmount) return; _fillAmount = v; SetVerticesDirty(); } }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    public bool fillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    public bool preserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }
    public bool fillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }
    /// <summary>Sliced borders are drawn at sprite pixels divided by this, in canvas units.</summary>
    public float pixelsPerUnitMultiplier { get => _ppuMultiplier; set { _ppuMultiplier = MathF.Max(0.01f, value); SetVerticesDirty(); } }

    /// <summary>
    /// One non-zero side is enough. Without any, a Sliced image takes the default branch of
    /// OnPopulateMesh and is stretched whole.
    /// </summary>
    public bool hasBorder => _sprite.OrNull() is { } s && (s.border.x > 0 || s.border.y > 0 || s.border.z > 0 || s.border.w > 0);

    /// <summary>
    /// With no sprite the texture is null, and the quads show as plain colour.
    /// </summary>
    internal override UITexture GetTexture() => new(_sprite.OrNull()?.texture);

    public override void SetNativeSize()
    {
        // Without a sprite there is no size to copy, so the rect stays as it is. Otherwise one
        // sprite pixel becomes one unit of the rect.
        if (_sprite == null) return;
        rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, _sprite.rect.width);
        rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, _sprite.rect.height);
    }

    // --- layout -------------------------------------------------------------------------------------

    public virtual float minWidth => 0f;
    /// <summary>
    /// A sliced sprite asks only for room for its two side borders, since its middle can stretch to
    /// any width: borders of 12 and 12 with a multiplier of 2 give 12. Other types ask for the
    /// sprite's full pixel width.
    /// </summary>
    public virtual float preferredWidth => _sprite == null ? 0f : _type == Type.Sliced ? (_sprite.border.x + _sprite.border.z) / _ppuMultiplier : _sprite.rect.width;
    /// <summary>
    /// Negative, so LayoutUtility passes over it, whereas the 0 from minWidth counts as an answer.
    /// </summary>
    public virtual float flexibleWidth => -1f;
    public virtual float minHeight => 0f;
    public virtual float preferredHeight => _sprite == null ? 0f : _type == Type.Sliced ? (_sprite.border.y + _sprite.border.w) / _ppuMultiplier : _sprite.rect.height;
    public virtual float flexibleHeight => -1f;
    /// <summary>
    /// Lower than the default of LayoutElement, so a size set there overrides the sprite's own.
    /// </summary>
    public virtual int layoutPriority => 0;

    // --- quads --------------------------------------------------------------------------------------

    private void SpriteUv(out Vector2 uv0, out Vector2 uv1)
    {
        // Without a sprite the full 0..1 range is used, which keeps the fill arithmetic valid for
        // a plain colour.
        if (_sprite == null) { uv0 = Vector2.zero; uv1 = Vector2.one; return; }
        var t = _sprite.texture;
        var r = _sprite.rect;
        // The sprite may be one region of a larger texture, so its pixel rect is divided by the
        // texture size: x 64 and width 32 in a 256 pixel wide texture give u from 0.25 to 0.375.
        uv0 = new Vector2(r.x / t.width, r.y / t.height);
        uv1 = new Vector2(r.xMax / t.width, r.yMax / t.height);
    }

    private Rect Fitted(Rect r)
    {
        // Both heights are divisors below, so a zero height returns the rect unchanged.
        if (!_preserveAspect || _sprite == null || _sprite.rect.height <= 0 || r.height <= 0) return r;
        float sa = _sprite.rect.width / _sprite.rect.height, ra = r.width / r.height;
        // A sprite wider in proportion than the rect keeps the full width and is centred
        // vertically: 200 by 100 in a 100 by 100 rect becomes 50 high, moved up by 25.
        if (sa > ra) { float h = r.width / sa; return new Rect(r.x, r.y + (r.height - h) / 2f, r.width, h); }
        float w = r.height * sa;
        return new Rect(r.x + (r.width - w) / 2f, r.y, w, r.height);
    }

    protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
    {
        var c = color;
        SpriteUv(out var uv0, out var uv1);
        switch (_type)
        {
            // Slicing works on the whole rect, so preserveAspect has no effect here; the other two
            // branches go through Fitted.
            case Type.Sliced when hasBorder:
                Sliced(mesh, rect, uv0, uv1, c);
                break;
            case Type.Filled:
                Filled(mesh, Fitted(rect), uv0, uv1, c);
                break;
            default:
                var r = Fitted(rect);
                mesh.AddRect(r.xMin, r.yMin, r.xMax, r.yMax, uv0, uv1, c);
                break;
        }
    }

    private void Sliced(UIMesh mesh, Rect r, Vector2 uv0, Vector2 uv1, Color c)
    {
        var s = _sprite!;
        var b = s.border; // left, bottom, right, top in sprite pixels
        // The multiplier scales only the drawn borders. The uv cuts below use the unscaled sprite
        // pixels, so the same part of the picture lands in each border whatever its drawn size.
        float l = b.x / _ppuMultiplier, bo = b.y / _ppuMultiplier, ri = b.z / _ppuMultiplier, t = b.w / _ppuMultiplier;
        // a rect smaller than its borders shrinks them evenly
        if (l + ri > r.width && l + ri > 0) { float k = r.width / (l + ri); l *= k; ri *= k; }
        // For example, a bottom of 30 and a top of 10 in a height of 20 give k = 0.5, so 15 and 5.
        // They then meet, and the middle row has no height left.
        if (bo + t > r.height && bo + t > 0) { float k = r.height / (bo + t); bo *= k; t *= k; }
        float tw = s.texture.width, th = s.texture.height;
        // Four cut lines per axis bound three columns and three rows. Positions and uvs share
        // their indices, so cell (x, y) runs from entry x to x + 1 in both xs and us.
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + l, r.xMax - ri, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + bo, r.yMax - t, r.yMax };
        Span<float> us = stackalloc float[] { uv0.x, uv0.x + b.x / tw, uv1.x - b.z / tw, uv1.x };
        Span<float> vs = stackalloc float[] { uv0.y, uv0.y + b.y / th, uv1.y - b.w / th, uv1.y };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !_fillCenter) continue;
                // A side without a border, or a middle squeezed out by the shrinking above, gives
                // an empty cell that needs no quad.
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f) continue;
                mesh.AddRect(xs[x], ys[y], xs[x + 1], ys[y + 1], new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), c);
            }
    }

    private void Filled(UIMesh mesh, Rect r, Vector2 uv0, Vector2 uv1, Color c)
    {
        float f = _fillAmount;
        // The mesh has already been cleared, so returning here draws nothing.
        if (f <= 0f) return;
        if (_fillMethod == FillMethod.Horizontal || _fillMethod == FillMethod.Vertical)
        {
            float x0 = r.xMin, x1 = r.xMax, y0 = r.yMin, y1 = r.yMax;
            float u0 = uv0.x, u1 = uv1.x, v0 = uv0.y, v1 = uv1.y;
            if (_fillMethod == FillMethod.Horizontal)
            {
                // Position and uv are cut by the same share, so the picture is cropped and not
                // squeezed. With x 0..200, u 0..1 and f = 0.25, origin 1 leaves x 150..200 and u
                // 0.75..1.
                if (_fillOrigin == 1) { x0 = x1 - r.width * f; u0 = u1 - (uv1.x - uv0.x) * f; }
                else { x1 = x0 + r.width * f; u1 = u0 + (uv1.x - uv0.x) * f; }
            }
            else
            {
                if (_fillOrigin == 1) { y0 = y1 - r.height * f; v0 = v1 - (uv1.y - uv0.y) * f; }
                else { y1 = y0 + r.height * f; v1 = v0 + (uv1.y - uv0.y) * f; }
            }
            mesh.AddRect(x0, y0, x1, y1, new Vector2(u0, v0), new Vector2(u1, v1), c);
            return;
        }
        Radial(mesh, r, uv0, uv1, c, f);
    }

    /// <summary>A pie of the rectangle: from the origin side's middle, sweeping fillAmount of a full turn.</summary>
    private void Radial(UIMesh mesh, Rect r, Vector2 uv0, Vector2 uv1, Color c, float f)
    {
        // angles in degrees, counter-clockwise from +x; the origin sides: bottom, right, top, left
        float start = (_fillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        // Negative means clockwise: a quarter from the bottom sweeps -90, from -90 to -180
        // degrees, and ends at the middle of the left side.
        float sweep = 360f * f * (_fillClockwise ? -1f : 1f);
        var center = r.center;
        // Takes the uv from where the point lies in the rect, so the picture stays in place while
        // the pie uncovers it. A zero width or height uses the lower uv edge instead of dividing
        // by zero.
        UIVertex V(Vector2 p) => new(p, new Vector2(
            uv0.x + (uv1.x - uv0.x) * (r.width > 0 ? (p.x - r.xMin) / r.width : 0f),
            uv0.y + (uv1.y - uv0.y) * (r.height > 0 ? (p.y - r.yMin) / r.height : 0f)), c);

        var cv = V(center);
        // boundary points: the start, every corner strictly inside the sweep, the end; between two
        // neighbours the boundary is straight, so each pair with the centre is one exact triangle
        Span<float> angles = stackalloc float[16];
        int n = 0;
        // Angles in this list are relative to start, so the pie runs from 0 to sweep; start is
        // added back when Edge is called.
        angles[n++] = 0f;
        float lo = MathF.Min(0f, sweep), hi = MathF.Max(0f, sweep);
        for (int k = 0; k < 4; k++)
        {
            var corner = k switch { 0 => new Vector2(r.xMax, r.yMax), 1 => new Vector2(r.xMin, r.yMax), 2 => new Vector2(r.xMin, r.yMin), _ => new Vector2(r.xMax, r.yMin) };
            float ang = MathF.Atan2(corner.y - center.y, corner.x - center.x) * (180f / MathF.PI) - start;
            // The same corner can be written as several angles a full turn apart. Trying the
            // shifts finds the one that falls inside the sweep, whichever its sign.
            for (float shift = -720f; shift <= 720f; shift += 360f)
            {
                float x = ang + shift;
                // The small margin drops a corner that coincides with either end, which would add
                // a triangle without area. The sweep is at most one turn, so a corner enters at
                // most once.
                if (x > lo + 1e-4f && x < hi - 1e-4f && n < angles.Length - 1) angles[n++] = x;
            }
        }
        angles[n++] = sweep;
        var list = angles[..n];
        list.Sort();
        // Sorting is ascending, so a clockwise sweep is turned round to begin at 0. Half a square
        // clockwise from the bottom gives 0, -45, -135, -180, hence three triangles.
        if (sweep < 0f) list.Reverse();
        var prev = V(Edge(r, start + list[0]));
        for (int i = 1; i < n; i++)
        {
            var next = V(Edge(r, start + list[i]));
            mesh.AddTriangle(cv, prev, next);
            prev = next;
        }
    }

    /// <summary>Where a ray from the centre at <paramref name="deg"/> leaves the rectangle.</summary>
    private static Vector2 Edge(Rect r, float deg)
    {
        float rad = deg * (MathF.PI / 180f);
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float hw = r.width / 2f, hh = r.height / 2f;
        // Distance along the ray to the left or right side; ty is the same for top or bottom, and
        // the nearer one is the exit. A ray parallel to a pair of sides gets a huge distance
        // instead of a division by zero. At 45 degrees in a 200 by 100 rect, tx is about 141 and
        // ty about 71, so it leaves 50 right of and 50 above the centre.
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(r.center.x + dx * t, r.center.y + dy * t);
    }
}

/// <summary>A texture shown as is (a picture or a render texture), with a uv rectangle.</summary>
public class RawImage : Graphic
{
    private Texture2D? _texture;
    private RenderTexture? _renderTexture;
    private Rect _uvRect = new(0, 0, 1, 1);

    /// <summary>
    /// A non-null value clears the render texture, so at most one of the two sources is set.
    /// Assigning null leaves the other alone.
    /// </summary>
    public Texture2D? texture { get => _texture; set { _texture = value; if (value != null) _renderTexture = null; SetVerticesDirty(); } }
    /// <summary>A render texture (3D models drawn into the interface). Setting it replaces <see cref="texture"/>.</summary>
    public RenderTexture? renderTexture { get => _renderTexture; set { _renderTexture = value; if (value != null) _texture = null; SetVerticesDirty(); } }
    public Rect uvRect { get => _uvRect; set { _uvRect = value; SetVerticesDirty(); } }

    internal override UITexture GetTexture() => _renderTexture != null ? new UITexture(_renderTexture) : new UITexture(_texture);

    protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
    {
        var u = _uvRect;
        mesh.AddRect(rect.xMin, rect.yMin, rect.xMax, rect.yMax, new Vector2(u.xMin, u.yMin), new Vector2(u.xMax, u.yMax), color);
    }

    public override void SetNativeSize()
    {
        // Takes the size of whichever source is present; with neither, both are 0 and the rect is
        // left alone.
        int w = _renderTexture.OrNull()?.width ?? _texture.OrNull()?.width ?? 0, h = _renderTexture.OrNull()?.height ?? _texture.OrNull()?.height ?? 0;
        if (w == 0) return;
        // Only the shown share counts: a 256 pixel wide texture with a uv width of 0.5 becomes 128
        // wide.
        rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, w * _uvRect.width);
        rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h * _uvRect.height);
    }
}
