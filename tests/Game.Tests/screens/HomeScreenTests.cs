/*
 * Drives the home screen, and the mask, tips pop and loading spinner shown with it, inside a
 * hosted game scene. A test calls OpenGame first, then writes to Save.data or calls a screen's
 * method, moves time on with the Host's step methods, and reads texts, flags and positions back.
 * Nothing advances between steps, so the frame counts decide which moment an assertion sees. The
 * tests work on shared game state (Save, Audio, UI, GameManager.Instance), which is why the order
 * of setup, step and check matters.
 */
using Skyline.Engine;
using SkylineBeat;
using VexaGameLibs;

namespace Game.Tests.Screens;

/// <summary>The home screen in the real game scene: the level strip, the developer panel, the run's start, the mask over it.</summary>
public sealed class HomeScreenTests : ScreensTest
{
    /// <summary>
    /// Levels come in groups of five: the first number shown is (level - 1) / 5 * 5 + 1 and the
    /// current slot is (level - 1) % 5. Level 9 gives 8 / 5 * 5 + 1 = 6 and slot 3, with slots 0 to
    /// 2 passed and the line ending at slot 2, one before the current. At level 7 the line would
    /// start and end at slot 0, so it counts as no line.
    /// </summary>
    public static TheoryData<int, int[], int, int, int> StripCases => new()
    {
        // level, numbers shown, current slot, passed slots, line reaches slot (-1: no line)
        { 1, new[] { 1, 2, 3, 4, 5 }, 0, 0, -1 },
        { 7, new[] { 6, 7, 8, 9, 10 }, 1, 1, -1 },
        { 9, new[] { 6, 7, 8, 9, 10 }, 3, 3, 2 },
        { 10, new[] { 6, 7, 8, 9, 10 }, 4, 4, 3 },
        { 11, new[] { 11, 12, 13, 14, 15 }, 0, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(StripCases))]
    public void The_strip_shows_the_group_of_five_with_passed_current_and_coming_levels(int level, int[] numbers, int current, int passed, int lineTo)
    {
        OpenGame();
        // The level has to be in the save before SetBgmName, because that call is what redraws the
        // strip here.
        Save.data.curLevel = level;
        Home.SetBgmName();

        Assert.Equal("Lv." + level, Home.LevelText!.text);
        Assert.Equal(numbers.Select(n => n.ToString()), Home.LevelTextArray.Select(t => t.text));
        for (int k = 0; k < 5; k++)
        {
            // The current slot counts as not passed, so it shares its colour and background sprite
            // with the coming levels; the arrow is what marks it.
            bool isPassed = k < passed;
            Assert.Equal(isPassed ? GameRootUI.PassedColor : GameRootUI.ComingColor, Home.LevelTextArray[k].color);
            Assert.Same(Home.RewardBgSprites[isPassed ? 1 : 0], Home.RewardBgImageArray[k].sprite);
        }
        float SlotX(int k) => Home.RewardBgImageArray[k].rectTransform.anchoredPosition.x;
        Assert.Equal(SlotX(current), Home.ArrowImage!.anchoredPosition.x, 3);
        // The width is taken from the slots' own positions, so a changed layout does not break the
        // test. For level 9 it is the distance from slot 0 to slot 2.
        float expected = lineTo < 0 ? 0f : SlotX(lineTo) - SlotX(0);
        Assert.Equal(expected, Home.LineImage!.rectTransform.sizeDelta.x, 3);
        // Without this check, slots that all sat at the same x would give an expected width of 0
        // and match a line that was not drawn.
        Assert.True(lineTo < 0 || expected > 0f);
    }

    [Fact]
    public void Reward_levels_show_the_avatar_below_and_the_trail_over_their_number()
    {
        OpenGame();
        // Level 1 puts levels 1 to 5 on the strip, so slot k stands for level 1 + k in the reward
        // lookup below.
        Home.checkLevel(1);
        var rewards = GameManager.Instance!.NewRewardDatas;
        for (int k = 0; k < 5; k++)
        {
            var picture = Home.RewardImageArray[k];
            Assert.True(Home.LevelTextArray[k].gameObject.activeSelf); // the number stays under the picture
            // A level without a row in the reward table must hide its picture, and there is then
            // no texture or placement left to check.
            if (!rewards.TryGetValue(1 + k, out var reward)) { Assert.False(picture.gameObject.activeSelf); continue; }
            Assert.True(picture.gameObject.activeSelf);
            Assert.NotNull(picture.texture);
            bool trail = reward.Type == ItemType.Effect;
            Assert.Equal(trail ? new Vector2(0, 10) : new Vector2(0, -65), picture.rectTransform.anchoredPosition);
            Assert.Equal(trail ? 0.6f : 0.85f, picture.rectTransform.localScale.x, 3);
        }
        // the shipped table rewards an avatar at 2 and a trail at 5
        Assert.True(Home.RewardImageArray[1].gameObject.activeSelf && Home.RewardImageArray[4].gameObject.activeSelf);
    }

