using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;

namespace Skyline.Engine;

/// <summary>
/// Small loose meshes that share a material look (gems, a figure's limbs, a city's blocks in many
/// colours), placed on the CPU into one vertex buffer, each object's colour in its vertices, and
/// drawn in one call. On a software GL a draw call costs about as much as
/// several hundred vertices, so copying a few thousand vertices a frame is the cheaper side.
/// The vertices come out as the per-object path computes them on the GPU: positions by the
/// world matrix, normals by its inverse transpose, not normalised (the pixel shader does that).
/// A run whose members and meshes are those it had when last drawn keeps its vertex buffer: only
/// the members that moved or changed colour are placed again and sent up, and a run where none
/// did is drawn again as it is.
/// </summary>
internal sealed class DynamicBatch
{
    /// <summary>Larger meshes draw on their own: the copy would cost more than the call.</summary>
    public const int MaxMeshVertices = 300;

    private float[] _vertices = new float[GpuMesh.FloatsPerVertex * 8192];
    private ushort[] _indices = new ushort[3 * 8192];
    private int _vertexCount, _indexCount;
    private GpuMesh? _gpu;

    /// <summary>A run drawn before: its own buffer and what it was made from.</summary>
    internal sealed class Run
    {
        public readonly GpuMesh Gpu = new();
        public Renderer?[] Members = new Renderer?[16];
        public Mesh?[] Meshes = new Mesh?[16];
        public int[] Versions = new int[16], MeshVersions = new int[16], VertexStart = new int[16];
        public Color[] Tints = new Color[16];
        /// <summary>Members whose vertices in the buffer are out of date (moved or recoloured since they went up).</summary>
        public bool[] Stale = new bool[16];
        public int Count, LastFrame = -1;
        public bool Filled;
    }

    private readonly List<Run> _runs = new(MaxRuns);
    /// <summary>Runs kept at most; a frame draws a handful (a figure, gems, props, road pieces).</summary>
    private const int MaxRuns = 32;
    /// <summary>A run not drawn for this many frames lets its members go.</summary>
    private const int ForgetAfter = 120;

    public static bool Fits(Mesh? mesh) => mesh != null && mesh.vertexCount is > 0 and <= MaxMeshVertices;

    /// <summary>
    /// Draws renderers [start, end) of <paramref name="list"/> with the material already bound; returns the draw calls made.
    /// <paramref name="beforeDraw"/> sees each buffer just before its call (the device sets state from what it holds).
    /// </summary>
    public int Draw(List<Renderer> list, int start, int end, Action<GpuMesh>? beforeDraw = null)
    {
        var run = Find(list, start, end, Time.frameCount, out var kept);
        if (run is not null)
        {
            if (kept == Kept.Nothing)
            {
                Fill(list, start, end);
                run.Gpu.UploadDynamic(_vertices, _vertexCount, _indices, _indexCount);
                _vertexCount = _indexCount = 0;
            }
            else if (kept == Kept.Members) Replace(run, list, start);
            beforeDraw?.Invoke(run.Gpu);
            run.Gpu.Draw();
            return 1;
        }
        int calls = 0;
        _vertexCount = _indexCount = 0;
        for (int i = start; i < end; i++)
        {
            var r = list[i];
            var mesh = r.DrawnMesh!;
            if (_vertexCount + mesh.vertexCount > ushort.MaxValue + 1) calls += Flush(beforeDraw);
            Append(mesh, r.WorldMatrix, Tint(r));
        }
        calls += Flush(beforeDraw);
        return calls;
    }

    /// <summary>The colour each vertex of <paramref name="r"/> is multiplied by: its material's, when that travels in the vertices.</summary>
    internal static Color Tint(Renderer r)
    {
        var m = r.DrawMaterial;
        return m == null ? Color.white : m.VertexColour;
    }

    /// <summary>What a kept run still holds of the set it is asked to draw.</summary>
    internal enum Kept
    {
        /// <summary>Another set, or other meshes: fill it afresh.</summary>
        Nothing,
        /// <summary>The same members and meshes, some moved or recoloured: place those again.</summary>
        Members,
        /// <summary>Every vertex as it is now.</summary>
        All,
    }

