using System.Globalization;

namespace SkylineBeat;

/// <summary>
/// The run's counters: gems caught (the coins before scaling), score and the character's level,
/// with the label it shows. The player holds one and shows it; a revive keeps all but the level.
/// </summary>
public sealed class RunScore
{
    public const float DefaultCoinAddScale = 2.2f;
    /// <summary>What an obstacle takes in the second test group, from the level and the coins alike.</summary>
    public const int CutAmount = 10;
    public const string LabelPrefix = "Lv.";

    public int catchCoin;
    public int catchScore;
    public int curLevel;
    public int CoinBallNum;
    public float CoinAddScale = DefaultCoinAddScale;

    /// <summary>A gem burst: one coin and one level.</summary>
    public void AddCatchCoin()
    {
        catchCoin++;
        curLevel++;
    }

    public void AddCatchScore(int score) => catchScore += score;

    /// <summary>A number gate's signed number; the level never drops below 0.</summary>
    public void AddLevel(int level) => curLevel = Math.Max(0, curLevel + level);

    /// <summary>An obstacle in the second test group: ten levels and ten coins, neither below 0.</summary>
    public void CutLevel()
    {
        catchCoin = Math.Max(0, catchCoin - CutAmount);
        curLevel = Math.Max(0, curLevel - CutAmount);
    }

    /// <summary>The level label's text.</summary>
    public string LevelLabel => Label(curLevel);

    public static string Label(int level)
    {
        // the label changes on every catch: each level's text is made once
        if (level < 0 || level >= LabelCacheSize) return LabelPrefix + level.ToString(CultureInfo.InvariantCulture);
        return s_labels[level] ??= LabelPrefix + level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Makes the labels of levels 0 to <paramref name="upTo"/> now, so none is made in the middle of a run.</summary>
    public static void WarmLabels(int upTo)
    {
        for (int i = Math.Min(upTo, LabelCacheSize - 1); i >= 0; i--) Label(i);
    }

    private const int LabelCacheSize = 4096;
    private static readonly string?[] s_labels = new string?[LabelCacheSize];

    public int GetCatchCoin() => catchCoin;
    public int GetCatchScore() => catchScore;

    /// <summary>The coins the results screen pays: the scale times the gems, cut toward zero.</summary>
    public int GetCatchScaledCoin() => (int)(CoinAddScale * catchCoin);

    public float GetCoinProcess(int maxCoinCount, int savedLevel) => CoinProcess(CoinBallNum, maxCoinCount, savedLevel);

    /// <summary>
    /// The fill of the run screen's gem pot: the square of the share of the level's gems that
    /// reached it, held back at the first saved levels so a new player's pot does not look full.
    /// A level without gems answers 0 and the share never passes 1 (more icons than gems can
    /// arrive when a revive keeps the pot's count and the same gems are caught again).
    /// </summary>
    public static float CoinProcess(int coinBallNum, int maxCoinCount, int savedLevel)
    {
        if (maxCoinCount <= 0 || coinBallNum <= 0) return 0f;
        float share = MathF.Min(1f, (float)coinBallNum / maxCoinCount);
        float p = share * share;
        if (savedLevel <= 1) return p >= 0.65f ? 0.65f : p;
        if (savedLevel == 2) return MathF.Min(p, 0.85f);
        return p;
    }

    /// <summary>A new run: everything back to 0.</summary>
    public void Reset()
    {
        catchCoin = 0;
        catchScore = 0;
        curLevel = 0;
        CoinBallNum = 0;
    }

    /// <summary>What a revive carries over the level's rebuild.</summary>
    public readonly struct Kept
    {
        public readonly int CoinBallNum, catchCoin, catchScore;
        public Kept(int coinBallNum, int coins, int score) { CoinBallNum = coinBallNum; catchCoin = coins; catchScore = score; }
    }

    public Kept Keep() => new(CoinBallNum, catchCoin, catchScore);

    /// <summary>After the rebuild's reset: coins, score and the pot come back; the level starts again at 0.</summary>
    public void Restore(Kept kept)
    {
        CoinBallNum = kept.CoinBallNum;
        catchCoin = kept.catchCoin;
        catchScore = kept.catchScore;
        curLevel = 0;
    }
}

/// <summary>
/// The shield after a revive and the rule of dying: nothing kills twice, and nothing kills while
/// the shield is up. Times are the engine's scaled seconds, the clock the shield's timer runs on.
/// </summary>
public sealed class ReviveShield
{
    public const float Seconds = 5f;
    /// <summary>The revive screen opens this long after a death.</summary>
    public const float DeadUiDelay = 0.5f;

    private double _downAt = double.NegativeInfinity;

    public bool isDead;

    /// <summary>Raises the shield at <paramref name="now"/>; it drops <see cref="Seconds"/> later.</summary>
    public void Raise(double now) => _downAt = now + Seconds;

    public bool IsUp(double now) => now < _downAt;

    public void Drop() => _downAt = double.NegativeInfinity;

    /// <summary>
    /// A bar or obstacle met at <paramref name="now"/>: true when it kills (and the character is
    /// dead from here), false when the shield or an earlier death makes it nothing.
    /// </summary>
    public bool TryDie(double now)
    {
        if (isDead || IsUp(now)) return false;
        isDead = true;
        return true;
    }

    /// <summary>The revive: alive again, shielded from <paramref name="now"/>.</summary>
    public void Revive(double now)
    {
        isDead = false;
        Raise(now);
    }
}
