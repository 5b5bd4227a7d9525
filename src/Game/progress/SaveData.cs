namespace SkylineBeat;

public enum UnlockCostType { Free = 0, Coin = 1, AD = 2 }

public enum UnlockItemType { Song = 0, Avatar = 1, Effect = 2 }

public sealed class UnlockData
{
    /// <summary>How the thing is paid for; a coin-or-advert song stores 3.</summary>
    public UnlockCostType Type;
    /// <summary>Adverts watched or times bought.</summary>
    public int Count;
    public UnlockItemType ItemType;
    public string Name = "";
}

public sealed class MaxStarData
{
    public string Name = "";
    public int StarCount;
}

public sealed class MaxScoreData
{
    public string Name = "";
    public int MaxScore;
}

/// <summary>The player's progress: the one saved record, stored under "gamedata".</summary>
public sealed class SaveData
{
    public int CoinCount;
    public string CurAvatarName = "StickMan";
    public string CurEffectName = "trails_0004";
    public string LastSongName = "";
    public int GuideType;
    public int showBannerCount;
    public int KeyCount;
    public int OverCount;
    public int insertADCount;
    public int curLevel = 1;
    public List<UnlockData> unlockDataList = new();
    public List<MaxStarData> maxStarDataList = new();
    public List<MaxScoreData> maxScoreDataList = new();
}

/// <summary>Values of the running app that are never saved.</summary>
public static class DataManager
{
    public static bool IsVIP { get; set; }
    public static int DayAdvCount { get; set; }
    public static int DayAdiCount { get; set; }
    public static bool RemoveInterAd { get; set; }
    public static bool FirstGame { get; set; }

    static DataManager()
    {
        Skyline.Engine.StaticState.RegisterResetHook(() =>
        {
            IsVIP = false; DayAdvCount = 0; DayAdiCount = 0; RemoveInterAd = false; FirstGame = false;
        });
    }
}
