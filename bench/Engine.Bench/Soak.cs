using System.Diagnostics;
using Debug = Skyline.Engine.Debug;
using Skyline.Engine;
using SkylineBeat;
using SkylineBeat.Scenes;
using SkylineBeat.Services;
using VexaGameLibs;

namespace EngineBench;

/// <summary>
/// Autopilot runs back to back in one process on the headless host, through the real screens:
/// every song in turn (built in and fetched from the embedded storage server), a death now and then
/// (revived through the revive screen's advert, or quit to the results), the next song from the
/// results or from the song list. After each run: live engine objects, the managed heap after a full
/// collection, and the process's working set.
/// </summary>
public static class Soak
{
    public static int Run(string[] args)
    {
        int runs = IntArg(args, "--runs", 200);
        bool track = args.Contains("--track"); // which types the live objects are, at the end
        var dataDir = Path.Combine(Path.GetTempPath(), "skyline-bench-soak-" + Environment.ProcessId);
        int errors = 0;
        var errorLines = new Dictionary<string, int>();
        int logAt = Array.IndexOf(args, "--log");
        var log = logAt >= 0 && logAt + 1 < args.Length ? new StreamWriter(args[logAt + 1]) { AutoFlush = true } : null;
        Debug.AddSink((t, s) =>
        {
            if (log is not null) lock (log) log.WriteLine($"{Time.frameCount} {t}: {s}");
            if ((t == LogType.Error || t == LogType.Exception) && !s.StartsWith("country code:", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref errors);
                lock (errorLines) errorLines[s] = errorLines.GetValueOrDefault(s) + 1;
            }
        });
        using var host = new HeadlessHost(new HostOptions { DataDir = dataDir });
        if (track) ObjectCensus.Tracking = true;
        var net = new SimulatedAdNetwork(new AdNetworkConfig { InitSeconds = 0, LoadSeconds = 0.3, RewardedSeconds = 2 });
        var settings = GameServices.FromSettings(VexaSDKSettings.Current);
        var services = new GameServices { Storage = settings.Storage, Http = settings.Http, Ads = net, AppOpenAds = net, Analytics = settings.Analytics };
        GameScenes.Install(new LaunchOptions { AutoPlay = true, HoldStart = true }, services);
        // a fresh data folder opens the tutorial: this player has been through it
        host.StepUntilReal(() => AudioManager.Instance.OrNull()?.BGMAudio.OrNull()?.clip != null && SaveManager.Instance != null, 120);
        SoakPilot.SkipTutorial();
        var screens = UIManager.Instance;
        if (screens != null && !screens.IsGameRootOpen)
        {
            screens.CloseGuideSelectUI();
            screens.CloseGuideUI();
            screens.OpenGameRoot();
        }
        if (!host.StepUntilReal(() => UIManager.Instance != null && UIManager.Instance.IsGameRootOpen, 10))
        {
            var u = UIManager.Instance;
            Console.WriteLine($"soak: the game never reached the home screen (scene {SceneManager.GetActiveScene().name}, screens {(u == null ? "none" : $"home {u.IsGameRootOpen}, loading {u.IsLoadingOpen}, dialog {u.DialogText}")})");
            return 1;
        }
        SaveManager.Instance!.data.CoinCount = 1_000_000; // every coin song can be bought from the list

        var pilot = new SoakPilot(net);
        var wall = Stopwatch.StartNew();
        var rows = new List<Sample>();
        Console.WriteLine($"soak: {runs} runs, {AudioManager.Instance!.songList.Count} songs, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC"); // the report's date, not game time
        Console.WriteLine(" run  song          plan              frames  objects   heap MB    WS MB");
        for (int i = 0; i < runs; i++)
        {
            var plan = PlanOf(i);
            int frames = 0;
            var started = Stopwatch.StartNew();
            while (!pilot.Step(plan))
            {
                host.Step();
                frames++;
                if (frames > 60 * 60 * 20 || started.Elapsed.TotalSeconds > 300)
                {
                    var u = UIManager.Instance!;
                    var a = AudioManager.Instance!;
                    Console.WriteLine($"soak: run {i + 1} stuck at {pilot.Where} after {frames} frames: song {a.curBgmName}, clip {a.BGMAudio.OrNull()?.clip.OrNull()?.name}, level {MapManager.Instance.OrNull()?.curCityObj.OrNull()?.name}, " +
                                      $"home {u.IsGameRootOpen}, results {u.IsGameOverOpen}, list {u.IsBGMOpen}, loading {u.IsLoadingOpen}, mask {u.IsMaskOpen}, run {GameManager.Instance!.IsGameStart}");
                    return 1;
                }
            }
            var s = Measure(pilot.Played[^1]);
            rows.Add(s);
            Console.WriteLine($"{i + 1,4}  {s.Song,-12}  {Describe(plan),-16}  {frames,6}  {s.Objects,7}  {s.HeapMB,8:F1}  {s.WorkingSetMB,7:F1}");
        }
        wall.Stop();

        Console.WriteLine();
        Console.WriteLine($"soak done in {wall.Elapsed.TotalMinutes:F1} min: {pilot.Deaths} deaths, {pilot.Revives} revives ({pilot.FailedRevives} quit after the advert never came), {pilot.Adverts} adverts, {pilot.Dialogs} dialogs, {errors} error lines, {pilot.Played.Distinct().Count()} songs played");
        // the first pass over every song fills what is made once (screens, pools, caches): flat means the
        // second half of the runs peaks no higher than the first half after that pass
        int songs = Math.Max(1, pilot.Played.Distinct().Count());
        Report("live engine objects", rows.Select(r => (double)r.Objects).ToList(), songs, "F0", "", 0.0);
        Report("managed heap", rows.Select(r => r.HeapMB).ToList(), songs, "F1", " MB", 0.05);
        Report("working set", rows.Select(r => r.WorkingSetMB).ToList(), songs, "F1", " MB", 0.05);
        // a level's own objects differ from song to song, and with what the run went through (a death, the
        // list): each song's later visits must not pass the highest of its earlier ones, its first left out
        var bySong = rows.GroupBy(r => r.Song).Where(g => g.Count() >= 4).ToList();
        var grew = new List<string>();
        foreach (var g in bySong)
        {
            var v = g.Select(r => r.Objects).ToList();
            int half = v.Count / 2, early = v.Skip(1).Take(half - 1).Max(), late = v.Skip(half).Max();
            if (late > early) grew.Add($"{g.Key} {early}→{late}");
        }
        Console.WriteLine(grew.Count == 0
            ? $"objects per song: none of {bySong.Count} songs passed its earlier visits' highest count in its later visits (flat)"
            : "objects per song GREW: " + string.Join(", ", grew));
        foreach (var (line, n) in errorLines.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key, kv.Value)))
            Console.WriteLine($"  error line x{n}: {line}");
        if (track)
        {
            Console.WriteLine("reachable live objects by type (top 15):");
            foreach (var (type, n) in ObjectCensus.Reachable().OrderByDescending(kv => kv.Value).Take(15).Select(kv => (kv.Key, kv.Value)))
                Console.WriteLine($"  {n,7}  {type}");
        }
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return grew.Count == 0 ? 0 : 2;
    }

    /// <summary>Every fifth run dies: three of four revive, the fourth quits. The song changes by the results' button, and every third change by the list.</summary>
    public static SoakPlan PlanOf(int i)
    {
        var death = i % 5 != 2 ? SoakDeath.None : i / 5 % 4 == 3 ? SoakDeath.Quit : SoakDeath.Revive;
        var change = i % 3 == 2 ? SoakChange.SongList : SoakChange.NextButton;
        return new SoakPlan(death, change, DieAt: 0.3f + i % 7 * 0.05f);
    }

    private static string Describe(SoakPlan p) => (p.Death == SoakDeath.None ? "" : p.Death.ToString().ToLowerInvariant() + ", ") + (p.Change == SoakChange.SongList ? "list" : "next");

    private readonly record struct Sample(string Song, int Objects, double HeapMB, double WorkingSetMB);

    private static Sample Measure(string song)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long heap = GC.GetTotalMemory(true);
        using var me = Process.GetCurrentProcess();
        return new Sample(song, ObjectCensus.Live, heap / 1048576.0, me.WorkingSet64 / 1048576.0);
    }

    private static void Report(string what, List<double> xs, int songs, string format, string unit, double slack)
    {
        if (xs.Count == 0) return;
        int mid = songs + (xs.Count - songs) / 2;
        var early = xs.Skip(songs).Take(mid - songs).ToList();
        var late = xs.Skip(mid).ToList();
        string verdict = early.Count == 0 || late.Count == 0 ? "too few runs to judge"
            : late.Max() <= early.Max() * (1 + slack) ? "flat" : "GROWS";
        Console.WriteLine($"{what}: first {xs[0].ToString(format)}{unit}, last {xs[^1].ToString(format)}{unit}, peak {xs.Max().ToString(format)}{unit} (run {xs.IndexOf(xs.Max()) + 1}); " +
                          $"peak of runs {songs + 1}-{mid} {(early.Count > 0 ? early.Max().ToString(format) : "-")}, of runs {mid + 1}-{xs.Count} {(late.Count > 0 ? late.Max().ToString(format) : "-")}: {verdict}");
    }

    internal static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }
}
