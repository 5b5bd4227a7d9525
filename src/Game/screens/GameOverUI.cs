/*
 * Closes a run: Init settles it in the save record (stars, score, coins, keys, level reward, level
 * number) and fills the widgets, then starts the star routine, which ends by playing the song as a
 * preview. Both ways on, coin flight or advert, select the next song through AudioManager.SetBGM
 * and pass WaitForSoundLoad, which resets the game. Total coins are stored at once, while
 * showCoinCount holds the new ones back from the counter until the flight ends. Leaving the screen
 * puts the saved song back through SongChoice when a preview replaced it. TitleSwing moves a long
 * title and serves the home screen too.
 */
using System.Collections;
using System.Globalization;
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// The results screen: the song, its stars, score and best, the coins earned (paid in once), the
/// chest key of a three-star run, the level reward, the other songs, and the way on to the next
/// song, free or for a rewarded advert.
/// </summary>
public sealed class GameOverUI : MonoBehaviour
{
    /// <summary>
    /// Names of the child objects looked up under each star; StarActive is also the animator state
    /// that PlayStarAnimation plays, so a renamed prefab child or state must be matched here.
    /// </summary>
    public const string StarUnActive = "Star_unActive", StarActive = "Star_Active", StarGlow = "Star_Glow";
    public const float StarStep = 0.3f;

    public GameObject? BgmTemplate;
    public RectTransform? BgmListRoot;
    public List<BGMListInfo> bgmList = new();
    public Text? BGMName;
    public RectTransform? MaskRect;
    /// <summary>
    /// The sign is the direction of the title's swing: positive moves it left, negative right.
    /// TitleSwing.Step flips it at the ends.
    /// </summary>
    public float speed = 50f;
    public Text? Score, Best, Coin;
    public Text? CoinCount;
    /// <summary>
    /// Coins already in the save but not yet shown. With 120 owned and 30 earned, the save holds
    /// 150 and the counter reads 150 - 30 = 120 until PlayCoinEffect sets this to 0.
    /// </summary>
    public int showCoinCount;
    public List<Animator> StarAnimators = new();
    public Image? TipImage;
    public List<Sprite> TipsArray = new();
    public List<Image> KeysImageArray = new();
    public GameObject? NextADBtn, NextFreeBtn;
    public KeyframeAnimation? Effect;
    public KeyframeAnimation? EffectAnimation;
    public List<RectTransform> EffectImageArray = new();
    public RectTransform? TargetMoveImage;
    public string curName = "";
    /// <summary>The difficulty's word on the badge.</summary>
    public Text? TipText;

    /// <summary>
    /// Handles of the running routines, null when none runs; CoinsFlying reads _coins, so each
    /// routine clears its own handle as it ends.
    /// </summary>
    [NonSerialized] private Coroutine? _stars, _coins;

    protected override void OnEnable()
    {
        var audio = AudioManager.Instance;
        if (audio != null && audio.BGMAudio != null) audio.BGMAudio.loop = true;
        if (EffectAnimation != null) EffectAnimation.gameObject.SetActive(false);
        // The last flight left the icons at the counter; zero puts them back at their parents'
        // origin for the next one.
        foreach (var icon in EffectImageArray) if (icon != null) icon.localPosition = Vector3.zero;
        AdsManager.Instance.OrNull()?.ShowBanner();
    }

    protected override void OnDisable()
    {
        // Clearing the handles makes CoinsFlying false once the screen is closed, and keeps a
        // later Init from stopping a routine of an earlier showing.
        _stars = _coins = null;
        var audio = AudioManager.Instance;
        if (audio != null)
        {
            if (audio.BGMAudio != null) audio.BGMAudio.loop = false;
            // The tips screen opens only when the saved song had to be selected again. StopBGM
            // follows in either case, so the preview does not play on after the screen closes.
            if (SongChoice.RestoreSaved(audio, WaitForSoundLoad)) UIManager.Instance.OrNull()?.OpenTipsUI();
            audio.StopBGM();
        }
        AdsManager.Instance.OrNull()?.HideBanner();
    }

