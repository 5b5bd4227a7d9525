using Skyline.Engine;

namespace SkylineBeat;

/// <summary>Everything the player hears: the song source (the clock of a run), previews and effects.</summary>
public partial class AudioManager
{
    public string curBgmName = "";
    public string curPlayBgmName = "";
    [NonSerialized] public Action? curCallback;

    protected override void Awake()
    {
        if (Instance == null) Instance = this;
        InitSoundSize();
        LoadSongData();
    }

    /// <summary>Selects the saved last song; <paramref name="callback"/> runs once its clip is in place.</summary>
    public void InitAudio(Action? callback)
    {
        var last = SaveManager.Instance?.data.LastSongName ?? "";
        curBgmName = last;
        curCallback = callback;
    }

    public string GetBGMName() => curBgmName;
}
