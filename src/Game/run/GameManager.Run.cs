using Skyline.Engine;

namespace SkylineBeat;

/// <summary>One level look: sky, distance fog, height fog, road and city colours.</summary>
[Serializable]
public sealed class SkyBoxData
{
    public Material? SkyBox;
    public Color FogColor;
    public Color HeightFogStart;
    public Color HeightFogEnd;
    public Color RoadColor;
    public Color CityColor;
}

/// <summary>The game controller's part in a run: building the level, starting a run, back to the start.</summary>
public sealed partial class GameManager
{
    /// <summary>The level looks, used in turn: each new song gets the next one.</summary>
    public List<SkyBoxData> SkyBoxArray = new();

    [NonSerialized] private PlayerController? _endsWatched;
    [NonSerialized] private Action? _onSongEnded;

    protected override void Start()
    {
        // a song that has ended plays the finale, which leads to the results
        _onSongEnded = OnSongEnded;
        _endsWatched = PlayerController.Instance;
        if (_endsWatched != null) _endsWatched.SongEnded += _onSongEnded;
    }

    protected override void OnDestroy()
    {
        if (_endsWatched != null && _onSongEnded is not null) _endsWatched.SongEnded -= _onSongEnded;
    }

    public void CreateCity()
    {
        Debug.Log("CreateCity");
        var map = MapManager.Instance;
        var audio = AudioManager.Instance;
        if (map == null || audio == null) return;
        map.CreateCity(audio.curBgmName);
    }

    public void SetFinishLanePos() => MapManager.Instance.OrNull()?.SetFinishLanePos();

    /// <summary>Starts a run: the song plays from where it stands and the player runs.</summary>
    public void StartGame() => TryStartGame();

    /// <summary>The same, saying whether the run started: not before the song has arrived.</summary>
    public bool TryStartGame()
    {
        var audio = AudioManager.Instance;
        var song = audio != null ? audio.BGMAudio : null;
        if (song == null || song.clip == null) return false; // the tap waits for the song to arrive
        var player = PlayerController.Instance;
        var guide = MapManager.Instance.OrNull()?.guideRootController;
        if (guide != null) guide.gameObject.SetActive(false);
        if (player != null && player.PlayerAnim != null) player.PlayerAnim.gameObject.SetActive(true);
        IsGameStart = true;
        if (player != null && !player.isDead) ReportGamePlay();
        song.Play();
        player.OrNull()?.StartGame();
        var ui = UIManager.Instance;
        if (ui != null)
        {
            ui.CloseGameRoot();
            ui.OpenRunUI();
        }
        return true;
    }

    /// <summary>Reports the start of a run with the song and what the player wears (game events).</summary>
    partial void ReportGamePlay();

    /// <summary>Back to the start with a fresh level for the selected song, wearing the saved avatar and trail.</summary>
    public void Reset()
    {
        PlayerController.Instance.OrNull()?.Reset();
        CreateCity();
        var song = AudioManager.Instance.OrNull()?.BGMAudio;
        if (song != null) song.time = 0f;
        UIManager.Instance.OrNull()?.ResetScreens();
        var save = SaveManager.Instance.OrNull()?.data;
        var avatars = AvatarManager.Instance;
        if (save != null && avatars != null)
        {
            avatars.ChangeAvatar(save.CurAvatarName, false);
            avatars.ChangeEffect(save.CurEffectName, false);
        }
    }

    // --- level looks ------------------------------------------------------------------------------

    /// <summary>The next look, wrapping after the last.</summary>
    public void ChangeSkyBoxIdx()
    {
        SkyBoxIdx += 1;
        if (SkyBoxIdx > SkyBoxArray.Count - 1) SkyBoxIdx = 0;
    }

    /// <summary>Applies the current look to the sky, the fogs, the road, the city and the level number.</summary>
    public void ChangeLevelRenderSetting()
    {
        if (SkyBoxIdx < 0 || SkyBoxIdx >= SkyBoxArray.Count) return; // no looks in this scene: the level keeps the scene's
        var d = SkyBoxArray[SkyBoxIdx];
        RenderSettings.heightFogStartColor = d.HeightFogStart;
        RenderSettings.heightFogEndColor = d.HeightFogEnd;
        if (d.SkyBox != null) RenderSettings.skybox = d.SkyBox;
        RenderSettings.fogColor = d.FogColor;
        var map = MapManager.Instance;
        if (map == null) return;
        map.ChangeRoadMaterialColor(d.RoadColor);
        map.SetCityColor(d.CityColor);
        var number = map.LevelNumObj != null ? map.LevelNumObj.GetComponent<SpriteRenderer>() : null;
        if (number != null) number.color = d.RoadColor;
    }
}
