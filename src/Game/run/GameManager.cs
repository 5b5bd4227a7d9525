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
    /// <summary>The table behind <see cref="NewRewardDatas"/> and <see cref="maxRewardLevel"/>, which show it to the scene.</summary>
    [NonSerialized] private RewardLevels _rewardLevels = new();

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
        var save = SaveManager.Instance;
        if (save != null)
        {
            save.LoadData();
            // after the load, never before: a record saved first would be loaded in place of the player's
            if (TestMode) save.EnterTestMode();
        }
        AvatarManager.Instance.OrNull()?.InitPlayer();
        var audio = AudioManager.Instance;
        audio.OrNull()?.InitAudio(SetFinishLanePos);
        if (!string.IsNullOrEmpty(launchSong) && audio != null)
        {
            if (audio.GetSongDataByName(launchSong) is null)
                Debug.LogError($"There is no song '{LogText.Safe(launchSong)}'; the songs are: {string.Join(", ", audio.songList.Select(s => s.AudioName))}");
            else audio.SetBGM(launchSong, SetFinishLanePos);
        }
        CreateCity();
    }

    // --- reward levels --------------------------------------------------------------------------

    public void LoadNewRewardData()
    {
        _rewardLevels = new RewardLevels();
        NewRewardDatas = _rewardLevels.Rows;
        maxRewardLevel = 0;
        var text = TextTable.LoadText(RewardTablePath);
        if (text is null) return;
        Array = TextTable.Grid(text, TextTable.CR, RewardTablePath);
        foreach (var row in TextTable.ReadRows(RewardTablePath, Array, 1, TextTable.IsRow, ReadReward))
            if (!_rewardLevels.Add(row)) Debug.LogWarning($"Table '{RewardTablePath}': level {row.Level} appears twice; the later row is kept");
        maxRewardLevel = _rewardLevels.MaxLevel;
    }

    internal static NewRewardData ReadReward(string[] c) => new()
    {
        Level = TextTable.ParseInt(c[0]),
        Type = (ItemType)TextTable.ParseInt(c[1]),
        Name = TextTable.Cell(c, 2),
    };

    public int NextRewardLevel(int curLevel) => _rewardLevels.NextRewardLevel(curLevel);

    public int NextForwardRewardLevel(int curLevel) => _rewardLevels.NextForwardRewardLevel(curLevel);

    // --- chest ----------------------------------------------------------------------------------

    /// <summary>A random order of the chest contents; the grand prize never ends at place 7 or 8.</summary>
    public List<RewardBoxData> GetRewardArray()
    {
        var r = ChestDraw.Order(RewardBoxArray, random, out var complete);
        if (!complete) Debug.LogError($"A chest needs {ChestDraw.MinContents} contents, it has {r.Count}");
        return r;
    }

    /// <summary>One weighted pick; the weight of place j is the count at the mirrored place.</summary>
    public RewardBoxData GetBoxData(List<RewardBoxData> list) => ChestDraw.Pick(list, random);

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
