using Skyline.Engine;
using SkylineBeat.Services;

namespace SkylineBeat;

public enum SoakDeath { None, Revive, Quit }
public enum SoakChange { Stay, NextButton, SongList }

/// <summary>One run of a soak: whether it dies (and how it leaves the revive screen) and how the next song is chosen.</summary>
/// <param name="DieAt">share of the song at which a bar is let through</param>
/// <param name="SkipTo">share of the song to jump to once the run starts (0: play it all)</param>
/// <param name="Pick">the song the list picks (null: the one after the saved song)</param>
public sealed record SoakPlan(SoakDeath Death, SoakChange Change, float DieAt = 0.4f, float SkipTo = 0f, string? Pick = null);

/// <summary>
/// Plays runs back to back through the real screens, as a patient player would: starts the run from
/// home, lets a bar through when the plan says so, revives through the advert or quits, takes the
/// results' next song or picks one from the song list, and answers every advert, reward, tip and
/// dialog on the way. The autopilot steers the run itself. A run is over once home shows the song to
/// play next with its level in.
/// </summary>
public sealed class SoakPilot
{
    private enum Phase { Home, Running, Results, Choosing, Arriving }

    private readonly SimulatedAdNetwork _ads;
    private Phase _phase = Phase.Home;
    private SoakPlan _plan = new(SoakDeath.None, SoakChange.Stay);
    private string? _target;
    private int _frames, _waited, _lastPress = -1000;
    private bool _died, _skipped;
    private int _revivePresses;

    public SoakPilot(SimulatedAdNetwork ads) { _ads = ads; }

    public int Deaths { get; private set; }
    public int Revives { get; private set; }
    public int Dialogs { get; private set; }
    /// <summary>Revive screens left by quitting because the advert never came.</summary>
    public int FailedRevives { get; private set; }
    public int Adverts { get; private set; }
    /// <summary>The songs whose runs have started, in order.</summary>
    public List<string> Played { get; } = new();
    /// <summary>Where the current run is, for a report of a run that never ended.</summary>
    public string Where => $"{_phase} (target {_target ?? "-"})";

