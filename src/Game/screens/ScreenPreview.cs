using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// Opens one screen once the game is up (hidden switch --screen-preview list|coins|mask|tips|dev|settings|
/// settings-dev|calibration|guide-select|guide-show),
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
