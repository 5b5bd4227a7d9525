/*
 * Exercises the wardrobe over the home screen: its two grids, the preview, purchases by coins and
 * adverts, and what is worn afterwards. A typical test opens the game, opens the wardrobe, taps a
 * cell and perhaps presses a purchase button, then compares FittingInfo's view, AvatarManager's
 * worn names and the save read back from the store. Coins and worn items are set up before
 * OpenWardrobe, and the advert tests call WaitForAdverts before it. The rule behind most cases is
 * that a locked item can be previewed, but just an unlocked one ends up worn and saved.
 */
using Skyline.Engine;
using SkylineBeat;

namespace Game.Tests.Screens;

/// <summary>The wardrobe in the real game scene: its grids, the preview, coin and advert purchases, wearing on closing.</summary>
public sealed class WardrobeTests : ScreensTest
{
    private FittingInfo Fitting => UI.FittingUI!.GetComponent<FittingInfo>()!;
    private AvatarManager Avatars => AvatarManager.Instance!;

    private void OpenWardrobe()
    {
        Press(UI.GameRoot!.transform.Find("Column/Wardrobe Button")!.gameObject);
        Host.Step(3);
        Assert.True(UI.IsFittingOpen);
        Assert.False(UI.IsGameRootOpen);
    }

    private void CloseWardrobe()
    {
        // Closing puts on the last unlocked choice, so tests of a mere selection call this before
        // they check what is worn.
        UI.CloseFittingUI();
        Host.Step(2);
    }

    /// <summary>
    /// Searches both grids by item name. Single throws when the name is missing or occurs twice, so
    /// a wrong name fails here and not in a later assert. The wardrobe must be open, because
    /// closing it empties the avatar list.
    /// </summary>
    private FittingCell Cell(string name) =>
        Fitting.fittingItemList.Concat<FittingCell>(Fitting.fittingImageList).Single(c => c.ItemName == name);

    /// <summary>
    /// Loads the save anew at each call, so it shows what was written and not what Save.data
    /// currently holds.
    /// </summary>
    private static SaveData Stored() => SaveStore.Load<SaveData>(SaveManager.GameDataKey)!;

    [Fact]
    public void Opening_lists_every_item_in_catalogue_order_with_the_worn_ones_selected_and_every_row_reachable()
    {
        OpenGame();
        OpenWardrobe();
        // Compares whole sequences, so a missing, extra or misplaced cell fails, in either grid.
        Assert.Equal(Avatars.GetAvatarList().Select(i => i.Name), Fitting.fittingItemList.Select(c => c.ItemName));
        Assert.Equal(Avatars.GetEffectList().Select(i => i.Name), Fitting.fittingImageList.Select(c => c.ItemName));
        Assert.Same(Cell("StickMan"), Fitting.SelectFittingItemInfo);
        Assert.Same(Cell("trails_0004"), Fitting.SelectFittingImageInfo);
        Assert.Equal(new[] { "StickMan" }, Fitting.fittingItemList.Where(c => c.SelectImage!.activeSelf).Select(c => c.ItemName));
        Assert.Equal(("StickMan", "trails_0004"), (Fitting.LastUnlockAvataName, Fitting.LastUnlockEffectName));
        // The texture must bear the item's own name, which catches a cell that shows another
        // item's picture.
        Assert.All(Fitting.fittingItemList.Concat<FittingCell>(Fitting.fittingImageList), c => Assert.Equal(c.ItemName, c.Picture!.texture!.name));
        // the last, partial row of trails lies inside the grid, so it can be scrolled to
        Host.Step(2);
        foreach (var (content, cells) in new[] { (Fitting.Content!, Fitting.fittingItemList.Cast<FittingCell>().ToList()), (Fitting.Content2!, Fitting.fittingImageList.Cast<FittingCell>().ToList()) })
        {
            Assert.Equal(WardrobeRules.GridHeight(cells.Count), content.sizeDelta.y, 2);
            var last = (RectTransform)cells[^1].transform;
            // CellDepth plus half the cell's height is taken as the cell's lower edge. A cell 200
            // high at depth 900 thus needs a grid at least 1000 high, or its end could not be
            // scrolled into view.
            Assert.True(cells[^1].CellDepth() + last.rect.height / 2f <= content.rect.height, $"the last cell ends below the grid of {content.rect.height}");
            Assert.Equal(WardrobeRules.CellWidthFor(Screen.width, Screen.height), content.GetComponent<GridLayoutGroup>()!.cellSize.x, 2);
        }
        // the worn avatar's buttons: wear, no purchase
        Assert.True(Fitting.PlayBtn!.activeSelf);
        Assert.False(Fitting.AdBtn!.activeSelf || Fitting.CoinBtn!.activeSelf);
        Assert.NotNull(Fitting.curShowAvatar);
        // Passing true includes inactive children, so a hidden part of the model left on another
        // layer fails too.
        Assert.All(Fitting.curShowAvatar!.GetComponentsInChildren<Transform>(true), t => Assert.Equal(AvatarManager.UILayer, t.gameObject.layer));
        Assert.Empty(UnexpectedErrors());
    }

