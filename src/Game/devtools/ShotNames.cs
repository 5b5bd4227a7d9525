using System.Globalization;

namespace SkylineBeat;

/// <summary>
/// File names for the developer pictures, made from the time of the press. Each is new: two presses
/// in the same instant (the clock's steps are coarse, or a test holds it still) get two names, so
/// no picture overwrites another.
/// </summary>
public static class ShotNames
{
    /// <summary>Where the developer pictures go: the data folder's Test folder.</summary>
    public static string TestFolder => Path.Combine(Application.dataPath, "Test");

    private static long s_lastFileTime;
    private static string s_lastStamp = "";
    private static int s_sameStamp;
    private static readonly object Gate = new();

    static ShotNames() => StaticState.RegisterResetHook(() => { lock (Gate) { s_lastFileTime = 0; s_lastStamp = ""; s_sameStamp = 0; } });

    /// <summary>The local time as a file-time number, larger than any given before.</summary>
    public static long FileTime()
    {
        long now = WallClock.Now.ToFileTime();
        lock (Gate)
        {
            if (now <= s_lastFileTime) now = s_lastFileTime + 1;
            s_lastFileTime = now;
            return now;
        }
    }

    /// <summary>
    /// The local date and time in a form every file system takes ("2026-12-24_10-55-03"): the usual
    /// date text holds "/" and ":". A second name within the same second gets "-2", "-3" … after it.
    /// </summary>
    public static string DateStamp()
    {
        var stamp = SafeDate(WallClock.Now);
        lock (Gate)
        {
            if (stamp == s_lastStamp) return stamp + "-" + (++s_sameStamp).ToString(CultureInfo.InvariantCulture);
            s_lastStamp = stamp;
            s_sameStamp = 1;
            return stamp;
        }
    }

    public static string SafeDate(DateTime when) => when.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);

    /// <summary>Writes the picture as PNG and logs where, as the makers' tools always have.</summary>
    public static bool Save(Texture2D picture, string path)
    {
        if (!ScreenCapture.SavePicture(picture, path)) return false;
        Debug.LogFormat("截屏了一张图片: {0}", path);
        return true;
    }
}
