using Skyline.Engine;

namespace SkylineBeat;

/// <summary>One row of the reward-level table.</summary>
public sealed class NewRewardData
{
    public int Level;
    public ItemType Type;
    public string Name = "";
}

public enum RewardBoxType
{
    金币 = 0,
    大奖 = 1,
}

/// <summary>One chest content; Count is the amount of coins and also the draw weight.</summary>
[Serializable]
public sealed class RewardBoxData
{
    public RewardBoxType Type;
    public int Count;
}

/// <summary>The game controller: brings the scene up, owns the reward levels and the chest draw.</summary>
public sealed partial class GameManager : MonoBehaviour
{
    public static GameManager? Instance => Published<GameManager>.Instance;

    public const string RewardTablePath = "config/NewRewardData";
    public const string AdOpenKey = "IsAdOpen";
    public const string TestModeKey = "IsTestMode";

    public bool IsGameStart;
    public bool IsAdOpen = true;
    public bool IsTestMode;
    /// <summary>Scene setting for developers: start from a clean record with everything unlocked.</summary>
    public bool TestMode;
    public int SkyBoxIdx = -1;
    public List<RewardBoxData> RewardBoxArray = new();
    public List<int> LastRewardIDArray = new();
    public Dictionary<int, NewRewardData> NewRewardDatas = new();
    public int maxRewardLevel;
    public string[][] Array = System.Array.Empty<string[]>();

    /// <summary>Draws for the chest; tests seed it.</summary>
    [NonSerialized] public System.Random random = new();

    /// <summary>A song asked for on the command line, selected at start as if picked from the song list.</summary>
    public string? launchSong;

    private bool _initDone;

    protected override void Awake()
    {
        Published<GameManager>.Publish(this);
        IsAdOpen = LoadFlag(AdOpenKey, true);
        IsTestMode = LoadFlag(TestModeKey, false);
        LoadNewRewardData();
        SkyBoxIdx = -1;
    }

    private static bool LoadFlag(string key, bool dflt)
    {
        if (SaveStore.TryLoadValue<bool>(key, out var v)) return v;
        SaveStore.SaveValue(key, dflt);
        return dflt;
    }

    public void SaveFlags()
    {
        SaveStore.SaveValue(AdOpenKey, IsAdOpen);
        SaveStore.SaveValue(TestModeKey, IsTestMode);
    }

    protected override void Update()
    {
        if (_initDone) return;
        _initDone = true;
        InitGame();
    }

    /// <summary>The start-up sequence, once, on the first frame.</summary>
    public void InitGame()
    {
        SaveManager.Instance.OrNull()?.LoadData();
        AvatarManager.Instance.OrNull()?.InitPlayer();
        var audio = AudioManager.Instance;
        audio.OrNull()?.InitAudio(null);
        if (!string.IsNullOrEmpty(launchSong) && audio != null)
        {
            if (audio.GetSongDataByName(launchSong) is null)
                Debug.LogError($"There is no song '{launchSong}'; the songs are: {string.Join(", ", audio.songList.Select(s => s.AudioName))}");
            else audio.SetBGM(launchSong, null);
        }
    }

    // --- reward levels --------------------------------------------------------------------------

    public void LoadNewRewardData()
    {
        NewRewardDatas = new Dictionary<int, NewRewardData>();
        maxRewardLevel = 0;
        var text = TextTable.LoadText(RewardTablePath);
        if (text is null) return;
        Array = TextTable.Grid(text, TextTable.CR);
        foreach (var row in TextTable.ReadRows(RewardTablePath, Array, 1, TextTable.IsRow, c => new NewRewardData
                 {
                     Level = TextTable.ParseInt(c[0]),
                     Type = (ItemType)TextTable.ParseInt(c[1]),
                     Name = TextTable.Cell(c, 2),
                 }))
        {
            if (row.Level > maxRewardLevel) maxRewardLevel = row.Level;
            if (NewRewardDatas.ContainsKey(row.Level)) Debug.LogWarning($"Table '{RewardTablePath}': level {row.Level} appears twice; the later row is kept");
            NewRewardDatas[row.Level] = row;
        }
    }

    public int NextRewardLevel(int curLevel)
    {
        if (curLevel >= maxRewardLevel) return -1;
        foreach (var level in NewRewardDatas.Keys)
            if (level >= curLevel) return level;
        return -1;
    }

    public int NextForwardRewardLevel(int curLevel)
    {
        if (curLevel == 1) return 1;
        int below = -1;
        foreach (var level in NewRewardDatas.Keys)
        {
            if (level >= curLevel) return below + 1;
            below = level;
        }
        return -1;
    }

    // --- chest ----------------------------------------------------------------------------------

    /// <summary>A random order of the chest contents; the grand prize never ends at place 7 or 8.</summary>
    public List<RewardBoxData> GetRewardArray()
    {
        var w = new List<RewardBoxData>(RewardBoxArray);
        var r = new List<RewardBoxData>(RewardBoxArray.Count);
        for (int i = 0; i < RewardBoxArray.Count; i++)
        {
            var e = GetBoxData(w);
            w.Remove(e);
            r.Add(e);
        }
        if (r.Count >= 9)
        {
            if (r[7].Type == RewardBoxType.大奖) (r[7], r[6]) = (r[6], r[7]);
            else if (r[8].Type == RewardBoxType.大奖) (r[8], r[6]) = (r[6], r[8]);
        }
        else Debug.LogError($"A chest needs nine contents, it has {r.Count}");
        return r;
    }

    /// <summary>One weighted pick; the weight of place j is the count at the mirrored place.</summary>
    public RewardBoxData GetBoxData(List<RewardBoxData> list)
    {
        int n = list.Count;
        var sums = new int[n];
        int total = 0;
        for (int i = 0; i < n; i++) { total += Math.Max(0, list[i].Count); sums[i] = total; }
        int a = total > 0 ? random.Next(total) : 0;
        int b = 0;
        for (int i = 0; i < n; i++) if (a < sums[i]) { b = i; break; }
        return list[n - 1 - b];
    }

    public int GetRewardBoxID()
    {
        var avatars = AvatarManager.Instance;
        var save = SaveManager.Instance;
        foreach (var id in LastRewardIDArray)
        {
            var name = avatars.OrNull()?.GetAvatarNameByID(id) ?? "";
            if (save.OrNull()?.GetItemUnlockData(name) is null) return id;
        }
        return 999;
    }
}
