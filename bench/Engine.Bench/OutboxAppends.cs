using System.Diagnostics;
using SkylineBeat.Services;

namespace EngineBench;

/// <summary>
/// What an analytics line costs the frame that appends it: one write and a flush to disk. Runs in
/// the folder given by SKYLINE_BENCH_DIR (default: the temporary folder), since the disk decides.
/// </summary>
public static class OutboxAppends
{
    public static void Run()
    {
        var dir = Path.Combine(Environment.GetEnvironmentVariable("SKYLINE_BENCH_DIR") ?? Path.GetTempPath(), "skyline-outbox-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var box = AnalyticsOutbox.Open(dir, "bench");
            var line = AnalyticsLine.Format("game_finish", new Dictionary<string, object> { ["song_name"] = "Neon", ["process"] = 0.73, ["star"] = 2, ["u"] = 1 },
                new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), Guid.NewGuid().ToString("N"), Guid.NewGuid());
            for (int i = 0; i < 50; i++) box.Append(line);
            const int n = 2000;
            var times = new double[n];
            for (int i = 0; i < n; i++)
            {
                var t = Stopwatch.GetTimestamp();
                box.Append(line);
                times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            Array.Sort(times);
            Console.WriteLine($"outbox append ({line.Length + 1} bytes, flushed to disk) in {dir}: median {times[n / 2]:F3} ms, 99th {times[n * 99 / 100]:F3} ms, worst {times[^1]:F3} ms");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
