using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// What lets a level look take hold of a built level: the road surface drawn with the two-colour
/// road shader, so "_ColorB" reaches it, and the city's blocks on the shared city material, each
/// block's own shade painted into its mesh so that tinting the one material keeps every block
/// its variation.
/// </summary>
public partial class MapManager
{
    /// <summary>Share of the road surface that stays the level's own asphalt; the rest is the look's road colour.</summary>
    public const float RoadAsphaltShare = 0.72f;

    /// <summary>Copies of <see cref="CityMate"/> the road gathering gave the level's blocks; they follow its colour.</summary>
    [NonSerialized] private readonly List<Material> _cityCopies = new();
    /// <summary>Primitive meshes painted in one shade, shared by every block of that shade and kept across levels.</summary>
    [NonSerialized] private static readonly Dictionary<(Mesh mesh, Color shade), Mesh> s_painted = new();
    /// <summary>Road surface materials by the level's asphalt colour, shared by the road pieces of every level of that colour.</summary>
    [NonSerialized] private static readonly Dictionary<Color, Material> s_roadSurfaces = new();
    [NonSerialized] private static Texture2D? s_roadTexture;

    /// <summary>
    /// Moves the built level onto the look's materials: the lit parts of road pieces onto the
    /// road surface material, the lit parts of buildings and scenery blocks (and the whole far
    /// skyline) onto the city material with their shade in their vertices.
    /// </summary>
    private void PrepareLookMaterials()
    {
        var buildings = curCityObj != null ? curCityObj.transform.Find("city/buildings") : null;
        if (buildings != null)
            for (int i = 0; i < buildings.childCount; i++)
            {
                var child = buildings.GetChild(i);
                if (child.GetComponent<BezierSpline>() != null) ForLit(child, OntoRoad);
                else if (IsStill(child)) ForLit(child, OntoCity);
            }
        if (curAtmosphereObj != null) ForLit(curAtmosphereObj.transform, OntoCity);
    }

    /// <summary>Patch of ground one static batch of the city covers, in units.</summary>
    public const float CityPatch = 64f;

    /// <summary>
    /// The level's still parts (road pieces, buildings, scenery blocks, the far skyline) merged
    /// into a few meshes per patch of ground, so the city draws and culls patch by patch.
    /// Obstacles, gates and nodes move or come and go, and stay as they are.
    /// </summary>
    private void BatchStillCity()
    {
        var roots = new List<GameObject>();
        var buildings = curCityObj != null ? curCityObj.transform.Find("city/buildings") : null;
        if (buildings != null)
            for (int i = 0; i < buildings.childCount; i++)
            {
                var child = buildings.GetChild(i);
                if (IsStill(child)) roots.Add(child.gameObject);
            }
        if (curAtmosphereObj != null) roots.Add(curAtmosphereObj);
        StaticBatch.Combine(roots, CityPatch);
    }

    /// <summary>A road piece, a building or a scenery block: the parts of "city/buildings" that never move.</summary>
    private static bool IsStill(Transform child) =>
        child.GetComponent<BezierSpline>() != null || child.GetComponent<BuildingInfo>() != null || child.GetComponent<ProceduralShape>() != null;

    private static void ForLit(Transform root, Action<MeshRenderer, Material> move)
    {
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            var m = r.sharedMaterial;
            if (m != null && m.kind == ShaderKind.Lit && !m.isTransparent) move(r, m);
        }
    }

    private void OntoCity(MeshRenderer r, Material own)
    {
        var filter = r.GetComponent<MeshFilter>();
        if (CityMate == null || filter == null || filter.sharedMesh == null || ReferenceEquals(own, CityMate)) return;
        filter.sharedMesh = Painted(filter.sharedMesh, own.color);
        r.sharedMaterial = CityMate;
        DestroyImmediate(own); // made for this block alone when the shape was built
    }

    private static void OntoRoad(MeshRenderer r, Material own)
    {
        if (!s_roadSurfaces.TryGetValue(own.color, out var surface) || surface == null)
        {
            // drawn before the other opaque things (queue 1999): it covers the middle of the screen and
            // lies on rooftops, which the depth test then leaves unshaded beneath it
            surface = new Material(Shader.Road) { name = "Road surface", color = own.color, mainTexture = RoadTexture(), renderQueue = 1999 };
            s_roadSurfaces[own.color] = surface;
        }
        r.sharedMaterial = surface;
        DestroyImmediate(own);
    }

    /// <summary><paramref name="source"/> with every vertex in <paramref name="shade"/>.</summary>
    private static Mesh Painted(Mesh source, Color shade)
    {
        if (s_painted.TryGetValue((source, shade), out var mesh) && mesh != null) return mesh;
        var colours = new Color[source.vertexCount];
        System.Array.Fill(colours, shade);
        mesh = new Mesh { name = source.name + " painted" };
        mesh.vertices = source.vertices;
        mesh.normals = source.normals;
        mesh.uv = source.uv;
        mesh.colors = colours;
        mesh.triangles = source.triangles;
        // a round block keeps its coarser stand-ins, painted alike, or it would draw full detail at any size
        var lods = source.lods;
        for (int i = 0; i < lods.Length; i++) lods[i] = new MeshLod(Painted(lods[i].mesh, shade), lods[i].belowPixels);
        if (lods.Length > 0) mesh.lods = lods;
        s_painted[(source, shade)] = mesh;
        return mesh;
    }

    /// <summary>
    /// Across the road (the cube's top face runs u along x): asphalt that keeps most of the
    /// level's own colour, and the two lane lines in the look's road colour alone.
    /// </summary>
    internal static Texture2D RoadTexture()
    {
        if (s_roadTexture != null) return s_roadTexture;
        const int Width = 52; // a tenth of a unit each across the 5.2-unit road
        var t = new Texture2D(Width, 2) { wrapMode = TextureWrapMode.Clamp, name = "Road markings" };
        float asphalt = RoadAsphaltShare;
        for (int x = 0; x < Width; x++)
        {
            float across = (x + 0.5f) / Width * (LevelGenerator.Lane * 2f + 0.8f) - (LevelGenerator.Lane + 0.4f);
            bool line = MathF.Abs(MathF.Abs(across) - LevelGenerator.Lane / 2f) < 0.08f;
            float v = line ? 0f : asphalt;
            for (int y = 0; y < 2; y++) t.SetPixel(x, y, new Color(v, v, v, 1f));
        }
        t.Apply();
        return s_roadTexture = t;
    }

    /// <summary>The city colour of a look: the shared city material and the level's copies of it.</summary>
    public void SetCityColor(Color color)
    {
        if (CityMate != null) CityMate.color = color;
        foreach (var m in _cityCopies) if (m != null) m.color = color;
    }
}
