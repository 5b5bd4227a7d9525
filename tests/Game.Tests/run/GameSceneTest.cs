using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;
using SkylineBeat.Scenes;

namespace Game.Tests.Run;

/// <summary>Tests on the real game scene: it is built, and its song and level have arrived, before they begin.</summary>
public abstract class GameSceneTest : EngineTest
{
    protected GameManager Game => GameManager.Instance!;
    protected MapManager Map => MapManager.Instance!;
    protected PlayerController Player => PlayerController.Instance!;
    protected AudioManager Audio => AudioManager.Instance!;
    protected UIManager UI => UIManager.Instance!;
    protected GameOverUI Results => UI.UGameOverUI!.GetComponent<GameOverUI>()!;

    protected GameSceneTest() { }

    /// <summary>With other host options, e.g. the recording draw device.</summary>
    protected GameSceneTest(HostOptions options) : base(options) { }

    protected void Boot()
    {
        // the player's test group changes what an obstacle does; runs here play the first group's rules
        SaveStore.SaveValue(AnalyticDataHelper.AbTestKey, (int)ABTestType.a_test);
        SceneManager.Register(GameScenes.Game, GameScene.Build);
        SceneManager.LoadScene(GameScenes.Game);
        Assert.True(Host.StepUntil(() => AudioManager.Instance.OrNull()?.BGMAudio.OrNull()?.clip != null && MapManager.Instance.OrNull()?.curCityObj != null, 600),
            "the song and its level never arrived");
        ReturningPlayer.SkipTutorial();
    }

    /// <summary>Starts the run and steps it to its end (finished or dead); answers the most gems it held caught.</summary>
    protected int PlayToEnd()
    {
        Game.StartGame();
        int caught = 0;
        Assert.True(Host.StepUntil(() =>
        {
            caught = Math.Max(caught, Player.Score.catchCoin);
            return !Game.IsGameStart;
        }, (int)(Audio.GetBGMAllTime() * 60f) + 600), "the run never ended");
        return caught;
    }
}
