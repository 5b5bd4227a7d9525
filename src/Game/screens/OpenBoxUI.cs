using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// The chest screen: nine closed chests, three keys a visit and three more for each rewarded
/// advert. The contents come out in the order drawn when the screen opens, whichever chest is
/// tapped: mostly coins, and a grand prize that is an avatar not owned yet (coins once all are).
/// </summary>
public sealed class OpenBoxUI : MonoBehaviour
{
    public const int NoPrizeAvatar = 999;
    public const int KeysPerVisit = 3;
    public const int KeysPerAdvert = 3;
    public const string Page = "openbox";

    public GameObject? BoxTemplate;
    public Transform? OpenBoxItemRoot;
    public Transform? ShowAvatarRoot;
    public GameObject? CoinModelTemplate;
    public Text? CoinText;
    public List<GameObject> KeysImageArray = new();
    public GameObject? KeysObj, ADObj, GetAllObj;
    /// <summary>What the grand prize is, under its model, and the line below it.</summary>
    public Text? PrizeText, PrizeHint;

    public const string HintClosed = "Hidden in one of the chests.\nEach key opens one.";
    public const string HintWon = "Won! You are wearing it now.";

    public int maxCount = 9;
    public int maxOpenCount = KeysPerVisit;
    public int openCount;
    public int rewardBoxId = NoPrizeAvatar;
    public List<RewardBoxData> rewardBoxDatas = new();
    public List<OpenBoxItem> boxes = new();
    [NonSerialized] private int _coinsShown = -1;

    /// <summary>Raised after a chest opened, with the reward it gave.</summary>
    public event Action<RewardBoxData>? Opened;

    protected override void OnEnable()
    {
        // each visit starts with its own three keys; the saved key count is the results screen's
        openCount = 0;
        maxOpenCount = KeysPerVisit;
        _coinsShown = -1;
        var game = GameManager.Instance;
        rewardBoxId = game != null ? game.GetRewardBoxID() : NoPrizeAvatar;
        rewardBoxDatas = game != null ? game.GetRewardArray() : new List<RewardBoxData>();
        ShowPrize();
        boxes.Clear();
        if (OpenBoxItemRoot != null && BoxTemplate != null)
            for (int i = 0; i < maxCount; i++)
            {
                var go = Instantiate(BoxTemplate, OpenBoxItemRoot);
                go.name = "Chest " + i;
                go.SetActive(true);
                go.transform.localPosition = Vector3.zero;
                go.transform.localScale = Vector3.one;
                var box = go.GetComponent<OpenBoxItem>();
                if (box == null) continue;
                box.Box = this;
                boxes.Add(box);
            }
        RefreshBtnState();
        ChangeKeysCount();
    }

    private void ShowPrize()
    {
        RewardFigures.Clear(ShowAvatarRoot);
        if (PrizeHint != null) PrizeHint.text = HintClosed;
        if (ShowAvatarRoot == null) return;
        var avatars = AvatarManager.Instance;
        string name = rewardBoxId == NoPrizeAvatar || avatars == null ? "" : avatars.GetAvatarNameByID(rewardBoxId);
        var template = name.Length > 0 ? avatars!.GetAvatarByName(name) : null;
        if (template != null)
        {
            RewardFigures.Stand(template, ShowAvatarRoot);
            if (PrizeText != null) PrizeText.text = RewardFigures.DisplayName(ItemType.Avatar, name);
            return;
        }
        if (CoinModelTemplate == null) return;
        var coin = Instantiate(CoinModelTemplate, ShowAvatarRoot);
        coin.SetActive(true);
        coin.transform.localPosition = Vector3.zero;
        coin.transform.localRotation = Quaternion.identity;
        coin.transform.localScale = Vector3.one;
        AvatarManager.SetLayer(coin.transform, AvatarManager.UILayer);
        if (PrizeText != null) PrizeText.text = "Coins";
    }

    public bool CanClick()
    {
        Debug.Log(maxOpenCount + ", " + openCount);
        return openCount < maxOpenCount;
    }

    /// <summary>The next reward in the drawn order; none when the draw came out short.</summary>
    public RewardBoxData? GetReward()
    {
        if (openCount < rewardBoxDatas.Count) return rewardBoxDatas[openCount];
        Debug.LogError($"The chest has no reward left for opening {openCount + 1} ({rewardBoxDatas.Count} drawn)");
        return null;
    }

    public int KeysLeft => maxOpenCount - openCount;