    [Fact]
    public void A_press_on_the_home_screens_wardrobe_button_opens_the_wardrobe_and_starts_no_run()
    {
        OpenGame();
        var at = new Vector2(363, 727); // the Wardrobe button, right of the Songs button
        // Uses the real pointer instead of Press, so a click that also reached the home screen
        // behind the button would show up as a started run.
        Host.Pointer(at, true);
        Host.Step();
        Host.Pointer(at, false);
        Host.Step(2);
        Assert.True(UI.IsFittingOpen);
        Assert.False(UI.IsGameRootOpen || UI.IsBGMOpen);
        Assert.False(GameManager.Instance!.IsGameStart);
        CloseWardrobe();
        Assert.True(UI.IsGameRootOpen);
    }

    [Fact]
    public void A_tapped_locked_avatar_is_previewed_with_its_price_but_closing_wears_the_last_unlocked_one()
    {
        OpenGame();
        OpenWardrobe();
        // StickWoman is unlocked and becomes the last unlocked choice. The tap on StickNinja then
        // moves the preview and the selection mark but leaves LastUnlockAvataName alone, and that
        // name decides what closing wears.
        Cell("StickWoman").OnTap();
        Cell("StickNinja").OnTap(); // coins, locked
        Host.Step(2);
        Assert.Same(Avatars.GetAvatarByName("StickNinja"), Fitting.CurAvatar);
        Assert.True(Cell("StickNinja").LockObj!.activeSelf);
        Assert.True(Fitting.CoinBtn!.activeSelf);
        Assert.Equal("500", Fitting.CoinCountText!.text);
        Assert.False(Fitting.PlayBtn!.activeSelf || Fitting.AdBtn!.activeSelf);
        Assert.Equal(new[] { "StickNinja" }, Fitting.fittingItemList.Where(c => c.SelectImage!.activeSelf).Select(c => c.ItemName));
        Assert.Equal("StickWoman", Fitting.LastUnlockAvataName);
        // the preview wears the trail to be worn, on the interface layer
        var hand = Fitting.curShowAvatar!.transform.Find(AvatarManager.LeftHandPath + "/effect");
        Assert.NotNull(hand);
        Assert.Equal(AvatarManager.UILayer, hand!.gameObject.layer);

        CloseWardrobe();
        Assert.Equal("StickWoman", Avatars.curAvatarName);
        Assert.Equal("StickWoman", Stored().CurAvatarName);
        Assert.True(UI.IsGameRootOpen);
        Assert.Empty(Fitting.fittingItemList);
    }

