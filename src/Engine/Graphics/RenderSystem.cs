using Raylib_cs;
using NMatrix = System.Numerics.Matrix4x4;
using NVec4 = System.Numerics.Vector4;

namespace Skyline.Engine;

/// <summary>What the last frame drew, summed over its cameras. Filled headless too (nothing is sent to a GPU then).</summary>
public static class RenderStats
{
    public static int cameras { get; internal set; }
    public static int visibleRenderers { get; internal set; }
    /// <summary>Renderers left out by view or reach; a cell of still ones out of view counts all it holds, drawable or not.</summary>
    public static int culledByView { get; internal set; }
    /// <summary>Renderers in view whose layer the camera does not draw (and loose ones whatever their place).</summary>
    public static int culledByLayer { get; internal set; }
    public static int batchesDrawn { get; internal set; }
    public static int batchesCulled { get; internal set; }
    public static int drawCalls { get; internal set; }
    /// <summary>Triangles handed to the device (particles, ribbons, text and sprites count two a quad).</summary>
    public static int triangles { get; internal set; }
    /// <summary>Vertices placed on the CPU into merged calls.</summary>
    public static int batchedVertices { get; internal set; }
    /// <summary>Renderers drawn through raylib's immediate quads (lines, particles, text, sprites).</summary>
    public static int customDraws { get; internal set; }
    /// <summary>GPU state: material uniform sets, program switches and texture binds (window only).</summary>
    public static int materialBinds { get; internal set; }
    public static int shaderSwitches { get; internal set; }
    public static int textureBinds { get; internal set; }
    /// <summary>Buffers and pictures sent to the GPU since the engine booted, and their bytes (window only): a level build uploads outside the 3D pass.</summary>
    public static long uploads { get; internal set; }
    public static long uploadBytes { get; internal set; }
    /// <summary>CPU time of the 3D pass, in milliseconds: culling, sorting and handing calls to the device.</summary>
    public static double renderMilliseconds { get; internal set; }
    public static int frame { get; internal set; }

    internal static void Clear()
    {
        cameras = visibleRenderers = culledByView = culledByLayer = batchesDrawn = batchesCulled = drawCalls = 0;
        triangles = batchedVertices = customDraws = materialBinds = shaderSwitches = textureBinds = 0;
        renderMilliseconds = 0;
    }

    internal static void Upload(long bytes) { uploads++; uploadBytes += bytes; }

    static RenderStats() => StaticState.RegisterResetHook(() => { Clear(); uploads = uploadBytes = 0; });
}

/// <summary>The camera being drawn and its matrices, handed to custom renderers.</summary>
internal sealed class RenderContext
{
    public Camera Camera = null!;
    public NMatrix View, Proj, ViewProj;
    public Vector3 CamPos, CamRight, CamUp, CamForward;
    /// <summary>The device could not draw this camera (no target, no shaders): its draws are left out.</summary>
    public bool Skip;
    /// <summary>The camera is in its transparent pass.</summary>
    public bool Transparent;
    public readonly NVec4[] Planes = new NVec4[6];

    private bool _immediate, _immediateAdditive;

    /// <summary>
    /// Switches the GPU to raylib's immediate drawing with this camera's matrices. Back-to-back
    /// custom draws share one session: raylib's batch is sent once, or when the blend changes,
    /// not twice per renderer.
    /// </summary>
    public void BeginImmediate(bool additive)
    {
        if (_immediate && _immediateAdditive == additive) return;
        if (!_immediate)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixModelView(NMatrix.Transpose(View));
            Rlgl.SetMatrixProjection(NMatrix.Transpose(Proj));
            Rlgl.DisableBackfaceCulling();
        }
        Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha); // sends what was batched in the other blend
        _immediate = true;
        _immediateAdditive = additive;
    }

    /// <summary>Sends what the immediate session batched and gives the device its state back; false when none was open.</summary>
    public bool CloseImmediate()
    {
        if (!_immediate) return false;
        _immediate = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        return true;
    }
}

