/*
 * Builds a grid of avatar cells and a grid of trail cells each time the screen is enabled, and
 * destroys them when it is disabled. The screen object holds the shared state: the selected cell
 * of each grid, the last unlocked name of each kind, the preview figure and the scroll target. A
 * cell writes its choice there when it is tapped, then has the screen refresh its buttons, redraw
 * the preview and scroll. Tapping only previews; the names remembered are applied to the player in
 * OnDisable. A purchase runs from the screen's buttons to the selected cell, and its Refresh wears
 * the item at once if it is now unlocked.
 */
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// The wardrobe: every avatar and trail on a preview figure, bought with coins or rewarded
/// adverts, and the last unlocked ones tapped worn when it closes.
/// </summary>
public sealed class FittingInfo : MonoBehaviour
{
    public const string PageAvatar = "changeavatar";
    public const string PageTrail = "changehandeffect";

    public GameObject? AvatarItemTemplate, EffectItemTemplate;
    /// <summary>
    /// ScrollViewObj is the avatar tab and ScrollViewObj01 the trail tab; whichever is active
    /// decides which selection the buttons act on.
    /// </summary>
    public GameObject? ScrollViewObj, ScrollViewObj01;
    /// <summary>
    /// Content holds the avatar cells and Content2 the trail cells; AvatarRootRect and
    /// EffectRootRect are the views they scroll in.
    /// </summary>
    public RectTransform? Content, Content2;
    public RectTransform? AvatarRootRect, EffectRootRect;
    public Transform? ShowAvatarRoot;
    public Animator? AvatarBtn, EffectBtn;
    public GameObject? PlayBtn, AdBtn, CoinBtn;
    public Text? AdCountText, CoinCountText, CoinCount;
    /// <summary>The selected item's name over the preview.</summary>
    public Text? ItemNameText;

    public List<FittingItemInfo> fittingItemList = new();
    public List<FittingImageInfo> fittingImageList = new();
    [NonSerialized] public FittingItemInfo? selectFittingItemInfo;
    /// <summary>
    /// Kept in step by the SelectFittingItemInfo setter and compared by ChangeBGColor to place the
    /// frame, so select through the property: writing the field alone leaves this name stale.
    /// </summary>
    public string SelectFittingItemName = "";
    [NonSerialized] public FittingImageInfo? selectFittingImageInfo;
    public string SelectFittingImageName = "";
    /// <summary>
    /// The source that ChangeAvatar copies; curShowAvatar is the copy standing on the preview,
    /// replaced at each change.
    /// </summary>
    [NonSerialized] public GameObject? CurAvatar;
    [NonSerialized] public GameObject? curShowAvatar;
    /// <summary>
    /// This name and the trail's below are what closing will wear. RememberUnlocked fills them for
    /// unlocked items, so previewing a locked one leaves the earlier choice in place.
    /// </summary>
    public string LastUnlockAvataName = "";
    public string LastUnlockEffectName = "";
    public Vector2 targerPos = NoTarget;

    /// <summary>
    /// Marks that no scroll is under way. Update tests only y against it, so -999 cannot serve as a
    /// real target depth.
    /// </summary>
    public static readonly Vector2 NoTarget = new(-999f, -999f);
    [NonSerialized] private int _coinsShown = -1;

    public FittingItemInfo? SelectFittingItemInfo
    {
        get => selectFittingItemInfo;
        set { selectFittingItemInfo = value; SelectFittingItemName = value != null ? value.ItemName : ""; }
    }

    public FittingImageInfo? SelectFittingImageInfo
    {
        get => selectFittingImageInfo;
        set { selectFittingImageInfo = value; SelectFittingImageName = value != null ? value.ItemName : ""; }
    }

