using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Tests.Songs;
using SkylineBeat;

namespace Smoke;

/// <summary>
/// Imports fresh sound files one after another (a new set each launch, long enough that a kill
/// lands in the analysis, the commit or the removal of the selected song): every song the game
/// lists has all its files there and whole, a song the game said it had imported stays until it
/// said it removes it, what a kill leaves of an unfinished song is gone by the next kill, so
/// leftovers never pile up, and the next start has no trouble with any imported song.
/// </summary>
internal sealed class ImportActivity : KillActivity, IDisposable
{
    /// <summary>Enough for the kill to find the churn busy: each import takes under a second, its commit a tenth of that.</summary>
    private const int FilesPerLaunch = 3;
    private const double Seconds = 40;
    private static readonly byte[] PngEnd = [0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82];

    private readonly string _sources = Path.Combine(Path.GetTempPath(), "skyline-kill-import-" + Guid.NewGuid().ToString("N"));
    // every sound file handed to the game, by its hash: an imported copy must be one of them, whole
    private readonly HashSet<string> _given = new(StringComparer.Ordinal);
    // what the game said it had imported and has not said it removes
    private readonly HashSet<string> _kept = new(StringComparer.Ordinal);
    private HashSet<string> _leftBefore = new(StringComparer.Ordinal);
    private int _launch, _started, _imported, _removed, _midAnalysis, _midCommit, _midRemoval;

    public override string Name => "import";
    public override string Switch => $"--import-churn \"{_sources}\"";

    public override void Launching(string dir)
    {
        if (Directory.Exists(_sources)) Directory.Delete(_sources, true);
        Directory.CreateDirectory(_sources);
        _launch++;
        for (int n = 0; n < FilesPerLaunch; n++)
        {
            int seed = _launch * FilesPerLaunch + n;
            var (mono, _) = TestSignals.ClickTrack(96 + seed % 50, Seconds, seed: seed);
            var bytes = TestSignals.Wav(mono);
            _given.Add(Convert.ToHexString(SHA256.HashData(bytes)));
            File.WriteAllBytes(Path.Combine(_sources, $"kill {_launch:0000} {n}.wav"), bytes);
        }
    }

    public override void Begin(string dir, IReadOnlyList<string> said) => Check(dir, said, "after the first run");

    public override bool Going(string dir, IReadOnlyList<string> said) => said.Any(l => l.StartsWith("importing ", StringComparison.Ordinal));

