using Skyline.Engine;
using SkylineBeat;
using SkylineBeat.Scenes;

namespace EngineBench;

/// <summary>
/// A whole autopilot run of a song on the headless host, beside an empty scene in the same
/// process: the run's logic per frame against the engine's own floor.
/// </summary>
public static class RunFrames
{
    public static void Run(string key, bool allocs = false)
    {
        using var sampler = allocs ? new AllocSampler() : null;
        var empty = EmptyFrames();
        using var host = new HeadlessHost(new HostOptions { DataDir = Path.Combine(Path.GetTempPath(), "skyline-bench-run-" + Environment.ProcessId) });
        GameScenes.Install(new LaunchOptions { SongKey = key, AutoPlay = true });
        if (!host.StepUntilReal(() => GameManager.Instance != null && GameManager.Instance.IsGameStart, 60))
        {
            Console.WriteLine($"run bench: the run of '{key}' never started");
            return;
        }
        host.Step(120); // past the first pool lending and the code's first use
        double length = AudioManager.Instance != null ? AudioManager.Instance.GetBGMAllTime() : 0;
        int frames = 0;
        var perFrame = new List<(long bytes, double at)>(60 * 600);
        sampler?.Start();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        double renderMs = 0;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // to the song's end; the finale that follows is a scripted scene of its own
        while (frames < 60 * 600 && GameManager.Instance != null && GameManager.Instance.IsGameStart
               && AudioManager.Instance != null && AudioManager.Instance.GetCurrBGMTime() < length - 0.5)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            renderMs += RenderStats.renderMilliseconds;
            perFrame.Add((GC.GetAllocatedBytesForCurrentThread() - before, AudioManager.Instance != null ? AudioManager.Instance.GetCurrBGMTime() : 0));
            frames++;
        }
        sw.Stop();
        sampler?.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double ms = sw.Elapsed.TotalMilliseconds / Math.Max(1, frames);
        Console.WriteLine($"run of '{key}' ({length:F1} s), headless autopilot: {frames} frames, {ms:F4} ms and {(double)bytes / Math.Max(1, frames):F1} bytes allocated per frame");
        int half = perFrame.Count / 2;
        double secondHalf = perFrame.Skip(half).Sum(f => (double)f.bytes) / Math.Max(1, perFrame.Count - half);
        int allocating = perFrame.Count(f => f.bytes > 0);
        Console.WriteLine($"second half: {secondHalf:F1} bytes a frame; {allocating} of {perFrame.Count} frames allocated at all");
        if (allocs)
        {
            Console.WriteLine("the frames that allocated most (bytes at song time):");
            foreach (var f in perFrame.OrderByDescending(f => f.bytes).Take(15))
                Console.WriteLine($"  {f.bytes,8} B at {f.at,7:F2} s");
            Console.WriteLine("allocation ticks by type:");
            sampler!.Print();
        }
        Console.WriteLine($"the 3D pass (culling, sorting, the calls): {renderMs / Math.Max(1, frames):F4} ms a frame");
        Console.WriteLine($"empty scene, same process: {empty.ms:F4} ms and {empty.bytes:F1} bytes per frame");
        Console.WriteLine($"the run's logic: {ms - empty.ms:F4} ms a frame over the empty scene, {1000.0 / 60.0 / Math.Max(1e-6, ms):F0} times real time");
    }

    private static (double ms, double bytes) EmptyFrames()
    {
        using var host = new HeadlessHost(new HostOptions { DataDir = Path.Combine(Path.GetTempPath(), "skyline-bench-empty-" + Environment.ProcessId) });
        host.Step(120);
        return FrameCost.Measure(host, 2000);
    }
}
