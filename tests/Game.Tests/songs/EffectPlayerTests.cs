/*
 * Plays named effects through an AudioManager built on a bare game object, whose EffectAudio child
 * serves as the template for the players. A test calls PlayEffectAudio, steps Host so that time
 * and the mixer advance, then inspects the players, which are recognised by their DestorySelf
 * component. An active player counts as busy and an inactive one as waiting for reuse, so Busy and
 * Players together tell reuse from creation. The last test drives DestorySelf alone, since its
 * timer is what ends a player's turn.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;

namespace Game.Tests.Songs;

/// <summary>Named effects on their reused short-lived players, with the real effect assets.</summary>
public sealed class EffectPlayerTests : EngineTest
{
    private readonly AudioManager _audio;

    public EffectPlayerTests()
    {
        _audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        _audio.EffectAudio = Source("Effect");
    }

    /// <summary>
    /// Parents the source under the manager because players are made beside their template, and
    /// Busy and Players search only the manager's children. With playOnAwake off the template takes
    /// no voice of its own, so VoiceCount can be compared with the number of effects.
    /// </summary>
    private AudioSource Source(string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(_audio.transform, false);
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        return s;
    }

    /// <summary>
    /// Without the true argument the search skips inactive objects, so a player that has been
    /// switched off drops out here but still counts in Players.
    /// </summary>
    private AudioSource[] Busy() => _audio.GetComponentsInChildren<DestorySelf>().Select(d => d.GetComponent<AudioSource>()!).ToArray();
    private int Players() => _audio.GetComponentsInChildren<DestorySelf>(true).Length;

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(EffectPlayers.DefaultCapacity)]
    public void Every_effect_sounds_on_a_player_of_its_own_and_finished_players_are_reused(int n)
    {
        for (int i = 0; i < n; i++) _audio.PlayEffectAudio(AudioManager.SOUNDEFFECT_DEAD);
        // The effects were requested within one frame; a few steps move timeSamples past zero,
        // which shows that they really play.
        Host.Step(3);
        var busy = Busy();
        Assert.Equal(n, busy.Length);
        Assert.Equal(n, busy.Distinct().Count());
        Assert.All(busy, s => Assert.True(s.isPlaying && s.timeSamples > 0 && s.volume == 1f));
        Assert.Equal(n, AudioSystem.Mixer.VoiceCount); // each sounds on its own voice

        // One clip's length serves for the whole group because they started together on the same
        // clip; the 0.1 s is slack for the frame on which the timers run out.
        Host.StepSeconds(busy[0].clip!.length + 0.1f);
        Assert.Empty(Busy());
        Assert.Equal(0, AudioSystem.Mixer.VoiceCount);
        Assert.Equal(n, Players()); // switched off and kept, not destroyed

        for (int i = 0; i < n; i++) _audio.PlayEffectAudio(AudioManager.SOUNDEFFECT_BTNCLICK);
        Host.Step();
        Assert.Equal(n, Players());
        // Sorted by instance id because the order in which waiting players are picked does not
        // matter here, only that they are the same objects as before.
        Assert.Equal(busy.OrderBy(s => s.GetInstanceID()), Busy().OrderBy(s => s.GetInstanceID()));
        Assert.All(Busy(), s => Assert.Equal("btn-click", s.clip!.name));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(EffectPlayers.DefaultCapacity + 3, EffectPlayers.DefaultCapacity)]
    public void Players_made_ahead_wait_silent_and_serve_the_effects_that_follow(int reserve, int made)
    {
        // A request above the capacity is clamped: capacity + 3 makes just the capacity, and 0
        // makes none.
        _audio.ReserveEffectPlayers(reserve);
        Host.Step();
        Assert.Equal(made, Players());
        Assert.Empty(Busy());
        Assert.Equal(0, AudioSystem.Mixer.VoiceCount);

        for (int i = 0; i < made; i++) _audio.PlayEffectAudio(AudioManager.SOUNDEFFECT_OVERPAGE);
        Host.Step();
        Assert.Equal(made, Players());
        Assert.Equal(made, Busy().Length);
        // more at once than were made ahead still get players of their own, up to the capacity
        for (int i = 0; i < 3; i++) _audio.PlayEffectAudio(AudioManager.SOUNDEFFECT_OVERPAGE);
        Host.Step();
        // Reserving 5 ends with 8 players. With the capacity already reserved the count stays put,
        // and the three extra effects take over busy players.
        Assert.Equal(Math.Min(made + 3, EffectPlayers.DefaultCapacity), Players());
    }

    [Fact]
    public void When_every_player_is_busy_the_oldest_is_cut_short_and_that_is_said_once()
    {
        int cap = EffectPlayers.DefaultCapacity;
        var order = new List<AudioSource>();
        for (int i = 0; i < cap; i++)
        {
            _audio.PlayEffectAudio(AudioManager.SOUNDEFFECT_OVERPAGE); // 1.3 s: all still playing at the end
            // Read straight after the call, so the one busy player not yet in the list is the
            // newcomer. This makes order run from oldest to newest.
            order.Add(Busy().Except(order).Single());
            // A frame between starts gives the players different ages, so that "oldest" has one
            // answer.
            Host.Step();
        }
        int warningsBefore = LogLines(LogType.Warning).Count();

        // The first call takes over order[0], which thereby becomes the newest, so the second must
        // take order[1].
        _audio.PlayEffectAudio(AudioManager.SOUNDEFFECT_DEAD);
        _audio.PlayEffectAudio(AudioManager.SOUNDEFFECT_COUNTDOWN);
        Host.Step();

        Assert.Equal(cap, Players());
        Assert.Equal(cap, Busy().Length);
        Assert.Equal("dead", order[0].clip!.name);
        Assert.Equal("countdown", order[1].clip!.name);
        Assert.True(order[0].isPlaying && order[0].time < 0.1f);
        Assert.All(order.Skip(2), s => Assert.Equal("overpage", s.clip!.name));
        var said = LogLines(LogType.Warning).Skip(warningsBefore).ToList();
        // Two players were cut short but one warning was logged, so the message is not repeated
        // for each theft.
        Assert.Single(said);
        Assert.Contains("busy", said[0]);

        // a stolen player is timed by its new sound, not its old one
        Host.StepSeconds(0.2f);
        Assert.False(order[1].gameObject.activeSelf); // countdown: 0.18 s
        Assert.True(order[0].gameObject.activeSelf);  // dead: 0.7 s
    }

    [Fact]
    public void A_reused_player_follows_the_template_as_a_fresh_copy_would()
    {
        _audio.PlayEffectAudio(AudioManager.SOUNDEFFECT_BTNCLICK);
        var first = Busy().Single();
        Host.StepSeconds(0.2f);
        Assert.Empty(Busy());

        _audio.EffectAudio!.pitch = 1.5f;
        _audio.EffectAudio.mute = true;
        _audio.EffectAudio.volume = 0.3f;
        _audio.PlayEffectAudio(AudioManager.SOUNDEFFECT_BTNCLICK);
        var again = Busy().Single();
        Assert.Same(first, again);
        Assert.Equal(1.5f, again.pitch);
        Assert.True(again.mute);
        // Pitch and mute follow the template, but volume does not: the player stays at 1 although
        // the template is at 0.3.
        Assert.Equal(1f, again.volume);
        Assert.Same(first.transform.parent, _audio.EffectAudio.transform.parent);
    }

    [Fact]
    public void A_new_template_replaces_the_old_players_and_a_switched_off_one_plays_nothing()
    {
        _audio.PlayEffectAudio(AudioManager.SOUNDEFFECT_DEAD);
        var old = Busy().Single();
        var next = Source("Effect2");
        next.pitch = 0.5f;
        _audio.EffectAudio = next;
        _audio.PlayEffectAudio(AudioManager.SOUNDEFFECT_DEAD);
        Host.Step();
        // The engine's == treats a destroyed object as null although the C# reference is still
        // set, so Assert.Null would not do here. The old player was still sounding when the
        // template changed.
        Assert.True(old == null);
        var now = Busy().Single();
        Assert.Equal(0.5f, now.pitch);

        // Lets the effect in progress end first, so the empty result below speaks for the two
        // calls that follow. They cover both ways to be off: an inactive object, and an active
        // object with a disabled component.
        Host.StepSeconds(1f);
        next.gameObject.SetActive(false);
        _audio.PlayEffectAudio(AudioManager.SOUNDEFFECT_DEAD);
        next.gameObject.SetActive(true);
        next.enabled = false;
        _audio.PlayEffectAudio(AudioManager.SOUNDEFFECT_DEAD);
        Assert.Empty(Busy());
        Assert.Equal(0, AudioSystem.Mixer.VoiceCount);
    }

    [Fact]
    public void A_missing_effect_is_reported_once_and_leaves_no_player()
    {
        for (int i = 0; i < 3; i++) _audio.PlayEffectAudio("no-such-effect");
        Host.Step();
        Assert.Equal(0, Players());
        Assert.Single(LogLines(LogType.Warning), l => l.Contains("SoundEffect/no-such-effect"));
        // The name is logged at each of the three requests, while the warning with the path comes
        // once.
        Assert.Equal(3, LogLines().Count(l => l == "no-such-effect"));
    }

    [Fact]
    public void An_effect_on_every_frame_allocates_nothing_once_warm()
    {
        Logs.Capacity = 10_000; // the test's own log list must not grow inside the measurement
        // Cycling three names starts "dead" on every third frame. At 42 frames each, 42 / 3 = 14
        // of them overlap, which is the lower bound checked at the end.
        string[] names = { AudioManager.SOUNDEFFECT_BTNCLICK, AudioManager.SOUNDEFFECT_COUNTDOWN, AudioManager.SOUNDEFFECT_DEAD };
        // The warm-up loads the clips and creates the players the pattern needs, so that their
        // one-time allocations fall outside the measurement.
        for (int i = 0; i < 240; i++) { _audio.PlayEffectAudio(names[i % 3]); Host.Step(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1200; i++) { _audio.PlayEffectAudio(names[i % 3]); Host.Step(); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // "dead" lasts 42 frames, so about twenty overlap; none had to be cut short
        Assert.InRange(Players(), 14, EffectPlayers.DefaultCapacity - 1);
        Assert.DoesNotContain(LogLines(LogType.Warning), l => l.Contains("busy"));
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(false, 0.5f)]
    [InlineData(true, 1f)]
    [InlineData(true, 0.5f)]
    public void A_self_removing_object_goes_after_its_time_in_scaled_time(bool pooled, float timeScale)
    {
        Time.timeScale = timeScale;
        var go = new GameObject("burst");
        var self = go.AddComponent<DestorySelf>();
        int handedBack = 0;
        if (pooled) self.SetTime(0.5f, _ => handedBack++);
        else self.SetTime(0.5f);
        // The timer runs in scaled time while Host steps real time: at a scale of 0.5, half a
        // second takes 1 s. The checks sit 0.05 s before that moment and two frames after it.
        float real = 0.5f / timeScale;
        Host.StepSeconds(real - 0.05f);
        Assert.True(go != null);
        Assert.Equal(0, handedBack);
        Host.StepSeconds(0.05f + 2f / 60f);
        Assert.Equal(pooled, go != null); // a pooled object is handed back, not destroyed
        Assert.Equal(pooled ? 1 : 0, handedBack);
        // A further second shows that the callback does not fire again.
        Host.StepSeconds(1f);
        Assert.Equal(pooled ? 1 : 0, handedBack);
    }
}
