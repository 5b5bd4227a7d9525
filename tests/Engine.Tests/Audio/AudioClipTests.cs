/*
 * Checks that sound bytes become clips with the right length, rate and samples, and that
 * undecodable input yields an error text in place of a clip. The tests go through three entrances:
 * a file, a byte array with a claimed type, and a resource path. Tones are recognised by counting
 * zero crossings in the decoded samples.
 */
using Skyline.Engine;

namespace Engine.Tests.Audio;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because
/// Resources.ContentRoot, changed below, is static.
/// </summary>
[Collection("engine")]
public class AudioClipTests
{
    // 3.000 s of tone went into both encoders; lame pads the start and end, vorbis does not
    [Theory]
    [InlineData("tone3s.mp3", 3.02, 3.10)]
    [InlineData("tone3s.ogg", 2.999, 3.001)]
    public void Encoded_files_decode_to_their_real_length_and_content(string file, double minLength, double maxLength)
    {
        Assert.True(AudioClip.TryLoad(AudioTestKit.Fixture(file), out var clip, out var error), error);
        Assert.NotNull(clip);
        Assert.Equal("tone3s", clip.name);
        Assert.Equal(2, clip.channels);
        Assert.Equal(44100, clip.frequency);
        Assert.InRange(clip.length, minLength, maxLength);
        Assert.Equal((double)clip.samples / clip.frequency, clip.length, 5);

        // one second from the middle: 440 Hz on the left, 660 Hz on the right
        var buf = new float[44100 * 2];
        // The offset counts frames, not floats: 44100 skips the first second, and the buffer of
        // 88200 floats holds one second of two channels.
        Assert.True(clip.GetData(buf, 44100));
        // A tone crosses zero twice in each cycle, so 440 Hz gives about 880 crossings and 660 Hz
        // about 1320. Swapped or mixed channels would miss these ranges.
        Assert.InRange(Crossings(buf, 0), 870, 890);
        Assert.InRange(Crossings(buf, 1), 1310, 1330);
    }

    /// <summary>
    /// Compares each sample with the one two places back, which is the previous sample of the same
    /// channel in interleaved stereo. A crossing is a change between negative and not negative, so
    /// zero counts as positive.
    /// </summary>
    private static int Crossings(float[] interleaved, int channel)
    {
        int n = 0;
        for (int i = channel + 2; i < interleaved.Length; i += 2)
            if (interleaved[i - 2] < 0 != interleaved[i] < 0) n++;
        return n;
    }

    [Fact]
    public void A_wav_gives_exactly_its_frames_whatever_name_it_came_under()
    {
        var pcm = new short[22050 * 3 / 2]; // 1.5 s mono at 22.05 kHz
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(i % 100 * 100 - 5000);
        var bytes = AudioTestKit.Wav(pcm, 1, 22050);
        // a download cached as .mp3 that is really a WAV still decodes
        Assert.True(AudioClip.TryDecode(bytes, ".mp3", "cached", out var clip, out var error), error);
        Assert.Equal(pcm.Length, clip!.samples);
        Assert.Equal(1.5f, clip.length, 6);
        var back = new float[10];
        clip.GetData(back, 250);
        // A 16-bit sample is scaled to the range -1 to 1 by dividing by 32768. In mono, frame 250
        // is also array index 250.
        Assert.Equal(pcm[250] / 32768f, back[0], 4);
    }

    /// <summary>
    /// The torn file keeps 30 bytes, fewer than the 44 of a plain PCM WAV header, so it is
    /// recognisable as WAV but breaks off before any samples.
    /// </summary>
    public static TheoryData<string, byte[], string> Undecodable() => new()
    {
        { "words", System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("not a sound at all. ", 300))), ".mp3" },
        { "noise", Noise(20000), ".mp3" },
        { "noise as ogg", Noise(5000), ".ogg" },
        { "torn wav header", AudioTestKit.Wav(new short[100], 1, 44100)[..30], ".wav" },
        { "empty", Array.Empty<byte>(), ".mp3" },
        { "unknown kind", Noise(100), ".flac" },
    };

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] Noise(int n) { var b = new byte[n]; new System.Random(7).NextBytes(b); return b; }

    [Theory, MemberData(nameof(Undecodable))]
    public void Bytes_that_are_not_sound_give_an_error_not_an_exception(string what, byte[] bytes, string type)
    {
        Assert.False(AudioClip.TryDecode(bytes, type, what, out var clip, out var error));
        Assert.Null(clip);
        Assert.False(string.IsNullOrEmpty(error));
        // The loader's tests take "404" to mean a missing file, so a decoding error must not
        // contain it.
        Assert.DoesNotContain("404", error);
    }

    [Fact]
    public void Resources_load_sound_assets_by_path()
    {
        var dir = AudioTestKit.TempDir();
        using var host = AudioTestKit.Host(dir);
        var content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "SoundEffect"));
        File.Copy(AudioTestKit.Fixture("tone3s.ogg"), Path.Combine(content, "SoundEffect", "dead.ogg"));
        File.WriteAllBytes(Path.Combine(content, "SoundEffect", "broken.mp3"), "not sound"u8.ToArray());
        // Kept for the finally block, which puts it back even when an assertion fails; otherwise
        // later tests would look in this temporary folder.
        var old = Resources.ContentRoot;
        Resources.ContentRoot = content;
        try
        {
            var clip = Resources.Load<AudioClip>("SoundEffect/dead");
            Assert.NotNull(clip);
            Assert.Equal("dead", clip.name);
            Assert.InRange(clip.length, 2.999f, 3.001f);
            // A file that cannot be decoded and one that does not exist both come back as null,
            // without an exception.
            Assert.Null(Resources.Load<AudioClip>("SoundEffect/broken"));
            Assert.Null(Resources.Load<AudioClip>("SoundEffect/missing"));
        }
        finally { Resources.ContentRoot = old; }
    }
}
