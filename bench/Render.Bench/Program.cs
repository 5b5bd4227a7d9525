using System.Diagnostics;
using Skyline.Engine;
using RL = Raylib_cs.Raylib;

// Frame time of a 3,000-box city with 200 gems, particles and a running figure, against an
// empty frame measured in the same window, and the bytes the frame loop allocates.
// Run under Xvfb: xvfb-run -a dotnet run -c Release --project bench/Render.Bench
const int Width = 540, Height = 960, Warmup = 60, Frames = 300;

RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
RL.InitWindow(Width, Height, "Render bench");
if (!RL.IsWindowReady()) { Console.Error.WriteLine("no window (is a display server running?)"); return 1; }
RL.SetTargetFPS(0);
Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
Drawing.Use(new RaylibDrawDevice());
Console.WriteLine($"GL renderer: {Raylib_cs.Rlgl.GetVersion()}  window {RL.GetScreenWidth()}x{RL.GetScreenHeight()}");
// the game picks its quality tier from the device, as the game's own window does
var graphics = GraphicsProbe.ReadCurrentContext();
SystemInfo.SetGraphics(graphics);
// --tier high|mid|low plays the run at that tier whatever the device (the boot scene applies it)
int tierArg = Array.IndexOf(args, "--tier");
int? tierMemory = tierArg >= 0 && tierArg + 1 < args.Length ? args[tierArg + 1] switch { "high" => 8192, "mid" => 3000, "low" => 0, _ => null } : null;
Console.WriteLine($"graphics: {graphics.vendor} / {graphics.deviceName}, {graphics.memoryMB} MB");

EngineLoop.Boot();
MakeCamera();
var empty = Measure("empty frame");

EngineLoop.Boot();
var camera = MakeCamera();
BuildCity(3000);
var gems = BuildGems(200);
var fig = StickFigureBuilder.Build(name: "Runner");
fig.transform.position = new Vector3(0, 12, 6);
fig.GetComponent<Animator>()!.Play(nameof(StickPose.Run));
var sparks = new GameObject("Sparks");
sparks.transform.position = new Vector3(0, 12.2f, 6);
var ps = sparks.AddComponent<ParticleSystem>();
// 120 sparks a second living 1.2 s level out at about 144 alive, so the limit of 300 is not
// reached.
ps.rateOverTime = 120f; ps.maxParticles = 300; ps.startLifetime = 1.2f; ps.startSpeed = 3f;
// The gems turn and the camera moves on each frame, warm-up included: 360 frames of 1/60 s at 6
// units a second carry the camera about 36 units into the city.
var city = Measure("city frame", () =>
{
    foreach (var g in gems) g.Rotate(0f, 90f * Time.deltaTime, 0f, Space.World);
    camera.transform.position += new Vector3(0, 0, 6f * Time.deltaTime);
});

int stillArg = Array.IndexOf(args, "--still");
if (stillArg >= 0)
{
    // one moment of a run held still and drawn again and again: the same picture every frame, so
    // two builds can be compared frame for frame and pixel for pixel
    string key = stillArg + 1 < args.Length ? args[stillArg + 1] : "drift";
    float at = stillArg + 2 < args.Length && float.TryParse(args[stillArg + 2], System.Globalization.CultureInfo.InvariantCulture, out var t) ? t : 8f;
    int pngArg = Array.IndexOf(args, "--png");
    var still = MeasureStill(key, at, pngArg >= 0 && pngArg + 1 < args.Length ? args[pngArg + 1] : null, tierMemory);
    var emptyMedian = empty.median;
    Console.WriteLine();
    Console.WriteLine($"empty   {emptyMedian,7:F2} ms/frame (median)");
    Console.WriteLine($"still   {still.median,7:F2} ms/frame (median) at song time {at:F1} s of '{key}'");
    Console.WriteLine($"ratio   {still.median / emptyMedian,7:F2} × the empty frame");
    Console.WriteLine($"tier    {QualityName()}");
    Console.WriteLine($"work    {still.avg.cpuMs,7:F2} ms of processor time a frame over all threads, {empty.avg.cpuMs:F2} for the empty frame");
    Console.WriteLine();
    Console.WriteLine("a frame on average       " + Sample.Header);
    Console.WriteLine("  empty frame            " + empty.avg.Row());
    Console.WriteLine("  the still moment       " + still.avg.Row());
    EngineLoop.Reset();
    RL.CloseWindow();
    return 0;
}

