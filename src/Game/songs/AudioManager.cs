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

    public string curBgmName = "";
    public string curPlayBgmName = "";
    [NonSerialized] public Action? curCallback;
    [NonSerialized] public Action<AudioClip>? loadOverCallback;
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
    public void InitAudio(Action? callback) => SetBGM(SaveManager.Instance.OrNull()?.data.LastSongName ?? "", callback);

    public void SetBGM(string name, Action? callback)
    {
        BGMAudio.OrNull()?.Stop();
        Debug.Log("SetBGM: " + name);
        curCallback = callback;
        curBgmName = name;
        loadOverCallback = ChangeBGM;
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
        else Debug.LogError($"No download manager to fetch '{name}'");
    }

    /// <summary>Where fetched clips arrive: the pending handler, then the pending completion action.</summary>
    public void GetAudioWithDownload(AudioClip audio)
    {
        var handler = loadOverCallback;
        loadOverCallback = null;
        handler?.Invoke(audio);
        var done = curCallback;
        curCallback = null;
        done?.Invoke();
    }

    private void ChangeBGM(AudioClip audio)
    {
        if (BGMAudio != null)
        {
            BGMAudio.clip = audio;
            BGMAudio.time = 0f;
        }
        Debug.Log("ChangeBgm: " + audio.name);
        if (SaveManager.Instance.OrNull() is { } save)
        {
            save.data.LastSongName = audio.name;
            save.SaveData();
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
        curPlayBgmName = name;
        loadOverCallback = PlayBGMLoadOver;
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

    /// <summary>Plays "SoundEffect/" + name on its own short-lived player, so effects overlap.</summary>
    public void PlayEffectAudio(string name)
    {
        Debug.Log(name);
        if (EffectAudio == null) return;
        var clip = Resources.Load<AudioClip>("SoundEffect/" + name);
        if (clip == null) return; // the loader has said what is missing; no player is left behind
        var copy = Instantiate(EffectAudio.gameObject, EffectAudio.transform.parent);
        var source = copy.GetComponent<AudioSource>()!;
        source.clip = clip;
        source.volume = 1f;
        source.Play();
        copy.AddComponent<DestorySelf>().SetTime(clip.length);
    }

    public void PlayEffectAudio(AudioClip audio)
    {
        if (EffectAudio == null) return;
        EffectAudio.clip = audio;
        EffectAudio.Play();
    }

    public void PlayEffectAudio() => EffectAudio.OrNull()?.Play();
}
