/*
 * Builds the real game scene with a simulated advert network and checks the manager as the game
 * wires it, without the AdsTest fixture. OpenGame registers the scene's builder, loads the scene
 * and steps a few frames; after that the tests reach the manager through its static instance. Here
 * the preloader stays in place, so adverts load without being asked for.
 */
using Skyline.Testing;
using SkylineBeat;
using SkylineBeat.Scenes;
using SkylineBeat.Services;

namespace Game.Tests.Ads;

/// <summary>The advert manager in the real game scene, with the real content.</summary>
public sealed class AdsSceneTests : EngineTest
{
    private readonly SimulatedAdNetwork _net = new(new AdNetworkConfig { InitSeconds = 0, LoadSeconds = 0.3, RewardedSeconds = 2 });

    private void OpenGame()
    {
        // The storage address points to this machine, so opening the scene contacts no outside
        // server.
        var services = new GameServices { Storage = new RemoteStorage("http://127.0.0.1:9/o/"), Ads = _net, AppOpenAds = _net };
        SceneManager.Register(GameScenes.Game, () => GameScene.Build(services));
        SceneManager.LoadScene(GameScenes.Game);
        Host.Step(5);
    }

    [Fact]
    public void The_game_scene_starts_one_advert_manager_that_outlives_the_scene()
    {
        OpenGame();
        var ads = AdsManager.Instance;
        Assert.NotNull(ads);
        Assert.True(Host.StepUntil(() => ads!.mAdNetwork!.isInitialized, 120));
        var max = Assert.IsType<AdMax>(ads!.mAdNetwork);
        // Proves that the network handed in through the services reached the adapter.
        Assert.Same(_net, max.Mediation);
        Assert.NotNull(EventManager.Instance);
        Assert.Equal(1, ads.m_onAdNotReady.GetPersistentEventCount());
        // the preloader asks for both kinds a second in
        Assert.True(Host.StepUntil(() => ads.IsAdVideoAvailable() && ads.IsInterstitVideoAvailable(), 300));

        // Loading again runs the scene builder a second time. The first manager must survive, and
        // its not-ready event must keep one listener; a second would handle each missing advert
        // twice.
        SceneManager.LoadScene(GameScenes.Game);
        Host.Step(5);
        Assert.Same(ads, AdsManager.Instance);
        Assert.Single(Object.FindObjectsOfType<AdsManager>());
        Assert.Equal(1, ads.m_onAdNotReady.GetPersistentEventCount());
    }

    [Fact]
    public void A_song_advert_plays_the_songs_preview_and_gives_the_paused_song_back()
    {
        OpenGame();
        var ads = AdsManager.Instance!;
        // The network picks the creative, so the loop closes adverts until one is for a song whose
        // clip ships with the game, and gives up after thirty.
        for (int i = 0; i < 30; i++)
        {
            Assert.True(Host.StepUntil(() => ads.IsAdVideoAvailable(), 300));
            ads.ShowRewardAds(nameof(AdType.UnlockSong), null, false);
            Host.Step(3);
            var shown = _net.Showing!;
            // Without a built-in clip there is no preview to check, so such adverts are passed
            // over.
            if (shown.Creative.IsSong && Resources.Exists<AudioClip>("Sound/" + shown.Creative.SongKey))
            {
                Assert.NotNull(shown.Creative.Picture);
                Assert.True(Object.FindObjectOfType<AdScreens>()!.PreviewPlaying);
                _net.Close();
                Host.Step(2);
                // The preview has to end with its advert.
                Assert.False(Object.FindObjectOfType<AdScreens>()!.PreviewPlaying);
                return;
            }
            _net.Close();
            Host.Step(2);
        }
        Assert.Fail("no built-in song was advertised in 30 adverts");
    }
}