    /// <summary>
    /// The kept run for renderers [start, end) and what it <paramref name="kept"/> of them: this
    /// set's run from last time, or a free one. Null when the set needs more than one buffer or no
    /// run is free. The run's record of members, places and colours is brought up to now.
    /// </summary>
    internal Run? Find(List<Renderer> list, int start, int end, int frame, out Kept kept)
    {
        kept = Kept.Nothing;
        int vertices = 0;
        for (int i = start; i < end; i++) vertices += list[i].DrawnMesh!.vertexCount;
        if (vertices > ushort.MaxValue + 1) return null;
        var first = list[start];
        Run? pick = null, free = null;
        for (int k = 0; k < _runs.Count; k++)
        {
            var run = _runs[k];
            if (run.LastFrame < frame - ForgetAfter && run.Count > 0) Forget(run);
            bool mine = run.Count > 0 && ReferenceEquals(run.Members[0], first);
            if (run.LastFrame == frame)
            {
                // drawn this frame already: by another camera with this very set, or by another set
                if (mine && Holds(run, list, start, end) == Kept.All) { kept = Kept.All; return run; }
                continue;
            }
            if (mine) { pick = run; break; }
            if (free is null || run.LastFrame < free.LastFrame) free = run;
        }
        if (pick is null && free is null && _runs.Count < MaxRuns) _runs.Add(free = new Run());
        pick ??= free;
        if (pick is null) return null;
        pick.LastFrame = frame;
        kept = pick.Filled ? Holds(pick, list, start, end) : Kept.Nothing;
        if (kept == Kept.Nothing) Record(pick, list, start, end);
        else if (kept == Kept.Members) MarkStale(pick, list, start);
        return pick;
    }

    private static Kept Holds(Run run, List<Renderer> list, int start, int end)
    {
        if (run.Count != end - start) return Kept.Nothing;
        var kept = Kept.All;
        for (int i = 0; i < run.Count; i++)
        {
            var r = list[start + i];
            var mesh = r.DrawnMesh;
            if (!ReferenceEquals(run.Members[i], r) || !ReferenceEquals(run.Meshes[i], mesh) || run.MeshVersions[i] != mesh!.version) return Kept.Nothing;
            if (run.Versions[i] != r.transform.version || run.Tints[i] != Tint(r)) kept = Kept.Members;
        }
        return kept;
    }

    /// <summary>Notes which members moved or changed colour, and records them as they are now.</summary>
    private static void MarkStale(Run run, List<Renderer> list, int start)
    {
        for (int i = 0; i < run.Count; i++)
        {
            var r = list[start + i];
            var tint = Tint(r);
            if (run.Versions[i] == r.transform.version && run.Tints[i] == tint) continue;
            run.Versions[i] = r.transform.version;
            run.Tints[i] = tint;
            run.Stale[i] = true;
        }
    }

