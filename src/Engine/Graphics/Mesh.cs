using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skyline.Engine;

public enum PrimitiveType { Sphere, Capsule, Cylinder, Cube, Plane, Quad }

/// <summary>A coarser stand-in for a mesh, drawn while the mesh's bounds measure fewer than <paramref name="belowPixels"/> corner to corner on screen.</summary>
public readonly record struct MeshLod(Mesh mesh, float belowPixels);

/// <summary>
/// Triangles with positions, normals, texture coordinates and colours, in the engine's
/// left-handed space (front faces wind clockwise seen from outside). Kept on the CPU; uploaded
/// by the window's drawing device the first time it is drawn and again after it changes.
/// </summary>
public sealed class Mesh : Object
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();
    private Bounds _bounds;
    [NonSerialized] internal GpuMesh? _gpu;
    [NonSerialized] private int _version = 1;
    [NonSerialized] private int _gpuVersion;
    [NonSerialized] internal MeshLod[]? _lods;

    public Mesh() { name = "Mesh"; }

    public int version => _version;
    public int vertexCount => _vertices.Length;

    public Vector3[] vertices { get => (Vector3[])_vertices.Clone(); set { _vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); Changed(); } }
    public Vector3[] normals { get => (Vector3[])_normals.Clone(); set { _normals = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector2[] uv { get => (Vector2[])_uv.Clone(); set { _uv = value ?? Array.Empty<Vector2>(); Changed(); } }
    public Color[] colors { get => (Color[])_colors.Clone(); set { _colors = value ?? Array.Empty<Color>(); Changed(); } }
    public int[] triangles { get => (int[])_triangles.Clone(); set { _triangles = value ?? Array.Empty<int>(); Changed(); } }

    // engine code reads the arrays without copying
    internal Vector3[] VerticesRef => _vertices;
    internal Vector3[] NormalsRef => _normals;
    internal Vector2[] UvRef => _uv;
    internal Color[] ColorsRef => _colors;
    internal int[] TrianglesRef => _triangles;

    public Bounds bounds { get => _bounds; set => _bounds = value; }

    /// <summary>
    /// Coarser stand-ins, finest first, each with a smaller size than the one before: an opaque
    /// renderer of this mesh draws the coarsest whose size its bounds are under on screen. Only
    /// what is drawn changes; bounds, physics and picking keep this mesh.
    /// </summary>
    public MeshLod[] lods
    {
        get => _lods is null ? Array.Empty<MeshLod>() : (MeshLod[])_lods.Clone();
        set
        {
            if (value is null || value.Length == 0) { _lods = null; return; }
            for (int i = 0; i < value.Length; i++)
            {
                if (!value[i].mesh || ReferenceEquals(value[i].mesh, this)) throw new ArgumentException("a stand-in must be another mesh", nameof(value));
                if (!(value[i].belowPixels > 0f) || i > 0 && !(value[i].belowPixels < value[i - 1].belowPixels))
                    throw new ArgumentException("stand-in sizes must be positive and get smaller, coarsest last", nameof(value));
            }
            _lods = (MeshLod[])value.Clone();
        }
    }

    /// <summary>Sizes across (pixels) of a round shape's width from which its middle and its full detail are drawn: a polygon of the stand-ins' sides then strays under a pixel from the circle.</summary>
    internal const float FullDetailPixels = 48f, MiddleDetailPixels = 14f;

    /// <summary>
    /// Gives a round mesh its middle and coarse stand-ins, each drawn from the thresholds above
    /// measured across <paramref name="width"/> (its round part's width, in its own units), turned
    /// into the bounds' corner-to-corner size the renderer measures.
    /// </summary>
    internal Mesh WithRoundLods(float width, Mesh middle, Mesh coarse)
    {
        float perWidth = _bounds.size.magnitude / MathF.Max(1e-6f, width);
        middle.name = name + " LOD1"; coarse.name = name + " LOD2";
        lods = new[] { new MeshLod(middle, FullDetailPixels * perWidth), new MeshLod(coarse, MiddleDetailPixels * perWidth) };
        return this;
    }

    /// <summary>
    /// How much wider than the circle's radius a polygon of <paramref name="segments"/> sides is
    /// cut so that its width, averaged over the directions it is seen from, is the circle's: an
    /// inscribed one looks thinner (a hexagon by 5%), which shows on limbs a few pixels wide.
    /// </summary>
    internal static float Girth(int segments) => MathF.PI / (segments * MathF.Sin(MathF.PI / segments));

    /// <summary>A coarser capsule to stand in for one of <paramref name="radius"/> and <paramref name="height"/>: widened by <see cref="Girth"/>, its straight part as long.</summary>
    internal static Mesh CapsuleStandIn(float radius, float height, int segments, int capRings)
    {
        float wide = radius * Girth(segments);
        return CreateCapsule(wide, height + 2f * (wide - radius), segments, capRings);
    }

    /// <summary>
    /// Which level to draw at a size of <paramref name="pixels"/> (0: this mesh; k: stand-in k - 1),
    /// given the level drawn last. A size must clear a threshold by <see cref="LodMargin"/> to
    /// come back to finer detail, so a thing hovering at a threshold keeps its level.
    /// </summary>
    internal static int PickLod(MeshLod[] lods, int current, float pixels)
    {
        int level = 0;
        while (level < lods.Length && pixels < (current > level ? lods[level].belowPixels * LodMargin : lods[level].belowPixels)) level++;
        return level;
    }

    internal const float LodMargin = 1.15f;

    public void SetVertices(List<Vector3> v) { _vertices = v.ToArray(); RecalculateBounds(); Changed(); }
    public void SetTriangles(int[] t, int submesh) { _triangles = t; Changed(); }
    public int[] GetTriangles(int submesh) => triangles;

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>(); _normals = Array.Empty<Vector3>(); _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>(); _triangles = Array.Empty<int>(); _bounds = default;
        _lods = null; // stand-ins of the old shape would draw in place of the new one
        Changed();
    }

    /// <summary>Marks the mesh for upload again after its arrays were edited in place.</summary>
    public void MarkModified() => Changed();

    internal void Changed() => _version++;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 mn = _vertices[0], mx = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++) { mn = Vector3.Min(mn, _vertices[i]); mx = Vector3.Max(mx, _vertices[i]); }
        _bounds = Bounds.FromMinMax(mn, mx);
    }

    /// <summary>Smooth normals from the triangles (clockwise fronts: cross(b - a, c - a) points out).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        _normals = n;
        Changed();
    }

    /// <summary>The GPU copy, made or refreshed on demand; only the window's drawing device asks for it.</summary>
    internal GpuMesh? Gpu
    {
        get
        {
            if (_gpu is not null && _gpuVersion == _version) return _gpu;
            _gpu ??= new GpuMesh();
            _gpu.Upload(this);
            _gpuVersion = _version;
            return _gpu;
        }
    }

    internal void ReleaseGpu() { _gpu?.Release(); _gpu = null; }

    // --- building --------------------------------------------------------------------------------

    internal sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> T = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv) { V.Add(p); N.Add(n); U.Add(uv); return V.Count - 1; }

        /// <summary>A quad a, b, c, d in clockwise order seen from its front.</summary>
        public void Quad(int a, int b, int c, int d) { T.Add(a); T.Add(b); T.Add(c); T.Add(a); T.Add(c); T.Add(d); }

        public Mesh Build(string name)
        {
            var m = new Mesh { name = name };
            m._vertices = V.ToArray(); m._normals = N.ToArray(); m._uv = U.ToArray(); m._triangles = T.ToArray();
            m.RecalculateBounds();
            m.Changed();
            return m;
        }
    }

    private static readonly Dictionary<PrimitiveType, Mesh> Shared = new();

    /// <summary>The shared unit mesh of a primitive (do not edit it; copy it first).</summary>
    public static Mesh GetPrimitive(PrimitiveType type)
    {
        lock (Shared)
        {
            if (Shared.TryGetValue(type, out var m) && m) return m;
            m = type switch
            {
                PrimitiveType.Cube => CreateBox(Vector3.one),
                PrimitiveType.Sphere => CreateSphere(0.5f, 16, 12).WithRoundLods(1f, CreateSphere(0.5f * Girth(12), 12, 8), CreateSphere(0.5f * Girth(6), 6, 4)),
                PrimitiveType.Cylinder => CreateCylinder(0.5f, 2f, 16).WithRoundLods(1f, CreateCylinder(0.5f * Girth(10), 2f, 10), CreateCylinder(0.5f * Girth(6), 2f, 6)),
                PrimitiveType.Capsule => CreateCapsule(0.5f, 2f, 12, 6).WithRoundLods(1f, CapsuleStandIn(0.5f, 2f, 10, 3), CapsuleStandIn(0.5f, 2f, 6, 2)),
                PrimitiveType.Plane => CreatePlane(10f, 10f, 1),
                _ => CreateQuad(1f, 1f),
            };
            m.name = type.ToString();
            Shared[type] = m;
            return m;
        }
    }

    public static Mesh CreateBox(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        // each face: normal, and its right and up axes as seen from outside
        Span<(Vector3 n, Vector3 r, Vector3 u)> faces = stackalloc (Vector3, Vector3, Vector3)[]
        {
            (Vector3.forward, Vector3.left, Vector3.up), (Vector3.back, Vector3.right, Vector3.up),
            (Vector3.right, Vector3.forward, Vector3.up), (Vector3.left, Vector3.back, Vector3.up),
            (Vector3.up, Vector3.right, Vector3.forward), (Vector3.down, Vector3.right, Vector3.back),
        };
        foreach (var (n, r, u) in faces)
        {
            var c = Vector3.Scale(n, h);
            var rr = Vector3.Scale(r, h); var uu = Vector3.Scale(u, h);
            int a = b.Add(c - rr - uu, n, new Vector2(0, 0));
            int bb = b.Add(c - rr + uu, n, new Vector2(0, 1));
            int cc = b.Add(c + rr + uu, n, new Vector2(1, 1));
            int d = b.Add(c + rr - uu, n, new Vector2(1, 0));
            b.Quad(a, bb, cc, d);
        }
        return b.Build("Cube");
    }

    public static Mesh CreateQuad(float width, float height)
    {
        // faces -z (towards a camera that looks along +z), like a sign
        var b = new Builder();
        float w = width / 2, hh = height / 2;
        int a = b.Add(new Vector3(-w, -hh, 0), Vector3.back, new Vector2(0, 0));
        int bb = b.Add(new Vector3(-w, hh, 0), Vector3.back, new Vector2(0, 1));
        int c = b.Add(new Vector3(w, hh, 0), Vector3.back, new Vector2(1, 1));
        int d = b.Add(new Vector3(w, -hh, 0), Vector3.back, new Vector2(1, 0));
        b.Quad(a, bb, c, d);
        return b.Build("Quad");
    }

    public static Mesh CreatePlane(float width, float depth, int divisions)
    {
        var b = new Builder();
        divisions = Math.Max(1, divisions);
        for (int j = 0; j <= divisions; j++)
            for (int i = 0; i <= divisions; i++)
            {
                float u = i / (float)divisions, v = j / (float)divisions;
                b.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.up, new Vector2(u, v));
            }
        int row = divisions + 1;
        for (int j = 0; j < divisions; j++)
            for (int i = 0; i < divisions; i++)
            {
                int a = j * row + i;
                b.Quad(a, a + row, a + row + 1, a + 1);
            }
        return b.Build("Plane");
    }

    public static Mesh CreateSphere(float radius, int segments, int rings)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings, phi = MathF.PI * v;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments, th = 2f * MathF.PI * u;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Add(n * radius, n, new Vector2(u, v));
            }
        }
        Ring(b, segments, rings);
        return b.Build("Sphere");
    }

    /// <summary>Along y, centred, with round caps; <paramref name="height"/> includes the caps.</summary>
    public static Mesh CreateCapsule(float radius, float height, int segments, int capRings)
    {
        var b = new Builder();
        float half = MathF.Max(0f, height / 2f - radius);
        int rows = capRings * 2 + 1;
        for (int r = 0; r <= rows; r++)
        {
            // bottom cap rings 0..capRings, top cap capRings+1..rows
            bool top = r > capRings;
            float t = top ? (r - 1) / (float)(rows - 1) : r / (float)(rows - 1);
            float phi = MathF.PI * t;
            float yOff = top ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments, th = 2f * MathF.PI * u;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Add(n * radius + new Vector3(0, yOff, 0), n, new Vector2(u, r / (float)rows));
            }
        }
        Ring(b, segments, rows);
        return b.Build("Capsule");
    }

    private static void Ring(Builder b, int segments, int rings)
    {
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s;
                // going up (r+1) and round (s+1, towards +z from +x): clockwise seen from outside
                b.Quad(a, a + row, a + row + 1, a + 1);
            }
    }

    public static Mesh CreateCylinder(float radius, float height, int segments)
    {
        var b = new Builder();
        float h = height / 2;
        for (int s = 0; s <= segments; s++)
        {
            float u = s / (float)segments, th = 2f * MathF.PI * u;
            var n = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            b.Add(n * radius + new Vector3(0, -h, 0), n, new Vector2(u, 0));
            b.Add(n * radius + new Vector3(0, h, 0), n, new Vector2(u, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            b.Quad(a, a + 1, a + 3, a + 2);
        }
        foreach (var sign in stackalloc float[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            int c = b.Add(new Vector3(0, h * sign, 0), n, new Vector2(0.5f, 0.5f));
            int first = b.V.Count;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                b.Add(new Vector3(MathF.Cos(th) * radius, h * sign, MathF.Sin(th) * radius), n, new Vector2(0.5f + MathF.Cos(th) / 2, 0.5f + MathF.Sin(th) / 2));
            }
            for (int s = 0; s < segments; s++)
            {
                // top seen from above: going round +x → +z is counter-clockwise, so reverse it
                if (sign > 0) { b.T.Add(c); b.T.Add(first + s + 1); b.T.Add(first + s); }
                else { b.T.Add(c); b.T.Add(first + s); b.T.Add(first + s + 1); }
            }
        }
        return b.Build("Cylinder");
    }

    /// <summary>One mesh from several, each placed by its matrix and tinted by its colour (for batching).</summary>
    public static Mesh Combine(IReadOnlyList<(Mesh mesh, System.Numerics.Matrix4x4 matrix, Color color)> parts)
    {
        int nv = 0, nt = 0;
        foreach (var p in parts) { nv += p.mesh._vertices.Length; nt += p.mesh._triangles.Length; }
        var v = new Vector3[nv]; var n = new Vector3[nv]; var uv = new Vector2[nv]; var col = new Color[nv]; var t = new int[nt];
        int ov = 0, ot = 0;
        foreach (var (mesh, m, color) in parts)
        {
            System.Numerics.Matrix4x4.Invert(m, out var inv);
            var nm = System.Numerics.Matrix4x4.Transpose(inv);
            var sv = mesh._vertices; var sn = mesh._normals; var su = mesh._uv; var sc = mesh._colors;
            for (int i = 0; i < sv.Length; i++)
            {
                v[ov + i] = System.Numerics.Vector3.Transform(sv[i], m);
                n[ov + i] = i < sn.Length ? ((Vector3)System.Numerics.Vector3.TransformNormal(sn[i], nm)).normalized : Vector3.up;
                uv[ov + i] = i < su.Length ? su[i] : Vector2.zero;
                col[ov + i] = i < sc.Length ? sc[i] * color : color;
            }
            var st = mesh._triangles;
            for (int i = 0; i < st.Length; i++) t[ot + i] = st[i] + ov;
            ov += sv.Length; ot += st.Length;
        }
        var result = new Mesh { name = "Combined" };
        result._vertices = v; result._normals = n; result._uv = uv; result._colors = col; result._triangles = t;
        result.RecalculateBounds();
        result.Changed();
        return result;
    }
}

/// <summary>A mesh's vertex array on the GPU: one interleaved buffer and 16-bit indices when they fit.</summary>
internal sealed class GpuMesh
{
    public uint Vao, Vbo, Ebo;
    public int VertexCount, IndexCount;
    public bool Indexed;
    /// <summary>Every vertex's alpha is 1 (as far as its uploads tell): an opaque look draws it without blending.</summary>
    public bool OpaqueVertices = true;
    private int _vboBytes, _eboBytes;
    internal const int FloatsPerVertex = 12;
    private const int Stride = 12 * sizeof(float);
    private const int GlFloat = 0x1406;

    public unsafe void Upload(Mesh m)
    {
        Release();
        var v = m.VerticesRef; var n = m.NormalsRef; var uv = m.UvRef; var c = m.ColorsRef; var t = m.TrianglesRef;
        Indexed = v.Length <= ushort.MaxValue;
        int count = Indexed ? v.Length : t.Length;
        var data = new float[Math.Max(1, count) * 12];
        for (int k = 0; k < count; k++)
        {
            int i = Indexed ? k : t[k];
            int o = k * 12;
            var p = v[i];
            data[o] = p.x; data[o + 1] = p.y; data[o + 2] = p.z;
            var nn = i < n.Length ? n[i] : Vector3.up;
            data[o + 3] = nn.x; data[o + 4] = nn.y; data[o + 5] = nn.z;
            var u = i < uv.Length ? uv[i] : Vector2.zero;
            data[o + 6] = u.x; data[o + 7] = 1f - u.y; // pictures are stored top row first
            var cc = i < c.Length ? c[i] : Color.white;
            data[o + 8] = cc.r; data[o + 9] = cc.g; data[o + 10] = cc.b; data[o + 11] = cc.a;
        }
        VertexCount = count;
        OpaqueVertices = AlphaIsOne(data, count, 0);
        Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(Vao);
        fixed (float* p = data) Vbo = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(float), false);
        SetAttributes();
        if (Indexed)
        {
            var idx = new ushort[Math.Max(1, t.Length)];
            for (int i = 0; i < t.Length; i++) idx[i] = (ushort)t[i];
            fixed (ushort* p = idx) Ebo = Rlgl.LoadVertexBufferElement(p, idx.Length * sizeof(ushort), true);
            IndexCount = t.Length;
        }
        Rlgl.DisableVertexArray();
        RenderStats.Upload(data.Length * sizeof(float) + (Indexed ? t.Length * sizeof(ushort) : 0));
    }

    private static void SetAttributes()
    {
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, Stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, Stride, 6 * sizeof(float));
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 3, GlFloat, false, Stride, 3 * sizeof(float));
        Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(3, 4, GlFloat, false, Stride, 8 * sizeof(float));
        Rlgl.EnableVertexAttribute(3);
    }

    /// <summary>
    /// Vertices (12 floats each, the layout <see cref="Upload"/> writes) and indices that are
    /// rewritten every frame. The buffers keep their size and are only made again when the
    /// arrays have grown past it.
    /// </summary>
    public unsafe void UploadDynamic(float[] vertices, int vertexCount, ushort[] indices, int indexCount)
    {
        int vBytes = vertices.Length * sizeof(float), iBytes = indices.Length * sizeof(ushort);
        if (Vao == 0 || vBytes > _vboBytes || iBytes > _eboBytes)
        {
            Release();
            Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(Vao);
            fixed (float* p = vertices) Vbo = Rlgl.LoadVertexBuffer(p, vBytes, true);
            SetAttributes();
            fixed (ushort* p = indices) Ebo = Rlgl.LoadVertexBufferElement(p, iBytes, true);
            Rlgl.DisableVertexArray();
            _vboBytes = vBytes; _eboBytes = iBytes;
            Indexed = true;
            RenderStats.Upload(vBytes + iBytes);
        }
        else
        {
            fixed (float* p = vertices) Rlgl.UpdateVertexBuffer(Vbo, p, vertexCount * Stride, 0);
            fixed (ushort* p = indices) Rlgl.UpdateVertexBufferElements(Ebo, p, indexCount * sizeof(ushort), 0);
            RenderStats.Upload(vertexCount * Stride + indexCount * sizeof(ushort));
        }
        VertexCount = vertexCount;
        IndexCount = indexCount;
        OpaqueVertices = AlphaIsOne(vertices, vertexCount, 0);
    }

    /// <summary>Whether the alpha of vertices [first, first + count) of a 12-float layout is 1.</summary>
    internal static bool AlphaIsOne(float[] vertices, int count, int first)
    {
        int end = Math.Min(first + count, vertices.Length / FloatsPerVertex);
        for (int i = first; i < end; i++)
            if (!(vertices[i * FloatsPerVertex + 11] >= 1f)) return false;
        return true;
    }

    /// <summary>Rewrites <paramref name="vertexCount"/> vertices of a dynamic buffer from vertex <paramref name="firstVertex"/> on.</summary>
    public unsafe void UpdateVertices(float[] vertices, int vertexCount, int firstVertex)
    {
        if (Vbo == 0 || vertexCount == 0) return;
        fixed (float* p = vertices) Rlgl.UpdateVertexBuffer(Vbo, p, vertexCount * Stride, firstVertex * Stride);
        RenderStats.Upload(vertexCount * Stride);
        // what the rest of the buffer holds is not known here: a part made see-through stays so until a whole upload
        OpaqueVertices &= AlphaIsOne(vertices, vertexCount, 0);
    }

    /// <summary>Rewrites the front of the index buffer (batches drop hidden members this way).</summary>
    public unsafe void UpdateIndices(ushort[] indices, int count)
    {
        if (!Indexed || Ebo == 0) return;
        fixed (ushort* p = indices) Rlgl.UpdateVertexBufferElements(Ebo, p, count * sizeof(ushort), 0);
        IndexCount = count;
        RenderStats.Upload(count * sizeof(ushort));
    }

    public unsafe void Draw()
    {
        if (Vao == 0) return;
        if (!Rlgl.EnableVertexArray(Vao)) return;
        if (Indexed) { if (IndexCount > 0) Rlgl.DrawVertexArrayElements(0, IndexCount, null); }
        else if (VertexCount > 0) Rlgl.DrawVertexArray(0, VertexCount);
        Rlgl.DisableVertexArray();
    }

    public void Release()
    {
        if (Vao == 0) return;
        if (RaylibDrawDevice.CanFree)
        {
            Rlgl.UnloadVertexArray(Vao);
            Rlgl.UnloadVertexBuffer(Vbo);
            if (Ebo != 0) Rlgl.UnloadVertexBuffer(Ebo);
        }
        Vao = Vbo = Ebo = 0;
        _vboBytes = _eboBytes = 0;
    }
}
