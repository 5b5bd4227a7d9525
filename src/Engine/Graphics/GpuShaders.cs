using Raylib_cs;
using NMatrix = System.Numerics.Matrix4x4;
using RlShader = Raylib_cs.Shader;
using RL = Raylib_cs.Raylib;

namespace Skyline.Engine;

/// <summary>
/// The GPU programs: the mesh program (lit, unlit, two-colour, transparent, additive, all fogged)
/// in one variant per fog mode and height fog, and one for the sky. Uniform locations are looked up once. Matrices go up in
/// System.Numerics' row-vector layout and the shaders multiply <c>M * v</c>, which reads that
/// layout as its transpose: the same product the CPU computes.
/// </summary>
internal sealed class GpuShaders
{
    private const string MeshVs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matViewProj;
        uniform mat4 matNormal;
        uniform vec4 texST;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vUv;
        out vec4 vColor;
        void main() {
            vec4 w = matModel * vec4(vertexPosition, 1.0);
            vWorld = w.xyz;
            vNormal = mat3(matNormal) * vertexNormal;
            // texture rows are stored top first: scale and offset apply to the bottom-up coordinate
            float v = 1.0 - vertexTexCoord.y;
            vUv = vec2(vertexTexCoord.x * texST.x + texST.z, 1.0 - (v * texST.y + texST.w));
            vColor = vertexColor;
            gl_Position = matViewProj * w;
        }
        """;

    // the fog defines go in after the version line (see Variant)
    private const string MeshFs = """
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 colB;
        uniform vec4 emission;
        uniform int mode;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 camPos;
        uniform vec4 fogColor;
        uniform vec4 fogParams;
        uniform vec4 hfStart;
        uniform vec4 hfEnd;
        uniform vec4 hfParams;
        out vec4 finalColor;
        void main() {
            vec4 tex = texture(texture0, vUv);
            vec4 base;
            if (mode == 2) {
                float m = tex.r * tex.a;
                base = vec4(mix(colB.rgb, colDiffuse.rgb, m), colDiffuse.a) * vColor;
            } else {
                base = tex * colDiffuse * vColor;
            }
            vec3 rgb = base.rgb;
            if (mode == 0 || mode == 2) {
                vec3 n = normalize(vNormal);
                float d = max(dot(n, -sunDir), 0.0);
                // a little sky light from above keeps shaded walls from going flat
                float sky = 0.5 + 0.5 * n.y;
                rgb = rgb * (ambient * (0.75 + 0.5 * sky) + sunColor * d);
            }
            rgb += emission.rgb;
            float dist = length(vWorld - camPos);
            float f = 0.0;
            // one program per fog mode, so no pixel pays for the modes that are off
        #if FOG_MODE == 1
            f = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
        #elif FOG_MODE == 2
            f = 1.0 - exp(-fogParams.z * dist);
        #elif FOG_MODE == 3
            float k = fogParams.z * dist; f = 1.0 - exp(-k * k);
        #endif
        #if HEIGHT_FOG
            float h = clamp((hfParams.y - vWorld.y) / max(hfParams.y - hfParams.x, 0.001), 0.0, 1.0);
            float dd = clamp(dist / max(hfParams.w, 0.001), 0.0, 1.0);
            vec3 hc = mix(hfStart.rgb, hfEnd.rgb, dd);
            rgb = mix(rgb, hc, h * dd * hfParams.z);
        #endif
            if (mode == 4) rgb *= (1.0 - f);
            else rgb = mix(rgb, fogColor.rgb, f);
            finalColor = vec4(rgb, base.a);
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

    /// <summary>The mesh program in use (the variant <see cref="Use"/> chose) and the sky's.</summary>
    public RlShader Mesh, Sky;
    /// <summary>The uniform locations of <see cref="Mesh"/>.</summary>
    public int LocModel, LocViewProj, LocNormal, LocTexST, LocTexture, LocColor, LocColorB, LocEmission, LocMode,
        LocSunDir, LocSunColor, LocAmbient, LocCamPos, LocFogColor, LocFogParams, LocHfStart, LocHfEnd, LocHfParams;

    /// <summary>Mesh programs by fog mode (0 none, 1 linear, 2 exponential, 3 squared) and height fog (+4), compiled on first use.</summary>
    private readonly RlShader[] _variants = new RlShader[8];
    private readonly int[][] _variantLocs = new int[8][];
    private int _current = -1;

    /// <summary>The variant for this fog: 0 to 7.</summary>
    public static int VariantFor(bool fog, FogMode mode, bool heightFog) => (fog ? Math.Clamp((int)mode, 1, 3) : 0) + (heightFog ? 4 : 0);

    /// <summary>Switches <see cref="Mesh"/> and its locations to the program of <paramref name="variant"/>; false when it does not compile.</summary>
    public bool Use(int variant)
    {
        if (variant == _current) return Mesh.Id != 0;
        if (_variants[variant].Id == 0)
        {
            var fs = "#version 330\n#define FOG_MODE " + (variant & 3) + "\n#define HEIGHT_FOG " + (variant >> 2) + "\n" + MeshFs;
            var program = RL.LoadShaderFromMemory(MeshVs, fs);
            if (program.Id == 0) { Debug.LogError($"The drawing shader for fog variant {variant} failed to compile"); return false; }
            _variants[variant] = program;
            _variantLocs[variant] = new[]
            {
                Loc(program, "matModel"), Loc(program, "matViewProj"), Loc(program, "matNormal"), Loc(program, "texST"), Loc(program, "texture0"),
                Loc(program, "colDiffuse"), Loc(program, "colB"), Loc(program, "emission"), Loc(program, "mode"), Loc(program, "sunDir"),
                Loc(program, "sunColor"), Loc(program, "ambient"), Loc(program, "camPos"), Loc(program, "fogColor"), Loc(program, "fogParams"),
                Loc(program, "hfStart"), Loc(program, "hfEnd"), Loc(program, "hfParams"),
            };
        }
        _current = variant;
        Mesh = _variants[variant];
        var l = _variantLocs[variant];
        LocModel = l[0]; LocViewProj = l[1]; LocNormal = l[2]; LocTexST = l[3]; LocTexture = l[4];
        LocColor = l[5]; LocColorB = l[6]; LocEmission = l[7]; LocMode = l[8]; LocSunDir = l[9];
        LocSunColor = l[10]; LocAmbient = l[11]; LocCamPos = l[12]; LocFogColor = l[13]; LocFogParams = l[14];
        LocHfStart = l[15]; LocHfEnd = l[16]; LocHfParams = l[17];
        return true;
    }
    public int SkyRight, SkyUp, SkyFwd, SkyTop, SkyHorizon, SkyBottom, SkyFogColor, SkyFogAmount;
    public uint WhiteTexture, ClearTexture;
    public GpuMesh? FullScreen;

    public bool Ready => Mesh.Id != 0 && Sky.Id != 0;

    public unsafe void Load()
    {
        Use(VariantFor(RenderSettings.fog, RenderSettings.fogMode, RenderSettings.heightFog));
        Sky = RL.LoadShaderFromMemory(SkyVs, SkyFs);
        if (Mesh.Id == 0 || Sky.Id == 0) { Debug.LogError("The drawing shaders failed to compile"); return; }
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
    }

    public void Unload()
    {
        if (!RaylibDrawDevice.CanFree) return;
        for (int i = 0; i < _variants.Length; i++)
            if (_variants[i].Id != 0) { RL.UnloadShader(_variants[i]); _variants[i] = default; }
        _current = -1;
        if (Sky.Id != 0) RL.UnloadShader(Sky);
        if (ClearTexture != 0) Rlgl.UnloadTexture(ClearTexture);
        FullScreen?.Release();
        Mesh = default; Sky = default;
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

    public static unsafe void Set(int loc, float x, float y, float z, float w)
    {
        if (loc < 0) return;
        float* p = stackalloc float[4] { x, y, z, w };
        Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>Row-vector matrices reach GLSL as their transpose; see the class note.</summary>
    public static void Set(int loc, in NMatrix m) { if (loc >= 0) Rlgl.SetUniformMatrix(loc, NMatrix.Transpose(m)); }
}