    [Fact]
    public void The_home_screen_shows_the_selected_song_coins_and_keys()
    {
        OpenGame();
        Save.data.KeyCount = 2;
        Save.data.CoinCount = 345;
        Home.SetBgmName();
        Host.Step();
        Assert.Equal(Audio.GetSongDataByName(Audio.curBgmName)!.Name, Home.BGMName!.text);
        Assert.Equal("345", Home.CoinCount!.text);
        // Two keys light the first two of the three icons, filled from the left of the array.
        Assert.Equal(new[] { true, true, false }, Home.KeysImageArray.Select(k => k.gameObject.activeSelf));
        Assert.Equal(Audio.curBgmName, Audio.BGMText!.text);
    }

    /// <summary>
    /// The ways of spacing three taps: 0.2 s between them, a long gap before the third, or the same
    /// gap spent with the home screen closed.
    /// </summary>
    public enum Taps { ThreeQuick, TwoThenPause, TwoThenHomeClosedThroughThePause }

    [Theory]
    [InlineData(Taps.ThreeQuick, true)]
    [InlineData(Taps.TwoThenPause, false)]
    [InlineData(Taps.TwoThenHomeClosedThroughThePause, false)]
    public void Three_quick_taps_on_the_hidden_button_open_the_developer_panel(Taps taps, bool opens)
    {
        OpenGame();
        Home.OnTestBtnClick();
        Host.StepSeconds(0.2f);
        Home.OnTestBtnClick();
        if (taps == Taps.TwoThenPause) Host.StepSeconds(0.7f);
        // The else below belongs to this condition alone, so TwoThenPause waits 0.7 s and then a
        // further 0.2 s, 0.9 s in total, before its third tap.
        if (taps == Taps.TwoThenHomeClosedThroughThePause)
        {
            // the count lapses even while the home screen is away
            UI.CloseGameRoot();
            Host.StepSeconds(0.7f);
            UI.OpenGameRoot();
            Host.Step();
        }
        else Host.StepSeconds(0.2f);
        Home.OnTestBtnClick();
        Assert.Equal(opens, Home.TestRoot!.activeSelf);
        if (opens) Assert.Contains(Logs, l => l.text == "OpenTestUI");
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("wrong-code-1", false)]
    [InlineData("dev-code-123", true)]
    public void The_developer_buttons_act_only_with_the_access_code(string typed, bool acts)
    {
        // The code must be set to something, or the empty input of the first case would not be a
        // wrong answer.
        VexaSDKSettings.Current.developerAccessCode = "dev-code-123";
        OpenGame();
        var game = GameManager.Instance!;
        // The panel is switched on directly, so this test does not depend on the three taps.
        Home.TestRoot!.SetActive(true);
        Home.TestInput!.text = typed;
        Home.TestADBtnClick();
        Home.TestAutoBtnClick();
        Host.Step();
        // An accepted code turns adverts off, so IsAdOpen is the opposite of acts, while the test
        // mode and the VIP flag follow it.
        Assert.Equal(!acts, game.IsAdOpen);
        Assert.Equal(acts, game.IsTestMode);
        Assert.Equal(acts ? 9999 : 0, Save.data.CoinCount);
        Assert.Equal(acts ? "免广告已生效" : "免广告未生效", Home.ADBtnText!.text);
        Assert.Equal(acts ? "金手指已生效" : "金手指未生效", Home.TestBtnText!.text);
        Assert.Equal(acts, SkylineBeat.DataManager.IsVIP);
        // The advert flag must be in the store after a refused code too, with the value true;
        // TryLoadValue failing would fail the test.
        Assert.True(SaveStore.TryLoadValue<bool>(GameManager.AdOpenKey, out var stored) && stored == !acts);
        // The flag is reached through the type and not through the scene, so a true left here
        // would carry over into later tests in the same process.
        SkylineBeat.DataManager.IsVIP = false;
    }

