/*
 * Holds the player's progress in memory as one record and writes the whole of it to SaveStore
 * whenever an operation here changes it. Awake publishes the component, and LoadData must then run
 * before anything saves, because it replaces the default record with the stored one or builds a
 * first record from the song and avatar tables. The purchase methods find unlock records by name,
 * change or add them, save, and then run the caller's callback. Best stars and scores share one
 * generic routine, while the sensitivity lives under a key of its own, outside the record.
 */
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// Keeps the progress record and writes it at once after every change. Also the unlock and
/// purchase operations of the screens, and the steering sensitivity.
/// </summary>
public sealed class SaveManager : MonoBehaviour
{
    public static SaveManager? Instance => Published<SaveManager>.Instance;

    public const string GameDataKey = "gamedata";
    public const string SensitivityKey = "sensitivity";
    public const float DefaultSensitivity = 3f;

    /// <summary>
    /// Holds defaults until LoadData replaces it, so a SaveData call made earlier would write those
    /// defaults over the stored progress.
    /// </summary>
    public SaveData data = new();

    protected override void Awake()
    {
        Published<SaveManager>.Publish(this);
    }

    public void LoadData()
    {
        // Null here means either that no record exists or that it could not be read; the second
        // Exists call below tells the two apart.
        var stored = SaveStore.Exists(GameDataKey) ? SaveStore.Load<SaveData>(GameDataKey) : null;
        if (stored is null)
        {
            if (SaveStore.Exists(GameDataKey))
            {
                // unreadable: keep it aside for support rather than writing over it
                var aside = SaveStore.SetAside(GameDataKey);
                Debug.LogError($"The saved progress could not be read; it is kept as '{aside}' and play starts from a fresh record");
            }
            else if (SaveStore.HoldsRecords)
            {
                // the file reads but its progress record is gone (a damaged name): say so, the entries stay in the file
                Debug.LogError("The save holds no progress record; play starts from a fresh record and the save's other entries are kept");
            }
            // FirstRecord reads the song and item lists, so they have to be filled before LoadData
            // runs, or the free entries will be missing from the new record.
            data = FirstRecord();
            SaveData();
            return;
        }
        // A stored record can carry nulls in spite of the field initialisers. They are replaced
        // before the record is published in data, because the lookups below loop over these lists
        // without a null check.
        stored.unlockDataList ??= new();
        stored.maxStarDataList ??= new();
        stored.maxScoreDataList ??= new();
        stored.CurAvatarName ??= "StickMan";
        stored.CurEffectName ??= "trails_0004";
        stored.LastSongName ??= "";
        data = stored;
    }

    /// <summary>
    /// Builds the record of a new player: the first song in the list is selected, and each free
    /// song, avatar and effect gets an unlock record with Count 0. A manager that is absent only
    /// leaves its part out.
    /// </summary>
    private static SaveData FirstRecord()
    {
        var d = new SaveData();
        var audio = AudioManager.Instance;
        if (audio != null && audio.songList.Count > 0) d.LastSongName = audio.songList[0].AudioName;
        if (audio != null)
            foreach (var s in audio.songList)
                if (s.UnLockType == (int)SongUnlockType.Free)
                    d.unlockDataList.Add(new UnlockData { Name = s.Name, Type = UnlockCostType.Free, ItemType = UnlockItemType.Song, Count = 0 });
        var avatars = AvatarManager.Instance;
        if (avatars != null)
        {
            foreach (var i in avatars.itemAvatarDataList)
                if (i.UnlockType == ItemUnlockType.Free)
                    d.unlockDataList.Add(new UnlockData { Name = i.Name, Type = UnlockCostType.Free, ItemType = UnlockItemType.Avatar, Count = 0 });
            foreach (var i in avatars.itemEffectDataList)
                if (i.UnlockType == ItemUnlockType.Free)
                    d.unlockDataList.Add(new UnlockData { Name = i.Name, Type = UnlockCostType.Free, ItemType = UnlockItemType.Effect, Count = 0 });
        }
        return d;
    }