/// <summary>
/// Decides what every camera draws and in which order, and hands it to the drawing device: first
/// the cameras that draw into a target texture, then the screen's, each in depth order: opaque
/// objects grouped by material look (small ones merged into one call per run, each
/// keeping its material's colour in its vertices), the calls by queue and nearest first, the sky, then
/// transparent ones by queue, sorting order and back to front. Culls by layer, view volume and the
/// quality's draw distance first: still renderers and static batches a cell of ground at a time
/// (<see cref="StillCells"/>), the rest one by one. Runs early in the render phase so the
/// interface draws on top.
/// </summary>
internal sealed class RenderSystem : EngineSystem
{
    public override int Order => -1000;

    private readonly List<Camera> _cameras = new(8);
    private readonly List<Camera> _targetCameras = new(8);
    private readonly List<Renderer> _opaque = new(4096);
    // the opaque list's sort keys, and last frame's culled list with its keys and its sorted order:
    // a camera that sees the same things as last frame draws them in last frame's order, unsorted
    private readonly List<long> _opaqueKeys = new(4096);
    private readonly List<Renderer> _lastOpaque = new(4096), _sortedOpaque = new(4096);
    private readonly List<long> _lastKeys = new(4096);
    private Camera? _lastCamera;
    private long[] _sortKeys = new long[4096];
    private Renderer[] _sortItems = new Renderer[4096];
    private readonly List<Renderer> _transparent = new(256);
    private readonly List<long> _transparentKeys = new(256);
    private readonly List<Renderer> _settling = new(1024);
    private readonly List<StaticBatch> _batches = new(64);
    // the opaque pass's calls (a static batch, a run of one material, or one mesh), keyed by queue then nearness
    private long[] _itemKeys = new long[256];
    private DrawItem[] _items = new DrawItem[256];
    private readonly RenderContext _ctx = new();
    // Comparison delegates made once: sorting through an IComparer wraps it in a new delegate every call
    private static readonly Comparison<Camera> ByDepth = new CameraOrder().Compare;

    public static RenderSystem? Instance { get; private set; }

    public RenderSystem() { Instance = this; }

    /// <summary>Particles move after the game's LateUpdate, just before they are drawn.</summary>
    public override void LateUpdate() => ParticleSystem.SimulateAll();

    public override void Render()
    {
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        RenderStats.Clear();
        RenderStats.frame = Time.frameCount;
        var device = Drawing.Device;
        device.BeginFrame();

        _cameras.Clear();
        _targetCameras.Clear();
        foreach (var c in RenderRegistry.Cameras)
        {
            if (!c.isActiveAndEnabled) continue;
            if (c.targetTexture != null) _targetCameras.Add(c);
            else _cameras.Add(c);
        }
        // a model view's camera may be switched off so that it draws only into its view
        var views = UISystem.modelViews;
        for (int i = 0; i < views.Count; i++)
        {
            var cam = views[i].targetCamera;
            if (cam != null && !cam.isActiveAndEnabled && cam.targetTexture != null && cam.gameObject.activeInHierarchy && !_targetCameras.Contains(cam))
                _targetCameras.Add(cam);
        }
        _targetCameras.Sort(ByDepth);
        _cameras.Sort(ByDepth);
        RenderStats.cameras = _cameras.Count + _targetCameras.Count;

        try
        {
            for (int i = 0; i < _targetCameras.Count; i++)
            {
                var cam = _targetCameras[i];
                var target = cam.targetTexture!;
                if (cam.clearFlags == CameraClearFlags.SolidColor) target._lastClear = cam.backgroundColor;
                else if (cam.clearFlags == CameraClearFlags.Skybox) target._lastClear = Opaque(RenderSettings.fogColor);
                device.BeginTarget(target);
                try { DrawCamera(device, cam, target); }
                finally { device.EndTarget(target); }
            }

            if (_cameras.Count == 0)
            {
                // nothing looks at the scene: show the sky colour rather than last frame's leftovers
                Drawing.ScreenClear = Opaque(RenderSettings.fogColor);
                device.ClearScreen(Drawing.ScreenClear);
            }
            else
            {
                var first = _cameras[0];
                if (first.clearFlags == CameraClearFlags.SolidColor) Drawing.ScreenClear = Opaque(first.backgroundColor);
                else if (first.clearFlags == CameraClearFlags.Skybox) Drawing.ScreenClear = Opaque(RenderSettings.fogColor);
            }
            for (int i = 0; i < _cameras.Count; i++) DrawCamera(device, _cameras[i], null);
        }
        finally
        {
            Camera.current = null;
            device.EndFrame();
            RenderStats.renderMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        }
    }

