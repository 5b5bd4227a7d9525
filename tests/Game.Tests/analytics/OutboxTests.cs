/*
 * Checks the on-disk outbox against real files: what is appended comes back in order, and what is
 * confirmed does not come back. Tests append numbered lines, take a batch with ReadBatch and hand
 * that same batch to Confirm, which moves the confirmed position on. Disposing the outbox and
 * opening it again on the same folder stands for a restart. Some tests damage the files or throw
 * in the middle of compaction first, and then check which numbers the reopened outbox still
 * returns.
 */
using System.Text;
using System.Text.Json.Nodes;
using Skyline.Engine;
using SkylineBeat.Services;

namespace Game.Tests.Analytics;

public sealed class OutboxTests : AnalyticsTest
{
    private AnalyticsOutbox Open() => AnalyticsOutbox.Open(DataDir, "box");

    /// <summary>
    /// One digit makes 7 bytes, 8 with the line end; two digits make 9. The byte limits in the
    /// tests below are worked out from these sizes, so a change here shifts them.
    /// </summary>
    private static string Line(int i) => $"{{\"n\":{i}}}";

    private static List<int> Numbers(IEnumerable<string> lines) => lines.Select(l => (int)JsonNode.Parse(l)!["n"]!).ToList();

    [Fact]
    public void A_line_holds_the_name_properties_time_and_distinct_id()
    {
        var line = AnalyticsLine.Format("game_dead", new Dictionary<string, object> { ["process"] = 0.25f, ["obs_name"] = "wall:1.5", ["ok"] = false },
            new DateTime(2026, 12, 24, 9, 5, 1, 250, DateTimeKind.Utc), "abc", Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e"));

        // The whole text is compared, so the order of the keys, the unquoted number and boolean,
        // and the milliseconds with a closing Z are all fixed here.
        Assert.Equal("""{"#uuid":"0f8fad5b-d9cb-469f-a165-70867728950e","name":"game_dead","properties":{"process":0.25,"obs_name":"wall:1.5","ok":false},"time":"2026-12-24T09:05:01.250Z","distinct_id":"abc"}""", line);
    }

    [Fact]
    public void Lines_appended_are_read_back_in_order_and_survive_reopening()
    {
        using (var box = Open())
            for (int i = 0; i < 5; i++) Assert.True(box.Append(Line(i)));
        using var again = Open();
        Assert.True(again.Append(Line(5)));
        Assert.Equal([0, 1, 2, 3, 4, 5], Numbers(again.ReadBatch().Lines));
    }

    [Fact]
    public void A_line_cut_short_by_a_kill_is_set_aside_and_the_whole_lines_are_kept()
    {
        string path;
        // The box is closed before the test writes to its file, so the path is taken while it is
        // still open.
        using (var box = Open())
        {
            box.Append(Line(1));
            box.Append(Line(2));
            path = box.CurrentPath;
        }
        File.AppendAllText(path, "{\"n\":3,\"cut");

        using var again = Open();
        again.Append(Line(4));

        Assert.Equal([1, 2, 4], Numbers(again.ReadBatch().Lines));
        Assert.Equal("{\"n\":3,\"cut\n", File.ReadAllText(again.TornPath));
        Assert.Contains(LogLines(LogType.Warning), l => l.Contains("cut short", StringComparison.Ordinal));
    }

    [Fact]
    public void A_line_with_a_line_break_is_refused_and_logged()
    {
        using var box = Open();
        // The C# escape puts a real line break into the string, which would make two broken lines
        // of one record.
        Assert.False(box.Append("{\"a\":\"x\ny\"}"));
        Assert.Empty(box.ReadBatch().Lines);
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("line break", StringComparison.Ordinal));
    }

    [Fact]
    public void Confirmed_lines_are_never_read_again_even_after_a_restart()
    {
        using (var box = Open())
        {
            for (int i = 0; i < 6; i++) box.Append(Line(i));
            var first = box.ReadBatch(maxLines: 4);
            Assert.Equal([0, 1, 2, 3], Numbers(first.Lines));
            box.Confirm(first);
            box.Confirm(first); // a repeat does not follow the last confirmation: ignored
        }
        using var again = Open();
        Assert.Equal([4, 5], Numbers(again.ReadBatch().Lines));
    }

