using NMatrix = System.Numerics.Matrix4x4;

namespace Skyline.Engine;

/// <summary>
/// Many still meshes that share a material look, merged into one mesh per patch of ground so a
/// city draws in a few calls and culls patch by patch; each member's colour is in its vertices. Members stay ordinary renderers: hiding,
/// disabling or destroying one drops its triangles from the index buffer; giving one its own
/// material or layer takes it out of the batch. Moving a member after batching is not seen.
/// </summary>
public sealed class StaticBatch
{
    internal static readonly List<StaticBatch> All = new();
    /// <summary>Batches whose members changed since they were last brought up to date.</summary>
    private static readonly List<StaticBatch> Changed = new();
    private static int s_seenMaterialChanges;
    [NonSerialized] internal StillCells.Cell? _cell;

    private readonly Renderer[] _members;
    private readonly int[] _indexStart, _indexCount, _vertexStart;
    /// <summary>The colour each member's vertices were multiplied by (its material's, when that travels in the vertices).</summary>
    private readonly Color[] _baked;
    private int _seenChanges;
    private readonly ushort[] _indices, _scratch;
    private readonly Mesh _mesh;
    private GpuMesh? _gpu;
    private int _gpuVersion = -1;
    private bool _dirty = true, _indicesDirty = true;
    private int _visibleIndexCount;

    internal Material Material { get; }
    internal int Layer { get; }
    internal Bounds Bounds { get; }
    internal bool HasVisibleMembers { get; private set; }
    internal float SortDistance;

    public int memberCount => _members.Length;
    public int visibleMemberCount { get; private set; }
    public int vertexCount => _mesh.vertexCount;
    internal int visibleTriangleCount => _visibleIndexCount / 3;

    private StaticBatch(Material material, int layer, List<MeshRenderer> members)
    {
        Material = material;
        Layer = layer;
        _members = members.ToArray();
        _indexStart = new int[_members.Length];
        _indexCount = new int[_members.Length];
        _vertexStart = new int[_members.Length];
        _baked = new Color[_members.Length];
        var parts = new List<(Mesh, NMatrix, Color)>(_members.Length);
        int tri = 0, vert = 0;
        for (int i = 0; i < _members.Length; i++)
        {
            var mesh = _members[i].DrawMesh!;
            _baked[i] = DynamicBatch.Tint(_members[i]);
            parts.Add((mesh, _members[i].WorldMatrix, _baked[i]));
            _indexStart[i] = tri;
            _indexCount[i] = mesh.TrianglesRef.Length;
            tri += _indexCount[i];
            _vertexStart[i] = vert;
            vert += mesh.vertexCount;
            _members[i].DrawMaterial!._inStaticBatch = true;
        }
        _seenChanges = Material.s_batchedChanges;
        _mesh = Mesh.Combine(parts);
        _mesh.name = "Static batch " + material.name;
        Bounds = _mesh.bounds;
        var t = _mesh.TrianglesRef;
        _indices = new ushort[t.Length];
        for (int i = 0; i < t.Length; i++) _indices[i] = (ushort)t[i];
        _scratch = new ushort[t.Length];
        // members leave the renderers' list while batched: the camera meets their batch, not them
        foreach (var m in _members) { m._batch = this; RenderRegistry.Remove(m); }
    }

    /// <summary>A member no longer drawn by this batch goes back to drawing on its own.</summary>
    private static void Leave(Renderer r)
    {
        r._batch = null;
        if (!r._destroyed && r._gameObject != null && r._gameObject.activeInHierarchy) RenderRegistry.Add(r);
    }

    internal void MemberChanged()
    {
        if (_dirty) return;
        _dirty = true;
        Changed.Add(this);
    }

    /// <summary>Brings the visible set up to date; false when every member is gone (the batch is dropped).</summary>
    internal bool Refresh()
    {
        if (_seenChanges != Material.s_batchedChanges) { _seenChanges = Material.s_batchedChanges; _dirty = true; }
        if (!_dirty) return true;
        _dirty = false;
        int visible = 0, alive = 0, w = 0, key = Material._destroyed ? -1 : Material.BatchKey;
        for (int i = 0; i < _members.Length; i++)
        {
            var r = _members[i];
            if (!ReferenceEquals(r._batch, this)) continue;
            if (r._destroyed) continue;
            var mat = r.DrawMaterial;
            if (mat == null || mat.BatchKey != key || r._gameObject!.layer != Layer || r.DrawMesh == null)
            {
                Leave(r); // draws on its own from now on
                continue;
            }
            var tint = mat.VertexColour;
            if (tint != _baked[i]) Recolour(i, tint);
            alive++;
            if (!r.IsDrawable) continue;
            visible++;
            Array.Copy(_indices, _indexStart[i], _scratch, w, _indexCount[i]);
            w += _indexCount[i];
        }
        visibleMemberCount = visible;
        HasVisibleMembers = visible > 0;
        _visibleIndexCount = w;
        _indicesDirty = true;
        if (alive == 0) { Release(); return false; }
        return true;
    }