    [Theory]
    [InlineData(499, false)]
    [InlineData(500, true)] // exactly the price
    public void Buying_with_coins_needs_the_whole_price_and_wears_what_it_bought(int coins, bool bought)
    {
        OpenGame();
        // Puts on a trail other than the usual trails_0004, so the pair checked after the purchase
        // shows that buying an avatar keeps the trail.
        Avatars.ChangeEffect("trails_0002", true);
        Save.data.CoinCount = coins;
        // Written out before the wardrobe opens, so a refused purchase can be checked against the
        // stored count as well as the one in memory.
        Save.SaveData();
        OpenWardrobe();
        Cell("StickNinja").OnTap();
        Press(Fitting.CoinBtn);
        Host.Step(2);
        // One coin short, the purchase must change nothing: the coins stay at 499, no record
        // appears, and the coin button remains for another try. Closing then falls back to
        // StickMan, since StickNinja is still locked.
        if (!bought)
        {
            Assert.Equal("Not enough coin.", UI.DialogText);
            Assert.Equal(coins, Save.data.CoinCount);
            Assert.Null(Record("StickNinja"));
            Assert.Equal(coins, Stored().CoinCount);
            Assert.Equal(coins.ToString(), Fitting.CoinCount!.text);
            Assert.True(Fitting.CoinBtn!.activeSelf);
            CloseWardrobe();
            Assert.Equal("StickMan", Stored().CurAvatarName);
            return;
        }
        Assert.Null(UI.DialogText);
        Assert.Equal(0, Stored().CoinCount);
        Assert.Equal("0", Fitting.CoinCount!.text);
        Assert.NotNull(Record("StickNinja"));
        Assert.True(Cell("StickNinja").Unlocked);
        Assert.False(Cell("StickNinja").LockObj!.activeSelf);
        Assert.True(Fitting.PlayBtn!.activeSelf);
        // Checked before closing, because a purchase wears and saves the avatar at once.
        Assert.Equal(("StickNinja", "trails_0002"), (Stored().CurAvatarName, Stored().CurEffectName));
        CloseWardrobe();
        Assert.Equal("StickNinja", Avatars.curAvatarName);
    }

    [Theory]
    [InlineData("StickRobot", "UnlockAvatar")]      // two adverts
    [InlineData("trails_0005", "UnlockHandEffect")] // three adverts
    public void One_advert_of_several_counts_under_its_placement_but_wears_and_saves_nothing(string name, string placement)
    {
        OpenGame();
        WaitForAdverts();
        OpenWardrobe();
        var cell = Cell(name);
        // For these items the price is a number of adverts, so one watched advert moves StickRobot
        // from 0/2 to 1/2 and trails_0005 from 0/3 to 1/3.
        int price = cell.itemData!.Price;
        // Trails sit on the second tab, which is brought up before the cell is tapped.
        if (cell.Kind == ItemType.Effect) Fitting.OnEffectBtnClick();
        cell.OnTap();
        Assert.Equal("0/" + price, Fitting.AdCountText!.text);
        Press(Fitting.AdBtn);
        // The mask is up while the advert runs and has to be gone once it ends.
        Assert.True(UI.IsMaskOpen);
        WatchToTheEnd();
        Assert.Equal(placement, AdsManager.Instance!.mRewardType);
        Assert.Equal(1, Record(name)!.Count);
        Assert.Equal("1/" + price, cell.ADCount!.text);
        Assert.Equal("1/" + price, Fitting.AdCountText.text);
        Assert.False(UI.IsMaskOpen);
        Assert.False(cell.Unlocked);
        // still locked: neither worn nor saved as worn
        Assert.Equal(("StickMan", "trails_0004"), (Avatars.curAvatarName, Avatars.curEffectName));
        Assert.Equal(("StickMan", "trails_0004"), (Stored().CurAvatarName, Stored().CurEffectName));
        // Checked again after closing, because closing saves too and must not take the partly paid
        // item for an unlocked one.
        CloseWardrobe();
        Assert.Equal(("StickMan", "trails_0004"), (Stored().CurAvatarName, Stored().CurEffectName));
    }

