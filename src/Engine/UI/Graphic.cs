namespace Skyline.Engine;

/// <summary>A corner of a drawn quad: position in the graphic's local space (pivot at the origin), texture coordinate, colour.</summary>
public struct UIVertex
{
    public Vector2 position;
    /// <summary>Texture coordinate, v up (0 = bottom of the picture).</summary>
    public Vector2 uv;
    public Color color;
    public UIVertex(Vector2 position, Vector2 uv, Color color) { this.position = position; this.uv = uv; this.color = color; }
}

/// <summary>
/// The quads a graphic draws, in local space, rebuilt only when the graphic changes. Quads are four
/// vertices in the order lower-left, upper-left, upper-right, lower-right; a triangle repeats its last corner.
/// </summary>
public sealed class UIMesh
{
    private UIVertex[] _v = new UIVertex[16];
    public int vertexCount { get; private set; }
    public int quadCount => vertexCount / 4;

    public void Clear() => vertexCount = 0;
    public UIVertex this[int i] { get => _v[i]; set => _v[i] = value; }
    internal UIVertex[] raw => _v;

    public void AddQuad(UIVertex a, UIVertex b, UIVertex c, UIVertex d)
    {
        if (vertexCount + 4 > _v.Length) Array.Resize(ref _v, _v.Length * 2);
        _v[vertexCount++] = a; _v[vertexCount++] = b; _v[vertexCount++] = c; _v[vertexCount++] = d;
    }

    /// <summary>An axis-aligned rectangle with a texture region (uv min and max).</summary>
    public void AddRect(float x0, float y0, float x1, float y1, Vector2 uv0, Vector2 uv1, Color color)
    {
        AddQuad(new UIVertex(new Vector2(x0, y0), uv0, color),
                new UIVertex(new Vector2(x0, y1), new Vector2(uv0.x, uv1.y), color),
                new UIVertex(new Vector2(x1, y1), uv1, color),
                new UIVertex(new Vector2(x1, y0), new Vector2(uv1.x, uv0.y), color));
    }

    public void AddTriangle(UIVertex a, UIVertex b, UIVertex c) => AddQuad(a, b, c, c);

    internal void AddVertex(UIVertex v)
    {
        if (vertexCount + 1 > _v.Length) Array.Resize(ref _v, _v.Length * 2);
        _v[vertexCount++] = v;
    }

    /// <summary>Copies the quads [from, to) offset by <paramref name="offset"/> with another colour, before the originals (shadows).</summary>
    public void InsertCopyBehind(int from, int to, Vector2 offset, Color color, bool multiplyAlpha)
    {
        int n = to - from;
        if (n <= 0) return;
        if (vertexCount + n > _v.Length) Array.Resize(ref _v, Math.Max(_v.Length * 2, vertexCount + n));
        Array.Copy(_v, from, _v, from + n, vertexCount - from);
        for (int i = 0; i < n; i++)
        {
            var v = _v[from + n + i];
            var c = color;
            if (multiplyAlpha) c.a *= v.color.a;
            _v[from + i] = new UIVertex(v.position + offset, v.uv, c);
        }
        vertexCount += n;
    }
}

/// <summary>
/// Something that edits a graphic's vertices each time the graphic is rebuilt (a text re-laid out,
/// an image resized), before they are drawn: shadows, outlines, letter spacing.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>
/// The vertices of a graphic being rebuilt, for modifiers. Read them as quads (four corners each:
/// lower left, upper left, upper right, lower right) with <see cref="PopulateUIVertex"/> and
/// <see cref="SetUIVertex"/>, or as a triangle stream of six per quad (corners 0, 1, 2, 2, 3, 0).
/// A text has one quad per character, in text order.
/// </summary>
public sealed class VertexHelper
{
    internal UIMesh _mesh;
    internal VertexHelper(UIMesh mesh) { _mesh = mesh; }

    public UIMesh mesh => _mesh;
    public int currentVertCount => _mesh.vertexCount;
    public int currentIndexCount => _mesh.quadCount * 6;

    public void PopulateUIVertex(ref UIVertex vertex, int i) { if ((uint)i < (uint)_mesh.vertexCount) vertex = _mesh[i]; }
    public void SetUIVertex(UIVertex vertex, int i) { if ((uint)i < (uint)_mesh.vertexCount) _mesh[i] = vertex; }
    public void AddVert(UIVertex v) => _mesh.AddVertex(v);
    public void Clear() => _mesh.Clear();

    /// <summary>Appends the triangles, six vertices per quad, to <paramref name="stream"/>.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        int n = _mesh.vertexCount;
        var v = _mesh.raw;
        for (int q = 0; q + 3 < n; q += 4)
        {
            stream.Add(v[q]); stream.Add(v[q + 1]); stream.Add(v[q + 2]);
            stream.Add(v[q + 2]); stream.Add(v[q + 3]); stream.Add(v[q]);
        }
    }

    /// <summary>Replaces the quads with a triangle stream in the layout <see cref="GetUIVertexStream"/> gives.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        _mesh.Clear();
        for (int i = 0; i + 5 < stream.Count; i += 6) _mesh.AddQuad(stream[i], stream[i + 1], stream[i + 2], stream[i + 4]);
    }
}

/// <summary>A component that changes a graphic's quads after they are built (shadow, outline, letter spacing).</summary>
public abstract class BaseMeshEffect : MonoBehaviour, IMeshModifier
{
    public Graphic? graphic => GetComponent<Graphic>();
    /// <summary>Edits the quads directly; the default passes them on untouched.</summary>
    public virtual void ModifyMesh(UIMesh mesh) { }
    /// <summary>Called on every rebuild; the default hands the quads to <see cref="ModifyMesh(UIMesh)"/>.</summary>
    public virtual void ModifyMesh(VertexHelper vh) => ModifyMesh(vh.mesh);
    protected override void OnEnable() => graphic.OrNull()?.SetVerticesDirty();
    protected override void OnDisable() => graphic.OrNull()?.SetVerticesDirty();
}