    public override void Check(string dir, IReadOnlyList<string> said, string when)
    {
        foreach (var line in said)
        {
            if (line.StartsWith("importing ", StringComparison.Ordinal)) _started++;
            else if (line.StartsWith("imported ", StringComparison.Ordinal)) { _imported++; _kept.Add(line["imported ".Length..]); }
            else if (line.StartsWith("removing ", StringComparison.Ordinal)) { _removed++; _kept.Remove(line["removing ".Length..]); }
            else if (line.StartsWith("refused ", StringComparison.Ordinal)) Assert.Fail($"{when}: a whole sound file was refused: {line}");
        }
        var root = Path.Combine(dir, ImportedSongs.Folder);
        var records = Records(root, when);
        foreach (var song in records) CheckWhole(root, song, when);
        foreach (var key in _kept) Assert.True(records.Any(s => s.Key == key), $"{when}: {key} was imported, and its record is gone");
        Assert.True(records.Count <= ImportChurn.Keep, $"{when}: imported songs pile up: {string.Join(", ", records.Select(s => s.Key))}");
        // the game's own list of imported songs: every recorded one, nothing else
        Assert.Equal(records.Select(s => s.Key).Order(StringComparer.Ordinal), ImportedSongs.All(root).Select(s => s.Key).Order(StringComparer.Ordinal));

        // the run's start came after the last kill: what that kill left must not trouble it
        var troubled = RunLog(dir).Where(l => l.Length > 13 && l[13] is 'E' or 'X' && l.Contains("my_", StringComparison.Ordinal)).ToList();
        Assert.True(troubled.Count == 0, $"{when}: the run had trouble with an imported song: {string.Join(" | ", troubled.Take(3))}");

        var left = Leftovers(root, records);
        var again = left.Keys.Where(_leftBefore.Contains).ToList();
        Assert.True(again.Count == 0, $"{when}: files an earlier kill left of {string.Join(", ", again)} are still there: {string.Join(", ", again.SelectMany(k => left[k]))}");
        Assert.True(left.Count <= 1, $"{when}: unfinished songs pile up: {string.Join(", ", left.Values.SelectMany(f => f))}");
        // where the kill landed: the churn's last word, and whether it left files behind
        var last = said.LastOrDefault(l => l.StartsWith("importing ", StringComparison.Ordinal) || l.StartsWith("imported ", StringComparison.Ordinal) || l.StartsWith("removing ", StringComparison.Ordinal)) ?? "";
        if (last.StartsWith("removing ", StringComparison.Ordinal)) _midRemoval++;
        else if (!last.StartsWith("importing ", StringComparison.Ordinal)) { }
        else if (left.Count > 0) _midCommit++;
        else _midAnalysis++;
        _leftBefore = left.Keys.ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>The killed run's log ("HH:mm:ss.fff T text" a line).</summary>
    private static string[] RunLog(string dir)
    {
        var path = Path.Combine(dir, "log.txt");
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    /// <summary>Every record in the songs folder, each of which must read as its own song's.</summary>
    private static List<ImportedSong> Records(string root, string when)
    {
        var list = new List<ImportedSong>();
        var dir = Path.Combine(root, "songs");
        if (!Directory.Exists(dir)) return list;
        foreach (var file in Directory.GetFiles(dir, "*.json"))
        {
            ImportedSong? song = null;
            try { song = JsonSerializer.Deserialize<ImportedSong>(File.ReadAllText(file)); }
            catch (JsonException e) { Assert.Fail($"{when}: the record {Path.GetFileName(file)} is not whole ({e.Message})"); }
            Assert.True(song is not null && song.Key == Path.GetFileNameWithoutExtension(file), $"{when}: the record {Path.GetFileName(file)} does not name its song");
            list.Add(song);
        }
        return list;
    }

    /// <summary>The copy is one of the files given, byte for byte; the beat file, level, atmosphere and cover all read whole.</summary>
    private void CheckWhole(string root, ImportedSong song, string when)
    {
        string what = $"{when}: {song.Key}";
        var sound = ImportedSongs.SoundFile(root, song.Key, song.Format);
        Assert.True(File.Exists(sound), $"{what} has a record and no sound file");
        var hash = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(sound)));
        Assert.True(hash == song.Hash && _given.Contains(hash), $"{what}'s sound file is not the whole file it was imported from");

        var beats = ImportedSongs.BeatFile(root, song.Key);
        Assert.True(File.Exists(beats), $"{what} has a record and no beat file");
        var rows = File.ReadAllText(beats).Split('\r', StringSplitOptions.RemoveEmptyEntries);
        var head = rows[0].Split(',');
        Assert.True(head.Length == 3 && head[0] == song.Key && int.TryParse(head[2], out int count) && count == song.Beats && rows.Length == count + 2
                    && rows.Skip(2).All(r => r.Split(',') is [_, _, var ms] && int.TryParse(ms, out _)),
            $"{what}'s beat file is not whole ({rows.Length} rows for {song.Beats} gems)");

        foreach (var prefab in new[] { ImportedSongs.LevelFile(root, song.Key), ImportedSongs.AtmosphereFile(root, song.Key) })
        {
            Assert.True(File.Exists(prefab), $"{what} has a record and no {Path.GetFileName(prefab)}");
            try { Assert.True(JsonNode.Parse(File.ReadAllText(prefab)) is JsonObject, $"{what}: {Path.GetFileName(prefab)} is not a prefab"); }
            catch (JsonException e) { Assert.Fail($"{what}: {Path.GetFileName(prefab)} is not whole ({e.Message})"); }
        }

        var cover = ImportedSongs.CoverFile(root, song.Key);
        Assert.True(File.Exists(cover), $"{what} has a record and no cover");
        Assert.True(File.ReadAllBytes(cover).AsSpan().EndsWith(PngEnd), $"{what}'s cover is not a whole picture");
    }

    /// <summary>Files in the imported folder that no record accounts for, by the song they were for.</summary>
    private static Dictionary<string, List<string>> Leftovers(string root, List<ImportedSong> records)
    {
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in records)
        {
            known.Add(ImportedSongs.RecordFile(root, s.Key));
            known.Add(ImportedSongs.SoundFile(root, s.Key, s.Format));
            known.Add(ImportedSongs.BeatFile(root, s.Key));
            known.Add(ImportedSongs.LevelFile(root, s.Key));
            known.Add(ImportedSongs.AtmosphereFile(root, s.Key));
            known.Add(ImportedSongs.CoverFile(root, s.Key));
        }
        var left = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        if (!Directory.Exists(root)) return left;
        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
        {
            if (known.Contains(file)) continue;
            var name = Path.GetFileName(file);
            int dot = name.IndexOf('.');
            var key = (dot > 0 ? name[..dot] : name).TrimEnd('_');
            if (key.StartsWith("cover_", StringComparison.Ordinal)) key = key["cover_".Length..];
            if (!left.TryGetValue(key, out var files)) left[key] = files = [];
            files.Add(Path.GetRelativePath(root, file));
        }
        return left;
    }

    public override string Figures() =>
        $"{_started} imports started, {_imported} whole, {_removed} removed; kills landed {_midAnalysis} mid-analysis, {_midCommit} mid-commit (a half-written song left), {_midRemoval} mid-removal";

    public void Dispose()
    {
        try { Directory.Delete(_sources, true); } catch (IOException) { }
    }
}
