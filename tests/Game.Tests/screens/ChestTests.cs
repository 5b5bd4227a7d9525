/*
 * Drives the chest screen and the new-reward screen inside the real game scene, stepping frames
 * through Host and reading back both live objects and the stored save. The chest tests start with
 * OpenGame, go through OpenChest, and then often call Lay to swap the drawn rewards for a known
 * order, so that sums and labels can be stated exactly. Lay has to come after OpenChest, because
 * opening draws a fresh list. Tapping a chest goes through OnItemClick and buttons go through
 * Press, after which the tests check keys, coins, avatars and the mask. The later tests open the
 * new-reward screen directly with a reward record or null.
 */
using Skyline.Engine;
using SkylineBeat;

namespace Game.Tests.Screens;

/// <summary>The chest screen and the new-reward screen in the real game scene.</summary>
public sealed class ChestTests : ScreensTest
{
    private OpenBoxUI Box => UI.UOpenBoxUI!.GetComponent<OpenBoxUI>()!;
    private AvatarManager Avatars => AvatarManager.Instance!;

    /// <summary>Over the results screen, as after a run: the home screen is closed.</summary>
    private void OpenChest()
    {
        // Two frames pass before the check, so callers get a screen that is already open and can
        // tap chests straight away.
        UI.CloseGameRoot();
        UI.OpenOpenBoxUI();
        Host.Step(2);
        Assert.True(UI.IsOpenBoxOpen);
    }

    /// <summary>
    /// For a coin reward the count is the number of coins paid out; for the grand prize it is paid
    /// only when no prize avatar is left to give.
    /// </summary>
    private static RewardBoxData Coins(int n) => new() { Type = RewardBoxType.金币, Count = n };
    private static RewardBoxData Prize(int n) => new() { Type = RewardBoxType.大奖, Count = n };

    /// <summary>A known order in place of the drawn one.</summary>
    private void Lay(params RewardBoxData[] rewards) => Box.rewardBoxDatas = rewards.ToList();

    /// <summary>
    /// Reads the save back from the store instead of from Save.data, so an assertion on it fails if
    /// a change stayed in memory only.
    /// </summary>
    private static SaveData Stored() => SaveStore.Load<SaveData>(SaveManager.GameDataKey)!;

    /// <summary>
    /// Counts the key images still lit, which is the number of chests that can be opened now:
    /// maxOpenCount less openCount.
    /// </summary>
    private int KeysShown() => Box.KeysImageArray.Count(k => k.activeSelf);

    /// <summary>
    /// One tuple for the three alternatives at the foot of the screen, so a test checks in one go
    /// that the expected one shows and the other two are hidden.
    /// </summary>
    private (bool keys, bool advert, bool allOpen) Displays() => (Box.KeysObj!.activeSelf, Box.ADObj!.activeSelf, Box.GetAllObj!.activeSelf);

    [Fact]
    public void Opening_draws_every_content_once_and_offers_the_first_unowned_prize_avatar()
    {
        OpenGame();
        OpenChest();
        var game = GameManager.Instance!;
        Assert.Equal(9, Box.boxes.Count);
        // The draw order varies, so both lists are sorted by count before comparing; a lost,
        // repeated or altered reward still shows up as a difference.
        Assert.Equal(game.RewardBoxArray.OrderBy(r => r.Count).Select(r => (r.Type, r.Count)), Box.rewardBoxDatas.OrderBy(r => r.Count).Select(r => (r.Type, r.Count)));
        // Nothing from the prize list is owned in this game yet, so the offer is its first id.
        Assert.Equal(game.LastRewardIDArray[0], Box.rewardBoxId);
        string prize = Avatars.GetAvatarNameByID(Box.rewardBoxId);
        var figure = Box.ShowAvatarRoot!.GetChild(0);
        Assert.Equal(1, Box.ShowAvatarRoot.childCount);
        Assert.StartsWith(prize, figure.name);
        Assert.True(figure.GetComponentInChildren<Animator>()!.GetBool("Selected"));
        // Inactive children are included, since a part left on another layer would go wrong only
        // once it is switched on.
        Assert.All(figure.GetComponentsInChildren<Transform>(true), t => Assert.Equal(AvatarManager.UILayer, t.gameObject.layer));
        Assert.Equal(3, KeysShown());
        Assert.Equal((true, false, false), Displays());
    }