    public void SaveData() => SaveStore.Save(GameDataKey, data);

    public SaveData GetSaveData() => data;

    /// <summary>
    /// Returns the first record with that name, or null if there is none. It is the live object, so
    /// a change to it reaches the store with the next save.
    /// </summary>
    public UnlockData? GetItemUnlockData(string name)
    {
        foreach (var u in data.unlockDataList) if (u.Name == name) return u;
        return null;
    }

    public void BuySoundWithCoin(SongData song, Action? Callback) => CountSong(song, Callback);
    public void BuySoundWithAD(SongData song, Action? Callback) => CountSong(song, Callback);

    /// <summary>
    /// Adds one to the song's count, or starts a record at 1, so two calls for a new song leave
    /// Count at 2. The cost type is a plain cast, which lets a value without an enum name, such as
    /// 3, be stored as it is. Saving comes before the callback, so the callback runs with the new
    /// count already handed to the store.
    /// </summary>
    private void CountSong(SongData song, Action? callback)
    {
        bool found = AddToEach(song.AudioName, u => u.Count++);
        if (!found) data.unlockDataList.Add(new UnlockData { Name = song.AudioName, Type = (UnlockCostType)song.UnLockType, Count = 1, ItemType = UnlockItemType.Song });
        SaveData();
        callback?.Invoke();
    }

    /// <summary>Logs whether a record of the name existed, as support asks for in bug reports.</summary>
    private bool AddToEach(string name, Action<UnlockData> change)
    {
        bool found = false;
        // The loop does not stop at the first match, so duplicate records of a name stay in step.
        // Only the name is compared, not ItemType, so names have to differ between songs, avatars
        // and effects.
        foreach (var u in data.unlockDataList)
            if (u.Name == name) { change(u); found = true; }
        Debug.Log(found ? "True" : "False");
        return found;
    }

    private static UnlockItemType KindOf(ItemData item) => item.Type == ItemType.Avatar ? UnlockItemType.Avatar : UnlockItemType.Effect;

    /// <summary>
    /// Sets Count to the full price at once, which satisfies WardrobeRules.Lock for an advert item:
    /// with a price of 3, Count becomes 3 and 3 &gt;= 3 opens it.
    /// </summary>
    public void UnlockItem(ItemData item)
    {
        if (!AddToEach(item.Name, u => u.Count = item.Price))
            data.unlockDataList.Add(new UnlockData { Name = item.Name, Type = (UnlockCostType)item.UnlockType, ItemType = KindOf(item), Count = item.Price });
        SaveData();
    }

    /// <summary>
    /// Counts one advert per call. An item with a price of 3 shows 1/3, then 2/3, and opens on the
    /// third call.
    /// </summary>
    public void BuyItemWithAD(ItemData item, Action? Callback)
    {
        if (!AddToEach(item.Name, u => u.Count++))
            data.unlockDataList.Add(new UnlockData { Name = item.Name, Type = (UnlockCostType)item.UnlockType, ItemType = KindOf(item), Count = 1 });
        SaveData();
        Callback?.Invoke();
    }

    /// <summary>
    /// Count stays 0 because WardrobeRules.Lock opens a coin item on the mere existence of a
    /// record. CoinCount is not changed here.
    /// </summary>
    public void BuyItemWithCoin(ItemData item, Action? Callback)
    {
        data.unlockDataList.Add(new UnlockData { Name = item.Name, Type = (UnlockCostType)item.UnlockType, ItemType = KindOf(item), Count = 0 });
        SaveData();
        Callback?.Invoke();
    }

    public void UnlockSound(SongData song, Action? Callback)
    {
        if (!AddToEach(song.Name, u => u.Count = song.Price))
            data.unlockDataList.Add(new UnlockData { Name = song.Name, Type = (UnlockCostType)song.UnLockType, Count = 1, ItemType = UnlockItemType.Song });
        SaveData();
        Callback?.Invoke();
    }

