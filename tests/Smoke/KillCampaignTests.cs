using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Smoke;

/// <summary>
/// One thing the game does while it is killed: the switch that makes it do that all the time, when
/// a kill may land, and what must hold on disk after each kill.
/// </summary>
internal abstract class KillActivity
{
    public abstract string Name { get; }
    public abstract string Switch { get; }
    /// <summary>Before each launch, the first included: what this run is to work on.</summary>
    public virtual void Launching(string dir) { }
    /// <summary>After the first run, which ends by itself: the starting point of the checks.</summary>
    public abstract void Begin(string dir, IReadOnlyList<string> said);
    /// <summary>This run has got going: a kill now lands in the middle of it.</summary>
    public abstract bool Going(string dir, IReadOnlyList<string> said);
    /// <summary>What the run said, then the files after the kill; throws an assertion failure on a violation.</summary>
    public abstract void Check(string dir, IReadOnlyList<string> said, string when);
    public abstract string Figures();
}

/// <summary>Saves every frame: both stores and their backups whole, and the saved coins never go back.</summary>
internal sealed class SaveActivity : KillActivity
{
    private int _first, _last;
    public override string Name => "save";
    public override string Switch => "--save-churn";
    public override void Begin(string dir, IReadOnlyList<string> said) => _first = _last = AppProcessTests.Check(dir, requireBackups: true, previous: 0, "after the first run");
    public override bool Going(string dir, IReadOnlyList<string> said) => AppProcessTests.SavedCoins(dir) > _last;
    public override void Check(string dir, IReadOnlyList<string> said, string when) => _last = AppProcessTests.Check(dir, requireBackups: true, previous: _last, when);
    public override string Figures() => $"saved coins {_first} -> {_last}: {_last - _first} saves kept";
}

/// <summary>Appends analytics every frame: every line whole, none the game had written lost.</summary>
internal sealed class AnalyticsActivity : KillActivity
{
    private readonly Dictionary<string, HashSet<(string run, int n)>> _told = AnalyticsKillTests.NoneTold();
    private int _lines;
    public override string Name => "analytics";
    public override string Switch => "--analytics-churn";
    public override void Begin(string dir, IReadOnlyList<string> said) => Check(dir, said, "after the first run");
    public override bool Going(string dir, IReadOnlyList<string> said) => said.Any(l => l.StartsWith("appended ", StringComparison.Ordinal));
    public override void Check(string dir, IReadOnlyList<string> said, string when)
    {
        AnalyticsKillTests.Heard(said, _told);
        _lines = AnalyticsKillTests.CheckOutboxes(dir, _told, _lines, when);
    }
    public override string Figures() => $"{_lines} outbox lines on disk, {_told.Values.Sum(t => t.Count)} of them told as written";
}

/// <summary>
/// Downloads the server's songs one after another, slowly: every song in the cache is whole, a
/// song the game said it had downloaded is still there, and a kill leaves at most one part file
/// per song (the next fetch of that song clears it).
/// </summary>
internal sealed class DownloadActivity : KillActivity
{
    private int _fetches, _downloads, _midTransfer;
    private readonly Dictionary<string, byte[]> _songs = new(StringComparer.Ordinal);
    public override string Name => "download";
    public override string Switch => "--download-churn";

    private byte[] Song(string key)
    {
        if (!_songs.TryGetValue(key, out var bytes))
            _songs[key] = bytes = File.ReadAllBytes(Path.Combine(Skyline.Engine.Resources.ContentRoot, "cloud", "sounds", key + ".mp3"));
        return bytes;
    }

    public override void Begin(string dir, IReadOnlyList<string> said)
    {
        Check(dir, said, "after the first run");
        _midTransfer = 0; // that run was not killed
    }

    public override bool Going(string dir, IReadOnlyList<string> said) => said.Any(l => l.StartsWith("fetching ", StringComparison.Ordinal));

    public override void Check(string dir, IReadOnlyList<string> said, string when)
    {
        _fetches += said.Count(l => l.StartsWith("fetching ", StringComparison.Ordinal));
        _downloads += said.Count(l => l.StartsWith("downloaded ", StringComparison.Ordinal));
        foreach (var file in Directory.GetFiles(dir, "*.mp3"))
        {
            var key = Path.GetFileNameWithoutExtension(file);
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(Song(key)), $"{when}: {key}.mp3 in the cache is not the whole song");
        }
        // the last song the run said it had, unless the run went on to fetch it again (which clears it first)
        var last = said.LastOrDefault(l => l.StartsWith("downloaded ", StringComparison.Ordinal));
        if (last is not null)
        {
            var key = last["downloaded ".Length..];
            bool refetched = said.SkipWhile(l => l != last).Contains("fetching " + key);
            Assert.True(refetched || File.Exists(Path.Combine(dir, key + ".mp3")), $"{when}: {key} was downloaded, and is gone from the cache");
        }
        var parts = Directory.GetFiles(dir, "*.part");
        if (parts.Length > 0) _midTransfer++;
        var twice = parts.GroupBy(p => Path.GetFileName(p).Split('.')[0]).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(twice.Count == 0, $"{when}: part files pile up for {string.Join(", ", twice)}");
    }

    public override string Figures() => $"{_fetches} fetches started, {_downloads} songs downloaded whole, {_midTransfer} kills landed mid-transfer (a part file left)";
}