    [Fact]
    public void Three_chests_hand_out_the_first_three_rewards_in_order_whichever_is_tapped_and_then_keys_run_out()
    {
        OpenGame();
        Save.data.CoinCount = 10;
        OpenChest();
        Lay(Coins(50), Coins(120), Coins(300), Prize(40), Coins(80), Coins(100), Coins(150), Coins(200), Coins(250));
        // Deliberately neither ascending nor starting at 0: chest 8 must get reward 0 (+50), chest
        // 2 reward 1 (+120) and chest 5 reward 2 (+300). Rewards follow the order of opening, not
        // the chest's index.
        int[] tapped = { 8, 2, 5 };
        for (int i = 0; i < 3; i++)
        {
            Box.boxes[tapped[i]].OnItemClick();
            Assert.Equal(2 - i, KeysShown());
        }
        Assert.Equal(new[] { "+50", "+120", "+300" }, tapped.Select(i => Box.boxes[i].CoinText!.text));
        Assert.All(tapped, i => Assert.True(Box.boxes[i].IsOpen && Box.boxes[i].CoinObj!.activeSelf && !Box.boxes[i].AvatrObj!.activeSelf));
        // The 10 coins held at the start plus 50 + 120 + 300 make 480.
        Assert.Equal(480, Save.data.CoinCount);
        Assert.Equal(480, Stored().CoinCount);
        // The coin label is read only after a further frame, while the balance and the save are
        // checked right after the taps.
        Host.Step();
        Assert.Equal("480", Box.CoinText!.text);

        Box.boxes[0].OnItemClick(); // no key left
        Assert.False(Box.boxes[0].IsOpen);
        Assert.Equal(3, Box.openCount);
        Assert.Equal(480, Save.data.CoinCount);
        // Keys are spent but six chests are still closed, so the advert button takes the place of
        // the keys.
        Assert.Equal((false, true, false), Displays());
        // the saved keys belong to the results screen; a visit never touches them
        Assert.Equal(0, Stored().KeyCount);
    }

    [Fact]
    public void Adverts_add_three_keys_at_a_time_up_to_all_nine_chests_and_one_closed_early_adds_none()
    {
        OpenGame();
        WaitForAdverts();
        OpenChest();
        // Spends all three starting keys, which is what brings up the advert button pressed next.
        for (int i = 0; i < 3; i++) Box.boxes[i].OnItemClick();
        Press(Box.ADObj);
        Assert.True(UI.IsMaskOpen);
        CloseEarly();
        Assert.Equal(3, Box.maxOpenCount);
        Assert.False(UI.IsMaskOpen);
        // With three opened and a limit still at three, this tap has to be refused.
        Box.boxes[3].OnItemClick();
        Assert.False(Box.boxes[3].IsOpen);

        // Each advert watched to the end raises the limit by three: round 1 opens chests 3 to 5,
        // round 2 opens 6 to 8, and the limit ends at nine.
        for (int round = 1; round <= 2; round++)
        {
            Press(Box.ADObj);
            WatchToTheEnd();
            Assert.Equal("RewardBoxAddKeyCount", AdsManager.Instance!.mRewardType);
            Assert.False(UI.IsMaskOpen);
            Assert.Equal(3, KeysShown());
            Assert.Equal((true, false, false), Displays());
            for (int i = 0; i < 3; i++) Box.boxes[round * 3 + i].OnItemClick();
        }
        Assert.All(Box.boxes, b => Assert.True(b.IsOpen));
        // With no chest left to open, another advert would buy nothing, so neither keys nor advert
        // show.
        Assert.Equal((false, false, true), Displays());

        // each visit starts with three keys of its own again
        UI.CloseOpenBoxUI();
        Host.Step(2);
        OpenChest();
        Assert.Equal((0, 3), (Box.openCount, Box.maxOpenCount));
        Assert.Equal(3, KeysShown());
        Assert.All(Box.boxes, b => Assert.False(b.IsOpen));
        // Nine children, not eighteen: the chests of the previous visit must be gone, not merely
        // joined by new ones.
        Assert.Equal(9, Box.OpenBoxItemRoot!.childCount);
    }

