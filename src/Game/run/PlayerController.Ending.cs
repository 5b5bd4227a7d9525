using System.Collections;
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>The player's side of the song's end: the finale started, the run reported, the return.</summary>
public sealed partial class PlayerController
{
    /// <summary>Set from the finale's start until its run is handed over, so a run is handed over once.</summary>
    [NonSerialized] public bool inFinale;

    /// <summary>Starts the finale and ends, one frame later.</summary>
    public IEnumerator EndingStart()
    {
        var ending = EndingController.Instance;
        if (ending == null)
        {
            Debug.LogError("The scene has no finale; the run ends here");
            GameOver();
            yield break;
        }
        ending.StartEndingShow();
        yield return null;
    }

    /// <summary>The song has ended while running: the finale plays, then the run is over.</summary>
    public void StartEnding()
    {
        inFinale = true;
        StartCoroutine(EndingStart());
    }

    /// <summary>The finale's last step: the run reported, then the results (once per run).</summary>
    public void GameOver()
    {
        if (!inFinale) return;
        float duration = GetGameDuration();
        float process = GetGameProcess();
        var key = AudioManager.Instance.OrNull()?.curBgmName ?? "";
        AnalyticDataHelper.Track(Event_DataType.game_finish, new Dictionary<string, object>
        {
            ["song_name"] = key,
            ["game_duration"] = duration,
            ["process"] = process,
            ["song_id"] = key,
            ["star"] = StarRating.GetStarCount(process),
        });
        AnalyticDataHelper.Track("result", new Dictionary<string, object> { ["song_name"] = key });
        RunReport.Report(this, finished: true);
        GameWin();
    }

    /// <summary>The finale has played out and the game is back at the start: the screens take over here.</summary>
    public event Action? RunOver;

    /// <summary>Until the results screen exists, the run ends by returning to the start as after any run.</summary>
    public void GameWin()
    {
        inFinale = false;
        GameManager.Instance.OrNull()?.Reset();
        RunOver?.Invoke();
    }

    /// <summary>Seconds played: the song time, or the whole song once it has played out.</summary>
    public float GetGameDuration()
    {
        var audio = AudioManager.Instance;
        return audio != null ? StarRating.GetGameDuration(audio.GetCurrBGMTime(), audio.GetBGMAllTime()) : 0f;
    }

    public float GetGameProcess()
    {
        var audio = AudioManager.Instance;
        return audio != null ? StarRating.GetGameProcess(audio.GetCurrBGMTime(), audio.GetBGMAllTime()) : 0f;
    }

    public int GetStarCount() => StarRating.GetStarCount(GetGameProcess());

    /// <summary>The "Lv." label goes while the finale plays (level, pickups and hazards).</summary>
    public void HideLevelLabel() => HideLevelLabelCore();

    partial void HideLevelLabelCore();
}
