using Skyline.Engine;
using SkylineBeat;

namespace Game.Tests.Screens;

/// <summary>The tap-along: the arithmetic on its own, then the screen driven by the song clock in the real scene.</summary>
public sealed class CalibrationTests : ScreensTest
{
    private const double First = 2.5, Beat = 0.5;

    /// <summary>Taps given as milliseconds off the counted beats 0, 1, 2 …</summary>
    private static float? Calibrate(params double[] offsetsMs)
    {
        var c = new TapCalibration(First, Beat, 16);
        for (int i = 0; i < offsetsMs.Length; i++) c.Add(First + i * Beat + offsetsMs[i] / 1000.0);
        return c.OffsetMs;
    }

    public static TheoryData<double[], float?> Cases => new()
    {
        { new double[] { 30, 30, 30, 30, 30, 30, 30, 30 }, 30f },
        // 30 ms late on average, unevenly
        { new double[] { 18, 42, 25, 35, 30, 22, 38, 30 }, 30f },
        { new double[] { -45, -40, -35, -40, -42, -38 }, -40f },
        // one stray tap and one doubled beat cannot drag the median far
        { new double[] { 30, 30, 240, 30, 30, -200, 30, 30 }, 30f },
        { new double[] { 10, 20, 30, 40, 50, 60 }, 35f },
        // too few taps say nothing
        { new double[] { 30, 30, 30, 30, 30 }, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_median_of_the_taps_offsets_from_their_nearest_beat_is_the_offset(double[] offsetsMs, float? expected) =>
        Assert.Equal(expected, Calibrate(offsetsMs));

    [Theory]
    [InlineData(First - 1.0, false)]        // the bar to listen to
    [InlineData(First - 0.26, false)]       // nearer the lead-in's last click than the first that counts
    [InlineData(First - 0.2, true)]         // early for the first counted beat
    [InlineData(First + 15 * Beat + 0.2, true)]
    [InlineData(First + 16 * Beat - 0.2, false)] // nearer a beat past the end
    [InlineData(double.NaN, false)]
    public void Only_taps_near_a_counted_beat_count(double t, bool counts)
    {
        var c = new TapCalibration(First, Beat, 16);
        Assert.Equal(counts, c.Add(t));
        Assert.Equal(counts ? 1 : 0, c.Count);
    }

    [Fact]
    public void A_tap_past_half_a_beat_belongs_to_the_next_beat()
    {
        var c = new TapCalibration(First, Beat, 16);
        c.Add(First + 0.24);
        c.Add(First + 0.26);
        Assert.Equal(240.0, c.OffsetsMs[0], 6);
        Assert.Equal(-240.0, c.OffsetsMs[1], 6);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(100f)]  // the offset already in force does not bend what the taps measure
    public void Tapping_30_ms_late_to_the_click_track_sets_and_stores_an_offset_of_30_ms(float before)
    {
        PlayerPrefs.SetFloat(PlayerSettings.AudioOffsetKey, before);
        OpenGame();
        Assert.Equal(before, AudioSettings.offsetMs);
        Host.FrameTime = 0.005f;
        var settings = UI.USettingUI!.GetComponent<SettingUI>()!;
        UI.OpenSettingUI();
        Host.Step();
        settings.OpenCalibration();
        Host.Step();
        Assert.False(UI.IsSettingOpen);
        var calib = UI.UCalibrationUI!.GetComponent<CalibrationUI>()!;
        Assert.True(calib.IsRunning);
        var source = calib.Source!;
        double Device() => source.time + AudioSettings.offsetMs / 1000.0;

        // a tap on a lead-in click is only listening
        Assert.True(Host.StepUntil(() => Device() >= CalibrationUI.FirstClick + 0.03, 2000));
        calib.Tap();
        for (int b = 0; b < CalibrationUI.CountedBeats; b++)
        {
            double due = CalibrationUI.FirstCountedBeat + b * CalibrationUI.BeatSeconds + 0.030;
            Assert.True(Host.StepUntil(() => Device() >= due, 2000), "the click track stopped before beat " + b);
            TapThePad(calib.TapPad);
        }
        Assert.True(Host.StepUntil(() => !calib.IsRunning, 2000));

        Assert.Equal(CalibrationUI.CountedBeats, calib.Taps.Count);
        Assert.InRange(AudioSettings.offsetMs, 29f, 36f); // the tap lands in the first 5 ms frame at or past the mark
        Assert.Equal(AudioSettings.offsetMs, PlayerPrefs.GetFloat(PlayerSettings.AudioOffsetKey));
        Assert.Contains(PlayerSettings.Milliseconds(AudioSettings.offsetMs), calib.ResultText!.text);

        calib.Done();
        Host.Step();
        Assert.True(UI.IsSettingOpen);
        Assert.Equal(PlayerSettings.Milliseconds(AudioSettings.offsetMs), settings.OffsetText!.text);
    }

    [Fact]
    public void Too_few_taps_leave_the_offset_as_it_was()
    {
        PlayerPrefs.SetFloat(PlayerSettings.AudioOffsetKey, 60f);
        OpenGame();
        Host.FrameTime = 0.05f;
        UI.OpenCalibrationUI();
        Host.Step();
        var calib = UI.UCalibrationUI!.GetComponent<CalibrationUI>()!;
        double first = CalibrationUI.FirstCountedBeat;
        Assert.True(Host.StepUntil(() => calib.Source!.time + 0.06 >= first, 2000));
        calib.Tap();
        Assert.True(Host.StepUntil(() => !calib.IsRunning, 2000));
        Assert.Equal(60f, AudioSettings.offsetMs);
        Assert.Equal(60f, PlayerPrefs.GetFloat(PlayerSettings.AudioOffsetKey));
        Assert.StartsWith("Only 1 taps", calib.ResultText!.text);
    }

    private static void TapThePad(GameObject? pad)
    {
        Assert.NotNull(pad);
        pad!.GetComponent<CalibrationPad>()!.OnPointerDown(new PointerEventData { button = PointerEventData.InputButton.Left });
    }
}
