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
}
