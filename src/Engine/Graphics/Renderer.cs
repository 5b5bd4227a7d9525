using NMatrix = System.Numerics.Matrix4x4;

namespace Skyline.Engine;

/// <summary>
/// Something the cameras draw. Renderers join the drawing list while enabled on an active
/// object; culling by layer and view runs every frame, also headless, so tests can read it.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _materials = { null };
    private bool _ownsMaterial;
    private bool _enabled = true;
    [NonSerialized] internal int _listIndex = -1;
    [NonSerialized] internal StaticBatch? _batch;
    [NonSerialized] private int _boundsVersion = -1;
    [NonSerialized] private Bounds _worldBounds;
    [NonSerialized] internal int _lastVisibleFrame = -1;
    [NonSerialized] internal float _sortDistance;
    // out of reach of a camera until it has travelled this far (its odometer), while neither moves: see RenderSystem
    [NonSerialized] internal int _outOfReachCamera, _outOfReachVersion;
    [NonSerialized] internal double _outOfReachUntil;
    // the loose list (renderers tested one by one) or a cell of still ones holds it: see StillCells
    [NonSerialized] internal int _looseIndex = -1, _cellIndex = -1;
    [NonSerialized] internal StillCells.Cell? _cell;
    // the placement version last seen while loose, and the frame it was first seen
    [NonSerialized] internal int _settleVersion = -1, _settleFrame;
    // the mesh the opaque pass draws (the authored one or a coarser stand-in) and its level: see RenderSystem.File
    [NonSerialized] internal Mesh? _drawn;
    [NonSerialized] internal int _lod;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _batch?.MemberChanged();
        }
    }

    public bool isVisible => _lastVisibleFrame >= Time.frameCount - 1 && _lastVisibleFrame >= 0;
    public int sortingOrder { get; set; }
    public bool receiveShadows { get; set; } = true;
    public bool isPartOfStaticBatch => _batch is not null;

    /// <summary>The shared material; editing it changes every renderer that uses it.</summary>
    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set { if (_materials.Length == 0) _materials = new Material?[1]; _materials[0] = value; _ownsMaterial = false; MaterialsChanged(); }
    }

    /// <summary>This renderer's own material: copied from the shared one on first use (as the game expects).</summary>
    public Material? material
    {
        get
        {
            var m = sharedMaterial;
            if (m == null) return null;
            if (!_ownsMaterial)
            {
                m = new Material(m) { name = m.name + " (Instance)" };
                _materials[0] = m;
                _ownsMaterial = true;
                MaterialsChanged();
            }
            return m;
        }
        set { sharedMaterial = value; _ownsMaterial = value != null; }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set { _materials = value is { Length: > 0 } ? (Material?[])value.Clone() : new Material?[1]; _ownsMaterial = false; MaterialsChanged(); }
    }

    public Material?[] materials
    {
        get { _ = material; return (Material?[])_materials.Clone(); }
        set => sharedMaterials = value;
    }

    internal Material? DrawMaterial => _materials.Length > 0 ? _materials[0] : null;

    private void MaterialsChanged() => _batch?.MemberChanged();

    /// <summary>World-space box around what is drawn.</summary>
    public Bounds bounds
    {
        get
        {
            var go = _gameObject;
            if (go == null) return default;
            var t = go.transform;
            if (_boundsVersion != t.version || BoundsAlwaysDirty)
            {
                _worldBounds = ComputeWorldBounds();
                _boundsVersion = t.version;
            }
            return _worldBounds;
        }
    }

    public Bounds localBounds => LocalBounds();

    protected internal virtual bool BoundsAlwaysDirty => false;
    protected abstract Bounds LocalBounds();

    protected virtual Bounds ComputeWorldBounds()
    {
        var m = transform.localToWorldMatrix;
        return LocalBounds().Transformed(m);
    }

    internal void InvalidateBounds() { _boundsVersion = -1; _outOfReachCamera = 0; _drawn = null; StillCells.Moved(this); }

    /// <summary>Takes part in this frame's drawing (the batch draws members of a static batch).</summary>
    internal bool IsDrawable
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get
        {
            // activeInHierarchy is false for a destroyed object: this is the engine's null rule, read once
            var go = _gameObject;
            return _enabled && !_destroyed && !ReferenceEquals(go, null) && go.activeInHierarchy;
        }
    }

    internal virtual bool DrawsMesh => false;
    internal virtual Mesh? DrawMesh => null;

    /// <summary>What the opaque pass draws for <see cref="DrawMesh"/>: the stand-in last chosen for its size on screen, or the mesh itself.</summary>
    internal Mesh? DrawnMesh => _drawn ? _drawn : DrawMesh;

    /// <summary>The quads <see cref="DrawCustom"/> draws this frame (for the drawing statistics).</summary>
    internal virtual int CustomQuads => 0;

    /// <summary>Custom drawing (lines, text, particles), called with the camera's matrices set.</summary>
    internal virtual void DrawCustom(RenderContext ctx) { }

    protected internal override void OnEngineEnable() { if (_batch is null) RenderRegistry.Add(this); _batch?.MemberChanged(); }
    protected internal override void OnEngineDisable() { RenderRegistry.Remove(this); _batch?.MemberChanged(); }
    protected internal override void OnEngineDestroy() { _batch?.MemberChanged(); }

    internal NMatrix WorldMatrix => transform.localToWorldMatrix;
}