    /// <summary>Fills the screen for the run just ended on <paramref name="name"/> and pays it out.</summary>
    public void Init(string name)
    {
        var save = SaveManager.Instance;
        var audio = AudioManager.Instance;
        var player = PlayerController.Instance;
        // Checked before anything is written, so a missing manager leaves the record untouched and
        // not half paid.
        if (save == null || audio == null || player == null)
        {
            Debug.LogError("The results screen needs the record, the songs and the player; it shows nothing");
            return;
        }
        var data = save.data;
        // All star parts start hidden, so a reused screen does not show the stars of the previous
        // run.
        foreach (var star in StarAnimators)
        {
            if (star == null) continue;
            foreach (var part in new[] { StarUnActive, StarActive, StarGlow })
            {
                var child = star.transform.Find(part);
                if (child != null) child.gameObject.SetActive(false);
            }
        }
        int s = player.GetStarCount();
        save.SetMaxStarData(name, s);
        // Only the first s animators may run: for two stars, indices 0 and 1 are enabled and 2 is
        // not, although PlayStarAnimation calls Play on all three.
        for (int i = 0; i < StarAnimators.Count; i++) if (StarAnimators[i] != null) StarAnimators[i].enabled = i < s;

        // Must be set before CreateBgmList, which passes it to the choice of songs, and before the
        // star routine, which ends by playing it.
        curName = name;
        if (BGMName != null)
        {
            BGMName.text = audio.GetBGMFullName(name);
            BGMName.rectTransform.anchoredPosition = new Vector2(0, BGMName.rectTransform.anchoredPosition.y);
        }
        int score = player.GetCatchScore();
        if (Score != null) Score.text = score.ToString(CultureInfo.InvariantCulture);
        int best = save.GetMaxScore(name, score);
        if (Best != null) Best.text = best.ToString(CultureInfo.InvariantCulture);
        int c = player.GetCatchScaledCoin();
        if (Coin != null) Coin.text = "+" + c.ToString(CultureInfo.InvariantCulture);
        showCoinCount = c;
        // Every call adds coins, a level and a finished run, so Init must be called once per run.
        data.CoinCount += c;
        if (s == 3) data.KeyCount = RunScreenRules.KeysAfterThreeStars(data.KeyCount);

        // Must come before curLevel is raised, because the reward is looked up under the level
        // just finished.
        GrantLevelReward(save);
        data.curLevel += 1;
        data.OverCount += 1;
        save.SaveData();
        // The third key empties the row: a count of 3 is saved above, then becomes 0 before the
        // icons are drawn, and the second save stores that 0.
        if (data.KeyCount == 3) data.KeyCount = 0;
        for (int i = 0; i < KeysImageArray.Count; i++)
            if (KeysImageArray[i] != null) KeysImageArray[i].gameObject.SetActive(i < data.KeyCount);
        save.SaveData();

        CreateBgmList();
        var next = audio.GetNextData();
        // With no next song, free is false, and the free button then depends on the three stars
        // alone.
        bool free = next != null && RunScreenRules.NextIsFree(next, save.GetItemUnlockData(next.AudioName));
        var song = audio.GetSongDataByName(name);
        int diff = song != null ? song.DifficultyType : 0;
        // Difficulty counts from 1 and the sprites from 0, so 2 takes TipsArray[1]. An unknown
        // song gives 0, which keeps the present sprite and blanks the word.
        if (TipImage != null && diff >= 1 && diff <= TipsArray.Count) TipImage.sprite = TipsArray[diff - 1];
        if (TipText != null) TipText.text = diff switch { 1 => "EASY", 2 => "NORMAL", 3 => "HARD", _ => "" };
        // The two conditions are opposites, so one button shows at a time: two stars and a song
        // that is not free give the advert, three stars give the free way.
        if (NextADBtn != null) NextADBtn.SetActive(s != 3 && !free);
        if (NextFreeBtn != null) NextFreeBtn.SetActive(free || s == 3);

        // A second Init while the stars still play would otherwise run two routines, with doubled
        // sounds.
        if (_stars != null) StopCoroutine(_stars);
        _stars = StartCoroutine(PlayStarAnimation());
    }

