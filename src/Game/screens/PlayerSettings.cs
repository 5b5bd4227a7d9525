using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// The player's sound and window choices: kept in the preferences store, each applied the moment it
/// changes and again when the game starts. Values out of range or of the wrong kind fall back to the
/// defaults with a log line; nothing here throws.
/// </summary>
public static class PlayerSettings
{
    public const string MusicVolumeKey = "music_volume";
    public const string EffectsVolumeKey = "effects_volume";
    public const string AudioOffsetKey = "audio_offset_ms";
    public const string FullScreenKey = "fullscreen";
    /// <summary>The engine holds the song clock back by at most this much.</summary>
    public const float MaxOffsetMs = 1000f;

    public static float MusicVolume => Volume(MusicVolumeKey);
    public static float EffectsVolume => Volume(EffectsVolumeKey);

    public static float AudioOffsetMs
    {
        get
        {
            float v = PlayerPrefs.GetFloat(AudioOffsetKey, 0f);
            if (float.IsFinite(v) && MathF.Abs(v) <= MaxOffsetMs) return v;
            Debug.LogWarning($"prefs.json: '{AudioOffsetKey}' is {v}, outside ±{MaxOffsetMs} ms; no offset applies");
            return 0f;
        }
    }

    public static bool FullScreen => PlayerPrefs.GetInt(FullScreenKey, 0) == 1;

    public static void SetMusicVolume(float v) { PlayerPrefs.SetFloat(MusicVolumeKey, Clamp01(v)); ApplySound(); }
    public static void SetEffectsVolume(float v) { PlayerPrefs.SetFloat(EffectsVolumeKey, Clamp01(v)); ApplySound(); }

    public static void SetAudioOffsetMs(float ms)
    {
        float v = float.IsFinite(ms) ? Math.Clamp(MathF.Round(ms), -MaxOffsetMs, MaxOffsetMs) : 0f;
        PlayerPrefs.SetFloat(AudioOffsetKey, v);
        AudioSettings.offsetMs = v;
    }

    public static void SetFullScreen(bool on)
    {
        PlayerPrefs.SetInt(FullScreenKey, on ? 1 : 0);
        Screen.fullScreen = on;
    }

    /// <summary>Puts every stored choice into force (the game scene calls it once its sound sources exist).</summary>
    public static void ApplyAll()
    {
        ApplySound();
        AudioSettings.offsetMs = AudioOffsetMs;
        Screen.fullScreen = FullScreen;
    }

    private static void ApplySound() => AudioManager.Instance.OrNull()?.SetVolumes(MusicVolume, EffectsVolume);

    private static float Volume(string key)
    {
        float v = PlayerPrefs.GetFloat(key, 1f);
        if (float.IsFinite(v) && v is >= 0f and <= 1f) return v;
        Debug.LogWarning($"prefs.json: '{key}' is {v}, not a volume from 0 to 1; full volume applies");
        return 1f;
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>A volume as the screen shows it: a whole percentage.</summary>
    public static string Percent(float v) => MathF.Round(Clamp01(v) * 100f).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    /// <summary>An offset as the screen shows it, signed, in whole milliseconds.</summary>
    public static string Milliseconds(float ms)
    {
        int v = (int)MathF.Round(ms);
        return (v > 0 ? "+" : "") + v.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms";
    }
}
