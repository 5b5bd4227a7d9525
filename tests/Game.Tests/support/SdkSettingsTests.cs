/*
 * Checks how the settings record is put together from the asset file, the data folder's
 * settings.json over it, and built-in defaults under both. Tests write the files first and only
 * then read VexaSDKSettings.Current, since the files have to be there when the record is loaded.
 * Bad values must fall back field by field with one complaint, and neither bad nor good values may
 * appear in the log. The last class reads the shipped asset instead of a written one.
 */
using Skyline.Engine;
using SkylineBeat.Services;
using VexaGameLibs;

namespace Game.Tests.Support;

/// <summary>The one settings record: the asset, the data folder's file over it, and what is never logged.</summary>
public sealed class SdkSettingsTests : FixtureContentTest
{
    /// <summary>
    /// A marker to search the log for. Its unusual first three characters let a test find even a
    /// shortened quotation.
    /// </summary>
    private const string Secret = "k3y-that-must-stay-private";

    private void WriteLocal(string json) => File.WriteAllText(Path.Combine(Application.persistentDataPath, "settings.json"), json);

    /// <summary>
    /// Warnings and errors together, so a test can demand silence or exactly one complaint without
    /// fixing its severity.
    /// </summary>
    private IEnumerable<string> Complaints => LogLines(LogType.Warning).Concat(LogLines(LogType.Error));

    [Fact]
    public void The_data_folder_file_goes_over_the_asset_field_by_field_and_defaults_fill_the_rest()
    {
        Write("config/VexaSDKSettings.json",
            "{\"appKey\":\"asset-key\",\"rewardAdId\":\"asset-reward\",\"useOpenAd\":true,\"interAdTimeInterval\":30,\"taichiUrl\":\"https://a.example/t.json\"}");
        WriteLocal("{\"appKey\":\"local-key\",\"useOpenAd\":false,\"openAdTimeInterval\":12.5,\"storageBaseUrl\":\"https://s.example/o/sounds%2F\",\"developerAccessCode\":\"abcdefghijkl\"}");
        var s = VexaSDKSettings.Current;
        // The key, the switch and the second interval come from the data folder, while the reward
        // identifier and the 30 remain from the asset because the local file does not name them.
        Assert.Equal(("local-key", "asset-reward", false, 30f, 12.5f), (s.appKey, s.rewardAdId, s.useOpenAd, s.interAdTimeInterval, s.openAdTimeInterval));
        Assert.Equal(("https://a.example/t.json", "https://s.example/o/sounds%2F", "abcdefghijkl"), (s.taichiUrl, s.storageBaseUrl, s.developerAccessCode));
        // neither file names these: the defaults
        Assert.Equal(("", false, 20f, 64L << 20), (s.bannerId, s.useInterAdDoubleId, s.downloadTimeoutSeconds, s.downloadMaxBytes));
        Assert.Empty(Complaints);
    }

