using Raylib_cs;
using NMatrix = System.Numerics.Matrix4x4;
using NVector4 = System.Numerics.Vector4;
using RlShader = Raylib_cs.Shader;
using RL = Raylib_cs.Raylib;

namespace Skyline.Engine;

/// <summary>One build of the mesh program, its uniform locations, and what it was last given.</summary>
internal sealed class MeshProgram
{
    public RlShader Shader;
    public int LocModel, LocViewProj, LocNormal, LocTexST, LocTexture, LocColor, LocColorB, LocEmission,
        LocSunDir, LocSunColor, LocAmbient, LocCamPos, LocFogColor, LocFogParams, LocHfStart, LocHfEnd, LocHfParams;
    /// <summary>The camera pass whose frame uniforms (matrices, sun, fog) it holds.</summary>
    public int FrameStamp = -1;
    /// <summary>The material whose uniforms it holds, and whether its colour went up as white (it travels in the vertices).</summary>
    public Material? Bound;
    public bool BoundWhite;
    /// <summary>Its model and normal matrices are the identity (batches place their vertices in the world).</summary>
    public bool ModelIdentity;
}

/// <summary>
/// The GPU programs: the mesh program in one build per fog mode and height fog, and per material
/// look (lit, unlit, two-colour, transparent, additive; with or without a picture), so no pixel
/// pays for a branch or a texture read its material does not use; and one for the sky. Uniform
/// locations are looked up once. Matrices go up in System.Numerics' row-vector layout and the
/// shaders multiply <c>M * v</c>, which reads that layout as its transpose: the same product the
/// CPU computes.
/// </summary>
internal sealed class GpuShaders
{
    // the shading shared by both stages. Every look is lit at its vertices: our faces are flat
    // and the light directional, so a vertex's light is its face's. Only a picture and the fog's
    // distance are left to the pixel.
    private const string MeshCommon = """
        uniform vec4 colDiffuse;
        uniform vec4 colB;
        uniform vec4 emission;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 camPos;
        uniform vec4 fogColor;
        // start, 1 / (end - start), density: the divisions are made once a pass, not once a pixel
        uniform vec4 fogParams;
        uniform vec4 hfStart;
        uniform vec4 hfEnd;
        // top above the eye, 1 / (top - bottom), density (0 when off), 1 / distance
        uniform vec4 hfParams;
        // the light a colour is multiplied by
        vec3 light(vec3 normal) {
        #if MODE == 0 || MODE == 2
            vec3 n = normalize(normal);
            float d = max(dot(n, -sunDir), 0.0);
            // a little sky light from above keeps shaded walls from going flat
            float sky = 0.5 + 0.5 * n.y;
            return ambient * (0.75 + 0.5 * sky) + sunColor * d;
        #else
            return vec3(1.0);
        #endif
        }
        // the distance fog's amount, unclamped
        float fogOf(float dist) {
        #if FOG_MODE == 1
            return (dist - fogParams.x) * fogParams.y;
        #elif FOG_MODE == 2
            return 1.0 - exp(-fogParams.z * dist);
        #elif FOG_MODE == 3
            float k = fogParams.z * dist; return 1.0 - exp(-k * k);
        #else
            return 0.0;
        #endif
        }
        // height fog thins within a band of a few units: a pixel's own height (above the eye)
        // decides it, as a building's face spans far more than the band
        vec3 heightFogged(vec3 rgb, float above, float dist) {
        #if HEIGHT_FOG
            float h = clamp((hfParams.x - above) * hfParams.y, 0.0, 1.0);
            float dd = clamp(dist * hfParams.w, 0.0, 1.0);
            vec3 hc = mix(hfStart.rgb, hfEnd.rgb, dd);
            rgb = mix(rgb, hc, h * dd * hfParams.z);
        #endif
            return rgb;
        }
        vec3 fogged(vec3 rgb, float f) {
            f = clamp(f, 0.0, 1.0);
        #if MODE == 4
            return rgb * (1.0 - f);
        #else
            return mix(rgb, fogColor.rgb, f);
        #endif
        }
        """;

