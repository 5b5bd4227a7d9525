using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// A built-in mesh in a colour and a way of drawing, made when it wakes, so the run's prefabs hold
/// only the look. The track's components ask for the renderer before that (their own wake may come
/// first), and <see cref="RendererOf"/> builds it on the spot.
/// </summary>
public sealed class RunShape : MonoBehaviour
{
    public enum Look { Lit, Unlit, Glow, Additive }

    public PrimitiveType shape = PrimitiveType.Cube;
    public Color color = Color.white;
    public Look look = Look.Lit;

    /// <summary>The material this shape made for itself; it goes with the shape (a copy of a built shape shares its original's and leaves it be).</summary>
    [NonSerialized] private Material? _made;

    protected override void Awake() => Build();

    protected override void OnDestroy()
    {
        if (_made != null) DestroyImmediate(_made);
    }

    public MeshRenderer Build()
    {
        var r = GetComponent<MeshRenderer>();
        if (r != null) return r;    // a copy of a built shape
        gameObject.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(shape);
        var m = new Material(look switch
        {
            Look.Unlit => Shader.Unlit,
            Look.Glow => Shader.Transparent,
            Look.Additive => Shader.Additive,
            _ => Shader.Standard,
        }) { color = color };
        if (look is Look.Glow or Look.Additive) m.SetColor("_TintColor", color);
        r = gameObject.AddComponent<MeshRenderer>();
        r.sharedMaterial = _made = m;
        return r;
    }

    /// <summary>The renderer of <paramref name="t"/>: its own, or its shape's built now; none for an object that draws nothing.</summary>
    public static MeshRenderer? RendererOf(Transform? t)
    {
        if (t == null) return null;
        var r = t.GetComponent<MeshRenderer>();
        if (r != null) return r;
        var s = t.GetComponent<RunShape>();
        if (s != null) return s.Build();
        var p = t.GetComponent<ProceduralShape>();
        return p != null ? p.Build() : null;
    }

    /// <summary>The renderers of the children of <paramref name="t"/>, in child order.</summary>
    public static Renderer[] RenderersOfChildren(Transform? t)
    {
        if (t == null) return System.Array.Empty<Renderer>();
        var list = new List<Renderer>();
        for (int i = 0; i < t.childCount; i++)
        {
            var r = RendererOf(t.GetChild(i));
            if (r != null) list.Add(r);
        }
        return list.ToArray();
    }
}
