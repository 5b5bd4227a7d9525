/*
 * Shows the song catalogue as rows, previews and unlocks songs, and hands the chosen one to the
 * audio manager for the next run. Enabling BGMList rebuilds the rows through FillRows, starts the
 * current song and, a moment later, marks and centres its row with the help of ScrollNavigator.
 * Each BGMListInfo works out from the save whether its song is open and switches its buttons to
 * match; those button states then decide what StartGame does. An unlock goes through SaveManager
 * and comes back by Refresh, which redraws the row and carries straight on. Closing the list
 * restores the saved song, stops the preview and opens home.
 */
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// The song list: one row per song of the catalogue, a preview of the song tapped, unlocking with
/// coins or rewarded adverts, and the choice of the next run's song.
/// </summary>
public sealed class BGMList : MonoBehaviour
{
    /// <summary>Height of one row in the content, padding included.</summary>
    public const float RowHeight = 255f;

    public GameObject? Template;
    public RectTransform? BgmListRoot;
    public RawImage? BgmImage;
    public Text? BgmName;
    public Text? CoinCountText;
    public ScrollNavigator? ScrollNevigation;
    public Transform? AvatarRoot;
    public Animator? curShowAvatar;
    public List<BGMListInfo> bgmList = new();
    /// <summary>
    /// Means that the scroll to the playing row is still due. Init sets it and CheckAllItem clears
    /// it after centring, so tapping a row later does not move the list.
    /// </summary>
    public bool isOpen;

    protected override void OnEnable() => Init();

    public void Init()
    {
        isOpen = true;
        var audio = AudioManager.Instance;
        // Previews loop while the list is open; OnDisable switches this off again.
        if (audio != null && audio.BGMAudio != null) audio.BGMAudio.loop = true;
        if (BgmName != null) BgmName.text = "";
        BuildRows(audio);
        Invoke(nameof(PlaySound), 0.2f);
        if (audio != null) audio.PlayBGM(audio.curBgmName);
        // Delayed because FillRows leaves the rows at position zero, and centring needs the places
        // the grid gives them.
        Invoke(nameof(CheckAllItem), 0.1f);
    }

    private void BuildRows(AudioManager? audio)
    {
        bgmList.Clear();
        if (BgmListRoot == null) return;
        // Counts down so the indexes stay valid even if a child leaves at once. Everything under
        // the root goes, so nothing else can be kept there.
        for (int i = BgmListRoot.childCount - 1; i >= 0; i--) Destroy(BgmListRoot.GetChild(i).gameObject);
        if (audio == null || Template == null) return;
        // only the list itself offers removing a player's own song
        FillRows(Template, BgmListRoot, audio.songList, bgmList, audio.songList.Count * RowHeight + 40f, static (info, song) => ImportedRow.Attach(info, song));
    }

    /// <summary>One row per song under <paramref name="root"/>, copied from <paramref name="template"/>; the content's height and the cell's width follow.</summary>
    public static void FillRows(GameObject template, RectTransform root, IEnumerable<SongData> songs, List<BGMListInfo> rows, float height, Action<BGMListInfo, SongData>? each = null)
    {
        foreach (var song in songs)
        {
            var row = Instantiate(template, root);
            row.name = "Row " + song.AudioName;
            row.SetActive(true);
            row.transform.localPosition = Vector3.zero;
            row.transform.localScale = Vector3.one * 0.98f;
            var info = row.GetComponent<BGMListInfo>();
            // A copy without the row component stays on screen but is not listed, so CheckAllItem
            // does not see it.
            if (info == null) continue;
            info.Init(song);
            // Called after Init, so the callback finds the row already filled in. Rows are
            // appended; clearing the list beforehand is up to the caller.
            each?.Invoke(info, song);
            rows.Add(info);
        }
        root.sizeDelta = new Vector2(root.sizeDelta.x, height);
        var grid = root.GetComponent<GridLayoutGroup>();
        // the cell spans the list's view, so a landscape window keeps the portrait column
        var view = root.parent as RectTransform;
        if (grid != null && view != null) grid.cellSize = new Vector2(view.rect.width, grid.cellSize.y);
    }