    private static Color Opaque(Color c) { c.a = 1f; return c; }

    /// <summary>
    /// The culled lists hold room for as many renderers as the registry does: they grow with the
    /// scene's build (when the registry grows), not on the frame of a run that first sees more of
    /// it than any frame before.
    /// </summary>
    private void RoomFor(int renderers)
    {
        if (_transparent.Capacity >= renderers && _opaque.Capacity >= renderers) return;
        int n = Math.Max(renderers, _opaque.Capacity);
        _opaque.Capacity = n; _opaqueKeys.Capacity = n;
        _lastOpaque.Capacity = n; _lastKeys.Capacity = n; _sortedOpaque.Capacity = n;
        if (_sortKeys.Length < n) { _sortKeys = new long[n]; _sortItems = new Renderer[n]; }
        _transparent.Capacity = Math.Max(renderers, _transparent.Capacity);
        _transparentKeys.Capacity = _transparent.Capacity;
    }

    /// <summary>Adds how far the camera's reach moved since its last frame: its travel and the growth of its radius.</summary>
    private static void AdvanceOdometer(Camera cam, Vector3 centre, float radius)
    {
        if (cam._lastReach >= 0f)
            cam._odometer += (centre - cam._lastReachCentre).magnitude + MathF.Max(0f, radius - cam._lastReach);
        cam._lastReachCentre = centre;
        cam._lastReach = radius;
    }

    /// <summary>
    /// A still renderer beyond the camera's reach stays out of view until the camera has moved at
    /// least the gap: until then it is skipped without a look at its bounds. Most of a level lies
    /// ahead, far out of reach, for most of a run.
    /// </summary>
    private static void RememberOutOfReach(Renderer r, in Bounds b, Vector3 camPos, float viewRadius, int camId, int version, double odometer)
    {
        // only a mesh's bounds follow from its transform alone; lines, text and particles change by themselves
        if (!r.DrawsMesh || r.BoundsAlwaysDirty) return;
        float gap = Gap(b, camPos, viewRadius);
        if (gap <= 0f) return;
        r._outOfReachCamera = camId;
        r._outOfReachVersion = version;
        r._outOfReachUntil = odometer + gap;
    }

    /// <summary>How far a box lies beyond the camera's reach (0 or less: within it; never beyond an orthographic camera's).</summary>
    private static float Gap(in Bounds b, Vector3 camPos, float viewRadius) =>
        float.IsInfinity(viewRadius) ? 0f : MathF.Sqrt(b.SqrDistance(camPos)) - viewRadius;

    /// <summary>
    /// This frame's opaque renderers grouped by queue and material look. When the camera sees
    /// the very renderers it saw last frame, with the same keys, last frame's order stands.
    /// </summary>
    private List<Renderer> SortOpaque(Camera cam)
    {
        int n = _opaque.Count;
        if (ReferenceEquals(cam, _lastCamera) && n == _lastOpaque.Count)
        {
            bool same = true;
            for (int i = 0; i < n && same; i++) same = ReferenceEquals(_opaque[i], _lastOpaque[i]) && _opaqueKeys[i] == _lastKeys[i];
            if (same) return _sortedOpaque;
        }
        _lastCamera = cam;
        _lastOpaque.Clear(); _lastOpaque.AddRange(_opaque);
        _lastKeys.Clear(); _lastKeys.AddRange(_opaqueKeys);
        if (_sortKeys.Length < n) { _sortKeys = new long[n * 2]; _sortItems = new Renderer[n * 2]; }
        for (int i = 0; i < n; i++) { _sortKeys[i] = _opaqueKeys[i]; _sortItems[i] = _opaque[i]; }
        Array.Sort(_sortKeys, _sortItems, 0, n);
        _sortedOpaque.Clear();
        for (int i = 0; i < n; i++) _sortedOpaque.Add(_sortItems[i]);
        Array.Clear(_sortItems, 0, n); // hold no renderer past its frame
        return _sortedOpaque;
    }

