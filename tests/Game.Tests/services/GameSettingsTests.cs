/*
 * Checks how VexaSDKSettings.Current turns settings text, some of it broken, into a timeout, a
 * storage URL and a size cap. A test writes settings.json into the data folder, in one test
 * together with a shipped config asset, and only then reads Current, so the files must be on disk
 * first. A refused value shows in two places: the field keeps its fallback (20 seconds, an empty
 * URL, 64 MiB) and the log gains a complaint. The writing and log helpers that are not defined
 * here come from the fixture base class.
 */
using Skyline.Engine;
using SkylineBeat.Services;
using VexaGameLibs;

namespace Game.Tests.Services;

/// <summary>Settings files with bad values: each bad value is logged and ignored, the rest still applies.</summary>
public sealed class GameSettingsTests : FixtureContentTest
{
    private const string Url = "https://storage.example.com/v0/b/bucket/o/sounds%2F";

    private void WriteLocal(string json) => File.WriteAllText(Path.Combine(Application.persistentDataPath, "settings.json"), json);

    /// <summary>A data-folder settings file, the timeout, URL and size cap it must give, and how many warnings and errors it costs.</summary>
    public static IEnumerable<object[]> Files() => new[]
    {
        Case("all good", $"{{\"storageBaseUrl\":\"{Url}\",\"downloadTimeoutSeconds\":7.5,\"downloadMaxBytes\":8388608}}", 7.5f, Url, 8L << 20, 0),
        Case("timeout as text", $"{{\"downloadTimeoutSeconds\":\"7\",\"storageBaseUrl\":\"{Url}\"}}", 20f, Url, 64L << 20, 1),
        Case("timeout as an object", "{\"downloadTimeoutSeconds\":{\"s\":7},\"downloadMaxBytes\":8388608}", 20f, "", 8L << 20, 1),
        Case("timeout of zero", "{\"downloadTimeoutSeconds\":0,\"downloadMaxBytes\":8388608}", 20f, "", 8L << 20, 1),
        Case("negative timeout", "{\"downloadTimeoutSeconds\":-3}", 20f, "", 64L << 20, 1),
        Case("timeout too large for a float", "{\"downloadTimeoutSeconds\":1e400,\"downloadMaxBytes\":8388608}", 20f, "", 8L << 20, 1),
        Case("timeout of a week", "{\"downloadTimeoutSeconds\":604800}", 20f, "", 64L << 20, 1),
        Case("url as a number", "{\"storageBaseUrl\":12,\"downloadTimeoutSeconds\":5}", 5f, "", 64L << 20, 1),
        Case("url that is not an address", "{\"storageBaseUrl\":\"sounds/\",\"downloadTimeoutSeconds\":5}", 5f, "", 64L << 20, 1),
        Case("url of another scheme", "{\"storageBaseUrl\":\"file:///etc/\",\"downloadTimeoutSeconds\":5}", 5f, "", 64L << 20, 1),
        Case("url as null", "{\"storageBaseUrl\":null,\"downloadTimeoutSeconds\":5}", 5f, "", 64L << 20, 1),
        Case("size cap with a fraction", "{\"downloadMaxBytes\":1048576.5,\"downloadTimeoutSeconds\":5}", 5f, "", 64L << 20, 1),
        Case("size cap too small", "{\"downloadMaxBytes\":10}", 20f, "", 64L << 20, 1),
        Case("size cap past a long", "{\"downloadMaxBytes\":99999999999999999999999}", 20f, "", 64L << 20, 1),
        Case("size cap as a boolean", "{\"downloadMaxBytes\":true}", 20f, "", 64L << 20, 1),
        Case("unknown setting", "{\"volume\":3,\"downloadTimeoutSeconds\":5}", 5f, "", 64L << 20, 1),
        Case("every value bad", "{\"storageBaseUrl\":[],\"downloadTimeoutSeconds\":[1],\"downloadMaxBytes\":\"x\"}", 20f, "", 64L << 20, 3),
        Case("an array, not an object", "[{\"downloadTimeoutSeconds\":5}]", 20f, "", 64L << 20, 1),
        Case("a bare number", "42", 20f, "", 64L << 20, 1),
        Case("not JSON", "downloadTimeoutSeconds=5", 20f, "", 64L << 20, 1),
        Case("cut short", "{\"downloadTimeoutSeconds\":5,", 20f, "", 64L << 20, 1),
        Case("empty", "", 20f, "", 64L << 20, 1),
        Case("nested too deep", new string('[', 200) + new string(']', 200), 20f, "", 64L << 20, 1),
    };

    /// <summary>
    /// Packs one row in the order of the theory's parameters; the typed parameters make a wrong
    /// type or a missing value fail at compile time instead of when xUnit unpacks the object array.
    /// Caps are longs written as shifts, so 8L &lt;&lt; 20 is the 8388608 seen in the JSON.
    /// </summary>
    private static object[] Case(string name, string json, float timeout, string url, long cap, int complaints) =>
        new object[] { name, json, timeout, url, cap, complaints };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_bad_value_is_logged_and_ignored_and_the_rest_of_the_file_applies(string _, string json, float timeout, string url, long cap, int complaints)
    {
        // Must come before the first use of Current, which is what the file is meant to influence.
        WriteLocal(json);
        var s = VexaSDKSettings.Current;
        Assert.Equal(timeout, s.downloadTimeoutSeconds);
        Assert.Equal(url, s.storageBaseUrl);
        Assert.Equal(cap, s.downloadMaxBytes);
        // Counts warnings and errors together, so a row does not say which level it expects. The
        // filter on the file name keeps unrelated log lines out. With "every value bad" the count
        // is 3, one per setting, while text that is no JSON object costs 1 in total.
        Assert.Equal(complaints, LogLines(LogType.Warning).Concat(LogLines(LogType.Error)).Count(l => l.Contains("settings.json", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_shipped_asset_is_read_the_same_way_and_the_data_folder_file_goes_over_it()
    {
        // The asset has a bad timeout, a good cap of 2 MiB and a good URL; the data-folder file
        // below has a good timeout and a bad cap. Between them they show that merging is done per
        // value.
        Write("config/VexaSDKSettings.json", "{\"downloadTimeoutSeconds\":\"soon\",\"downloadMaxBytes\":2097152,\"storageBaseUrl\":\"" + Url + "\"}");
        WriteLocal("{\"downloadTimeoutSeconds\":9,\"downloadMaxBytes\":-1}");
        var s = VexaSDKSettings.Current;
        // The 9 comes from the data folder. The cap stays at the asset's 2 MiB because -1 is
        // refused, and a refused value falls back to the layer beneath, not to the 64 MiB default.
        Assert.Equal((9f, 2L << 20, Url), (s.downloadTimeoutSeconds, s.downloadMaxBytes, s.storageBaseUrl));
        Assert.Single(LogLines(LogType.Warning), l => l.StartsWith("config/VexaSDKSettings: setting 'downloadTimeoutSeconds'", StringComparison.Ordinal));
        Assert.Single(LogLines(LogType.Warning), l => l.Contains("settings.json: setting 'downloadMaxBytes'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_settings_file_that_cannot_be_a_settings_file_is_refused_without_reading_it()
    {
        // A mebibyte of spaces plus the braces and the setting puts the file just over 1 MiB.
        WriteLocal("{\"downloadTimeoutSeconds\":5," + new string(' ', 1 << 20) + "}");
        Assert.Equal(20f, VexaSDKSettings.Current.downloadTimeoutSeconds);
        // A parse failure would also leave the timeout at 20, so this message is what shows that
        // size was the reason.
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("too large for a settings file", StringComparison.Ordinal));
    }
}