    protected override void OnEnable()
    {
        // CoinDisplay.Show takes this by reference every frame; each opening starts it again from
        // -1.
        _coinsShown = -1;
        AnalyticDataHelper.SetPageShow("changeroot", null, SongKey());
        var avatars = AvatarManager.Instance;
        // Must be cleared before BuildCells, because Init fills the names and selections again
        // from the cells that are worn.
        LastUnlockAvataName = "";
        LastUnlockEffectName = "";
        SelectFittingItemInfo = null;
        SelectFittingImageInfo = null;
        if (avatars != null)
        {
            BuildCells(AvatarItemTemplate, Content, avatars.GetAvatarList(), fittingItemList);
            BuildCells(EffectItemTemplate, Content2, avatars.GetEffectList(), fittingImageList);
        }
        // The trail goes first because the avatar's click builds a new figure, which ChangeAvatar
        // then dresses in the remembered trail. The avatar coming last also leaves the scroll
        // target aimed at the avatar grid.
        if (selectFittingImageInfo != null) selectFittingImageInfo.FittingClick(false);
        if (selectFittingItemInfo != null) selectFittingItemInfo.FittingClick(false);
        else
        {
            // a worn avatar the catalogue does not list still stands on the preview
            CurAvatar = avatars.OrNull()?.GetCurAvatar();
            ChangeAvatar();
        }
        // If the trail tab was left showing, this switches tabs and drops the scroll target set
        // above; if the avatar tab already shows, it returns early and the target stands.
        OnAvatarBtnClick();
        float cellWidth = WardrobeRules.CellWidthFor(Screen.width, Screen.height);
        foreach (var content in new[] { Content, Content2 })
        {
            // Only the width follows the screen's shape; the cell height is kept as the grid has
            // it.
            var grid = content != null ? content.GetComponent<GridLayoutGroup>() : null;
            if (grid != null) grid.cellSize = new Vector2(cellWidth, grid.cellSize.y);
        }
        // Delayed, so OnDisable cancels it: a wardrobe closed within 0.2 seconds does not click
        // afterwards.
        Invoke(nameof(PlaySound), 0.2f);
    }

    private void BuildCells<T>(GameObject? template, RectTransform? content, List<ItemData> items, List<T> cells) where T : FittingCell
    {
        // Empties the list without destroying the cells' objects; OnDisable has that duty, so it
        // must run between two openings.
        cells.Clear();
        if (template == null || content == null) return;
        foreach (var item in items)
        {
            var go = Instantiate(template, content);
            go.name = "Cell " + item.Name;
            go.SetActive(true);
            go.transform.localPosition = Vector3.zero;
            go.transform.localScale = Vector3.one;
            var cell = go.GetComponent<T>();
            if (cell == null) continue;
            // Has to come before Init, which stops short of selecting and remembering a worn item
            // when the cell has no owner.
            cell.fitting = this;
            cells.Add(cell);
            cell.Init(item);
        }
        // Sized from the cells actually kept, so an instance without the cell component adds no
        // height. The width is left alone.
        content.sizeDelta = new Vector2(content.sizeDelta.x, WardrobeRules.GridHeight(cells.Count));
        // places now, so the worn cell's scroll target is its real place
        content.GetComponent<GridLayoutGroup>().OrNull()?.SetLayout();
    }

    private static string SongKey() => AudioManager.Instance.OrNull()?.curBgmName ?? "";

    public void PlaySound() => AudioManager.Instance.OrNull()?.PlayEffectAudio(AudioManager.SOUNDEFFECT_BTNCLICK);

    // --- preview figure -----------------------------------------------------------------------------

    /// <summary>Puts a fresh copy of <see cref="CurAvatar"/> on the preview, with the trail to be worn.</summary>
    public void ChangeAvatar()
    {
        if (ShowAvatarRoot == null) return;
        RewardFigures.Clear(ShowAvatarRoot);
        // Set to null before the check below, so with no avatar to show the preview stays empty
        // and ChangeEffect does nothing.
        curShowAvatar = null;
        if (CurAvatar == null) return;
        curShowAvatar = RewardFigures.Stand(CurAvatar, ShowAvatarRoot);
        var avatars = AvatarManager.Instance;
        if (avatars == null) return;
        // Prefers the last unlocked trail to the one being previewed. After previewing a locked
        // trail, tapping another avatar brings the unlocked trail back, or the worn one if none is
        // remembered.
        ChangeEffect(LastUnlockEffectName.Length > 0 ? LastUnlockEffectName : avatars.curEffectName);
    }