    /// <summary>
    /// Runs shortly after opening and again whenever a row starts a preview. It updates the marks
    /// on all rows first, then the header's picture and name.
    /// </summary>
    public void CheckAllItem()
    {
        var audio = AudioManager.Instance;
        foreach (var row in bgmList)
        {
            // CheckIsPlayBGM must be tested before isOpen, because it also sets the row's marks.
            // With the order swapped, rows would stop updating once the first centring was done.
            if (row == null || !row.CheckIsPlayBGM() || !isOpen) continue;
            if (ScrollNevigation != null) ScrollNevigation.Centre((RectTransform)row.transform);
            isOpen = false;
        }
        if (audio == null) return;
        var song = audio.GetSongDataByName(audio.curPlayBgmName);
        // A name the catalogue does not know leaves the header as it was.
        if (song == null) return;
        if (BgmImage != null) BgmImage.texture = BGMDataManager.Instance.OrNull()?.GetTexture(song.Texture);
        if (BgmName != null) BgmName.text = song.Name;
    }

    public void PlaySound() => AudioManager.Instance.OrNull()?.PlayEffectAudio(AudioManager.SOUNDEFFECT_BTNCLICK);

    protected override void OnDisable()
    {
        // Drops the pending click sound and row check, which would otherwise fire on a closed
        // list.
        CancelInvoke();
        var audio = AudioManager.Instance;
        var save = SaveManager.Instance;
        var ui = UIManager.Instance;
        if (audio != null && save != null)
        {
            // a preview in the source, or a selected song whose fetch failed: the next run must be the saved song
            if (SongChoice.RestoreSaved(audio, ResetAction)) ui.OrNull()?.OpenTipsUI();
            if (audio.BGMAudio != null) audio.BGMAudio.loop = false;
            audio.StopBGM();
        }
        // Outside the check above, so home opens even when there is no audio or save to tidy up.
        ui.OrNull()?.OpenGameRoot();
    }

    /// <summary>The level reset once a chosen song is in: the level is rebuilt, the list closes, home opens.</summary>
    public static void ResetAction() => UIManager.Instance.OrNull()?.ResetLevel();

    protected override void Update()
    {
        var save = SaveManager.Instance;
        // Read every frame, so coins spent on a row show up without a notification.
        if (save != null && CoinCountText != null) CoinCountText.text = save.data.CoinCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Replaces the figure under AvatarRoot with a copy of the current avatar, turned half round,
    /// and keeps its animator for Dance.
    /// </summary>
    public void CreateAvatar()
    {
        if (AvatarRoot == null) return;
        for (int i = AvatarRoot.childCount - 1; i >= 0; i--) Destroy(AvatarRoot.GetChild(i).gameObject);
        var template = AvatarManager.Instance.OrNull()?.GetCurAvatar();
        if (template == null) return;
        var figure = Instantiate(template, AvatarRoot);
        figure.SetActive(true);
        figure.transform.localPosition = Vector3.zero;
        figure.transform.localRotation = Quaternion.Euler(0, 180, 0);
        figure.transform.localScale = Vector3.one;
        // A layer is not inherited from the parent, so it is set on each part, inactive ones
        // included.
        foreach (var t in figure.GetComponentsInChildren<Transform>(true)) t.gameObject.layer = 5;
        curShowAvatar = figure.GetComponentInChildren<Animator>();
    }

    public void Dance()
    {
        if (curShowAvatar != null) curShowAvatar.SetBool("PreviewTrail", true);
    }
}

/// <summary>One song of a list: cover, title, artist, difficulty, best stars and its unlock buttons.</summary>
public sealed class BGMListInfo : MonoBehaviour
{
    public const string NotEnoughCoinText = "Not enough coin.";

