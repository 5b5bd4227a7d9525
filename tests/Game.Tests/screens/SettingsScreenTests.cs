/*
 * Drives the settings screen inside the real game scene and compares what it shows with what the
 * player object, the audio, the window and the stores hold. Values that must be in force at start
 * are stored before OpenGame, because the scene picks them up while it loads; OpenSettings then
 * goes in through the home screen's button. Sensitivity is an edit that only the save button
 * keeps, while volumes, offset and full screen act and are stored at once. The developer switches
 * are tried with no code, a wrong one and the right one.
 */
using System.Globalization;
using Skyline.Engine;
using SkylineBeat;
using VexaGameLibs;

namespace Game.Tests.Screens;

/// <summary>The settings screen in the real game scene: sensitivity, sound, offset, window and the developer switches.</summary>
public sealed class SettingsScreenTests : ScreensTest
{
    private SettingUI Settings => UI.USettingUI!.GetComponent<SettingUI>()!;

    /// <summary>
    /// Gives the index of the lit preset, or NoPreset when none is lit. On the way it checks that
    /// the two lists agree: at each index exactly one of the selected and unselected pictures is
    /// active.
    /// </summary>
    private int HighlightedPreset()
    {
        var on = Settings.SelectArray.Select((g, i) => (g, i)).Where(p => p.g.activeSelf).Select(p => p.i).ToList();
        for (int i = 0; i < Settings.UnSelectArray.Count; i++) Assert.Equal(!on.Contains(i), Settings.UnSelectArray[i].activeSelf);
        Assert.True(on.Count <= 1, "more than one preset is highlighted");
        return on.Count == 0 ? SettingUI.NoPreset : on[0];
    }

    /// <summary>
    /// Needs the home screen to be open, since it presses the button there; call it after OpenGame
    /// or after the screen has been left.
    /// </summary>
    private void OpenSettings()
    {
        Press(UI.GameRoot!.transform.Find("Column/Settings Button")!.gameObject);
        Host.Step();
        Assert.True(UI.IsSettingOpen);
    }

    /// <summary>
    /// Stored sensitivity, text shown, preset lit. The shown number is (sensitivity - 0.5) * 2, so
    /// 3.2 gives 2.7 * 2 = 5.40, which matches no preset. Null stores nothing, and the default of 3
    /// then shows as 5.00.
    /// </summary>
    public static TheoryData<float?, string, int> OpeningCases => new()
    {
        { null, "5.00", 1 },
        { 3.2f, "5.40", SettingUI.NoPreset },
        { 1.5f, "2.00", 0 },
        { 4.5f, "8.00", 2 },
    };

    [Theory]
    [MemberData(nameof(OpeningCases))]
    public void Opening_shows_the_stored_sensitivity_and_highlights_only_an_exact_preset(float? stored, string shown, int preset)
    {
        if (stored is { } s) SaveStore.SaveValue(SaveManager.SensitivityKey, s);
        OpenGame();
        OpenSettings();
        Assert.Equal(shown, Settings.SliderText!.text);
        Assert.Equal(preset, HighlightedPreset());
        Assert.Equal(stored ?? SaveManager.DefaultSensitivity, Settings.curSensitivity, 4);
        // The slider runs on a tenth of the shown number: 5.40 puts it at 0.54.
        Assert.Equal(SettingUI.ToSliderSensitivity(stored ?? 3f) / 10f, Settings.settingSlider!.value, 4);
    }

    /// <summary>
    /// The way back is shown / 2 + 0.5: 5.67 gives 2.835 + 0.5 = 3.335. A slider at 0 is pushed up
    /// to 0.1, so the lowest sensitivity is 1.0. The German and French cultures write a decimal
    /// comma, yet the text must keep its point and still be read as the same number.
    /// </summary>
    public static TheoryData<float, float, string, float, string> SliderCases => new()
    {
        // slider, where it stays, shown, sensitivity, culture
        { 0f, 0.1f, "1.00", 1.0f, "en-US" },
        { 0.567f, 0.567f, "5.67", 3.335f, "en-US" },
        { 0.567f, 0.567f, "5.67", 3.335f, "de-DE" },
        { 1f, 1f, "10.00", 5.5f, "de-DE" },
        { 0.2f, 0.2f, "2.00", 1.5f, "fr-FR" },
    };

    [Theory]
    [MemberData(nameof(SliderCases))]
    public void Dragging_the_slider_shows_two_decimals_and_takes_the_sensitivity_from_that_rounded_number(float slider, float stays, string shown, float sensitivity, string culture)
    {
        OpenGame();
        OpenSettings();
        // The culture is changed only around the slider's event and restored in the finally block,
        // so a throwing handler cannot leave it set for later code.
        var (c, ui) = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Settings.settingSlider!.value = slider; // the slider's own change event, as a drag sends it
        }
        finally { (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = (c, ui); }
        Assert.Equal(stays, Settings.settingSlider.value, 4);
        Assert.Equal(shown, Settings.SliderText!.text);
        Assert.Equal(sensitivity, Settings.curSensitivity, 4);
        // Holds for the last case too: 2.00 is the first preset's number, but a dragged slider
        // lights no preset.
        Assert.Equal(SettingUI.NoPreset, HighlightedPreset());
    }

