using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Smoke;

/// <summary>The built game killed while it appends analytics lines to its outboxes.</summary>
public sealed class AnalyticsKillTests
{
    private static readonly string[] Outboxes = ["thinkingdata", "appsflyer"];

    /// <summary>
    /// Kills the game with SIGKILL at random moments while every frame fires an event to ThinkingData
    /// and AppsFlyer (--analytics-churn), and after each kill finds every outbox line whole, every line
    /// the game said was on disk still there, and each run's lines numbered without a gap or a repeat.
    /// SKYLINE_KILLS sets the number of kills.
    /// </summary>
    [Fact]
    public void Killed_at_any_moment_while_appending_events_the_game_keeps_every_line_whole_and_loses_none()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("SKYLINE_KILLS"), out var k) && k > 0 ? k : 30;
        var random = new Random(20261224);
        var dir = Path.Combine(Path.GetTempPath(), "skyline-outbox-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            var told = NoneTold();
            int previous = 0, landed = 0;
            for (int i = 0; i < kills; i++)
            {
                var said = new List<string>();
                using var p = new Process { StartInfo = AppProcessTests.Headless(dir, "--frames 1000000 --analytics-churn") };
                p.OutputDataReceived += (_, e) => { if (e.Data is { } line) lock (said) said.Add(line); };
                p.ErrorDataReceived += (_, _) => { };
                p.Start();
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                // wait for this run's first line on disk, then kill somewhere in the stream of appends
                var deadline = DateTime.UtcNow.AddSeconds(30);
                while (!p.HasExited && DateTime.UtcNow < deadline)
                {
                    lock (said) if (said.Any(l => l.StartsWith("appended ", StringComparison.Ordinal))) break;
                    Thread.Sleep(2);
                }
                Thread.Sleep(random.Next(0, 80));
                if (!p.HasExited) { p.Kill(); landed++; }
                p.WaitForExit(); // also waits for the output the game wrote before it died
                lock (said) Heard(said, told);
                previous = CheckOutboxes(dir, told, previous, $"after kill {i + 1}");
            }
            Assert.True(landed == kills, $"only {landed} of {kills} kills found the game running");
            Assert.True(told.Values.All(t => t.Count > kills), "the game hardly appended anything");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The lines the game said were on disk ("appended OUTBOX RUN N"), added to <paramref name="told"/>.</summary>
    internal static void Heard(IEnumerable<string> said, Dictionary<string, HashSet<(string run, int n)>> told)
    {
        foreach (var line in said)
        {
            var parts = line.Split(' ');
            if (parts is ["appended", var box, var run, var n]) told[box].Add((run, int.Parse(n)));
        }
    }

    /// <summary>
    /// Every outbox line whole, none held twice, every line the game said was on disk still there, each
    /// run's lines numbered without a gap, and no fewer lines than <paramref name="previous"/>; answers the count.
    /// </summary>
    internal static int CheckOutboxes(string dir, Dictionary<string, HashSet<(string run, int n)>> told, int previous, string when)
    {
        int total = 0;
        foreach (var box in Outboxes)
        {
            var churn = ChurnLines(dir, box, when);
            total += churn.Count;
            // a set: a thousand kills' worth of lines is too many to search one by one
            var onDisk = churn.ToHashSet();
            Assert.True(onDisk.Count == churn.Count, $"{when}: {box} holds a line twice");
            var missing = told[box].Where(t => !onDisk.Contains(t)).ToList();
            Assert.True(missing.Count == 0, $"{when}: {box} lost {missing.Count} lines the game had written, e.g. {string.Join(", ", missing.Take(3))}");
            // each run fires 1, 2, 3 … in order: what reached the disk is a run of numbers from 1
            foreach (var run in churn.GroupBy(c => c.run))
            {
                var ns = run.Select(c => c.n).ToList();
                Assert.True(ns.SequenceEqual(Enumerable.Range(1, ns.Count)), $"{when}: {box} run {run.Key} has a gap or is out of order");
            }
        }
        Assert.True(total >= previous, $"{when}: the outboxes shrank from {previous} to {total} lines");
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, "analytics"), "*.torn"));
        return total;
    }

    /// <summary>A fresh record of what the game said, one set per outbox.</summary>
    internal static Dictionary<string, HashSet<(string run, int n)>> NoneTold() => Outboxes.ToDictionary(b => b, _ => new HashSet<(string run, int n)>());

    /// <summary>The churn lines of one outbox as (run, n), failing on any line that is not whole JSON.</summary>
    private static List<(string run, int n)> ChurnLines(string dir, string box, string when)
    {
        var list = new List<(string, int)>();
        foreach (var file in Directory.GetFiles(Path.Combine(dir, "analytics"), box + ".*.jsonl").Order(StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(file);
            Assert.True(bytes.Length == 0 || bytes[^1] == (byte)'\n', $"{when}: {Path.GetFileName(file)} ends inside a line");
            // a file only grows: the part read at the last check, byte for byte the same, need not be parsed again
            int from = 0;
            if (ReadBefore.TryGetValue(file, out var seen) && bytes.Length >= seen.bytes.Length && bytes.AsSpan(0, seen.bytes.Length).SequenceEqual(seen.bytes))
            {
                list.AddRange(seen.lines);
                from = seen.bytes.Length;
            }
            var lines = new List<(string, int)>();
            var text = System.Text.Encoding.UTF8.GetString(bytes, from, bytes.Length - from);
            foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                JsonObject o;
                try { o = JsonNode.Parse(line)!.AsObject(); }
                catch (System.Text.Json.JsonException e) { Assert.Fail($"{when}: a line of {Path.GetFileName(file)} is not whole ({e.Message}): {line}"); throw; }
                Assert.True(o["#uuid"] is not null && o["time"] is not null && o["distinct_id"] is not null && o["properties"] is JsonObject, $"{when}: a line lacks its fields: {line}");
                if ((string?)o["name"] != "analytics_churn") continue;
                var p = o["properties"]!;
                // ThinkingData keeps numbers; AppsFlyer sends texts
                var n = p["n"]!.GetValueKind() == System.Text.Json.JsonValueKind.String ? int.Parse((string)p["n"]!) : (int)p["n"]!;
                lines.Add(((string)p["run"]!, n));
            }
            list.AddRange(lines);
            ReadBefore[file] = (bytes, from > 0 ? [.. seen.lines, .. lines] : lines);
        }
        return list;
    }

    /// <summary>Per outbox file: its bytes at the last check and the churn lines they held.</summary>
    private static readonly Dictionary<string, (byte[] bytes, List<(string, int)> lines)> ReadBefore = new(StringComparer.Ordinal);
}
