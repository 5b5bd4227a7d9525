using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// A click in the window starts the run while nothing else is on screen to take it: no loading
/// screen, no dialog, the pointer over no interface. The home screen's touch surface takes this
/// over once it exists.
/// </summary>
public sealed class TapToStart : MonoBehaviour
{
    /// <summary>Starts the first run without a click, as soon as the song is in (the autopilot's runs).</summary>
    public bool startAtOnce;
    /// <summary>Song time the first run starts from, to look at a song's end without playing it all.</summary>
    public float startAt;

    [NonSerialized] private bool _firstRunStarted;

    protected override void Update()
    {
        var game = GameManager.Instance;
        if (game == null) return;
        if (game.IsGameStart) { _firstRunStarted = true; return; }
        // a first run started by a tap rather than at once starts there too
        if (!startAtOnce && !_firstRunStarted && startAt > 0f)
        {
            var held = AudioManager.Instance.OrNull()?.BGMAudio;
            if (held != null && held.clip != null && held.time != startAt) held.time = startAt;
        }
        var ending = PlayerController.Instance;
        if (ending != null && ending.inFinale) return; // the finale plays out before the next run
        if (startAtOnce)
        {
            var audio = AudioManager.Instance;
            var song = audio != null ? audio.BGMAudio : null;
            // a song that must be downloaded first finds another's clip in the source meanwhile
            if (song == null || song.clip == null || audio!.curBgmName != song.clip.name) return;
            if (startAt > 0f) song.time = startAt;
            if (game.TryStartGame()) { startAtOnce = false; return; }
        }
        if (!Input.GetMouseButtonDown(0)) return;
        // the tutorial starts the first run from its own button, not from a click on its show
        var guide = MapManager.Instance.OrNull()?.guideRootController;
        if (guide != null && guide.gameObject.activeInHierarchy) return;
        var ui = UIManager.Instance;
        if (ui != null && (ui.IsLoadingOpen || ui.DialogText is not null)) return;
        var events = EventSystem.current;
        if (events != null && events.IsPointerOverGameObject()) return;
        var player = PlayerController.Instance;
        if (player != null && player.isDead) return;
        game.StartGame();
    }
}