    /// <summary>The colour the first vertex of <paramref name="member"/> carries in the merged mesh (for tests).</summary>
    internal Color VertexColourOf(Renderer member)
    {
        int i = Array.IndexOf(_members, member);
        return i < 0 ? Color.clear : _mesh.ColorsRef[_vertexStart[i]];
    }

    /// <summary>A member's material changed colour: its vertices take the new one.</summary>
    private void Recolour(int member, Color tint)
    {
        var source = _members[member].DrawMesh!.ColorsRef;
        var colours = _mesh.ColorsRef;
        int start = _vertexStart[member], count = _members[member].DrawMesh!.vertexCount;
        for (int v = 0; v < count && start + v < colours.Length; v++)
            colours[start + v] = (v < source.Length ? source[v] : Color.white) * tint;
        _baked[member] = tint;
        _mesh.Changed();
    }

    /// <summary>The GPU copy; only the window's drawing device asks for it.</summary>
    internal GpuMesh? Gpu
    {
        get
        {
            if (_gpu is null || _gpuVersion != _mesh.version)
            {
                _gpu ??= new GpuMesh();
                _gpu.Upload(_mesh);
                _gpuVersion = _mesh.version;
                _indicesDirty = true;
            }
            if (_indicesDirty)
            {
                _gpu.UpdateIndices(_scratch, _visibleIndexCount);
                _indicesDirty = false;
            }
            return _gpu;
        }
    }

    private void Release()
    {
        if (RaylibDrawDevice.CanFree) _gpu?.Release();
        _gpu = null;
        Object.DestroyImmediate(_mesh); // the merged copy is the batch's alone
        All.Remove(this);
        StillCells.RemoveBatch(this);
        foreach (var m in _members) if (ReferenceEquals(m._batch, this)) Leave(m);
    }

    internal static void RefreshAll()
    {
        for (int i = All.Count - 1; i >= 0; i--) All[i].Refresh();
        Changed.Clear();
    }

    /// <summary>
    /// Brings up to date the batches whose members changed, whether in view or not (a batch whose
    /// members are all gone lets its mesh go), and every batch after a batched material changed colour.
    /// </summary>
    internal static void RefreshChanged()
    {
        if (s_seenMaterialChanges != Material.s_batchedChanges)
        {
            s_seenMaterialChanges = Material.s_batchedChanges;
            RefreshAll();
            return;
        }
        for (int i = 0; i < Changed.Count; i++) Changed[i].Refresh();
        Changed.Clear();
    }

    internal static void ResetAll()
    {
        foreach (var b in All.ToArray()) b.Release();
        All.Clear();
        Changed.Clear();
    }

    // --- building ----------------------------------------------------------------------------------

    /// <summary>Merges the still mesh renderers under <paramref name="root"/>; returns the batches made.</summary>
    public static List<StaticBatch> Combine(GameObject root, float patchSize = 48f) => Combine(new[] { root }, patchSize);

    /// <summary>Merges the still mesh renderers under all of <paramref name="roots"/> together; returns the batches made.</summary>
    public static List<StaticBatch> Combine(IEnumerable<GameObject> roots, float patchSize = 48f)
    {
        var found = new List<MeshRenderer>();
        var some = new List<MeshRenderer>();
        foreach (var root in roots)
        {
            if (root == null) continue;
            some.Clear();
            root.GetComponentsInChildren(false, some);
            found.AddRange(some);
        }
        var groups = new Dictionary<(int mat, int layer, int cx, int cz), (Material mat, List<MeshRenderer> list)>();
        foreach (var r in found)
        {
            var mat = r.DrawMaterial;
            var mesh = r.DrawMesh;
            if (r._batch is not null || mat == null || mesh == null || mat.isTransparent || !r.enabled) continue;
            if (mesh.vertexCount == 0 || mesh.vertexCount > ushort.MaxValue) continue;
            var c = r.bounds.center;
            var key = (mat.BatchKey, r.gameObject.layer, (int)MathF.Floor(c.x / patchSize), (int)MathF.Floor(c.z / patchSize));
            if (!groups.TryGetValue(key, out var g)) { g = (mat, new List<MeshRenderer>()); groups[key] = g; }
            g.list.Add(r);
        }
        var made = new List<StaticBatch>();
        foreach (var (key, (mat, list)) in groups)
        {
            // one mesh holds at most 65535 vertices (16-bit indices)
            var chunk = new List<MeshRenderer>();
            int verts = 0;
            foreach (var r in list)
            {
                int n = r.DrawMesh!.vertexCount;
                if (verts + n > ushort.MaxValue && chunk.Count > 0) { made.Add(new StaticBatch(mat, key.layer, chunk)); chunk = new(); verts = 0; }
                chunk.Add(r);
                verts += n;
            }
            if (chunk.Count > 1) made.Add(new StaticBatch(mat, key.layer, chunk));
        }
        All.AddRange(made);
        foreach (var b in made) StillCells.AddBatch(b);
        // with a window open, upload now rather than stutter when a patch first comes into view
        foreach (var b in made) { b.Refresh(); if (Drawing.OnGpu) _ = b.Gpu; }
        return made;
    }
}

public static class StaticBatchingUtility
{
    public static void Combine(GameObject root) => StaticBatch.Combine(root);
}
