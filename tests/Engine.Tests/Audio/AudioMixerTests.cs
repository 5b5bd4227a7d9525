/*
 * Checks the numbers the mixer produces: summed levels, the limiter's curve, playback positions
 * and allocated bytes. Tests that go through sources start a headless host, build clips of one
 * constant value with AudioTestKit, and then render, step frames or run the audio system's early
 * update. The limiter and Advance tests skip the host and use AudioMixer directly.
 * AudioSystem.Mixer is static, so the class sits in the "engine" collection, whose tests xunit
 * runs one after another.
 */
using Skyline.Engine;

namespace Engine.Tests.Audio;

[Collection("engine")]
public class AudioMixerTests
{
    private static float[] MixOnce(int frames = 512)
    {
        // Two floats per frame, so 512 frames fill 1024 values.
        var buf = new float[frames * 2];
        AudioSystem.Mixer.Render(buf, frames, 0, stampAtEnd: true);
        return buf;
    }

    [Fact]
    public void Quiet_sounds_add_up_exactly_and_loud_ones_are_bent_not_clipped()
    {
        using var host = AudioTestKit.Host(AudioTestKit.TempDir());
        var quiet = AudioTestKit.Constant("quiet", 1f, 0.2f);
        var a = AudioTestKit.Source(quiet);
        var b = AudioTestKit.Source(quiet);
        a.Play(); b.volume = 0.5f; b.Play();
        var mix = MixOnce();
        // 0.2 at full volume plus 0.2 at half volume is 0.2 + 0.1 = 0.3, low enough that the
        // limiter must leave it alone.
        Assert.All(mix, v => Assert.Equal(0.3f, v, 3));

        // twenty full-scale effects at once
        var loud = AudioTestKit.Constant("loud", 1f, 0.99f, channels: 2);
        for (int i = 0; i < 20; i++) AudioTestKit.Source(loud).Play();
        mix = MixOnce();
        // The raw sum is about 20 × 0.99 = 19.8, yet the result has to stay under 1.
        Assert.All(mix, v => Assert.InRange(v, 0.95f, 0.99999f));
    }

    [Fact]
    public void The_limiter_is_smooth_and_keeps_order()
    {
        float prev = AudioMixer.Limit(0f);
        for (float x = 0.01f; x < 30f; x += 0.01f)
        {
            float y = AudioMixer.Limit(x);
            Assert.True(y >= prev && y < 1f, $"Limit({x}) = {y}");
            Assert.Equal(-y, AudioMixer.Limit(-x));
            // Inputs are 0.01 apart, so this caps the slope at about 1, with 0.0001 of slack for
            // rounding.
            Assert.True(y - prev <= 0.0101f, $"jump at {x}");
            prev = y;
        }
    }

    [Fact]
    public void A_clip_at_another_rate_plays_for_its_own_length()
    {
        using var host = AudioTestKit.Host(AudioTestKit.TempDir());
        var s = AudioTestKit.Source(AudioTestKit.Constant("low", 1f, 0.1f, frequency: 22050));
        s.Play();
        host.Step(30);
        Assert.Equal(0.5f, s.time, 0.002f);
        Assert.Equal(22050 / 2, s.timeSamples, 50f);
        s.pitch = 2f;
        // 0.5 s + 0.2 s × 2 = 0.9 s, still inside the one-second clip, so the voice has not ended
        // when its time is read.
        host.Step(12); // 0.2 s at double speed
        Assert.Equal(0.9f, s.time, 0.002f);
    }

    [Fact]
    public void The_frame_path_does_not_allocate()
    {
        using var host = AudioTestKit.Host(AudioTestKit.TempDir());
        var song = AudioTestKit.Source(AudioTestKit.Constant("song", 30f, 0.1f, channels: 2));
        song.loop = true;
        song.Play();
        var fx = AudioTestKit.Source(AudioTestKit.Constant("fx", 0.05f));
        var blip = AudioTestKit.Constant("blip", 0.05f);
        var system = EngineLoop.GetSystem<AudioSystem>()!;
        // The warm-up runs the same statement as the measured loop, so one-time costs such as JIT
        // compilation fall before the first reading. The delta time is set by hand because
        // EarlyUpdate is called without the host stepping a frame.
        for (int i = 0; i < 120; i++) { Time._unscaledDeltaTime = 1f / 60f; system.EarlyUpdate(); fx.PlayOneShot(blip); fx.Play(); _ = song.time; }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) { Time._unscaledDeltaTime = 1f / 60f; system.EarlyUpdate(); fx.PlayOneShot(blip); fx.Play(); _ = song.time; }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>(clip frames, clip rate, pitch, loop, paused, start position)</summary>
    public static TheoryData<int, int, float, bool, bool, double> Voices => new()
    {
        { 44100, 44100, 1f, false, false, 0 },
        { 44100, 22050, 1.13f, false, false, 1000.25 },
        { 3000, 48000, 0.91f, true, false, 2500 },   // loops several times within the run
        { 5000, 44100, 1f, false, false, 1200 },     // runs out inside a chunk
        { 44100, 32000, 1f, false, true, 300 },      // paused: stays put
    };

    /// <summary>The outputs nobody hears move their voices on without mixing: every position, stamp and ending as a real mix leaves them.</summary>
    [Theory, MemberData(nameof(Voices))]
    public void Advancing_without_sound_leaves_every_voice_where_a_mix_would(int length, int rate, float pitch, bool loop, bool paused, double start)
    {
        var clip = AudioClip.Create("tone", length, 2, rate);
        (AudioMixer mixer, Voice voice, Voice shot) Make()
        {
            // Each call builds its own mixer and voices, since running a mixer moves its voices.
            // Just the tone clip is shared.
            var m = new AudioMixer();
            var v = new Voice { Clip = clip, Pitch = pitch, Loop = loop, Paused = paused, Position = start, Gain = 0.7f };
            m.Add(v);
            var oneShot = m.RentOneShot(v, AudioClip.Create("blip", 900, 1, 22050), 0.5f);
            m.Add(oneShot);
            return (m, v, oneShot);
        }
        var wet = Make();
        var dry = Make();
        // Sized for the largest chunk below, 2048 frames.
        var buf = new float[2048 * 2];
        double stamp = 0;
        foreach (int frames in new[] { 735, 736, 2048, 1, 735, 1500 })
        {
            stamp += frames / 44100.0;
            wet.mixer.Render(buf, frames, stamp, stampAtEnd: true);
            dry.mixer.Advance(frames, stamp, stampAtEnd: true);
            Assert.Equal(wet.voice.Position, dry.voice.Position);
            Assert.Equal(wet.voice.Finished, dry.voice.Finished);
            Assert.Equal(wet.voice.StampPosition, dry.voice.StampPosition);
            Assert.Equal(wet.voice.StampTime, dry.voice.StampTime);
            Assert.Equal(wet.shot.Slot, dry.shot.Slot);
            Assert.Equal(wet.mixer.FramesMixed, dry.mixer.FramesMixed);
        }
        Assert.Equal(wet.mixer.VoiceCount, dry.mixer.VoiceCount);
        // A paused voice must sit exactly at its start, and an unpaused one must have moved, so
        // two mixers that both did nothing would fail here.
        Assert.Equal(paused, dry.voice.Position == start);
    }
}