    public RawImage? IconImage;
    public Text? NameText;
    public Text? DscText;
    public List<GameObject> Stars = new();
    public GameObject? StarsBG;
    public GameObject? ADBtn, StartBtn, CoinBtn;
    public Text? CostCoinText;
    public GameObject? SelectImage, SelectRoot;
    public Animator? MyAnimator;
    public RectTransform? MaskRect;
    public List<GameObject> DiffArray = new();
    public string bgmName = "";
    /// <summary>
    /// Null until Init has run; the unlock methods do nothing without it.
    /// </summary>
    [NonSerialized] public SongData? songData;

    /// <summary>
    /// Fills the row from the song and the save. Refresh runs it again after an unlock, so it also
    /// resets what an earlier pass left behind: selection marks, title text, title offset and
    /// timer.
    /// </summary>
    public void Init(SongData data)
    {
        var save = SaveManager.Instance;
        int stars = save != null ? save.GetMaxStarData(data.AudioName) : 0;
        Show(SelectImage, false);
        Show(SelectRoot, false);
        songData = data;
        bgmName = data.AudioName;
        if (NameText != null) NameText.text = data.Name;
        if (DscText != null) DscText.text = data.Auther;
        if (IconImage != null) IconImage.texture = BGMDataManager.Instance.OrNull()?.GetTexture(data.Texture);

        var record = save.OrNull()?.GetItemUnlockData(data.AudioName);
        bool unlocked = false;
        switch ((SongUnlockType)data.UnLockType)
        {
            case SongUnlockType.Free:
                unlocked = true;
                break;
            case SongUnlockType.AD:
                // Here Price is a number of adverts. With a price of 3, no record or a count of 2
                // keeps the song locked, and a count of 3 opens it.
                unlocked = record != null && record.Count >= data.Price;
                break;
            case SongUnlockType.CoinOrAD:
                // Any record at all is enough here; its count is not looked at.
                unlocked = record != null;
                if (CostCoinText != null) CostCoinText.text = data.CoinPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
            default:
                Debug.LogWarning($"Song '{LogText.Safe(data.AudioName)}' has an unlock type the list does not offer ({data.UnLockType}); it stays locked");
                break;
        }
        if ((SongUnlockType)data.UnLockType is SongUnlockType.Free or SongUnlockType.AD or SongUnlockType.CoinOrAD)
        {
            // These active flags are more than looks: StartGame reads them to choose between
            // advert and play. A locked CoinOrAD song shows the advert and coin buttons together.
            Show(StartBtn, unlocked);
            Show(ADBtn, !unlocked);
            Show(CoinBtn, !unlocked && (SongUnlockType)data.UnLockType == SongUnlockType.CoinOrAD);
        }

        Show(StarsBG, unlocked && stars != 0);
        for (int i = 0; i < Stars.Count; i++) Show(Stars[i], i < stars && unlocked);
        if (MyAnimator != null) MyAnimator.enabled = false;
        if (NameText != null) NameText.rectTransform.anchoredPosition = new Vector2(0, NameText.rectTransform.anchoredPosition.y);
        // Difficulty counts from 1, so type 1 lights entry 0; a value outside the array's range
        // lights none.
        for (int i = 0; i < DiffArray.Count; i++) Show(DiffArray[i], data.DifficultyType == i + 1);
        // A timer left from an earlier Init is dropped, as running twice would append the copies
        // twice.
        CancelInvoke(nameof(RepeatLongTitle));
        Invoke(nameof(RepeatLongTitle), 0.5f);
    }

    private static void Show(GameObject? go, bool on) { if (go != null) go.SetActive(on); }

    /// <summary>
    /// A true result also guarantees that NameText and MaskRect exist, which both callers rely on.
    /// </summary>
    private bool TitleOverflows() => NameText != null && MaskRect != null && NameText.text.Length > 0 && NameText.preferredWidth > MaskRect.rect.width;