    private const string MeshVs = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matViewProj;
        uniform mat4 matNormal;
        uniform vec4 texST;
        // without a picture: the finished colour; with one: what its texels are multiplied by
        out vec4 vShade;
        // the way from the eye interpolates exactly; its length does not, as a long kerb passing
        // beside the eye has both ends far away. Its height is the pixel's above the eye.
        out vec3 vRel;
        #if TEXTURED
        out vec2 vUv;
        #endif
        void main() {
            vec4 w = matModel * vec4(vertexPosition, 1.0);
            vec3 l = light(mat3(matNormal) * vertexNormal);
        #if TEXTURED
        #if MODE == 2
            vShade = vec4(vertexColor.rgb * l, colDiffuse.a * vertexColor.a);
        #else
            vShade = vec4(colDiffuse.rgb * vertexColor.rgb * l, colDiffuse.a * vertexColor.a);
        #endif
            // texture rows are stored top first: scale and offset apply to the bottom-up coordinate
            float v = 1.0 - vertexTexCoord.y;
            vUv = vec2(vertexTexCoord.x * texST.x + texST.z, 1.0 - (v * texST.y + texST.w));
        #else
        #if MODE == 2
            vec4 base = vec4(colB.rgb, colDiffuse.a) * vertexColor;
        #else
            vec4 base = colDiffuse * vertexColor;
        #endif
            vShade = vec4(base.rgb * l + emission.rgb, base.a);
        #endif
            vRel = w.xyz - camPos;
            gl_Position = matViewProj * w;
        }
        """;

    private const string MeshFs = """
        in vec4 vShade;
        in vec3 vRel;
        #if TEXTURED
        in vec2 vUv;
        uniform sampler2D texture0;
        #endif
        out vec4 finalColor;
        void main() {
        #if TEXTURED
            vec4 tex = texture(texture0, vUv);
        #if MODE == 2
            vec4 c = vec4(mix(colB.rgb, colDiffuse.rgb, tex.r * tex.a) * vShade.rgb + emission.rgb, vShade.a);
        #else
            vec4 c = vec4(tex.rgb * vShade.rgb + emission.rgb, tex.a * vShade.a);
        #endif
        #else
            vec4 c = vShade;
        #endif
            float dist = length(vRel);
            vec3 rgb = heightFogged(c.rgb, vRel.y, dist);
            finalColor = vec4(fogged(rgb, fogOf(dist)), c.a);
        }
        """;

    private const string SkyVs = """
        #version 330
        in vec3 vertexPosition;
        out vec2 vNdc;
        void main() {
            vNdc = vertexPosition.xy;
            // drawn last among the opaque: the depth test (LESS against the cleared 1.0) keeps it to
            // empty pixels. 1 - 2^-20 stays below 1.0 in a 24-bit buffer; it hides only geometry in
            // the last quarter unit of a 0.3-400 view, where the distance fog is already complete.
            gl_Position = vec4(vertexPosition.xy, 0.99999905, 1.0);
        }
        """;

    private const string SkyFs = """
        #version 330
        in vec2 vNdc;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camFwd;
        uniform vec4 skyTop;
        uniform vec4 skyHorizon;
        uniform vec4 skyBottom;
        uniform vec4 fogColor;
        uniform float fogAmount;
        out vec4 finalColor;
        void main() {
            vec3 dir = normalize(camFwd + vNdc.x * camRight + vNdc.y * camUp);
            float t = dir.y;
            vec3 c = t > 0.0 ? mix(skyHorizon.rgb, skyTop.rgb, pow(t, 0.6)) : mix(skyHorizon.rgb, skyBottom.rgb, pow(-t, 0.5));
            // the distance fog meets the sky at the horizon
            float haze = pow(1.0 - abs(t), 6.0) * fogAmount;
            finalColor = vec4(mix(c, fogColor.rgb, haze), 1.0);
        }
        """;

    public RlShader Sky;

    /// <summary>Material looks: the shading mode (lit, unlit, two-colour, transparent, additive) times with or without a picture.</summary>
    public const int Looks = 10;
    /// <summary>Mesh programs by fog variant (see <see cref="VariantFor"/>) and look, built on first use.</summary>
    private readonly MeshProgram?[] _programs = new MeshProgram?[8 * Looks];
    private readonly bool[] _failed = new bool[8 * Looks];

    /// <summary>The fog variant: 0 to 7, fog mode (0 none, 1 linear, 2 exponential, 3 squared) plus 4 with height fog.</summary>
    public static int VariantFor(bool fog, FogMode mode, bool heightFog) => (fog ? Math.Clamp((int)mode, 1, 3) : 0) + (heightFog ? 4 : 0);

    /// <summary>The look a material draws with: its shading mode, and whether it samples a picture.</summary>
    public static int LookOf(Material m)
    {
        int mode = m.kind switch { ShaderKind.Unlit => 1, ShaderKind.TwoColor => 2, ShaderKind.Transparent => 3, ShaderKind.Additive => 4, _ => 0 };
        return mode * 2 + (m._mainTex != null ? 1 : 0);
    }

    /// <summary>
    /// Whether a draw in the opaque pass must blend: only where some pixel's alpha can fall below 1.
    /// Blending a pixel of alpha 1 gives its own colour exactly, so leaving it off changes nothing on
    /// screen but spares a software GL reading back and mixing every covered pixel. The alpha is the
    /// material's colour (or white when that travels in the vertices) times the vertices', times
    /// the picture's except in the two-colour look, where the picture only picks between colours.
    /// </summary>
    public static bool OpaqueNeedsBlend(Material m, bool colourInVertices, bool verticesOpaque, bool pictureOpaque)
    {
        if (m.kind is ShaderKind.Transparent or ShaderKind.Additive) return true;
        if (!colourInVertices && !(m._color.a >= 1f)) return true;
        if (!verticesOpaque) return true;
        return m._mainTex != null && m.kind != ShaderKind.TwoColor && !pictureOpaque;
    }

    /// <summary>
    /// The distance fog's uniform: start, the reciprocal of the linear span, density, mode. A pixel
    /// then finds the linear amount as <c>(dist - x) * y</c>.
    /// </summary>
    public static NVector4 FogParams(float start, float end, float density, float mode) =>
        new(start, 1f / MathF.Max(end - start, 0.001f), density, mode);

    /// <summary>
    /// The height fog's uniform for an eye at <paramref name="eyeY"/>: the band's top above the eye,
    /// the reciprocal of the band's height, the density and the reciprocal of its distance. A pixel
    /// <c>above</c> units above the eye is covered <c>clamp((x - above) * y)</c>, 1 at the bottom
    /// and 0 at the top; <c>clamp(dist * w)</c> is how far it is into the fog's distance.
    /// </summary>
    public static NVector4 HeightFogParams(float bottom, float top, float density, float distance, float eyeY) =>
        new(top - eyeY, 1f / MathF.Max(top - bottom, 0.001f), density, 1f / MathF.Max(distance, 0.001f));

    /// <summary>Whether a look samples a picture in the pixel stage.</summary>
    public static bool Textured(int look) => (look & 1) == 1;

    /// <summary>The source's opening: version, the switches of fog variant and look, and the shared shading.</summary>
    private static string Head(int variant, int look) =>
        "#version 330\n#define FOG_MODE " + (variant & 3) + "\n#define HEIGHT_FOG " + (variant >> 2)
        + "\n#define MODE " + look / 2 + "\n#define TEXTURED " + (Textured(look) ? 1 : 0) + "\n"
        // a raw string ends without its last line break: a directive must not join the line before
        + MeshCommon + "\n";

    internal static string VertexSource(int variant, int look) => Head(variant, look) + MeshVs;
    internal static string FragmentSource(int variant, int look) => Head(variant, look) + MeshFs;

    /// <summary>The program for <paramref name="look"/> under fog <paramref name="variant"/>, built now if need be; null when it does not compile.</summary>
    public MeshProgram? Program(int variant, int look)
    {
        int i = variant * Looks + look;
        var p = _programs[i];
        if (p is not null || _failed[i]) return p;
        var program = RL.LoadShaderFromMemory(VertexSource(variant, look), FragmentSource(variant, look));
        if (program.Id == 0)
        {
            _failed[i] = true;
            Debug.LogError($"The drawing shader for fog variant {variant}, look {look} failed to compile");
            return null;
        }
        return _programs[i] = new MeshProgram
        {
            Shader = program,
            LocModel = Loc(program, "matModel"), LocViewProj = Loc(program, "matViewProj"), LocNormal = Loc(program, "matNormal"),
            LocTexST = Loc(program, "texST"), LocTexture = Loc(program, "texture0"), LocColor = Loc(program, "colDiffuse"),
            LocColorB = Loc(program, "colB"), LocEmission = Loc(program, "emission"), LocSunDir = Loc(program, "sunDir"),
            LocSunColor = Loc(program, "sunColor"), LocAmbient = Loc(program, "ambient"), LocCamPos = Loc(program, "camPos"),
            LocFogColor = Loc(program, "fogColor"), LocFogParams = Loc(program, "fogParams"), LocHfStart = Loc(program, "hfStart"),
            LocHfEnd = Loc(program, "hfEnd"), LocHfParams = Loc(program, "hfParams"),
        };
    }

    /// <summary>Whether the looks of <paramref name="variant"/> have been built.</summary>
    public bool Prepared(int variant) => _programs[variant * Looks] is not null || _failed[variant * Looks];

    /// <summary>Builds every look of a fog variant, so none is built mid-run; false when none compiles.</summary>
    public bool Prepare(int variant)
    {
        bool any = false;
        for (int look = 0; look < Looks; look++) any |= Program(variant, look) is not null;
        return any;
    }

    public int SkyRight, SkyUp, SkyFwd, SkyTop, SkyHorizon, SkyBottom, SkyFogColor, SkyFogAmount;
    public uint WhiteTexture, ClearTexture;
    public GpuMesh? FullScreen;
    /// <summary>A triangle of no size: drawing it makes the software GL build a program's pixel code without touching a pixel.</summary>
    public GpuMesh? Speck;

    public bool Ready => Sky.Id != 0;

    public unsafe void Load()
    {
        Sky = RL.LoadShaderFromMemory(SkyVs, SkyFs);
        if (Sky.Id == 0) { Debug.LogError("The sky shader failed to compile"); return; }
        SkyRight = Loc(Sky, "camRight"); SkyUp = Loc(Sky, "camUp"); SkyFwd = Loc(Sky, "camFwd");
        SkyTop = Loc(Sky, "skyTop"); SkyHorizon = Loc(Sky, "skyHorizon"); SkyBottom = Loc(Sky, "skyBottom");
        SkyFogColor = Loc(Sky, "fogColor"); SkyFogAmount = Loc(Sky, "fogAmount");

        WhiteTexture = Rlgl.GetTextureIdDefault();
        byte* clear = stackalloc byte[4] { 0, 0, 0, 0 };
        ClearTexture = Rlgl.LoadTexture(clear, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);

        var tri = new Engine.Mesh { name = "FullScreen" };
        tri.vertices = new[] { new Vector3(-1, -1, 0), new Vector3(3, -1, 0), new Vector3(-1, 3, 0) };
        tri.triangles = new[] { 0, 1, 2 };
        FullScreen = new GpuMesh();
        FullScreen.Upload(tri);
        Engine.Object.DestroyImmediate(tri);
        var speck = new Engine.Mesh { name = "Speck" };
        speck.vertices = new[] { Vector3.zero, Vector3.zero, Vector3.zero };
        speck.triangles = new[] { 0, 1, 2 };
        Speck = new GpuMesh();
        Speck.Upload(speck);
        Engine.Object.DestroyImmediate(speck);
    }

    public void Unload()
    {
        if (!RaylibDrawDevice.CanFree) return;
        for (int i = 0; i < _programs.Length; i++)
            if (_programs[i] is { } p) { RL.UnloadShader(p.Shader); _programs[i] = null; }
        Array.Clear(_failed);
        if (Sky.Id != 0) RL.UnloadShader(Sky);
        if (ClearTexture != 0) Rlgl.UnloadTexture(ClearTexture);
        FullScreen?.Release();
        Speck?.Release();
        Sky = default;
    }

    private static int Loc(RlShader s, string name) => RL.GetShaderLocation(s, name);

    public static unsafe void Set(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    public static unsafe void Set(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }

    public static unsafe void Set(int loc, Vector3 v)
    {
        if (loc < 0) return;
        float* p = stackalloc float[3] { v.x, v.y, v.z };
        Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static unsafe void Set(int loc, Color c) => Set(loc, c.r, c.g, c.b, c.a);

    public static void Set(int loc, NVector4 v) => Set(loc, v.X, v.Y, v.Z, v.W);

    public static unsafe void Set(int loc, float x, float y, float z, float w)
    {
        if (loc < 0) return;
        float* p = stackalloc float[4] { x, y, z, w };
        Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>Row-vector matrices reach GLSL as their transpose; see the class note.</summary>
    public static void Set(int loc, in NMatrix m) { if (loc >= 0) Rlgl.SetUniformMatrix(loc, NMatrix.Transpose(m)); }
}