    [Theory]
    [InlineData(0, 1.5f, "2.00")]
    [InlineData(1, 3f, "5.00")]
    [InlineData(2, 4.5f, "8.00")]
    public void A_preset_sets_the_slider_and_saving_keeps_it_for_the_player_and_the_store(int idx, float sensitivity, string shown)
    {
        OpenGame();
        OpenSettings();
        Settings.settingSlider!.value = 0.93f; // something else first, so the preset has to move everything
        // The list holds the highlight pictures; the button that takes the press is the parent of
        // each.
        Press(Settings.SelectArray[idx].transform.parent!.gameObject);
        Assert.Equal(shown, Settings.SliderText!.text);
        Assert.Equal(idx, HighlightedPreset());
        Assert.Equal(SettingUI.Presets[idx].shown / 10f, Settings.settingSlider.value, 4);

        Press(UI.USettingUI!.transform.Find("Column/SAVE Button")!.gameObject);
        Host.Step();
        Assert.False(UI.IsSettingOpen);
        // Saving has to reach two places: the running player object, and the store that the next
        // start reads.
        Assert.Equal(sensitivity, PlayerController.Instance!.SensitivityNum, 4);
        Assert.True(SaveStore.TryLoadValue<float>(SaveManager.SensitivityKey, out var stored));
        Assert.Equal(sensitivity, stored, 4);
    }

    [Fact]
    public void Leaving_by_the_back_button_keeps_the_old_sensitivity_and_the_home_screen_does_not_start_a_run_under_the_screen()
    {
        // 3.2 is neither the default nor a preset, so a fallback to either would show up in the
        // checks below.
        SaveStore.SaveValue(SaveManager.SensitivityKey, 3.2f);
        OpenGame();
        float before = PlayerController.Instance!.SensitivityNum;
        OpenSettings();
        // The home screen is still there under the settings, so it has to refuse a start itself.
        Assert.False(Home.TryStartGame());
        Settings.SetSlider(2);
        Press(UI.USettingUI!.transform.Find("Column/Back Button")!.gameObject);
        Host.Step();
        Assert.False(UI.IsSettingOpen);
        // Compared without a tolerance, since leaving must not touch the value at all.
        Assert.Equal(before, PlayerController.Instance.SensitivityNum);
        Assert.True(SaveStore.TryLoadValue<float>(SaveManager.SensitivityKey, out var stored));
        Assert.Equal(3.2f, stored);
        OpenSettings();
        Assert.Equal("5.40", Settings.SliderText!.text); // the edit left with the screen
    }

    [Fact]
    public void Escape_leaves_the_developer_tools_then_the_screen_without_keeping_the_edit()
    {
        OpenGame();
        OpenSettings();
        Settings.SetSlider(0);
        Settings.ToggleDeveloper();
        // A key press is down, a frame, up, a frame. Without the release in between, the second
        // Escape would not count as a new press. The first closes only the developer tools, the
        // second the screen.
        Host.Key(KeyCode.Escape, true);
        Host.Step();
        Host.Key(KeyCode.Escape, false);
        Host.Step();
        Assert.False(Settings.DeveloperRoot!.activeSelf);
        Assert.True(UI.IsSettingOpen);
        Host.Key(KeyCode.Escape, true);
        Host.Step();
        Host.Key(KeyCode.Escape, false);
        Host.Step();
        Assert.False(UI.IsSettingOpen);
        // Nothing was stored and the edit was dropped, so the player still has the default.
        Assert.Equal(SaveManager.DefaultSensitivity, PlayerController.Instance!.SensitivityNum);
        Assert.True(UI.IsGameRootOpen);
    }

    [Fact]
    public void Volumes_offset_and_full_screen_are_applied_at_once_and_stored()
    {
        OpenGame();
        OpenSettings();
        // The save button is not pressed in this test; the changes must work and be stored without
        // it.
        Settings.MusicSlider!.value = 0.4f;
        Settings.EffectsSlider!.value = 0.25f;
        // Steps add up: two of 5 give the 10 ms checked below.
        Settings.StepOffset(5f);
        Settings.StepOffset(5f);
        Settings.FullScreenToggle!.isOn = true;
        Host.Step();

        Assert.Equal(0.4f, Audio.BGMAudio!.volume, 4);
        Assert.Equal("40%", Settings.MusicText!.text);
        Assert.Equal("25%", Settings.EffectsText!.text);
        Audio.PlayEffectAudio(AudioManager.SOUNDEFFECT_BTNCLICK);
        // The effect plays on a source other than EffectAudio, under the same parent. It is looked
        // up with no frame in between, while it is still playing.
        var effect = Audio.EffectAudio!.transform.parent!.GetComponentsInChildren<AudioSource>().First(a => a != Audio.EffectAudio && a != Audio.BGMAudio && a.isPlaying);
        Assert.Equal(0.25f, effect.volume, 4);
        Assert.Equal(10f, AudioSettings.offsetMs);
        Assert.Equal("+10 ms", Settings.OffsetText!.text);
        Assert.True(Screen.fullScreen);
        Assert.Equal((0.4f, 0.25f, 10f, 1), (PlayerPrefs.GetFloat(PlayerSettings.MusicVolumeKey), PlayerPrefs.GetFloat(PlayerSettings.EffectsVolumeKey),
            PlayerPrefs.GetFloat(PlayerSettings.AudioOffsetKey), PlayerPrefs.GetInt(PlayerSettings.FullScreenKey)));
    }

