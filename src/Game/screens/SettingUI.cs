using System.Globalization;
using Skyline.Engine;
using VexaGameLibs;

namespace SkylineBeat;

/// <summary>
/// The settings screen: the steering sensitivity (three presets or a slider, kept only on Save),
/// the sound and window choices (kept and applied the moment they change), the way to the offset
/// calibration, and the developer switches behind the access code.
/// </summary>
public sealed class SettingUI : MonoBehaviour
{
    /// <summary>The presets by index: the sensitivity and the value the screen shows for it.</summary>
    public static readonly (float sensitivity, float shown)[] Presets = { (1.5f, 2f), (3f, 5f), (4.5f, 8f) };
    /// <summary>The <see cref="ChangeImageArray"/> type that highlights no preset.</summary>
    public const int NoPreset = 3;
    public const float MinSlider = 0.1f;

    public Slider? settingSlider;
    public Text? SliderText;
    public float curSensitivity;
    public List<GameObject> SelectArray = new();
    public List<GameObject> UnSelectArray = new();

    public Slider? MusicSlider, EffectsSlider;
    public Text? MusicText, EffectsText, OffsetText;
    public Toggle? FullScreenToggle;
    /// <summary>The switch's knob at rest, shown while it is off.</summary>
    public GameObject? FullScreenOff;
    public GameObject? DeveloperRoot;
    public InputField? DeveloperInput;

    protected override void OnEnable()
    {
        var save = SaveManager.Instance;
        float s = save != null ? save.GetSensitivity() : SaveManager.DefaultSensitivity;
        curSensitivity = s;
        float v = ToSliderSensitivity(s);
        if (settingSlider != null) settingSlider.SetValueWithoutNotify(v / 10f);
        if (SliderText != null) SliderText.text = Shown(v);
        int preset = NoPreset;
        for (int i = 0; i < Presets.Length; i++) if (Presets[i].shown == v) preset = i;
        ChangeImageArray(preset);
        ShowExtras();
        if (DeveloperRoot != null) DeveloperRoot.SetActive(false);
    }

