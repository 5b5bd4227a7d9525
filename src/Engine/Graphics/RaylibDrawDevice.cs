using Raylib_cs;
using NMatrix = System.Numerics.Matrix4x4;
using RL = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace Skyline.Engine;

/// <summary>
/// Drawing on the window's GPU. Meshes, textures, glyph atlases and render targets are uploaded
/// here, on first use and again after they change. The shaders are compiled on the first frame.
/// </summary>
internal sealed class RaylibDrawDevice : IDrawDevice
{
    private GpuShaders? _shaders;
    private readonly DynamicBatch _dynamic = new();
    private NMatrix _savedProj, _savedView;
    /// <summary>The program bound while <see cref="_shaderOn"/>; the fog variant of this camera, and its pass number.</summary>
    private MeshProgram? _program;
    private int _fog, _stamp;
    /// <summary>The picture bound to unit 0 by a mesh draw (0 when a raylib flush may have changed it).</summary>
    private uint _boundTexture;
    private bool _shaderOn, _ready;
    /// <summary>GL blending is on (raylib's default, which its own drawing expects).</summary>
    private bool _blending = true;
    /// <summary>The material of the merged run being drawn, and the blending check its buffers get before each call (made once).</summary>
    private Material? _runMaterial;
    private readonly Action<GpuMesh> _runBlending;

    public RaylibDrawDevice() => _runBlending = gm => OpaqueBlending(_runMaterial, gm, colourInVertices: true);
    private BlendMode _blend = BlendMode.Alpha;
    private RenderTexture? _target;
    private bool _scissor;

    public DrawDeviceKind Kind => DrawDeviceKind.Raylib;

    /// <summary>Whether GPU objects made earlier can still be freed (the window is open).</summary>
    internal static bool CanFree => Drawing.OnGpu;

    private bool EnsureShaders()
    {
        if (_shaders is null) { _shaders = new GpuShaders(); _shaders.Load(); }
        return _shaders.Ready;
    }

    public void BeginFrame()
    {
        _ready = EnsureShaders();
        _savedProj = Rlgl.GetMatrixProjection();
        _savedView = Rlgl.GetMatrixModelview();
    }