    /// <summary>Places again the stale members of a kept run and sends up only their vertices.</summary>
    private void Replace(Run run, List<Renderer> list, int start)
    {
        const int F = GpuMesh.FloatsPerVertex;
        for (int i = 0; i < run.Count;)
        {
            if (!run.Stale[i]) { i++; continue; }
            // a span of neighbours that changed goes up in one piece
            int first = i, w = 0;
            for (; i < run.Count && run.Stale[i]; i++)
            {
                var r = list[start + i];
                var mesh = r.DrawnMesh!;
                if ((w + mesh.vertexCount) * F > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, (w + mesh.vertexCount) * F));
                WriteVertices(mesh, r.WorldMatrix, run.Tints[i], _vertices, w * F);
                run.Stale[i] = false;
                w += mesh.vertexCount;
            }
            run.Gpu.UpdateVertices(_vertices, w, run.VertexStart[first]);
        }
    }

    private static void Record(Run run, List<Renderer> list, int start, int end)
    {
        int n = end - start;
        if (run.Members.Length < n)
        {
            int size = Math.Max(n, run.Members.Length * 2);
            Array.Resize(ref run.Members, size); Array.Resize(ref run.Meshes, size);
            Array.Resize(ref run.Versions, size); Array.Resize(ref run.MeshVersions, size); Array.Resize(ref run.Tints, size);
            Array.Resize(ref run.VertexStart, size); Array.Resize(ref run.Stale, size);
        }
        for (int i = 0, v = 0; i < n; i++)
        {
            var r = list[start + i];
            var mesh = r.DrawnMesh!;
            run.Members[i] = r; run.Versions[i] = r.transform.version;
            run.Meshes[i] = mesh; run.MeshVersions[i] = mesh.version; run.Tints[i] = Tint(r);
            run.VertexStart[i] = v;
            run.Stale[i] = false;
            v += mesh.vertexCount;
        }
        for (int i = n; i < run.Count; i++) { run.Members[i] = null; run.Meshes[i] = null; }
        run.Count = n;
        run.Filled = true;
    }

    private static void Forget(Run run)
    {
        Array.Clear(run.Members, 0, run.Count);
        Array.Clear(run.Meshes, 0, run.Count);
        run.Count = 0;
        run.Filled = false;
    }

    /// <summary>The vertices of renderers [start, end) as one call would take them, without a GPU (for tests).</summary>
    internal ReadOnlySpan<float> Fill(List<Renderer> list, int start, int end)
    {
        _vertexCount = _indexCount = 0;
        for (int i = start; i < end; i++) Append(list[i].DrawnMesh!, list[i].WorldMatrix, Tint(list[i]));
        return new ReadOnlySpan<float>(_vertices, 0, _vertexCount * GpuMesh.FloatsPerVertex);
    }

    private void Append(Mesh mesh, in NMatrix world, Color tint)
    {
        var t = mesh.TrianglesRef;
        int nv = mesh.vertexCount;
        const int F = GpuMesh.FloatsPerVertex;
        if ((_vertexCount + nv) * F > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, (_vertexCount + nv) * F));
        if (_indexCount + t.Length > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + t.Length));
        WriteVertices(mesh, world, tint, _vertices, _vertexCount * F);
        var idx = _indices;
        int baseVertex = _vertexCount, w = _indexCount;
        for (int i = 0; i < t.Length; i++) idx[w + i] = (ushort)(t[i] + baseVertex);
        _vertexCount += nv;
        _indexCount += t.Length;
    }

    /// <summary>The vertices of <paramref name="mesh"/> placed by <paramref name="world"/> and tinted, into <paramref name="d"/> from float <paramref name="o"/>.</summary>
    private static void WriteVertices(Mesh mesh, in NMatrix world, Color tint, float[] d, int o)
    {
        var v = mesh.VerticesRef; var n = mesh.NormalsRef; var uv = mesh.UvRef; var c = mesh.ColorsRef;
        int nv = v.Length;
        const int F = GpuMesh.FloatsPerVertex;
        NMatrix.Invert(world, out var inv);
        var nm = NMatrix.Transpose(inv);
        for (int i = 0; i < nv; i++, o += F)
        {
            var p = NVector3.Transform(v[i], world);
            d[o] = p.X; d[o + 1] = p.Y; d[o + 2] = p.Z;
            var nn = NVector3.TransformNormal(i < n.Length ? n[i] : Vector3.up, nm);
            d[o + 3] = nn.X; d[o + 4] = nn.Y; d[o + 5] = nn.Z;
            var u = i < uv.Length ? uv[i] : Vector2.zero;
            d[o + 6] = u.x; d[o + 7] = 1f - u.y; // pictures are stored top row first, as in GpuMesh.Upload
            var cc = i < c.Length ? c[i] : Color.white;
            d[o + 8] = cc.r * tint.r; d[o + 9] = cc.g * tint.g; d[o + 10] = cc.b * tint.b; d[o + 11] = cc.a * tint.a;
        }
    }

    /// <summary>Draws what was placed, with the material bound and the program's model matrix the identity.</summary>
    private int Flush(Action<GpuMesh>? beforeDraw)
    {
        if (_indexCount == 0) { _vertexCount = 0; return 0; }
        _gpu ??= new GpuMesh();
        _gpu.UploadDynamic(_vertices, _vertexCount, _indices, _indexCount);
        beforeDraw?.Invoke(_gpu);
        _gpu.Draw();
        _vertexCount = _indexCount = 0;
        return 1;
    }

    public void Release()
    {
        _gpu?.Release();
        _gpu = null;
        foreach (var run in _runs) run.Gpu.Release();
        _runs.Clear();
    }
}