int runArg = Array.IndexOf(args, "--run");
if (runArg >= 0)
{
    var run = MeasureRun(runArg + 1 < args.Length ? args[runArg + 1] : "drift", seconds: 40, tierMemory);
    Console.WriteLine();
    Console.WriteLine($"empty   {empty.ms,7:F2} ms/frame");
    Console.WriteLine($"run     {run.mean,7:F2} ms/frame on average, {run.bytes,8:F0} B/frame allocated, over {run.frames} frames");
    Console.WriteLine($"busiest {run.busiest,7:F2} ms/frame over its slowest second, at song time {run.at:F1} s");
    Console.WriteLine($"ratio   {run.busiest / empty.ms,7:F2} × the empty frame at the busiest moment");
    Console.WriteLine($"tier    {QualityName()}");
    Console.WriteLine();
    Console.WriteLine("a frame on average       " + Sample.Header);
    Console.WriteLine("  empty frame            " + empty.avg.Row());
    Console.WriteLine("  the whole run          " + run.all.Row());
    Console.WriteLine("  the busiest second     " + run.busy.Row());
    EngineLoop.Reset();
    RL.CloseWindow();
    return 0;
}

Console.WriteLine();
Console.WriteLine($"empty   {empty.ms,7:F2} ms/frame   {empty.bytes,8:F0} B/frame allocated");
Console.WriteLine($"city    {city.ms,7:F2} ms/frame   {city.bytes,8:F0} B/frame allocated   ({city.avg.draws:F0} draw calls, {city.batches} batches, {city.visible} loose renderers visible)");
Console.WriteLine($"ratio   {city.ms / empty.ms,7:F2} × the empty frame");
Console.WriteLine();
Console.WriteLine("a frame on average       " + Sample.Header);
Console.WriteLine("  empty frame            " + empty.avg.Row());
Console.WriteLine("  city frame             " + city.avg.Row());
EngineLoop.Reset();
RL.CloseWindow();
return 0;

// The real game with the autopilot on a song: every frame timed for the first seconds of the run,
// the slowest second of them (most gems, bursts, trail and buildings at once) reported.
static (double mean, double busiest, double at, double bytes, int frames, Sample all, Sample busy) MeasureRun(string key, float seconds, int? tierMemory)
{
    Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "skyline-render-bench-" + Environment.ProcessId);
    Directory.CreateDirectory(Application.persistentDataPath);
    EngineLoop.Boot();
    ForceTier(tierMemory);
    SkylineBeat.Scenes.GameScenes.Install(new SkylineBeat.Scenes.LaunchOptions { SongKey = key, AutoPlay = true });
    var start = Stopwatch.StartNew();
    while (!(SkylineBeat.GameManager.Instance != null && SkylineBeat.GameManager.Instance.IsGameStart) && start.Elapsed.TotalSeconds < 60) Frame(null);
    for (int i = 0; i < Warmup; i++) Frame(null);
    // the measurement itself allocates nothing per frame: its list is made to size
    var times = new List<(Sample s, double songTime)>(60 * 600);
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    long before = GC.GetAllocatedBytesForCurrentThread();
    var audio = SkylineBeat.AudioManager.Instance;
    while (audio != null && audio.GetCurrBGMTime() < seconds && times.Count < 60 * 600)
        times.Add((Frame(null), audio.GetCurrBGMTime()));
    long after = GC.GetAllocatedBytesForCurrentThread();
    double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / Math.Max(1, times.Count);
    double busiest = 0, at = 0;
    int busiestStart = 0;
    for (int i = 0; i + 60 <= times.Count; i++)
    {
        double sum = 0;
        for (int k = i; k < i + 60; k++) sum += times[k].s.ms;
        if (sum / 60 > busiest) { busiest = sum / 60; at = times[i].songTime; busiestStart = i; }
    }
    double mean = times.Count > 0 ? times.Average(t => t.s.ms) : 0;
    // a hitch (something made or loaded mid-run) shows as a single slow frame, not as a busy second
    foreach (var (s, songTime) in times.OrderByDescending(t => t.s.ms).Take(3))
        Console.WriteLine($"slow frame {s.ms,7:F2} ms at song time {songTime:F2} s ({s.renderMs:F2} ms drawing, {s.presentMs:F2} ms presenting, {s.uploadBytes / 1024.0:F0} KB uploaded)");
    var all = Sample.Average(times.Select(t => t.s).ToList());
    all.cpuMs = cpuMs;
    var busy = Sample.Average(times.Skip(busiestStart).Take(60).Select(t => t.s).ToList());
    return (mean, busiest, at, (after - before) / (double)Math.Max(1, times.Count), times.Count, all, busy);
}

