using NMatrix = System.Numerics.Matrix4x4;

namespace Skyline.Engine;

public enum DrawDeviceKind
{
    /// <summary>Draws nothing and keeps nothing (the headless default).</summary>
    Null,
    /// <summary>Draws nothing; writes down every call it would have made, for tests.</summary>
    Recording,
    /// <summary>The window's GPU through raylib.</summary>
    Raylib,
}

/// <summary>
/// The one place drawing leaves the engine. The renderer and the interface decide what is drawn,
/// in which order, into which target; the device turns that into GPU work (or into records, or
/// into nothing). GPU objects (mesh buffers, textures, glyph atlases, render targets) are only
/// ever made by the raylib device, so a headless run never touches a GPU.
/// </summary>
internal interface IDrawDevice
{
    DrawDeviceKind Kind { get; }

    /// <summary>The 3D pass of a frame begins (before any camera) and ends (before the interface).</summary>
    void BeginFrame();
    void EndFrame();
    /// <summary>No screen camera this frame: the screen shows this colour.</summary>
    void ClearScreen(Color color);

    /// <summary>Drawing goes into <paramref name="target"/> until <see cref="EndTarget"/> (cameras with a target texture).</summary>
    void BeginTarget(RenderTexture target);
    void EndTarget(RenderTexture target);

    /// <summary>Sets the viewport and clears as the camera asks; <paramref name="ctx"/> holds its matrices.</summary>
    void BeginCamera(RenderContext ctx, RenderTexture? target);
    void DrawStaticBatch(RenderContext ctx, StaticBatch batch);
    /// <summary>Renderers [start, end) of a run sharing <paramref name="material"/>, merged into as few calls as fit; returns the calls.</summary>
    int DrawDynamicBatch(RenderContext ctx, List<Renderer> list, int start, int end, Material material);
    void DrawMesh(RenderContext ctx, Renderer renderer, Mesh mesh, Material? material);
    void DrawSky(RenderContext ctx, Material sky);
    /// <summary>From here on the camera draws its transparent queue: blended, no depth writes.</summary>
    void BeginTransparent(RenderContext ctx);
    /// <summary>Lines, particles, sprites, 3D text: renderers that draw themselves.</summary>
    void DrawCustom(RenderContext ctx, Renderer renderer);
    void EndCamera(RenderContext ctx);

    /// <summary>The interface pass, after the 3D one.</summary>
    void BeginUI();
    /// <summary>Clips what follows to a screen rectangle (pixels, y up); null clears the clip.</summary>
    void SetUIClip(Rect? clip);
    void DrawUI(Graphic graphic, UIMesh mesh, float alpha);
    void EndUI();

    /// <summary>Copies pixels (x, y from the bottom left) of the screen (null) or a target into <paramref name="into"/> at (dx, dy).</summary>
    void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Texture2D into, int dx, int dy);
    void ReleaseTarget(RenderTexture target);
    /// <summary>The engine is reset: drop what was made for the last run.</summary>
    void Shutdown();
}

/// <summary>The device the running host chose. Hosts set it before they boot the engine.</summary>
internal static class Drawing
{
    private static IDrawDevice s_device = NullDrawDevice.Instance;

    public static IDrawDevice Device => s_device;

    /// <summary>The colour the screen was last cleared to: what a screen read yields on a device without pixels.</summary>
    public static Color ScreenClear { get; internal set; } = Color.black;

    public static void Use(IDrawDevice? device)
    {
        s_device = device ?? NullDrawDevice.Instance;
        ScreenClear = Color.black;
    }

    public static bool OnGpu => s_device.Kind == DrawDeviceKind.Raylib;

    /// <summary>
    /// Without pixels to read, a picture is the colour its target was last cleared to (the
    /// screen's or the render texture's), with alpha kept: a defined result, never garbage.
    /// </summary>
    internal static void FillCleared(RenderTexture? source, int width, int height, Texture2D into, int dx, int dy)
    {
        var c = source == null ? ScreenClear : source._lastClear;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) into.SetPixel(dx + x, dy + y, c);
    }
}

