using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// Opens one screen once the game is up (hidden switch --screen-preview list|coins|mask|tips|dev|wardrobe|wardrobe-trails|
/// wardrobe-coins|chest|chest-open|reward-avatar|reward-trail|hud|pause|revive|results|settings|settings-dev|calibration|
/// guide-select|guide-show),
/// so each screen can be looked at and photographed in the real window.
/// </summary>
public sealed class ScreenPreview : MonoBehaviour
{
    public string Kind = "list";
    [NonSerialized] private int _frames, _pauseAt = -1, _dieAt = -1;

    protected override void Update()
    {
        var ui = UIManager.Instance;
        var audio = AudioManager.Instance;
        if (ui == null || audio == null || audio.BGMAudio == null || audio.BGMAudio.clip == null) return;
        ++_frames;
        if (_frames == _pauseAt) ui.OpenPauseUI();
        if (_frames == _dieAt) PlayerController.Instance.OrNull()?.BarDead("preview");
        if (_frames != 10) return;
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
            case "hud":
            case "pause":
                // the autopilot keeps the run going until it is photographed
                var player = PlayerController.Instance;
                if (player != null && player.GetComponent<AutoPlay>() == null) player.gameObject.AddComponent<AutoPlay>();
                GameManager.Instance.OrNull()?.TryStartGame();
                _pauseAt = Kind == "pause" ? _frames + 90 : -1;
                break;
            case "revive":
                // a death a moment in, as a bar would bring it, before any obstacle is reached
                GameManager.Instance.OrNull()?.TryStartGame();
                _dieAt = _frames + 2;
                break;
            case "results":
                OpenResults(ui);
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
            case "settings": ui.OpenSettingUI(); break;
            case "settings-dev":
                ui.OpenSettingUI();
                ui.USettingUI.OrNull()?.GetComponent<SettingUI>().OrNull()?.ToggleDeveloper();
                break;
            case "calibration": ui.OpenCalibrationUI(); break;
            case "guide-select": OpenGuide(); break;
            case "guide-show": // the show runs on from the confirm button: early frames catch it aloft, later ones the start screen
                OpenGuide();
                ui.UGuideSelectUI.OrNull()?.GetComponent<GuideSelectUI>().OrNull()?.OnOkBtnClick();
                break;
            default: Debug.LogWarning("Unknown screen preview: " + LogText.Safe(Kind)); break;
        }
    }

    /// <summary>The results of a three-star run with a handful of gems, as the finale hands them over.</summary>
    private static void OpenResults(UIManager ui)
    {
        var player = PlayerController.Instance;
        var audio = AudioManager.Instance;
        var results = ui.UGameOverUI != null ? ui.UGameOverUI.GetComponent<GameOverUI>() : null;
        if (player == null || audio == null || results == null) return;
        player.Score.catchCoin = 13;
        player.Score.catchScore = 4820;
        if (audio.BGMAudio != null) audio.BGMAudio.time = 0f;
        player.inFinale = true;
        player.GameWin();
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

    /// <summary>The tutorial as a first start shows it, whatever the record says.</summary>
    private static void OpenGuide()
    {
        var stage = MapManager.Instance.OrNull()?.guideRootController;
        if (stage != null) stage.gameObject.SetActive(true);
    }

    private static void OpenList(UIManager ui)
    {
        ui.CloseGameRoot();
        ui.OpenBGMUI();
    }
}
