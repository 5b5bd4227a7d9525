using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// Opens one screen once the game is up (hidden switch --screen-preview list|coins|mask|tips|dev|wardrobe|wardrobe-trails|wardrobe-coins|chest|chest-open|reward-avatar|reward-trail),
/// so each screen can be looked at and photographed in the real window.
/// </summary>
public sealed class ScreenPreview : MonoBehaviour
{
    public string Kind = "list";
    [NonSerialized] private int _frames;

    protected override void Update()
    {
        var ui = UIManager.Instance;
        var audio = AudioManager.Instance;
        if (ui == null || audio == null || audio.BGMAudio == null || audio.BGMAudio.clip == null) return;
        if (++_frames != 10) return;
        switch (Kind)
        {
            case "list": OpenList(ui); break;
            case "coins":
                OpenList(ui);
                ui.OpenDialogUI(BGMListInfo.NotEnoughCoinText, null);
                break;
            case "mask":
                // over the list: the mask never stays over the home screen
                OpenList(ui);
                ui.OpenMaskUI(1e9f, true);
                break;
            case "tips": ui.OpenTipsUI(); break;
            case "dev":
                var home = ui.GameRoot != null ? ui.GameRoot.GetComponent<GameRootUI>() : null;
                if (home != null && home.TestRoot != null) home.TestRoot.SetActive(true);
                break;
            case "wardrobe": OpenWardrobe(ui); break;
            case "wardrobe-trails":
                OpenWardrobe(ui);
                ui.FittingUI!.GetComponent<FittingInfo>().OrNull()?.OnEffectBtnClick();
                break;
            case "wardrobe-coins":
                // a locked avatar tapped and bought without the coins for it
                OpenWardrobe(ui);
                var fitting = ui.FittingUI!.GetComponent<FittingInfo>();
                var locked = fitting != null ? fitting.fittingItemList.Find(c => !c.Unlocked && c.BuyBtn != null && c.BuyBtn.activeSelf) : null;
                if (locked != null) { locked.FittingClick(false); locked.FittingInfoClick(); }
                break;
            case "chest": OpenChest(ui); break;
            case "chest-open":
                OpenChest(ui);
                var box = ui.UOpenBoxUI!.GetComponent<OpenBoxUI>();
                // three chests opened, one of them holding the grand prize
                if (box != null)
                {
                    int prize = box.rewardBoxDatas.FindIndex(r => r.Type == RewardBoxType.大奖);
                    if (prize > 0) (box.rewardBoxDatas[0], box.rewardBoxDatas[prize]) = (box.rewardBoxDatas[prize], box.rewardBoxDatas[0]);
                    foreach (int i in new[] { 4, 0, 8 }) if (i < box.boxes.Count) box.boxes[i].OnItemClick();
                }
                break;
            case "reward-avatar": ui.OpenNewRewardUI(new NewRewardData { Level = 2, Type = ItemType.Avatar, Name = "StickNinja" }); break;
            case "reward-trail": ui.OpenNewRewardUI(new NewRewardData { Level = 5, Type = ItemType.Effect, Name = "trails_0002" }); break;
            default: Debug.LogWarning("Unknown screen preview: " + LogText.Safe(Kind)); break;
        }
    }

    /// <summary>As after a run, with the home screen closed.</summary>
    private static void OpenChest(UIManager ui)
    {
        ui.CloseGameRoot();
        ui.OpenOpenBoxUI();
    }

    private static void OpenWardrobe(UIManager ui)
    {
        ui.CloseGameRoot();
        ui.OpenFittingUI();
    }

    private static void OpenList(UIManager ui)
    {
        ui.CloseGameRoot();
        ui.OpenBGMUI();
    }
}