    /// <summary>
    /// Each case pairs a description, used only to label the test, with a settings file that has
    /// one fault: a wrong type, a value out of range or malformed JSON. 90000 seconds is above the
    /// 86400 of a day. Where the value is text, it carries the marker so that a quotation in the
    /// log can be found.
    /// </summary>
    public static IEnumerable<object[]> BadValues() => new[]
    {
        new object[] { "an identifier as a number", "{\"appKey\":42}" },
        new object[] { "an identifier as null", "{\"rewardAdId\":null}" },
        new object[] { "an identifier far too long", "{\"bannerId\":\"" + Secret + new string('x', 600) + "\"}" },
        new object[] { "an identifier with a line break", "{\"interAdId\":\"" + Secret + "\\n[ERROR]--fake\"}" },
        new object[] { "a switch as text", "{\"useOpenAd\":\"" + Secret + "\"}" },
        new object[] { "a switch as a number", "{\"useInterAdDoubleId\":1}" },
        new object[] { "an interval below zero", "{\"interAdTimeInterval\":-1}" },
        new object[] { "an interval of more than a day", "{\"openAdTimeInterval\":90000}" },
        new object[] { "a threshold address of another scheme", "{\"taichiUrl\":\"ftp://" + Secret + "/t.json\"}" },
        new object[] { "a threshold address that is no address", "{\"taichiUrl\":\"" + Secret + "\"}" },
        new object[] { "a storage address that is no address", "{\"storageBaseUrl\":\"" + Secret + "/sounds\"}" },
        new object[] { "an access code as a list", "{\"developerAccessCode\":[\"" + Secret + "\"]}" },
        new object[] { "JSON cut inside a key", "{\"appKey\":\"" + Secret },
        new object[] { "a key where a value should be", "{\"appKey\":" + Secret + "}" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_is_ignored_with_one_complaint_that_never_quotes_it(string _, string json)
    {
        // The asset holds usable values that differ from the bad ones, so the assertions can tell
        // falling back to the asset from accepting the value or resetting the field to its
        // default.
        Write("config/VexaSDKSettings.json", "{\"appKey\":\"asset-key\",\"useOpenAd\":true,\"useInterAdDoubleId\":false,\"interAdTimeInterval\":30,\"openAdTimeInterval\":30,\"taichiUrl\":\"https://a.example/t.json\"}");
        WriteLocal(json);
        var s = VexaSDKSettings.Current;
        Assert.Equal(("asset-key", true, false, 30f, 30f), (s.appKey, s.useOpenAd, s.useInterAdDoubleId, s.interAdTimeInterval, s.openAdTimeInterval));
        // The asset does not name the last four fields, so after a refusal these fall through to
        // the empty default.
        Assert.Equal(("https://a.example/t.json", "", "", "", ""), (s.taichiUrl, s.storageBaseUrl, s.rewardAdId, s.bannerId, s.developerAccessCode));
        Assert.Single(Complaints, l => l.Contains("settings.json", StringComparison.Ordinal));
        // The short prefix is searched for as well, since a JSON parse message might quote only
        // the first characters of the offending text.
        Assert.DoesNotContain(LogLines(), l => l.Contains(Secret, StringComparison.Ordinal) || l.Contains("k3y", StringComparison.Ordinal));
    }

    [Fact]
    public void Good_values_are_not_logged_either()
    {
        Write("config/VexaSDKSettings.json", "{\"appKey\":\"" + Secret + "\",\"taichiUrl\":\"https://" + Secret + ".example/t.json\"}");
        WriteLocal("{\"developerAccessCode\":\"" + Secret + "\",\"storageBaseUrl\":\"https://" + Secret + ".example/o/\"}");
        // Leaves the app-open manager out, so the controller can be started below without it.
        GameTypes.Register(GameTypes.OpenAdManager, null);
        _ = VexaSDKSettings.Current;
        _ = VexaSdkController.Instance.VexaSdkData;
        Host.Step(3);
        Assert.DoesNotContain(LogLines(), l => l.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Reading_the_settings_makes_nothing_and_writes_nothing()
    {
        WriteLocal("{\"taichiUrl\":\"http://127.0.0.1:9/t.json\"}");
        // The list is taken after the test's own file is written, so that any file added later
        // comes from reading the settings.
        var before = Directory.GetFiles(DataDir, "*", SearchOption.AllDirectories).Order().ToArray();
        var s = VexaSDKSettings.Current;
        _ = (s.taichiUrl, s.storageBaseUrl, s.UsesEmbeddedStorage, VexaSDKSettings.Load().appKey);
        Host.Step(2);
        Assert.Equal(before, Directory.GetFiles(DataDir, "*", SearchOption.AllDirectories).Order().ToArray());
        // Loading settings must not wake the controller or the analytics hub; either would show up
        // among the live managers.
        Assert.False(ManagerRegistry.Live().Any(l => l.value is VexaSdkController or AnalyticHelper), "a controller or hub was made");
        Assert.Null(StorageServer.Embedded);
    }
}

/// <summary>The shipped asset, as the game reads it.</summary>
public sealed class ShippedSdkSettingsTests : Skyline.Testing.EngineTest
{
    /// <summary>
    /// Based on the plain engine test, with no asset written beforehand, so the values come from
    /// the asset that ships with the game.
    /// </summary>
    [Fact]
    public void The_shipped_asset_gives_placeholders_and_leaves_the_storage_to_the_embedded_server()
    {
        var s = VexaSDKSettings.Current;
        Assert.StartsWith("placeholder-", s.appKey, StringComparison.Ordinal);
        Assert.True(s.useOpenAd);
        Assert.Equal(30f, s.interAdTimeInterval);
        Assert.True(s.UsesEmbeddedStorage);
        Assert.Equal(20f, s.downloadTimeoutSeconds);
        Assert.DoesNotContain(LogLines(LogType.Warning), l => l.Contains("VexaSDKSettings", StringComparison.Ordinal));
    }
}