    [Fact]
    public void A_trail_of_three_adverts_is_worn_and_saved_after_the_third_and_an_advert_closed_early_counts_none()
    {
        OpenGame();
        WaitForAdverts();
        OpenWardrobe();
        Fitting.OnEffectBtnClick();
        var cell = Cell("trails_0005");
        cell.OnTap();
        Press(Fitting.AdBtn);
        CloseEarly();
        // An advert closed early leaves no record at all, not a record with a count of zero.
        Assert.Null(Record("trails_0005"));
        Assert.Equal("0/3", Fitting.AdCountText!.text);
        Assert.False(UI.IsMaskOpen);
        // Each advert needs its own press. The count goes 1, 2, 3, and reaching the price of three
        // unlocks the trail.
        for (int watched = 1; watched <= 3; watched++)
        {
            Press(Fitting.AdBtn);
            WatchToTheEnd();
            Assert.Equal(watched, Record("trails_0005")!.Count);
        }
        Assert.True(cell.Unlocked);
        Assert.False(Fitting.AdBtn!.activeSelf);
        // The wardrobe is still open here, so the third advert itself wears and saves the trail.
        Assert.Equal("trails_0005", Avatars.curEffectName);
        Assert.Equal("trails_0005", Stored().CurEffectName);
        Assert.Equal("trails_0005", Fitting.LastUnlockEffectName);
    }

    [Fact]
    public void Closing_with_nothing_unlocked_chosen_keeps_what_is_worn_and_saves_no_empty_name()
    {
        OpenGame();
        // Passing false changes what is worn but not the save, which still names StickMan after
        // closing.
        Avatars.ChangeAvatar("StickNinja", false); // worn for a run, as an avatar gate does, never bought
        OpenWardrobe();
        // StickNinja is worn but not unlocked, so it does not count as an unlocked choice. Closing
        // then has no avatar name to apply and must leave both the worn and the stored one as they
        // are.
        Assert.Equal("", Fitting.LastUnlockAvataName);
        CloseWardrobe();
        Assert.Equal("StickNinja", Avatars.curAvatarName);
        Assert.Equal("StickMan", Stored().CurAvatarName);
        Assert.Equal("trails_0004", Stored().CurEffectName);
        Assert.Empty(UnexpectedErrors());
    }

    [Fact]
    public void The_tabs_swap_grids_looks_and_buttons_and_a_far_cell_scrolls_its_grid_to_the_bottom()
    {
        OpenGame();
        OpenWardrobe();
        Fitting.OnEffectBtnClick();
        Host.Step();
        Assert.True(Fitting.EffectTabShown);
        Assert.False(Fitting.AvatarTabShown);
        // The shown tab's button displays its Type1 look and the other tab's button its Type0
        // look.
        Assert.True(Fitting.EffectBtn!.transform.Find("Type1")!.gameObject.activeSelf);
        Assert.False(Fitting.EffectBtn.transform.Find("Type0")!.gameObject.activeSelf);
        Assert.True(Fitting.AvatarBtn!.transform.Find("Type0")!.gameObject.activeSelf);
        Assert.True(Fitting.EffectBtn.enabled);
        Assert.False(Fitting.AvatarBtn.enabled);
        Assert.Same(Fitting.SelectFittingImageInfo, Fitting.VisibleSelection);

        var last = Fitting.fittingImageList[^1];
        last.OnTap();
        Assert.Contains(AudioManager.SOUNDEFFECT_CHANGEAVATAR, LogLines());
        var content = Fitting.Content2!;
        // The furthest scroll is the grid's height less that of its window: a grid of 1400 in a
        // window of 900 gives 500.
        float bottom = content.rect.height - Fitting.EffectRootRect!.rect.height;
        // If the whole grid fitted its window there would be nothing to scroll, and the range
        // check below would prove nothing.
        Assert.True(bottom > 0f);
        Host.StepSeconds(1.5f);
        Assert.Equal(FittingInfo.NoTarget, Fitting.targerPos); // arrived, and stopped
        // Stopping up to 20 units short of the bottom is accepted, but running past it is not.
        Assert.InRange(content.anchoredPosition.y, bottom - 20f, bottom);
        Assert.Equal(last.ItemName, Fitting.SelectFittingImageName);
        // Compared with the cell's own state, so the check holds whether or not the last trail is
        // unlocked.
        Assert.Equal(last.Unlocked, Fitting.PlayBtn!.activeSelf);
    }
}