    /// <summary>
    /// The transparent draw order as one number: queue, then sorting order (a higher one draws
    /// later, on top, whatever the distance; kept within ±32767), then far before near.
    /// </summary>
    internal static long TransparentKey(Material? mat, int sortingOrder, float sqrDistance)
    {
        int queue = Math.Clamp(mat == null ? 3000 : mat.renderQueue, 0, 0x7FFF);
        int order = Math.Clamp(sortingOrder, short.MinValue, short.MaxValue) - short.MinValue;
        // a non-negative float's bits order as the float does: inverted, the farthest comes first
        uint far = ~(uint)BitConverter.SingleToInt32Bits(MathF.Max(0f, sqrDistance));
        return ((long)queue << 48) | ((long)order << 32) | far;
    }

    /// <summary>This frame's transparent renderers by <see cref="TransparentKey"/>, sorted through the keys alone.</summary>
    private void SortTransparent()
    {
        int n = _transparent.Count;
        if (n < 2) return;
        if (_sortKeys.Length < n) { _sortKeys = new long[n * 2]; _sortItems = new Renderer[n * 2]; }
        for (int i = 0; i < n; i++) { _sortKeys[i] = _transparentKeys[i]; _sortItems[i] = _transparent[i]; }
        Array.Sort(_sortKeys, _sortItems, 0, n);
        for (int i = 0; i < n; i++) _transparent[i] = _sortItems[i];
        Array.Clear(_sortItems, 0, n);
    }

    /// <summary>Part of the opaque pass: a static batch, or renderers [Start, End) of the sorted opaque list that share one look.</summary>
    private struct DrawItem
    {
        public StaticBatch? Batch;
        public int Start, End;
    }

    /// <summary>
    /// Cuts the material-sorted opaque list into its looks, adds the static batches, and orders
    /// them by queue, then nearest first: on a software rasteriser the depth test then skips most
    /// hidden pixels before they are shaded. Each look keeps its renderers together, so the calls
    /// and state changes stay those of the material order. Returns the count in <see cref="_items"/>.
    /// </summary>
    private int OpaqueItems(List<Renderer> opaque)
    {
        int n = 0;
        for (int i = 0; i < _batches.Count; i++)
        {
            var sb = _batches[i];
            AddItem(ref n, new DrawItem { Batch = sb }, sb.Material.renderQueue, sb.SortDistance);
        }
        for (int i = 0; i < opaque.Count;)
        {
            var r = opaque[i];
            var mat = r.DrawMaterial;
            int queue = mat == null ? 2000 : mat.renderQueue, end = i + 1;
            float near = r._sortDistance;
            if (mat != null)
            {
                int key = mat.BatchKey;
                while (end < opaque.Count && SameLook(opaque[end].DrawMaterial, mat, key)) near = MathF.Min(near, opaque[end++]._sortDistance);
            }
            AddItem(ref n, new DrawItem { Start = i, End = end }, queue, near);
            i = end;
        }
        Array.Sort(_itemKeys, _items, 0, n);
        return n;
    }

    private void AddItem(ref int n, in DrawItem item, int queue, float sqrDistance)
    {
        if (n == _items.Length) { Array.Resize(ref _items, n * 2); Array.Resize(ref _itemKeys, n * 2); }
        // a non-negative float's bits order as the float does; the index keeps equal keys in list order
        uint near = (uint)BitConverter.SingleToInt32Bits(MathF.Max(0f, sqrDistance)) >> 12;
        _itemKeys[n] = ((long)queue << 40) | ((long)near << 20) | (uint)n;
        _items[n++] = item;
    }

