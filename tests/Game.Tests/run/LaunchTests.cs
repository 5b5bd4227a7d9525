/*
 * Installs the game scenes with chosen launch options and watches whether the first run starts
 * without a tap. Each test waits for the clip or the run itself, since the song arrives some steps
 * after Install. Only then does it look at IsGameStart and at which song is loaded.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;
using SkylineBeat.Scenes;

namespace Game.Tests.Run;

/// <summary>What the command line's choices do to the first run.</summary>
public sealed class LaunchTests : EngineTest
{
    [Theory]
    [InlineData("sunrise", false, true)]  // a song named on the command line plays at once
    [InlineData(null, true, true)]        // so does the autopilot's run
    [InlineData(null, false, false)]      // otherwise the home screen waits for a tap
    public void The_first_run_starts_by_itself_only_when_the_command_line_asks_for_it(string? song, bool autoplay, bool starts)
    {
        GameScenes.Install(new LaunchOptions { SongKey = song, AutoPlay = autoplay });
        Assert.True(Host.StepUntilReal(() => AudioManager.Instance.OrNull()?.BGMAudio.OrNull()?.clip != null, 30), "the song never arrived");
        // The extra steps give a run that should not start the time to do so, which makes the
        // false case meaningful.
        Host.Step(30);
        Assert.Equal(starts, GameManager.Instance!.IsGameStart);
        if (song != null) Assert.Equal(song, AudioManager.Instance!.curBgmName);
    }

    [Fact]
    public void A_song_named_on_the_command_line_that_must_be_downloaded_starts_once_its_own_clip_is_in()
    {
        GameScenes.Install(new LaunchOptions { SongKey = "aurora", AutoPlay = true });
        string? startedWith = null;
        Assert.True(Host.StepUntilReal(() =>
        {
            var game = GameManager.Instance;
            // The clip's name is taken at the first step that sees the run going, so a run begun
            // on another song's clip, or on none, is caught even if the right one arrives later.
            if (game != null && game.IsGameStart) startedWith = AudioManager.Instance!.BGMAudio!.clip.OrNull()?.name ?? "no clip";
            return startedWith != null;
        }, 60), "the run never started");
        Assert.Equal("aurora", startedWith);
        // Five seconds on, the run must still be going and have caught a gem, so a start that ends
        // at once does not pass.
        Host.StepSeconds(5f);
        Assert.True(GameManager.Instance!.IsGameStart, "the run ended as it began");
        Assert.True(PlayerController.Instance!.Score.catchCoin > 0);
    }
}
