namespace Skyline.Engine;

/// <summary>How a material is drawn. Every kind is fogged except the sky and the overlays.</summary>
public enum ShaderKind
{
    /// <summary>Sun and ambient light, distance and height fog.</summary>
    Lit,
    /// <summary>Flat colour × texture, fogged.</summary>
    Unlit,
    /// <summary>Lit, with "_ColorB" painted where the texture is dark (roads: markings in _Color on a _ColorB surface).</summary>
    TwoColor,
    /// <summary>Alpha blended, unlit, "_TintColor" × texture (glows, gate lights).</summary>
    Transparent,
    /// <summary>Added onto what is behind (sparks, light beams).</summary>
    Additive,
    /// <summary>Vertical gradient: "_ColorB" at the bottom, "_Color" at the horizon, "_TintColor" at the top.</summary>
    SkyGradient,
}

public sealed class Shader : Object
{
    private static readonly Dictionary<string, Shader> Known = new(StringComparer.OrdinalIgnoreCase);

    public ShaderKind kind { get; }
    /// <summary>Queue a new material gets (2000 geometry, 3000 transparent).</summary>
    public int renderQueue { get; }

    private Shader(string name, ShaderKind kind, int queue) { this.name = name; this.kind = kind; renderQueue = queue; }

    /// <summary>Shaders by name; unknown names fall back to the lit one, as the assets only care about the look.</summary>
    public static Shader Find(string name)
    {
        lock (Known)
        {
            if (Known.TryGetValue(name, out var s)) return s;
            var lower = name.ToLowerInvariant();
            var kind = lower.Contains("sky") ? ShaderKind.SkyGradient
                : lower.Contains("additive") || lower.Contains("add") && lower.Contains("particle") ? ShaderKind.Additive
                : lower.Contains("transparent") || lower.Contains("alpha") || lower.Contains("particle") || lower.Contains("fade") ? ShaderKind.Transparent
                : lower.Contains("road") || lower.Contains("twocolor") ? ShaderKind.TwoColor
                : lower.Contains("unlit") ? ShaderKind.Unlit
                : ShaderKind.Lit;
            s = new Shader(name, kind, kind is ShaderKind.Transparent or ShaderKind.Additive ? 3000 : kind == ShaderKind.SkyGradient ? 1000 : 2000);
            Known[name] = s;
            return s;
        }
    }

    public static Shader Standard => Find("Standard");
    public static Shader Unlit => Find("Unlit/Color");
    public static Shader Road => Find("Custom/Road");
    public static Shader Transparent => Find("Unlit/Transparent");
    public static Shader Additive => Find("Particles/Additive");
    public static Shader Sky => Find("Skybox/Gradient");
}

/// <summary>
/// A shader with named properties. The properties the drawing uses ("_Color", "_ColorB",
/// "_TintColor", "_MainTex" with its offset and scale, "_Glossiness") live in fields so the
/// frame reads them without lookups; any other name is kept in a table.
/// </summary>
public sealed class Material : Object
{
    internal Color _color = Color.white, _colorB = Color.black, _tint = new(0.5f, 0.5f, 0.5f, 0.5f), _emission = Color.black;
    internal Texture2D? _mainTex;
    internal Vector2 _texOffset, _texScale = Vector2.one;
    internal float _glossiness = 0.2f;
    private int _renderQueue = -1;
    private Shader _shader;
    /// <summary>This material's own key: what it batches under when no other material looks like it.</summary>
    [NonSerialized] private readonly int _ownKey;
    [NonSerialized] private int _batchKey;
    [NonSerialized] private bool _keyDirty = true;
    /// <summary>Some static batch bakes this material's colour into its vertices.</summary>
    [NonSerialized] internal bool _inStaticBatch;
    /// <summary>Changes made to materials that static batches bake: a batch re-reads its members when this moves.</summary>
    internal static int s_batchedChanges;
    private Dictionary<string, Color>? _colors;
    private Dictionary<string, float>? _floats;
    private Dictionary<string, Texture2D?>? _textures;
    private Dictionary<string, Vector2>? _offsets;

    private static int s_nextKey;

    public Material(Shader shader)
    {
        _shader = shader.OrNull() ?? Shader.Standard;
        name = _shader.name;
        _ownKey = Interlocked.Increment(ref s_nextKey);
    }

    public Material(Material source)
    {
        _shader = source._shader;
        name = source.name;
        CopyPropertiesFromMaterial(source);
        _renderQueue = source._renderQueue;
        _ownKey = Interlocked.Increment(ref s_nextKey);
    }

