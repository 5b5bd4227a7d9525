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
ps.rateOverTime = 120f; ps.maxParticles = 300; ps.startLifetime = 1.2f; ps.startSpeed = 3f;
var city = Measure("city frame", () =>
{
    foreach (var g in gems) g.Rotate(0f, 90f * Time.deltaTime, 0f, Space.World);
    camera.transform.position += new Vector3(0, 0, 6f * Time.deltaTime);
});

int runArg = Array.IndexOf(args, "--run");
if (runArg >= 0)
{
    var run = MeasureRun(runArg + 1 < args.Length ? args[runArg + 1] : "drift", seconds: 40);
    Console.WriteLine();
    Console.WriteLine($"empty   {empty.ms,7:F2} ms/frame");
    Console.WriteLine($"run     {run.mean,7:F2} ms/frame on average, {run.bytes,8:F0} B/frame allocated, over {run.frames} frames");
    Console.WriteLine($"busiest {run.busiest,7:F2} ms/frame over its slowest second, at song time {run.at:F1} s");
    Console.WriteLine($"ratio   {run.busiest / empty.ms,7:F2} × the empty frame at the busiest moment");
    EngineLoop.Reset();
    RL.CloseWindow();
    return 0;
}

Console.WriteLine();
Console.WriteLine($"empty   {empty.ms,7:F2} ms/frame   {empty.bytes,8:F0} B/frame allocated");
Console.WriteLine($"city    {city.ms,7:F2} ms/frame   {city.bytes,8:F0} B/frame allocated   ({city.draws} draw calls, {city.batches} batches, {city.visible} loose renderers visible)");
Console.WriteLine($"ratio   {city.ms / empty.ms,7:F2} × the empty frame");
EngineLoop.Reset();
RL.CloseWindow();
return 0;

// The real game with the autopilot on a song: every frame timed for the first seconds of the run,
// the slowest second of them (most gems, bursts, trail and buildings at once) reported.
static (double mean, double busiest, double at, double bytes, int frames) MeasureRun(string key, float seconds)
{
    Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "skyline-render-bench-" + Environment.ProcessId);
    Directory.CreateDirectory(Application.persistentDataPath);
    EngineLoop.Boot();
    SkylineBeat.Scenes.GameScenes.Install(new SkylineBeat.Scenes.LaunchOptions { SongKey = key, AutoPlay = true });
    var start = Stopwatch.StartNew();
    while (!(SkylineBeat.GameManager.Instance != null && SkylineBeat.GameManager.Instance.IsGameStart) && start.Elapsed.TotalSeconds < 60) Frame(null);
    for (int i = 0; i < Warmup; i++) Frame(null);
    // the measurement itself allocates nothing per frame: its list is made to size, its clock is a timestamp
    var times = new List<(double ms, double songTime)>(60 * 600);
    long before = GC.GetAllocatedBytesForCurrentThread();
    var audio = SkylineBeat.AudioManager.Instance;
    while (audio != null && audio.GetCurrBGMTime() < seconds && times.Count < 60 * 600)
    {
        long t0 = Stopwatch.GetTimestamp();
        Frame(null);
        times.Add((Stopwatch.GetElapsedTime(t0).TotalMilliseconds, audio.GetCurrBGMTime()));
    }
    long after = GC.GetAllocatedBytesForCurrentThread();
    double busiest = 0, at = 0;
    for (int i = 0; i + 60 <= times.Count; i++)
    {
        double sum = 0;
        for (int k = i; k < i + 60; k++) sum += times[k].ms;
        if (sum / 60 > busiest) { busiest = sum / 60; at = times[i].songTime; }
    }
    double mean = times.Count > 0 ? times.Average(t => t.ms) : 0;
    // a hitch (something made or loaded mid-run) shows as a single slow frame, not as a busy second
    foreach (var (ms, songTime) in times.OrderByDescending(t => t.ms).Take(3))
        Console.WriteLine($"slow frame {ms,7:F2} ms at song time {songTime:F2} s");
    return (mean, busiest, at, (after - before) / (double)Math.Max(1, times.Count), times.Count);
}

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

static void BuildCity(int count)
{
    var rng = new System.Random(3);
    var root = new GameObject("City");
    var mats = new[] { new Material(Shader.Standard) { color = new Color(0.6f, 0.55f, 0.65f) }, new Material(Shader.Standard) { color = new Color(0.75f, 0.65f, 0.6f) }, new Material(Shader.Standard) { color = new Color(0.45f, 0.5f, 0.6f) } };
    int side = (int)MathF.Ceiling(MathF.Sqrt(count));
    for (int i = 0; i < count; i++)
    {
        float x = (i % side - side / 2) * 10f, z = (i / side) * 10f;
        float h = 4f + (float)rng.NextDouble() * 30f;
        Primitives.Create(PrimitiveType.Cube, root.transform, new Vector3(x, h / 2f, z), new Vector3(7f, h, 7f), mats[i % mats.Length]);
    }
    StaticBatch.Combine(root);
}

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

static (double ms, double bytes, int draws, int batches, int visible) Measure(string label, Action? perFrame = null)
{
    for (int i = 0; i < Warmup; i++) Frame(perFrame);
    var sw = Stopwatch.StartNew();
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < Frames; i++) Frame(perFrame);
    long after = GC.GetAllocatedBytesForCurrentThread();
    sw.Stop();
    Console.WriteLine($"{label}: {Frames} frames in {sw.Elapsed.TotalMilliseconds:F0} ms");
    return (sw.Elapsed.TotalMilliseconds / Frames, (after - before) / (double)Frames, RenderStats.drawCalls, RenderStats.batchesDrawn, RenderStats.visibleRenderers);
}

static void Frame(Action? perFrame)
{
    perFrame?.Invoke();
    RL.BeginDrawing();
    EngineLoop.Tick(1f / 60f);
    RL.EndDrawing();
}