    [Fact]
    public void The_grand_prize_unlocks_and_wears_its_avatar_at_once_keeping_the_worn_trail()
    {
        OpenGame();
        // A trail is put on before the chest opens, so the change of avatar has something to lose
        // if it fails to carry the trail over.
        Avatars.ChangeEffect("trails_0002", true);
        OpenChest();
        var item = Avatars.GetItemDataByID(Box.rewardBoxId)!;
        // The prize lies first, so the first chest tapped wins it, here chest 4.
        Lay(Prize(40), Coins(50), Coins(120), Coins(300), Coins(80), Coins(100), Coins(150), Coins(200), Coins(250));
        int coins = Save.data.CoinCount;
        Box.boxes[4].OnItemClick();
        var chest = Box.boxes[4];
        Assert.True(chest.AvatrObj!.activeSelf);
        Assert.False(chest.CoinObj!.activeSelf);
        Assert.Equal(item.Name, chest.AvatarImage!.texture!.name);
        // An item counts as owned once its record reaches its price, so winning fills the record
        // in full.
        Assert.Equal(item.Price, Record(item.Name)!.Count);
        // The prize's count of 40 is not paid as coins when an avatar is given.
        Assert.Equal(coins, Save.data.CoinCount);
        Assert.Equal((item.Name, "trails_0002"), (Avatars.curAvatarName, Avatars.curEffectName));
        Assert.Equal((item.Name, "trails_0002"), (Stored().CurAvatarName, Stored().CurEffectName));
        // The trail hangs from the avatar's hand, so it must be attached anew to the figure just
        // put on.
        Assert.NotNull(Avatars.curAvatar!.transform.Find(AvatarManager.LeftHandPath + "/effect"));
        Assert.Equal(OpenBoxUI.HintWon, Box.PrizeHint!.text);
        // owned now: the next visit offers the next avatar of the list
        UI.CloseOpenBoxUI();
        Host.Step(2);
        OpenChest();
        Assert.Equal(GameManager.Instance!.LastRewardIDArray[1], Box.rewardBoxId);
        Assert.Equal(OpenBoxUI.HintClosed, Box.PrizeHint.text);
    }

    [Fact]
    public void With_every_prize_avatar_owned_the_grand_prize_is_a_coin_and_pays_its_count()
    {
        OpenGame();
        // Owning the whole list before the screen opens matters, because the offered prize is
        // picked on opening.
        foreach (var id in GameManager.Instance!.LastRewardIDArray) Save.UnlockItem(Avatars.GetItemDataByID(id)!);
        OpenChest();
        Assert.Equal(OpenBoxUI.NoPrizeAvatar, Box.rewardBoxId);
        Assert.Equal(1, Box.ShowAvatarRoot!.childCount);
        Assert.StartsWith("Coin Model", Box.ShowAvatarRoot.GetChild(0).name);
        Lay(Prize(40), Coins(50), Coins(120), Coins(300), Coins(80), Coins(100), Coins(150), Coins(200), Coins(250));
        int coins = Save.data.CoinCount;
        string worn = Avatars.curAvatarName;
        Box.boxes[0].OnItemClick();
        Assert.True(Box.boxes[0].CoinObj!.activeSelf);
        // Without an avatar to give, the prize's count becomes the payout: 40 coins, shown on the
        // chest and added to the stored balance.
        Assert.Equal("+40", Box.boxes[0].CoinText!.text);
        Assert.Equal(coins + 40, Stored().CoinCount);
        Assert.Equal(worn, Avatars.curAvatarName);
    }

    /// <summary>
    /// Runs the same failure through both screens that offer adverts, as each has to lift the mask
    /// and leave its own state unchanged.
    /// </summary>
    [Theory]
    [InlineData("wardrobe")]
    [InlineData("chest")]
    public void An_advert_that_cannot_be_had_closes_the_mask_and_grants_nothing(string screen)
    {
        // A failure rate of 1 makes the advert fail every time, and the short times keep the wait
        // within the frame limits below.
        OpenGame(new SkylineBeat.Services.AdNetworkConfig { InitSeconds = 0, LoadSeconds = 0.3, RewardedSeconds = 2, FailureRate = 1 });
        Assert.True(Host.StepUntil(() => AdsManager.Instance!.mAdNetwork!.isInitialized, 300));
        UI.CloseGameRoot();
        FittingCell? cell = null;
        if (screen == "wardrobe")
        {
            UI.OpenFittingUI();
            Host.Step(2);
            var fitting = UI.FittingUI!.GetComponent<FittingInfo>()!;
            cell = fitting.fittingItemList.Single(c => c.ItemName == "StickRobot");
            cell.OnTap();
            Press(fitting.AdBtn);
        }
        else
        {
            OpenChest();
            for (int i = 0; i < 3; i++) Box.boxes[i].OnItemClick();
            Press(Box.ADObj);
        }
        Assert.True(UI.IsMaskOpen);
        // The mask goes up on the press and comes down only when the failure is reported, so the
        // test steps up to 600 frames for it.
        Assert.True(Host.StepUntil(() => !UI.IsMaskOpen, 60 * 10));
        Host.Step(2);
        Assert.False(UI.IsMaskOpen);
        if (cell != null)
        {
            // No record at all, rather than one with a count of zero: a failed advert must not
            // leave a trace in the save.
            Assert.Null(Record("StickRobot"));
            Assert.Equal("0/2", cell.ADCount!.text);
        }
        else
        {
            Assert.Equal(3, Box.maxOpenCount);
            Assert.True(Box.ADObj!.activeSelf);
        }
    }

    // --- new reward ----------------------------------------------------------------------------------

