/*
 * Keeps the home screen in step with the selected song and the save. SetBgmName, subscribed from
 * Awake to OnDestroy, redraws title, keys and level strip when AudioManager reports a song loaded,
 * so it can run while the screen is hidden. Update refreshes the coins, swings the title, closes
 * the screen once a run is on, and hands Space or Enter to TryStartGame. The developer buttons
 * change flags on GameManager, which Update then shows on their labels.
 */
using Skyline.Engine;
using VexaGameLibs;

namespace SkylineBeat;

/// <summary>
/// The home screen: the selected song's title, the coins, the chest keys, the level with the strip
/// of its group of five levels and their rewards, the touch surface (a tap on it starts a run), and
/// the hidden developer panel.
/// </summary>
public sealed class GameRootUI : MonoBehaviour
{
    /// <summary>
    /// Used for the current level as well as later ones; PassedColor is for levels strictly below
    /// the current one.
    /// </summary>
    public static readonly Color ComingColor = new(23 / 255f, 66 / 255f, 138 / 255f);
    public static readonly Color PassedColor = new(229 / 255f, 71 / 255f, 254 / 255f);

    public Text? BGMName;
    public RectTransform? MaskRect;
    public Text? CoinCount;
    public Text? LevelText;
    public List<Text> LevelTextArray = new();
    public List<RawImage> RewardImageArray = new();
    public List<Image> RewardBgImageArray = new();
    public List<Sprite> RewardBgSprites = new();
    public Image? LineImage;
    public RectTransform? ArrowImage;
    public List<Image> KeysImageArray = new();
    public GameObject? TestRoot;
    public InputField? TestInput;
    public Text? TestBtnText;
    public Text? ADBtnText;
    public int testCount;
    public float speed = 50f;
    /// <summary>The tutorial's root that the first song shown reveals; the tutorial sets it when it exists.</summary>
    public GameObject? GuideRoot;

    /// <summary>
    /// The instance and delegate used to subscribe are kept, so OnDestroy unsubscribes from that
    /// same object even if AudioManager.Instance has changed since.
    /// </summary>
    [NonSerialized] private AudioManager? _audio;
    [NonSerialized] private Action? _onSongLoaded;

    protected override void Awake()
    {
        _audio = AudioManager.Instance;
        _onSongLoaded = SetBgmName;
        if (_audio != null) _audio.SelectedSongLoaded += _onSongLoaded;
    }

    protected override void OnDestroy()
    {
        if (_audio != null && _onSongLoaded is not null) _audio.SelectedSongLoaded -= _onSongLoaded;
    }

    protected override void OnEnable()
    {
        // Cancelling first leaves a single check pending however often the screen is reopened.
        CancelInvoke(nameof(CheckBanner));
        Invoke(nameof(CheckBanner), 0.1f);
    }

    protected override void OnDisable()
    {
        // A check still waiting would otherwise show the banner after the screen has closed.
        CancelInvoke(nameof(CheckBanner));
        AdsManager.Instance.OrNull()?.HideBanner();
    }

    private void CheckBanner()
    {
        var save = SaveManager.Instance;
        // A missing save counts as 0, the value before SetBgmName has first shown a song, and 0
        // means no banner.
        int guide = save != null ? save.data.GuideType : 0;
        Debug.Log("GuideType: " + guide);
        if (guide != 0) AdsManager.Instance.OrNull()?.ShowBanner();
    }

    /// <summary>Refreshes the screen for the selected song.</summary>
    public void SetBgmName()
    {
        var audio = AudioManager.Instance;
        var save = SaveManager.Instance;
        string key = audio != null ? audio.curBgmName : "";
        // The refresh also happens while the screen is hidden, but only a visible screen is
        // reported as a page view.
        if (gameObject.activeInHierarchy) AnalyticDataHelper.SetPageShow("prepare", null, key);
        if (BGMName != null)
        {
            BGMName.text = audio.OrNull()?.GetSongDataByName(key)?.Name ?? "";
            // The new title starts from the centre, whatever point of the swing the old one had
            // reached.
            BGMName.rectTransform.anchoredPosition = new Vector2(0, BGMName.rectTransform.anchoredPosition.y);
        }
        // Without a save the title is still set, but keys, strip and level stay as they were.
        if (save == null) return;
        if (save.data.GuideType == 0)
        {
            // Saved before the guide is revealed, so this branch is not taken again on the next
            // song or the next start.
            save.data.GuideType = 1;
            save.SaveData();
            if (GuideRoot != null) GuideRoot.SetActive(true);
        }
        for (int i = 0; i < KeysImageArray.Count; i++)
            if (KeysImageArray[i] != null) KeysImageArray[i].gameObject.SetActive(i < save.data.KeyCount);
        SetSlotSprites();
        checkLevel(save.data.curLevel);
        if (LevelText != null) LevelText.text = "Lv." + save.data.curLevel;
    }