    /// <summary>Puts a trail on the preview figure's hands, its bracelets sized for the wrist as on the player.</summary>
    public void ChangeEffect(string effectName)
    {
        var avatars = AvatarManager.Instance;
        if (avatars == null || curShowAvatar == null) return;
        avatars.ChangeEffect(curShowAvatar, effectName, true);
        foreach (var path in new[] { AvatarManager.LeftHandPath, AvatarManager.RightHandPath })
        {
            // Looked up after the trail is put on, since the effect object sits under each hand; a
            // hand without one is skipped.
            var effect = curShowAvatar.transform.Find(path + "/effect");
            if (effect != null) AvatarManager.FitBracelet(effect.gameObject);
        }
    }

    // --- tabs ---------------------------------------------------------------------------------------

    public bool AvatarTabShown => ScrollViewObj != null && ScrollViewObj.activeSelf;
    public bool EffectTabShown => ScrollViewObj01 != null && ScrollViewObj01.activeSelf;

    public void OnAvatarBtnClick()
    {
        Debug.Log("OnAvatarBtnClick");
        // Tapping the tab already in view must not report a second page view or cancel a scroll
        // under way.
        if (AvatarTabShown) return;
        ShowTab(true);
    }

    public void OnEffectBtnClick()
    {
        Debug.Log("OnEffectBtnClick");
        if (EffectTabShown) return;
        ShowTab(false);
    }

    private void ShowTab(bool avatars)
    {
        // Update applies the target to whichever grid is in view, so one meant for the old tab
        // would otherwise move the new tab's grid.
        targerPos = NoTarget;
        StopScroll(AvatarRootRect);
        StopScroll(EffectRootRect);
        AnalyticDataHelper.SetPageShow(avatars ? PageAvatar : PageTrail, null, SongKey());
        SetTabLook(AvatarBtn, avatars);
        SetTabLook(EffectBtn, !avatars);
        if (ScrollViewObj != null) ScrollViewObj.SetActive(avatars);
        if (ScrollViewObj01 != null) ScrollViewObj01.SetActive(!avatars);
        // Both animators are switched off first, so just the chosen tab's animator ends up
        // running.
        if (AvatarBtn != null) AvatarBtn.enabled = false;
        if (EffectBtn != null) EffectBtn.enabled = false;
        var chosen = avatars ? AvatarBtn : EffectBtn;
        if (chosen != null) chosen.enabled = true;
        // the action buttons follow the tab in view
        RefreshBtn();
    }

    private static void StopScroll(RectTransform? view) => view.OrNull()?.GetComponent<ScrollRect>().OrNull()?.StopMovement();

    private static void SetTabLook(Animator? tab, bool chosen)
    {
        if (tab == null) return;
        tab.transform.Find("Type1").OrNull()?.gameObject.SetActive(chosen);
        tab.transform.Find("Type0").OrNull()?.gameObject.SetActive(!chosen);
    }

    // --- selection and buttons ----------------------------------------------------------------------

    /// <summary>The selected cell of the tab in view; none while neither tab shows.</summary>
    public FittingCell? VisibleSelection =>
        AvatarTabShown ? selectFittingItemInfo : EffectTabShown ? selectFittingImageInfo : null;

    public void RefreshBtn()
    {
        // With neither tab active there is no selection to speak for, so the buttons keep their
        // last state.
        if (!AvatarTabShown && !EffectTabShown) return;
        var cell = VisibleSelection;
        // Mirrors the selected cell's own buttons and price texts instead of working out the lock
        // again, so the cell's Init must have run before this does.
        bool ad = cell != null && Shown(cell.ADBtn);
        bool coin = cell != null && Shown(cell.BuyBtn);
        if (PlayBtn != null) PlayBtn.SetActive(cell != null && cell.Unlocked);
        if (AdBtn != null) AdBtn.SetActive(ad);
        if (CoinBtn != null) CoinBtn.SetActive(coin);
        if (AdCountText != null) AdCountText.text = cell != null && cell.ADCount != null ? cell.ADCount.text : "";
        if (CoinCountText != null) CoinCountText.text = cell != null && cell.BuyCount != null ? cell.BuyCount.text : "";
        if (ItemNameText != null) ItemNameText.text = cell != null && cell.itemData != null ? RewardFigures.DisplayName(cell.itemData) : "";
    }

