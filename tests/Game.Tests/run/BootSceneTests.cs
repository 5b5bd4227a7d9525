using Game.Tests.Analytics;
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;
using SkylineBeat.Scenes;
using SkylineBeat.Services;
using VexaGameLibs;

namespace Game.Tests.Run;

/// <summary>The app's start: the boot screen, its percentage, the wait for the advert network and the game scene it brings in.</summary>
public sealed class BootSceneTests : EngineTest
{
    private const string GaveUp = "Boot: the advert network did not";
    private SimulatedAdNetwork _net = null!;

    /// <summary>One frame of the boot as seen after it ran.</summary>
    private sealed record Frame(float Time, string Scene, int Shown, float Progress, bool Loading, bool GameBuilt);

    /// <param name="limit">The wait's limit; null leaves it to the settings files.</param>
    private void Start(double adInitSeconds = 0.5, float? limit = 8f, bool withAds = true)
    {
        _net = new SimulatedAdNetwork(new AdNetworkConfig { InitSeconds = adInitSeconds, LoadSeconds = 0.3 });
        if (limit is { } l) VexaSDKSettings.Current.adInitTimeoutSeconds = l;
        // a storage server that never answers: the saved song is built in
        var services = new GameServices { Storage = new RemoteStorage("http://127.0.0.1:9/o/"), Ads = withAds ? _net : null, AppOpenAds = _net };
        GameScenes.Install(new LaunchOptions(), services);
    }

    /// <summary>Steps until the game scene is the active one, recording every frame of the boot before it.</summary>
    private List<Frame> RunBoot(int maxFrames = 60 * 60, Action<Frame>? each = null)
    {
        var frames = new List<Frame>();
        for (int i = 0; i < maxFrames; i++)
        {
            Host.Step();
            var boot = Object.FindObjectOfType<ToOtherScene>();
            var op = boot != null ? boot.async : null;
            var f = new Frame(Time.time, SceneManager.GetActiveScene().name, boot != null ? boot.Shown : -1, op?.progress ?? -1f, op is not null, GameManager.Instance != null);
            if (f.Scene == GameScenes.Game) return frames;
            frames.Add(f);
            each?.Invoke(f);
        }
        Assert.Fail($"the game scene never came in; the boot shows {frames[^1].Shown}");
        return frames;
    }

