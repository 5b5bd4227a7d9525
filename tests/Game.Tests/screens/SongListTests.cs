/*
 * Exercises the song list in the real game scene, from building the rows to previewing, unlocking,
 * choosing and closing. The tests open the game, set coins, stars or the chosen song, then open
 * the list with OpenList and act on rows found by song key. Two names matter throughout:
 * curPlayBgmName is the song being previewed, curBgmName the one selected for the next run. A
 * preview must not change the saved choice, while choosing an open song or finishing an unlock
 * does. Advert tests first wait for the network, then play the advert out with WatchToTheEnd or
 * CloseEarly.
 */
using Skyline.Engine;
using SkylineBeat;
using SkylineBeat.Services;

namespace Game.Tests.Screens;

/// <summary>The song list in the real game scene: rows, previews, the unlock paths and their adverts, closing.</summary>
public sealed class SongListTests : ScreensTest
{
    [Fact]
    public void Every_song_gets_a_row_with_its_cover_title_badge_and_buttons_by_its_unlock_type()
    {
        OpenGame();
        OpenList();
        // The rows follow the order of the song list, as the comparison is element by element.
        Assert.Equal(Audio.songList.Select(s => s.AudioName), List.bgmList.Select(r => r.bgmName));
        Assert.Equal(Audio.songList.Count * BGMList.RowHeight + 40f, List.BgmListRoot!.sizeDelta.y);
        foreach (var row in List.bgmList)
        {
            var song = row.songData!;
            // A title too long for its row is written twice with three spaces between, so only the
            // part before the first gap is compared.
            Assert.Equal(song.Name, row.NameText!.text.Split("   ")[0]);
            Assert.Equal(song.Auther, row.DscText!.text);
            Assert.NotNull(row.IconImage!.texture);
            Assert.Equal(song.Texture, row.IconImage.texture!.name);
            // The difficulty counts from 1, the badges from 0: difficulty 2 lights the middle
            // badge only.
            Assert.Equal(Enumerable.Range(0, 3).Select(i => song.DifficultyType == i + 1), row.DiffArray.Select(d => d.activeSelf));
            var type = (SongUnlockType)song.UnLockType;
            // Nothing has been unlocked yet, so the type alone decides: free songs get the start
            // button, others the advert button, and only the coin-or-advert type gets the coin
            // button and a price as well.
            Assert.Equal(type == SongUnlockType.Free, row.StartBtn!.activeSelf);
            Assert.Equal(type != SongUnlockType.Free, row.ADBtn!.activeSelf);
            Assert.Equal(type == SongUnlockType.CoinOrAD, row.CoinBtn!.activeSelf);
            if (type == SongUnlockType.CoinOrAD) Assert.Equal(song.CoinPrice.ToString(), row.CostCoinText!.text);
        }
    }

    /// <summary>
    /// Stars earned, adverts recorded for the locked song, and whether its stars may show. With 2
    /// stars and no advert the free song shows them and the locked one hides them; with 2 adverts
    /// both do.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(2, 0, true)]
    [InlineData(2, 2, true)]
    public void Best_stars_show_only_on_unlocked_songs_that_have_any(int stars, int adsWatched, bool lockedSongShows)
    {
        OpenGame();
        Save.SetMaxStarData("rooftop", stars); // free
        Save.SetMaxStarData("ember", stars);   // two adverts
        // Records the adverts straight in the save, so no advert has to be played.
        for (int i = 0; i < adsWatched; i++) Save.BuySoundWithAD(Audio.GetSongDataByName("ember")!, null);
        OpenList();
        var free = Row("rooftop");
        Assert.Equal(stars != 0, free.StarsBG!.activeSelf);
        // Two stars light the first two pictures and leave the third dark.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < stars), free.Stars.Select(s => s.activeSelf));
        var ad = Row("ember");
        Assert.Equal(adsWatched >= 2 && stars != 0, ad.StarsBG!.activeSelf);
        Assert.Equal(lockedSongShows && adsWatched >= 2, ad.Stars[0].activeSelf);
    }