    /// <summary>Escape steps back as the back buttons do: out of the developer tools, then off the screen.</summary>
    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        var ui = UIManager.Instance;
        if (ui != null && ui.DialogText is not null) return; // the dialog's own Escape
        if (DeveloperRoot != null && DeveloperRoot.activeSelf) DeveloperRoot.SetActive(false);
        else Close();
    }

    // --- sensitivity -------------------------------------------------------------------------------

    public static float ToSliderSensitivity(float sensitivityNum) => (sensitivityNum - 1.5f) * 2f + 2f;
    public static float ToNewSensitivity(float sliderNum) => (sliderNum - 2f) * 0.5f + 1.5f;

    /// <summary>
    /// The value the slider stands for, rounded to the two decimals the screen shows. The text and
    /// the sensitivity both come from this one number, so they cannot disagree in any culture.
    /// </summary>
    public static decimal ShownValue(float slider) => Math.Round((decimal)(slider * 10f), 2, MidpointRounding.AwayFromZero);

    private static string Shown(float v) => Shown((decimal)v);
    private static string Shown(decimal v) => Math.Round(v, 2, MidpointRounding.AwayFromZero).ToString("0.00", CultureInfo.InvariantCulture);

    public void ChangeImageArray(int type)
    {
        for (int i = 0; i < SelectArray.Count; i++) if (SelectArray[i] != null) SelectArray[i].SetActive(i == type);
        for (int i = 0; i < UnSelectArray.Count; i++) if (UnSelectArray[i] != null) UnSelectArray[i].SetActive(i != type);
    }

    public void SetSlider(int idx)
    {
        if (idx < 0 || idx >= Presets.Length) { Debug.LogWarning("No sensitivity preset " + idx); return; }
        var (sensitivity, shown) = Presets[idx];
        curSensitivity = sensitivity;
        if (settingSlider != null) settingSlider.SetValueWithoutNotify(shown / 10f);
        if (SliderText != null) SliderText.text = Shown(shown);
        ChangeImageArray(idx);
    }

    public void OnSliderChange()
    {
        if (settingSlider == null) return;
        if (settingSlider.value < MinSlider) settingSlider.SetValueWithoutNotify(MinSlider);
        ChangeImageArray(NoPreset);
        decimal v = ShownValue(settingSlider.value);
        if (SliderText != null) SliderText.text = Shown(v);
        curSensitivity = ToNewSensitivity((float)v);
    }

    /// <summary>Keeps the sensitivity being edited, for the player now and in the store, and closes.</summary>
    public void Save()
    {
        var player = PlayerController.Instance;
        if (player != null) player.SensitivityNum = curSensitivity;
        SaveManager.Instance.OrNull()?.SaveSensitivity(curSensitivity);
        UIManager.Instance.OrNull()?.CloseSettingUI();
    }

    /// <summary>Leaves without keeping the sensitivity; the sound and window choices are already kept.</summary>
    public void Close() => UIManager.Instance.OrNull()?.CloseSettingUI();

    // --- sound, offset and window --------------------------------------------------------------------

    private void ShowExtras()
    {
        float music = PlayerSettings.MusicVolume, effects = PlayerSettings.EffectsVolume;
        if (MusicSlider != null) MusicSlider.SetValueWithoutNotify(music);
        if (EffectsSlider != null) EffectsSlider.SetValueWithoutNotify(effects);
        if (MusicText != null) MusicText.text = PlayerSettings.Percent(music);
        if (EffectsText != null) EffectsText.text = PlayerSettings.Percent(effects);
        if (OffsetText != null) OffsetText.text = PlayerSettings.Milliseconds(PlayerSettings.AudioOffsetMs);
        if (FullScreenToggle != null) FullScreenToggle.SetIsOnWithoutNotify(PlayerSettings.FullScreen);
        if (FullScreenOff != null) FullScreenOff.SetActive(!PlayerSettings.FullScreen);
    }

    public void OnMusicChange()
    {
        if (MusicSlider == null) return;
        PlayerSettings.SetMusicVolume(MusicSlider.value);
        if (MusicText != null) MusicText.text = PlayerSettings.Percent(MusicSlider.value);
    }

    public void OnEffectsChange()
    {
        if (EffectsSlider == null) return;
        PlayerSettings.SetEffectsVolume(EffectsSlider.value);
        if (EffectsText != null) EffectsText.text = PlayerSettings.Percent(EffectsSlider.value);
    }

    public void OnFullScreenChange()
    {
        if (FullScreenToggle == null) return;
        PlayerSettings.SetFullScreen(FullScreenToggle.isOn);
        if (FullScreenOff != null) FullScreenOff.SetActive(!FullScreenToggle.isOn);
    }

    /// <summary>Nudges the offset by hand, for players who would rather not tap.</summary>
    public void StepOffset(float ms)
    {
        PlayerSettings.SetAudioOffsetMs(PlayerSettings.AudioOffsetMs + ms);
        ShowExtras();
    }

    /// <summary>The calibration takes the screen's place; it brings the screen back when it ends.</summary>
    public void OpenCalibration()
    {
        var ui = UIManager.Instance;
        if (ui == null) return;
        ui.CloseSettingUI();
        ui.OpenCalibrationUI();
    }

    /// <summary>The calibration ended: show what it kept.</summary>
    public void Refresh() => ShowExtras();

    // --- developer ---------------------------------------------------------------------------------

    public void ToggleDeveloper()
    {
        if (DeveloperRoot != null) DeveloperRoot.SetActive(!DeveloperRoot.activeSelf);
    }

    public void TestClear()
    {
        if (!DeveloperAccess.Granted(DeveloperInput)) return;
        var save = SaveManager.Instance;
        if (save == null) return;
        if (SaveStore.Exists(SaveManager.GameDataKey)) SaveStore.Delete(SaveManager.GameDataKey);
        save.LoadData();
    }

    public void OpenADDebugger()
    {
        if (!DeveloperAccess.Granted(DeveloperInput)) return;
        AdsManager.Instance.OrNull()?.ShowDebugView();
    }

    public void UnlockAllData() { }
}

/// <summary>The developer switches answer only to the access code of the build's settings.</summary>
public static class DeveloperAccess
{
    public static bool Granted(InputField? field)
    {
        string code = VexaSDKSettings.Current.developerAccessCode;
        return code.Length > 0 && field != null && field.text == code;
    }
}
