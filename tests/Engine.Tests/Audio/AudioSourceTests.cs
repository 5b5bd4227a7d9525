/*
 * Walks AudioSource through play, pause, seek, stop, looping, one-shots, copying and prefab
 * loading, checking isPlaying, time and the mixer's voice count. A test starts a headless host,
 * gets a source from AudioTestKit, a GameObject or a prefab, and calls host.Step to move sound on
 * by 1/60 s a frame. Expected times are therefore frame counts divided by 60. Where an assertion
 * follows a call with no step between, the effect must be immediate.
 */
using Skyline.Engine;

namespace Engine.Tests.Audio;

/// <summary>A source's play semantics on the headless host, where sound moves with the stepped frames.</summary>
[Collection("engine")]
public class AudioSourceTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Two milliseconds is about an eighth of a frame, so a position that is one frame off fails.
    /// </summary>
    private const float Tol = 0.002f;

    [Fact]
    public void A_clip_that_runs_out_stops_and_reads_zero()
    {
        using var host = AudioTestKit.Host(AudioTestKit.TempDir());
        var s = AudioTestKit.Source(AudioTestKit.Constant("short", 0.5f));
        s.Play();
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time);
        host.Step(24); // 0.4 s
        Assert.True(s.isPlaying);
        Assert.Equal(0.4f, s.time, Tol);
        float last = s.time;
        // 29 frames make 0.483 s, just short of the end, so the time may not yet have dropped to
        // zero.
        host.Step(5);
        Assert.True(s.time >= last);
        host.Step(2); // past 0.5 s
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        host.Step(10);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        // and it plays again from the start
        s.Play();
        host.Step(6);
        Assert.Equal(0.1f, s.time, Tol);
    }

    [Fact]
    public void A_looping_source_wraps_and_keeps_playing()
    {
        using var host = AudioTestKit.Host(AudioTestKit.TempDir());
        var s = AudioTestKit.Source(AudioTestKit.Constant("loop", 0.5f));
        s.loop = true;
        s.Play();
        host.Step(42); // 0.7 s
        Assert.True(s.isPlaying);
        // 0.7 s less one lap of 0.5 s leaves 0.2 s.
        Assert.Equal(0.2f, s.time, Tol);
        // 102 frames in all make 1.7 s, which is three laps and 0.2 s, so the overshoot must
        // survive repeated wraps.
        host.Step(60); // 1.7 s
        Assert.Equal(0.2f, s.time, Tol);
    }

    public static TheoryData<string> SeekStates() => new() { "playing", "paused", "stopped" };

    [Theory, MemberData(nameof(SeekStates))]
    public void Setting_time_seeks_exactly(string state)
    {
        using var host = AudioTestKit.Host(AudioTestKit.TempDir());
        var s = AudioTestKit.Source(AudioTestKit.Constant("song", 3f));
        // The playing and paused cases first run 10 frames, so the seek starts from a position
        // other than zero.
        if (state != "stopped") { s.Play(); host.Step(10); }
        if (state == "paused") s.Pause();
        s.time = 1.25f;
        Assert.Equal(1.25f, s.time, 5);
        host.Step(30);
        // A playing source moves on 0.5 s from 1.25 to 1.75. The other two must hold the set time,
        // hence the much tighter tolerance.
        Assert.Equal(state == "playing" ? 1.75f : 1.25f, s.time, state == "playing" ? Tol : 1e-5f);
        Assert.Equal(state == "playing", s.isPlaying);
        s.Play(); // resumes when paused, starts at the set time when stopped
        host.Step(30);
        // Play on a source that is already playing restarts it from zero, so 30 frames give 0.5.
        // The paused and stopped cases carry on from 1.25 to 1.75.
        Assert.Equal(state == "playing" ? 0.5f : 1.75f, s.time, Tol);
        s.time = 99f; // clamped to the clip
        Assert.Equal(3f, s.time, 4);
    }

    [Fact]
    public void Pause_keeps_the_position_and_stop_rewinds()
    {
        using var host = AudioTestKit.Host(AudioTestKit.TempDir());
        var s = AudioTestKit.Source(AudioTestKit.Constant("song", 3f));
        s.Play();
        host.Step(30);
        s.Pause();
        float at = s.time;
        Assert.Equal(0.5f, at, Tol);
        Assert.False(s.isPlaying);
        host.Step(60);
        // Compared without a tolerance, since a paused position may not drift at all.
        Assert.Equal(at, s.time);
        s.UnPause();
        Assert.True(s.isPlaying);
        host.Step(30);
        Assert.Equal(at + 0.5f, s.time, Tol);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        host.Step(5);
        Assert.Equal(0f, s.time);
        s.Play();
        host.Step(6);
        Assert.Equal(0.1f, s.time, Tol);
    }

    [Fact]
    public void A_new_clip_stops_the_old_one_at_once()
    {
        using var host = AudioTestKit.Host(AudioTestKit.TempDir());
        var a = AudioTestKit.Constant("a", 2f);
        var s = AudioTestKit.Source(a);
        s.Play();
        host.Step(40);
        s.clip = AudioTestKit.Constant("b", 2f);
        // No frame has run since the clip was set, so the setter itself has to stop the source and
        // rewind it.
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        host.Step(5);
        Assert.Equal(0, AudioSystem.Mixer.VoiceCount); // nothing of the old clip is left sounding
        s.Play();
        host.Step(12);
        Assert.Equal(0.2f, s.time, Tol);
        s.clip = s.clip; // the same clip is no change
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void Sound_keeps_its_pace_when_the_game_slows_time()
    {
        using var host = AudioTestKit.Host(AudioTestKit.TempDir());
        var s = AudioTestKit.Source(AudioTestKit.Constant("song", 5f));
        s.Play();
        Time.timeScale = 0f;
        host.Step(60);
        // With the time scale at zero, 60 frames still add a full second, because sound follows
        // unscaled time.
        Assert.Equal(1f, s.time, Tol);
        Time.timeScale = 0.05f;
        host.Step(60);
        Assert.Equal(2f, s.time, Tol);
    }

    [Fact]
    public void The_audio_offset_holds_the_clock_back_but_never_below_zero()
    {
        using var host = AudioTestKit.Host(AudioTestKit.TempDir());
        var s = AudioTestKit.Source(AudioTestKit.Constant("song", 5f));
        AudioSettings.offsetMs = 100;
        s.Play();
        // Three frames are 0.05 s. Taking off the 0.1 s offset would give -0.05, which must read
        // as zero.
        host.Step(3);
        Assert.Equal(0f, s.time);
        // 60 frames in all make 1.0 s, less the 0.1 s offset gives 0.9.
        host.Step(57);
        Assert.Equal(0.9f, s.time, Tol);
        Assert.Equal(44100, s.timeSamples, 100f); // the mixer's own position is not shifted
    }

    [Fact]
    public void Listener_pause_holds_every_source_and_the_clock()
    {
        using var host = AudioTestKit.Host(AudioTestKit.TempDir());
        var s = AudioTestKit.Source(AudioTestKit.Constant("song", 5f));
        s.Play();
        host.Step(30);
        AudioListener.pause = true;
        host.Step(60);
        // The 60 frames under the pause add nothing, so the clock still shows the first 30.
        Assert.Equal(0.5f, s.time, Tol);
        // Unlike the source's own Pause, a listener pause leaves isPlaying true.
        Assert.True(s.isPlaying);
        AudioListener.pause = false;
        host.Step(30);
        Assert.Equal(1.0f, s.time, Tol);
    }

    [Fact]
    public void Enabling_plays_on_awake_and_disabling_stops()
    {
        using var host = AudioTestKit.Host(AudioTestKit.TempDir());
        var clip = AudioTestKit.Constant("song", 5f);
        var go = new GameObject("speaker");
        // The object is inactive while the source is added and given its clip, so activating it is
        // the first moment play-on-awake can act with a clip in place.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        Assert.False(s.isPlaying);
        go.SetActive(true);
        Assert.True(s.isPlaying);
        host.Step(30);
        s.enabled = false;
        Assert.False(s.isPlaying);
        // The voice has to be gone as soon as the source is disabled, without waiting for a frame.
        Assert.Equal(0, AudioSystem.Mixer.VoiceCount);
        Object.Destroy(go);
        host.Step(1);
        Assert.Equal(0, AudioSystem.Mixer.VoiceCount);
    }

    [Fact]
    public void Copies_of_an_effect_template_play_on_their_own_and_overlap()
    {
        using var host = AudioTestKit.Host(AudioTestKit.TempDir());
        var template = AudioTestKit.Source(AudioTestKit.Constant("dead", 0.5f));
        template.volume = 0.3f;
        template.loop = false;
        var copies = new List<AudioSource>();
        for (int i = 0; i < 2; i++)
        {
            var copy = Object.Instantiate(template.gameObject, template.transform.parent).GetComponent<AudioSource>()!;
            Assert.Same(template.clip, copy.clip);
            Assert.Equal(0.3f, copy.volume);
            Assert.False(copy.isPlaying); // the template is not playing, nor are copies of it
            copy.volume = 1f;
            copy.Play();
            copies.Add(copy);
            // Stepping inside the loop staggers the copies: the first gets 12 frames (0.2 s) and
            // the second 6 (0.1 s), which shows that their clocks are separate.
            host.Step(6);
        }
        Assert.False(template.isPlaying);
        Assert.Equal(0.2f, copies[0].time, Tol);
        Assert.Equal(0.1f, copies[1].time, Tol);
        Assert.Equal(2, AudioSystem.Mixer.VoiceCount);
    }

    [Fact]
    public void One_shots_overlap_and_stop_with_their_source()
    {
        using var host = AudioTestKit.Host(AudioTestKit.TempDir());
        var blip = AudioTestKit.Constant("blip", 0.2f);
        var s = AudioTestKit.Source(AudioTestKit.Constant("song", 5f));
        for (int i = 0; i < 5; i++) s.PlayOneShot(blip, 0.5f);
        // One-shots take voices of their own although the source was never played. They are
        // counted before any frame runs.
        Assert.Equal(5, AudioSystem.Mixer.VoiceCount);
        host.Step(15); // 0.25 s: all five ran out
        Assert.Equal(0, AudioSystem.Mixer.VoiceCount);
        s.Play();
        s.PlayOneShot(blip);
        s.PlayOneShot(blip);
        // One voice for the source's own clip and two for the one-shots. The Stop that follows
        // must remove all three.
        Assert.Equal(3, AudioSystem.Mixer.VoiceCount);
        s.Stop();
        Assert.Equal(0, AudioSystem.Mixer.VoiceCount);
    }

    [Fact]
    public void A_prefab_sets_a_sources_settings_and_its_copy_plays_with_them()
    {
        using var host = AudioTestKit.Host(AudioTestKit.TempDir());
        var template = Prefab.Read("""
            { "name": "EffectAudio", "components": [
                { "type": "AudioSource", "fields": { "volume": 0.4, "loop": true, "mute": false, "playOnAwake": false, "pitch": 1 } } ] }
            """);
        var s = Object.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.Equal(0.4f, s.volume);
        Assert.True(s.loop);
        Assert.False(s.playOnAwake);
        Assert.False(s.isPlaying);
        s.clip = AudioTestKit.Constant("fx", 0.25f, 0.5f);
        s.Play();
        host.Step(30); // 0.5 s of a 0.25 s clip: it loops
        Assert.True(s.isPlaying);
        // The clip is 11025 samples and a frame moves 735, so 30 frames make 22050 samples,
        // exactly two laps, and the position lands back on the start.
        Assert.Equal(0f, s.time, Tol);
        var buf = new float[64];
        // Rendered by hand so that the level itself can be read: 32 frames of two values fill the
        // 64 floats.
        AudioSystem.Mixer.Render(buf, 32, 0, stampAtEnd: true);
        Assert.Equal(0.2f, buf[0], 3); // 0.5 at volume 0.4
    }
}