    [Fact]
    public void The_number_climbs_with_the_background_load_and_the_game_comes_in_two_seconds_after_100()
    {
        Start();
        var frames = RunBoot();
        float switchedAt = Time.time;

        Assert.All(frames, f => Assert.Equal(BootScene.Name, f.Scene));
        // the loaded scene waits for permission: nothing of the game exists while the boot shows
        Assert.DoesNotContain(frames, f => f.GameBuilt);
        Assert.NotNull(GameManager.Instance);
        Assert.Null(Object.FindObjectOfType<ToOtherScene>());

        var shown = frames.Select(f => f.Shown).ToList();
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i] >= shown[i - 1], $"the number went back from {shown[i - 1]} to {shown[i]}");
        Assert.Equal(0, shown[0]);
        // while the load runs, the number is 90% of its progress, and it moves in several steps
        var loading = frames.Where(f => f.Loading && f.Progress < 0.9f).ToList();
        Assert.All(loading, f => Assert.Equal((int)(f.Progress * 100f * 0.9f), f.Shown));
        Assert.True(loading.Select(f => f.Shown).Where(n => n is > 0 and <= 80).Distinct().Count() >= 3,
            "the load did not climb in steps: " + string.Join(",", shown.Distinct()));

        var first100 = frames.First(f => f.Shown == 100);
        float shownFor = switchedAt - first100.Time;
        Assert.True(shownFor >= ToOtherScene.ShowFinishedSeconds - 1e-4f, $"the game came in {shownFor} s after 100 was shown");
        Assert.True(shownFor <= ToOtherScene.ShowFinishedSeconds + 3 * Host.FrameTime, $"the game came in only {shownFor} s after 100 was shown");

        // the services the boot started live on into the game; the game scene adds no second copies
        Host.Step(30);
        Assert.Single(Object.FindObjectsOfType<AdsManager>());
        Assert.Single(Object.FindObjectsOfType<AnalyticDataHelper>());
        Assert.Empty(UnexpectedErrors());
        var names = AnalyticsTest.OutboxLines(DataDir, OutboxThinkingData.OutboxName).Select(l => (string)l["name"]!).ToList();
        Assert.Single(names, n => n == nameof(Event_DataType.step_0_splash_loading_start));
        Assert.Single(names, n => n == nameof(Event_DataType.step_1_splash_loading_over));
        Assert.True(names.IndexOf(nameof(Event_DataType.step_0_splash_loading_start)) < names.IndexOf(nameof(Event_DataType.step_1_splash_loading_over)));
        Assert.Single(names, n => n == nameof(Event_DataType.game_start));
    }

    public static TheoryData<string, double, float, bool, bool> Waits => new()
    {
        // case, seconds the network takes to start, the limit, whether there is a network, whether the boot gives up
        { "the network starts in time", 1.5, 8f, true, false },
        { "the network never answers", 1e9, 3f, true, true },
        { "a limit of zero does not wait", 1e9, 0f, true, true },
        { "with no network there is nothing to wait for", 1e9, 8f, false, false },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Loading_starts_when_the_advert_network_is_up_or_the_limit_has_run_out(string @case, double adInitSeconds, float limit, bool withAds, bool givesUp)
    {
        Start(adInitSeconds, limit, withAds);
        Host.Step(1);
        float delay = Object.FindObjectOfType<ToOtherScene>()!.DelayTime;
        var frames = RunBoot();

        // the wait begins after the delay; the network has been starting since the first frame
        float expected = givesUp ? delay + limit : withAds ? MathF.Max(delay, (float)adInitSeconds) : delay;
        var start = frames.First(f => f.Loading);
        Assert.True(start.Time >= expected - 1e-3f && start.Time <= expected + 0.1f, $"{@case}: loading started at {start.Time} s, not {expected} s");
        Assert.All(frames.TakeWhile(f => !f.Loading), f => Assert.Equal(0, f.Shown));
        if (withAds && !givesUp) Assert.True(_net.IsInitialized, @case);
        Assert.Equal(givesUp, Logged(GaveUp));
        Assert.Equal(100, frames[^1].Shown);
        Assert.Empty(UnexpectedErrors());
    }

    [Theory]
    [InlineData("2.5", 2.5f, 0)]
    [InlineData("\"soon\"", 8f, 1)] // not a number: logged, and the shipped limit stands
    [InlineData("-1", 8f, 1)]
    [InlineData("86400", 8f, 1)]    // past the longest wait a setting may ask for
    public void The_limit_is_a_setting_of_the_data_folders_settings_file(string value, float limit, int complaints)
    {
        File.WriteAllText(Path.Combine(DataDir, VexaSDKSettings.LocalFileName), "{\"adInitTimeoutSeconds\": " + value + "}");
        Start(adInitSeconds: 1e9, limit: null);
        Host.Step(1);
        float delay = Object.FindObjectOfType<ToOtherScene>()!.DelayTime;
        var frames = RunBoot();

        var start = frames.First(f => f.Loading);
        Assert.InRange(start.Time, delay + limit - 1e-3f, delay + limit + 0.1f);
        Assert.Equal(complaints, LogLines(LogType.Warning).Count(l => l.Contains("'adInitTimeoutSeconds'", StringComparison.Ordinal)));
    }

    /// <summary>A network whose started state the test switches.</summary>
    private sealed class SwitchedNetwork : AdNetwork
    {
        public bool Up = true;
        public override bool isInitialized => Up;
    }

    [Theory]
    [InlineData(3.5f, 20f, 93, false)] // back after 3.5 s: the number has crept to 93, then reads 100
    [InlineData(1e9f, 12f, 99, true)]  // never back: it holds at 99 until the limit, then goes on
    public void A_network_that_drops_out_during_the_load_makes_the_number_creep_toward_99(float backAfter, float limit, int highest, bool givesUp)
    {
        Start(limit: limit);
        Host.Step(1);
        var switched = new GameObject("Switched Network").AddComponent<SwitchedNetwork>();
        AdsManager.Instance!.mAdNetwork = switched;
        float? droppedAt = null;
        var frames = RunBoot(each: f =>
        {
            // drop out just before the load's last stage
            if (droppedAt is null && f.Loading && f.Progress > 0.7f) { switched.Up = false; droppedAt = f.Time; }
            if (droppedAt is { } t && f.Time - t >= backAfter) switched.Up = true;
        });

        var creeping = frames.Where(f => f.Shown is >= 90 and < 100).Select(f => f.Shown).Distinct().ToList();
        Assert.Equal(Enumerable.Range(90, highest - 89), creeping);
        Assert.Equal(100, frames[^1].Shown);
        Assert.Equal(givesUp, Logged(GaveUp));
        if (givesUp)
        {
            float held = frames.Where(f => f.Shown == 99).Max(f => f.Time) - frames.First(f => f.Shown == 90).Time;
            Assert.True(held >= limit - 0.1f && held <= limit + 0.1f, $"the boot waited {held} s for the network to come back");
        }
    }

    public static TheoryData<string, DeviceFacts, int, int, int, bool, bool, ShadowQuality> Devices => new()
    {
        // case, device, per-pixel lights, texture limit (2 before the boot), anti-aliasing, reflection probes, billboards facing the camera, shadows
        { "Intel graphics", Device(0x8086, 16, 8000, 16000), 2, 1, 0, false, false, ShadowQuality.Disable },
        { "four processors", Device(0x10DE, 4, 8000, 16000), 2, 1, 0, false, false, ShadowQuality.Disable },
        { "mid", Device(0x10DE, 8, 6000, 6000), 4, 2, 1, false, false, ShadowQuality.Disable },
        { "high", Device(0x10DE, 8, 6000, 8000), 4, 2, 8, true, true, ShadowQuality.HardOnly },
    };

    private static DeviceFacts Device(int vendor, int processors, int graphicsMB, int systemMB) =>
        new() { graphicsDeviceVendorID = vendor, processorCount = processors, graphicsMemorySize = graphicsMB, systemMemorySize = systemMB };

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_boot_sets_the_quality_for_the_devices_tier(string @case, DeviceFacts device, int lights, int textureLimit, int samples, bool probes, bool billboards, ShadowQuality shadows)
    {
        SystemInfo.Override(device);
        QualitySettings.globalTextureMipmapLimit = 2;
        QualitySettings.softParticles = true;
        QualitySettings.vSyncCount = 1;
        Application.targetFrameRate = 30;
        Start();
        Host.Step(1);

        Assert.True(Object.FindObjectOfType<ToOtherScene>() != null, @case);
        Assert.Equal(lights, QualitySettings.pixelLightCount);
        Assert.Equal(textureLimit, QualitySettings.globalTextureMipmapLimit);
        Assert.Equal(samples, QualitySettings.antiAliasing);
        Assert.False(QualitySettings.softParticles);
        Assert.Equal(probes, QualitySettings.realtimeReflectionProbes);
        Assert.Equal(billboards, QualitySettings.billboardsFaceCameraPosition);
        Assert.Equal(shadows, QualitySettings.shadows);
        Assert.Equal(0, QualitySettings.vSyncCount);
        Assert.Equal(60, Application.targetFrameRate);
    }
}
