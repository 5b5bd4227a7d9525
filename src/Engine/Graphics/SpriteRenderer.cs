using Raylib_cs;

namespace Skyline.Engine;

/// <summary>
/// A sprite standing in the scene: a flat picture in the object's x-y plane, seen from its -z side
/// like a sign, sized by the sprite's pixels over its pixels per unit and placed by its pivot.
/// Drawn in the transparent pass (blended, never writing depth), after the opaque objects; among
/// sprites and other see-through things a higher <see cref="Renderer.sortingOrder"/> draws on top,
/// then the farther draws first.
/// </summary>
public sealed class SpriteRenderer : Renderer, IColorAnimatable
{
    private Sprite? _sprite;
    private Color _color = Color.white;
    private bool _flipX, _flipY;

    public Sprite? sprite { get => _sprite; set { _sprite = value; InvalidateBounds(); } }
    public Color color { get => _color; set => _color = value; }
    public bool flipX { get => _flipX; set => _flipX = value; }
    public bool flipY { get => _flipY; set => _flipY = value; }
    public Color animatedColor { get => _color; set => _color = value; }

    /// <summary>Object-space size of the drawn picture.</summary>
    public Vector2 size => _sprite != null ? new Vector2(_sprite.rect.width / _sprite.pixelsPerUnit, _sprite.rect.height / _sprite.pixelsPerUnit) : Vector2.zero;

    private void LocalRect(out float x0, out float y0, out float x1, out float y1)
    {
        var s = size;
        var pivot = _sprite != null ? _sprite.pivot : new Vector2(0.5f, 0.5f);
        x0 = -pivot.x * s.x; y0 = -pivot.y * s.y;
        x1 = x0 + s.x; y1 = y0 + s.y;
    }

    protected override Bounds LocalBounds()
    {
        if (_sprite == null) return default;
        LocalRect(out var x0, out var y0, out var x1, out var y1);
        return Bounds.FromMinMax(new Vector3(x0, y0, -0.005f), new Vector3(x1, y1, 0.005f));
    }

    /// <summary>
    /// The four corners in world space (lower left, upper left, upper right, lower right as seen
    /// from the front) and the texture coordinates each shows, with the flips applied.
    /// </summary>
    public void GetWorldQuad(Span<Vector3> corners, Span<Vector2> uvs)
    {
        LocalRect(out var x0, out var y0, out var x1, out var y1);
        var t = transform;
        // seen from -z (a camera looking along +z), +x is to the viewer's right, as for 3D text
        corners[0] = t.TransformPoint(new Vector3(x0, y0, 0));
        corners[1] = t.TransformPoint(new Vector3(x0, y1, 0));
        corners[2] = t.TransformPoint(new Vector3(x1, y1, 0));
        corners[3] = t.TransformPoint(new Vector3(x1, y0, 0));
        Vector2 uv0 = Vector2.zero, uv1 = Vector2.one;
        var s = _sprite;
        if (s != null)
        {
            var tex = s.texture;
            uv0 = new Vector2(s.rect.x / tex.width, s.rect.y / tex.height);
            uv1 = new Vector2(s.rect.xMax / tex.width, s.rect.yMax / tex.height);
        }
        float u0 = _flipX ? uv1.x : uv0.x, u1 = _flipX ? uv0.x : uv1.x;
        float v0 = _flipY ? uv1.y : uv0.y, v1 = _flipY ? uv0.y : uv1.y;
        uvs[0] = new Vector2(u0, v0); uvs[1] = new Vector2(u0, v1);
        uvs[2] = new Vector2(u1, v1); uvs[3] = new Vector2(u1, v0);
    }

    internal override int CustomQuads => _sprite != null ? 1 : 0;

    internal override void DrawCustom(RenderContext ctx)
    {
        if (_sprite == null) return;
        var tex = RaylibDrawDevice.TextureOf(_sprite.texture);
        if (tex == null) return;
        Span<Vector3> p = stackalloc Vector3[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        GetWorldQuad(p, uv);
        var mat = DrawMaterial;
        var tint = mat != null ? _color * mat.color : _color;
        ctx.BeginImmediate(mat != null && mat.kind == ShaderKind.Additive);
        Rlgl.SetTexture(tex.Value.Id);
        Rlgl.Begin(LineRenderer.Quads);
        // picture rows are stored top first
        for (int i = 0; i < 4; i++) LineRenderer.Vert(p[i], tint, uv[i].x, 1f - uv[i].y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