    [Fact]
    public void Opening_previews_the_selected_song_and_scrolls_to_it_once_and_tapping_previews_another()
    {
        OpenGame();
        Audio.SetBGM("lantern", null); // a built-in song far enough down to need the scroll
        Host.Step(3);
        OpenList();
        // The preview, the highlight and the scroll need some frames to settle before they are
        // checked.
        Host.Step(30);
        Assert.Equal("lantern", Audio.curPlayBgmName);
        Assert.True(Audio.BGMAudio!.isPlaying && Audio.BGMAudio.loop);
        Assert.True(Row("lantern").SelectRoot!.activeSelf);
        Assert.True(Row("lantern").MyAnimator!.enabled);
        Assert.Equal("Paper Lanterns", List.BgmName!.text);
        Assert.Equal("cover_lantern", List.BgmImage!.texture!.name);
        float scrolled = List.BgmListRoot!.anchoredPosition.y;
        Assert.True(scrolled > 0f);

        // The card is the row's tap target for a preview. This song is still locked, which does
        // not stop it from being heard.
        Press(Row("neon").transform.Find("Card")!.gameObject);
        Host.Step(30);
        Assert.Equal("neon", Audio.curPlayBgmName);
        Assert.Equal("neon", Audio.BGMAudio.clip!.name);
        Assert.False(Row("lantern").SelectRoot!.activeSelf);
        // A row that loses the selection goes back to slightly under full size.
        Assert.Equal(0.98f, Row("lantern").transform.localScale.x, 3);
        Assert.True(Row("neon").SelectRoot!.activeSelf);
        Assert.Equal("Neon Avenue", List.BgmName.text);
        Assert.Equal(scrolled, List.BgmListRoot.anchoredPosition.y, 2); // no second scroll
    }

    [Theory]
    [InlineData("Short", false)]
    [InlineData("A Song Title Far Too Long For The Row Of The List", true)]
    public void A_title_that_fits_neither_repeats_nor_scrolls_and_a_long_one_does_both(string name, bool longTitle)
    {
        OpenGame();
        OpenList();
        var row = Row("rooftop");
        var song = row.songData!;
        // A copy carries the new name, so the shared song data keeps its own title; Init then
        // fills the existing row again.
        var renamed = new SongData { AudioName = song.AudioName, Name = name, Auther = song.Auther, Texture = song.Texture, UnLockType = song.UnLockType, DifficultyType = song.DifficultyType };
        row.Init(renamed);
        // The doubled text is checked after 0.6 seconds, the movement only after one second more,
        // when a long title must have moved over 40 units to the left.
        Host.StepSeconds(0.6f);
        Assert.Equal(longTitle, row.NameText!.text.Length > name.Length);
        if (longTitle) Assert.StartsWith(name + "   " + name, row.NameText.text);
        Host.StepSeconds(1f);
        Assert.Equal(longTitle, row.NameText.rectTransform.anchoredPosition.x < -40f);
        // A short title must not have moved at all, hence the exact zero.
        if (!longTitle) Assert.Equal(0f, row.NameText.rectTransform.anchoredPosition.x);
    }