    public Shader shader { get => _shader; set { _shader = value.OrNull() ?? Shader.Standard; Touch(); } }
    public ShaderKind kind => _shader.kind;

    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.renderQueue;
        set { _renderQueue = value; Touch(); }
    }

    /// <summary>Drawn after the opaque objects, back to front.</summary>
    public bool isTransparent => renderQueue > 2500;

    public Color color { get => _color; set { _color = value; Touch(); } }
    public Texture2D? mainTexture { get => _mainTex; set { _mainTex = value; Touch(); } }
    public Vector2 mainTextureOffset { get => _texOffset; set { _texOffset = value; Touch(); } }
    public Vector2 mainTextureScale { get => _texScale; set { _texScale = value; Touch(); } }

    public void CopyPropertiesFromMaterial(Material m)
    {
        _color = m._color; _colorB = m._colorB; _tint = m._tint; _emission = m._emission;
        _mainTex = m._mainTex; _texOffset = m._texOffset; _texScale = m._texScale; _glossiness = m._glossiness;
        _colors = m._colors is null ? null : new(m._colors);
        _floats = m._floats is null ? null : new(m._floats);
        _textures = m._textures is null ? null : new(m._textures);
        _offsets = m._offsets is null ? null : new(m._offsets);
        Touch();
    }

    // --- batching ----------------------------------------------------------------------------------

    /// <summary>
    /// Opaque lit and unlit materials draw their colour through the vertices, so materials that
    /// differ only in colour share one bound state and merge into one call.
    /// </summary>
    internal bool ColourInVertices => _shader.kind is ShaderKind.Lit or ShaderKind.Unlit && !isTransparent;

    /// <summary>What the material multiplies into each vertex when its colour travels in the vertices.</summary>
    internal Color VertexColour => ColourInVertices ? _color : Color.white;

    /// <summary>
    /// Equal for materials that draw alike once each vertex carries its colour: the same shader,
    /// picture and properties. A copy made per renderer (as the game's own-material use makes)
    /// batches with its source while they still look alike. Transparent materials draw one by
    /// one and keep their own key; so do a scrolled picture and named properties the drawing does
    /// not read: those change too often, or mean too little, to be worth comparing.
    /// </summary>
    internal int BatchKey
    {
        get
        {
            if (!_keyDirty) return _batchKey;
            _keyDirty = false;
            if (isTransparent || _texOffset != Vector2.zero || _colors is not null || _floats is not null || _textures is not null || _offsets is not null)
                return _batchKey = _ownKey;
            var look = new Look(_shader, _mainTex, ColourInVertices ? Color.white : _color, _colorB, _tint, _emission, _texScale, _glossiness, renderQueue);
            lock (Looks)
            {
                if (!Looks.TryGetValue(look, out _batchKey))
                {
                    _batchKey = _ownKey;
                    // a colour animated every frame would grow the table without end: past the cap, new looks stay apart
                    if (Looks.Count < MaxLooks) Looks[look] = _ownKey;
                }
            }
            return _batchKey;
        }
    }

    private void Touch()
    {
        _keyDirty = true;
        if (_inStaticBatch) s_batchedChanges++;
    }

    private readonly record struct Look(Shader Shader, Texture2D? Texture, Color Color, Color ColorB, Color Tint, Color Emission, Vector2 TexScale, float Glossiness, int Queue);

    // one entry per look ever drawn: a handful per level, kept for the process like the shader table;
    // sized ahead, so a look first seen mid-run (a gate's avatar picture) does not grow it
    private static readonly Dictionary<Look, int> Looks = new(256);
    private const int MaxLooks = 4096;

    // --- colours ---------------------------------------------------------------------------------

    public void SetColor(string prop, Color c)
    {
        Touch();
        switch (prop)
        {
            case "_Color": _color = c; break;
            case "_ColorB": _colorB = c; break;
            case "_TintColor": _tint = c; break;
            case "_EmissionColor": _emission = c; break;
            default: (_colors ??= new())[prop] = c; break;
        }
    }

    public Color GetColor(string prop) => prop switch
    {
        "_Color" => _color,
        "_ColorB" => _colorB,
        "_TintColor" => _tint,
        "_EmissionColor" => _emission,
        _ => _colors is not null && _colors.TryGetValue(prop, out var c) ? c : Color.clear,
    };

    public bool HasProperty(string prop) => prop is "_Color" or "_ColorB" or "_TintColor" or "_EmissionColor" or "_MainTex" or "_Glossiness"
        || _colors?.ContainsKey(prop) == true || _floats?.ContainsKey(prop) == true || _textures?.ContainsKey(prop) == true;

    // --- numbers ---------------------------------------------------------------------------------

    public void SetFloat(string prop, float v)
    {
        Touch();
        if (prop == "_Glossiness") _glossiness = v;
        else (_floats ??= new())[prop] = v;
    }

    public float GetFloat(string prop) => prop == "_Glossiness" ? _glossiness : _floats is not null && _floats.TryGetValue(prop, out var f) ? f : 0f;
    public void SetInt(string prop, int v) => SetFloat(prop, v);
    public int GetInt(string prop) => (int)GetFloat(prop);

    // --- textures --------------------------------------------------------------------------------

    public void SetTexture(string prop, Texture2D? t)
    {
        Touch();
        if (prop == "_MainTex") _mainTex = t;
        else (_textures ??= new())[prop] = t;
    }

    public Texture2D? GetTexture(string prop) => prop == "_MainTex" ? _mainTex : _textures is not null && _textures.TryGetValue(prop, out var t) ? t : null;

    public void SetTextureOffset(string prop, Vector2 offset)
    {
        Touch();
        if (prop == "_MainTex") _texOffset = offset;
        else (_offsets ??= new())[prop] = offset;
    }

    public Vector2 GetTextureOffset(string prop) => prop == "_MainTex" ? _texOffset : _offsets is not null && _offsets.TryGetValue(prop, out var o) ? o : Vector2.zero;
    public void SetTextureScale(string prop, Vector2 scale) { if (prop == "_MainTex") { _texScale = scale; Touch(); } }
    public Vector2 GetTextureScale(string prop) => prop == "_MainTex" ? _texScale : Vector2.one;
}