static (double median, Sample avg) MeasureStill(string key, float at, string? png, int? tierMemory)
{
    Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "skyline-render-bench-" + Environment.ProcessId);
    Directory.CreateDirectory(Application.persistentDataPath);
    // the song clock follows the stepped frames, not the wall: the same moment every time
    EngineLoop.Boot(AudioOutputKind.Headless);
    ForceTier(tierMemory);
    SkylineBeat.Scenes.GameScenes.Install(new SkylineBeat.Scenes.LaunchOptions { SongKey = key, AutoPlay = true, StartAt = MathF.Max(0f, at - 3f) });
    var start = Stopwatch.StartNew();
    while (!(SkylineBeat.GameManager.Instance != null && SkylineBeat.GameManager.Instance.IsGameStart) && start.Elapsed.TotalSeconds < 60) Frame(null);
    var audio = SkylineBeat.AudioManager.Instance;
    // a moment past the song's end is that long into the finale, which runs on the frames alone
    float length = audio != null ? audio.GetBGMAllTime() : 0f;
    float songAt = MathF.Min(at, length - 0.5f);
    while (audio != null && audio.GetCurrBGMTime() < songAt && start.Elapsed.TotalSeconds < 120) Frame(null);
    if (at > songAt)
    {
        while (SkylineBeat.GameManager.Instance != null && SkylineBeat.GameManager.Instance.IsGameStart && start.Elapsed.TotalSeconds < 120) Frame(null);
        for (int i = 0; i < (int)((at - length) * 60f); i++) Frame(null);
    }
    var player = Skyline.Engine.Object.FindObjectOfType<SkylineBeat.PlayerController>();
    if (player != null) player.PauseGame();
    for (int i = 0; i < Warmup; i++) Frame(null);
    var samples = new List<Sample>(Frames);
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    for (int i = 0; i < Frames; i++) samples.Add(Frame(null));
    var avg = Sample.Average(samples);
    avg.cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / Frames;
    if (png != null)
    {
        var img = RL.LoadImageFromScreen();
        RL.ExportImage(img, png);
        RL.UnloadImage(img);
    }
    var (busy, empty) = Alternated();
    Console.WriteLine($"alternated: the moment {Median(busy),5:F2} ms, the same window emptied {Median(empty),5:F2} ms (medians of {busy.Count} frames each): {Median(busy) / Median(empty):F2} ×");
    return (Median(samples), avg);
}

// The machine's speed drifts between runs and within one: the moment and an empty frame taken in
// alternate blocks of frames, a second apart at most, compare like with like. Emptied: every
// camera draws only its sky and no canvas draws, the frame an empty scene costs.
static (List<Sample> busy, List<Sample> empty) Alternated()
{
    const int Rounds = 10, Block = 30, Settle = 3;
    var cameras = Skyline.Engine.Object.FindObjectsOfType<Camera>();
    var masks = cameras.Select(c => c.cullingMask).ToArray();
    var canvases = Skyline.Engine.Object.FindObjectsOfType<Canvas>().Where(c => c.enabled).ToArray();
    var busy = new List<Sample>(Rounds * Block);
    var empty = new List<Sample>(Rounds * Block);
    for (int round = 0; round < Rounds; round++)
    {
        for (int i = 0; i < Block; i++) { var s = Frame(null); if (i >= Settle) busy.Add(s); }
        foreach (var c in cameras) c.cullingMask = 0;
        foreach (var c in canvases) c.enabled = false;
        for (int i = 0; i < Block; i++) { var s = Frame(null); if (i >= Settle) empty.Add(s); }
        for (int k = 0; k < cameras.Length; k++) cameras[k].cullingMask = masks[k];
        foreach (var c in canvases) c.enabled = true;
    }
    return (busy, empty);
}

// the tier's graphics memory stands in for the device's; an engine boot drops the stand-in
static void ForceTier(int? memoryMB)
{
    if (memoryMB is { } mb) SystemInfo.Override(SystemInfo.measured with { graphicsMemorySize = mb, graphicsDeviceVendorID = 0 });
}

static string QualityName() => $"quality level {QualitySettings.GetQualityLevel()} (draw distance × {QualitySettings.lodBias:0.##}, {QualitySettings.antiAliasing} samples asked)";