    public void ClearScreen(Color color)
    {
        Rlgl.DrawRenderBatchActive();
        RL.ClearBackground(ToRl(color));
    }

    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        RestoreState();
    }

    private void RestoreState()
    {
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // hand raylib's 2D drawing its screen matrices back
        Rlgl.SetMatrixProjection(_savedProj);
        Rlgl.SetMatrixModelView(_savedView);
    }

    public void BeginTarget(RenderTexture target)
    {
        if (!CreateTarget(target)) return;
        _target = target;
        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(target._gpu!.Value);
        // the first camera of the frame starts from a clean picture; later ones draw over it
        if (target._begunFrame != Time.frameCount) RL.ClearBackground(ToRl(target._lastClear));
        target._begunFrame = Time.frameCount;
    }

    public void EndTarget(RenderTexture target)
    {
        if (!ReferenceEquals(_target, target)) return;
        _target = null;
        RL.EndTextureMode();
        // EndTextureMode resets the matrices to the screen's: keep the 3D pass's saved pair
        RestoreState();
    }

    internal static bool CreateTarget(RenderTexture t)
    {
        if (t._gpu is not null) return true;
        var rt = RL.LoadRenderTexture(t.width, t.height);
        if (rt.Id == 0) return false;
        RL.SetTextureFilter(rt.Texture, t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        t._gpu = rt;
        return true;
    }

    public void ReleaseTarget(RenderTexture target)
    {
        if (target._gpu is { } t) RL.UnloadRenderTexture(t);
        target._gpu = null;
    }

    public void BeginCamera(RenderContext ctx, RenderTexture? target)
    {
        var cam = ctx.Camera;
        ctx.CloseImmediate(); // one a failed camera left open
        Rlgl.DrawRenderBatchActive();
        if (target != null)
        {
            if (!ReferenceEquals(_target, target)) { ctx.Skip = true; return; }
            Rlgl.Viewport(0, 0, target.width, target.height);
        }
        else
        {
            var pr = cam.pixelRect;
            float sx = RL.GetRenderWidth() / (float)Math.Max(1, Screen.width), sy = RL.GetRenderHeight() / (float)Math.Max(1, Screen.height);
            Rlgl.Viewport((int)(pr.x * sx), (int)(pr.y * sy), (int)(pr.width * sx), (int)(pr.height * sy));
        }
        ctx.Skip = !_ready;
        if (ctx.Skip) return;
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                var f = RenderSettings.fogColor;
                Rlgl.ClearColor(B(f.r), B(f.g), B(f.b), 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.SolidColor:
                // a render texture keeps the colour's alpha, so a model can stand on a see-through background
                var bg = cam.backgroundColor;
                Rlgl.ClearColor(B(bg.r), B(bg.g), B(bg.b), target == null ? (byte)255 : B(bg.a));
                Rlgl.ClearScreenBuffers();
                break;
            default:
                // depth-only and nothing: draw over what the earlier cameras drew
                break;
        }
        // the fog decides the programs for the whole camera, the material which of them
        _fog = GpuShaders.VariantFor(RenderSettings.fog, RenderSettings.fogMode, RenderSettings.heightFog && RenderSettings.heightFogDensity > 0f);
        bool fresh = !_shaders!.Prepared(_fog);
        if (!_shaders.Prepare(_fog))
        {
            ctx.Skip = true;
            return;
        }
        _stamp++;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // our fronts wind clockwise on screen: GL's "back"
        Rlgl.SetBlendMode(BlendMode.Alpha);
        _blend = BlendMode.Alpha;
        Rlgl.EnableColorBlend();
        _blending = true;
        _shaderOn = false;
        _boundTexture = 0;
        if (fresh) WarmUp();
    }

    /// <summary>Switches GL blending; raylib's batch holds nothing here (a custom run is closed before any draw of ours).</summary>
    private void Blending(bool on)
    {
        if (on == _blending) return;
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        _blending = on;
    }

    /// <summary>Blending as an opaque-pass draw of <paramref name="m"/> over <paramref name="gm"/> needs it (see <see cref="GpuShaders.OpaqueNeedsBlend"/>).</summary>
    private void OpaqueBlending(Material? m, GpuMesh gm, bool colourInVertices)
    {
        if (m == null) m = Fallback;
        bool white = colourInVertices && m.ColourInVertices;
        bool picture = true;
        if (m._mainTex != null) picture = TextureOf(m._mainTex) is not null ? m._mainTex._gpuOpaque : m.kind != ShaderKind.TwoColor;
        Blending(GpuShaders.OpaqueNeedsBlend(m, white, gm.OpaqueVertices, picture));
    }

    /// <summary>
    /// Draws a speck with every look of this camera's fog in the states its passes use: the
    /// software GL builds a program's pixel code at its first draw in a state, which would
    /// otherwise stall the frame where a look first comes into view.
    /// </summary>
    private void WarmUp()
    {
        var sh = _shaders!;
        if (sh.Speck is null) return;
        for (int look = 0; look < GpuShaders.Looks; look++)
        {
            var p = sh.Program(_fog, look);
            if (p is null) continue;
            Rlgl.EnableShader(p.Shader.Id);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(sh.WhiteTexture);
            sh.Speck.Draw();
            // the opaque pass draws without blending where every pixel is opaque
            Rlgl.DisableColorBlend();
            sh.Speck.Draw();
            Rlgl.EnableColorBlend();
            int mode = look / 2;
            if (mode < 3) continue;
            // the transparent pass: no depth writes, blended or added
            Rlgl.DisableDepthMask();
            Rlgl.SetBlendMode(mode == 4 ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.EnableShader(p.Shader.Id);
            sh.Speck.Draw();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Binds the program of <paramref name="m"/>'s look with this camera's frame uniforms and the
    /// material's own; each program keeps its uniforms, so only what changed goes up. With
    /// <paramref name="colourInVertices"/> a material whose colour travels in the vertices sends white.
    /// </summary>
    private MeshProgram? Use(RenderContext ctx, Material? m, bool colourInVertices)
    {
        if (m == null) m = Fallback;
        var p = _shaders!.Program(_fog, GpuShaders.LookOf(m));
        if (p is null) return null;
        if (!_shaderOn || !ReferenceEquals(p, _program))
        {
            Rlgl.EnableShader(p.Shader.Id);
            RenderStats.shaderSwitches++;
            _program = p;
            _shaderOn = true;
        }
        // materials change between frames, never within a camera's pass
        if (p.FrameStamp != _stamp) { SetFrameUniforms(p, ctx); p.FrameStamp = _stamp; p.Bound = null; }
        bool white = colourInVertices && m.ColourInVertices;
        if (!ReferenceEquals(p.Bound, m) || p.BoundWhite != white)
        {
            BindMaterial(p, m, white);
            p.Bound = m; p.BoundWhite = white;
        }
        if (m._mainTex != null)
        {
            uint tex = TextureOf(m._mainTex) is { } g ? g.Id : m.kind == ShaderKind.TwoColor ? _shaders.ClearTexture : _shaders.WhiteTexture;
            if (tex != _boundTexture)
            {
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(tex);
                _boundTexture = tex;
                RenderStats.textureBinds++;
            }
        }
        return p;
    }

    private static void SetIdentity(MeshProgram p)
    {
        if (p.ModelIdentity) return;
        GpuShaders.Set(p.LocModel, NMatrix.Identity);
        GpuShaders.Set(p.LocNormal, NMatrix.Identity);
        p.ModelIdentity = true;
    }

    /// <summary>Ends a run of custom draws before a draw of our own.</summary>
    private void CloseImmediate(RenderContext ctx)
    {
        if (!ctx.CloseImmediate()) return;
        _blend = BlendMode.Alpha;
        _shaderOn = false;
        _boundTexture = 0;
    }

    public void DrawStaticBatch(RenderContext ctx, StaticBatch batch)
    {
        CloseImmediate(ctx);
        var gm = batch.Gpu;
        if (gm is null) return;
        var p = Use(ctx, batch.Material, colourInVertices: true);
        if (p is null) return;
        OpaqueBlending(batch.Material, gm, colourInVertices: true);
        SetIdentity(p);
        gm.Draw();
    }

    public int DrawDynamicBatch(RenderContext ctx, List<Renderer> list, int start, int end, Material material)
    {
        CloseImmediate(ctx);
        // each member's colour is in its vertices
        var p = Use(ctx, material, colourInVertices: true);
        if (p is null) return 0;
        SetIdentity(p);
        _runMaterial = material;
        return _dynamic.Draw(list, start, end, _runBlending);
    }

    public void DrawMesh(RenderContext ctx, Renderer renderer, Mesh mesh, Material? material)
    {
        CloseImmediate(ctx);
        var gm = mesh.Gpu;
        if (gm is null) return;
        if (ctx.Transparent)
        {
            var blend = material != null && material.kind == ShaderKind.Additive ? BlendMode.Additive : BlendMode.Alpha;
            if (blend != _blend)
            {
                // a blend change flushes raylib's batch, which unbinds our program: bind it again after
                Rlgl.SetBlendMode(blend);
                _blend = blend;
                _shaderOn = false;
                _boundTexture = 0;
            }
        }
        var p = Use(ctx, material, colourInVertices: false);
        if (p is null) return;
        if (!ctx.Transparent) OpaqueBlending(material, gm, colourInVertices: false);
        var world = renderer.WorldMatrix;
        GpuShaders.Set(p.LocModel, world);
        NMatrix.Invert(world, out var inv);
        GpuShaders.Set(p.LocNormal, NMatrix.Transpose(inv));
        p.ModelIdentity = false;
        gm.Draw();
    }

    public void DrawSky(RenderContext ctx, Material sky)
    {
        CloseImmediate(ctx);
        var sh = _shaders!;
        if (sh.FullScreen is null) return;
        var cam = ctx.Camera;
        if (_shaderOn) { Rlgl.DisableShader(); _shaderOn = false; }
        _boundTexture = 0;
        // depth test on, writes off: the sky sits just in front of the far plane (see SkyVs); every pixel opaque
        Blending(false);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(sh.Sky.Id);
        RenderStats.shaderSwitches++;
        float ty = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f), tx = ty * cam.aspect;
        GpuShaders.Set(sh.SkyRight, ctx.CamRight * tx);
        GpuShaders.Set(sh.SkyUp, ctx.CamUp * ty);
        GpuShaders.Set(sh.SkyFwd, ctx.CamForward);
        GpuShaders.Set(sh.SkyTop, sky._tint);
        GpuShaders.Set(sh.SkyHorizon, sky._color);
        GpuShaders.Set(sh.SkyBottom, sky._colorB);
        GpuShaders.Set(sh.SkyFogColor, RenderSettings.fogColor);
        GpuShaders.Set(sh.SkyFogAmount, RenderSettings.fog ? 0.8f : 0f);
        sh.FullScreen.Draw();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void BeginTransparent(RenderContext ctx)
    {
        // no depth writes, back to front
        Blending(true);
        Rlgl.DisableDepthMask();
        _blend = BlendMode.Alpha;
        Rlgl.SetBlendMode(_blend);
    }

    public void DrawCustom(RenderContext ctx, Renderer renderer)
    {
        if (_shaderOn) { Rlgl.DisableShader(); _shaderOn = false; }
        Blending(true);
        _boundTexture = 0; // raylib's own drawing binds its pictures
        RenderStats.textureBinds++;
        renderer.DrawCustom(ctx);
    }

    public void EndCamera(RenderContext ctx)
    {
        CloseImmediate(ctx);
        if (_shaderOn) { Rlgl.DisableShader(); _shaderOn = false; }
        Rlgl.DrawRenderBatchActive();
        Blending(true);
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    // --- interface --------------------------------------------------------------------------------

    public void BeginUI()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _scissor = false;
    }

    public void SetUIClip(Rect? clip)
    {
        if (_scissor) { RL.EndScissorMode(); _scissor = false; }
        if (clip is not { } c) return;
        int screenH = Screen.height;
        int x0 = (int)MathF.Floor(c.xMin), x1 = (int)MathF.Ceiling(c.xMax);
        int yTop = (int)MathF.Floor(screenH - c.yMax), yBottom = (int)MathF.Ceiling(screenH - c.yMin);
        RL.BeginScissorMode(x0, yTop, Math.Max(0, x1 - x0), Math.Max(0, yBottom - yTop));
        _scissor = true;
    }

    public void EndUI()
    {
        if (_scissor) { RL.EndScissorMode(); _scissor = false; }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void DrawUI(Graphic g, UIMesh mesh, float alpha)
    {
        int n = mesh.vertexCount;
        if (n == 0) return;
        var tex = g.GetTexture();
        uint id;
        bool flipV = true;
        if (tex.picture != null) id = TextureOf(tex.picture) is { } pt ? pt.Id : 0;
        else if (tex.target != null) { id = tex.target._gpu is { } rt ? rt.Texture.Id : 0; flipV = false; }
        else if (tex.face is { } face) id = face.TextureId();
        else id = Rlgl.GetTextureIdDefault();
        if (id == 0) return;

        int screenH = Screen.height;
        var t = g.transform;
        var o = t.TransformPoint(Vector3.zero);
        var ax = t.TransformPoint(Vector3.right) - o;
        var ay = t.TransformPoint(Vector3.up) - o;
        var tint = g.currentTint;
        tint.a *= alpha;
        bool snap = g._pixelSnap;
        var v = mesh.raw;

        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int q = 0; q < n; q += 4)
        {
            float dx = 0f, dy = 0f;
            if (snap)
            {
                // glyph quads are exactly their atlas size in pixels: align their corner to the pixel grid
                var p0 = v[q + 1].position;
                float sx = o.x + ax.x * p0.x + ay.x * p0.y, sy = o.y + ax.y * p0.x + ay.y * p0.y;
                dx = MathF.Round(sx) - sx; dy = MathF.Round(sy) - sy;
            }
            for (int k = 0; k < 4; k++)
            {
                ref var vx = ref v[q + k];
                var c = vx.color;
                Rlgl.Color4ub(B(c.r * tint.r), B(c.g * tint.g), B(c.b * tint.b), B(c.a * tint.a));
                Rlgl.TexCoord2f(vx.uv.x, flipV ? 1f - vx.uv.y : vx.uv.y);
                float px = o.x + ax.x * vx.position.x + ay.x * vx.position.y + dx;
                float py = o.y + ax.y * vx.position.x + ay.y * vx.position.y + dy;
                Rlgl.Vertex2f(px, screenH - py);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // --- reading back -------------------------------------------------------------------------------

    public unsafe void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Texture2D into, int dx, int dy)
    {
        Rlgl.DrawRenderBatchActive();
        RlImage img;
        bool bottomUp;
        if (source == null)
        {
            img = RL.LoadImageFromScreen();
            bottomUp = false;
            // a high-density display reads more pixels than the screen has points
            if (img.Width != Screen.width || img.Height != Screen.height) RL.ImageResize(ref img, Screen.width, Screen.height);
        }
        else
        {
            if (source._gpu is not { } rt) { Drawing.FillCleared(source, width, height, into, dx, dy); return; }
            img = RL.LoadImageFromTexture(rt.Texture);
            bottomUp = true; // a render target's first row is its bottom
        }
        if (img.Data == null) { Drawing.FillCleared(source, width, height, into, dx, dy); return; }
        RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var px = (byte*)img.Data;
        for (int row = 0; row < height; row++)
        {
            int sy = y + row; // from the bottom
            if (sy < 0 || sy >= img.Height) continue;
            int srcRow = bottomUp ? sy : img.Height - 1 - sy;
            for (int col = 0; col < width; col++)
            {
                int sx = x + col;
                if (sx < 0 || sx >= img.Width) continue;
                int i = (srcRow * img.Width + sx) * 4;
                into.SetPixelBytes(dx + col, dy + row, px[i], px[i + 1], px[i + 2], px[i + 3]);
            }
        }
        RL.UnloadImage(img);
    }

    // --- uploads ------------------------------------------------------------------------------------

    /// <summary>The GPU copy of a picture, made or refreshed on demand, at the quality's size limit.</summary>
    internal static unsafe Raylib_cs.Texture2D? TextureOf(Texture2D tex)
    {
        if (tex._gpu is { } g && !tex._gpuDirty) return g;
        if (tex._gpu is { } old) RL.UnloadTexture(old);
        tex.UploadSize(out int w, out int h);
        fixed (byte* p = tex.RgbaRef)
        {
            var img = new RlImage { Data = p, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib_cs.Texture2D t;
            if (w != tex.width || h != tex.height)
            {
                var copy = RL.ImageCopy(img);
                RL.ImageResize(ref copy, w, h);
                t = RL.LoadTextureFromImage(copy);
                RL.UnloadImage(copy);
            }
            else t = RL.LoadTextureFromImage(img);
            RL.SetTextureFilter(t, tex.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            RL.SetTextureWrap(t, tex.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            tex._gpu = t;
            tex._gpuOpaque = tex.AllOpaque();
            RenderStats.Upload((long)w * h * 4);
        }
        tex._gpuDirty = false;
        return tex._gpu;
    }

    // --- materials and uniforms ---------------------------------------------------------------------

    private static void SetFrameUniforms(MeshProgram sh, RenderContext ctx)
    {
        GpuShaders.Set(sh.LocViewProj, ctx.ViewProj);
        GpuShaders.Set(sh.LocCamPos, ctx.CamPos);
        GpuShaders.Set(sh.LocSunDir, RenderSettings.sunDirection.normalized);
        var sc = RenderSettings.sunColor * RenderSettings.sunIntensity;
        GpuShaders.Set(sh.LocSunColor, new Vector3(sc.r, sc.g, sc.b));
        var a = RenderSettings.ambientLight;
        GpuShaders.Set(sh.LocAmbient, new Vector3(a.r, a.g, a.b));
        GpuShaders.Set(sh.LocFogColor, RenderSettings.fogColor);
        float fogMode = RenderSettings.fog ? (int)RenderSettings.fogMode : 0f;
        float far = ctx.Camera.farClipPlane;
        GpuShaders.Set(sh.LocFogParams, GpuShaders.FogParams(RenderSettings.fogStartDistance, MathF.Min(RenderSettings.fogEndDistance, far), RenderSettings.fogDensity, fogMode));
        GpuShaders.Set(sh.LocHfStart, RenderSettings.heightFogStartColor);
        GpuShaders.Set(sh.LocHfEnd, RenderSettings.heightFogEndColor);
        GpuShaders.Set(sh.LocHfParams, GpuShaders.HeightFogParams(RenderSettings.heightFogBottom, RenderSettings.heightFogTop,
            RenderSettings.heightFog ? RenderSettings.heightFogDensity : 0f, RenderSettings.heightFogDistance, ctx.CamPos.y));
        GpuShaders.Set(sh.LocTexture, 0);
    }

    /// <summary>The material's uniforms into <paramref name="p"/>; the look (mode, picture or not) is the program's own.</summary>
    private static void BindMaterial(MeshProgram p, Material m, bool white)
    {
        var c = m._color;
        if (m.kind is ShaderKind.Transparent or ShaderKind.Additive) c = c * m._tint * 2f;
        GpuShaders.Set(p.LocColor, white ? Color.white : c);
        GpuShaders.Set(p.LocColorB, m._colorB);
        GpuShaders.Set(p.LocEmission, m._emission);
        GpuShaders.Set(p.LocTexST, m._texScale.x, m._texScale.y, m._texOffset.x, m._texOffset.y);
        RenderStats.materialBinds++;
    }

    private static Material? s_fallback;
    private static Material Fallback => s_fallback = s_fallback.OrNull() ?? new Material(Shader.Standard) { color = new Color(1f, 0f, 1f) };

    /// <summary>Frees what this device made; the window is still open.</summary>
    public void Shutdown()
    {
        _shaders?.Unload();
        _shaders = null;
        _dynamic.Release();
        Fonts.Forget();
        ParticleSystem.ForgetGpu();
    }

    private static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
    internal static Raylib_cs.Color ToRl(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
}
