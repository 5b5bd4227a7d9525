/*
 * Plays the first start's tutorial in the game scene, from the hero choice through the show to the
 * start button and the run. Each test opens the game with OpenGame(firstStart: true), acts by
 * pressing objects, calling GuideSelectUI directly or sending pointer events, and steps Host so
 * that the scene can react before the asserts. What is worn is compared in Save.data and in a
 * fresh load from SaveStore, so a change that was made but not written out fails. The analytics
 * outbox under DataDir serves as the record of which steps and pages were reported, and in what
 * order.
 */
using Game.Tests.Analytics;
using Skyline.Engine;
using SkylineBeat;
using SkylineBeat.Services;

namespace Game.Tests.Screens;

/// <summary>The first start's tutorial in the real game scene: the hero choice, the show and the first run.</summary>
public sealed class TutorialTests : ScreensTest
{
    private GuideRootController Stage => MapManager.Instance!.guideRootController!;
    private GuideSelectUI Select => UI.UGuideSelectUI!.GetComponent<GuideSelectUI>()!;
    private bool GuideOpen => UI.UGuideUI!.activeInHierarchy;
    private bool SelectOpen => UI.UGuideSelectUI!.activeInHierarchy;

    /// <summary>
    /// Keeps the order of the outbox lines, so comparing the whole list checks order and repeats as
    /// well as presence.
    /// </summary>
    private List<string> Steps() => AnalyticsTest.OutboxLines(DataDir, OutboxThinkingData.OutboxName)
        .Select(l => (string)l["name"]!).Where(n => n.StartsWith("step_", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Filters on the event name before reading the page, so the property is demanded of page_show
    /// events alone.
    /// </summary>
    private List<string> Pages() => AnalyticsTest.OutboxLines(DataDir, OutboxThinkingData.OutboxName)
        .Where(l => (string)l["name"]! == "page_show").Select(l => (string)l["properties"]!["page"]!).ToList();

    [Fact]
    public void A_first_start_shows_the_tutorial_once_and_its_steps_arrive_in_order()
    {
        OpenGame(firstStart: true);
        // GuideType is already 1 in memory and in the store while the hero choice is still open,
        // so the mark does not wait for the tutorial to be finished.
        Assert.Equal(1, Save.data.GuideType);
        Assert.Equal(1, SaveStore.Load<SaveData>(SaveManager.GameDataKey)!.GuideType);
        Assert.True(Stage.gameObject.activeInHierarchy);
        Assert.True(SelectOpen);
        Assert.False(UI.IsGameRootOpen);
        Assert.False(PlayerController.Instance!.PlayerAnim!.gameObject.activeSelf);
        // While the hero choice is open, a request to start a run has to be refused.
        Assert.False(Home.TryStartGame());

        Press(Select.transform.Find("Column/Heroes/Hero 1")!.gameObject);
        Host.Step();
        Assert.False(PlayerController.Instance.PlayerAnim!.gameObject.activeSelf); // the worn model waits behind the stage
        Press(Select.okBtn!.gameObject);
        Assert.False(SelectOpen);
        // The 600 bounds the wait, so a show that never ends fails with this message instead of
        // hanging.
        Assert.True(Host.StepUntil(() => GuideOpen, 600), "the start screen never came");
        Assert.False(Stage.guideController!.GroundObj!.activeSelf);
        Assert.True(Logged("StartAnim"));

        Press(UI.UGuideUI!.transform.Find("Column/START Button")!.gameObject);
        Host.Step(3);
        Assert.True(GameManager.Instance!.IsGameStart);
        Assert.False(Stage.gameObject.activeInHierarchy);
        Assert.False(GuideOpen);
        Assert.False(UI.IsGameRootOpen);
        Assert.True(PlayerController.Instance.PlayerAnim!.gameObject.activeSelf);
        Assert.Equal("StickWoman", Save.data.CurAvatarName);

        Host.Step(30);
        // The expected order is not the numeric one: step_4 is reported last, after the start
        // button's step_6.
        Assert.Equal(new[] { "step_2_select_hero_show", "step_3_select_hero_click", "step_5_guide_show", "step_6_guide_click", "step_4_select_hero_over" }, Steps());
        // Other pages may be reported too, so they are filtered out; a second showing of either of
        // these two would still fail.
        Assert.Equal(new[] { "selecthero", "guide" }, Pages().Where(p => p is "selecthero" or "guide"));

        // the next refresh of the home screen does not bring it back
        Home.SetBgmName();
        Host.Step();
        Assert.False(Stage.gameObject.activeInHierarchy);
        Assert.Single(Steps(), s => s == "step_2_select_hero_show");
        Assert.Empty(UnexpectedErrors());
    }

    [Fact]
    public void A_click_on_the_show_does_not_start_the_run_before_the_start_button()
    {
        OpenGame(firstStart: true);
        Select.OnOkBtnClick();
        // Spreads four clicks over the show, ten steps apart. No step follows the last release
        // until StepUntil below, so the second check of IsGameStart covers that click as well.
        for (int i = 0; i < 4; i++)
        {
            Host.Step(10);
            Host.Pointer(new Vector2(270f, 600f), true);
            Host.Step();
            Host.Pointer(new Vector2(270f, 600f), false);
        }
        Assert.False(GameManager.Instance!.IsGameStart);
        Assert.True(Stage.gameObject.activeInHierarchy);
        Assert.True(Host.StepUntil(() => GuideOpen, 600));
        Assert.False(GameManager.Instance.IsGameStart);
    }

    /// <summary>
    /// The marker stands at minus MarkerX for hero 0 and at plus MarkerX for hero 1. The two double
    /// picks run in opposite orders, so neither the first pick nor a fixed hero could satisfy both.
    /// </summary>
    public static TheoryData<int[], string, bool, float> PickCases => new()
    {
        // picks in order, avatar worn and saved, hero 0 on the stage, marker x
        { new[] { 1, 0 }, "StickMan", true, -GuideSelectUI.MarkerX },
        { new[] { 0, 1 }, "StickWoman", false, GuideSelectUI.MarkerX },
        { new[] { 1 }, "StickWoman", false, GuideSelectUI.MarkerX },
    };

    [Theory]
    [MemberData(nameof(PickCases))]
    public void The_last_hero_picked_is_worn_saved_and_on_the_stage(int[] picks, string worn, bool heroZero, float markerX)
    {
        OpenGame(firstStart: true);
        WearSaved("StickNinja");
        // No step runs between picks, so the asserts see just the final state: { 1, 0 } must end
        // with index 0, StickMan, Avatar00 on and Avatar01 off.
        foreach (var p in picks) Select.SelectAvatar(p);
        Host.Step();
        Assert.Equal(worn, Save.data.CurAvatarName);
        Assert.Equal(worn, SaveStore.Load<SaveData>(SaveManager.GameDataKey)!.CurAvatarName);
        Assert.Equal(worn, AvatarManager.Instance!.curAvatarName);
        Assert.Equal(heroZero, Stage.Avatar00!.gameObject.activeSelf);
        Assert.Equal(!heroZero, Stage.Avatar01!.gameObject.activeSelf);
        Assert.Equal(markerX, Select.selectImage!.anchoredPosition.x);
        Assert.Equal(picks[^1], Select.selectIdx);
    }

    /// <summary>A record that says another avatar is worn, so a pick has to change it.</summary>
    private void WearSaved(string avatar)
    {
        // Changes the record without calling AvatarManager, and writes it out so that later loads
        // from the store start from this name.
        Save.data.CurAvatarName = avatar;
        Save.SaveData();
    }

    [Fact]
    public void Confirming_without_a_pick_shows_hero_zero_and_leaves_the_saved_avatar_alone()
    {
        OpenGame(firstStart: true);
        WearSaved("StickNinja");
        // The marker stands on hero 0 before a pick, even though the record names an avatar that
        // is neither hero.
        Assert.Equal(-GuideSelectUI.MarkerX, Select.selectImage!.anchoredPosition.x);
        Select.OnOkBtnClick();
        Host.Step(5);
        Assert.Same(Stage.Avatar00, Stage.guideController!.animator);
        Assert.True(Stage.Avatar00!.gameObject.activeSelf);
        Assert.True(Stage.guideController.rootAnimator!.GetCurrentAnimatorStateInfo(0).IsName(GuideController.ShowState));
        Assert.True(Host.StepUntil(() => GuideOpen, 600));
        Assert.True(Stage.Avatar00.GetCurrentAnimatorStateInfo(0).IsName("Ground"));
        // Hero 0 merely plays the show here. Only a pick may change the worn name, so both copies
        // of the record keep StickNinja.
        Assert.Equal("StickNinja", Save.data.CurAvatarName);
        Assert.Equal("StickNinja", SaveStore.Load<SaveData>(SaveManager.GameDataKey)!.CurAvatarName);
    }
}