// Takes the element at half the count after sorting, without averaging the middle two: of 300
// samples, the 151st smallest. An empty list gives 0.
static double Median(List<Sample> samples)
{
    var ms = samples.Select(s => s.ms).OrderBy(x => x).ToList();
    return ms.Count == 0 ? 0 : ms[ms.Count / 2];
}

// Called again after the second boot, since the city needs its own camera. The far plane at 400
// leaves the city's last rows, which reach z = 540, out of view at first.
static Camera MakeCamera()
{
    var go = new GameObject("Main Camera") { tag = "MainCamera" };
    var cam = go.AddComponent<Camera>();
    cam.farClipPlane = 400f;
    go.transform.position = new Vector3(0, 16f, -4f);
    go.transform.rotation = Quaternion.Euler(15f, 0f, 0f);
    RenderSettings.skybox = RenderSettings.CreateGradientSky(new Color(0.2f, 0.3f, 0.6f), new Color(0.9f, 0.7f, 0.6f), new Color(0.3f, 0.3f, 0.35f));
    return cam;
}

// Lays the boxes out in a near-square grid, 10 units apart and 7 wide, leaving gaps of 3. The
// fixed seed gives the same heights, from 4 up to 34, on every run, so results can be compared.
static void BuildCity(int count)
{
    var rng = new System.Random(3);
    var root = new GameObject("City");
    var mats = new[] { new Material(Shader.Standard) { color = new Color(0.6f, 0.55f, 0.65f) }, new Material(Shader.Standard) { color = new Color(0.75f, 0.65f, 0.6f) }, new Material(Shader.Standard) { color = new Color(0.45f, 0.5f, 0.6f) } };
    int side = (int)MathF.Ceiling(MathF.Sqrt(count));
    for (int i = 0; i < count; i++)
    {
        // For 3,000 boxes the side is 55: box 60 falls in column 5 of row 1, at x = (5 - 27) * 10
        // = -220 and z = 10. Both divisions are whole-number ones.
        float x = (i % side - side / 2) * 10f, z = (i / side) * 10f;
        float h = 4f + (float)rng.NextDouble() * 30f;
        // A centre at half the height stands each box on y = 0. The boxes share three materials in
        // rotation.
        Primitives.Create(PrimitiveType.Cube, root.transform, new Vector3(x, h / 2f, z), new Vector3(7f, h, 7f), mats[i % mats.Length]);
    }
    // Combining takes the root, so it has to follow the loop that hangs the boxes under it.
    StaticBatch.Combine(root);
}

// Five columns of small cubes ahead of the camera, from z = 8 to 306.5 for 200. They stay out of
// the static batch because the caller rotates each one every frame.
static List<Transform> BuildGems(int count)
{
    var mat = new Material(Shader.Unlit) { color = new Color(0.3f, 0.9f, 1f) };
    var list = new List<Transform>();
    for (int i = 0; i < count; i++)
    {
        var g = Primitives.Create(PrimitiveType.Cube, null, new Vector3((i % 5 - 2) * 1.2f, 13f, 8f + i * 1.5f), Vector3.one * 0.5f, mat, "Gem");
        list.Add(g.transform);
    }
    return list;
}

// The warm-up runs the same per-frame action as the measured frames, so first-use costs fall
// outside the figures. The mean is the wall time of the whole loop divided by the frame count; the
// median comes from the single samples.
static (double ms, double bytes, int batches, int visible, Sample avg, double median) Measure(string label, Action? perFrame = null)
{
    for (int i = 0; i < Warmup; i++) Frame(perFrame);
    var samples = new List<Sample>(Frames);
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    var sw = Stopwatch.StartNew();
    // Read after the list, the Process object and the stopwatch are made, so the difference holds
    // only what the frames allocate on this thread.
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < Frames; i++) samples.Add(Frame(perFrame));
    long after = GC.GetAllocatedBytesForCurrentThread();
    sw.Stop();
    var avg = Sample.Average(samples);
    avg.cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / Frames;
    Console.WriteLine($"{label}: {Frames} frames in {sw.Elapsed.TotalMilliseconds:F0} ms");
    // The batch and visible counts returned here are those of the last frame, unlike the averages
    // inside avg.
    return (sw.Elapsed.TotalMilliseconds / Frames, (after - before) / (double)Frames, RenderStats.batchesDrawn, RenderStats.visibleRenderers, avg, Median(samples));
}

