namespace SkylineBeat;

/// <summary>
/// The reward-level table: the rows by level in table order, the highest level, and the span of
/// levels leading up to the next reward. Plain data and arithmetic, tested directly; the game
/// controller reads the table into it.
/// </summary>
public sealed class RewardLevels
{
    /// <summary>Rows by level, in the order the table first named each level.</summary>
    public Dictionary<int, NewRewardData> Rows { get; } = new();

    /// <summary>The highest level in the table; 0 while it is empty.</summary>
    public int MaxLevel { get; private set; }

    /// <summary>Adds a row; false when its level was there already (the later row replaces it, in the earlier place).</summary>
    public bool Add(NewRewardData row)
    {
        if (row.Level > MaxLevel) MaxLevel = row.Level;
        bool fresh = !Rows.ContainsKey(row.Level);
        Rows[row.Level] = row;
        return fresh;
    }

    /// <summary>The first level, in table order, at or above <paramref name="curLevel"/>; -1 at or past the highest.</summary>
    public int NextRewardLevel(int curLevel)
    {
        if (curLevel >= MaxLevel) return -1;
        foreach (var level in Rows.Keys)
            if (level >= curLevel) return level;
        return -1;
    }

    /// <summary>
    /// Where the span leading to the next reward starts: 1 at level 1; else one past the last level
    /// below <paramref name="curLevel"/> that precedes, in table order, the first level at or above
    /// it (0 when none lies below); -1 when no level is at or above it.
    /// </summary>
    public int NextForwardRewardLevel(int curLevel)
    {
        if (curLevel == 1) return 1;
        int below = -1;
        foreach (var level in Rows.Keys)
        {
            if (level >= curLevel) return below + 1;
            below = level;
        }
        return -1;
    }
}
