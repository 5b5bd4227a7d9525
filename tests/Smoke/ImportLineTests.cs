/*
 * Checks the command-line import end to end: a synthesised WAV goes in, and the game's printed
 * lines and log are read back. ClickWav builds the click track in memory; the test writes it to
 * the temp folder and starts the game headless on it, with a separate data folder. The key
 * captured from the import line then ties the later run line to the imported song.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Smoke;

/// <summary>The built game importing a sound file from the command line, then playing it by itself.</summary>
public sealed class ImportLineTests
{
    private static readonly Regex ImportLine = new(@"^import: key=(?<key>my_[a-z0-9_]+) bpm=(?<bpm>\d+(\.\d+)?) beats=(?<beats>\d+) length=(?<length>\d+(\.\d+)?)$");

    /// <summary>A 16-bit mono WAV of a click on every beat.</summary>
    private static byte[] ClickWav(double bpm, double seconds, int rate = 44100)
    {
        var x = new short[(int)(seconds * rate)];
        // At 126 bpm the step is 60 / 126, about 0.476 s. A click lasts a tenth of a second, so
        // stopping 0.2 s before the end leaves the last one room to die away.
        for (double t = 0.5; t < seconds - 0.2; t += 60 / bpm)
            for (int i = 0, at = (int)(t * rate); i < rate / 10 && at + i < x.Length; i++)
                x[at + i] = (short)(12000 * Math.Sin(2 * Math.PI * 1500 * i / rate) * Math.Exp(-60.0 * i / rate));
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals go out as bare bytes, where a string would gain a length prefix. The 36
        // counts what follows the size field besides the samples: 4 for WAVE, 24 for the fmt
        // chunk, 8 for the data chunk's header.
        w.Write("RIFF"u8); w.Write(36 + x.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(x.Length * 2);
        foreach (var s in x) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public async Task A_headless_import_with_autoplay_prints_its_import_line_then_plays_the_song_out()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyline-import-" + Guid.NewGuid().ToString("N"));
        var source = Path.Combine(Path.GetTempPath(), "skyline-import-" + Guid.NewGuid().ToString("N") + " Test Beat.wav");
        try
        {
            File.WriteAllBytes(source, ClickWav(126, 36));
            var psi = AppProcessTests.Headless(dir, $"--autoplay --import \"{source}\"");
            using var p = Process.Start(psi)!;
            // Both pipes are drained while the game runs: a full one would block it until the
            // timeout.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            try { await p.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { p.Kill(true); Assert.Fail("the import and run never stopped by themselves"); }
            var output = await stdout;
            var errors = await stderr;
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {errors}");
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var import = ImportLine.Match(Assert.Single(lines, l => l.StartsWith("import: ")));
            Assert.True(import.Success, output);
            string key = import.Groups["key"].Value;
            Assert.InRange(double.Parse(import.Groups["bpm"].Value, CultureInfo.InvariantCulture), 125, 127);
            Assert.InRange(double.Parse(import.Groups["length"].Value, CultureInfo.InvariantCulture), 35.9, 36.1);
            var run = Assert.Single(lines, l => l.StartsWith("run: "));
            Assert.StartsWith($"run: song={key} state=finished ", run);
            Assert.True(Array.IndexOf(lines, run) > Array.FindIndex(lines, l => l.StartsWith("import: ")), "the run comes after the import");
            Assert.Matches(@"Importing '.*': 100%", File.ReadAllText(Path.Combine(dir, "log.txt")));
        }
        finally
        {
            // A missing folder also raises an IOException, so an early failure keeps its own
            // message.
            try { Directory.Delete(dir, true); } catch (IOException) { }
            File.Delete(source);
        }
    }
}
