/*
 * Starts the built app headless with autoplay on one song and judges the run from outside: by its
 * exit code, its single "run:" line and the log it leaves. AppProcessTests.Headless supplies the
 * start info for a temp folder of the run's own, and RunLine then splits the printed line into
 * named groups for the checks. The folder is deleted whether the checks pass or fail.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Smoke;

/// <summary>The built game playing a song by itself, headless, as a script would run it.</summary>
public sealed class RunLineTests
{
    /// <summary>
    /// Anchored at both ends, so extra text on the line fails the match. A dead run matches too and
    /// is turned down only by the later state check, which names the state it found.
    /// </summary>
    private static readonly Regex RunLine = new(@"^run: song=(?<song>\S+) state=(?<state>finished|dead) stars=(?<stars>[0-3]) gems=(?<caught>\d+)/(?<total>\d+) score=\d+ coins=\d+ time=(?<time>\d+\.\d\d)$");

    [Theory]
    [InlineData("rooftop")]
    [InlineData("drift")]
    public async Task A_headless_autoplay_plays_the_song_out_prints_one_run_line_and_stops_by_itself(string song)
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyline-runline-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = AppProcessTests.Headless(dir, $"--autoplay --song {song}");
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            // Cancelling the token ends the wait but not the process, so the whole process tree
            // has to be killed here.
            try { await p.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { p.Kill(true); Assert.Fail("the run never stopped by itself"); }
            var output = await stdout;
            var errors = await stderr;
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {errors}");
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => l.StartsWith("run: ")).ToArray();
            var line = Assert.Single(lines);
            var m = RunLine.Match(line);
            Assert.True(m.Success, $"not a run line: {line}");
            Assert.Equal(song, m.Groups["song"].Value);
            Assert.Equal("finished", m.Groups["state"].Value);
            Assert.Equal("3", m.Groups["stars"].Value);
            Assert.True(int.Parse(m.Groups["total"].Value, CultureInfo.InvariantCulture) > 0);
            Assert.True(int.Parse(m.Groups["caught"].Value, CultureInfo.InvariantCulture) <= int.Parse(m.Groups["total"].Value, CultureInfo.InvariantCulture));
            // a finished run lasts the whole song, more than a minute for every shipped one
            Assert.True(float.Parse(m.Groups["time"].Value, CultureInfo.InvariantCulture) > 60f);
            var log = File.ReadAllText(Path.Combine(dir, "log.txt"));
            Assert.Contains("完事", log);
        }
        finally
        {
            // A missing or busy folder throws an IOException; swallowing it keeps the clean-up
            // from hiding the test's own failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
