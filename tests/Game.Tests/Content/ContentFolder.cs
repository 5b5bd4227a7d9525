/*
 * Gives the content tests one way to reach the committed files: paths, raw text, split tables,
 * beat times and decoded audio. The constructor finds the root once, and every other path is built
 * from it. Tables go through the game's TextTable, so tests see the rows the game's own reader
 * yields. Audio has two routes: raylib for songs, and a small WAV parser here that needs no native
 * library. Song lengths are the only results kept between calls.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using SkylineBeat;

namespace Game.Tests.Content;

/// <summary>The committed content/ folder, found above the test binaries, with its tables read once.</summary>
public sealed class ContentFolder
{
    /// <summary>
    /// Built on first use of the class. If the constructor throws, each later use fails too, with a
    /// TypeInitializationException that wraps the real cause.
    /// </summary>
    public static readonly ContentFolder Instance = new();

    public string Root { get; }

    /// <summary>
    /// Seconds by song key, filled on demand; read and write it only under its own lock.
    /// </summary>
    private readonly Dictionary<string, double> _lengths = [];

    private ContentFolder()
    {
        // Climbs from the test binaries to the drive root and takes the nearest match. A content
        // folder without config inside is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "config")))
            {
                Root = Path.Combine(dir.FullName, "content");
                return;
            }
        throw new DirectoryNotFoundException("no content/config above " + AppContext.BaseDirectory);
    }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public string Text(string relative) => File.ReadAllText(PathOf(relative));

    /// <summary>
    /// Reads and splits the file again on each call, and so do the properties below; keep the array
    /// in a local when looping.
    /// </summary>
    public string[][] Table(string name, char separator, Func<string[], bool>? filter = null) =>
        TextTable.Rows(Text("config/" + name + ".txt"), separator, 1, filter).ToArray();

    public string[][] Songs => Table("SongData", TextTable.LF, TextTable.IsSongRow);
    public string[][] Items => Table("ItemData", TextTable.CR);
    public string[][] Rewards => Table("NewRewardData", TextTable.CR);
    public string[][] Endings => Table("EndingData", TextTable.LF);
    public string[][] Doors => Table("DoorData", TextTable.LF);

    public IEnumerable<string> SongKeys => Songs.Select(r => r[1]);

    public string? SongFile(string key)
    {
        // Exactly one of the two places may hold the song: a missing file and a file present in
        // both give null alike.
        var found = new[] { "Sound/" + key + ".mp3", "cloud/sounds/" + key + ".mp3" }.Where(p => File.Exists(PathOf(p))).ToList();
        return found.Count == 1 ? PathOf(found[0]) : null;
    }

    public int[] Beats(string key) => TextTable.Beats(Text("data/" + key + ".txt"));

    /// <summary>Length in seconds of the song as raylib decodes it, the length the game plays.</summary>
    public double DecodedSeconds(string key)
    {
        // Held during the decoding too, so parallel tests asking for one song decode it once.
        lock (_lengths)
        {
            if (_lengths.TryGetValue(key, out var s)) return s;
            string path = SongFile(key) ?? throw new FileNotFoundException(key);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var wave = Raylib.LoadWave(path);
            try
            {
                Assert.True(wave.SampleCount > 0, "raylib could not decode " + path);
                // SampleCount is per channel, as the indexing in DecodedMono shows, so channels
                // play no part: 3,969,000 at 44100 Hz is 90 s. The cast prevents integer division.
                return _lengths[key] = (double)wave.SampleCount / wave.SampleRate;
            }
            finally { Raylib.UnloadWave(wave); }
        }
    }

    /// <summary>The song decoded by raylib and mixed to mono, with its sample rate.</summary>
    public static unsafe (float[] Samples, int Rate) DecodedMono(string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var wave = Raylib.LoadWave(path);
        try
        {
            Assert.True(wave.SampleCount > 0, "raylib could not decode " + path);
            float* data = Raylib.LoadWaveSamples(wave);
            int ch = (int)wave.Channels;
            var mono = new float[wave.SampleCount];
            for (int i = 0; i < mono.Length; i++)
            {
                float sum = 0;
                // Channels are interleaved: with two of them, frame 3 is data[6] and data[7].
                for (int c = 0; c < ch; c++) sum += data[i * ch + c];
                mono[i] = sum / ch;
            }
            Raylib.UnloadWaveSamples(data);
            return (mono, (int)wave.SampleRate);
        }
        finally { Raylib.UnloadWave(wave); }
    }

    /// <summary>Mono samples and rate of a 16-bit PCM WAV file.</summary>
    public static (float[] Samples, int Rate, int Channels) ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // Chunks begin at byte 12, after the RIFF tag, the file size and the WAVE tag.
        int pos = 12, channels = 0, rate = 0, bits = 0;
        while (pos + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            int size = BitConverter.ToInt32(bytes, pos + 4);
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(bytes, pos + 10);
                rate = BitConverter.ToInt32(bytes, pos + 12);
                bits = BitConverter.ToInt16(bytes, pos + 22);
            }
            else if (id == "data")
            {
                // Also fails when data comes before the format chunk, because bits is then still
                // 0.
                Assert.Equal(16, bits);
                var pcm = MemoryMarshal.Cast<byte, short>(bytes.AsSpan(pos + 8, size));
                int frames = pcm.Length / channels;
                var mono = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    float sum = 0;
                    for (int c = 0; c < channels; c++) sum += pcm[i * channels + c] / 32768f;
                    mono[i] = sum / channels;
                }
                return (mono, rate, channels);
            }
            // RIFF pads chunks to an even length: a size of 5 moves on by 8 + 5 + 1 = 14 bytes.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk in " + path);
    }
}
