/*
 * Checks a run's screens on two levels: RunScreenRules as plain functions on rows of values, and
 * then the run display, pause, revive and results screens in the game scene. Scene tests call
 * OpenGame, reach a state through StartRun, DieAt or FinishRun, press a button and step frames
 * before they read the outcome. Those helpers move the song's clock or set the player's score by
 * hand, so a run's end is reached without playing the song. The last test does without such
 * shortcuts and lets the autopilot carry one run from home to the results and on to the next song.
 */
using Skyline.Engine;
using SkylineBeat;
using SkylineBeat.Services;

namespace Game.Tests.Screens;

/// <summary>The rules behind the run's screens, on plain rows.</summary>
public sealed class RunScreenRulesTests
{
    /// <summary>
    /// Fill feeds StarsLit, which sees nothing but the fill, so the third star depends on a fill of
    /// 1: 99.9 of 100 gives 0.999 and two stars. The limits belong to the higher step, as 0.27
    /// already lights one star. A length of 0 must give 0 and not a division result.
    /// </summary>
    [Theory]
    // song time, length, song over, fill, stars lit
    [InlineData(0f, 100f, false, 0f, 0)]
    [InlineData(26.9f, 100f, false, 0.269f, 0)]
    [InlineData(27f, 100f, false, 0.27f, 1)]
    [InlineData(53.9f, 100f, false, 0.539f, 1)]
    [InlineData(54f, 100f, false, 0.54f, 2)]
    [InlineData(99.9f, 100f, false, 0.999f, 2)]
    [InlineData(0f, 100f, true, 1f, 3)]   // the finale: the clock reads 0, the bar stays full
    [InlineData(40f, 100f, true, 1f, 3)]  // a death at the end of the road
    [InlineData(5f, 0f, false, 0f, 0)]    // no clip yet
    public void The_bar_fills_with_the_song_and_lights_a_star_at_27_and_54_percent_and_the_last_only_at_the_end(float t, float length, bool over, float fill, int stars)
    {
        float f = RunScreenRules.Fill(t, length, over);
        Assert.Equal(fill, f, 4);
        Assert.Equal(stars, RunScreenRules.StarsLit(f));
    }

    /// <summary>
    /// Rounding up means a number stays until its second is used up: 4.99 still reads 5, exactly 4
    /// reads 4, and 0.01 reads 1, so 0 is not shown while time is left.
    /// </summary>
    [Theory]
    [InlineData(5f, 5)]
    [InlineData(4.99f, 5)]
    [InlineData(4f, 4)]
    [InlineData(0.01f, 1)]
    public void The_countdown_shows_the_whole_seconds_left_rounded_up(float left, int shown) =>
        Assert.Equal(shown, RunScreenRules.CountdownNumber(left));

    /// <summary>
    /// The result is the smaller of before + 1 and 3, so a count that is already full stays at 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 3)]
    public void A_three_star_run_adds_a_key_up_to_three(int before, int after) =>
        Assert.Equal(after, RunScreenRules.KeysAfterThreeStars(before));

    /// <summary>
    /// For the advert types, Price is the number of adverts needed and the record's Count the
    /// number watched: 1 of 2 is not enough, 2 of 2 is. Free and Coin songs pass without a record
    /// whatever their price, but CoinOrAD does not pass on its coin side alone.
    /// </summary>
    [Theory]
    // unlock type, price, adverts watched (-1: no record), free to take
    [InlineData(SongUnlockType.Free, 0, -1, true)]
    [InlineData(SongUnlockType.Coin, 300, -1, true)]
    [InlineData(SongUnlockType.AD, 2, -1, false)]
    [InlineData(SongUnlockType.AD, 2, 1, false)]
    [InlineData(SongUnlockType.AD, 2, 2, true)]
    [InlineData(SongUnlockType.CoinOrAD, 1, 0, false)]
    [InlineData(SongUnlockType.CoinOrAD, 1, 1, true)]
    public void The_next_song_is_free_when_free_or_for_coins_or_its_adverts_are_watched(SongUnlockType type, int price, int watched, bool free)
    {
        var song = new SongData { AudioName = "s", UnLockType = (int)type, Price = price };
        // A missing record and a record with a count of 0 are different inputs, so -1 stands for
        // null here.
        var record = watched < 0 ? null : new UnlockData { Name = "s", Count = watched };
        Assert.Equal(free, RunScreenRules.NextIsFree(song, record));
    }