// One frame: the engine's tick (logic, then the 3D pass and the interface handed to GL) and the
// present, where a software GL rasterises what it was handed and the picture goes to the X server.
static Sample Frame(Action? perFrame)
{
    // The clock starts before the caller's action, so moving the scene counts towards both the
    // tick time and the frame time.
    long t0 = Stopwatch.GetTimestamp();
    perFrame?.Invoke();
    // The upload counters run on from frame to frame, so a frame's share is a difference: 40
    // before and 43 after means 3 uploads.
    long uploads = RenderStats.uploads, uploadBytes = RenderStats.uploadBytes;
    RL.BeginDrawing();
    // The step is fixed whatever the frame really took, so a slow machine simulates the same
    // movement as a fast one.
    EngineLoop.Tick(1f / 60f);
    // This mark splits the frame in two: tickMs and presentMs add up to ms, while renderMs is a
    // part of the tick.
    long t1 = Stopwatch.GetTimestamp();
    RL.EndDrawing();
    long t2 = Stopwatch.GetTimestamp();
    return new Sample
    {
        ms = Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds,
        tickMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds,
        renderMs = RenderStats.renderMilliseconds,
        presentMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds,
        draws = RenderStats.drawCalls, triangles = RenderStats.triangles, batched = RenderStats.batchedVertices,
        custom = RenderStats.customDraws, materials = RenderStats.materialBinds, shaders = RenderStats.shaderSwitches,
        textures = RenderStats.textureBinds, uploads = RenderStats.uploads - uploads, uploadBytes = RenderStats.uploadBytes - uploadBytes,
        visible = RenderStats.visibleRenderers, batches = RenderStats.batchesDrawn,
    };
}

/// <summary>What one frame cost and drew (or the average of many).</summary>
struct Sample
{
    /// <summary>Processor time of every thread (the software GL's too) per frame: the work, whatever else the machine runs.</summary>
    public double cpuMs;
    /// <summary>
    /// Counts are doubles too, so that an average keeps its fraction: 1 upload in 300 frames is not
    /// rounded away to 0.
    /// </summary>
    public double ms, tickMs, renderMs, presentMs, draws, triangles, batched, custom, materials, shaders, textures, uploads, uploadBytes, visible, batches;

    /// <summary>
    /// The column widths match those in Row; change the two together or the table no longer lines
    /// up.
    /// </summary>
    public const string Header = "    ms   tick  3D-pass present  all-CPU | calls  custom  triangles  batched-v  mat-binds shaders tex-binds uploads  upload-KB  visible batches";

    public readonly string Row() =>
        $"{ms,6:F2} {tickMs,6:F2} {renderMs,6:F2} {presentMs,7:F2} {(cpuMs > 0 ? cpuMs.ToString("F2") : "-"),8} | {draws,5:F0} {custom,7:F1} {triangles,10:F0} {batched,10:F0} {materials,10:F1} {shaders,7:F1} {textures,9:F1} {uploads,7:F1} {uploadBytes / 1024.0,10:F1} {visible,8:F0} {batches,7:F0}";

    /// <summary>
    /// Sums field by field, then divides by the count. A new field must be added to both halves, or
    /// its average is wrong. cpuMs is left out on purpose, as callers measure it over a whole loop
    /// and set it afterwards. An empty list gives all zeros, returned before the division.
    /// </summary>
    public static Sample Average(List<Sample> list)
    {
        var a = new Sample();
        if (list.Count == 0) return a;
        foreach (var s in list)
        {
            a.ms += s.ms; a.tickMs += s.tickMs; a.renderMs += s.renderMs; a.presentMs += s.presentMs; a.draws += s.draws;
            a.triangles += s.triangles; a.batched += s.batched; a.custom += s.custom; a.materials += s.materials; a.shaders += s.shaders;
            a.textures += s.textures; a.uploads += s.uploads; a.uploadBytes += s.uploadBytes; a.visible += s.visible; a.batches += s.batches;
        }
        double n = list.Count;
        a.ms /= n; a.tickMs /= n; a.renderMs /= n; a.presentMs /= n; a.draws /= n; a.triangles /= n; a.batched /= n; a.custom /= n;
        a.materials /= n; a.shaders /= n; a.textures /= n; a.uploads /= n; a.uploadBytes /= n; a.visible /= n; a.batches /= n;
        return a;
    }
}