    /// <summary>
    /// Lengthens a title too wide for its mask with 200 more copies, so the scrolling in Update
    /// shows a running band of text instead of a gap after one pass.
    /// </summary>
    private void RepeatLongTitle()
    {
        if (!TitleOverflows() || songData == null) return;
        var sb = new System.Text.StringBuilder(NameText!.text);
        for (int i = 0; i < 200; i++) sb.Append("   ").Append(songData.Name);
        NameText.text = sb.ToString();
    }

    protected override void Update()
    {
        if (!TitleOverflows()) return;
        var rt = NameText!.rectTransform;
        float x = rt.anchoredPosition.x - 50f * Time.deltaTime;
        // preferredWidth is that of the whole repeated text. At 20000 wide under a 400 mask, the
        // title jumps back to 0 after passing -20400, about 408 seconds at 50 units a second.
        if (x < -(NameText.preferredWidth + MaskRect!.rect.width)) x = 0f;
        rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.y);
    }

    /// <summary>
    /// More than a question: it also switches the row's marks and animation. For the playing row
    /// each call restarts the animation from its first frame.
    /// </summary>
    public bool CheckIsPlayBGM()
    {
        var audio = AudioManager.Instance;
        bool playing = audio != null && bgmName == audio.curPlayBgmName;
        if (playing)
        {
            if (MyAnimator != null)
            {
                MyAnimator.enabled = true;
                MyAnimator.Play("Base Layer/BGMInfo", -1, 0f);
                MyAnimator.Play("New Layer/BGMInfo001", -1, 0f);
            }
        }
        else
        {
            if (MyAnimator != null) MyAnimator.enabled = false;
            // Returns to the scale FillRows gave the row, which the animation may have changed
            // before it was switched off.
            transform.localScale = Vector3.one * 0.98f;
        }
        Show(SelectRoot, playing);
        Show(SelectImage, playing);
        return playing;
    }

    /// <summary>Tapping the row previews its song.</summary>
    public void PlayBGM()
    {
        AudioManager.Instance.OrNull()?.PlayBGM(bgmName);
        var ui = UIManager.Instance;
        if (ui == null) return;
        // The marks are refreshed after the song is started, on whichever screen holds the row.
        // The game over screen is reached by method name, so renaming its CheckAllItem would break
        // this without a compile error.
        if (ui.IsBGMOpen) ui.BGMUI!.GetComponent<BGMList>().OrNull()?.CheckAllItem();
        else if (ui.IsGameOverOpen && ui.UGameOverUI != null) ui.UGameOverUI.SendMessage("CheckAllItem");
    }

    /// <summary>
    /// Acts on the button that is showing: a locked row asks for an advert, an open one becomes the
    /// next run's song. With neither active it does nothing.
    /// </summary>
    public void StartGame()
    {
        var ui = UIManager.Instance;
        if (ADBtn != null && ADBtn.activeSelf)
        {
            // Set before the advert is requested, so the callback is in place however soon the
            // advert ends.
            EventManager.OnRewardAdDidCloseFunc = Unlock;
            ui.OrNull()?.OpenMaskUI(1e9f, true);
            Action<string>? fail = ui != null ? ui.CloseMaskUIStr : null;
            var ads = AdsManager.Instance;
            if (ads != null) ads.TryShowRewardAds(nameof(AdType.UnlockSong), "changemusic", "", fail, null, true);
            else fail?.Invoke("no advert manager");
        }
        else if (StartBtn != null && StartBtn.activeSelf)
        {
            var audio = AudioManager.Instance;
            if (audio != null) audio.SetBGM(bgmName, BGMList.ResetAction);
            ui.OrNull()?.OpenTipsUI();
            audio.OrNull()?.PlayEffectAudio(AudioManager.SOUNDEFFECT_PLAYBTN);
        }
    }