    [Fact]
    public void The_offered_songs_put_the_eleventh_on_first_the_unlocked_among_them_last_then_the_first_ten_without_the_current()
    {
        // Of 40 songs, s11 to s40 make 30, split into 27 locked ones and then the 3 unlocked; s1
        // to s10 without the current s3 make 9 more, 39 together.
        var songs = Enumerable.Range(1, 40).Select(i => new SongData { AudioName = "s" + i }).ToList();
        var unlocked = new HashSet<string> { "s12", "s20", "s33" };
        var offered = RunScreenRules.OfferedSongs(songs, s => unlocked.Contains(s.AudioName), "s3").Select(s => s.AudioName).ToList();
        Assert.Equal(39, offered.Count);
        Assert.DoesNotContain("s3", offered);
        Assert.Equal(39, offered.Distinct().Count());
        var later = offered.Take(30).ToList();
        // The slice drops the leading s so that the song's number can be compared.
        Assert.All(later, k => Assert.True(int.Parse(k[1..]) > 10));
        Assert.All(later.Take(27), k => Assert.DoesNotContain(k, unlocked));
        // Both sides are sorted because the order among the unlocked songs is not part of the
        // rule; the first ten below, by contrast, must keep their order.
        Assert.Equal(unlocked.OrderBy(k => k), later.Skip(27).OrderBy(k => k));
        Assert.Equal(new[] { "s1", "s2", "s4", "s5", "s6", "s7", "s8", "s9", "s10" }, offered.Skip(30));
    }
}

/// <summary>The run display, the pause and revive screens and the results in the real game scene.</summary>
public sealed class RunScreensTests : ScreensTest
{
    private PlayerController Player => PlayerController.Instance!;
    private GameManager Game => GameManager.Instance!;
    /// <summary>
    /// The screens are looked up at each use and not stored, so a test can be written in terms of
    /// them before they exist. OpenGame must have run by the time one is read.
    /// </summary>
    private RunUI Hud => UI.URunUI!.GetComponent<RunUI>()!;
    private DeadUI Dead => UI.UDeadUI!.GetComponent<DeadUI>()!;
    private PauseUI Pause => UI.UPauseUI!.GetComponent<PauseUI>()!;
    private GameOverUI Results => UI.UGameOverUI!.GetComponent<GameOverUI>()!;

    private void StartRun()
    {
        // Needs the home screen of an opened game and no run in progress; a refusal fails here and
        // not later in a confusing place.
        Assert.True(Home.TryStartGame());
        Host.Step(2);
        Assert.True(UI.IsRunUIOpen);
    }

    /// <summary>A run that dies at <paramref name="share"/> of its song, with the revive screen up.</summary>
    private void DieAt(float share)
    {
        StartRun();
        // The song's clock is what the bar and the stars are measured by, so the share chosen here
        // also decides the stars of the run: 0.35 lies between 0.27 and 0.54 and earns one.
        Audio.BGMAudio!.time = share * Audio.GetBGMAllTime();
        Host.Step(2);
        Player.BarDead("test bar");
        Assert.True(Player.isDead);
        // The revive screen is not expected in the same frame as the death; the wait leaves it
        // time to open.
        Host.StepSeconds(0.6f);
        Assert.True(UI.IsDeadOpen);
    }

    /// <summary>
    /// Counts log lines equal to the effect's name since the log began, so callers take a count
    /// before and after and compare the difference.
    /// </summary>
    private int Played(string effect) => LogLines().Count(l => l == effect);

    private void Tap(KeyCode key)
    {
        // The release gets a frame of its own, so that a second Tap of the same key is seen as a
        // new press.
        Host.Key(key, true);
        Host.Step();
        Host.Key(key, false);
        Host.Step();
    }

    // --- run display ------------------------------------------------------------------------------