    private NewRewardUI Reward => UI.UNewRewardUI!.GetComponent<NewRewardUI>()!;

    /// <summary>
    /// The item name "StickNinja" is the key used to find the figure, while the label shows it with
    /// a space, as "Stick Ninja".
    /// </summary>
    [Fact]
    public void A_new_avatar_stands_waving_on_the_interface_layer()
    {
        OpenGame();
        UI.OpenNewRewardUI(new NewRewardData { Level = 2, Type = ItemType.Avatar, Name = "StickNinja" });
        Host.Step(2);
        Assert.True(UI.IsNewRewardOpen);
        Assert.False(Reward.EffectImage!.gameObject.activeSelf);
        Assert.Equal(1, Reward.AvatarPoint!.childCount);
        var figure = Reward.AvatarPoint.GetChild(0);
        Assert.StartsWith("StickNinja", figure.name);
        Assert.Equal(Vector3.zero, figure.localPosition);
        Assert.True(figure.GetComponentInChildren<Animator>()!.GetBool("Selected"));
        Assert.All(figure.GetComponentsInChildren<Transform>(true), t => Assert.Equal(AvatarManager.UILayer, t.gameObject.layer));
        Assert.Equal("Stick Ninja", Reward.NameText!.text);
    }

    /// <summary>
    /// Both rewards are opened without a frame between them, the tightest case for clearing the
    /// first; a single child under the point proves the avatar went.
    /// </summary>
    [Fact]
    public void A_new_trail_sweeps_above_the_point_with_its_bracelet_hidden_and_a_second_reward_replaces_the_first()
    {
        OpenGame();
        UI.OpenNewRewardUI(new NewRewardData { Level = 2, Type = ItemType.Avatar, Name = "StickNinja" });
        UI.OpenNewRewardUI(new NewRewardData { Level = 5, Type = ItemType.Effect, Name = "trails_0002" });
        Host.Step(2);
        Assert.Equal(1, Reward.AvatarPoint!.childCount);
        var effect = Reward.AvatarPoint.Find("effect")!;
        Assert.NotNull(effect);
        Assert.Equal(Avatars.GetEffectObjByName("trails_0002")!.transform.GetChild(0).name, effect.GetChild(0).name);
        var anim = effect.GetComponent<Animator>()!;
        Assert.Same(Reward.animatorController, anim.runtimeAnimatorController);
        var bracelet = effect.Find("Bracelet")!;
        Assert.False(bracelet.gameObject.activeSelf);
        Assert.Equal(AvatarManager.BraceletScale, bracelet.localScale);
        Assert.All(effect.GetComponentsInChildren<Transform>(true), t => Assert.Equal(AvatarManager.UILayer, t.gameObject.layer));
        // it starts at its point and the controller moves it round, so its ribbon draws
        var seen = new List<Vector3>();
        // Six samples 0.2 s apart cover 1.2 s of movement. At least four different positions show
        // that the controller is really moving the trail, and the distance limit shows that it
        // stays near its point.
        for (int i = 0; i < 6; i++) { Host.StepSeconds(0.2f); seen.Add(effect.localPosition); }
        Assert.True(seen.Distinct().Count() > 3);
        Assert.All(seen, p => Assert.InRange(Vector3.Distance(p, NewRewardUI.TrailPoint), 0f, 1.2f));
    }

    [Fact]
    public void Without_a_reward_the_screen_closes_at_once()
    {
        OpenGame();
        UI.OpenNewRewardUI(null);
        Host.Step();
        Assert.False(UI.IsNewRewardOpen);
    }

    /// <summary>
    /// Takes the place of the results screen and counts the calls it receives. The game cannot
    /// refer to this private type, so the call arrives by method name; renaming OnNewRewardClosed
    /// would break the test.
    /// </summary>
    private sealed class ResultsStandIn : MonoBehaviour
    {
        public int closed;
        public void OnNewRewardClosed() => closed++;
    }

    [Fact]
    public void Taking_the_reward_closes_the_screen_and_hands_back_to_the_results_screen()
    {
        OpenGame();
        var results = new GameObject("Results");
        var standIn = results.AddComponent<ResultsStandIn>();
        // Has to be set before the button is pressed, since the call goes to whatever object
        // UGameOverUI holds.
        UI.UGameOverUI = results;
        UI.OpenNewRewardUI(new NewRewardData { Level = 2, Type = ItemType.Avatar, Name = "StickNinja" });
        Host.Step();
        Press(UI.UNewRewardUI!.transform.Find("Column/Card/GET IT Button")!.gameObject);
        Host.Step();
        Assert.False(UI.IsNewRewardOpen);
        // Exactly one call: none would leave the results screen waiting, and two would make it
        // continue twice.
        Assert.Equal(1, standIn.closed);
    }
}
