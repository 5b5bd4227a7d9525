using Raylib_cs;
using NMatrix = System.Numerics.Matrix4x4;
using NVec4 = System.Numerics.Vector4;
using RL = Raylib_cs.Raylib;

namespace Skyline.Engine;

/// <summary>What the last frame drew, summed over its cameras. Filled headless too (nothing is sent to a GPU then).</summary>
public static class RenderStats
{
    public static int cameras { get; internal set; }
    public static int visibleRenderers { get; internal set; }
    public static int culledByView { get; internal set; }
    public static int culledByLayer { get; internal set; }
    public static int batchesDrawn { get; internal set; }
    public static int batchesCulled { get; internal set; }
    public static int drawCalls { get; internal set; }
    public static int frame { get; internal set; }

    internal static void Clear()
    {
        cameras = visibleRenderers = culledByView = culledByLayer = batchesDrawn = batchesCulled = drawCalls = 0;
    }
}

/// <summary>The camera being drawn and its matrices, handed to custom renderers.</summary>
internal sealed class RenderContext
{
    public Camera Camera = null!;
    public NMatrix View, Proj, ViewProj;
    public Vector3 CamPos, CamRight, CamUp, CamForward;
    public bool Gpu;
    public GpuShaders Shaders = null!;
    public readonly NVec4[] Planes = new NVec4[6];

    /// <summary>Switches the GPU to raylib's immediate drawing with this camera's matrices.</summary>
    public void BeginImmediate(bool additive)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixModelView(NMatrix.Transpose(View));
        Rlgl.SetMatrixProjection(NMatrix.Transpose(Proj));
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
    }

    public void EndImmediate()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
    }
}

/// <summary>
/// Draws every enabled camera in depth order: sky, opaque objects (grouped by material), then
/// transparent ones back to front. Culls by layer and by the view volume first. Runs early in
/// the render phase so the interface draws on top.
/// </summary>
internal sealed class RenderSystem : EngineSystem
{
    public override int Order => -1000;

    private readonly List<Camera> _cameras = new(8);
    private readonly List<Renderer> _opaque = new(4096);
    private readonly List<Renderer> _transparent = new(256);
    private readonly List<StaticBatch> _batches = new(64);
    private readonly RenderContext _ctx = new();
    private readonly DynamicBatch _dynamic = new();
    private GpuShaders? _shaders;
    private Material? _pendingSky;
    // Comparison delegates made once: sorting through an IComparer wraps it in a new delegate every call
    private static readonly Comparison<Camera> ByDepth = new CameraOrder().Compare;
    private static readonly Comparison<Renderer> ByMaterial = new OpaqueOrder().Compare;
    private static readonly Comparison<Renderer> BackToFront = new TransparentOrder().Compare;
    private static readonly Comparison<StaticBatch> NearFirst = new BatchOrder().Compare;

    public static RenderSystem? Instance { get; private set; }

    public RenderSystem()
    {
        Instance = this;
        UIRenderHooks.RenderCameraToTexture = RenderToTexture;
    }

    /// <summary>
    /// Draws a camera into the render texture that is being drawn into (models shown inside a
    /// screen). The camera may be disabled so that it draws only here.
    /// </summary>
    private void RenderToTexture(Component c, RenderTexture target)
    {
        if (c is not Camera cam || !RL.IsWindowReady()) return;
        if (_shaders is null) { _shaders = new GpuShaders(); _shaders.Load(); }
        if (!_shaders.Ready) return;
        _ctx.Gpu = true;
        _ctx.Shaders = _shaders;
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        var oldAspect = cam.aspect;
        cam.aspect = target.width / (float)target.height;
        try { DrawCamera(cam, target.width, target.height); }
        finally
        {
            cam.aspect = oldAspect;
            Camera.current = null;
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(1);
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.SetMatrixProjection(savedProj);
            Rlgl.SetMatrixModelView(savedView);
        }
    }

    /// <summary>Particles move after the game's LateUpdate, just before they are drawn.</summary>
    public override void LateUpdate() => ParticleSystem.SimulateAll();

