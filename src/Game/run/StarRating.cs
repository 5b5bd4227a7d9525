namespace SkylineBeat;

/// <summary>The run's duration, its share of the song and its stars.</summary>
public static class StarRating
{
    public const float OneStar = 0.3f, TwoStars = 0.6f, ThreeStars = 1f;

    /// <summary>
    /// Seconds played: the song time, or the song's whole length once the song has played out
    /// (its source then reads 0).
    /// </summary>
    public static float GetGameDuration(float songTime, float songLength) => songTime != 0f ? songTime : songLength;

    /// <summary>The share of the song played; a run that reached the finale has 1. A song of no length answers 0.</summary>
    public static float GetGameProcess(float songTime, float songLength) =>
        songLength > 0f ? GetGameDuration(songTime, songLength) / songLength : 0f;

    public static int GetStarCount(float process) =>
        process >= ThreeStars ? 3 : process >= TwoStars ? 2 : process >= OneStar ? 1 : 0;
}
