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
/// </summary>
internal sealed class DynamicBatch
{
    /// <summary>Larger meshes draw on their own: the copy would cost more than the call.</summary>
    public const int MaxMeshVertices = 300;

    private float[] _vertices = new float[GpuMesh.FloatsPerVertex * 8192];
    private ushort[] _indices = new ushort[3 * 8192];
    private int _vertexCount, _indexCount;
    private GpuMesh? _gpu;

    public static bool Fits(Mesh? mesh) => mesh != null && mesh.vertexCount is > 0 and <= MaxMeshVertices;

    /// <summary>Draws renderers [start, end) of <paramref name="list"/> with the material already bound; returns the draw calls made.</summary>
    public int Draw(List<Renderer> list, int start, int end)
    {
        int calls = 0;
        _vertexCount = _indexCount = 0;
        for (int i = start; i < end; i++)
        {
            var r = list[i];
            var mesh = r.DrawMesh!;
            if (_vertexCount + mesh.vertexCount > ushort.MaxValue + 1) calls += Flush();
            Append(mesh, r.WorldMatrix, Tint(r));
        }
        calls += Flush();
        return calls;
    }

    /// <summary>The colour each vertex of <paramref name="r"/> is multiplied by: its material's, when that travels in the vertices.</summary>
    internal static Color Tint(Renderer r)
    {
        var m = r.DrawMaterial;
        return m == null ? Color.white : m.VertexColour;
    }

    /// <summary>The vertices of renderers [start, end) as one call would take them, without a GPU (for tests).</summary>
    internal ReadOnlySpan<float> Fill(List<Renderer> list, int start, int end)
    {
        _vertexCount = _indexCount = 0;
        for (int i = start; i < end; i++) Append(list[i].DrawMesh!, list[i].WorldMatrix, Tint(list[i]));
        return new ReadOnlySpan<float>(_vertices, 0, _vertexCount * GpuMesh.FloatsPerVertex);
    }

    private void Append(Mesh mesh, in NMatrix world, Color tint)
    {
        var v = mesh.VerticesRef; var n = mesh.NormalsRef; var uv = mesh.UvRef; var c = mesh.ColorsRef; var t = mesh.TrianglesRef;
        int nv = v.Length;
        const int F = GpuMesh.FloatsPerVertex;
        if ((_vertexCount + nv) * F > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, (_vertexCount + nv) * F));
        if (_indexCount + t.Length > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + t.Length));
        NMatrix.Invert(world, out var inv);
        var nm = NMatrix.Transpose(inv);
        var d = _vertices;
        int o = _vertexCount * F;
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
        var idx = _indices;
        int baseVertex = _vertexCount, w = _indexCount;
        for (int i = 0; i < t.Length; i++) idx[w + i] = (ushort)(t[i] + baseVertex);
        _vertexCount += nv;
        _indexCount += t.Length;
    }

    /// <summary>Draws what was placed, with the material bound and the program's model matrix the identity.</summary>
    private int Flush()
    {
        if (_indexCount == 0) { _vertexCount = 0; return 0; }
        _gpu ??= new GpuMesh();
        _gpu.UploadDynamic(_vertices, _vertexCount, _indices, _indexCount);
        _gpu.Draw();
        _vertexCount = _indexCount = 0;
        return 1;
    }

    public void Release()
    {
        _gpu?.Release();
        _gpu = null;
    }
}