    /// <summary>A double click on the row: a song open to play is picked; a locked one asks for nothing.</summary>
    public void StartIfUnlocked()
    {
        if (StartBtn != null && StartBtn.activeSelf) StartGame();
    }

    public void CoinUnlock()
    {
        var save = SaveManager.Instance;
        if (save == null || songData == null) return;
        // Having exactly the price is enough: 100 coins for a song at 100 leaves 0.
        if (save.data.CoinCount < songData.CoinPrice)
        {
            UIManager.Instance.OrNull()?.OpenDialogUI(NotEnoughCoinText, null);
            return;
        }
        Debug.Log("coin unlock");
        // The coins are taken and saved before the unlock is requested; Refresh is passed along to
        // redraw the row afterwards.
        save.data.CoinCount -= songData.CoinPrice;
        save.SaveData();
        save.BuySoundWithCoin(songData, Refresh);
    }

    /// <summary>The rewarded advert for this row was watched to the end.</summary>
    public void Unlock()
    {
        Debug.Log("unlock");
        // closed first: the refresh may ask for the next advert, whose mask must stay up
        UIManager.Instance.OrNull()?.CloseMaskUI();
        if (songData != null) SaveManager.Instance.OrNull()?.BuySoundWithAD(songData, Refresh);
    }

    /// <summary>
    /// Init must come first, since it sets the buttons StartGame reads. A song that is now open is
    /// chosen at once; one needing 3 adverts with 1 watched still shows its advert button, so the
    /// next advert is requested straight away.
    /// </summary>
    public void Refresh()
    {
        if (songData != null) Init(songData);
        StartGame();
    }
}

/// <summary>Brings a row of a scrolled list to the middle of its view with a short eased move.</summary>
public sealed class ScrollNavigator : MonoBehaviour
{
    public ScrollRect? Scroll;
    public float Duration = 0.35f;

    /// <summary>
    /// _t is the time since the move began, in seconds; a negative value means idle.
    /// </summary>
    [NonSerialized] private float _from, _to, _t = -1f;

    /// <summary>
    /// Works out the target once and leaves the movement to Update. A call during a move starts
    /// again from wherever the content is.
    /// </summary>
    public void Centre(RectTransform row)
    {
        if (Scroll == null || Scroll.content == null) return;
        var content = Scroll.content;
        var view = Scroll.viewRect;
        // the row's centre below the content's top, and the content's travel
        float rowCentre = -(row.anchoredPosition.y + row.rect.height * (0.5f - row.pivot.y));
        float travel = MathF.Max(0f, content.rect.height - view.rect.height);
        _from = content.anchoredPosition.y;
        // Clamped so the ends of the list do not pull away from the view. With a view of 1500 and
        // content of 2590 the travel is 1090: a centre at 637.5 would give -112.5 and becomes 0,
        // one at 1657.5 gives 907.5.
        _to = Mathf.Clamp(rowCentre - view.rect.height / 2f, 0f, travel);
        _t = 0f;
        // Leftover scrolling speed would otherwise work against the eased move.
        Scroll.StopMovement();
    }

    public bool Moving => _t >= 0f;

    protected override void Update()
    {
        if (_t < 0f || Scroll == null || Scroll.content == null) return;
        // Unscaled time keeps the move running while the game's time is stopped.
        _t += Time.unscaledDeltaTime;
        float k = Duration <= 0f ? 1f : Mathf.Clamp01(_t / Duration);
        // Quadratic ease-out: halfway through the time, k = 0.5 gives 0.75 of the distance. A
        // Duration of zero or less makes k = 1, so the move ends in one frame.
        float e = 1f - (1f - k) * (1f - k);
        var c = Scroll.content;
        c.anchoredPosition = new Vector2(c.anchoredPosition.x, Mathf.Lerp(_from, _to, e));
        // Goes idle after the last position is written, so the content rests exactly on _to.
        if (k >= 1f) _t = -1f;
    }
}