    [Fact]
    public void A_batch_stops_at_its_byte_budget_on_a_line_end()
    {
        using var box = Open();
        for (int i = 0; i < 10; i++) box.Append(Line(i));
        var batch = box.ReadBatch(maxBytes: 20);
        Assert.Equal([0, 1, 2], Numbers(batch.Lines)); // 8 bytes a line: the third passes 20
        // Three lines of 8: the span counts line ends, and the budget may be passed by the line
        // that reaches it.
        Assert.Equal(24, batch.End - batch.Start);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("copy-written")]
    [InlineData("marker-written")]
    public void A_crash_anywhere_in_compaction_loses_no_unconfirmed_line_and_sends_no_confirmed_one(string? crashAt)
    {
        using (var box = Open())
        {
            box.CompactBytes = 64;
            for (int i = 0; i < 20; i++) box.Append(Line(i));
            if (crashAt is not null) box.StepHook = step => { if (step == crashAt) throw new IOException("killed"); };
            var batch = box.ReadBatch(maxLines: 12);
            try { box.Confirm(batch); }
            catch (IOException) { Assert.NotNull(crashAt); }
        }

        using var again = Open();
        again.Append(Line(20));
        Assert.Equal(Enumerable.Range(12, 9), Numbers(again.ReadBatch().Lines));
        var files = Directory.GetFiles(Path.Combine(DataDir, AnalyticsOutbox.FolderName), "box.*.jsonl");
        // Whichever step was interrupted, reopening leaves one generation of the file and no stray
        // copy.
        Assert.Equal([again.CurrentPath], files);
    }

    [Fact]
    public void Compaction_keeps_the_file_small_while_lines_come_and_go()
    {
        using var box = Open();
        box.CompactBytes = 200;
        int next = 0;
        var delivered = new List<int>();
        for (int round = 0; round < 30; round++)
        {
            for (int i = 0; i < 7; i++) box.Append(Line(next++));
            var batch = box.ReadBatch(maxLines: 5);
            delivered.AddRange(Numbers(batch.Lines));
            box.Confirm(batch);
        }
        delivered.AddRange(Numbers(box.ReadBatch().Lines));
        Assert.Equal(Enumerable.Range(0, next), delivered);
        Assert.True(new FileInfo(box.CurrentPath).Length < 1000, "the outbox file kept its confirmed lines");
    }

    [Fact]
    public void A_long_unconfirmed_tail_puts_compaction_off_until_it_is_short()
    {
        using var box = Open();
        box.CompactBytes = 16;
        box.CompactTailBytes = 40;
        for (int i = 0; i < 10; i++) box.Append(Line(i)); // 8 bytes a line
        var first = box.CurrentPath;
        // The 24 confirmed bytes already pass CompactBytes, so the tail limit of 40 alone holds
        // the copy back.
        box.Confirm(box.ReadBatch(maxLines: 3));
        Assert.Equal(first, box.CurrentPath); // 56 bytes left: appends would wait on the copy
        box.Confirm(box.ReadBatch(maxLines: 3));
        Assert.NotEqual(first, box.CurrentPath); // 32 bytes left: copied
        Assert.False(File.Exists(first));
        Assert.Equal([6, 7, 8, 9], Numbers(box.ReadBatch().Lines));
    }

    [Fact]
    public void A_damaged_marker_is_kept_aside_and_the_lines_are_sent_again_rather_than_lost()
    {
        using (var box = Open())
        {
            for (int i = 0; i < 3; i++) box.Append(Line(i));
            box.Confirm(box.ReadBatch(maxLines: 2));
        }
        File.WriteAllText(Path.Combine(DataDir, AnalyticsOutbox.FolderName, "box.sent"), "{\"generation\":");

        using var again = Open();
        // Without a readable position reading starts from the beginning, so 0 and 1 come a second
        // time.
        Assert.Equal([0, 1, 2], Numbers(again.ReadBatch().Lines));
        Assert.True(File.Exists(again.MarkerPath + ".damaged"));
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("marker cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_marker_past_the_end_of_its_file_sends_the_file_again()
    {
        using (var box = Open()) box.Append(Line(1));
        // This marker parses, but claims 999 confirmed bytes of a file that holds 8.
        File.WriteAllText(Path.Combine(DataDir, AnalyticsOutbox.FolderName, "box.sent"), "{\"generation\":1,\"confirmed\":999}");
        using var again = Open();
        Assert.Equal([1], Numbers(again.ReadBatch().Lines));
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("past the end", StringComparison.Ordinal));
    }

    [Fact]
    public void An_outbox_in_a_folder_that_cannot_be_written_logs_once_and_refuses_lines()
    {
        // A plain file where a folder is expected makes opening fail without touching permissions.
        var blocker = Path.Combine(DataDir, "file-not-folder");
        File.WriteAllText(blocker, "x");
        using var box = AnalyticsOutbox.Open(blocker, "box");
        Assert.False(box.IsWritable);
        Assert.False(box.Append(Line(1)));
        Assert.Single(LogLines(LogType.Error), l => l.Contains("cannot be opened", StringComparison.Ordinal));
        Assert.Equal("x", File.ReadAllText(blocker, Encoding.UTF8));
    }
}
