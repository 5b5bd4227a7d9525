using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace SkylineBeat;

/// <summary>Why an import did not go through; each has its own message for the player.</summary>
public enum ImportProblem { None, Vanished, Empty, NotAudio, Unsupported, Truncated, Damaged, Silent, TooShort, TooLong, AlreadyImported, Cancelled, WriteFailed }

/// <summary>An import that could not be made, with the message shown to the player.</summary>
public sealed class ImportFailedException : Exception
{
    public ImportProblem Problem { get; }
    public ImportFailedException(ImportProblem problem, string message) : base(message) { Problem = problem; }
}

/// <summary>
/// Everything an import finds out before anything is written: the file's bytes and its clip,
/// the analysis, the beat file's text, the level plan and the cover's pixels.
/// </summary>
public sealed class PreparedImport
{
    public string Key = "";
    public string Title = "";
    public string Artist = "";
    public string Format = "";
    public string SourceName = "";
    public string Hash = "";
    public byte[] Bytes = Array.Empty<byte>();
    public AudioClip? Clip;
    public TrackedSong Tracked = new();
    public SongAnalysis Analysis = new();
    public string BeatFile = "";
    public LevelPlan? Plan;
    public Color[] CoverPixels = Array.Empty<Color>();
}

/// <summary>
/// Makes a player's sound file into a song of the game. <see cref="Prepare"/> reads, checks,
/// decodes and analyses it (any thread, cancellable, with progress); <see cref="Commit"/> then
/// writes the copy, the beat file, the level, the cover and the record into the imported-songs
/// folder, the record last, so a song is either all there or not at all.
/// </summary>
public static class SongImporter
{
    public const float MinSeconds = 30f, MaxSeconds = 15f * 60f;
    public const int CoverSize = 256;
    /// <summary>A file louder than this nowhere is taken for silence (about −60 dB).</summary>
    public const float SilencePeak = 0.001f;

    public static PreparedImport Prepare(string sourcePath, IReadOnlyCollection<string> takenKeys, IReadOnlyDictionary<string, string>? knownHashes = null, Action<float>? progress = null, CancellationToken cancel = default)
    {
        var name = Path.GetFileName(sourcePath);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(sourcePath); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ImportFailedException(ImportProblem.Vanished, $"\"{name}\" is no longer there.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ImportFailedException(ImportProblem.Vanished, $"\"{name}\" cannot be read: {e.Message}");
        }
        progress?.Invoke(0.05f);
        if (bytes.Length == 0) throw new ImportFailedException(ImportProblem.Empty, $"\"{name}\" is empty.");
        var format = AudioFileFacts.Format(bytes);
        if (format == ".flac")
            throw new ImportFailedException(ImportProblem.Unsupported, $"\"{name}\" is FLAC, which the game cannot play yet. MP3, OGG and WAV songs can be added.");
        if (format is null)
            throw new ImportFailedException(ImportProblem.NotAudio, $"\"{name}\" is not a song file. MP3, OGG and WAV songs can be added.");
        if (AudioFileFacts.Truncation(bytes, format) is { } cut)
            throw new ImportFailedException(ImportProblem.Truncated, $"\"{name}\" is cut short: {cut}.");
        var hash = Convert.ToHexString(SHA256.HashData(bytes));
        if (knownHashes is not null && knownHashes.TryGetValue(hash, out var already))
            throw new ImportFailedException(ImportProblem.AlreadyImported, $"\"{name}\" is already in your songs as \"{already}\".");
        cancel.ThrowIfCancellationRequested();

