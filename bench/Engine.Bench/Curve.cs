using System.Diagnostics;
using System.Globalization;
using SkylineBeat;
using SkylineBeat.Scenes;

namespace EngineBench;

/// <summary>
/// The difficulty curve: the human model plays every level many times, each play the real game
/// on a headless host of its own, in child processes side by side (the engine runs one host at
/// a time per process). Prints per song the finish rate and the gem accuracy, and per
/// difficulty badge the mean finish rate against the rate the badge promises.
/// </summary>
public static class Curve
{
    public const int DefaultPlays = 60;
    private const int PlaysPerChild = 10;

    /// <summary>`--curve [--plays N] [--songs a,b] [--jobs J]`.</summary>
    public static int Run(string[] args)
    {
        int plays = IntAfter(args, "--plays") ?? DefaultPlays;
        int jobs = IntAfter(args, "--jobs") ?? Math.Max(1, Environment.ProcessorCount - 1);
        var only = ValueAfter(args, "--songs")?.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var songs = Songs().Where(s => only is null || only.Contains(s.key)).ToList();
        if (songs.Count == 0) { Console.Error.WriteLine("curve: no songs to play"); return 2; }

        var work = new List<(string key, int first, int count)>();
        foreach (var (key, _) in songs)
            for (int first = 0; first < plays; first += PlaysPerChild) work.Add((key, first, Math.Min(PlaysPerChild, plays - first)));
        var results = new System.Collections.Concurrent.ConcurrentBag<Play>();
        var sw = Stopwatch.StartNew();
        int failed = 0;
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = jobs }, w =>
        {
            var got = PlayInChild(w.key, w.first, w.count);
            foreach (var p in got) results.Add(p);
            if (got.Count < w.count)
            {
                Interlocked.Add(ref failed, w.count - got.Count);
                Console.Error.WriteLine($"curve: {w.key} plays {w.first}..{w.first + w.count - 1}: {w.count - got.Count} gave no result");
            }
        });
        sw.Stop();

        Console.WriteLine($"difficulty curve: the human model, {plays} plays a song, {DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}, {sw.Elapsed.TotalSeconds:F0} s");
        Console.WriteLine($"{"song",-10} {"badge",-7} {"finished",9} {"gems (finished plays)",22} {"gems (reached)",15}   deaths by cause");
        var byBadge = new SortedDictionary<int, List<double>>();
        foreach (var (key, badge) in songs)
        {
            var mine = results.Where(p => p.Song == key).ToList();
            if (mine.Count == 0) continue;
            var done = mine.Where(p => p.Finished).ToList();
            double finish = (double)done.Count / mine.Count;
            double gemsDone = done.Sum(p => p.Total) > 0 ? (double)done.Sum(p => p.Caught) / done.Sum(p => p.Total) : double.NaN;
            double gemsReached = mine.Sum(p => p.Reached) > 0 ? (double)mine.Sum(p => p.Caught) / mine.Sum(p => p.Reached) : double.NaN;
            var causes = string.Join(", ", mine.Where(p => !p.Finished).GroupBy(p => p.Cause).OrderByDescending(g => g.Count()).Select(g => $"{g.Key} {g.Count()}"));
            Console.WriteLine($"{key,-10} {BadgeName(badge),-7} {Percent(finish),9} {Percent(gemsDone),22} {Percent(gemsReached),15}   {causes}");
            if (!byBadge.TryGetValue(badge, out var list)) byBadge[badge] = list = new List<double>();
            list.Add(finish);
        }
        foreach (var (badge, list) in byBadge)
        {
            double mean = list.Average();
            var (lo, hi) = Aim(badge);
            Console.WriteLine($"{BadgeName(badge),-7} mean finish rate {Percent(mean)} over {list.Count} songs (aim {Percent(lo)} to {Percent(hi)}): {(mean >= lo && mean <= hi ? "met" : "missed")}");
        }
        if (failed > 0) Console.WriteLine($"{failed} plays gave no result");
        return failed > 0 ? 1 : 0;
    }

    /// <summary>The finish rate a badge promises.</summary>
    public static (double lo, double hi) Aim(int badge) => badge switch
    {
        (int)SongDifficultyType.Easy => (0.9, 1.0),
        (int)SongDifficultyType.Normal => (0.6, 0.8),
        _ => (0.3, 0.5),
    };

    private static string BadgeName(int badge) => Enum.IsDefined(typeof(SongDifficultyType), badge) ? ((SongDifficultyType)badge).ToString() : badge.ToString(CultureInfo.InvariantCulture);
    private static string Percent(double v) => double.IsNaN(v) ? "-" : (v * 100).ToString("F0", CultureInfo.InvariantCulture) + " %";

    /// <summary>The songs of the song table with their difficulty badges, in table order.</summary>
    private static List<(string key, int badge)> Songs()
    {
        var text = TextTable.LoadText(AudioManager.SongTablePath);
        if (text is null) return new();
        var grid = TextTable.Grid(text, TextTable.LF, AudioManager.SongTablePath);
        return TextTable.ReadRows(AudioManager.SongTablePath, grid, 1, TextTable.IsSongRow, c => (c[1], TextTable.ParseInt(TextTable.Cell(c, 9))));
    }

    /// <summary>One play's end; <see cref="Cause"/> is what killed it ("bar", an obstacle's part) or "-".</summary>
    public readonly record struct Play(string Song, int Seed, bool Finished, int Caught, int Reached, int Total, float Time, string Cause)
    {
        public string Line => string.Create(CultureInfo.InvariantCulture, $"play {Song} {Seed} {(Finished ? 1 : 0)} {Caught} {Reached} {Total} {Time:0.00} {Cause}");

        public static Play? Parse(string line)
        {
            var c = line.Split(' ');
            if (c.Length != 9 || c[0] != "play") return null;
            var inv = CultureInfo.InvariantCulture;
            return new Play(c[1], int.Parse(c[2], inv), c[3] == "1", int.Parse(c[4], inv), int.Parse(c[5], inv), int.Parse(c[6], inv), float.Parse(c[7], inv), c[8]);
        }
    }

    private static List<Play> PlayInChild(string key, int first, int count)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // started through the dotnet host, the child needs the assembly named
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(Curve).Assembly.Location);
        foreach (var a in new[] { "--curve-play", key, first.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        psi.Environment["SKYLINE_ADS"] = "offline";
        var plays = new List<Play>();
        using var child = Process.Start(psi);
        if (child is null) return plays;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        string? line;
        while ((line = child.StandardOutput.ReadLine()) is not null)
            if (Play.Parse(line) is { } p) plays.Add(p);
        child.WaitForExit();
        return plays;
    }

    /// <summary>`--curve-play KEY FIRST COUNT`: plays seeds FIRST.. of one song here, one host after another, a line each.</summary>
    public static int PlayHere(string[] args)
    {
        int at = Array.IndexOf(args, "--curve-play");
        if (at < 0 || at + 3 >= args.Length) { Console.Error.WriteLine("usage: --curve-play KEY FIRST COUNT"); return 2; }
        string key = args[at + 1];
        int first = int.Parse(args[at + 2], CultureInfo.InvariantCulture), count = int.Parse(args[at + 3], CultureInfo.InvariantCulture);
        for (int seed = first; seed < first + count; seed++)
        {
            var p = PlayOnce(key, seed);
            if (p is { } got) Console.WriteLine(got.Line);
            else Console.Error.WriteLine($"curve: {key} seed {seed} did not end");
            Console.Out.Flush();
        }
        return 0;
    }

    /// <summary>
    /// `--curve-obstacles KEY [PLAYERS]`: the level's obstacles as the generator plans them, a line
    /// each with its song time, kind and the share of players the threat measure says it stops,
    /// measured over PLAYERS players (512 unless told), to set beside where real plays die.
    /// </summary>
    public static int Obstacles(string[] args)
    {
        int at = Array.IndexOf(args, "--curve-obstacles");
        if (at < 0 || at + 1 >= args.Length) { Console.Error.WriteLine("usage: --curve-obstacles KEY [PLAYERS]"); return 2; }
        string key = args[at + 1];
        int players = at + 2 < args.Length && int.TryParse(args[at + 2], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 512;
        var dir = Path.Combine(Path.GetTempPath(), $"skyline-curve-obstacles-{Environment.ProcessId}");
        try
        {
            using var host = new HeadlessHost(new HostOptions { DataDir = dir });
            var song = SongAnalyzer.FromContent(key);
            if (song is null) { Console.Error.WriteLine($"curve: song '{key}' cannot be analysed"); return 1; }
            var plan = LevelGenerator.Plan(song);
            foreach (var o in plan.Obstacles)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"obstacle {key} {o.Time:0.00} {o.Kind} {o.Period:0.00} {LevelGenerator.Risk(plan, o, 7919, null, players):0.0000}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>One play of the human model with <paramref name="seed"/>, to its finish or its death; null when it never ends.</summary>
    public static Play? PlayOnce(string key, int seed)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"skyline-curve-{Environment.ProcessId}-{seed}");
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        try
        {
            using var host = new HeadlessHost(new HostOptions { DataDir = dir });
            // in the second test group an obstacle costs levels instead of the run, so a play there
            // finishes whatever the level holds; the curve is the group where obstacles kill
            SaveStore.SaveValue(AnalyticDataHelper.AbTestKey, (int)ABTestType.a_test);
            Play? result = null;
            string cause = "-";
            RunReport.Ended += r => result = new Play(key, seed, r.Finished, r.GemsCaught, r.Finished ? r.GemsTotal : GemsReached(), r.GemsTotal, r.Time, cause);
            GameScenes.Install(new LaunchOptions { SongKey = key, HumanPlay = seed });
            PlayerController? watched = null;
            // a song lasts a few minutes; ten of them is a stuck run
            for (int i = 0; i < 60 * 600 && result is null; i++)
            {
                host.Step();
                var player = PlayerController.Instance;
                if (player == null || ReferenceEquals(player, watched)) continue;
                watched = player;
                player.Died += name => cause = CauseOf(name);
            }
            return result;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>A death's name as one word: "beat-bar" (a bar on the beat), or the part met (its place left off).</summary>
    private static string CauseOf(string name)
    {
        if (name.Length == 0) return "beat-bar";
        int colon = name.IndexOf(':');
        var part = (colon >= 0 ? name[..colon] : name).Replace(' ', '_');
        return part.Length > 0 ? part : "?";
    }

    /// <summary>Gems whose beat the song had reached when the run ended.</summary>
    private static int GemsReached()
    {
        var map = MapManager.Instance;
        var audio = AudioManager.Instance;
        if (map == null || audio == null) return 0;
        float t = audio.GetCurrBGMTime();
        int n = 0;
        foreach (var g in map.EnemyObjs)
        {
            if (g == null) continue;
            var nc = g.GetComponent<NodeController>();
            if (nc != null && nc.Time <= t) n++;
        }
        return n;
    }

    private static string? ValueAfter(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int? IntAfter(string[] args, string name) =>
        ValueAfter(args, name) is { } v && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : null;
}