    /// <summary>The reward of the level just finished, when there is one not owned yet: owned, shown and worn.</summary>
    private static void GrantLevelReward(SaveManager save)
    {
        var game = GameManager.Instance;
        var avatars = AvatarManager.Instance;
        if (game == null || avatars == null) return;
        // Levels without a row and rewards already owned end here, so replaying this lookup cannot
        // add the same item twice.
        if (!game.NewRewardDatas.TryGetValue(save.data.curLevel, out var row) || save.GetItemUnlockData(row.Name) != null) return;
        var item = avatars.GetItemDataByName(row.Name);
        if (item == null)
        {
            Debug.LogWarning($"The reward of level {row.Level}, '{LogText.Safe(row.Name)}', is not an item; nothing is granted");
            return;
        }
        // The item's price is recorded in Count but no coins are taken.
        save.data.unlockDataList.Add(new UnlockData
        {
            ItemType = row.Type == ItemType.Effect ? UnlockItemType.Effect : UnlockItemType.Avatar,
            Name = row.Name,
            Count = item.Price,
            Type = (UnlockCostType)item.UnlockType,
        });
        UIManager.Instance.OrNull()?.OpenNewRewardUI(row);
        if (row.Type == ItemType.Effect) avatars.ChangeEffect(row.Name, true);
        else
        {
            avatars.ChangeAvatar(row.Name, true);
            avatars.ChangeEffect(avatars.curEffectName, true);
        }
    }

    public IEnumerator PlayStarAnimation()
    {
        var audio = AudioManager.Instance;
        // The loop takes three steps whatever the star count, so the sound plays three times and
        // the preview starts after 3 × 0.3 + 0.5 = 1.4 seconds.
        for (int i = 0; i < 3; i++)
        {
            if (i < StarAnimators.Count && StarAnimators[i] != null) StarAnimators[i].Play(StarActive, 0, 0f);
            yield return Waits.Seconds(StarStep);
            audio.OrNull()?.PlayEffectAudio(AudioManager.SOUNDEFFECT_PLAYBTN);
        }
        if (Effect != null) { Effect.gameObject.SetActive(true); Effect.Play(); }
        audio.OrNull()?.PlayEffectAudio(AudioManager.SOUNDEFFECT_OVERPAGE);
        yield return Waits.Seconds(0.5f);
        _stars = null;
        PlayBGM();
    }

    /// <summary>Plays the song just run as a preview and marks its row.</summary>
    public void PlayBGM()
    {
        AudioManager.Instance.OrNull()?.PlayBGM(curName);
        CheckAllItem();
    }

    public void CheckAllItem()
    {
        foreach (var row in bgmList) if (row != null) row.CheckIsPlayBGM();
    }

    public void CreateBgmList()
    {
        bgmList.Clear();
        if (BgmListRoot == null) return;
        // Rows are hidden before Destroy, so that old ones do not show beside the new if their
        // removal waits for the end of the frame.
        for (int i = BgmListRoot.childCount - 1; i >= 0; i--)
        {
            var child = BgmListRoot.GetChild(i).gameObject;
            child.SetActive(false);
            Destroy(child);
        }
        var audio = AudioManager.Instance;
        var save = SaveManager.Instance;
        if (audio == null || BgmTemplate == null) return;
        // Without a save manager no song counts as owned.
        var offered = RunScreenRules.OfferedSongs(audio.songList, s => save != null && save.GetItemUnlockData(s.AudioName) != null, curName);
        // The height is reckoned from the whole song list less one, not from the rows offered: 12
        // songs give 11 row heights plus 40.
        BGMList.FillRows(BgmTemplate, BgmListRoot, offered, bgmList, (audio.songList.Count - 1) * BGMList.RowHeight + 40f);
    }

