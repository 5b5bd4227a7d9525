/*
 * Runs the static Debug log against counting sinks and a FileLogSink, from one thread and from
 * several. Sinks are shared by the whole process, so the constructor and Dispose both reset the
 * log, and the collection attribute keeps these tests from running beside others of the same
 * collection. Each test adds its sinks, logs a known number of lines and compares that number with
 * what the sinks heard.
 */
using Skyline.Engine;

namespace Engine.Tests.Core;

/// <summary>The engine log: sinks, threads, and what a line costs.</summary>
[Collection("engine")]
public sealed class LogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skyline-log-" + Guid.NewGuid().ToString("N"));

    public LogTests() => Debug.ResetForTests();

    public void Dispose()
    {
        Debug.ResetForTests();
        // A test that never made the directory gets a DirectoryNotFoundException here, which is an
        // IOException and so is ignored too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed class Counter
    {
        public int Lines;
        public string? Last;
        /// <summary>
        /// The worker test calls this from several threads at once, so the count has to be atomic.
        /// Last is a plain write and is read only where a single thread logs.
        /// </summary>
        public void Sink(LogType type, string text) { Interlocked.Increment(ref Lines); Last = text; }
    }

    [Fact]
    public void A_line_reaches_every_sink_and_the_file_and_allocates_nothing()
    {
        var a = new Counter();
        var b = new Counter();
        Action<LogType, string> sa = a.Sink, sb = b.Sink;
        Debug.AddSink(sa);
        Debug.AddSink(sb);
        using var file = new FileLogSink(Path.Combine(_dir, "log.txt"));
        Debug.AddSink(file.Write);

        const string line = "beat";
        // These rounds take the one-time costs before measuring starts. They still count as lines:
        // (200 + 2000) rounds of two lines make the 4400 expected below.
        for (int i = 0; i < 200; i++) { Debug.Log(line); Debug.LogWarning(line); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++) { Debug.Log(line); Debug.LogWarning(line); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(4400, a.Lines);
        Assert.Equal(4400, b.Lines);
        Assert.Same(line, b.Last);
        Debug.RemoveSink(file.Write);
        // The file is closed before it is read back. The using statement disposes it again at the
        // end, so Dispose must bear a second call.
        file.Dispose();
        var written = File.ReadAllLines(file.Path);
        Assert.Equal(4400, written.Length);
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d I beat$", written[0]);
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d W beat$", written[^1]);
    }

    [Fact]
    public void A_sink_removed_while_a_line_is_written_hears_that_line_and_no_later_one_and_a_broken_sink_stops_nobody()
    {
        var after = new Counter();
        int heard = 0;
        Action<LogType, string>? quitter = null;
        // Removes itself from inside its own call, while the log is still handing out "one".
        quitter = (_, _) => { heard++; Debug.RemoveSink(quitter!); };
        Debug.AddSink(quitter);
        Debug.AddSink((_, _) => throw new InvalidOperationException("a broken sink"));
        Debug.AddSink(after.Sink);

        Debug.Log("one");
        Debug.Log("two");

        Assert.Equal(1, heard);
        Assert.Equal(2, after.Lines);
    }

    [Fact]
    public void Workers_log_while_sinks_come_and_go_and_no_line_is_lost()
    {
        var steady = new Counter();
        Debug.AddSink(steady.Sink);
        const int workers = 4, perWorker = 20000;
        // Holds the workers back until the main thread has a passing sink in place.
        using var go = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < perWorker; i++) Debug.Log("worker");
        })).ToList();
        threads.ForEach(t => t.Start());
        int churn = 0;
        // the churn is under way before the workers begin, so a quick machine cannot finish them first
        do
        {
            var passing = new Counter();
            Debug.AddSink(passing.Sink);
            if (churn == 0) go.Set();
            Debug.RemoveSink(passing.Sink);
            churn++;
        }
        while (threads.Any(t => t.IsAlive));
        threads.ForEach(t => t.Join());

        Assert.True(churn > 0);
        // 4 workers of 20000 lines each give 80000, whatever sinks came and went meanwhile.
        Assert.Equal(workers * perWorker, steady.Lines);
    }
}