    public override void Render()
    {
        RenderStats.Clear();
        RenderStats.frame = Time.frameCount;
        bool gpu = RL.IsWindowReady();
        if (gpu && _shaders is null)
        {
            _shaders = new GpuShaders();
            _shaders.Load();
        }
        _ctx.Gpu = gpu && _shaders is { Ready: true };
        if (_ctx.Gpu) _ctx.Shaders = _shaders!;

        NMatrix savedProj = default, savedView = default;
        if (_ctx.Gpu) { savedProj = Rlgl.GetMatrixProjection(); savedView = Rlgl.GetMatrixModelview(); }
        _cameras.Clear();
        foreach (var c in RenderRegistry.Cameras)
            if (c.isActiveAndEnabled) _cameras.Add(c);
        _cameras.Sort(ByDepth);
        RenderStats.cameras = _cameras.Count;

        if (_ctx.Gpu && _cameras.Count == 0)
        {
            // nothing looks at the scene: show the sky colour rather than last frame's leftovers
            Rlgl.DrawRenderBatchActive();
            RL.ClearBackground(ToRl(RenderSettings.fogColor));
        }

        for (int i = 0; i < _cameras.Count; i++) DrawCamera(_cameras[i]);
        Camera.current = null;

        if (_ctx.Gpu)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
            Rlgl.DisableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(1);
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            // hand raylib's 2D drawing its screen matrices back
            Rlgl.SetMatrixProjection(savedProj);
            Rlgl.SetMatrixModelView(savedView);
        }
    }

    private void DrawCamera(Camera cam, int targetWidth = 0, int targetHeight = 0)
    {
        Camera.current = cam;
        var ctx = _ctx;
        ctx.Camera = cam;
        ctx.View = cam.viewMatrix;
        ctx.Proj = cam.projectionMatrix;
        ctx.ViewProj = ctx.View * ctx.Proj;
        var t = cam.transform;
        ctx.CamPos = t.position;
        var rot = t.rotation;
        ctx.CamRight = rot * Vector3.right; ctx.CamUp = rot * Vector3.up; ctx.CamForward = rot * Vector3.forward;
        cam.GetFrustumPlanes(ctx.Planes);
        ReadOnlySpan<NVec4> planes = ctx.Planes;

        // --- cull ---
        _opaque.Clear(); _transparent.Clear(); _batches.Clear();
        int mask = cam.cullingMask, frame = Time.frameCount;
        var batches = StaticBatch.All;
        for (int i = batches.Count - 1; i >= 0; i--)
        {
            var sb = batches[i];
            if (!sb.Refresh() || !sb.HasVisibleMembers || (mask & (1 << sb.Layer)) == 0) continue;
            if (!Camera.TestPlanesAabb(planes, sb.Bounds)) { RenderStats.batchesCulled++; continue; }
            sb.SortDistance = (sb.Bounds.ClosestPoint(ctx.CamPos) - ctx.CamPos).sqrMagnitude;
            _batches.Add(sb);
            RenderStats.batchesDrawn++;
        }
        var list = RenderRegistry.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r._batch is not null || !r.IsDrawable) continue;
            if ((mask & (1 << r._gameObject!.layer)) == 0) { RenderStats.culledByLayer++; continue; }
            var b = r.bounds;
            if (!Camera.TestPlanesAabb(planes, b)) { RenderStats.culledByView++; continue; }
            r._lastVisibleFrame = frame;
            RenderStats.visibleRenderers++;
            var mat = r.DrawMaterial;
            if (r.DrawsMesh && (mat == null || !mat.isTransparent)) _opaque.Add(r);
            else
            {
                r._sortDistance = (b.center - ctx.CamPos).sqrMagnitude;
                _transparent.Add(r);
            }
        }
        // near to far: on a software rasteriser the depth test then skips most hidden pixels
        _batches.Sort(NearFirst);
        _opaque.Sort(ByMaterial);
        _transparent.Sort(BackToFront);

        if (!ctx.Gpu)
        {
            RenderStats.drawCalls += _opaque.Count + _transparent.Count + _batches.Count;
            return;
        }

        // --- draw ---
        Rlgl.DrawRenderBatchActive();
        if (targetWidth > 0)
        {
            // a render texture was cleared when it was begun; a solid colour keeps its alpha there
            Rlgl.Viewport(0, 0, targetWidth, targetHeight);
            if (cam.clearFlags == CameraClearFlags.Skybox) Clear(cam);
            else if (cam.clearFlags == CameraClearFlags.SolidColor)
            {
                var bg = cam.backgroundColor;
                Rlgl.ClearColor(B(bg.r), B(bg.g), B(bg.b), B(bg.a));
                Rlgl.ClearScreenBuffers();
            }
        }
        else
        {
            var pr = cam.pixelRect;
            float sx = RL.GetRenderWidth() / (float)Math.Max(1, Screen.width), sy = RL.GetRenderHeight() / (float)Math.Max(1, Screen.height);
            Rlgl.Viewport((int)(pr.x * sx), (int)(pr.y * sy), (int)(pr.width * sx), (int)(pr.height * sy));
            Clear(cam);
        }

        var sh = ctx.Shaders;
        Rlgl.EnableShader(sh.Mesh.Id);
        SetFrameUniforms(sh, ctx);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // our fronts wind clockwise on screen: GL's "back"
        Rlgl.SetBlendMode(BlendMode.Alpha);

        Material? current = null;
        for (int i = 0; i < _batches.Count; i++)
        {
            var sb = _batches[i];
            var gm = sb.Gpu;
            if (gm is null) continue;
            if (!ReferenceEquals(current, sb.Material)) { current = sb.Material; BindMaterial(sh, current); }
            GpuShaders.Set(sh.LocModel, NMatrix.Identity);
            GpuShaders.Set(sh.LocNormal, NMatrix.Identity);
            gm.Draw();
            RenderStats.drawCalls++;
        }
        for (int i = 0; i < _opaque.Count;)
        {
            var r = _opaque[i];
            var mat = r.DrawMaterial;
            // the opaque list is sorted by material: small meshes in a run of one material go in one call
            // (a run of one too: a small mesh then never needs its own GPU copy, which would be made mid-game)
            if (mat != null && DynamicBatch.Fits(r.DrawMesh))
            {
                int end = i + 1;
                while (end < _opaque.Count && ReferenceEquals(_opaque[end].DrawMaterial, mat) && DynamicBatch.Fits(_opaque[end].DrawMesh)) end++;
                if (!ReferenceEquals(current, mat)) { current = mat; BindMaterial(sh, mat); }
                RenderStats.drawCalls += _dynamic.Draw(sh, _opaque, i, end);
                i = end;
                continue;
            }
            i++;
            var gm = r.DrawMesh.OrNull()?.Gpu;
            if (gm is null) continue;
            if (!ReferenceEquals(current, mat) || mat == null) { current = mat; BindMaterial(sh, mat); }
            DrawMeshAt(sh, gm, r.WorldMatrix);
        }

        bool shaderOn = true;
        if (_pendingSky.OrNull() is { } sky)
        {
            _pendingSky = null;
            Rlgl.DisableShader();
            DrawSky(cam, sky);
            shaderOn = false;
        }

        // transparent: no depth writes, back to front
        Rlgl.DisableDepthMask();
        current = null;
        var blendMode = BlendMode.Alpha;
        Rlgl.SetBlendMode(blendMode);
        for (int i = 0; i < _transparent.Count; i++)
        {
            var r = _transparent[i];
            if (r.DrawsMesh)
            {
                var gm = r.DrawMesh.OrNull()?.Gpu;
                if (gm is null) continue;
                var mat = r.DrawMaterial;
                var blend = mat.OrNull() is { kind: ShaderKind.Additive } ? BlendMode.Additive : BlendMode.Alpha;
                if (blend != blendMode)
                {
                    // a blend change flushes raylib's batch, which unbinds our program: bind it again after
                    Rlgl.SetBlendMode(blend);
                    blendMode = blend;
                    shaderOn = false;
                }
                if (!shaderOn) { Rlgl.EnableShader(sh.Mesh.Id); SetFrameUniforms(sh, ctx); shaderOn = true; current = null; }
                if (!ReferenceEquals(current, mat) || mat == null) { current = mat; BindMaterial(sh, mat); }
                DrawMeshAt(sh, gm, r.WorldMatrix);
            }
            else
            {
                if (shaderOn) { Rlgl.DisableShader(); shaderOn = false; }
                r.DrawCustom(ctx);
                RenderStats.drawCalls++;
            }
        }
        if (shaderOn) Rlgl.DisableShader();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private static void DrawMeshAt(GpuShaders sh, GpuMesh gm, in NMatrix world)
    {
        GpuShaders.Set(sh.LocModel, world);
        NMatrix.Invert(world, out var inv);
        GpuShaders.Set(sh.LocNormal, NMatrix.Transpose(inv));
        gm.Draw();
        RenderStats.drawCalls++;
    }

    private void Clear(Camera cam)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                Rlgl.ClearColor(B(RenderSettings.fogColor.r), B(RenderSettings.fogColor.g), B(RenderSettings.fogColor.b), 255);
                Rlgl.ClearScreenBuffers();
                // drawn after the opaque objects, so only the pixels they leave empty are shaded
                _pendingSky = RenderSettings.skybox;
                break;
            case CameraClearFlags.SolidColor:
                var bg = cam.backgroundColor;
                Rlgl.ClearColor(B(bg.r), B(bg.g), B(bg.b), 255);
                Rlgl.ClearScreenBuffers();
                break;
            default:
                // depth-only and nothing: draw over what the earlier cameras drew
                break;
        }
    }

    private void DrawSky(Camera cam, Material sky)
    {
        var sh = _ctx.Shaders;
        if (sh.FullScreen is null) return;
        // depth test on, writes off: the sky sits just in front of the far plane (see SkyVs)
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(sh.Sky.Id);
        float ty = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f), tx = ty * cam.aspect;
        GpuShaders.Set(sh.SkyRight, _ctx.CamRight * tx);
        GpuShaders.Set(sh.SkyUp, _ctx.CamUp * ty);
        GpuShaders.Set(sh.SkyFwd, _ctx.CamForward);
        GpuShaders.Set(sh.SkyTop, sky._tint);
        GpuShaders.Set(sh.SkyHorizon, sky._color);
        GpuShaders.Set(sh.SkyBottom, sky._colorB);
        GpuShaders.Set(sh.SkyFogColor, RenderSettings.fogColor);
        GpuShaders.Set(sh.SkyFogAmount, RenderSettings.fog ? 0.8f : 0f);
        sh.FullScreen.Draw();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        RenderStats.drawCalls++;
    }

    private static void SetFrameUniforms(GpuShaders sh, RenderContext ctx)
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
        GpuShaders.Set(sh.LocFogParams, RenderSettings.fogStartDistance, MathF.Min(RenderSettings.fogEndDistance, far), RenderSettings.fogDensity, fogMode);
        GpuShaders.Set(sh.LocHfStart, RenderSettings.heightFogStartColor);
        GpuShaders.Set(sh.LocHfEnd, RenderSettings.heightFogEndColor);
        GpuShaders.Set(sh.LocHfParams, RenderSettings.heightFogBottom, RenderSettings.heightFogTop,
            RenderSettings.heightFog ? RenderSettings.heightFogDensity : 0f, RenderSettings.heightFogDistance);
        GpuShaders.Set(sh.LocTexture, 0);
    }

    internal static void BindMaterial(GpuShaders sh, Material? m)
    {
        m = m.OrNull() ?? Fallback;
        var kind = m.kind;
        int mode = kind switch { ShaderKind.Unlit => 1, ShaderKind.TwoColor => 2, ShaderKind.Transparent => 3, ShaderKind.Additive => 4, _ => 0 };
        GpuShaders.Set(sh.LocMode, mode);
        var c = m._color;
        if (kind is ShaderKind.Transparent or ShaderKind.Additive) c = c * m._tint * 2f;
        GpuShaders.Set(sh.LocColor, c);
        GpuShaders.Set(sh.LocColorB, m._colorB);
        GpuShaders.Set(sh.LocEmission, m._emission);
        GpuShaders.Set(sh.LocTexST, m._texScale.x, m._texScale.y, m._texOffset.x, m._texOffset.y);
        uint tex = m._mainTex.OrNull()?.Gpu is { } g ? g.Id : kind == ShaderKind.TwoColor ? sh.ClearTexture : sh.WhiteTexture;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(tex);
    }

    private static Material? s_fallback;
    private static Material Fallback => s_fallback = s_fallback.OrNull() ?? new Material(Shader.Standard) { color = new Color(1f, 0f, 1f) };

    public override void Shutdown()
    {
        _shaders?.Unload();
        _shaders = null;
        _dynamic.Release();
        Fonts.Forget();
        ParticleSystem.ForgetGpu();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
    internal static Raylib_cs.Color ToRl(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    private sealed class CameraOrder : IComparer<Camera>
    {
        public int Compare(Camera? a, Camera? b) => a!.depth.CompareTo(b!.depth);
    }

    private sealed class OpaqueOrder : IComparer<Renderer>
    {
        public int Compare(Renderer? a, Renderer? b)
        {
            int qa = a!.DrawMaterial.OrNull()?.renderQueue ?? 2000, qb = b!.DrawMaterial.OrNull()?.renderQueue ?? 2000;
            if (qa != qb) return qa.CompareTo(qb);
            int ka = a.DrawMaterial.OrNull()?._batchKey ?? 0, kb = b.DrawMaterial.OrNull()?._batchKey ?? 0;
            return ka.CompareTo(kb);
        }
    }

    private sealed class BatchOrder : IComparer<StaticBatch>
    {
        public int Compare(StaticBatch? a, StaticBatch? b) => a!.SortDistance.CompareTo(b!.SortDistance);
    }

    private sealed class TransparentOrder : IComparer<Renderer>
    {
        public int Compare(Renderer? a, Renderer? b)
        {
            int qa = a!.DrawMaterial.OrNull()?.renderQueue ?? 3000, qb = b!.DrawMaterial.OrNull()?.renderQueue ?? 3000;
            if (qa != qb) return qa.CompareTo(qb);
            return b._sortDistance.CompareTo(a._sortDistance);
        }
    }
}