    /// <summary>Whether <paramref name="m"/> draws in the same call as <paramref name="first"/> (colours differ at most, and travel in the vertices).</summary>
    private static bool SameLook(Material? m, Material first, int key) =>
        ReferenceEquals(m, first) || m != null && m.BatchKey == key;

    /// <summary>What one camera's cull asks of everything: its view volume, layers, reach and odometer.</summary>
    private readonly struct View(NVec4[] planes, int mask, Vector3 camPos, float viewRadius, float reachSqr, int camId, double odometer, int frame, float pixelsPerUnit, bool orthographic)
    {
        public readonly NVec4[] Planes = planes;
        public readonly int Mask = mask, CamId = camId, Frame = frame;
        public readonly Vector3 CamPos = camPos;
        public readonly float ViewRadius = viewRadius, ReachSqr = reachSqr;
        public readonly double Odometer = odometer;
        /// <summary>Pixels on screen of one unit: at unit distance (perspective) or anywhere (orthographic).</summary>
        public readonly float PixelsPerUnit = pixelsPerUnit;
        public readonly bool Orthographic = orthographic;

        /// <summary>How many pixels a box's corner-to-corner size spans on screen, seen from the camera.</summary>
        public float PixelsAcross(in Bounds b)
        {
            float across = b.size.magnitude * PixelsPerUnit;
            return Orthographic ? across : across / MathF.Max(1e-4f, (b.center - CamPos).magnitude);
        }

        /// <summary>Whether a box lies in the view volume and within the quality's draw distance (no further than <see cref="ReachSqr"/>, squared, from the camera).</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public bool Sees(in Bounds b) =>
            Camera.TestPlanesAabb(Planes, b) && (ReachSqr == float.PositiveInfinity || b.SqrDistance(CamPos) <= ReachSqr);
    }

    /// <summary>Whether a loose renderer's placement has stayed the same for long enough to join a cell.</summary>
    private static bool HasSettled(Renderer r, int version, int frame)
    {
        if (r._settleVersion != version) { r._settleVersion = version; r._settleFrame = frame; return false; }
        return frame - r._settleFrame >= StillCells.SettleFrames;
    }

    private void CullBatch(StaticBatch sb, in View view)
    {
        if (!sb.HasVisibleMembers || (view.Mask & (1 << sb.Layer)) == 0) return;
        if (!Camera.TestPlanesAabb(view.Planes, sb.Bounds)) { RenderStats.batchesCulled++; return; }
        sb.SortDistance = sb.Bounds.SqrDistance(view.CamPos);
        if (sb.SortDistance > view.ReachSqr) { RenderStats.batchesCulled++; return; }
        _batches.Add(sb);
        RenderStats.batchesDrawn++;
    }

    /// <summary>Culls one drawable renderer by layer, view and reach, and files what is seen in the opaque or the transparent list.</summary>
    private void Cull(Renderer r, in View view)
    {
        var go = r._gameObject!;
        int version = go.transform.version;
        if (StillCells.CanSettle(r) && HasSettled(r, version, view.Frame)) _settling.Add(r);
        if ((view.Mask & (1 << go.layer)) == 0) { RenderStats.culledByLayer++; return; }
        if (r._outOfReachCamera == view.CamId && r._outOfReachVersion == version && r._outOfReachUntil > view.Odometer) { RenderStats.culledByView++; return; }
        var b = r.bounds;
        if (!Camera.TestPlanesAabb(view.Planes, b))
        {
            RenderStats.culledByView++;
            RememberOutOfReach(r, b, view.CamPos, view.ViewRadius, view.CamId, version, view.Odometer);
            return;
        }
        float near = b.SqrDistance(view.CamPos);
        if (near > view.ReachSqr) { RenderStats.culledByView++; return; }
        File(r, b, near, in view);
    }

