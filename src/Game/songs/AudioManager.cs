using Skyline.Engine;

namespace SkylineBeat;

/// <summary>Everything the player hears: the song source (the clock of a run), previews and effects.</summary>
public partial class AudioManager
{
    public const string SOUNDEFFECT_BOSSBREAKWALL = "boss-breakwall";
    public const string SOUNDEFFECT_BOSSKICK = "boss-kick";
    public const string SOUNDEFFECT_BOSSPLAYERHIT = "boss-playerhit";
    public const string SOUNDEFFECT_BTNCLICK = "btn-click";
    public const string SOUNDEFFECT_CHANGEAVATAR = "changeAavtar";
    public const string SOUNDEFFECT_COUNTDOWN = "countdown";
    public const string SOUNDEFFECT_DEAD = "dead";
    public const string SOUNDEFFECT_OVERPAGE = "overpage";
    public const string SOUNDEFFECT_PLAYBTN = "play-btn";

    /// <summary>Plays songs; its play position is the song clock.</summary>
    public AudioSource? BGMAudio;
    /// <summary>Plays effects; also the template one-shot players are copied from.</summary>
    public AudioSource? EffectAudio;

    /// <summary>Shows the key of the last song asked for with <see cref="SetBGM"/>.</summary>
    public Text? BGMText;
    public string curBgmName = "";
    public string curPlayBgmName = "";
    [NonSerialized] public Action? curCallback;
    [NonSerialized] public Action<AudioClip>? loadOverCallback;
    /// <summary>The key the pending handler waits for: the song last asked for.</summary>
    [NonSerialized] private string? _pendingName;
    /// <summary>Whether the pending handler is a selection's (not a preview's).</summary>
    [NonSerialized] private bool _selecting;
    public Dictionary<string, AudioClip> soundAudioDic = new();

    protected override void Awake()
    {
        Published<AudioManager>.Publish(this);
        soundAudioDic = new Dictionary<string, AudioClip>();
        InitSoundSize();
        LoadSongData();
    }

    public AudioClip? GetSoundAudioClip(string name) => soundAudioDic.TryGetValue(name, out var c) && c != null ? c : null;

    public void SetSoundAudioClip(string name, AudioClip audio) => soundAudioDic.TryAdd(name, audio);

    // --- the selected song ----------------------------------------------------------------------

    /// <summary>Selects the saved last song; <paramref name="callback"/> runs once its clip is in place.</summary>
    public void InitAudio(Action? callback)
    {
        var name = SaveManager.Instance.OrNull()?.data.LastSongName ?? "";
        // an imported song removed since (a game killed mid-removal saves no other choice) is no song any more
        if (name.Length > 0 && GetSongDataByName(name) is null && songList.Count > 0)
        {
            Debug.LogWarning($"The last song, '{LogText.Safe(name)}', is no longer in the songs; '{songList[0].AudioName}' is selected instead");
            name = songList[0].AudioName;
        }
        SetBGM(name, callback);
    }

    public void SetBGM(string name, Action? callback)
    {
        BGMAudio.OrNull()?.Stop();
        Debug.Log("SetBGM: " + LogText.Safe(name));
        curCallback = callback;
        if (BGMText != null) BGMText.text = name;
        curBgmName = name;
        loadOverCallback = ChangeBGM;
        _pendingName = name;
        _selecting = true;
        GetBGM(name, true);
    }

    private void GetBGM(string name, bool needMask)
    {
        if (BGMAudio.OrNull()?.clip.OrNull() is { } held && held.name == name)
        {
            GetAudioWithDownload(held);
            return;
        }
        if (DownloadManager.Instance.OrNull() is { } dm) dm.DownloadSound(name, needMask, GetAudioWithDownload);
        else Debug.LogError($"No download manager to fetch '{LogText.Safe(name)}'");
    }

    /// <summary>
    /// Where fetched clips arrive: the pending handler, then the pending completion action. Fetches
    /// of different songs finish in any order, so only the clip of the song last asked for takes
    /// them; an earlier request's clip that lands later has already gone into the memory cache.
    /// </summary>
    public void GetAudioWithDownload(AudioClip audio)
    {
        _arrivals.Remove(audio.name);
        _arrivals.Add(audio.name);
        if (_pendingName is not null && audio.name != _pendingName)
        {
            Debug.Log($"'{LogText.Safe(audio.name)}' arrived after '{LogText.Safe(_pendingName)}' was asked for; it is only kept for later");
            return;
        }
        _pendingName = null;
        _selecting = false;
        var handler = loadOverCallback;
        loadOverCallback = null;
        handler?.Invoke(audio);
        var done = curCallback;
        curCallback = null;
        done?.Invoke();
    }

    /// <summary>A selected song's clip is in the song source; the home screen refreshes for it.</summary>
    public event Action? SelectedSongLoaded;

    private void ChangeBGM(AudioClip audio)
    {
        if (BGMAudio != null)
        {
            BGMAudio.clip = audio;
            BGMAudio.time = 0f;
        }
        ReleaseClipsBut(audio.name);
        SelectedSongLoaded?.Invoke();
        Debug.Log("ChangeBgm: " + LogText.Safe(audio.name));
        if (SaveManager.Instance.OrNull() is { } save)
        {
            save.data.LastSongName = audio.name;
            save.SaveData();
        }
    }

    /// <summary>Songs whose clips are kept in memory besides the selected one: the ones that arrived last.</summary>
    public const int KeptClips = 2;
    [NonSerialized] private readonly List<string> _arrivals = new();