    /// <summary>
    /// Gives all slots the not-passed sprite; checkLevel then swaps in the passed one where it
    /// applies.
    /// </summary>
    private void SetSlotSprites()
    {
        if (RewardBgSprites.Count == 0) return;
        foreach (var bg in RewardBgImageArray) if (bg != null) bg.sprite = RewardBgSprites[0];
    }

    /// <summary>First level of the group of five that holds <paramref name="level"/>: 1, 6, 11 …</summary>
    public static int GroupStart(int level) => level - (((level - 1) % 5) + 5) % 5;

    /// <summary>Redraws the strip for <paramref name="level"/>.</summary>
#pragma warning disable IDE1006 // the game's own name for it
    public void checkLevel(int level)
#pragma warning restore IDE1006
    {
        // For level 8, (8 - 1) % 5 = 2, so the group starts at 6 and the strip shows 6 to 10;
        // level 5 still belongs to the group of 1.
        int b = GroupStart(level);
        SetSlotSprites();
        if (LineImage != null)
        {
            float width = 0f;
            // Index of the last passed slot, where the line ends. At level 8 in the group of 6 it
            // is 1, so the line spans slots 0 to 1. At levels 6 and 7 fewer than two slots are
            // passed and the width stays 0, which also keeps the index -1 of level 6 from being
            // used.
            int to = level - b - 1;
            if (level >= b + 2 && to < RewardBgImageArray.Count && RewardBgImageArray.Count > 0)
                width = SlotX(to) - SlotX(0);
            var rt = LineImage.rectTransform;
            rt.sizeDelta = new Vector2(width, rt.sizeDelta.y);
        }
        var game = GameManager.Instance;
        var avatars = AvatarManager.Instance;
        for (int k = 0; k < LevelTextArray.Count; k++)
        {
            var number = LevelTextArray[k];
            int at = b + k;
            if (number != null)
            {
                number.gameObject.SetActive(true);
                number.text = at.ToString(System.Globalization.CultureInfo.InvariantCulture);
                number.color = at < level ? PassedColor : ComingColor;
            }
            var reward = k < RewardImageArray.Count ? RewardImageArray[k] : null;
            // Hidden first, so a slot whose level has no reward does not keep the picture of the
            // group drawn before.
            if (reward != null) reward.gameObject.SetActive(false);
            if (k < RewardBgImageArray.Count && RewardBgImageArray[k] != null && RewardBgSprites.Count > 1)
                RewardBgImageArray[k].sprite = RewardBgSprites[at < level ? 1 : 0];
            // The bounds check guards SlotX, which indexes the slot list without checking.
            if (at == level && ArrowImage != null && k < RewardBgImageArray.Count)
                ArrowImage.anchoredPosition = new Vector2(SlotX(k), ArrowImage.anchoredPosition.y);

            if (reward == null || game == null || !game.NewRewardDatas.TryGetValue(at, out var data)) continue;
            reward.gameObject.SetActive(true);
            var rt = reward.rectTransform;
            // Effect and avatar pictures need different places and sizes in the slot; both are set
            // each time, since one slot can hold either kind as the group changes.
            if (data.Type == ItemType.Effect)
            {
                reward.texture = avatars.OrNull()?.GetEffectImageByName(data.Name);
                rt.anchoredPosition = new Vector2(0, 10);
                rt.localScale = Vector3.one * 0.6f;
            }
            else
            {
                reward.texture = avatars.OrNull()?.GetAvatarImageByName(data.Name);
                rt.anchoredPosition = new Vector2(0, -65);
                rt.localScale = Vector3.one * 0.85f;
            }
        }
    }

    /// <summary>A slot's horizontal place in the strip, which the line and the arrow share.</summary>
    private float SlotX(int k) => RewardBgImageArray[k].rectTransform.anchoredPosition.x;