/// <summary>
/// The built game killed with SIGKILL at random moments while it does several things at once; after
/// each kill every activity's files are checked. SKYLINE_KILLS sets the number of kills (a handful
/// here; bench/kill-campaign.sh runs a thousand), SKYLINE_KILL_ACTIVITIES which activities run
/// (comma-separated names, default all), SKYLINE_KILL_REPORT a file the figures are written to.
/// </summary>
public sealed class KillCampaignTests(ITestOutputHelper output)
{
    /// <summary>Every activity a kill may land in. A new one is one more entry here.</summary>
    private static IEnumerable<KillActivity> AllActivities() =>
    [
        new SaveActivity(),
        new AnalyticsActivity(),
        new DownloadActivity(),
        new ImportActivity(),
    ];

    [Fact]
    public void Killed_at_any_moment_while_saving_appending_events_downloading_and_importing_the_game_keeps_each_whole()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("SKYLINE_KILLS"), out var k) && k > 0 ? k : 6;
        var only = Environment.GetEnvironmentVariable("SKYLINE_KILL_ACTIVITIES") is { Length: > 0 } names
            ? names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal)
            : null;
        var activities = AllActivities().Where(a => only is null || only.Contains(a.Name)).ToList();
        Assert.True(activities.Count > 0, $"no activity is named {Environment.GetEnvironmentVariable("SKYLINE_KILL_ACTIVITIES")}");
        var switches = string.Join(' ', activities.Select(a => a.Switch));
        var violations = activities.ToDictionary(a => a.Name, _ => new List<string>());
        var random = new Random(20261225);
        var dir = Path.Combine(Path.GetTempPath(), "skyline-kill-campaign-" + Guid.NewGuid().ToString("N"));
        var clock = Stopwatch.StartNew();
        try
        {
            // a first run that ends by itself: every store and its backup exist from here on
            foreach (var a in activities) a.Launching(dir);
            var first = Said(Headless(dir, $"--frames {AppProcessTests.PastTheBoot} {switches}"), stopAfter: null);
            foreach (var a in activities) a.Begin(dir, first);
            int landed = 0;

            for (int i = 0; i < kills; i++)
            {
                foreach (var a in activities) a.Launching(dir);
                var said = Said(Headless(dir, "--frames 1000000 " + switches), stopAfter: (lines, p) =>
                {
                    // once every activity is under way, somewhere within about a song's transfer
                    var deadline = Stopwatch.StartNew();
                    while (!p.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(30))
                    {
                        if (activities.All(a => a.Going(dir, Snapshot(lines)))) break;
                        Thread.Sleep(2);
                    }
                    Thread.Sleep(random.Next(0, 1200));
                    if (!p.HasExited) { p.Kill(); landed++; }
                });
                foreach (var a in activities)
                {
                    try { a.Check(dir, said, $"after kill {i + 1}"); }
                    catch (XunitException e) { violations[a.Name].Add(e.Message); }
                }
            }

            var report = new StringBuilder();
            report.AppendLine($"kill campaign: {kills} kills ({landed} found the game running) in {clock.Elapsed.TotalMinutes:0.0} min, activities: {string.Join(", ", activities.Select(a => a.Name))}");
            foreach (var a in activities) report.AppendLine($"  {a.Name,-10} {a.Figures()}; violations: {violations[a.Name].Count}");
            report.AppendLine($"violations: {violations.Values.Sum(v => v.Count)}");
            foreach (var v in violations.SelectMany(kv => kv.Value.Select(m => $"  {kv.Key}: {m}")).Take(20)) report.AppendLine(v);
            output.WriteLine(report.ToString());
            if (Environment.GetEnvironmentVariable("SKYLINE_KILL_REPORT") is { Length: > 0 } file) File.WriteAllText(file, report.ToString());

            Assert.True(violations.Values.All(v => v.Count == 0), report.ToString());
            Assert.True(landed == kills, $"only {landed} of {kills} kills found the game running");
        }
        finally
        {
            foreach (var a in activities) (a as IDisposable)?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static ProcessStartInfo Headless(string dir, string extra) => AppProcessTests.Headless(dir, extra);

    private static List<string> Snapshot(List<string> lines)
    {
        lock (lines) return lines.ToList();
    }

    /// <summary>Runs the game and answers what it wrote on its standard output; <paramref name="stopAfter"/> kills it, or it runs to its end.</summary>
    private static List<string> Said(ProcessStartInfo psi, Action<List<string>, Process>? stopAfter)
    {
        var lines = new List<string>();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is { } line) lock (lines) lines.Add(line); };
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (stopAfter is not null) stopAfter(lines, p);
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the game did not end"); }
        p.WaitForExit(); // also waits for the output the game wrote before it ended
        Assert.True(stopAfter is not null || p.ExitCode == 0, $"the first run exited with {p.ExitCode}");
        return Snapshot(lines);
    }
}