    [Theory]
    [InlineData(KeyCode.Space, "home", true)]
    [InlineData(KeyCode.Return, "home", true)]
    [InlineData(KeyCode.Space, "list", false)]
    [InlineData(KeyCode.Space, "dialog", false)]
    [InlineData(KeyCode.Space, "running", false)]
    public void Space_or_enter_asks_for_a_run_only_from_the_bare_home_screen(KeyCode key, string state, bool starts)
    {
        OpenGame();
        if (state == "list") OpenList();
        if (state == "dialog") UI.OpenDialogUI("Download timeout.", null);
        var song = Audio.BGMAudio!;
        if (state == "running") Assert.True(GameManager.Instance!.TryStartGame());
        // Read before the key goes down, so that the running case can tell a song that went on
        // from one that was put back.
        float before = song.time;
        // The key is held for one frame and then released, so the game sees a single press; the
        // five frames after it leave time for the screens to change.
        Host.Key(key, true);
        Host.Step();
        Host.Key(key, false);
        Host.Step(5);
        if (state == "running")
        {
            Assert.True(song.time > before); // the run goes on, not from the start again
            return;
        }
        Assert.Equal(starts, GameManager.Instance!.IsGameStart);
        if (state != "list") Assert.Equal(starts, song.isPlaying); // the list plays its preview
        // Bare home expects false because the run replaced it, the list expects false because it
        // had already replaced home, and the dialog expects true because it lies over a home
        // screen that stays open.
        Assert.Equal(!starts && state != "list", UI.IsGameRootOpen); // the run takes the home screen's place
    }

    [Theory]
    [InlineData(270, 480, true)]  // the open middle of the screen, over the runner
    [InlineData(177, 727, false)] // the Songs button, left of the Wardrobe button
    public void A_press_on_the_open_home_screen_asks_for_a_run_and_a_press_on_a_button_does_not(float x, float yFromBottom, bool starts)
    {
        OpenGame();
        // The press goes through the pointer at a screen position, so what lies on top at that
        // point decides the result, unlike a direct call to a button's handler.
        Host.Pointer(new Vector2(x, yFromBottom), true);
        Host.Step();
        Host.Pointer(new Vector2(x, yFromBottom), false);
        Host.Step(2);
        Assert.Equal(starts, GameManager.Instance!.IsGameStart);
        // Home closes in both cases: the run takes its place, or the song list does. The next
        // check tells the two apart.
        Assert.False(UI.IsGameRootOpen);
        Assert.Equal(!starts, UI.IsBGMOpen);
    }

    [Fact]
    public void A_run_started_from_home_gives_the_screen_back_when_its_song_ends()
    {
        OpenGame();
        Assert.True(Home.TryStartGame());
        Host.Step(5);
        Assert.False(UI.IsGameRootOpen);
        var song = Audio.BGMAudio!;
        // Jumping to 0.3 s before the end lets the song finish by itself, so the normal end of a
        // run is exercised without playing the whole clip.
        song.time = song.clip!.length - 0.3f;
        Assert.True(Host.StepUntil(() => !GameManager.Instance!.IsGameStart, 600));
        Host.Step(3);
        Assert.True(UI.IsGameRootOpen);
    }

    [Fact]
    public void A_long_title_swings_inside_its_strip_and_a_short_one_stays_centred()
    {
        OpenGame();
        var title = Home.BGMName!;
        Host.Step(30);
        Assert.Equal(0f, title.rectTransform.anchoredPosition.x);
        title.text = "An Extraordinarily Long Song Title That Cannot Possibly Fit";
        // A centred title sticks out by half the excess on either side, so that is how far it must
        // move to show an end. A title of 400 in a strip of 300 would swing between -50 and 50.
        float bound = (title.preferredWidth - Home.MaskRect!.rect.width) / 2f;
        Assert.True(bound > 0f);
        var xs = new List<float>();
        for (int i = 0; i < 60 * 50; i++) { Host.Step(); xs.Add(title.rectTransform.anchoredPosition.x); } // there and back
        // At 50 units a second a frame moves the title about 0.83, so the furthest sampled
        // position can miss the bound by nearly that much; the tolerance of 1 covers it.
        Assert.InRange(xs.Min(), -bound - 0.01f, -bound + 1f);
        Assert.InRange(xs.Max(), bound - 1f, bound + 0.01f);
        // The median of the per-frame speeds is used because frames where the title turns round
        // are slower and would spoil an average.
        var speeds = xs.Zip(xs.Skip(1), (a, b) => MathF.Abs(b - a) * 60f).OrderBy(v => v).ToList();
        Assert.InRange(speeds[speeds.Count / 2], 49f, 51f); // 50 units a second
    }