    /// <summary>
    /// Each bad row spoils one value and leaves the others good, to show that only the bad one
    /// falls back: a volume of 7 or NaN becomes 1, an offset of 5000 becomes 0. An offset of -40 is
    /// valid and kept.
    /// </summary>
    public static TheoryData<float, float, float, int, float, float, float, bool, bool> StartupCases => new()
    {
        // stored music, effects, offset, full screen → applied music, effects, offset, full screen, warned
        { 0.3f, 0.6f, -40f, 1, 0.3f, 0.6f, -40f, true, false },
        { 7f, 0.5f, 0f, 0, 1f, 0.5f, 0f, false, true },
        { 0.5f, float.NaN, 0f, 0, 0.5f, 1f, 0f, false, true },
        { 0.5f, 0.5f, 5000f, 0, 0.5f, 0.5f, 0f, false, true },
    };

    [Theory]
    [MemberData(nameof(StartupCases))]
    public void The_stored_choices_are_in_force_from_the_start_and_bad_ones_fall_back_with_a_warning(
        float music, float effects, float offset, int full, float musicOut, float effectsOut, float offsetOut, bool fullOut, bool warned)
    {
        PlayerPrefs.SetFloat(PlayerSettings.MusicVolumeKey, music);
        PlayerPrefs.SetFloat(PlayerSettings.EffectsVolumeKey, effects);
        PlayerPrefs.SetFloat(PlayerSettings.AudioOffsetKey, offset);
        PlayerPrefs.SetInt(PlayerSettings.FullScreenKey, full);
        OpenGame();
        Assert.Equal(musicOut, Audio.BGMAudio!.volume, 4);
        Assert.Equal(effectsOut, Audio.EffectAudio!.volume, 4);
        Assert.Equal(offsetOut, AudioSettings.offsetMs);
        Assert.Equal(fullOut, Screen.fullScreen);
        // Counts only warnings about a stored volume or offset, so an unrelated warning neither
        // passes nor fails a case.
        Assert.Equal(warned, LogLines(LogType.Warning).Any(l => l.StartsWith("prefs.json: '", StringComparison.Ordinal) && (l.Contains("volume") || l.Contains("offset"))));
    }

    public enum Code { None, Wrong, Right }

    [Theory]
    [InlineData(Code.None, false)]
    [InlineData(Code.Wrong, false)]
    [InlineData(Code.Right, true)]
    public void The_developer_switches_act_only_with_the_access_code(Code code, bool acts)
    {
        VexaSDKSettings.Current.developerAccessCode = "dev-code-123";
        OpenGame();
        Save.data.CoinCount = 777;
        Save.data.curLevel = 9;
        // Saved first, so that a refused clear can be seen to leave 777 and 9 in the store as well
        // as in memory.
        Save.SaveData();
        OpenSettings();
        Settings.ToggleDeveloper();
        Assert.True(Settings.DeveloperRoot!.activeInHierarchy);
        // The wrong code is the right one without its last character, so accepting a mere
        // beginning would fail the test. With None the field is left untouched.
        if (code != Code.None) Settings.DeveloperInput!.text = code == Code.Right ? "dev-code-123" : "dev-code-12";

        // Both switches are called directly, so the code check has to sit behind them and not just
        // in the buttons.
        Settings.TestClear();
        Settings.OpenADDebugger();
        Host.Step();

        var stored = SaveStore.Load<SaveData>(SaveManager.GameDataKey)!;
        Assert.Equal(acts ? (0, 1) : (777, 9), (stored.CoinCount, stored.curLevel));
        Assert.Equal(acts ? (0, 1) : (777, 9), (Save.data.CoinCount, Save.data.curLevel));
        Assert.Equal(acts, Logged("AppLovin SDK is showDebugView"));
        // The code must stay out of the log in all three cases, also when it was typed correctly.
        Assert.DoesNotContain(LogLines(), l => l.Contains("dev-code-123", StringComparison.Ordinal));
        Assert.Empty(UnexpectedErrors());
    }
}