    /// <summary>Acts on the screens once, between two frames; true when the run under <paramref name="plan"/> is over.</summary>
    public bool Step(SoakPlan plan)
    {
        _frames++;
        var ui = UIManager.Instance;
        var audio = AudioManager.Instance;
        var game = GameManager.Instance;
        var player = PlayerController.Instance;
        if (ui == null || audio == null || game == null || player == null) return false;

        if (_ads.Showing is { } ad)
        {
            if (!ad.CanClose) _ads.Complete();
            else { _ads.Close(); Adverts++; }
            return false;
        }
        if (ui.DialogText is not null)
        {
            Debug.LogWarning("soak: a dialog came up: " + LogText.Safe(ui.DialogText));
            Dialogs++;
            ui.ConfirmDialog();
            _target = null; // a failed fetch keeps the song that was
            return false;
        }
        if (ui.IsNewRewardOpen && ui.UNewRewardUI != null)
        {
            // taking a level's reward goes on to the next song by itself: nothing more to press
            var after = audio.GetNextData();
            ui.UNewRewardUI.GetComponent<NewRewardUI>().OrNull()?.GetReward();
            if (_phase is Phase.Running or Phase.Results) { _target = after != null ? after.AudioName : null; _phase = Phase.Arriving; _waited = 0; }
            return false;
        }
        if (ui.IsTipsOpen) { ui.CloseTipsUI(); return false; }
        if (ui.IsOpenBoxOpen) { ui.CloseOpenBoxUI(); return false; }
        if (ui.IsMaskOpen) return false; // an advert on its way

        switch (_phase)
        {
            case Phase.Home:
                if (!ui.IsGameRootOpen || ui.GameRoot == null) return false;
                SkipTutorial();
                var home = ui.GameRoot.GetComponent<GameRootUI>();
                if (home == null || !home.TryStartGame()) return false;
                _plan = plan;
                _died = _skipped = false;
                _revivePresses = 0;
                Played.Add(audio.curBgmName);
                _phase = Phase.Running;
                return false;

            case Phase.Running:
                float length = audio.GetBGMAllTime();
                if (game.IsGameStart && !_skipped && _plan.SkipTo > 0f && audio.BGMAudio != null)
                {
                    audio.BGMAudio.time = _plan.SkipTo * length;
                    _skipped = true;
                }
                if (game.IsGameStart && !_died && _plan.Death != SoakDeath.None && audio.GetCurrBGMTime() >= _plan.DieAt * length)
                    LetABarThrough(player);
                if (ui.IsDeadOpen && ui.UDeadUI != null)
                {
                    var dead = ui.UDeadUI.GetComponent<DeadUI>();
                    // an advert that does not come leaves the screen waiting for a choice: after a few tries, quit
                    bool quit = _plan.Death == SoakDeath.Quit || _revivePresses >= 3;
                    var button = quit ? dead.OrNull()?.QuitBtn : dead.OrNull()?.RebornBtnAD;
                    if (button != null && button.activeInHierarchy && _frames - _lastPress > 60)
                    {
                        _lastPress = _frames;
                        if (!quit && ++_revivePresses == 3) FailedRevives++;
                        Press(button);
                    }
                    return false;
                }
                if (_died && _plan.Death == SoakDeath.Revive && game.IsGameStart && !player.isDead && _lastPress > 0)
                {
                    Revives++;
                    _lastPress = -1000;
                }
                if (ui.IsGameOverOpen) { _phase = Phase.Results; _waited = 0; return false; }
                // the revive screen's countdown ran out: the run starts over from home
                if (ui.IsGameRootOpen && !game.IsGameStart && !player.isDead) { _target = audio.curBgmName; _phase = Phase.Arriving; _waited = 0; }
                return false;

            case Phase.Results:
                if (++_waited < 60 || ui.UGameOverUI == null) return false; // the coins fly to the counter
                var results = ui.UGameOverUI.GetComponent<GameOverUI>();
                if (results == null) return false;
                var next = audio.GetNextData();
                switch (_plan.Change)
                {
                    case SoakChange.NextButton:
                        var b = results.NextFreeBtn != null && results.NextFreeBtn.activeInHierarchy ? results.NextFreeBtn : results.NextADBtn;
                        if (b == null || !b.activeInHierarchy || next == null) return false;
                        _target = next.AudioName;
                        Press(b);
                        _phase = Phase.Arriving;
                        break;
                    case SoakChange.SongList:
                        _target = _plan.Pick ?? (next != null ? next.AudioName : audio.curBgmName);
                        results.OnReStartBtnClick();
                        _phase = Phase.Choosing;
                        break;
                    default:
                        _target = audio.curBgmName;
                        results.OnReStartBtnClick();
                        _phase = Phase.Arriving;
                        break;
                }
                _waited = 0;
                return false;

            case Phase.Choosing:
                if (ui.IsGameRootOpen && !ui.IsBGMOpen && !ui.IsLoadingOpen)
                {
                    if (_waited > 0 && audio.curBgmName == _target) { _phase = Phase.Arriving; _waited = 0; return false; }
                    ui.CloseGameRoot();
                    ui.OpenBGMUI();
                    _waited = 0;
                    return false;
                }
                if (ui.IsLoadingOpen) return false; // the chosen song is on its way; the loading screen takes no taps
                if (ui.IsBGMOpen && _waited > 12 && audio.curBgmName == _target && audio.BGMAudio.OrNull()?.clip.OrNull()?.name == _target)
                {
                    ui.CloseBGMUI(); // chosen and in: back home
                    return false;
                }
                if (!ui.IsBGMOpen || ui.BGMUI == null || ++_waited < 12) return false; // the list's preview comes a few frames later
                var row = ui.BGMUI.GetComponent<BGMList>().OrNull()?.bgmList.Find(r => r.bgmName == _target);
                if (row == null) { _target = audio.curBgmName; ui.CloseBGMUI(); return false; }
                if (_frames - _lastPress <= 30) return false;
                var take = Shown(row.StartBtn);
                if (take == null) take = Shown(row.CoinBtn);
                if (take == null) take = Shown(row.ADBtn);
                if (take == null) return false;
                _lastPress = _frames;
                Press(take);
                return false;

            case Phase.Arriving:
                if (!ui.IsGameRootOpen || ui.IsLoadingOpen || game.IsGameStart) { _waited = 0; return false; }
                var map = MapManager.Instance;
                string want = _target ?? audio.curBgmName;
                bool arrived = audio.curBgmName == want && audio.BGMAudio.OrNull()?.clip.OrNull()?.name == want
                               && map != null && map.curCityObj != null && map.curCityObj.name == want;
                if (!arrived) { _waited = 0; return false; }
                if (++_waited < 30) return false; // settled
                _phase = Phase.Home;
                _lastPress = -1000;
                return true;
        }
        return false;
    }

    private void LetABarThrough(PlayerController player)
    {
        var pilot = AutoPlay.Instance;
        if (pilot != null) pilot.letHitsThrough = true;
        player.BarDead("soak: a bar let through");
        if (pilot != null) pilot.letHitsThrough = false;
        _died = true;
        if (player.isDead) Deaths++;
    }

    private static GameObject? Shown(GameObject? button) => button != null && button.activeSelf ? button : null;

    /// <summary>What a tap on the button does.</summary>
    public static void Press(GameObject button)
    {
        var qarn = button.GetComponent<QarnTools.MyButtonQarn>();
        if (qarn != null) qarn.onClick.Invoke();
        else button.GetComponent<Button>().OrNull()?.onClick.Invoke();
    }

    /// <summary>
    /// A player who has been through the first start's tutorial: its stage is switched off as the
    /// run's start would, and the record says it was shown.
    /// </summary>
    public static void SkipTutorial()
    {
        var stage = MapManager.Instance.OrNull()?.guideRootController;
        if (stage != null && stage.gameObject.activeSelf) stage.gameObject.SetActive(false);
        var save = SaveManager.Instance;
        if (save != null && save.data.GuideType == 0)
        {
            save.data.GuideType = 1;
            save.SaveData();
        }
    }
}
