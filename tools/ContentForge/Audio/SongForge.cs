/*
 * Builds the catalogue's songs from plan to disk: each is composed, mixed, encoded to MP3,
 * written, and then decoded again to derive its beat file. Run measures the codec lead-in once and
 * hands it to the parallel workers, each of which ends in Finish. The tables step later reads the
 * MP3 and beat files left here.
 */
using ContentForge.Data;

namespace ContentForge.Audio;

/// <summary>Result of one song: where its file went, how long it decodes, its gems.</summary>
public sealed record ForgedSong(SongEntry Entry, Score Score, string Mp3Path, long Bytes, double DecodedSeconds, List<int> BeatsMs);

public static class SongForge
{
    public static string Mp3PathOf(SongEntry s) => s.BuiltIn ? Paths.BuiltInSong(s.Key) : Paths.CloudSong(s.Key);

    /// <summary>
    /// A null onlyKey builds the whole catalogue, and a key that matches nothing yields an empty
    /// list. A null wavDir skips the WAV copies.
    /// </summary>
    public static List<ForgedSong> Run(string? onlyKey, string? wavDir)
    {
        int leadIn = Mp3.MeasureLeadInFrames();
        Console.WriteLine($"decoder lead-in: {leadIn} frames ({leadIn * 1000.0 / Dsp.Rate:0.0} ms)");

        var songs = Catalogue.Songs.Where(s => onlyKey == null || s.Key == onlyKey).ToList();
        // Each worker fills its own slot, so results keep catalogue order without a lock,
        // whichever song finishes first.
        var results = new ForgedSong[songs.Count];
        Parallel.For(0, songs.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            var entry = songs[i];
            var score = Composer.Compose(entry.Plan);
            var (l, r) = Mixer.Render(score);
            var wav = WavFile.Encode(l, r);
            if (wavDir != null) File.WriteAllBytes(Path.Combine(wavDir, entry.Key + ".wav"), wav);
            var mp3 = Mp3.Encode(wav);
            string path = Mp3PathOf(entry);
            // a song lives in exactly one place: built in or on the server
            string other = entry.BuiltIn ? Paths.CloudSong(entry.Key) : Paths.BuiltInSong(entry.Key);
            // Reached only after encoding succeeded, so a failed encode leaves the earlier file in
            // place.
            if (File.Exists(other)) File.Delete(other);
            File.WriteAllBytes(path, mp3);
            results[i] = Finish(entry, score, path, leadIn, verbose: true);
        });

        // The table is rewritten whole, so a single-song run must not replace it with one row.
        if (onlyKey == null) WriteSizeTable(results);
        return results.ToList();
    }

    /// <summary>Beats and checks for a song whose MP3 is already on disk.</summary>
    public static ForgedSong Finish(SongEntry entry, Score score, string path, int leadIn, bool verbose)
    {
        var decoded = Mp3.Decode(path);
        var beats = BeatMap.Beats(score, leadIn, decoded.Seconds);
        TableText.Write(Paths.BeatFile(entry.Key), TableText.BeatFile(entry.Key, entry.Plan.Bpm, beats));
        if (verbose)
        {
            var mono = decoded.Mono();
            // The same beats are scored again shifted back by the lead-in and then 40 ms late, to
            // compare with the aligned figure; 1,105 frames at 44,100 Hz would be a shift of about
            // 25 ms.
            double on = BeatMap.OnsetStrength(mono, decoded.SampleRate, beats);
            double early = BeatMap.OnsetStrength(mono, decoded.SampleRate, beats, -leadIn * 1000 / Dsp.Rate);
            double late = BeatMap.OnsetStrength(mono, decoded.SampleRate, beats, 40);
            Console.WriteLine($"{entry.Key,-8} {entry.Plan.Bpm,5} bpm {decoded.Seconds,6:0.00} s {new FileInfo(path).Length / 1024,5} KiB " +
                              $"{beats.Count,4} beats  onset rise {on:0.00} (without lead-in {early:0.00}, 40 ms late {late:0.00})");
        }
        return new ForgedSong(entry, score, path, new FileInfo(path).Length, decoded.Seconds, beats);
    }

    public static void WriteSizeTable(IEnumerable<ForgedSong> songs) =>
        TableText.Write(Paths.Table("SoundSize"), TableText.Build(TableText.LF, ["key,size"],
            songs.OrderBy(s => s.Entry.Id).Select(s => new object[] { s.Entry.Key, s.Bytes })));
}