    protected override void Update()
    {
        var save = SaveManager.Instance;
        if (save != null && CoinCount != null) CoinCount.text = save.data.CoinCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ScrollTitle();
        var game = GameManager.Instance;
        // a run started another way (the autopilot) takes the screen too
        if (game != null && game.IsGameStart) { UIManager.Instance.OrNull()?.CloseGameRoot(); return; }
        if (game != null)
        {
            if (TestBtnText != null) TestBtnText.text = game.IsTestMode ? "金手指已生效" : "金手指未生效";
            // The label speaks of being free of adverts, so it reads the opposite of IsAdOpen.
            if (ADBtnText != null) ADBtnText.text = game.IsAdOpen ? "免广告未生效" : "免广告已生效";
            // Copied every frame while this screen is up, so a value set elsewhere is overwritten;
            // change IsAdOpen instead.
            DataManager.IsVIP = !game.IsAdOpen;
        }
        if (Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return)) TryStartGame();
    }

    private void ScrollTitle()
    {
        if (BGMName != null && MaskRect != null) TitleSwing.Step(BGMName, MaskRect, ref speed, Time.deltaTime);
    }

    /// <summary>
    /// Space or Enter: a run starts while this screen is up, no run is under way, nothing covers
    /// the screen and the song's clip is in. A tap goes through the touch surface instead.
    /// </summary>
    public bool TryStartGame()
    {
        if (!gameObject.activeInHierarchy) return false;
        var game = GameManager.Instance;
        if (game == null || game.IsGameStart) return false;
        var ui = UIManager.Instance;
        // Anything open over the home screen blocks the start; without a UI manager these checks
        // are skipped.
        if (ui != null && (ui.IsLoadingOpen || ui.DialogText is not null || ui.IsMaskOpen || ui.IsBGMOpen || ui.IsTipsOpen)) return false;
        if (ui != null && (ui.IsSettingOpen || ui.IsCalibrationOpen)) return false;
        // Space or Enter typed into the panel's input field must not start a run.
        if (TestRoot != null && TestRoot.activeSelf && TestInput != null && TestInput.isFocused) return false;
        var clip = AudioManager.Instance.OrNull()?.BGMAudio.OrNull()?.clip;
        if (clip == null) return false;
        // GameManager can still refuse, so the screen closes only after it has agreed.
        if (!game.TryStartGame()) return false;
        ui.OrNull()?.CloseGameRoot();
        return true;
    }

    // --- developer panel ----------------------------------------------------------------------------

    public void OnTestBtnClick()
    {
        testCount += 1;
        // Each click restarts the half-second timer, so the count grows only while clicks follow
        // within 0.5 seconds of each other. The third click makes testCount 3, which opens the
        // panel and starts the count afresh.
        CancelInvoke(nameof(ResetTestCount));
        // the count must lapse even when the home screen closes in between
        Invoke(nameof(ResetTestCount), 0.5f, InvokeOptions.KeepWhenInactive);
        if (testCount > 2)
        {
            testCount = 0;
            Debug.Log("OpenTestUI");
            if (TestRoot != null) TestRoot.SetActive(true);
        }
    }

    private void ResetTestCount() => testCount = 0;

    /// <summary>
    /// Both toggles below ask this first and do nothing when it says no; the answer comes from
    /// DeveloperAccess and the panel's input field.
    /// </summary>
    private bool AccessGranted() => DeveloperAccess.Granted(TestInput);

    public void TestADBtnClick()
    {
        var game = GameManager.Instance;
        if (!AccessGranted() || game == null) return;
        // Only the flag is flipped and saved here; the label and IsVIP follow at the next Update.
        game.IsAdOpen = !game.IsAdOpen;
        game.SaveFlags();
    }

    public void TestAutoBtnClick()
    {
        var game = GameManager.Instance;
        var save = SaveManager.Instance;
        if (!AccessGranted() || game == null) return;
        // Switching on also calls EnterTestMode on the save, while switching off only clears the
        // flag. The flags are saved either way.
        if (game.IsTestMode) game.IsTestMode = false;
        else
        {
            game.IsTestMode = true;
            save.OrNull()?.EnterTestMode();
        }
        game.SaveFlags();
    }

    /// <summary>A developer routine: the strip for levels 1, 2, 3 … one a second, without end.</summary>
    public System.Collections.IEnumerator Test()
    {
        // The loop has no end condition, so whoever starts the routine must stop it. It redraws
        // only the strip and leaves the saved level alone.
        for (int level = 1; ; level++)
        {
            checkLevel(level);
            yield return new WaitForSeconds(1f);
        }
    }
}