/// <summary>Draws nothing. Screen and target reads give the clear colour.</summary>
internal sealed class NullDrawDevice : IDrawDevice
{
    public static readonly NullDrawDevice Instance = new();
    public DrawDeviceKind Kind => DrawDeviceKind.Null;
    public void BeginFrame() { }
    public void EndFrame() { }
    public void ClearScreen(Color color) { }
    public void BeginTarget(RenderTexture target) { }
    public void EndTarget(RenderTexture target) { }
    public void BeginCamera(RenderContext ctx, RenderTexture? target) { }
    public void DrawStaticBatch(RenderContext ctx, StaticBatch batch) { }
    public int DrawDynamicBatch(RenderContext ctx, List<Renderer> list, int start, int end, Material material) => 1;
    public void DrawMesh(RenderContext ctx, Renderer renderer, Mesh mesh, Material? material) { }
    public void DrawSky(RenderContext ctx, Material sky) { }
    public void BeginTransparent(RenderContext ctx) { }
    public void DrawCustom(RenderContext ctx, Renderer renderer) { }
    public void EndCamera(RenderContext ctx) { }
    public void BeginUI() { }
    public void SetUIClip(Rect? clip) { }
    public void DrawUI(Graphic graphic, UIMesh mesh, float alpha) { }
    public void EndUI() { }
    public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Texture2D into, int dx, int dy) =>
        Drawing.FillCleared(source, width, height, into, dx, dy);
    public void ReleaseTarget(RenderTexture target) { }
    public void Shutdown() { }
}

public enum DrawRecordKind
{
    /// <summary>The screen was cleared with no camera looking.</summary>
    ClearScreen,
    /// <summary>Drawing switched into <see cref="DrawRecord.target"/>.</summary>
    TargetBegin,
    /// <summary>Drawing switched back out of <see cref="DrawRecord.target"/>.</summary>
    TargetEnd,
    /// <summary>A camera began: viewport and clear.</summary>
    Camera,
    Mesh,
    StaticBatch,
    DynamicBatch,
    Sky,
    /// <summary>A renderer that draws itself (line, particles, sprite, 3D text).</summary>
    Custom,
    /// <summary>The quads of one interface graphic.</summary>
    UIQuads,
}

/// <summary>One renderer inside a merged call, and the colour multiplied into its vertices.</summary>
public readonly record struct BatchMember(Renderer renderer, Color colour);

/// <summary>One call the recording device saw. Which fields mean something depends on <see cref="kind"/>.</summary>
public struct DrawRecord
{
    public DrawRecordKind kind;
    public int frame;
    public Camera? camera;
    /// <summary>The render texture being drawn into (null for the screen).</summary>
    public RenderTexture? target;
    public Renderer? renderer;
    public Mesh? mesh;
    public Material? material;
    public int renderQueue;
    public int layer;
    /// <summary>Members drawn by this one call (batches), quads (interface), 1 otherwise.</summary>
    public int count;
    /// <summary>True from the camera's transparent pass on.</summary>
    public bool transparent;
    public Graphic? graphic;
    /// <summary>Clear colour (clears and cameras), tint (interface, sprites).</summary>
    public Color color;
    /// <summary>World position of the renderer (3D) or of the graphic's pivot on screen (interface).</summary>
    public Vector3 position;
    /// <summary>Size in pixels of the picture the call samples after the quality's texture limit (0 when none).</summary>
    public int textureWidth, textureHeight;
    internal int vertexStart, vertexCount;
}

/// <summary>
/// Draws nothing and writes down what would have been drawn: cameras, meshes with their material,
/// queue and layer, batches with their member count, interface quads with their screen corners,
/// and render-target switches. The records of the last frame stay until the next frame's 3D pass
/// begins. Reads of the screen or a target give the clear colour, as on the null device.
/// </summary>
public sealed class RecordingDrawDevice : IDrawDevice
{
    private readonly List<DrawRecord> _records = new(256);
    private readonly List<Vector2> _uiVertices = new(1024);
    private readonly List<BatchMember> _members = new(256);
    private RenderTexture? _target;
    private Camera? _camera;
    private bool _transparent;
    private Rect? _clip;

