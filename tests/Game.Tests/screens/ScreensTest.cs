using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;
using SkylineBeat.Scenes;
using SkylineBeat.Services;

namespace Game.Tests.Screens;

/// <summary>
/// The real game scene with the real content, on an advert network the tests script and a storage
/// server that never answers (songs that are not built in fail to arrive).
/// </summary>
public abstract class ScreensTest : EngineTest
{
    protected SimulatedAdNetwork Net { get; private set; } = null!;
    protected UIManager UI => UIManager.Instance!;
    protected AudioManager Audio => AudioManager.Instance!;
    protected SaveManager Save => SaveManager.Instance!;
    protected GameRootUI Home => UI.GameRoot!.GetComponent<GameRootUI>()!;
    protected BGMList List => UI.BGMUI!.GetComponent<BGMList>()!;

    /// <param name="firstStart">leave the first start's tutorial open</param>
    protected void OpenGame(AdNetworkConfig? ads = null, bool firstStart = false)
    {
        Net = new SimulatedAdNetwork(ads ?? new AdNetworkConfig { InitSeconds = 0, LoadSeconds = 0.3, RewardedSeconds = 2 });
        var services = new GameServices { Storage = new RemoteStorage("http://127.0.0.1:9/o/"), Ads = Net, AppOpenAds = Net };
        SceneManager.Register(GameScenes.Game, () => GameScene.Build(services));
        SceneManager.LoadScene(GameScenes.Game);
        Assert.True(Host.StepUntil(() => AudioManager.Instance != null && AudioManager.Instance.BGMAudio!.clip != null, 600));
        if (!firstStart) ReturningPlayer.SkipTutorial();
        Host.Step(10);
    }

    /// <summary>The list as the home screen's button opens it.</summary>
    protected void OpenList()
    {
        UI.CloseGameRoot();
        UI.OpenBGMUI();
        Host.Step(12); // the preview and the highlight come a few frames later
    }

    protected BGMListInfo Row(string key) => List.bgmList.Single(r => r.bgmName == key);

    protected static void Press(GameObject? button)
    {
        Assert.NotNull(button);
        Assert.True(button!.activeInHierarchy, button.name + " is not shown");
        var qarn = button.GetComponent<QarnTools.MyButtonQarn>();
        if (qarn != null) qarn.onClick.Invoke();
        else button.GetComponent<Button>()!.onClick.Invoke();
    }

    protected void WaitForAdverts() => Assert.True(Host.StepUntil(() => AdsManager.Instance!.IsAdVideoAvailable(), 600));

    /// <summary>Runs the advert on screen to its end and closes it.</summary>
    protected void WatchToTheEnd()
    {
        Assert.True(Host.StepUntil(() => Net.Showing is not null, 600), "no advert was shown");
        Net.Complete();
        Host.Step(2);
        Net.Close();
        Host.Step(3);
    }

    protected void CloseEarly()
    {
        Assert.True(Host.StepUntil(() => Net.Showing is not null, 600), "no advert was shown");
        Host.Step(10);
        Net.Close();
        Host.Step(3);
    }

    protected UnlockData? Record(string key) => Save.GetItemUnlockData(key);
}