    [Fact]
    public void The_mask_never_stays_over_the_home_screen_or_a_running_game()
    {
        OpenGame();
        // The wait is so long that it cannot run out in the test, so whatever closes the mask is
        // the rule under test and not its timer.
        UI.OpenMaskUI(1e9f, true);
        Assert.False(UI.IsMaskOpen); // closed in the same call

        OpenList();
        UI.OpenMaskUI(1e9f, true);
        Assert.True(UI.IsMaskOpen);
        var mask = UI.UMaskUI!.GetComponent<MaskUI>()!;
        Assert.Equal(MaskUI.Dim, mask.BgImage!.color);
        Assert.True(mask.LoadingImage!.activeSelf);
        // The second argument chooses the look: true dims the screen and shows the spinner, false
        // leaves the mask transparent without one.
        UI.OpenMaskUI(1e9f, false);
        Assert.Equal(0f, mask.BgImage.color.a);
        Assert.False(mask.LoadingImage.activeSelf);

        // a flow that never reports back: the home screen coming back removes the mask on its next frame
        UI.CloseBGMUI();
        Host.Step(2);
        Assert.False(UI.IsMaskOpen);

        // The flag is set directly, with no run started, to show that it alone is enough to keep
        // the mask away, even over the song list that allowed it above.
        GameManager.Instance!.IsGameStart = true;
        OpenList();
        UI.OpenMaskUI(1e9f, true);
        Assert.False(UI.IsMaskOpen); // a run in progress shows no mask
    }

    [Fact]
    public void A_mask_with_a_short_wait_closes_itself()
    {
        OpenGame();
        // The list has to cover home first, since a mask opened over home closes at once and its
        // timer would not be tested.
        OpenList();
        UI.OpenMaskUI(0.5f, true);
        Host.StepSeconds(0.3f);
        Assert.True(UI.IsMaskOpen);
        // Together with the 0.3 s above this makes 0.7 s, past the wait of 0.5 s.
        Host.StepSeconds(0.4f);
        Assert.False(UI.IsMaskOpen);
    }

    [Fact]
    public void The_tips_pop_plays_its_animation_and_esc_closes_it()
    {
        OpenGame();
        UI.OpenTipsUI();
        // The animator needs a frame before its current state can be read.
        Host.Step();
        var tips = UI.TipsUI!.GetComponent<TipsInfo>()!;
        Assert.Equal("MainTips", tips.UIAnimator!.GetCurrentStateName());
        Assert.Equal(Audio.GetSongDataByName(Audio.curBgmName)!.Name, tips.SongText!.text);
        Host.Key(KeyCode.Escape, true);
        Host.Step();
        Host.Key(KeyCode.Escape, false);
        Host.Step();
        Assert.False(UI.IsTipsOpen);
    }

    [Fact]
    public void The_home_screen_asks_for_the_banner_once_the_tutorial_has_started_and_hides_it_when_it_closes()
    {
        OpenGame();
        Assert.True(Host.StepUntil(() => AdsManager.Instance!.mAdNetwork!.isInitialized, 300));
        Assert.Equal(1, Save.data.GuideType); // the first song shown started the tutorial
        // Home is closed first and the banner checked as hidden, so that a banner seen afterwards
        // must come from opening home again and not from the wait above.
        UI.CloseGameRoot();
        Host.Step();
        Assert.False(Net.BannerVisible);
        UI.OpenGameRoot();
        Assert.True(Host.StepUntil(() => Net.BannerVisible, 300));
        UI.CloseGameRoot();
        Host.Step(2);
        Assert.False(Net.BannerVisible);
    }
}

/// <summary>The loading screen waits a moment before it shows anything.</summary>
public sealed class LoadingScreenTests : ScreensTest
{
    /// <summary>
    /// The delay is checked from both sides: closing early must cancel the pending spinner, and a
    /// second opening must wait again from zero.
    /// </summary>
    [Fact]
    public void A_fetch_that_ends_within_a_tenth_of_a_second_shows_nothing_and_a_longer_one_shows_the_spinner()
    {
        OpenGame();
        var views = Object.FindObjectOfType<StatusViews>()!;
        UI.OpenLoadingUI();
        bool seen = false;
        Host.Step(4); // 1/15 s
        seen |= views.LoadingShown;
        UI.CloseLoadingUI();
        // Twelve frames are 0.2 s, long enough for a spinner that was still pending after the
        // close to show itself.
        Host.Step(12);
        Assert.False(seen || views.LoadingShown);

        UI.OpenLoadingUI();
        // Three frames are 0.05 s, inside the delay; the 0.1 s that follows brings the total to
        // 0.15 s, past it.
        Host.Step(3);
        Assert.False(views.LoadingShown);
        Host.StepSeconds(0.1f);
        Assert.True(views.LoadingShown);
    }
}
