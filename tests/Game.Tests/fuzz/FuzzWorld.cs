using CsCheck;
using Skyline.Engine;

namespace Game.Fuzz;

public enum Verdict { Read, Rejected, Crash, Unlogged, Mismatch, Lost }

public readonly record struct FuzzResult(Verdict Verdict, string Detail = "")
{
    public bool Good => Verdict is Verdict.Read or Verdict.Rejected;
    public static readonly FuzzResult Read = new(Verdict.Read);
    public static readonly FuzzResult Rejected = new(Verdict.Rejected);
}

/// <summary>A headless engine on a scratch data folder, with its log captured, that fuzz inputs are read in.</summary>
public sealed class FuzzWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataDir { get; }
    private readonly List<(LogType type, string text)> _logs = new();
    private readonly Action<LogType, string> _sink;

    public FuzzWorld()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "skyline-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        _sink = (t, s) => { lock (_logs) _logs.Add((t, s)); };
        Debug.AddSink(_sink);
        SkylineBeat.Scenes.GameProfile.Register();
        Host = new HeadlessHost(new HostOptions { DataDir = DataDir });
    }

    /// <summary>Empties the data folder and the log before the next input.</summary>
    public void Clear(bool keepFiles = false)
    {
        lock (_logs) _logs.Clear();
        if (keepFiles) return;
        foreach (var f in Directory.EnumerateFiles(DataDir, "*", SearchOption.AllDirectories)) File.Delete(f);
        foreach (var d in Directory.EnumerateDirectories(DataDir)) Directory.Delete(d, true);
    }

    /// <summary>Warnings and errors since the last <see cref="Clear"/>: what a player or support would read.</summary>
    public IReadOnlyList<string> Problems()
    {
        lock (_logs) return _logs.Where(l => l.type is LogType.Warning or LogType.Error or LogType.Exception).Select(l => l.text).ToList();
    }

    public bool Complained(Func<string, bool>? about = null) => Problems().Any(about ?? (_ => true));

    /// <summary>Whether some file of the data folder still holds exactly these bytes: the damaged original kept, not destroyed.</summary>
    public bool Kept(byte[] bytes)
    {
        foreach (var f in Directory.EnumerateFiles(DataDir, "*", SearchOption.AllDirectories))
        {
            var info = new FileInfo(f);
            if (info.Length == bytes.Length && File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes)) return true;
        }
        return false;
    }

    /// <summary>Whether some file of the data folder reads as the same JSON text (a copy made through a reader).</summary>
    public bool KeptAsJson(string text)
    {
        foreach (var f in Directory.EnumerateFiles(DataDir, "*", SearchOption.AllDirectories))
            if (File.ReadAllText(f) == text) return true;
        return false;
    }

    public string PathOf(string name) => Path.Combine(DataDir, name);

    public void Dispose()
    {
        Host.Dispose();
        Debug.RemoveSink(_sink);
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One kind of stored input: how valid ones are made and how reading one is judged.</summary>
public abstract class FuzzKind
{
    public abstract string Name { get; }

    /// <summary>A model of a valid file, its damage (null: left whole) and the bytes the game would write for it.</summary>
    public abstract CsCheck.Gen<FuzzCase> Cases { get; }

    /// <summary>Reads the case in the world as the game would and says whether the game behaved.</summary>
    public abstract FuzzResult Check(FuzzCase c, FuzzWorld world);

    /// <summary>Three in ten cases whole, the rest damaged one of the ways files are.</summary>
    protected static Gen<(int kind, int seed)?> MaybeDamage { get; } =
        Gen.Frequency((3, Gen.Const(default((int, int)?))), (7, Damage.Draw.Select(static d => (Nullable<(int, int)>)d)));
}

/// <summary>A case: the valid file's bytes, its model, and the damage done to it.</summary>
public sealed record FuzzCase(object Model, byte[] ValidBytes, (int kind, int seed)? Damaged)
{
    public bool Valid => Damaged is null;
    public string How => Damaged is { } d ? Damage.Kinds[d.kind] : "valid";
    public byte[] Bytes => Damaged is { } d ? Damage.Apply(d.kind, d.seed, ValidBytes) : ValidBytes;
    public override string ToString() => $"{How} ({ValidBytes.Length} bytes valid) of {Model}";
}

/// <summary>Runs a kind's cases and counts how the game behaved on each.</summary>
public static class FuzzCampaign
{
    public sealed class Report
    {
        public string Kind = "";
        public int Inputs;
        public readonly Dictionary<Verdict, int> ByVerdict = new();
        public readonly Dictionary<string, int> ByDamage = new();
        public readonly List<string> Failures = new();
        public double SlowestMs;
        public int Bad => ByVerdict.Where(kv => kv.Key is not (Verdict.Read or Verdict.Rejected)).Sum(kv => kv.Value);

        public string Describe() =>
            $"{Kind}: {Inputs} inputs, " + string.Join(", ", Enum.GetValues<Verdict>().Select(v => $"{v.ToString().ToLowerInvariant()} {ByVerdict.GetValueOrDefault(v)}"))
            + (Failures.Count > 0 ? "\n  " + string.Join("\n  ", Failures.Take(10)) : "");
    }

    /// <summary>Every case judged, none stopping the run; <paramref name="each"/> sees each one (the bench's watchdog).</summary>
    public static Report Run(FuzzKind kind, FuzzWorld world, int inputs, string? seed = null, Action<FuzzCase>? each = null)
    {
        var report = new Report { Kind = kind.Name };
        var watch = new System.Diagnostics.Stopwatch();
        kind.Cases.Sample(c =>
        {
            each?.Invoke(c);
            world.Clear();
            watch.Restart();
            FuzzResult r;
            try { r = kind.Check(c, world); }
            catch (Exception e) { r = new FuzzResult(Verdict.Crash, Describe(e)); }
            watch.Stop();
            report.SlowestMs = Math.Max(report.SlowestMs, watch.Elapsed.TotalMilliseconds);
            report.Inputs++;
            report.ByVerdict[r.Verdict] = report.ByVerdict.GetValueOrDefault(r.Verdict) + 1;
            report.ByDamage[c.How] = report.ByDamage.GetValueOrDefault(c.How) + 1;
            if (!r.Good && report.Failures.Count < 50)
            {
                report.Failures.Add($"{r.Verdict}: {c.How}: {r.Detail}");
                if (Environment.GetEnvironmentVariable("FUZZ_DUMP") is { Length: > 0 } dump) Dump(dump, kind.Name, report.Failures.Count, c, world);
            }
            return true;
        }, iter: inputs, threads: 1, seed: seed);
        return report;
    }

    /// <summary>The case's bytes and what the data folder held after it, for a closer look.</summary>
    private static void Dump(string folder, string kind, int n, FuzzCase c, FuzzWorld world)
    {
        var dir = Path.Combine(folder, $"{kind}-{n}");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "input"), c.Bytes);
        File.WriteAllBytes(Path.Combine(dir, "valid"), c.ValidBytes);
        foreach (var f in Directory.EnumerateFiles(world.DataDir, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(dir, "after-" + Path.GetRelativePath(world.DataDir, f).Replace('/', '_')), true);
        File.WriteAllLines(Path.Combine(dir, "log"), world.Problems());
    }

    private static string Describe(Exception e) =>
        $"{e.GetType().Name}: {e.Message} at " + string.Join(" < ", (e.StackTrace ?? "").Split('\n').Select(l => l.Trim())
            .Where(l => !l.StartsWith("at System.", StringComparison.Ordinal)).Take(4));

    /// <summary>For tests: the first case the game misbehaves on, shrunk to a small one, fails the run.</summary>
    public static void Check(FuzzKind kind, FuzzWorld world, int inputs, string? seed = null) =>
        kind.Cases.Sample(c =>
        {
            world.Clear();
            FuzzResult r;
            try { r = kind.Check(c, world); }
            catch (Exception e) { r = new FuzzResult(Verdict.Crash, Describe(e)); }
            if (!r.Good) throw new InvalidOperationException($"{kind.Name}: {r.Verdict} on {c.How}: {r.Detail}");
        }, iter: inputs, threads: 1, seed: seed);
}
