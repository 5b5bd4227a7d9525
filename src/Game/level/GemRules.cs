namespace SkylineBeat;

/// <summary>
/// When a gem or bar node borrows its pooled object, when a gem counts as caught, what the catch
/// is worth and when a bar kills: the arithmetic of the track, apart from the scene objects.
/// Distances along z are node z minus the character's z; sideways ones are measured from the
/// player object's world x, steering included.
/// </summary>
public static class TrackRules
{
    /// <summary>Nodes borrow their object this far ahead at most.</summary>
    public const float LendAhead = 40f;
    /// <summary>...and not closer than this, so a node the character already stands on stays empty.</summary>
    public const float LendNearest = 1f;
    public const float GemGiveBackBehind = -20f;
    public const float BarGiveBackBehind = -5f;

    /// <summary>Whether an empty node <paramref name="dz"/> units ahead borrows its object now.</summary>
    public static bool ShouldLend(float dz) => dz > 0f && dz <= LendAhead && dz >= LendNearest;

    /// <summary>Whether a node holding its object <paramref name="dz"/> units ahead (negative: behind) gives it back.</summary>
    public static bool ShouldGiveBack(float dz, int nodeType) =>
        dz <= (nodeType == NodeController.BarType ? BarGiveBackBehind : GemGiveBackBehind);
}

/// <summary>The catch of a beat gem: its window around the beat, its reach, and the reward it pays on the beat.</summary>
public static class GemCatch
{
    public const float Reach = 7f / 6f;
    public const float SwingReach = 5f / 3f;
    public const float WindowBefore = 0.2f, WindowAfter = 0.05f;
    public const float SwingWindowBefore = 0.3f, SwingWindowAfter = 0.08f;
    /// <summary>A gem more than this far above the character's feet is out of reach.</summary>
    public const float MaxHeightAbove = 1f;

    public const int BaseScore = 130;
    public const int AccuracyScore = 70;
    /// <summary>Sideways distance at which the accuracy part of the score has run out.</summary>
    public const float ScoreFalloff = 1.35f;

    /// <summary>The ratings the run screen shows (its tips 3, 2 and 1).</summary>
    public const int Incredible = 3, Awesome = 2, Cool = 1;

    /// <summary>
    /// Whether the character, <paramref name="dx"/> sideways from the gem and <paramref name="dy"/>
    /// below it, catches the gem whose beat is at <paramref name="beatTime"/> at song time
    /// <paramref name="songTime"/>. The window leans ahead of the beat: a catch may come early but
    /// hardly late, since the burst itself waits for the beat.
    /// </summary>
    public static bool InReach(float beatTime, float songTime, float dx, float dy, bool swinging)
    {
        float d = beatTime - songTime;
        float before = swinging ? SwingWindowBefore : WindowBefore;
        float after = swinging ? SwingWindowAfter : WindowAfter;
        float reach = swinging ? SwingReach : Reach;
        return d > -after && d < before && MathF.Abs(dx) <= reach && dy < MaxHeightAbove;
    }

    /// <summary>A caught gem bursts once the song's play position has reached its beat, even when caught early.</summary>
    public static bool ShouldBurst(bool isCatch, bool isDestory, float beatTime, float playPosition) =>
        isCatch && !isDestory && beatTime <= playPosition;

    /// <summary>The points of a burst with the character <paramref name="dx"/> sideways off the gem: 200 dead centre down to 130.</summary>
    public static int Score(float dx)
    {
        float d = MathF.Abs(dx);
        float share = MathF.Min(1f, MathF.Max(0f, (ScoreFalloff - d) / ScoreFalloff));
        return BaseScore + (int)(AccuracyScore * share);
    }

    public static int Rating(float dx)
    {
        float d = MathF.Abs(dx);
        return d < 0.2f ? Incredible : d < 0.4f ? Awesome : Cool;
    }
}

/// <summary>The deadly bar: met within a twelfth of a second of its beat and two thirds of a unit sideways.</summary>
public static class BarHit
{
    public const float Window = 1f / 12f;
    public const float Reach = 2f / 3f;

    public static bool Kills(float beatTime, float songTime, float dx)
    {
        float d = beatTime - songTime;
        return d > -Window && d < Window && MathF.Abs(dx) <= Reach;
    }

    /// <summary>After a revive, bars up to here are cleared: <paramref name="seconds"/> of running ahead of <paramref name="z"/>.</summary>
    public static float ClearedUpTo(float z, float playerSpeed, float seconds) => z + playerSpeed * seconds;
}
