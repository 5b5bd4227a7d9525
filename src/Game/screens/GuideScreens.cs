using Skyline.Engine;
using VexaGameLibs;

namespace SkylineBeat;

/// <summary>The tutorial's hero choice: two heroes, a marker under the one picked, and a confirm button.</summary>
public sealed class GuideSelectUI : MonoBehaviour
{
    /// <summary>The marker's x under hero 0 and under hero 1, in the screen's layout units.</summary>
    public const float MarkerX = 225f;

    public RectTransform? selectImage;
    public Button? okBtn;
    public int selectIdx;
    /// <summary>The hero names under the pictures, brightened for the one picked.</summary>
    public List<Text> HeroLabels = new();

    protected override void Awake()
    {
        if (selectImage == null) return;
        selectImage.gameObject.SetActive(true);
        PutMarker(selectIdx);
    }

    protected override void OnEnable()
    {
        AnalyticDataHelper.SetPageShow(nameof(Event_DataPage.selecthero), null, "");
        WaveFor(selectIdx);
    }

    public void SelectAvatar(int idx)
    {
        if (selectImage != null) selectImage.gameObject.SetActive(true);
        PutMarker(idx);
        selectIdx = idx;
        Stage.OrNull()?.SelectHero(idx);
        WaveFor(idx);
        if (idx is not (0 or 1)) return;
        AvatarManager.Instance.OrNull()?.ChangeAvatar(GuideRootController.HeroNames[idx], true);
        // putting it on shows the player's own model, which stays hidden behind the stage until the run
        HidePlayerModel();
    }

    public void OnOkBtnClick()
    {
        UIManager.Instance.OrNull()?.CloseGuideSelectUI();
        Stage.OrNull()?.PlayAnimation();
        HidePlayerModel();
    }

    private static void HidePlayerModel()
    {
        var model = PlayerController.Instance.OrNull()?.PlayerAnim;
        if (model != null) model.gameObject.SetActive(false);
    }

    private static GuideRootController? Stage => MapManager.Instance.OrNull()?.guideRootController;

    private void PutMarker(int idx)
    {
        if (selectImage == null) return;
        selectImage.anchoredPosition = new Vector2(idx == 0 ? -MarkerX : MarkerX, selectImage.anchoredPosition.y);
        for (int i = 0; i < HeroLabels.Count; i++)
            if (HeroLabels[i] != null) HeroLabels[i].color = i == (idx == 0 ? 0 : 1) ? ScreenArt.TextMain : ScreenArt.TextDim;
    }

    /// <summary>The hero picked waves from the stage while the choice is open.</summary>
    private static void WaveFor(int idx)
    {
        var stage = Stage;
        if (stage == null) return;
        if (stage.Avatar00 != null) stage.Avatar00.SetBool("Selected", idx == 0);
        if (stage.Avatar01 != null) stage.Avatar01.SetBool("Selected", idx == 1);
    }
}

/// <summary>The tutorial's last screen: the start button of the first run.</summary>
public sealed class GuideUI : MonoBehaviour
{
    protected override void OnEnable()
    {
        AnalyticDataHelper.SetPageShow(nameof(Event_DataPage.guide), null, "");
        AnalyticDataHelper.Track(Event_DataType.step_5_guide_show, null);
    }

    public void StartGame()
    {
        AnalyticDataHelper.Track(Event_DataType.step_6_guide_click, null);
        var game = GameManager.Instance;
        if (game == null || !game.TryStartGame()) return;
        // nothing else closes this screen, and it must not stay over the run
        UIManager.Instance.OrNull()?.CloseGuideUI();
    }
}
