namespace SkylineBeat;

/// <summary>Where the current rewarded or interstitial advert is.</summary>
public enum AdPlayState
{
    NONE = 0,
    Load = 1,
    PLAY = 2,
    GIVEN = 3,
    FAIL = 4,
    CLOSE = 5,
}

/// <summary>Which interstitial unit was shown last.</summary>
public enum LastInterAdShowed
{
    None = 0,
    /// <summary>The first interstitial unit.</summary>
    SettlementWnd = 1,
    /// <summary>The second interstitial unit.</summary>
    OtherWnd = 2,
}

/// <summary>Advert placements; callers pass the member's name as the placement text.</summary>
public enum AdType
{
    UnlockSong = 0,
    Revive = 1,
    UnlockSkin = 2,
    ShowInts = 3,
    GameWin = 4,
    Retry = 5,
    Continue = 6,
    UnlockAvatar = 7,
    UnlockHandEffect = 8,
    RewardBoxAddKeyCount = 9,
}
