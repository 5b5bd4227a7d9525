namespace SkylineBeat;

/// <summary>
/// The chest draw: a weighted random order of the chest's contents in which the grand prize never
/// ends at place 7 or 8. Plain arithmetic over a random source, tested directly; the game
/// controller hands it the scene's contents and its own random source.
/// </summary>
public static class ChestDraw
{
    /// <summary>Places counted from 0 that the grand prize is moved out of, onto place 6.</summary>
    public const int MinContents = 9;

    /// <summary>
    /// Every entry once, each drawn with <see cref="Pick"/> from those left. With nine or more
    /// entries a grand prize at place 7 (else at 8) swaps with place 6; <paramref name="complete"/>
    /// is false when there are fewer, and then the order is left as drawn.
    /// </summary>
    public static List<RewardBoxData> Order(IReadOnlyList<RewardBoxData> contents, System.Random random, out bool complete)
    {
        var left = new List<RewardBoxData>(contents);
        var order = new List<RewardBoxData>(contents.Count);
        for (int i = 0; i < contents.Count; i++)
        {
            var e = Pick(left, random);
            left.Remove(e);
            order.Add(e);
        }
        complete = order.Count >= MinContents;
        if (complete)
        {
            if (order[7].Type == RewardBoxType.大奖) (order[7], order[6]) = (order[6], order[7]);
            else if (order[8].Type == RewardBoxType.大奖) (order[8], order[6]) = (order[6], order[8]);
        }
        return order;
    }

    /// <summary>
    /// One weighted pick: a draw below the total of the counts finds its place b in the running
    /// sums, and the entry at the mirrored place n-1-b is answered. So the chance of place j is the
    /// count at place n-1-j over the total; with no weight at all the last entry is answered.
    /// </summary>
    public static RewardBoxData Pick(IReadOnlyList<RewardBoxData> list, System.Random random)
    {
        int n = list.Count;
        int total = 0;
        for (int i = 0; i < n; i++) total += Math.Max(0, list[i].Count);
        int a = total > 0 ? random.Next(total) : 0;
        int b = 0, sum = 0;
        for (int i = 0; i < n; i++)
        {
            sum += Math.Max(0, list[i].Count);
            if (a < sum) { b = i; break; }
        }
        return list[n - 1 - b];
    }
}