    protected override void Update()
    {
        var save = SaveManager.Instance;
        if (save != null && CoinCount != null)
        {
            string s = (save.data.CoinCount - showCoinCount).ToString(CultureInfo.InvariantCulture);
            if (CoinCount.text != s) CoinCount.text = s;
        }
        if (BGMName != null && MaskRect != null) TitleSwing.Step(BGMName, MaskRect, ref speed, Time.deltaTime);
    }

    // --- the ways on ------------------------------------------------------------------------------

    public void OnNextFreeBtnClick()
    {
        // Hidden at once, so a second click cannot restart the flight.
        if (NextFreeBtn != null) NextFreeBtn.SetActive(false);
        AudioManager.Instance.OrNull()?.PlayEffectAudio(AudioManager.SOUNDEFFECT_PLAYBTN);
        if (_coins != null) StopCoroutine(_coins);
        _coins = StartCoroutine(PlayCoinEffect());
    }

    /// <summary>Whether the coins are on their way to the counter.</summary>
    public bool CoinsFlying => _coins != null;

    public IEnumerator PlayCoinEffect()
    {
        if (EffectAnimation != null)
        {
            EffectAnimation.gameObject.SetActive(true);
            EffectAnimation.Play();
            while (EffectAnimation.isPlaying) yield return null;
        }
        Debug.Log("Animation Over");
        while (true)
        {
            bool all = true;
            // The share of the remaining way covered this frame: 0.1 at 0.02 seconds a frame,
            // capped at 1 so a long frame cannot overshoot.
            float k = MathF.Min(1f, 5f * Time.deltaTime);
            foreach (var icon in EffectImageArray)
            {
                if (icon == null) continue;
                var target = CoinTarget(icon);
                var p = icon.localPosition;
                var q = Vector3.Lerp(p, target, k);
                // Interpolation alone only creeps closer, so within 10 units the icon snaps to the
                // target; the exact comparison below relies on this to end the loop.
                if (new Vector2(q.x - target.x, q.y - target.y).magnitude < 10f) q = target;
                icon.localPosition = q;
                if (q != target) all = false;
            }
            yield return null;
            if (all) break;
        }
        // Releases the withheld coins: the next Update shows the full total, and the one-second
        // wait leaves time to see it.
        showCoinCount = 0;
        yield return Waits.Seconds(1f);
        _coins = null;
        TakeNextSong();
    }

    /// <summary>The song after the saved one, counted as taken, selected; its level follows once it is in.</summary>
    private void TakeNextSong()
    {
        var audio = AudioManager.Instance;
        var save = SaveManager.Instance;
        var next = audio.OrNull()?.GetNextData();
        if (audio == null || next == null) return;
        save.OrNull()?.BuySoundWithCoin(next, null);
        save.OrNull()?.BuySoundWithAD(next, null);
        audio.SetBGM(next.AudioName, WaitForSoundLoad);
    }

    /// <summary>The counter's place seen from the icon's own parent.</summary>
    private Vector3 CoinTarget(RectTransform icon)
    {
        // Taking off the offsets of parent and grandparent turns the counter's position into the
        // icon's space: (300, 500) less (0, -100) and (50, 0) gives (250, 600). This holds while
        // the grandparent and the counter share a parent and neither level is scaled or rotated.
        // The icon keeps its own z.
        if (TargetMoveImage == null) return Vector3.zero;
        var t = TargetMoveImage.localPosition;
        var parent = icon.parent;
        if (parent != null) t -= parent.localPosition;
        var grand = parent != null ? parent.parent : null;
        if (grand != null) t -= grand.localPosition;
        return new Vector3(t.x, t.y, icon.localPosition.z);
    }