    public DrawDeviceKind Kind => DrawDeviceKind.Recording;

    /// <summary>Everything recorded since the current (or last) frame began.</summary>
    public IReadOnlyList<DrawRecord> records => _records;

    /// <summary>Screen corners (pixels, y up) of a <see cref="DrawRecordKind.UIQuads"/> record, four per quad.</summary>
    public ReadOnlySpan<Vector2> Vertices(in DrawRecord r) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_uiVertices).Slice(r.vertexStart, r.vertexCount);

    /// <summary>The renderers one <see cref="DrawRecordKind.DynamicBatch"/> record drew, each with the colour its vertices took.</summary>
    public ReadOnlySpan<BatchMember> Members(in DrawRecord r) =>
        r.kind == DrawRecordKind.DynamicBatch ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_members).Slice(r.vertexStart, r.vertexCount) : default;

    /// <summary>The clip in force when the last interface record was made.</summary>
    public Rect? lastClip => _clip;

    public void Clear() { _records.Clear(); _uiVertices.Clear(); _members.Clear(); }

    private void Add(DrawRecordKind kind, RenderContext? ctx, Renderer? r = null, Mesh? mesh = null, Material? mat = null, int count = 1)
    {
        var rec = new DrawRecord
        {
            kind = kind, frame = Time.frameCount, camera = ctx != null ? ctx.Camera : _camera, target = _target, renderer = r, mesh = mesh, material = mat,
            renderQueue = mat == null ? (r != null && !r.DrawsMesh ? 3000 : 2000) : mat.renderQueue,
            layer = r != null && r._gameObject != null ? r._gameObject.layer : -1,
            count = count, transparent = _transparent,
            position = r != null && r._gameObject != null ? r.transform.position : Vector3.zero,
            color = mat != null ? mat._color : Color.white,
        };
        var tex = mat != null ? mat._mainTex : null;
        if (tex != null) tex.UploadSize(out rec.textureWidth, out rec.textureHeight);
        _records.Add(rec);
    }

    void IDrawDevice.BeginFrame() { Clear(); _target = null; _camera = null; }
    void IDrawDevice.EndFrame() { _camera = null; }
    void IDrawDevice.ClearScreen(Color color) => _records.Add(new DrawRecord { kind = DrawRecordKind.ClearScreen, frame = Time.frameCount, color = color });

    void IDrawDevice.BeginTarget(RenderTexture target)
    {
        _target = target;
        _records.Add(new DrawRecord { kind = DrawRecordKind.TargetBegin, frame = Time.frameCount, target = target, textureWidth = target.width, textureHeight = target.height });
    }

    void IDrawDevice.EndTarget(RenderTexture target)
    {
        _records.Add(new DrawRecord { kind = DrawRecordKind.TargetEnd, frame = Time.frameCount, target = target });
        _target = null;
    }

    void IDrawDevice.BeginCamera(RenderContext ctx, RenderTexture? target)
    {
        _camera = ctx.Camera;
        _transparent = false;
        var cam = ctx.Camera;
        _records.Add(new DrawRecord
        {
            kind = DrawRecordKind.Camera, frame = Time.frameCount, camera = cam, target = _target,
            color = cam.clearFlags == CameraClearFlags.SolidColor ? cam.backgroundColor : RenderSettings.fogColor,
            position = cam.transform.position, layer = cam.cullingMask,
        });
    }

    void IDrawDevice.DrawStaticBatch(RenderContext ctx, StaticBatch batch) =>
        Add(DrawRecordKind.StaticBatch, ctx, null, null, batch.Material, batch.visibleMemberCount);

    int IDrawDevice.DrawDynamicBatch(RenderContext ctx, List<Renderer> list, int start, int end, Material material)
    {
        Add(DrawRecordKind.DynamicBatch, ctx, list[start], list[start].DrawnMesh, material, end - start);
        var rec = _records[^1];
        rec.vertexStart = _members.Count;
        rec.vertexCount = end - start;
        for (int i = start; i < end; i++) _members.Add(new BatchMember(list[i], DynamicBatch.Tint(list[i])));
        _records[^1] = rec;
        return 1;
    }

    void IDrawDevice.DrawMesh(RenderContext ctx, Renderer renderer, Mesh mesh, Material? material) => Add(DrawRecordKind.Mesh, ctx, renderer, mesh, material);
    void IDrawDevice.DrawSky(RenderContext ctx, Material sky) => Add(DrawRecordKind.Sky, ctx, null, null, sky);
    void IDrawDevice.BeginTransparent(RenderContext ctx) => _transparent = true;

    void IDrawDevice.DrawCustom(RenderContext ctx, Renderer renderer)
    {
        Add(DrawRecordKind.Custom, ctx, renderer, null, renderer.DrawMaterial);
        if (renderer is SpriteRenderer sr)
        {
            var rec = _records[^1];
            rec.color = sr.color;
            var s = sr.sprite;
            if (s != null) s.texture.UploadSize(out rec.textureWidth, out rec.textureHeight);
            _records[^1] = rec;
        }
    }

    void IDrawDevice.EndCamera(RenderContext ctx) { _transparent = false; _camera = null; }

    void IDrawDevice.BeginUI() { _clip = null; _camera = null; _target = null; }
    void IDrawDevice.SetUIClip(Rect? clip) => _clip = clip;

    void IDrawDevice.DrawUI(Graphic graphic, UIMesh mesh, float alpha)
    {
        var t = graphic.transform;
        var o = t.TransformPoint(Vector3.zero);
        var ax = t.TransformPoint(Vector3.right) - o;
        var ay = t.TransformPoint(Vector3.up) - o;
        int start = _uiVertices.Count;
        var v = mesh.raw;
        for (int i = 0; i < mesh.vertexCount; i++)
        {
            var p = v[i].position;
            _uiVertices.Add(new Vector2(o.x + ax.x * p.x + ay.x * p.y, o.y + ax.y * p.x + ay.y * p.y));
        }
        var tint = graphic.currentTint * graphic.color;
        tint.a *= alpha;
        var rec = new DrawRecord
        {
            kind = DrawRecordKind.UIQuads, frame = Time.frameCount, graphic = graphic, count = mesh.quadCount,
            color = tint, position = o, vertexStart = start, vertexCount = mesh.vertexCount, renderQueue = 4000, layer = graphic.gameObject.layer,
        };
        var tex = graphic.GetTexture();
        if (tex.picture != null) tex.picture.UploadSize(out rec.textureWidth, out rec.textureHeight);
        else if (tex.target != null) { rec.target = tex.target; rec.textureWidth = tex.target.width; rec.textureHeight = tex.target.height; }
        _records.Add(rec);
    }

    void IDrawDevice.EndUI() => _clip = null;

    void IDrawDevice.ReadPixels(RenderTexture? source, int x, int y, int width, int height, Texture2D into, int dx, int dy) =>
        Drawing.FillCleared(source, width, height, into, dx, dy);

    void IDrawDevice.ReleaseTarget(RenderTexture target) { }
    void IDrawDevice.Shutdown() { }

    // --- reading the records -------------------------------------------------------------------------

    /// <summary>The records of one kind, in drawing order.</summary>
    public List<DrawRecord> OfKind(DrawRecordKind kind)
    {
        var list = new List<DrawRecord>();
        foreach (var r in _records) if (r.kind == kind) list.Add(r);
        return list;
    }

    /// <summary>The 3D draws (meshes, batches, sky, custom) one camera made, in order.</summary>
    public List<DrawRecord> DrawsOf(Camera camera)
    {
        var list = new List<DrawRecord>();
        foreach (var r in _records)
            if (ReferenceEquals(r.camera, camera) && r.kind is DrawRecordKind.Mesh or DrawRecordKind.StaticBatch or DrawRecordKind.DynamicBatch or DrawRecordKind.Sky or DrawRecordKind.Custom)
                list.Add(r);
        return list;
    }
}