    private static bool Shown(GameObject? go) => go != null && go.activeSelf;

    /// <summary>
    /// This and CoinBtnClick do the same thing: the cell decides between advert and coins from its
    /// own visible button.
    /// </summary>
    public void AdBtnClick() => VisibleSelection.OrNull()?.FittingInfoClick();
    public void CoinBtnClick() => VisibleSelection.OrNull()?.FittingInfoClick();

    /// <summary>The play button: the wardrobe closes, wearing what was chosen.</summary>
    public void PlayBtnClick() => UIManager.Instance.OrNull()?.CloseFittingUI();

    public void ChangeAllItemBG() { foreach (var c in fittingItemList) if (c != null) c.ChangeBGColor(); }
    public void ChangeAllImageItemBG() { foreach (var c in fittingImageList) if (c != null) c.ChangeBGColor(); }

    // --- scrolling ----------------------------------------------------------------------------------

    /// <summary>Aims the grid of the item's kind so the cell at depth <paramref name="y"/> shows.</summary>
    public void LetScrollCenter(float y, ItemData data)
    {
        // Chosen by the item's kind and not by the tab in view, since OnEnable also clicks the
        // worn trail's cell.
        var (content, view) = data.Type == ItemType.Avatar ? (Content, AvatarRootRect) : (Content2, EffectRootRect);
        if (content == null || view == null) return;
        float target = WardrobeRules.ScrollTarget(y, content.rect.height, view.rect.height);
        targerPos = new Vector2(content.anchoredPosition.x, target);
    }

    protected override void Update()
    {
        CoinDisplay.Show(CoinCount, ref _coinsShown);
        if (targerPos.y == NoTarget.y) return;
        var content = AvatarTabShown ? Content : EffectTabShown ? Content2 : null;
        if (content == null) return;
        var at = content.anchoredPosition;
        // Covers a share of the remaining distance each frame. At 60 frames a second the share is
        // 20/60, a third, so 300 units left become 200, then 133, and fall below 20 on the seventh
        // frame. From 0.05 seconds a frame the share is capped at 1 and the grid lands without
        // overshooting.
        float y = at.y + (targerPos.y - at.y) * MathF.Min(1f, 20f * Time.deltaTime);
        content.anchoredPosition = new Vector2(at.x, y);
        // Ends the scroll within 20 units of the target without snapping to it, which hands the
        // grid back to the player's finger.
        if (MathF.Abs(targerPos.y - y) < 20f) targerPos = NoTarget;
    }

    // --- closing ------------------------------------------------------------------------------------

    protected override void OnDisable()
    {
        CancelInvoke();
        targerPos = NoTarget;
        foreach (var c in fittingItemList) if (c != null) Destroy(c.gameObject);
        foreach (var c in fittingImageList) if (c != null) Destroy(c.gameObject);
        fittingItemList = new List<FittingItemInfo>();
        fittingImageList = new List<FittingImageInfo>();
        // Clears the selections, whose cells were just destroyed, but not the last unlocked names,
        // which are still needed below.
        SelectFittingItemInfo = null;
        SelectFittingImageInfo = null;
        UIManager.Instance.OrNull()?.OpenGameRoot();
        var avatars = AvatarManager.Instance;
        if (avatars == null) return;
        // nothing unlocked was tapped or worn at opening: what is worn stays, and no empty name is saved
        if (LastUnlockAvataName.Length > 0) avatars.ChangeAvatar(LastUnlockAvataName, true);
        // The trail follows the avatar, the same order as in Refresh after a purchase.
        if (LastUnlockEffectName.Length > 0) avatars.ChangeEffect(LastUnlockEffectName, true);
    }
}

/// <summary>One cell of a wardrobe grid: an item's picture, lock, selection frame and price.</summary>
public abstract class FittingCell : MonoBehaviour
{
    [NonSerialized] public FittingInfo? fitting;
    public string ItemName = "";
    [NonSerialized] public ItemData? itemData;
    public RawImage? Picture;
    public GameObject? SelectImage;
    public GameObject? ADBtn, BuyBtn, LockObj;
    public Text? ADCount, BuyCount;