    public void OnNextADBtnClick()
    {
        // Set before the advert is requested, so the callback is in place when it closes. The mask
        // opened next is taken down by Unlock or by the failure callback, which is also called
        // directly when there is no advert manager.
        EventManager.OnRewardAdDidCloseFunc = Unlock;
        var ui = UIManager.Instance;
        ui.OrNull()?.OpenMaskUI(1e9f, true);
        Action<string>? fail = ui != null ? ui.CloseMaskUIStr : null;
        var ads = AdsManager.Instance;
        if (ads != null) ads.TryShowRewardAds(nameof(AdType.UnlockSong), "result", "", fail, null, true);
        else fail?.Invoke("no advert manager");
    }

    /// <summary>The rewarded advert for the next song was watched.</summary>
    public void Unlock()
    {
        var audio = AudioManager.Instance;
        var next = audio.OrNull()?.GetNextData();
        if (audio != null && next != null)
        {
            SaveManager.Instance.OrNull()?.BuySoundWithAD(next, null);
            audio.SetBGM(next.AudioName, WaitForSoundLoad);
        }
        // Outside the check, so the mask goes even when there is no next song.
        UIManager.Instance.OrNull()?.CloseMaskUI();
    }

    public void OnBackBtnClick()
    {
        // The reset comes first, so the two calls on the UI manager have the last word on which
        // screens are up.
        GameManager.Instance.OrNull()?.Reset();
        var ui = UIManager.Instance;
        if (ui == null) return;
        ui.CloseGameRoot();
        ui.OpenBGMUI();
    }

    public void OnReStartBtnClick()
    {
        var audio = AudioManager.Instance;
        if (audio != null) audio.SetBGM(audio.curBgmName, WaitForSoundLoad);
    }

    /// <summary>The new-reward screen was closed: on to the next song, as after the coins.</summary>
    public void OnNewRewardClosed() => TakeNextSong();

    /// <summary>
    /// Handed to SetBGM as its callback; it touches only GameManager, so it does not depend on this
    /// screen still being open.
    /// </summary>
    public void WaitForSoundLoad() => GameManager.Instance.OrNull()?.Reset();
}

/// <summary>A title wider than its strip swings from end to end at 50 units a second; one that fits stays centred.</summary>
public static class TitleSwing
{
    public const float Speed = 50f;

    /// <summary>
    /// The caller keeps speed, so each title has its own direction. A 300-wide title in a 200-wide
    /// mask has over = 100 and bound = 50: from 0 it moves left, reaches -50 after a second, and
    /// the negative speed then carries it right to 50. The position is clamped at each end, so a
    /// long frame cannot push it past. It assumes x = 0 is the centred place.
    /// </summary>
    public static void Step(Text title, RectTransform mask, ref float speed, float dt)
    {
        float over = title.preferredWidth - mask.rect.width;
        var rt = title.rectTransform;
        if (over <= 0f)
        {
            if (rt.anchoredPosition.x != 0f) rt.anchoredPosition = new Vector2(0, rt.anchoredPosition.y);
            return;
        }
        float x = rt.anchoredPosition.x - speed * dt, bound = over / 2f;
        if (x < -bound) { x = -bound; speed = -Speed; }
        else if (x > bound) { x = bound; speed = Speed; }
        rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.y);
    }
}

/// <summary>Putting the saved song back in the song source when a preview or a failed fetch left another there.</summary>
public static class SongChoice
{
    /// <summary>
    /// Selects the saved last song again when the source holds another clip, or when the selected
    /// song is not the saved one (its fetch failed); says whether it did.
    /// </summary>
    public static bool RestoreSaved(AudioManager audio, Action? whenIn)
    {
        var save = SaveManager.Instance;
        if (save == null) return false;
        string last = save.data.LastSongName;
        var clip = audio.BGMAudio.OrNull()?.clip;
        // Nothing to do when the saved song is selected and the source is empty or holds its clip.
        // With "A" saved, a preview clip "B" fails the first half and "A" is selected again.
        if ((clip == null || clip.name == last) && audio.curBgmName == last) return false;
        audio.SetBGM(last, whenIn);
        return true;
    }
}