    /// <summary>A renderer in view: seen this frame, and filed in the opaque or the transparent list.</summary>
    private void File(Renderer r, in Bounds b, float near, in View view)
    {
        r._lastVisibleFrame = view.Frame;
        RenderStats.visibleRenderers++;
        var mat = r.DrawMaterial;
        if (r.DrawsMesh && (mat == null || !mat.isTransparent))
        {
            r._sortDistance = near;
            var mesh = r.DrawMesh;
            // only a mesh with stand-ins needs a choice: the others draw their own mesh
            r._drawn = mesh && mesh!._lods is { } lods ? StandIn(r, mesh, lods, view.PixelsAcross(b)) : null;
            _opaque.Add(r);
            _opaqueKeys.Add(mat == null ? 2000L << 32 : ((long)mat.renderQueue << 32) | (uint)mat.BatchKey);
        }
        else if (r.DrawsMesh || r.CustomQuads > 0) // a particle system with none alive, an empty line or text: seen, nothing to draw
        {
            r._sortDistance = (b.center - view.CamPos).sqrMagnitude;
            _transparent.Add(r);
            _transparentKeys.Add(TransparentKey(mat, r.sortingOrder, r._sortDistance));
        }
    }

    /// <summary>The mesh to draw for <paramref name="r"/> at its size on screen, its level kept for the next choice.</summary>
    private static Mesh StandIn(Renderer r, Mesh mesh, MeshLod[] lods, float pixels)
    {
        int level = Mesh.PickLod(lods, r._lod, pixels);
        r._lod = level;
        return level == 0 ? mesh : lods[level - 1].mesh;
    }

    private void DrawCamera(IDrawDevice device, Camera cam, RenderTexture? target)
    {
        Camera.current = cam;
        var ctx = _ctx;
        ctx.Camera = cam;
        ctx.Skip = false;
        ctx.Transparent = false;
        ctx.View = cam.viewMatrix;
        ctx.Proj = cam.projectionMatrix;
        ctx.ViewProj = ctx.View * ctx.Proj;
        var t = cam.transform;
        ctx.CamPos = t.position;
        var rot = t.rotation;
        ctx.CamRight = rot * Vector3.right; ctx.CamUp = rot * Vector3.up; ctx.CamForward = rot * Vector3.forward;
        cam.GetFrustumPlanes(ctx.Planes);
        // a lower quality draws less far: whatever lies past the shortened distance is left out
        float reach = cam.farClipPlane * MathF.Min(1f, MathF.Max(0.01f, QualitySettings.lodBias));
        float reachSqr = QualitySettings.lodBias < 1f ? reach * reach : float.PositiveInfinity;

        // no point of a perspective view lies further from the camera than the corners of its far plane
        float ty = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f), tx = ty * cam.aspect;
        float viewRadius = cam.orthographic ? float.PositiveInfinity : reach * MathF.Sqrt(1f + tx * tx + ty * ty);
        AdvanceOdometer(cam, ctx.CamPos, viewRadius);
        int camId = cam.GetInstanceID();
        double odometer = cam._odometer;

        // --- cull ---
        _opaque.Clear(); _opaqueKeys.Clear(); _transparent.Clear(); _transparentKeys.Clear(); _batches.Clear();
        RoomFor(RenderRegistry.Renderers.Capacity);
        int frame = Time.frameCount;
        float pixelsPerUnit = cam.pixelHeight / (cam.orthographic ? 2f * MathF.Max(1e-4f, cam.orthographicSize) : 2f * ty);
        var view = new View(ctx.Planes, cam.cullingMask, ctx.CamPos, viewRadius, reachSqr, camId, odometer, frame, pixelsPerUnit, cam.orthographic);
        StaticBatch.RefreshChanged();
        // still things, a cell of ground at a time: a cell out of view leaves out all it holds
        var cells = StillCells.Active;
        var stamps = StillCells.Stamps;
        for (int c = 0; c < cells.Count; c++)
        {
            ref var stamp = ref stamps[c];
            bool beyond = stamp.Camera == camId && stamp.Until > odometer;
            var cell = beyond ? null : cells[c];
            if (cell is null || !view.Sees(cell.Bounds))
            {
                RenderStats.culledByView += stamp.Members;
                RenderStats.batchesCulled += stamp.Batches;
                if (cell is not null)
                {
                    float gap = Gap(cell.Bounds, ctx.CamPos, viewRadius);
                    if (gap > 0f) { stamp.Camera = camId; stamp.Until = odometer + gap; }
                }
                continue;
            }
            var bs = cell.Batches;
            for (int i = 0; i < bs.Count; i++) CullBatch(bs[i], in view);
            var members = cell.Members;
            var boxes = cell.MemberBounds;
            for (int i = 0, n = cell.Count; i < n; i++)
            {
                if (!view.Sees(boxes[i])) { RenderStats.culledByView++; continue; }
                var r = members[i];
                if (!r.IsDrawable) continue;
                if ((view.Mask & (1 << r._gameObject!.layer)) == 0) { RenderStats.culledByLayer++; continue; }
                File(r, boxes[i], boxes[i].SqrDistance(view.CamPos), in view);
            }
        }
        // the rest one by one; those that stood still long enough join a cell
        var loose = RenderRegistry.Loose;
        for (int i = 0; i < loose.Count; i++)
        {
            var r = loose[i];
            if (r._batch is not null || !r.IsDrawable) continue;
            Cull(r, in view);
        }
        for (int i = 0; i < _settling.Count; i++) StillCells.Settle(_settling[i]);
        _settling.Clear();
        var opaque = SortOpaque(cam);
        SortTransparent();

