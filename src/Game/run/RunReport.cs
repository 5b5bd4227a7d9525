using System.Globalization;

namespace SkylineBeat;

/// <summary>How a run ended, as the App prints it.</summary>
public readonly record struct RunResult(string Song, bool Finished, int Stars, int GemsCaught, int GemsTotal, int Score, int Coins, float Time)
{
    public string Line => string.Create(CultureInfo.InvariantCulture,
        $"run: song={Song} state={(Finished ? "finished" : "dead")} stars={Stars} gems={GemsCaught}/{GemsTotal} score={Score} coins={Coins} time={Time:0.00}");
}

/// <summary>
/// The end of every run, finished or dead, told once to whoever listens (the App prints it).
/// The counters are read from the player's <see cref="RunScore"/> and the level's gem count.
/// </summary>
public static class RunReport
{
    public static event Action<RunResult>? Ended;

    static RunReport() { Skyline.Engine.StaticState.RegisterResetHook(() => Ended = null); }

    public static RunResult Of(PlayerController player, bool finished)
    {
        var s = player.Score;
        var map = MapManager.Instance;
        float process = player.GetGameProcess();
        return new RunResult(
            AudioManager.Instance.OrNull()?.curBgmName ?? "",
            finished,
            StarRating.GetStarCount(process),
            s.GetCatchCoin(),
            map != null ? map.MaxCoinCount : 0,
            s.GetCatchScore(),
            s.GetCatchScaledCoin(),
            player.GetGameDuration());
    }

    /// <summary>A finished run from the finale, a dead one from the death that ends it.</summary>
    public static RunResult Report(PlayerController player, bool finished)
    {
        var r = Of(player, finished);
        Skyline.Engine.Debug.Log(r.Line);
        Ended?.Invoke(r);
        return r;
    }
}
