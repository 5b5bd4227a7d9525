/*
 * Runs each selected fuzz kind through FuzzCampaign in one shared FuzzWorld and adds up the bad
 * cases. The campaign works on the main thread and publishes the case in hand through current and
 * caseStart, while a background thread polls those two and ends the process when a case overruns.
 * The exit code is 0 with no bad case, 1 with some, 2 for an unknown option and 3 for a hang.
 */
using System.Diagnostics;
using Game.Fuzz;

// Every stored or received input kind, whole and damaged, at full size. A case that takes longer
// than the hang limit stops the run and names itself; everything else is counted and reported.
int inputs = 10_000;
double hangSeconds = 30;
// Names given with --kind, which may be repeated; while it is empty no kind is skipped.
var only = new List<string>();
string? seed = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--inputs": inputs = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--hang-seconds": hangSeconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--kind": only.Add(args[++i]); break;
        case "--seed": seed = args[++i]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}; use --inputs N, --kind NAME, --seed SEED, --hang-seconds S"); return 2;
    }
}

FuzzCase? current = null;
string currentKind = "";
var started = Stopwatch.StartNew();
long caseStart = 0;
var watchdog = new Thread(() =>
{
    while (true)
    {
        // The check comes twice a second, so a hang is reported up to about half a second after
        // the limit.
        Thread.Sleep(500);
        var c = Volatile.Read(ref current);
        if (c is not null && (started.ElapsedTicks - Interlocked.Read(ref caseStart)) / (double)Stopwatch.Frequency > hangSeconds)
        {
            Console.WriteLine($"HANG: {currentKind}: {c.How} did not finish within {hangSeconds} s: {c}");
            Environment.Exit(3);
        }
    }
}) { IsBackground = true };
watchdog.Start();

Console.WriteLine($"fuzz: {inputs} inputs per kind, {DateTime.UtcNow:yyyy-MM-dd}");
int bad = 0;
using var world = new FuzzWorld();
foreach (var kind in FuzzKinds.All)
{
    if (only.Count > 0 && !only.Contains(kind.Name)) continue;
    currentKind = kind.Name;
    var t = Stopwatch.StartNew();
    // The start time goes in before the case: a watchdog that sees the new case must not measure
    // it from the previous one's start.
    var report = FuzzCampaign.Run(kind, world, inputs, seed, each: c => { Interlocked.Exchange(ref caseStart, started.ElapsedTicks); Volatile.Write(ref current, c); });
    Volatile.Write(ref current, null);
    Console.WriteLine($"{report.Describe()}  (slowest {report.SlowestMs:0} ms, {t.Elapsed.TotalSeconds:0.0} s)");
    bad += report.Bad;
}
Console.WriteLine(bad == 0 ? "fuzz: 0 crashes, 0 hangs, every rejected input logged, every valid input read back equal" : $"fuzz: {bad} bad cases");
return bad == 0 ? 0 : 1;
