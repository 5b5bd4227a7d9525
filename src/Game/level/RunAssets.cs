namespace SkylineBeat;

/// <summary>Where the run's own models live among the assets (the gates under the folder the gate table names them in).</summary>
public static class RunAssets
{
    public const string DoorFolder = "door/";
    public const string NumberDoor = "NumberDoor";
    public const string AvatarDoor = "AvatarDoor";

    /// <summary>The gem pool's object: <see cref="EnemyController"/> with its gem, shadow and burst.</summary>
    public const string Gem = "track/Gem";
    /// <summary>The bar pool's object: the bar (child 0, <see cref="BarController"/>) and its "shadow".</summary>
    public const string Bar = "track/Bar";
    /// <summary>The catch effect that plays at the effect node on every burst.</summary>
    public const string GemBurst = "track/GemBurst";

    /// <summary>The shield round the figure for the seconds after a revive.</summary>
    public const string Shield = "player/UnmatchedEffect";
    /// <summary>The turn and bob every gem copies, so that all gems move alike.</summary>
    public const string CoinRotation = "player/CoinRotation";
    /// <summary>The sparkle that rides with the figure as the finale gathers its gems.</summary>
    public const string CollectCoinEffect = "player/CollectCoinEffect";

    public const string FinishLane = "ending/FinishLane";
    /// <summary>The finale's stage: two cheering finish-line figures ("Figures/Figure0", "Figure1"), two confetti bursts ("Particles/...") and the strike's landing point ("Points/Point0").</summary>
    public const string FinaleSet = "ending/FinaleSet";
    /// <summary>Ten brick walls in a row, each with its number, for the boss to fly through.</summary>
    public const string ScoreWalls = "ending/ScoreWalls";
    public const int WallCount = 10;
    public const string BossFolder = "ending/boss/";

    /// <summary>The finale's bosses in rotation order.</summary>
    public static readonly string[] Bosses = { "BossBrute", "BossKing", "BossMech", "BossCorsair", "BossShade", "BossFrost" };

    public static string Boss(string name) => BossFolder + name;
    public static string Door(string name) => DoorFolder + name;
}
