/*
 * Drives AudioManager through song selection, previews and effects, with built-in songs from the
 * content folder and others fetched from the test's storage server. The constructor wires the
 * managers and loads the save, and most song tests then call InitAudio to put the saved song in
 * the source. Built-in songs complete inside the call, while server songs need Pump to step frames
 * until they land. A selection changes the saved song name; a preview leaves it alone.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;

namespace Game.Tests.Songs;

/// <summary>The selected song, previews and effects with the real content.</summary>
public sealed class SongSourceTests : SongTest
{
    private readonly AudioManager _audio;
    private readonly SaveManager _save;

    public SongSourceTests()
    {
        // MakeManagers comes first because it creates the managers that the two fields take over,
        // and the save is loaded before a test calls InitAudio.
        MakeManagers(withSources: true);
        _audio = Audio;
        _save = Save;
        _save.LoadData();
    }

    [Fact]
    public void A_built_in_saved_song_is_in_the_source_before_InitAudio_returns()
    {
        Assert.Equal("rooftop", _save.data.LastSongName);
        int done = 0;
        _audio.InitAudio(() => done++);
        // No frame has been stepped yet, so the callback must have run inside InitAudio.
        Assert.Equal(1, done);
        Assert.Equal("rooftop", _audio.BGMAudio!.clip!.name);
        Assert.False(_audio.BGMAudio.isPlaying);
        Assert.True(_audio.GetBGMAllTime() > 60f);
    }

    [Fact]
    public void Selecting_the_song_already_in_the_source_delivers_at_once_from_the_start()
    {
        _audio.InitAudio(null);
        _audio.StartBGM();
        Host.StepSeconds(1f);
        Assert.InRange(_audio.GetCurrBGMTime(), 0.8f, 1.2f);
        int done = 0;
        _audio.SetBGM("rooftop", () => done++);
        Assert.Equal(1, done);
        // The clip stays the same but the position goes from about one second back to zero.
        Assert.Equal(0f, _audio.GetCurrBGMTime());
        // One line comes from InitAudio and one from the repeated selection.
        Assert.Equal(2, LogLines().Count(l => l == "ChangeBgm: rooftop"));
    }

    [Fact]
    public void A_server_song_arrives_later_and_only_then_runs_the_completion_and_saves()
    {
        _audio.InitAudio(null);
        int done = 0;
        _audio.SetBGM("ember", () => done++);
        Assert.Equal(0, done);
        // While the download is under way the save still names the old song, so a selection that
        // has not arrived is not recorded.
        Assert.Equal("rooftop", _save.data.LastSongName);
        Assert.True(Pump(() => done == 1));
        Assert.Equal("ember", _audio.BGMAudio!.clip!.name);
        Assert.Equal("ember", _save.data.LastSongName);
        Assert.Equal("ember", _audio.GetBGMName());
    }

    [Theory]
    [InlineData("rooftop")] // the song in the source, as the results preview the run just ended
    [InlineData("drift")]   // another built-in song
    public void A_preview_asked_for_while_a_selected_server_song_is_on_its_way_does_not_take_its_place(string preview)
    {
        _audio.InitAudio(null);
        // The delay keeps the selected song on its way while the preview is asked for and two
        // frames pass.
        Server.Faults.DelayFor["ember"] = TimeSpan.FromSeconds(0.5);
        int done = 0;
        _audio.SetBGM("ember", () => done++);
        _audio.PlayBGM(preview);
        Host.Step(2);
        Assert.Equal(0, done); // the selection's completion waits for its own clip
        Assert.True(Pump(() => done > 0));
        // Two further frames would show a completion that runs a second time.
        Host.Step(2);
        Assert.Equal(1, done);
        Assert.Equal("ember", _audio.BGMAudio!.clip!.name);
        Assert.Equal("ember", _save.data.LastSongName);

        // once the selection is in, previews play again
        _audio.PlayBGM(preview);
        Host.Step(2);
        Assert.Equal(preview, _audio.BGMAudio.clip!.name);
        Assert.Equal("ember", _save.data.LastSongName);
    }

    [Fact]
    public void Selecting_songs_keeps_only_the_last_few_clips_and_a_song_that_comes_back_is_read_again()
    {
        _audio.InitAudio(null);
        int done = 0;
        _audio.SetBGM("ember", () => done++);
        Assert.True(Pump(() => done == 1));
        // Held across the selections below, to see later whether the clip itself was destroyed.
        var ember = _audio.BGMAudio!.clip!;
        // past the few kept: the selected song and the last ones that arrived
        foreach (var key in new[] { "drift", "neon", "lantern" }) _audio.SetBGM(key, () => done++);
        Assert.Equal(4, done); // built in: at once
        // With lantern selected, the two kept clips are neon and drift, so ember and rooftop have
        // been let go.
        Assert.Equal(2, AudioManager.KeptClips);
        Assert.Null(_audio.GetSoundAudioClip("ember"));
        // The local still holds its reference, so this comparison is true only when the engine's
        // own equality reports a destroyed object as null. Assert.Null would test the bare
        // reference and fail.
        Assert.True(ember == null, "the downloaded clip was kept");
        Assert.True(Resources.Cached<AudioClip>("Sound/rooftop") == null, "the first built-in song is still held");
        Assert.True(Resources.Cached<AudioClip>("Sound/drift") != null && Resources.Cached<AudioClip>("Sound/neon") != null, "the last arrivals were let go");

        _audio.SetBGM("ember", () => done++); // from the data folder's copy now
        Assert.True(Pump(() => done == 5));
        Assert.Equal("ember", _audio.BGMAudio.clip!.name);
        Assert.True(_audio.GetBGMAllTime() > 30f);
    }

    [Fact]
    public void A_preview_plays_at_once_and_never_becomes_the_saved_song()
    {
        _audio.InitAudio(null);
        _audio.PlayBGM("neon");
        Host.Step(2);
        Assert.Equal("neon", _audio.BGMAudio!.clip!.name);
        Assert.True(_audio.BGMAudio.isPlaying);
        Assert.Equal("rooftop", _save.data.LastSongName);

        // a stale preview that arrives after a newer one is ignored
        _audio.PlayBGM("ember");
        _audio.PlayBGM("drift");
        Assert.Equal("drift", _audio.BGMAudio.clip!.name); // built in: at once
        // The late preview must leave the source unchanged, so the log message, which says that a
        // local song loaded, is the sign that it has landed.
        Assert.True(Pump(() => Logged("本地歌曲加载成功"))); // the older preview's download lands afterwards
        Assert.Equal("drift", _audio.BGMAudio.clip!.name);
        _audio.StopBGM();
        Assert.False(_audio.BGMAudio.isPlaying);
        Assert.Equal("", _audio.curPlayBgmName);
    }

    [Fact]
    public void Effects_overlap_on_their_own_players_that_go_away_when_done()
    {
        _audio.PlayEffectAudio(AudioManager.SOUNDEFFECT_DEAD);
        _audio.PlayEffectAudio(AudioManager.SOUNDEFFECT_DEAD);
        // Each effect gets a child object of its own, so the same sound started twice gives two
        // players.
        var players = _audio.GetComponentsInChildren<DestorySelf>();
        Assert.Equal(2, players.Length);
        Assert.All(players, p => Assert.True(p.GetComponent<AudioSource>()!.isPlaying));
        // Steps just past the first player's time; the tenth of a second is margin for frame
        // rounding.
        Host.StepSeconds(players[0].time + 0.1f);
        Assert.Empty(_audio.GetComponentsInChildren<DestorySelf>());

        _audio.PlayEffectAudio("no-such-effect");
        Assert.Empty(_audio.GetComponentsInChildren<DestorySelf>());
        Assert.Contains(LogLines(LogType.Warning), l => l.Contains("SoundEffect/no-such-effect"));
    }

    /// <summary>
    /// The names are resource keys and must match the content files exactly, odd spellings
    /// included.
    /// </summary>
    [Theory]
    [InlineData("boss-breakwall")] [InlineData("boss-kick")] [InlineData("boss-playerhit")] [InlineData("btn-click")]
    [InlineData("changeAavtar")] [InlineData("countdown")] [InlineData("dead")] [InlineData("overpage")]
    [InlineData("play-btn")] [InlineData("slash2")] [InlineData("landing lighting")] [InlineData("dead_Fall")]
    public void Every_named_effect_is_playable(string name)
    {
        var clip = Resources.Load<AudioClip>("SoundEffect/" + name);
        Assert.NotNull(clip);
        // The lower bound rejects an empty clip, the upper one a clip too long for an effect.
        Assert.InRange(clip!.length, 0.03f, 3f);
    }
}