    /// <summary>
    /// Gives 0 for a song without a record, the same answer as for a stored 0.
    /// </summary>
    public int GetMaxStarData(string name)
    {
        foreach (var s in data.maxStarDataList) if (s.Name == name) return s.StarCount;
        return 0;
    }

    /// <summary>
    /// Returns the best after the call, not the value passed in: with 2 stored, passing 3 stores
    /// and returns 3, while passing 1 returns 2 and saves nothing.
    /// </summary>
    public int SetMaxStarData(string name, int starCount) =>
        KeepBest(data.maxStarDataList, name, starCount, r => r.Name, r => r.StarCount, (r, v) => r.StarCount = v,
            () => new MaxStarData { Name = name, StarCount = starCount });

    /// <summary>
    /// Writes as well as reads: with 500 stored, a curScore of 700 is saved and returned, and 400
    /// just returns 500.
    /// </summary>
    public int GetMaxScore(string name, int curScore) =>
        KeepBest(data.maxScoreDataList, name, curScore, r => r.Name, r => r.MaxScore, (r, v) => r.MaxScore = v,
            () => new MaxScoreData { Name = name, MaxScore = curScore });

    /// <summary>Raises the song's stored best to <paramref name="value"/> if it is higher; saves only a change.</summary>
    private int KeepBest<T>(List<T> list, string name, int value, Func<T, string> nameOf, Func<T, int> get, Action<T, int> set, Func<T> create)
    {
        foreach (var r in list)
            if (nameOf(r) == name)
            {
                // An equal value also stops here, which spares a write when a best is only
                // matched.
                if (get(r) >= value) return get(r);
                set(r, value);
                SaveData();
                return value;
            }
        // A first result is recorded whatever its value, even 0.
        list.Add(create());
        SaveData();
        return value;
    }

    /// <summary>
    /// The first read stores the default, so later reads find a value under the key.
    /// </summary>
    public float GetSensitivity()
    {
        if (SaveStore.TryLoadValue<float>(SensitivityKey, out var v)) return v;
        SaveStore.SaveValue(SensitivityKey, DefaultSensitivity);
        return DefaultSensitivity;
    }

    public void SaveSensitivity(float value) => SaveStore.SaveValue(SensitivityKey, value);

    /// <summary>Developer unlock-all: a record for every avatar, trail and song with Count = Price.</summary>
    public void TestMode()
    {
        // Starts from an empty list, so earlier counts are dropped and no name is left with both
        // an old and a new record.
        data.unlockDataList = new List<UnlockData>();
        var avatars = AvatarManager.Instance;
        if (avatars != null)
        {
            foreach (var i in avatars.itemAvatarDataList)
                data.unlockDataList.Add(new UnlockData { ItemType = UnlockItemType.Avatar, Name = i.Name, Count = i.Price, Type = (UnlockCostType)i.UnlockType });
            foreach (var i in avatars.itemEffectDataList)
                data.unlockDataList.Add(new UnlockData { ItemType = UnlockItemType.Effect, Name = i.Name, Count = i.Price, Type = (UnlockCostType)i.UnlockType });
        }
        if (AudioManager.Instance.OrNull() is { } audio)
            foreach (var s in audio.songList)
                data.unlockDataList.Add(new UnlockData { ItemType = UnlockItemType.Song, Name = s.AudioName, Count = s.Price, Type = (UnlockCostType)s.UnLockType });
        SaveData();
    }

    /// <summary>
    /// Test mode at the first frame, run by the game controller right after <see cref="LoadData"/>:
    /// coins to spend and everything unlocked, on the loaded record, so the saved song, avatar and
    /// trail stay selected.
    /// </summary>
    public void EnterTestMode()
    {
        // Only the stored copy is deleted; data stays in memory, and TestMode writes it back at
        // its end. The coins must therefore be set before TestMode is called, or they would miss
        // that save.
        if (SaveStore.Exists(GameDataKey)) SaveStore.Delete(GameDataKey);
        data.CoinCount = 9999;
        TestMode();
    }
}
