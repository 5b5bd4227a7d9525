using Skyline.Engine;
using SkylineBeat;

namespace Game.Tests.Songs;

/// <summary>A song asked for on the command line against the saved song, whichever arrives first.</summary>
public sealed class LaunchSongTests : SongTest
{
    [Theory]
    [InlineData("ember", "aurora", "aurora")] // the saved song lands first
    [InlineData("ember", "aurora", "ember")]  // the launch song lands first, the saved one late
    [InlineData("rooftop", "aurora", null)]   // the saved song is built in and there at once
    [InlineData("ember", "drift", null)]      // the launch song is built in, the saved one downloads
    public void The_launch_song_is_selected_and_a_late_saved_song_only_fills_the_cache(string saved, string launch, string? delayed)
    {
        MakeManagers(withSources: true);
        if (delayed is not null) Server.Faults.DelayFor[delayed] = TimeSpan.FromSeconds(1.5);
        Save.LoadData();
        Save.data.LastSongName = saved;
        Save.SaveData();
        var game = new GameObject("GameManager").AddComponent<GameManager>();
        game.launchSong = launch;

        game.InitGame();
        Assert.True(Pump(() => Downloads.downloadList.Count == 0 && Audio.BGMAudio!.clip != null, 30f));
        Pump(() => false, 0.3f);

        Assert.Equal(launch, Audio.BGMAudio!.clip!.name);
        Assert.Equal(launch, Audio.GetBGMName());
        Assert.Equal(launch, Save.data.LastSongName);
        Assert.False(Ui.IsLoadingOpen);
        Assert.Empty(Failures);
        if (!Resources.Exists("Sound/" + saved, typeof(AudioClip)))
        {
            Assert.NotNull(Audio.GetSoundAudioClip(saved)); // kept for when it is asked for again
            Assert.True(File.Exists(CacheFile(saved)));
        }
    }

    [Fact]
    public void A_preview_that_lands_after_the_song_list_selected_another_song_does_not_take_its_place()
    {
        MakeManagers(withSources: true);
        Save.LoadData();
        Audio.PlayBGM("ember");
        Audio.SetBGM("drift", null);
        Assert.True(Pump(() => Downloads.downloadList.Count == 0, 30f));
        Pump(() => false, 0.3f);
        Assert.Equal("drift", Audio.BGMAudio!.clip!.name);
        Assert.Equal("drift", Save.data.LastSongName);
    }
}