        var (tagTitle, tagArtist) = AudioFileFacts.Tags(bytes, format);
        var title = tagTitle ?? AudioFileFacts.Clean(Path.GetFileNameWithoutExtension(name)) ?? "My song";
        var key = KeyFor(title, takenKeys);
        if (!AudioClip.TryDecode(bytes, format, key, out var clip, out var error) || clip == null)
            throw new ImportFailedException(ImportProblem.Damaged, $"\"{name}\" could not be read as sound; it may be damaged or cut short.");
        progress?.Invoke(0.2f);
        if (clip.length < MinSeconds)
            throw new ImportFailedException(ImportProblem.TooShort, string.Format(CultureInfo.InvariantCulture, "\"{0}\" is only {1:0.#} seconds long; a song needs at least {2:0} seconds.", name, clip.length, MinSeconds));
        if (clip.length > MaxSeconds)
            throw new ImportFailedException(ImportProblem.TooLong, string.Format(CultureInfo.InvariantCulture, "\"{0}\" runs {1:0} minutes; songs of up to {2:0} minutes can be added.", name, clip.length / 60f, MaxSeconds / 60f));
        var mono = BeatTracker.Downmix(clip.pcm, clip.channels, clip.frequency, out int rate);
        float peak = 0f;
        foreach (var v in mono) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak < SilencePeak) throw new ImportFailedException(ImportProblem.Silent, $"\"{name}\" is silent.");
        cancel.ThrowIfCancellationRequested();

        var frames = BeatTracker.Frames(mono, rate, p => progress?.Invoke(0.2f + 0.55f * p), cancel);
        var tracked = BeatTracker.Track(frames, mono.Length / (float)rate, cancel);
        progress?.Invoke(0.8f);
        // the level and its clock run on the clip's own length, as the song source reports it
        tracked.Length = clip.length;
        var analysis = new SongAnalysis
        {
            Key = key,
            Length = clip.length,
            Bpm = tracked.Bpm,
            FirstBar = tracked.FirstBar,
            Sections = tracked.Sections,
            BeatsMs = SongSections.Gems(tracked),
            Difficulty = SongSections.Difficulty(tracked.OnsetRate),
        };
        cancel.ThrowIfCancellationRequested();
        var plan = LevelGenerator.Plan(analysis);
        progress?.Invoke(0.9f);
        var cover = Cover(frames, title);
        cancel.ThrowIfCancellationRequested();
        return new PreparedImport
        {
            Key = key, Title = title, Artist = tagArtist ?? "", Format = format, SourceName = name, Hash = hash,
            Bytes = bytes, Clip = clip, Tracked = tracked, Analysis = analysis,
            BeatFile = BeatFileText(key, analysis.Bpm, analysis.BeatsMs), Plan = plan, CoverPixels = cover,
        };
    }

    /// <summary>"my_" and the title as a plain name, numbered when it is taken; never a shipped key, never a path.</summary>
    public static string KeyFor(string title, IReadOnlyCollection<string> taken)
    {
        var sb = new StringBuilder("my_");
        foreach (var c in title.Normalize(NormalizationForm.FormD).ToLowerInvariant())
        {
            if (c is >= 'a' and <= 'z' or >= '0' and <= '9') sb.Append(c);
            else if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark) continue;
            else if (sb[^1] != '_') sb.Append('_');
        }
        var stem = sb.ToString().TrimEnd('_');
        if (stem.Length > 40) stem = stem[..40].TrimEnd('_');
        if (stem == "my") stem = "my_song";
        var key = stem;
        for (int n = 2; taken.Contains(key, StringComparer.OrdinalIgnoreCase); n++) key = stem + "_" + n.ToString(CultureInfo.InvariantCulture);
        return key;
    }

    /// <summary>The beat file, in the shipped songs' form: "key,bpm,count", a header row, one row a gem, CR line ends.</summary>
    public static string BeatFileText(string key, float bpm, IReadOnlyList<int> beatsMs)
    {
        var sb = new StringBuilder();
        sb.Append(key).Append(',').Append(Math.Round(bpm, 2).ToString("0.##", CultureInfo.InvariantCulture)).Append(',').Append(beatsMs.Count).Append('\r');
        sb.Append("Index,Seconds,Milliseconds\r");
        for (int i = 0; i < beatsMs.Count; i++)
            sb.Append(i).Append(',').Append((beatsMs[i] / 1000.0).ToString("0.000", CultureInfo.InvariantCulture)).Append(',').Append(beatsMs[i]).Append('\r');
        return sb.ToString();
    }

    /// <summary>
    /// The cover: the song drawn as a skyline, one tower per stretch of the song, as tall as it
    /// is loud and lit band by band with its spectrum (low notes at the foot), under a sky whose
    /// hue follows where the song's energy sits: more treble, warmer.
    /// </summary>
    public static Color[] Cover(SpectralFrames frames, string seed)
    {
        int S = CoverSize, bands = BeatTracker.Bands, towers = 32, w = S / towers;
        var px = new Color[S * S];
        var rng = new LevelRandom("cover/" + seed);
        var level = new float[towers, bands];
        var loud = new float[towers];
        double weight = 0, centre = 0;
        for (int x = 0; x < towers; x++)
        {
            int f0 = frames.Count * x / towers, f1 = Math.Max(f0 + 1, frames.Count * (x + 1) / towers);
            int n = 0;
            for (int f = f0; f < f1 && f < frames.Count; f++, n++)
            {
                loud[x] += frames.Loudness[f];
                for (int b = 0; b < bands; b++) { float v = frames.Bands[f * bands + b]; level[x, b] += v; weight += v; centre += v * b; }
            }
            if (n == 0) continue;
            loud[x] /= n;
            for (int b = 0; b < bands; b++) level[x, b] /= n;
        }
        // each band against its own range over the song, so quiet treble still shows
        for (int b = 0; b < bands; b++)
        {
            float lo = float.MaxValue, hi = float.MinValue;
            for (int x = 0; x < towers; x++) { lo = MathF.Min(lo, level[x, b]); hi = MathF.Max(hi, level[x, b]); }
            for (int x = 0; x < towers; x++) level[x, b] = hi > lo ? (level[x, b] - lo) / (hi - lo) : 0.5f;
        }
        float quiet = loud.Min(), loudest = loud.Max();
        float c = weight > 0 ? (float)(centre / weight / bands) : 0.5f;
        float hue = (0.66f - 0.7f * c + rng.Range(-0.06f, 0.06f) + 2f) % 1f;
        for (int y = 0; y < S; y++)
        {
            float up = y / (float)S;
            var sky = LevelGenerator.Hsv(hue + 0.08f * up, 0.6f, 0.55f - 0.4f * up);
            for (int x = 0; x < S; x++) px[y * S + x] = sky;
        }
        // a moon of the song's hue
        float mx = rng.Range(0.2f, 0.8f) * S, my = rng.Range(0.68f, 0.82f) * S, mr = S * 0.09f;
        var moon = LevelGenerator.Hsv(hue + 0.5f, 0.25f, 1f);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float d = MathF.Sqrt((x - mx) * (x - mx) + (y - my) * (y - my));
                if (d < mr * 2.2f) px[y * S + x] = Color.Lerp(px[y * S + x], moon, d < mr ? 1f : 0.35f * (1f - (d - mr) / (1.2f * mr)));
            }
        for (int t = 0; t < towers; t++)
        {
            float share = loudest > quiet ? (loud[t] - quiet) / (loudest - quiet) : 0.5f;
            int h = (int)(S * (0.18f + 0.42f * share + rng.Range(0f, 0.08f)));
            for (int y = 0; y < h; y++)
            {
                float band = y / (float)h * (bands - 1);
                int b0 = (int)band, b1 = Math.Min(bands - 1, b0 + 1);
                float v = level[t, b0] + (level[t, b1] - level[t, b0]) * (band - b0);
                var wall = LevelGenerator.Hsv(hue + 0.55f, 0.35f, 0.12f + 0.1f * v);
                var lit = LevelGenerator.Hsv(hue + 0.1f + 0.2f * v, 0.6f, 0.6f + 0.4f * v);
                for (int x = t * w; x < (t + 1) * w - 1; x++)
                {
                    // windows: lit where the band is strong
                    bool window = (x - t * w) % 3 == 1 && y % 4 == 1 && y < h - 2;
                    px[y * S + x] = window && v > 0.35f ? lit : wall;
                }
            }
        }
        return px;
    }

    // --- writing ----------------------------------------------------------------------------

    /// <summary>
    /// Writes the prepared song into <paramref name="root"/> (laid out like the content folder).
    /// A write that fails takes back what it wrote and throws <see cref="ImportFailedException"/>.
    /// Main thread: the level and the cover are engine objects.
    /// </summary>
    public static ImportedSong Commit(PreparedImport p, string root, int order)
    {
        var written = new List<string>();
        try
        {
            Write(written, ImportedSongs.SoundFile(root, p.Key, p.Format), p.Bytes);
            Write(written, ImportedSongs.BeatFile(root, p.Key), Encoding.UTF8.GetBytes(p.BeatFile));
            var cover = new Texture2D(CoverSize, CoverSize);
            cover.SetPixels(p.CoverPixels);
            cover.Apply();
            Write(written, ImportedSongs.CoverFile(root, p.Key), cover.EncodeToPNG());
            Object.DestroyImmediate(cover);
            if (p.Plan is not null)
            {
                Directory.CreateDirectory(Path.Combine(root, "scene"));
                written.Add(ImportedSongs.LevelFile(root, p.Key));
                written.Add(ImportedSongs.AtmosphereFile(root, p.Key));
                LevelBuilder.WriteAssets(p.Plan, root);
            }
            var song = new ImportedSong
            {
                Key = p.Key, Title = p.Title, Artist = p.Artist, Format = p.Format, Source = p.SourceName, Hash = p.Hash,
                Bpm = MathF.Round(p.Analysis.Bpm, 2), Length = p.Analysis.Length, Beats = p.Analysis.BeatsMs.Length,
                Difficulty = p.Analysis.Difficulty, Order = order,
            };
            Write(written, ImportedSongs.RecordFile(root, p.Key), Encoding.UTF8.GetBytes(ImportedSongs.ToJson(song)));
            return song;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            foreach (var f in written) TryDelete(f);
            throw new ImportFailedException(ImportProblem.WriteFailed, $"The song could not be saved: {e.Message}");
        }
    }

    private static void Write(List<string> written, string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        written.Add(path);
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    internal static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
            if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Could not delete '{LogText.Safe(path)}': {LogText.Safe(e.Message)}");
        }
    }
}