    [Fact]
    public void The_display_lights_its_stars_with_the_song_shows_the_score_from_the_first_gem_and_stays_full_through_the_finale()
    {
        OpenGame();
        StartRun();
        float length = Audio.GetBGMAllTime();
        bool[] Lit() => Hud.Stars.Select(s => s.gameObject.activeSelf).ToArray();
        Assert.Equal(new[] { false, false, false }, Lit());
        Assert.False(Hud.Count!.gameObject.activeSelf); // a score of 0 is not shown

        // Just past the first limit of 0.27; the 0.55 further down is just past the second, 0.54.
        Audio.BGMAudio!.time = 0.28f * length;
        Host.Step(2);
        Assert.Equal(new[] { true, false, false }, Lit());
        Assert.Equal(0.28f, Hud.ProgressImage!.fillAmount, 2);
        Audio.BGMAudio.time = 0.55f * length;
        Host.Step(2);
        Assert.Equal(new[] { true, true, false }, Lit());

        // The catch is called directly with the player's object, so the test does not depend on
        // the character reaching the gem.
        NearGem().Get(Player.gameObject);
        Host.Step();
        Assert.True(Hud.Count.gameObject.activeSelf);
        Assert.Equal(Player.GetCatchScore().ToString(), Hud.Count.text);
        // Coins caught in the run are not yet part of the saved total, so the display has to add
        // the two.
        Assert.Equal((Save.data.CoinCount + Player.GetCatchCoin()).ToString(), Hud.CoinCount!.text);

        Audio.BGMAudio.time = length - 0.2f;
        Assert.True(Host.StepUntil(() => Player.inFinale, 120));
        for (int i = 0; i < 60; i++)
        {
            Host.Step();
            // The results may replace the run display before the 60 frames are over, and the bar
            // is then no longer of interest.
            if (!UI.IsRunUIOpen) break;
            Assert.Equal(1f, Hud.ProgressImage.fillAmount); // the finale's clock reads 0; the bar must not empty
        }
        // activeSelf is a star's own flag, so it can still be read after the display has closed.
        Assert.Equal(new[] { true, true, true }, Lit());
    }

    private static MapManager Map() => MapManager.Instance!;

    /// <summary>A gem lent to a node ahead of the character, not caught yet.</summary>
    private static EnemyController NearGem() =>
        Map().EnemyObjs.Select(g => g.GetComponent<NodeController>()!).First(n => n.gameObject.activeSelf && n.Gem != null && !n.isCatch).Gem!;