/// <summary>
/// Anything the interface draws. It has a colour and may take the pointer (<see cref="raycastTarget"/>);
/// its quads are built in local space only when something about it changes, and placed on screen
/// each frame from its transform.
/// </summary>
public abstract class Graphic : MonoBehaviour
{
    private Color _color = Color.white;
    private bool _raycastTarget = true;

    [NonSerialized] internal readonly UIMesh _mesh = new();
    [NonSerialized] internal bool _meshDirty = true;
    [NonSerialized] private Rect _builtRect;
    [NonSerialized] private Color _tintFrom = Color.white, _tintTo = Color.white;
    [NonSerialized] private float _tintStart, _tintDuration;
    [NonSerialized] private bool _tintIgnoreTimeScale = true;
    [NonSerialized] internal bool _pixelSnap;
    [NonSerialized] private VertexHelper? _helper;

    public Color color { get => _color; set { if (_color == value) return; _color = value; SetVerticesDirty(); } }
    public bool raycastTarget { get => _raycastTarget; set => _raycastTarget = value; }
    public RectTransform rectTransform => (transform as RectTransform).OrNull() ?? throw new InvalidOperationException($"'{name}' needs a rect transform for {GetType().Name}");
    public Canvas? canvas => GetComponentInParent<Canvas>().OrNull()?.rootCanvas;

    /// <summary>Drawn position among all graphics this frame (-1 when not drawn).</summary>
    public int depth { get; internal set; } = -1;

    public void SetVerticesDirty() => _meshDirty = true;
    public virtual void SetAllDirty() => _meshDirty = true;
    public void SetLayoutDirty() { }
    public virtual void SetNativeSize() { }

    /// <summary>Fades the tint multiplied over the colour (buttons use it for their states).</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var now = currentTint;
        if (!useAlpha) targetColor.a = now.a;
        StartTint(now, targetColor, duration, ignoreTimeScale);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var now = currentTint;
        var t = now; t.a = alpha;
        StartTint(now, t, duration, ignoreTimeScale);
    }

    private void StartTint(Color from, Color to, float duration, bool ignoreTimeScale)
    {
        _tintFrom = from; _tintTo = to; _tintIgnoreTimeScale = ignoreTimeScale;
        _tintStart = ignoreTimeScale ? Time.unscaledTime : Time.time;
        _tintDuration = MathF.Max(0f, duration);
    }

    /// <summary>The tint at this moment of a running fade.</summary>
    public Color currentTint
    {
        get
        {
            if (_tintDuration <= 0f) return _tintTo;
            float now = _tintIgnoreTimeScale ? Time.unscaledTime : Time.time;
            float k = (now - _tintStart) / _tintDuration;
            return k >= 1f ? _tintTo : Color.Lerp(_tintFrom, _tintTo, k);
        }
    }

    /// <summary>Whether a screen point hits this graphic; the rectangle test is already done.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => true;

    /// <summary>Builds the quads in local space for the current rect.</summary>
    protected abstract void OnPopulateMesh(UIMesh mesh, Rect rect);

    /// <summary>The texture the quads sample; null draws plain colour.</summary>
    internal virtual UITexture GetTexture() => default;

    /// <summary>Extra reasons to rebuild, checked before drawing (the text's drawn pixel size).</summary>
    internal virtual bool NeedsRebuild() => false;

    internal UIMesh GetMesh() => GetMesh(false);

    /// <param name="asShown">a hidden graphic built as it would be shown: its enabled modifiers count</param>
    private UIMesh GetMesh(bool asShown)
    {
        var r = rectTransform.rect;
        if (asShown || _meshDirty || NeedsRebuild() || r.x != _builtRect.x || r.y != _builtRect.y || r.width != _builtRect.width || r.height != _builtRect.height)
        {
            _mesh.Clear();
            OnPopulateMesh(_mesh, r);
            var comps = gameObject._components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IMeshModifier m) continue;
                if (comps[i] is Behaviour b && !(asShown ? b.enabled : b.isActiveAndEnabled)) continue;
                try { m.ModifyMesh(_helper ??= new VertexHelper(_mesh)); }
                catch (Exception e) { Debug.LogError($"{comps[i].GetType().Name}.ModifyMesh on '{name}' failed: {e.Message}"); }
            }
            _builtRect = r;
            _meshDirty = false;
        }
        return _mesh;
    }

    /// <summary>
    /// Builds the quads now, as drawing would at the graphic's present size and scale, shown or
    /// not: a hidden graphic warmed this way draws its first frame without building anything.
    /// </summary>
    public void Rebuild()
    {
        GetMesh(true);
        if (!isActiveAndEnabled) _meshDirty = true; // shown later, it builds with what is live then
    }

    protected override void OnEnable() { _meshDirty = true; }
    protected override void OnDisable() { }
}

/// <summary>What a graphic samples: an engine picture, a render texture, a glyph atlas or nothing.</summary>
internal readonly struct UITexture
{
    public readonly Texture2D? picture;
    public readonly RenderTexture? target;
    public readonly FontFace? face;
    public UITexture(Texture2D? p) { picture = p; target = null; face = null; }
    public UITexture(RenderTexture? t) { picture = null; target = t; face = null; }
    public UITexture(FontFace? f) { picture = null; target = null; face = f; }
}