    /// <summary>
    /// A song's decoded clip is tens of megabytes: once a song is selected, only its clip and the
    /// last few that arrived stay in memory (a downloaded one is read again from the data folder, a
    /// built-in one from the content, when it comes back), so memory does not grow with every song played.
    /// </summary>
    private void ReleaseClipsBut(string keep)
    {
        var playing = BGMAudio != null ? BGMAudio.clip : null;
        var kept = new HashSet<string> { keep };
        for (int i = _arrivals.Count - 1; i >= 0 && kept.Count <= KeptClips; i--) kept.Add(_arrivals[i]);
        _arrivals.RemoveAll(k => !kept.Contains(k));
        foreach (var key in soundAudioDic.Keys.ToList())
        {
            if (kept.Contains(key)) continue;
            var clip = soundAudioDic[key];
            soundAudioDic.Remove(key);
            if (clip != null && clip != playing) DestroyImmediate(clip);
        }
        foreach (var song in songList)
        {
            if (kept.Contains(song.AudioName)) continue;
            var builtIn = Resources.Cached<AudioClip>("Sound/" + song.AudioName);
            if (builtIn == null) continue;
            Resources.Evict("Sound/" + song.AudioName);
            if (builtIn != playing) DestroyImmediate(builtIn);
        }
    }

    public void StartBGM() => BGMAudio.OrNull()?.Play();

    /// <summary>The song clock: the song source's play position in seconds.</summary>
    public float GetCurrBGMTime() => BGMAudio.OrNull()?.time ?? 0f;

    /// <summary>The loaded song's length; 0 before any clip has arrived.</summary>
    public float GetBGMAllTime() => BGMAudio.OrNull()?.clip.OrNull()?.length ?? 0f;

    public string GetBGMName() => curBgmName;

    // --- previews -------------------------------------------------------------------------------

    public void PlayBGM(string name)
    {
        // a selected song still on its way keeps the source: a preview taking its place would run the
        // selection's completion on the preview's clip and drop the selected clip when it lands
        if (_selecting && _pendingName is { } chosen && chosen != name && DownloadManager.Instance.OrNull()?.downloadList.ContainsKey(chosen) == true)
        {
            Debug.Log($"The preview of '{LogText.Safe(name)}' waits: '{LogText.Safe(chosen)}' is on its way");
            return;
        }
        _selecting = false;
        curPlayBgmName = name;
        loadOverCallback = PlayBGMLoadOver;
        _pendingName = name;
        BGMAudio.OrNull()?.Stop();
        GetBGM(name, false);
    }

    private void PlayBGMLoadOver(AudioClip audio)
    {
        if (audio.name != curPlayBgmName || BGMAudio == null) return;
        BGMAudio.clip = audio;
        BGMAudio.time = 0f;
        BGMAudio.Play();
    }

    public void StopBGM()
    {
        if (BGMAudio != null)
        {
            BGMAudio.Stop();
            BGMAudio.time = 0f;
        }
        curPlayBgmName = "";
    }

    // --- effects --------------------------------------------------------------------------------

    [NonSerialized] private EffectPlayers? _effectPlayers;
    // an effect is loaded once; a name with no asset is remembered as missing, so it is reported once
    [NonSerialized] private readonly Dictionary<string, AudioClip?> _effectClips = new();

    /// <summary>Plays "SoundEffect/" + name on its own short-lived player, so effects overlap.</summary>
    public void PlayEffectAudio(string name)
    {
        Debug.Log(name);
        if (EffectAudio == null) return;
        var clip = EffectClip(name);
        if (clip == null) return; // the loader has said what is missing; no player is left behind
        if (!EffectAudio.gameObject.activeSelf || !EffectAudio.enabled) return; // a switched-off template plays nothing
        CurrentEffectPlayers().Play(clip);
    }

    private EffectPlayers CurrentEffectPlayers()
    {
        if (_effectPlayers == null || !_effectPlayers.IsFor(EffectAudio!))
        {
            _effectPlayers?.Dispose();
            _effectPlayers = new EffectPlayers(EffectAudio!) { Volume = _effectsVolume };
        }
        return _effectPlayers;
    }

    /// <summary>Makes <paramref name="count"/> effect players ahead (the most effects a level sounds at once), so none is copied mid-run.</summary>
    public void ReserveEffectPlayers(int count)
    {
        if (EffectAudio == null) return;
        CurrentEffectPlayers().Reserve(count);
    }

    /// <summary>Loads the named effect now, so its first play mid-run reads nothing from disk.</summary>
    public AudioClip? PreloadEffectAudio(string name) => EffectClip(name);

    /// <summary>The players the named effects play on (reused, never more than its capacity).</summary>
    public EffectPlayers? EffectPlayerPool => _effectPlayers;

    private AudioClip? EffectClip(string name)
    {
        if (_effectClips.TryGetValue(name, out var clip))
        {
            if (ReferenceEquals(clip, null)) return null; // known to be missing
            if (clip != null) return clip;               // a clip unloaded since is loaded again
        }
        clip = Resources.Load<AudioClip>("SoundEffect/" + name);
        _effectClips[name] = clip;
        return clip;
    }

    public void PlayEffectAudio(AudioClip audio)
    {
        if (EffectAudio == null) return;
        EffectAudio.clip = audio;
        EffectAudio.Play();
    }

    public void PlayEffectAudio() => EffectAudio.OrNull()?.Play();

    [NonSerialized] private float _effectsVolume = 1f;

    /// <summary>The player's volumes: the song source's, and every effect's from now on.</summary>
    public void SetVolumes(float music, float effects)
    {
        _effectsVolume = effects;
        if (BGMAudio != null) BGMAudio.volume = music;
        if (EffectAudio != null) EffectAudio.volume = effects;
        if (_effectPlayers != null) _effectPlayers.Volume = effects;
    }
}