    /// <summary>
    /// The nearer the character is sideways to the gem, the higher the index of the pop: 0.15 gives
    /// 2, 0.3 gives 1 and 0.5 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 2)]
    [InlineData(0.3f, 1)]
    [InlineData(0.5f, 0)]
    public void A_caught_gem_shows_the_pop_of_its_grade_alone_and_sends_an_icon_to_the_pot(float dx, int pop)
    {
        OpenGame();
        StartRun();
        int balls = Player.Score.CoinBallNum;
        var gem = NearGem();
        var p = Player.transform.position;
        // Only x is moved, to exactly dx beside the gem, so the sideways distance alone sets the
        // grade.
        Player.transform.position = new Vector3(gem.transform.position.x + dx, p.y, p.z);
        gem.Get(Player.gameObject);
        Host.Step();
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == pop), Hud.WowPerfectLvs.Select(w => w.gameObject.activeSelf));
        // An icon is a child of MoveEffectRoot while it flies and leaves it on landing, so the
        // child count tells how many are in the air.
        Assert.Equal(1, Hud.MoveEffectRoot!.childCount);
        Assert.True(Host.StepUntil(() => Hud.MoveEffectRoot.childCount == 0, 180), "the icon never reached the pot");
        Assert.Equal(balls + 1, Player.Score.CoinBallNum);
    }

    /// <summary>
    /// Counts the icon objects under the display, inactive ones included, and leaves out the
    /// template they are copied from.
    /// </summary>
    private int IconCopies() =>
        Hud.GetComponentsInChildren<RunUIEffectMove>(true).Count(m => !ReferenceEquals(m.gameObject, Hud.MoveEffectObj));

    [Fact]
    public void Icons_that_landed_fly_again_and_icons_in_flight_come_back_when_the_display_closes()
    {
        OpenGame();
        StartRun();
        Player.gameObject.AddComponent<AutoPlay>(); // the run must outlast all the flights
        // Taken before the first flight as the baseline: a display that made a copy for each catch
        // would raise this number.
        int made = IconCopies();
        // Compares by reference, so that the set counts distinct objects whatever equality the
        // engine's type defines.
        var seen = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        // Three times as many flights as icons made ahead, so spares alone could not serve them
        // without reuse. Each flight ends before the next begins, which keeps one icon in the air
        // at a time.
        for (int i = 0; i < 3 * RunUI.IconsMadeAhead; i++)
        {
            Hud.CreateMoveEffect(Player.transform.position + new Vector3(0f, 1f, 6f));
            Assert.Equal(1, Hud.MoveEffectRoot!.childCount);
            seen.Add(Hud.MoveEffectRoot.GetChild(0).gameObject);
            Assert.True(Host.StepUntil(() => Hud.MoveEffectRoot.childCount == 0, 180), $"icon {i} never reached the pot");
        }
        // one after another they are the same few objects, not a copy per catch
        Assert.Equal(made, IconCopies());
        Assert.True(seen.Count <= made, $"{seen.Count} different icons flew, {made} were made");

        // a burst wider than the spares still shows every icon; closing the display takes them all back
        for (int i = 0; i < RunUI.IconsMadeAhead + 3; i++) Hud.CreateMoveEffect(Player.transform.position + new Vector3(0f, 1f, 6f));
        Assert.Equal(RunUI.IconsMadeAhead + 3, Hud.MoveEffectRoot!.childCount);
        // Deactivating the display is the closing step: with no frame run in between, the icons
        // must already be back and inactive.
        Hud.gameObject.SetActive(false);
        Assert.Equal(0, Hud.MoveEffectRoot.childCount);
        Assert.All(Hud.GetComponentsInChildren<RunUIEffectMove>(true), m => Assert.False(m.gameObject.activeSelf));
    }

    // --- pause --------------------------------------------------------------------------------------

    [Fact]
    public void Esc_pauses_a_run_esc_again_goes_on_and_quitting_ends_it_as_a_fresh_start()
    {
        OpenGame();
        StartRun();
        Host.Step(30);
        Tap(KeyCode.Escape);
        Assert.True(UI.IsPauseOpen);
        Assert.Equal(0f, Time.timeScale);
        // Zero time scale does not prove that the music stopped, so the song's clock is compared
        // separately across 20 frames.
        float t = Audio.GetCurrBGMTime();
        Host.Step(20);
        Assert.Equal(t, Audio.GetCurrBGMTime());
        Tap(KeyCode.Escape);
        Assert.False(UI.IsPauseOpen);
        Assert.Equal(1f, Time.timeScale);
        Host.Step(10);
        Assert.True(Audio.GetCurrBGMTime() > t);

        // The second pause comes from the display's button, so both ways into the pause screen are
        // covered.
        Hud.OnPauseBtnClick();
        Host.Step();
        Assert.True(UI.IsPauseOpen);
        Pause.OnQuitBtnClick();
        Host.Step(3);
        Assert.False(Game.IsGameStart);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(UI.IsPauseOpen || UI.IsRunUIOpen);
        // Quitting leads to the song list and not straight home; home returns once the list is
        // closed below.
        Assert.True(UI.IsBGMOpen);
        // The character's parent carries the distance run, so z back at 0 means the road starts
        // over.
        Assert.Equal(0f, Player.transform.parent!.position.z);

        UI.CloseBGMUI();
        Host.Step(3);
        Assert.True(UI.IsGameRootOpen);
        StartRun(); // as on a fresh start: the run flag was clear and time runs
        Host.Step(30);
        Assert.True(Game.IsGameStart);
        Assert.True(Player.transform.parent!.position.z > 0f);
    }

    // --- revive -------------------------------------------------------------------------------------

    [Fact]
    public void The_revive_screen_left_alone_counts_down_five_sounds_and_retries_after_five_seconds_without_paying()
    {
        OpenGame();
        int coins = Save.data.CoinCount;
        DieAt(0.4f);
        // Gives the run coins that could be paid, otherwise the unchanged total at the end would
        // prove nothing.
        Player.Score.catchCoin = 9;
        Assert.False(UI.IsRunUIOpen);
        Assert.Equal("5", Dead.CountDownText!.text);
        // The quit button is held back at first; tests that press it wait 2.1 s before they do.
        Assert.False(Dead.QuitBtn!.activeSelf);
        Assert.True(Dead.RetryBtn!.activeSelf && Dead.RebornBtnAD!.activeSelf);
        // By now the sound for the opening 5 has been logged, so this count already includes it;
        // the sum further down adds that one back.
        int before = Played(AudioManager.SOUNDEFFECT_COUNTDOWN);
        Assert.True(before >= 1);
        var shown = new List<string>();
        int frames = 0;
        // The limit of 8 s keeps a countdown that got stuck from looping for ever; the check after
        // the loop then fails.
        while (UI.IsDeadOpen && frames < 60 * 8)
        {
            Host.Step();
            frames++;
            // Notes a text when it differs from the last one, which turns hundreds of frames into
            // the sequence of numbers shown.
            if (shown.Count == 0 || shown[^1] != Dead.CountDownText.text) shown.Add(Dead.CountDownText.text);
        }
        Assert.False(UI.IsDeadOpen);
        Assert.InRange(frames / 60f, 4.9f, 5.2f);
        Assert.Equal(new[] { "5", "4", "3", "2", "1", "0" }, shown);
        // Four sounds come after the opening one, for 4, 3, 2 and 1, and 4 + 1 = 5. The closing 0
        // is silent.
        Assert.Equal(5, Played(AudioManager.SOUNDEFFECT_COUNTDOWN) - before + 1); // the one on opening and one per number after
        Host.Step(3);
        Assert.True(UI.IsGameRootOpen);
        Assert.False(Player.isDead);
        Assert.Equal(coins, Save.data.CoinCount);
        Assert.False(UI.IsMaskOpen);
    }

    /// <summary>
    /// How the player leaves a rewarded advert; both the revive and the next-song tests run through
    /// the two cases.
    /// </summary>
    public enum Outcome { Watched, ClosedEarly }

    [Theory]
    [InlineData(Outcome.Watched)]
    [InlineData(Outcome.ClosedEarly)]
    public void Only_a_watched_advert_revives_and_the_mask_closes_either_way(Outcome outcome)
    {
        OpenGame();
        WaitForAdverts();
        DieAt(0.3f);
        // Coins and score are set so that a revive which reset them would be noticed.
        Player.Score.catchCoin = 4;
        Player.Score.catchScore = 700;
        float deathTime = Audio.GetCurrBGMTime();
        // Half a second on the revive screen: if the song's clock ran on during it, the resumed
        // time would fall outside the 0.2 s allowed below.
        Host.Step(30);
        Press(Dead.RebornBtnAD);
        Assert.True(UI.IsMaskOpen);
        Assert.False(Dead.IsCounting);
        if (outcome == Outcome.Watched) WatchToTheEnd();
        else CloseEarly();
        Host.Step(2);
        Assert.False(UI.IsMaskOpen);
        bool revived = outcome == Outcome.Watched;
        Assert.Equal(!revived, Player.isDead);
        Assert.Equal(!revived, UI.IsDeadOpen);
        Assert.Equal(revived, Game.IsGameStart);
        Assert.Equal(revived, UI.IsRunUIOpen);
        // Read before the next frames run, because a revived character may catch more gems and
        // change the count.
        int kept = Player.GetCatchCoin();
        float resumed = Audio.GetCurrBGMTime();
        Host.Step(3);
        var events = global::Game.Tests.Analytics.AnalyticsTest.OutboxLines(DataDir, OutboxThinkingData.OutboxName);
        // Finds the latest event of that name, and of that page if one is given, and returns its
        // properties. It gives null when there is none, which the check on click_revive_success
        // relies on.
        System.Text.Json.Nodes.JsonObject? Event(string name, string? page = null) => events.LastOrDefault(e =>
            (string)e["name"]! == name && (page is null || (string?)e["properties"]!["page"] == page))?["properties"]!.AsObject();
        Assert.Equal(Audio.curBgmName, (string)Event("page_show", "revive")!["song_name"]!);
        var click = Event("click_revive")!;
        Assert.Equal(Audio.curBgmName, (string)click["song_name"]!);
        // The click reports the share of the song reached, so it matches the 0.3 passed to DieAt.
        Assert.Equal(0.3, (double)click["process"]!, 2);
        Assert.Equal(revived, Event("click_revive_success") is not null);
        if (revived)
        {
            Assert.InRange(resumed, deathTime, deathTime + 0.2f); // on from the death
            Assert.Equal(4, kept);
            Assert.Equal(Audio.curBgmName, (string)Event("page_show", "ingame")!["song_name"]!);
            // the run display opened again shows the kept score
            Assert.True(Hud.Count!.gameObject.activeSelf);
            Assert.Equal(Player.GetCatchScore().ToString(), Hud.Count.text);
            // A lower limit and not an equality, since the run has gone on for a few frames and
            // may have added to the score.
            Assert.True(Player.GetCatchScore() >= 700);
        }
        else
        {
            // the countdown stays stopped: the player must choose again
            string n = Dead.CountDownText!.text;
            // Six seconds outlast the full countdown of five, so a countdown that had resumed
            // would have closed the screen.
            Host.Step(60 * 6);
            Assert.True(UI.IsDeadOpen);
            Assert.Equal(n, Dead.CountDownText.text);
        }
    }

    [Fact]
    public void Quitting_on_the_revive_screen_shows_the_results_of_the_run_so_far_and_pays_its_coins_once()
    {
        OpenGame();
        Save.data.CoinCount = 100;
        DieAt(0.35f);
        Player.Score.catchCoin = 13;
        // Waits until the quit button has appeared, as it is hidden when the revive screen opens.
        Host.StepSeconds(2.1f);
        Press(Dead.QuitBtn);
        Host.Step(3);
        Assert.False(UI.IsDeadOpen);
        Assert.True(UI.IsGameOverOpen);
        Assert.False(UI.IsMaskOpen);
        // 13 gems pay 28 coins, the same as in the finished run further down, and 100 + 28 makes
        // the 128 checked next.
        Assert.Equal("+28", Results.Coin!.text);
        Assert.Equal(128, Save.data.CoinCount);
        Assert.Equal(1, Save.GetMaxStarData(Audio.curBgmName));
        Assert.Equal(new[] { true, false, false }, Results.StarAnimators.Select(a => a.enabled));
        // Both counts are taken before the two seconds in which the stars and the page play, so
        // the differences hold just the sounds of this results screen.
        int stars = Played(AudioManager.SOUNDEFFECT_PLAYBTN), pages = Played(AudioManager.SOUNDEFFECT_OVERPAGE);
        Host.Step(120);
        // one sound per star whatever the count, then the page's
        Assert.Equal((3, 1), (Played(AudioManager.SOUNDEFFECT_PLAYBTN) - stars, Played(AudioManager.SOUNDEFFECT_OVERPAGE) - pages));
        Assert.Equal(128, Save.data.CoinCount); // paid once, not per frame or per star
        // Loaded again from the store, because a total that was right in memory could still be
        // lost on the next start.
        Assert.Equal(128, SaveStore.Load<SaveData>(SaveManager.GameDataKey)!.CoinCount);
    }

    // --- results ------------------------------------------------------------------------------------

    /// <summary>A finished run (three stars) with <paramref name="gems"/> gems, handed to the results as the finale does.</summary>
    private void FinishRun(int gems)
    {
        StartRun();
        Game.IsGameStart = false; // the song's end
        Audio.BGMAudio!.Pause();
        Player.Score.catchCoin = gems;
        // With the clock at 0, as in the finale, the three stars cannot come from the song's
        // position; the finale flag has to be set before GameWin for the run to count as finished.
        Audio.BGMAudio!.time = 0f; // the song has played out
        Player.inFinale = true;
        Player.GameWin();
        Host.Step(2);
        Assert.True(UI.IsGameOverOpen);
    }

    private void BackHome()
    {
        Results.OnReStartBtnClick();
        Host.Step(3);
        Assert.True(UI.IsGameRootOpen);
    }

    [Fact]
    public void Three_star_runs_bring_keys_one_then_two_and_the_third_empties_the_row_again()
    {
        OpenGame();
        var shown = new List<int>();
        var stored = new List<int>();
        for (int run = 0; run < 4; run++)
        {
            FinishRun(1);
            shown.Add(Results.KeysImageArray.Count(k => k.gameObject.activeSelf));
            stored.Add(SaveStore.Load<SaveData>(SaveManager.GameDataKey)!.KeyCount);
            BackHome();
        }
        // The third key completes the row, which is emptied at once, so 3 is neither shown nor
        // stored and the fourth run starts again at 1.
        Assert.Equal(new[] { 1, 2, 0, 1 }, shown);
        Assert.Equal(new[] { 1, 2, 0, 1 }, stored);
        Assert.Equal(1, Save.data.KeyCount);
    }

    [Fact]
    public void A_finished_run_pays_at_once_while_the_counter_keeps_the_old_total_until_the_coins_have_flown_then_the_next_song_comes()
    {
        OpenGame();
        Save.data.CoinCount = 50;
        string played = Audio.curBgmName;
        // Read before the run, while the current song is still the one played; afterwards it would
        // name the song after the next.
        var next = Audio.GetNextData()!;
        FinishRun(13);
        Assert.Equal("+28", Results.Coin!.text);
        // The save already holds 50 + 28 = 78 while the counter still reads 50, so leaving during
        // the animation costs the player nothing.
        Assert.Equal(78, Save.data.CoinCount);
        Host.Step();
        Assert.Equal("50", Results.CoinCount!.text);
        Assert.True(Results.NextFreeBtn!.activeSelf);
        Assert.False(Results.NextADBtn!.activeSelf);
        Press(Results.NextFreeBtn);
        Assert.False(Results.NextFreeBtn.activeSelf);
        Host.Step(30);
        Assert.Equal("50", Results.CoinCount.text); // still flying
        // The wait also ends if the results close, so that the next check can tell a counter that
        // reached 78 from a screen that left too early.
        Assert.True(Host.StepUntil(() => Results.CoinCount.text == "78" || !UI.IsGameOverOpen, 60 * 6));
        Assert.True(UI.IsGameOverOpen);
        Assert.True(Logged("Animation Over"));
        Assert.True(Host.StepUntil(() => UI.IsGameRootOpen, 60 * 10), "the next song never came");
        Assert.False(UI.IsGameOverOpen);
        Assert.Equal(next.AudioName, Audio.curBgmName);
        Assert.Equal(next.AudioName, Save.data.LastSongName);
        Assert.NotEqual(played, Audio.curBgmName);
        // The city is named after its song, which shows that the scene was rebuilt too and not
        // just the title changed.
        Assert.Equal(next.AudioName, MapManager.Instance!.curCityObj!.name);
    }

    [Theory]
    // saved level, reward granted
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void The_level_reward_is_owned_worn_and_the_level_advances(int level, bool granted)
    {
        OpenGame();
        Save.data.curLevel = level;
        var rewards = Game.NewRewardDatas;
        // Ties the cases to the reward table: if its rows move, the test stops here and not at a
        // misleading check below.
        Assert.Equal(granted, rewards.ContainsKey(level));
        var row = granted ? rewards[level] : null;
        // The reward must not be owned yet, or the record found after the run would not show that
        // the run granted it.
        if (row != null) Assert.Null(Save.GetItemUnlockData(row.Name));
        int owned = Save.data.unlockDataList.Count;
        FinishRun(2);
        Assert.Equal(level + 1, Save.data.curLevel);
        Assert.Equal(level + 1, SaveStore.Load<SaveData>(SaveManager.GameDataKey)!.curLevel);
        Assert.Equal(owned + (granted ? 1 : 0), Save.data.unlockDataList.Count);
        if (row == null) return;
        var record = Save.GetItemUnlockData(row.Name)!;
        var item = AvatarManager.Instance!.GetItemDataByName(row.Name)!;
        Assert.Equal(row.Type == ItemType.Effect ? UnlockItemType.Effect : UnlockItemType.Avatar, record.ItemType);
        // The record's count is set to the full price, so by the rule for adverts watched the item
        // counts as paid for.
        Assert.Equal(item.Price, record.Count);
        if (row.Type == ItemType.Effect) Assert.Equal(row.Name, Save.data.CurEffectName);
        else Assert.Equal(row.Name, Save.data.CurAvatarName);

        // the reward is shown over the results; taking it goes on to the next song
        Assert.True(UI.IsNewRewardOpen);
        var next = Audio.GetNextData()!;
        UI.UNewRewardUI!.GetComponent<NewRewardUI>()!.GetReward();
        Assert.True(Host.StepUntil(() => UI.IsGameRootOpen, 600), "the next song never came");
        Assert.False(UI.IsNewRewardOpen || UI.IsGameOverOpen);
        Assert.Equal(next.AudioName, Audio.curBgmName);
    }

    [Theory]
    // the next song's unlock type, whose buttons show (advert, free)
    [InlineData(SongUnlockType.AD, true, false)]
    [InlineData(SongUnlockType.Coin, false, true)]
    [InlineData(SongUnlockType.Free, false, true)]
    public void A_one_star_run_offers_the_advert_for_a_locked_next_song_and_the_free_way_otherwise(SongUnlockType type, bool ad, bool free)
    {
        OpenGame();
        var next = Audio.GetNextData()!;
        // The song's row is changed in place, so the results screen sees this type when it picks
        // its buttons. With no record and a price of 2, the advert type is locked.
        next.UnLockType = (int)type;
        next.Price = 2;
        // A share of 0.32 lies between the limits of 0.27 and 0.54, which gives the one star this
        // case needs.
        DieAt(0.32f);
        Host.StepSeconds(2.1f);
        Press(Dead.QuitBtn);
        Host.Step(3);
        Assert.Equal(new[] { true, false, false }, Results.StarAnimators.Select(a => a.enabled));
        Assert.Equal(ad, Results.NextADBtn!.activeSelf);
        Assert.Equal(free, Results.NextFreeBtn!.activeSelf);
    }

    [Theory]
    [InlineData(Outcome.Watched)]
    [InlineData(Outcome.ClosedEarly)]
    public void The_next_song_for_an_advert_comes_only_when_the_advert_is_watched(Outcome outcome)
    {
        OpenGame();
        WaitForAdverts();
        var next = Audio.GetNextData()!;
        next.UnLockType = (int)SongUnlockType.AD;
        next.Price = 2;
        string played = Audio.curBgmName;
        DieAt(0.32f);
        Host.StepSeconds(2.1f);
        Press(Dead.QuitBtn);
        Host.Step(3);
        // An advert already on show would get in the way of the one under test, so it is closed
        // before the button is pressed.
        if (Net.Showing is not null) { Net.Close(); Host.Step(3); } // the interstitial on the way to the results
        Press(Results.NextADBtn);
        Assert.True(UI.IsMaskOpen);
        if (outcome == Outcome.Watched) WatchToTheEnd();
        else CloseEarly();
        Host.Step(5);
        Assert.False(UI.IsMaskOpen);
        if (outcome == Outcome.Watched)
        {
            Assert.True(Host.StepUntil(() => UI.IsGameRootOpen, 600));
            Assert.Equal(next.AudioName, Audio.curBgmName);
            // One watched advert brings the song although its price is 2; the record holds the 1
            // that was watched.
            Assert.Equal(1, Save.GetItemUnlockData(next.AudioName)!.Count);
        }
        else
        {
            Assert.True(UI.IsGameOverOpen);
            Assert.Equal(played, Audio.curBgmName);
            // An advert closed early must leave no trace: no record, and not even one with a count
            // of 0.
            Assert.Null(Save.GetItemUnlockData(next.AudioName));
        }
    }

    [Fact]
    public void The_results_offer_every_other_song_and_a_failed_fetch_of_the_next_song_goes_back_to_the_saved_one()
    {
        OpenGame();
        // Sets a song whose successor must be fetched, and hands over the callback that places the
        // finish for it.
        Audio.SetBGM("lantern", Game.SetFinishLanePos); // the song after it is only on the server, which never answers
        Host.Step(5);
        Assert.Equal("ember", Audio.GetNextData()!.AudioName);
        FinishRun(3);
        Assert.Equal(Audio.songList.Count - 1, Results.bgmList.Count);
        Assert.DoesNotContain(Results.bgmList, r => r.bgmName == "lantern");
        Host.Step(90);
        Assert.Equal("lantern", Audio.curPlayBgmName); // the song just run plays as a preview
        Press(Results.NextFreeBtn);
        // The failing fetch takes real time and not game time, so the wait runs on the clock, and
        // the condition steps the host itself to keep frames going.
        Assert.True(Host.StepUntilReal(() => { Host.Step(); return UI.DialogText is not null; }, 40), "the fetch never failed");
        // The current song has already changed when the fetch fails. Confirming the dialog is what
        // puts it back, so this is checked before the confirmation.
        Assert.Equal("ember", Audio.curBgmName);
        UI.ConfirmDialog();
        Host.Step(5);
        Assert.False(UI.IsGameOverOpen);
        Assert.False(UI.IsLoadingOpen);
        Assert.True(UI.IsGameRootOpen);
        Assert.Equal("lantern", Audio.curBgmName);
        // Name, clip and city have to agree again; a current song restored by name alone would
        // leave the others out of step.
        Assert.Equal("lantern", Audio.BGMAudio!.clip!.name);
        Assert.Equal("lantern", MapManager.Instance!.curCityObj!.name);
    }

    // --- the whole loop -----------------------------------------------------------------------------

    [Fact]
    public void The_autopilot_plays_from_the_home_screen_through_the_real_screens_to_the_results_and_on_to_the_next_song()
    {
        OpenGame();
        Player.gameObject.AddComponent<AutoPlay>();
        string first = Audio.curBgmName;
        var next = Audio.GetNextData()!;
        int coins = Save.data.CoinCount, level = Save.data.curLevel;
        Assert.True(UI.IsGameRootOpen);
        Tap(KeyCode.Space);
        Assert.True(Game.IsGameStart);
        Assert.True(UI.IsRunUIOpen);
        Assert.False(UI.IsGameRootOpen);
        float length = Audio.GetBGMAllTime();
        // The budget is the song's length at 60 frames a second plus 20 s for the finale and the
        // way to the results.
        Assert.True(Host.StepUntil(() => UI.IsGameOverOpen, (int)(length * 60f) + 60 * 20), "the run never reached the results");
        Assert.False(UI.IsRunUIOpen);
        Assert.Equal(3, Save.GetMaxStarData(first));
        Assert.True(Player.GetCatchCoin() > 0);
        // The payment is the scaled amount and not the raw count of coins caught, which the line
        // above merely requires to be above 0.
        Assert.Equal(coins + Player.GetCatchScaledCoin(), Save.data.CoinCount);
        Assert.Equal(level + 1, Save.data.curLevel);
        Assert.Contains(LogLines(), l => l.StartsWith("run: song=" + first + " state=finished stars=3 "));
        Host.Step(60);
        Press(Results.NextFreeBtn);
        Assert.True(Host.StepUntil(() => UI.IsGameRootOpen, 60 * 15), "the next song never came");
        Assert.Equal(next.AudioName, Audio.curBgmName);
        Assert.Equal(next.Name, Home.BGMName!.text);
        Tap(KeyCode.Space); // and the next run starts from home
        Assert.True(Game.IsGameStart);
        // Comes last so that it covers the errors logged during the whole loop, including the
        // start of the second run.
        Assert.Empty(UnexpectedErrors());
    }
}