    public abstract ItemType Kind { get; }

    /// <summary>
    /// Read from the buttons that Init sets, so it holds only after Init. Their own active flags
    /// are tested, so the answer is the same while the cell's tab is hidden.
    /// </summary>
    public bool Unlocked => !Shown(ADBtn) && !Shown(BuyBtn);

    private static bool Shown(GameObject? go) => go != null && go.activeSelf;

    /// <summary>
    /// Runs when the cell is built and again after each purchase; it reads the save record afresh,
    /// so lock, price and advert count follow what was just saved.
    /// </summary>
    public void Init(ItemData data)
    {
        ItemName = data.Name;
        itemData = data;
        var record = SaveManager.Instance.OrNull()?.GetItemUnlockData(data.Name);
        var state = WardrobeRules.Lock(data, record);
        if (ADBtn != null) ADBtn.SetActive(state.AdShown);
        if (BuyBtn != null) BuyBtn.SetActive(state.CoinShown);
        if (state.AdShown && ADCount != null) ADCount.text = state.AdCountText;
        if (state.CoinShown && BuyCount != null) BuyCount.text = state.BuyCountText;
        if (LockObj != null) LockObj.SetActive(!state.Unlocked);
        var avatars = AvatarManager.Instance;
        if (Picture != null && avatars != null)
            Picture.texture = Kind == ItemType.Avatar ? avatars.GetAvatarImageByName(data.Name) : avatars.GetEffectImageByName(data.Name);

        bool worn = false;
        if (avatars != null)
        {
            var cur = avatars.GetCurAvatar();
            // An avatar is matched by its object's name and a trail by the current effect name, so
            // catalogue names must equal both.
            worn = Kind == ItemType.Avatar ? cur != null && cur.name == data.Name : avatars.curEffectName == data.Name;
        }
        if (SelectImage != null) SelectImage.SetActive(worn);
        if (!worn || fitting == null) return;
        // A worn item that is still locked is selected but not remembered, so closing does not
        // save it again.
        if (state.Unlocked) RememberUnlocked();
        Select();
    }

    private void Select()
    {
        if (fitting == null) return;
        if (this is FittingItemInfo a) fitting.SelectFittingItemInfo = a;
        else if (this is FittingImageInfo e) fitting.SelectFittingImageInfo = e;
    }

    private void RememberUnlocked()
    {
        if (fitting == null) return;
        if (Kind == ItemType.Avatar) fitting.LastUnlockAvataName = ItemName;
        else fitting.LastUnlockEffectName = ItemName;
    }

    /// <summary>The cell's own button.</summary>
    public void OnTap() => FittingClick(true);

    /// <summary>Tapping the cell: it is previewed, and remembered as the choice if it is unlocked.</summary>
    public void FittingClick(bool needPlaySound)
    {
        if (fitting == null || itemData == null) return;
        // The selection must change first: RefreshBtn and the background pass below both read it.
        Select();
        fitting.RefreshBtn();
        if (Unlocked) RememberUnlocked();
        if (Kind == ItemType.Avatar)
        {
            // Repaints the frames of this grid only, so the trail grid keeps its own selected
            // cell.
            fitting.ChangeAllItemBG();
            fitting.CurAvatar = AvatarManager.Instance.OrNull()?.GetAvatarByName(ItemName);
            fitting.ChangeAvatar();
        }
        else
        {
            fitting.ChangeAllImageItemBG();
            fitting.ChangeEffect(ItemName);
        }
        fitting.LetScrollCenter(CellDepth(), itemData);
        if (needPlaySound) AudioManager.Instance.OrNull()?.PlayEffectAudio(AudioManager.SOUNDEFFECT_CHANGEAVATAR);
    }

    /// <summary>The cell's centre below the top of its grid.</summary>
    public float CellDepth()
    {
        var rt = (RectTransform)transform;
        // Anchored y runs downwards as negative, and the pivot term moves the point to the cell's
        // middle. With y -100, height 80 and pivot 1 the depth is -(-100 - 40) = 140; with pivot
        // 0.5 it is 100.
        return -(rt.anchoredPosition.y + rt.rect.height * (0.5f - rt.pivot.y));
    }