        // --- draw ---
        device.BeginCamera(ctx, target);
        if (ctx.Skip) return;
        int items = OpaqueItems(opaque);
        for (int n = 0; n < items; n++)
        {
            ref var item = ref _items[n];
            if (item.Batch is { } sb)
            {
                device.DrawStaticBatch(ctx, sb);
                RenderStats.drawCalls++;
                RenderStats.triangles += sb.visibleTriangleCount;
                continue;
            }
            for (int i = item.Start; i < item.End;)
            {
                var r = opaque[i];
                var mat = r.DrawMaterial;
                // small meshes in a run of one material go in one call (a run of one too: a small mesh
                // then never needs its own GPU copy, which would be made mid-game)
                if (mat != null && DynamicBatch.Fits(r.DrawnMesh))
                {
                    int end = i + 1;
                    while (end < item.End && DynamicBatch.Fits(opaque[end].DrawnMesh)) end++;
                    for (int k = i; k < end; k++) { var m = opaque[k].DrawnMesh!; RenderStats.triangles += m.TrianglesRef.Length / 3; RenderStats.batchedVertices += m.vertexCount; }
                    RenderStats.drawCalls += device.DrawDynamicBatch(ctx, opaque, i, end, mat);
                    i = end;
                    continue;
                }
                i++;
                var mesh = r.DrawnMesh;
                if (mesh == null) continue;
                device.DrawMesh(ctx, r, mesh, mat);
                RenderStats.drawCalls++;
                RenderStats.triangles += mesh.TrianglesRef.Length / 3;
            }
        }
        Array.Clear(_items, 0, items); // hold no batch past its frame

        // drawn after the opaque objects, so only the pixels they leave empty are shaded
        var sky = RenderSettings.skybox;
        if (cam.clearFlags == CameraClearFlags.Skybox && sky != null)
        {
            device.DrawSky(ctx, sky);
            RenderStats.drawCalls++;
            RenderStats.triangles++;
        }

        ctx.Transparent = true;
        device.BeginTransparent(ctx);
        for (int i = 0; i < _transparent.Count; i++)
        {
            var r = _transparent[i];
            if (r.DrawsMesh)
            {
                var mesh = r.DrawMesh;
                if (mesh == null) continue;
                device.DrawMesh(ctx, r, mesh, r.DrawMaterial);
                RenderStats.triangles += mesh.TrianglesRef.Length / 3;
            }
            else
            {
                device.DrawCustom(ctx, r);
                RenderStats.customDraws++;
                RenderStats.triangles += r.CustomQuads * 2;
            }
            RenderStats.drawCalls++;
        }
        device.EndCamera(ctx);
    }

    public override void Shutdown()
    {
        Drawing.Device.Shutdown();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private sealed class CameraOrder : IComparer<Camera>
    {
        public int Compare(Camera? a, Camera? b) => a!.depth.CompareTo(b!.depth);
    }
}
