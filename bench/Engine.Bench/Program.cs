using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Skyline.Engine;

namespace EngineBench;

public static class Program
{
    /// <summary>
    /// `dotnet run -c Release --project bench/Engine.Bench` runs the BenchmarkDotNet suite;
    /// `-- --quick` prints time and bytes per frame from a plain loop (a fast check of steady-state allocation);
    /// `-- --game` does the same for the real game scene on the headless host;
    /// `-- --beats` for a scene that plays sound effects and logs on every beat of a song;
    /// `-- --outbox` what appending an analytics line costs;
    /// `-- --curve [--plays N] [--songs a,b] [--jobs J]` the human model's finish rates per song and badge;
    /// `-- --curve-obstacles KEY [PLAYERS]` each obstacle of a level with the threat the generator measured for it.
    /// `-- --downloads N` the download fault campaign: N downloads through every kind of server fault (default 500).
    /// `-- --run KEY [--allocs]` a whole autopilot run, with --allocs also what its frames allocate.
    /// `-- --soak [--runs N] [--track]` autopilot runs back to back, with live objects and memory after each.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Contains("--soak")) return Soak.Run(args);
        if (args.Contains("--curve-play")) return Curve.PlayHere(args);
        if (args.Contains("--curve-obstacles")) return Curve.Obstacles(args);
        if (args.Contains("--curve")) return Curve.Run(args);
        if (args.Contains("--quick"))
        {
            SceneStepBenchmark.Quick();
            AnimatorFrames.Quick();
            return 0;
        }
        int run = Array.IndexOf(args, "--run");
        if (run >= 0)
        {
            RunFrames.Run(run + 1 < args.Length && !args[run + 1].StartsWith("--") ? args[run + 1] : "drift", args.Contains("--allocs"), args.Contains("--phases"), Soak.IntArg(args, "--warm", 10));
            return 0;
        }
        if (args.Contains("--beats"))
        {
            BeatScene.Run();
            return 0;
        }
        if (args.Contains("--outbox"))
        {
            OutboxAppends.Run();
            return 0;
        }
        int downloads = Array.IndexOf(args, "--downloads");
        if (downloads >= 0)
            return DownloadFaults.Run(downloads + 1 < args.Length && int.TryParse(args[downloads + 1], out var n) && n > 0 ? n : 500);
        if (args.Contains("--game"))
        {
            GameSceneFrames.Run();
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

public sealed class Spinner : MonoBehaviour
{
    public float speed = 30f;
    protected override void Update() => transform.Rotate(0f, speed * Time.deltaTime, 0f);
}

[MemoryDiagnoser]
public class SceneStepBenchmark
{
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HostOptions { DataDir = Path.Combine(Path.GetTempPath(), "skyline-bench") });
        Populate();
        _host.Step(10);
    }

    /// <summary>10,000 objects in rows under 100 parents; a tenth of them spin every frame.</summary>
    public static void Populate()
    {
        for (int p = 0; p < 100; p++)
        {
            var parent = new GameObject("block" + p);
            parent.transform.position = new Vector3(p % 10 * 20, 0, p / 10 * 20);
            for (int i = 0; i < 99; i++)
            {
                var go = new GameObject("b" + i);
                go.transform.SetParent(parent.transform, false);
                go.transform.localPosition = new Vector3(i % 10, i / 10, 0);
                if (i % 10 == 0) go.AddComponent<Spinner>();
            }
        }
    }

    [Benchmark(Description = "one frame, 10k objects, 1k updating")]
    public void Frame() => EngineLoop.Tick(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    public static void Quick()
    {
        using var host = new HeadlessHost(new HostOptions { DataDir = Path.Combine(Path.GetTempPath(), "skyline-bench") });
        Populate();
        host.Step(120); // warm up: lists built, JIT done
        const int frames = 2000;
        var (ms, bytes) = FrameCost.Measure(host, frames);
        Console.WriteLine($"objects: {100 * 100}, updating: {EngineLoop.UpdateListCount}");
        Console.WriteLine($"time per frame: {ms:F4} ms");
        Console.WriteLine($"bytes allocated per frame: {bytes:F1}");
    }
}

/// <summary>The real game scene, headless: time and bytes per frame once it has settled.</summary>
public static class GameSceneFrames
{
    public static void Run()
    {
        using var host = new HeadlessHost(new HostOptions { DataDir = Path.Combine(Path.GetTempPath(), "skyline-bench-game-" + Environment.ProcessId) });
        SkylineBeat.Scenes.GameScenes.Install(new SkylineBeat.Scenes.LaunchOptions());
        // past the boot screen, then settled
        host.StepUntil(() => SceneManager.GetActiveScene().name == SkylineBeat.Scenes.GameScenes.Game);
        host.Step(300);
        const int frames = 1200;
        var (ms, bytes) = FrameCost.Measure(host, frames);
        Console.WriteLine($"game scene, headless: {ms:F4} ms and {bytes:F1} bytes allocated per frame");
    }
}

/// <summary>Keyframed states on many objects at once: two layers each, a clip event every lap.</summary>
public static class AnimatorFrames
{
    public sealed class Beat : MonoBehaviour
    {
        public int beats;
        public void OnBeat(int n) => beats += n;
    }

    public static void Quick()
    {
        using var host = new HeadlessHost(new HostOptions { DataDir = Path.Combine(Path.GetTempPath(), "skyline-bench") });
        var pulse = new KeyframeClip("Pulse", 0.5f) { wrapMode = WrapMode.Loop }
            .Uniform("", AnimatedProperty.LocalScale, AnimationCurve.Polyline((0f, 1f), (0.25f, 1.3f), (0.5f, 1f)))
            .Curve("Glow", AnimatedProperty.LocalEulerAngles, null, null, AnimationCurve.Linear(0f, 0f, 0.5f, 360f))
            .Event(0.25f, nameof(Beat.OnBeat), 1);
        var slide = new KeyframeClip("Slide", 2f) { wrapMode = WrapMode.PingPong }
            .Curve("Glow", AnimatedProperty.LocalPosition, AnimationCurve.Linear(0f, -1f, 2f, 1f));
        var controller = new AnimatorController().AddState("Pulse", pulse).AddState("Slide", slide, layer: 1).NameLayer(1, "New Layer");
        const int count = 500;
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("star" + i);
            new GameObject("Glow").transform.SetParent(go.transform, false);
            go.AddComponent<Beat>();
            var a = go.AddComponent<Animator>();
            a.runtimeAnimatorController = controller;
            a.Play("New Layer/Slide");
        }
        host.Step(120);
        const int frames = 2000;
        var (ms, bytes) = FrameCost.Measure(host, frames);
        Console.WriteLine($"animators: {count} on two layers, clip events every lap");
        Console.WriteLine($"time per frame: {ms:F4} ms");
        Console.WriteLine($"bytes allocated per frame: {bytes:F1}");
    }
}

/// <summary>Time and bytes per frame of <paramref name="frames"/> stepped frames on this thread.</summary>
public static class FrameCost
{
    public static (double ms, double bytes) Measure(HeadlessHost host, int frames)
    {
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        return (sw.Elapsed.TotalMilliseconds / frames, (double)bytes / frames);
    }
}
