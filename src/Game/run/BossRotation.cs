namespace SkylineBeat;

/// <summary>Which of the finale's bosses a saved level meets: one per level, round the list.</summary>
public static class BossRotation
{
    /// <summary>
    /// The boss index for saved level <paramref name="savedLevel"/> (1 the first) among
    /// <paramref name="bossCount"/> bosses, a non-negative remainder so a level below 1 still
    /// lands in the list; −1 when there are no bosses.
    /// </summary>
    public static int BossIndex(int savedLevel, int bossCount)
    {
        if (bossCount <= 0) return -1;
        int r = (int)(((long)savedLevel - 1) % bossCount);
        return r < 0 ? r + bossCount : r;
    }
}