    [Theory]
    [InlineData("drift", true)]
    [InlineData("neon", false)] // locked: a double click only previews, it never asks for an advert
    public void A_double_click_on_a_row_picks_a_song_that_is_open_to_play(string key, bool picked)
    {
        OpenGame();
        OpenList();
        Host.Step(30);
        var scroll = List.BgmListRoot!;
        // bring the row under a known point: the view's top rows start below the preview card
        int index = List.bgmList.IndexOf(Row(key));
        // Scrolling by index times the row height pushes exactly the rows before it out at the
        // top: for index 3, three rows.
        scroll.anchoredPosition = new Vector2(scroll.anchoredPosition.x, index * BGMList.RowHeight);
        Host.Step(2);
        // Window y counts up from the bottom, so 345 pixels below the top of a 960 window is y =
        // 615.
        var at = new Vector2(200, 960 - 345); // the first row in view, in window pixels from the bottom
        // Real pointer input instead of Press, because the double click is recognised from the
        // clicks themselves. Each press and release gets its own frame, four in all.
        for (int i = 0; i < 2; i++)
        {
            Host.Pointer(at, true); Host.Step();
            Host.Pointer(at, false); Host.Step();
        }
        Host.Step(3);
        Assert.Equal(picked, Audio.curBgmName == key);
        Assert.Equal(!picked, UI.IsBGMOpen); // picking resets the level, which closes the list
        if (!picked) Assert.Equal(key, Audio.curPlayBgmName); // the clicks reached the row: it is previewed
        // A mask would mean that an advert had been asked for, which must not happen for the
        // locked song either.
        Assert.False(UI.IsMaskOpen);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_list()
    {
        OpenGame();
        OpenList();
        Host.Step(30);
        float top = List.BgmListRoot!.anchoredPosition.y;
        // The wheel acts on what is under the pointer, so the pointer is placed and a frame run
        // before the first notch.
        Host.Pointer(new Vector2(270, 600), false); // over the rows
        Host.Step();
        // A notch of -1 moves down the list, which makes the content's y grow. Each is fed in its
        // own frame, and the wait after them lets the movement finish.
        for (int i = 0; i < 3; i++) { Input.FeedScroll(new Vector2(0, -1)); Host.Step(); }
        Host.Step(30);
        Assert.True(List.BgmListRoot.anchoredPosition.y > top + 100f, $"moved from {top} to {List.BgmListRoot.anchoredPosition.y}");
    }

    [Fact]
    public void Closing_after_a_preview_selects_the_saved_song_again_before_home_shows()
    {
        OpenGame();
        string saved = Save.data.LastSongName;
        OpenList();
        Press(Row("neon").transform.Find("Card")!.gameObject);
        Host.Step(5);
        Assert.Equal("neon", Audio.BGMAudio!.clip!.name);
        UI.CloseBGMUI();
        Host.Step(3);
        // The clip itself has to be swapped back, not just the name, or the next run would play
        // the previewed song.
        Assert.Equal(saved, Audio.BGMAudio.clip!.name);
        Assert.Equal(saved, Audio.curBgmName);
        // Home shows with the song loaded but silent: the preview's playing and looping both end.
        Assert.False(Audio.BGMAudio.isPlaying || Audio.BGMAudio.loop);
        Assert.Equal("", Audio.curPlayBgmName);
        Assert.True(UI.IsGameRootOpen);
        Assert.False(UI.IsBGMOpen);
    }

    [Fact]
    public void A_free_song_is_selected_with_the_tips_and_the_level_reset_brings_home_back()
    {
        OpenGame();
        OpenList();
        Press(Row("drift").StartBtn);
        Host.Step(3);
        Assert.Equal("drift", Audio.curBgmName);
        Assert.Equal("drift", Save.data.LastSongName);
        Assert.True(UI.IsTipsOpen);
        Assert.False(UI.IsBGMOpen);
        // Choosing the song resets the level, and that closes the list and opens home without a
        // call from the test.
        Assert.True(UI.IsGameRootOpen);
        Assert.Equal("Cloud Drift", Home.BGMName!.text);
        // The log serves as the witness that the play button's sound was asked for.
        Assert.Contains(Logs, l => l.text == AudioManager.SOUNDEFFECT_PLAYBTN);
    }

    // --- unlocking -------------------------------------------------------------------------------

    [Fact]
    public void An_advert_song_with_price_two_asks_for_the_second_advert_at_once_and_is_selected_after_it()
    {
        OpenGame();
        WaitForAdverts();
        OpenList();
        Press(Row("ember").ADBtn);
        Assert.True(UI.IsMaskOpen);
        WatchToTheEnd();
        // One of two adverts is recorded and the song is still locked. The second request follows
        // by itself: the button is not pressed again before the next WatchToTheEnd.
        Assert.Equal(1, Record("ember")!.Count);
        // the next request's mask stays up over the list while its advert is on the way
        Assert.True(UI.IsMaskOpen);
        Assert.True(Row("ember").ADBtn!.activeSelf);
        WatchToTheEnd();
        Assert.Equal(2, Record("ember")!.Count);
        Assert.False(UI.IsMaskOpen);
        Assert.True(Row("ember").StartBtn!.activeSelf);
        Assert.Equal("ember", Audio.curBgmName); // selected: its fetch is under way
        Assert.True(UI.IsTipsOpen);
    }

    [Fact]
    public void A_coin_or_advert_song_bought_with_coins_is_selected_at_once()
    {
        OpenGame();
        // The song costs 200 coins, so 500 leaves the 300 checked below.
        Save.data.CoinCount = 500;
        OpenList();
        Press(Row("meadow").CoinBtn);
        Host.Step(2);
        Assert.Equal(300, Save.data.CoinCount);
        Assert.Equal(1, Record("meadow")!.Count);
        Assert.True(Row("meadow").StartBtn!.activeSelf);
        Assert.False(Row("meadow").ADBtn!.activeSelf || Row("meadow").CoinBtn!.activeSelf);
        Assert.Equal("meadow", Audio.curBgmName);
        // The payment must be in the store too, not only in memory, so a restart cannot bring the
        // coins back.
        Assert.Equal(300, SaveStore.Load<SaveData>(SaveManager.GameDataKey)!.CoinCount);
    }

    [Fact]
    public void A_coin_or_advert_song_is_unlocked_by_its_first_advert()
    {
        OpenGame();
        WaitForAdverts();
        OpenList();
        Press(Row("aurora").ADBtn); // 300 coins or two adverts: in this list one record is enough
        WatchToTheEnd();
        Assert.Equal(1, Record("aurora")!.Count);
        Assert.True(Row("aurora").StartBtn!.activeSelf);
        Assert.Equal("aurora", Audio.curBgmName);
        Assert.False(UI.IsMaskOpen);
    }

    [Fact]
    public void Not_enough_coins_says_so_and_changes_nothing()
    {
        OpenGame();
        // One coin short of the price of 200, to test the very edge of the check.
        Save.data.CoinCount = 199;
        OpenList();
        Press(Row("meadow").CoinBtn);
        Host.Step(2);
        Assert.Equal(BGMListInfo.NotEnoughCoinText, UI.DialogText);
        // The constant is compared above and the wording here, so a changed text is noticed even
        // if the constant changes with it.
        Assert.Equal("Not enough coin.", UI.DialogText);
        Assert.Equal(199, Save.data.CoinCount);
        Assert.Null(Record("meadow"));
        Assert.True(Row("meadow").CoinBtn!.activeSelf);
        Assert.NotEqual("meadow", Audio.curBgmName);
        Host.Key(KeyCode.Escape, true); // Esc answers the dialog; the list stays
        Host.Step();
        Host.Key(KeyCode.Escape, false);
        Host.Step();
        Assert.Null(UI.DialogText);
        Assert.True(UI.IsBGMOpen);
    }

    /// <summary>
    /// The ways an advert request can end; each must release the mask, or the player could no
    /// longer use the list.
    /// </summary>
    public enum Outcome { Watched, ClosedEarly, NotAvailable }

    [Theory]
    [InlineData(Outcome.Watched, 1)]
    [InlineData(Outcome.ClosedEarly, 0)]
    [InlineData(Outcome.NotAvailable, 0)]
    public void The_mask_closes_on_every_outcome_and_only_a_finished_video_unlocks(Outcome outcome, int count)
    {
        // A failure rate of 1 lets no advert load, which produces the outcome where none is
        // available.
        OpenGame(new AdNetworkConfig { InitSeconds = 0, LoadSeconds = 0.3, RewardedSeconds = 2, FailureRate = outcome == Outcome.NotAvailable ? 1 : 0 });
        // With each load failing, WaitForAdverts would run out of frames and fail the test, so
        // that case waits only until the network is initialised.
        if (outcome != Outcome.NotAvailable) WaitForAdverts();
        else Assert.True(Host.StepUntil(() => AdsManager.Instance!.mAdNetwork!.isInitialized, 300));
        string before = Audio.curBgmName;
        OpenList();
        Press(Row("neon").ADBtn);
        Assert.True(UI.IsMaskOpen);
        switch (outcome)
        {
            case Outcome.Watched: WatchToTheEnd(); break;
            case Outcome.ClosedEarly: CloseEarly(); break;
            // No advert will show, so nothing is watched or closed here; the mask has to go away
            // by itself within 600 frames.
            case Outcome.NotAvailable: Assert.True(Host.StepUntil(() => !UI.IsMaskOpen, 60 * 10)); break;
        }
        Host.Step(2);
        Assert.False(UI.IsMaskOpen);
        // A song without any unlock leaves no record, which counts as zero.
        Assert.Equal(count, Record("neon")?.Count ?? 0);
        // Only the finished video selects the song; otherwise the earlier selection stands.
        Assert.Equal(count == 1 ? "neon" : before, Audio.curBgmName);
        Assert.Equal(count == 0, Row("neon").ADBtn!.activeSelf);
        if (count == 0) Assert.True(UI.IsBGMOpen); // nothing chosen: the player stays on the list
    }

    [Fact]
    public void Closing_the_list_after_a_failed_fetch_selects_the_saved_song_again()
    {
        OpenGame();
        string saved = Save.data.LastSongName;
        Save.data.CoinCount = 500;
        OpenList();
        Press(Row("meadow").CoinBtn); // bought and chosen; it is only on the server, which never answers
        // The fetch fails in real time, not in simulated frames, so the wait runs on the real
        // clock and steps the host inside its condition. The dialog appearing is the sign that the
        // fetch has failed.
        Assert.True(Host.StepUntilReal(() => { Host.Step(); return UI.DialogText is not null; }, 30));
        Assert.Equal("meadow", Audio.curBgmName);
        Assert.Equal(saved, Audio.BGMAudio!.clip!.name); // the clip is still the saved song's
        // The dialog lies over the list and is answered before the list is closed.
        UI.ConfirmDialog();
        UI.CloseBGMUI();
        Host.Step(3);
        // the next run's stars and level go to the song that is really loaded
        Assert.Equal(saved, Audio.curBgmName);
        // The purchased song had become the selected one, so closing has to bring back both the
        // selection and the saved name, matching the clip that is loaded.
        Assert.Equal(saved, Save.data.LastSongName);
        Assert.True(UI.IsGameRootOpen);
    }
}