    public void ChangeKeysCount()
    {
        for (int i = 0; i < KeysImageArray.Count; i++)
            if (KeysImageArray[i] != null) KeysImageArray[i].SetActive(i < KeysLeft);
    }

    public void RefreshBtnState()
    {
        if (KeysObj != null) KeysObj.SetActive(openCount < maxOpenCount);
        if (ADObj != null) ADObj.SetActive(openCount >= maxOpenCount && openCount != maxCount);
        if (GetAllObj != null) GetAllObj.SetActive(openCount == maxCount);
    }

    /// <summary>Hands out the next reward into <paramref name="box"/>; false when no key is left.</summary>
    public bool Open(OpenBoxItem box)
    {
        if (!CanClick()) return false;
        var reward = GetReward();
        if (reward == null) return false;
        var avatars = AvatarManager.Instance;
        var save = SaveManager.Instance;
        var item = reward.Type != RewardBoxType.金币 && rewardBoxId != NoPrizeAvatar && avatars != null ? avatars.GetItemDataByID(rewardBoxId) : null;
        if (item != null && save != null && avatars != null)
        {
            box.ShowAvatar(avatars.GetAvatarImageByName(item.Name));
            save.UnlockItem(item);
            avatars.ChangeAvatar(item.Name, true);
            avatars.ChangeEffect(avatars.curEffectName, true);
            if (PrizeHint != null) PrizeHint.text = HintWon;
        }
        else
        {
            box.ShowCoins(reward.Count);
            if (save != null)
            {
                save.data.CoinCount += reward.Count;
                save.SaveData();
            }
        }
        openCount++;
        RefreshBtnState();
        ChangeKeysCount();
        Opened?.Invoke(reward);
        return true;
    }

    public void OnADBtnClick()
    {
        EventManager.OnRewardAdDidCloseFunc = OnADOver;
        var ui = UIManager.Instance;
        ui.OrNull()?.OpenMaskUI(1e9f, true);
        Action<string>? fail = ui != null ? ui.CloseMaskUIStr : null;
        var ads = AdsManager.Instance;
        if (ads != null) ads.TryShowRewardAds(nameof(AdType.RewardBoxAddKeyCount), Page, "", fail, null, true);
        else fail?.Invoke("no advert manager");
    }

    public void OnADOver()
    {
        maxOpenCount += KeysPerAdvert;
        RefreshBtnState();
        ChangeKeysCount();
        UIManager.Instance.OrNull()?.CloseMaskUI();
    }

    public int GetLastRewardId() => rewardBoxId;

    protected override void Update()
    {
        CoinDisplay.Show(CoinText, ref _coinsShown);
    }

    /// <summary>The screen's close button.</summary>
    public void Close() => UIManager.Instance.OrNull()?.CloseOpenBoxUI();

    protected override void OnDisable()
    {
        RewardFigures.Clear(ShowAvatarRoot);
        if (OpenBoxItemRoot != null)
            for (int i = OpenBoxItemRoot.childCount - 1; i >= 0; i--) Destroy(OpenBoxItemRoot.GetChild(i).gameObject);
        boxes.Clear();
    }
}

/// <summary>One chest: closed until tapped, then showing the coins or the avatar it gave.</summary>
public sealed class OpenBoxItem : MonoBehaviour
{
    [NonSerialized] public OpenBoxUI? Box;
    public GameObject? CloseObj, OpenObj, CoinObj, AvatrObj;
    public Text? CoinText;
    public RawImage? AvatarImage;
    /// <summary>Plays "Open" when the chest opens.</summary>
    public Animator? OpenAnimator;

    public bool IsOpen => CloseObj != null && !CloseObj.activeSelf;

    /// <summary>Tapping the chest opens it when a key is left; an open chest takes no more taps.</summary>
    public void OnItemClick()
    {
        if (Box == null || IsOpen) return;
        Box.Open(this);
    }

    public void ShowCoins(int count)
    {
        Opening();
        if (CoinObj != null) CoinObj.SetActive(true);
        if (CoinText != null) CoinText.text = "+" + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void ShowAvatar(Texture2D? picture)
    {
        Opening();
        if (AvatarImage != null) AvatarImage.texture = picture;
        if (AvatrObj != null) AvatrObj.SetActive(true);
    }

    private void Opening()
    {
        if (CloseObj != null) CloseObj.SetActive(false);
        if (OpenObj != null) OpenObj.SetActive(true);
        if (OpenAnimator != null) OpenAnimator.Play("Open", 0, 0f);
    }
}
