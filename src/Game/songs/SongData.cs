namespace SkylineBeat;

public enum SongUnlockType { Free = 0, Coin = 1, AD = 2, CoinOrAD = 3 }

public enum SongDifficultyType { Easy = 1, Normal = 2, Hard = 3 }

/// <summary>One row of the song table.</summary>
public sealed class SongData
{
    public int ID;
    /// <summary>The song's key: audio asset, cache file, download object and save records.</summary>
    public string AudioName = "";
    public string Name = "";
    public string Auther = "";
    public string Texture = "";
    public string Tag = "";
    /// <summary>Rewarded adverts that unlock the song (AD and CoinOrAD).</summary>
    public int Price;
    /// <summary>Coins that unlock a CoinOrAD song.</summary>
    public int CoinPrice;
    public int UnLockType;
    public int SortIdx;
    public int DifficultyType;
}