public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    private bool _owns;

    public Mesh? sharedMesh { get => _mesh; set { _mesh = value; _owns = false; Changed(); } }

    /// <summary>This filter's own mesh, copied on first use so edits don't reach other users.</summary>
    public Mesh? mesh
    {
        get
        {
            if (_mesh != null && !_owns)
            {
                var copy = new Mesh { name = _mesh.name + " Instance" };
                copy.vertices = _mesh.VerticesRef; copy.normals = _mesh.NormalsRef; copy.uv = _mesh.UvRef;
                copy.colors = _mesh.ColorsRef; copy.triangles = _mesh.TrianglesRef;
                _mesh = copy; _owns = true;
                Changed();
            }
            return _mesh;
        }
        set { _mesh = value; _owns = value != null; Changed(); }
    }

    private void Changed() => GetComponent<MeshRenderer>().OrNull()?.InvalidateBounds();
}

public sealed class MeshRenderer : Renderer
{
    [NonSerialized] private MeshFilter? _filter;

    private MeshFilter? Filter
    {
        get
        {
            if (_filter == null || _filter._destroyed) _filter = _gameObject.OrNull()?.GetComponent<MeshFilter>();
            return _filter;
        }
    }

    internal override bool DrawsMesh => true;
    internal override Mesh? DrawMesh => Filter.OrNull()?.sharedMesh;

    protected override Bounds LocalBounds()
    {
        var mesh = DrawMesh;
        return mesh == null ? default : mesh.bounds;
    }
}

/// <summary>
/// The registry of live renderers and cameras (dense lists, swap-removed). Each registered
/// renderer is either loose, tested one by one every frame, or settled in a cell of still ones.
/// </summary>
internal static class RenderRegistry
{
    public static readonly List<Renderer> Renderers = new(1024);
    /// <summary>The registered renderers not settled in a <see cref="StillCells"/> cell.</summary>
    public static readonly List<Renderer> Loose = new(1024);
    public static readonly List<Camera> Cameras = new(8);

    static RenderRegistry() => StaticState.RegisterResetHook(Reset);

    public static void Add(Renderer r)
    {
        if (r._listIndex >= 0) return;
        r._listIndex = Renderers.Count;
        Renderers.Add(r);
        r._settleVersion = -1;
        AddLoose(r);
    }

    public static void Remove(Renderer r)
    {
        if (!Take(Renderers, r, ref r._listIndex, static (m, i) => m._listIndex = i)) return;
        if (r._cell is not null) StillCells.Unsettle(r);
        else RemoveLoose(r);
    }

    internal static void AddLoose(Renderer r)
    {
        if (r._looseIndex >= 0 || r._listIndex < 0) return;
        r._looseIndex = Loose.Count;
        Loose.Add(r);
    }

    internal static void RemoveLoose(Renderer r) => Take(Loose, r, ref r._looseIndex, static (m, i) => m._looseIndex = i);

    /// <summary>Swap-removes <paramref name="r"/> from a dense list that keeps each member's place in <paramref name="index"/>.</summary>
    private static bool Take(List<Renderer> list, Renderer r, ref int index, Action<Renderer, int> place)
    {
        int i = index;
        if (i < 0) return false;
        int last = list.Count - 1;
        if (i != last) { var moved = list[last]; list[i] = moved; place(moved, i); }
        list.RemoveAt(last);
        index = -1;
        return true;
    }

    public static void AddCamera(Camera c) { if (!Cameras.Contains(c)) Cameras.Add(c); Camera.InvalidateMain(); }
    public static void RemoveCamera(Camera c) { Cameras.Remove(c); Camera.InvalidateMain(); }

    public static void Reset()
    {
        StillCells.Reset();
        foreach (var r in Renderers) r._listIndex = r._looseIndex = -1;
        Renderers.Clear();
        Loose.Clear();
        Cameras.Clear();
        Camera.InvalidateMain();
        StaticBatch.ResetAll();
    }
}
