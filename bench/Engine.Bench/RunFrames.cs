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
    private sealed record Played(double Length, int Frames, double Ms, long Bytes, List<(long bytes, double at)> PerFrame, List<(string name, double msPerFrame)> Phases, double RenderMs, List<FrameProfile.Allocation> Allocations);

    public static void Run(string key, bool allocs = false, bool phases = false, int warm = 10)
    {
        // At 500 times real time a whole song lasts a few seconds, about as long as the runtime
        // takes to compile the frame's code to its final form: the first run is mostly that. It
        // is printed. The runtime goes on recompiling hot code over the next few runs (measured:
        // 0.11 ms, then 0.04-0.08, settling near 0.03), so the later half of the warm runs, on code
        // compiled as a player's game runs after its first minutes, gives the figures: their
        // median time and their worst bytes. Ten warm runs: with profile-guided recompiling the
        // runtime allocates a few hundred bytes to a few kilobytes of its own in one early frame
        // of a run until the hot code has settled, which took more than six runs once round
        // meshes chose their detail every frame (DOTNET_TieredPGO=0 makes it go at once).
        var cold = Play(key, 1, null, false, false);
        if (cold is null) return;
        Console.WriteLine($"first run in the process (its code still being compiled): {cold.Ms:F4} ms and {(double)cold.Bytes / Math.Max(1, cold.Frames):F1} bytes a frame");
        using var sampler = allocs ? new AllocSampler() : null;
        // timing every call slows the run it watches: then one warm run is it
        if (phases) warm = 1;
        var warmRuns = new List<Played>();
        for (int i = 0; i < Math.Max(1, warm); i++)
        {
            var played = Play(key, 2 + i, sampler, phases, allocs);
            if (played is null) return;
            warmRuns.Add(played);
        }
        var settled = warmRuns.Skip(warmRuns.Count / 2).ToList();
        var run = settled.OrderBy(r => r.Ms).ElementAt(settled.Count / 2);
        var worst = settled.MaxBy(r => r.Bytes)!;
        if (worst.Bytes > run.Bytes) run = run with { Bytes = worst.Bytes, PerFrame = worst.PerFrame, Allocations = worst.Allocations };
        if (warmRuns.Count > 1)
            Console.WriteLine($"warm runs: {string.Join(", ", warmRuns.Select(r => r.Ms.ToString("F4")))} ms a frame; the figures below are the last {settled.Count}: their median time, their worst bytes");
        var empty = EmptyFrames();

        Console.WriteLine($"run of '{key}' ({run.Length:F1} s), headless autopilot: {run.Frames} frames, {run.Ms:F4} ms and {(double)run.Bytes / Math.Max(1, run.Frames):F1} bytes allocated per frame");
        var perFrame = run.PerFrame;
        int half = perFrame.Count / 2;
        double secondHalf = perFrame.Skip(half).Sum(f => (double)f.bytes) / Math.Max(1, perFrame.Count - half);
        int allocating = perFrame.Count(f => f.bytes > 0);
        Console.WriteLine($"second half: {secondHalf:F1} bytes a frame; {allocating} of {perFrame.Count} frames allocated at all");
        if (!allocs && allocating is > 0 and <= 8)
            Console.WriteLine("  the frames that allocated (bytes at song time): " + string.Join(", ", perFrame.Where(f => f.bytes > 0).Select(f => $"{f.bytes} B at {f.at:F2} s")));
        if (allocs)
        {
            Console.WriteLine("the frames that allocated most (bytes at song time):");
            foreach (var f in perFrame.OrderByDescending(f => f.bytes).Take(15))
                Console.WriteLine($"  {f.bytes,8} B at {f.at,7:F2} s");
            Console.WriteLine("allocation ticks by type:");
            sampler!.Print();
            Console.WriteLine("where they allocated (frame, song time, callback or system phase, bytes):");
            foreach (var a in run.Allocations.OrderByDescending(a => a.Bytes).Take(40))
            {
                double at = a.Frame >= 1 && a.Frame <= perFrame.Count ? perFrame[a.Frame - 1].at : double.NaN;
                Console.WriteLine($"  {a.Frame,6} {at,7:F2} s  {a.Type?.Name ?? "frame"}.{a.Where}{(a.Owner is null ? "" : $" on '{a.Owner}'")}  {a.Bytes} B");
            }
        }
        if (phases)
        {
            // timing every call costs a little: these add up to somewhat more than the frame above
            Console.WriteLine("where a frame's time goes (ms a frame; components are within their frame phase):");
            foreach (var (name, perFrameMs) in run.Phases)
                if (perFrameMs >= 0.0002) Console.WriteLine($"  {perFrameMs,8:F4}  {name}");
        }
        Console.WriteLine($"the 3D pass (culling, sorting, the calls): {run.RenderMs:F4} ms a frame");
        Console.WriteLine($"empty scene, same process: {empty.ms:F4} ms and {empty.bytes:F1} bytes per frame");
        Console.WriteLine($"the run's logic: {run.Ms - empty.ms:F4} ms a frame over the empty scene, {1000.0 / 60.0 / Math.Max(1e-6, run.Ms):F0} times real time");
    }

    /// <summary>One run from its start to the song's end, each in a data folder of its own.</summary>
    private static Played? Play(string key, int pass, AllocSampler? sampler, bool phases, bool allocs)
    {
        using var host = new HeadlessHost(new HostOptions { DataDir = Path.Combine(Path.GetTempPath(), $"skyline-bench-run-{Environment.ProcessId}-{pass}") });
        GameScenes.Install(new LaunchOptions { SongKey = key, AutoPlay = true });
        if (!host.StepUntilReal(() => GameManager.Instance != null && GameManager.Instance.IsGameStart, 60))
        {
            Console.WriteLine($"run bench: the run of '{key}' never started");
            return null;
        }
        host.Step(120); // past the first pool lending and the code's first use
        double length = AudioManager.Instance != null ? AudioManager.Instance.GetBGMAllTime() : 0;
        int frames = 0;
        var perFrame = new List<(long bytes, double at)>(60 * 600);
        sampler?.Start();
        FrameProfile.Clear();
        // noting where bytes go rides on the profile's laps: its timings are then not the figures
        FrameProfile.Enabled = phases || allocs;
        FrameProfile.TrackAllocations = allocs;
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
        FrameProfile.Enabled = false;
        FrameProfile.TrackAllocations = false;
        // taken now: the next host's boot clears the profile
        var phaseLines = phases ? FrameProfile.Lines() : new List<(string, double)>();
        var allocations = FrameProfile.Allocations.ToList();
        sampler?.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        return new Played(length, frames, sw.Elapsed.TotalMilliseconds / Math.Max(1, frames), bytes, perFrame, phaseLines, renderMs / Math.Max(1, frames), allocations);
    }

    private static (double ms, double bytes) EmptyFrames()
    {
        using var host = new HeadlessHost(new HostOptions { DataDir = Path.Combine(Path.GetTempPath(), "skyline-bench-empty-" + Environment.ProcessId) });
        host.Step(120);
        return FrameCost.Measure(host, 2000);
    }
}