    /// <summary>Buying the cell's item: a rewarded advert, or its price in coins.</summary>
    public void FittingInfoClick()
    {
        if (itemData == null) return;
        var ui = UIManager.Instance;
        var save = SaveManager.Instance;
        // The advert is tried first, so a cell showing both buttons never charges coins.
        if (Shown(ADBtn))
        {
            // The callback and the mask are in place before the advert is asked for. The mask is
            // then taken down by Unlock, or by the fail callback if the advert cannot be shown.
            EventManager.OnRewardAdDidCloseFunc = Unlock;
            ui.OrNull()?.OpenMaskUI(1e9f, true);
            Action<string>? fail = ui != null ? ui.CloseMaskUIStr : null;
            var ads = AdsManager.Instance;
            if (ads != null) ads.TryShowRewardAds(WardrobeRules.AdPlacement(Kind), FittingInfo.PageAvatar, "", fail, null, true);
            else fail?.Invoke("no advert manager");
        }
        else if (Shown(BuyBtn) && save != null)
        {
            // Exactly enough is accepted: 100 coins buy an item priced 100 and leave 0, while 99
            // open the dialog and nothing is charged.
            if (save.data.CoinCount < itemData.Price)
            {
                ui.OrNull()?.OpenDialogUI(BGMListInfo.NotEnoughCoinText, null);
                return;
            }
            // Taken off before BuyItemWithCoin is called, so that call already finds the reduced
            // balance. Refresh is handed over as its callback to redraw the cell.
            save.data.CoinCount -= itemData.Price;
            save.BuyItemWithCoin(itemData, Refresh);
        }
    }

    /// <summary>The rewarded advert was watched to the end.</summary>
    public void Unlock()
    {
        // One advert may not be enough; Refresh checks the lock again before wearing anything. The
        // mask below is closed even if there was no item or save to record.
        if (itemData != null) SaveManager.Instance.OrNull()?.BuyItemWithAD(itemData, Refresh);
        UIManager.Instance.OrNull()?.CloseMaskUI();
    }

    /// <summary>
    /// After a purchase: an item now unlocked is worn and saved; one that needs more adverts only
    /// shows its new count, so a locked item is never saved as worn.
    /// </summary>
    public void Refresh()
    {
        if (itemData == null) return;
        var avatars = AvatarManager.Instance;
        var record = SaveManager.Instance.OrNull()?.GetItemUnlockData(ItemName);
        if (avatars != null && WardrobeRules.Lock(itemData, record).Unlocked)
        {
            if (Kind == ItemType.Avatar)
            {
                avatars.ChangeAvatar(ItemName, true);
                // Puts the current trail on again after the avatar has changed, since trails hang
                // from the figure's hands.
                avatars.ChangeEffect(avatars.curEffectName, true);
            }
            else avatars.ChangeEffect(ItemName, true);
        }
        // Comes after the wearing above, so Init finds the item worn, selects it and remembers it;
        // closing the wardrobe then applies the same item.
        Init(itemData);
        fitting.OrNull()?.RefreshBtn();
    }

    public void ChangeBGColor()
    {
        if (SelectImage == null || fitting == null) return;
        // Compares names within the cell's own kind, so an avatar and a trail can be framed at the
        // same time.
        string selected = Kind == ItemType.Avatar ? fitting.SelectFittingItemName : fitting.SelectFittingImageName;
        SelectImage.SetActive(ItemName == selected);
    }
}

/// <summary>An avatar's cell.</summary>
public sealed class FittingItemInfo : FittingCell
{
    /// <summary>
    /// Steers the shared cell code to the avatar half of the screen: its list, its selection and
    /// its remembered name.
    /// </summary>
    public override ItemType Kind => ItemType.Avatar;
    public string GetAvatarName() => ItemName;
}

/// <summary>A trail's cell.</summary>
public sealed class FittingImageInfo : FittingCell
{
    public override ItemType Kind => ItemType.Effect;
    public string GetEffectName() => ItemName;
}
