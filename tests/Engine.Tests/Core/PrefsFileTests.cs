/*
 * Checks how PlayerPrefs loads and saves a prefs.json with faults in it. Most tests write the file
 * by hand, call Restart so that a new engine loads it, and then look at the values, the log and
 * the saved file. A bad entry costs only itself: it is logged, reads as absent and is kept on disk
 * until its key is set. A key that appears twice at the top level condemns the whole file, and the
 * backup is loaded instead.
 */
using System.Text.Json.Nodes;
using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Core;

/// <summary>A preferences file written by hand, by an older build or by a broken disk.</summary>
public sealed class PrefsFileTests : EngineTest
{
    private string PrefsPath => Path.Combine(DataDir, "prefs.json");

    // entry as stored, which getter reads it, and the reason the log gives
    public static TheoryData<string, char, string> BadEntries => new()
    {
        { "5", 'i', "is not a typed value" },
        { "[1,2]", 'i', "is not a typed value" },
        { "null", 'i', "is not a typed value" },
        { "{\"v\":5}", 'i', "has no type" },
        { "{\"t\":1,\"v\":5}", 'i', "has no type" },
        { "{\"t\":\"q\",\"v\":5}", 'i', "has an unknown type" },
        { "{\"t\":\"i\"}", 'i', "is not a number" },
        { "{\"t\":\"i\",\"v\":\"7\"}", 'i', "is not a number" },
        { "{\"t\":\"i\",\"v\":{\"n\":7}}", 'i', "is not a number" },
        { "{\"t\":\"i\",\"v\":2.5}", 'i', "is not a whole number" },
        { "{\"t\":\"i\",\"v\":3000000000}", 'i', "out of range" },
        { "{\"t\":\"i\",\"v\":-1e300}", 'i', "out of range" },
        { "{\"t\":\"f\",\"v\":true}", 'f', "is not a number" },
        { "{\"t\":\"f\",\"v\":1e300}", 'f', "out of range" },
        { "{\"t\":\"s\",\"v\":12}", 's', "is not a text" },
        { "{\"t\":\"s\",\"v\":[\"a\"]}", 's', "is not a text" },
        { "{\"t\":\"i\",\"v\":1,\"v\":2}", 'i', "repeats a field" },
        { "{\"t\":\"s\",\"v\":\"a\\udfb5\"}", 's', "is not valid text" }, // half of a character pair
    };

    [Fact]
    public void An_entry_that_cannot_be_written_as_found_is_kept_as_its_text_and_saving_goes_on()
    {
        File.WriteAllText(PrefsPath, "{\"bad\":{\"t\":\"i\",\"v\":\"x\\ud83c\"},\"n\":{\"t\":\"i\",\"v\":1}}");
        using var host = Restart();
        Assert.Equal(1, PlayerPrefs.GetInt("n"));
        PlayerPrefs.SetInt("n", 2);
        PlayerPrefs.Save();

        Assert.DoesNotContain(LogLines(LogType.Error), l => l.Contains("could not be written"));
        var doc = JsonNode.Parse(File.ReadAllText(PrefsPath))!.AsObject();
        Assert.Equal(2, doc["n"]!["v"]!.GetValue<int>());
        // The bad entry comes back as a JSON string holding its source text, with the escape still
        // spelled out. Case is ignored because hex digits may be written either way.
        Assert.Contains("\\ud83c", doc["bad"]!.GetValue<string>(), StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_is_logged_and_ignored_and_the_rest_of_the_file_applies(string entry, char kind, string why)
    {
        // The bad entry stands between good ones of all three types, so a loader that stopped at
        // it would lose "after" and "rate".
        File.WriteAllText(PrefsPath,
            "{\"before\":{\"t\":\"i\",\"v\":4},\"bad\":" + entry + ",\"after\":{\"t\":\"s\",\"v\":\"kept\"},\"rate\":{\"t\":\"f\",\"v\":0.25}}");
        using var host = Restart();

        object read = kind switch
        {
            'i' => PlayerPrefs.GetInt("bad", -9),
            'f' => PlayerPrefs.GetFloat("bad", -9f),
            _ => PlayerPrefs.GetString("bad", "dflt"),
        };
        // The cast makes object the common type of the arms, so -9 stays a boxed int and equals
        // the boxed result of GetInt.
        Assert.Equal(kind switch { 'i' => -9, 'f' => -9f, _ => (object)"dflt" }, read);
        // An ignored entry counts as absent, even though its text is still kept for the next save.
        Assert.False(PlayerPrefs.HasKey("bad"));
        Assert.Equal(4, PlayerPrefs.GetInt("before"));
        Assert.Equal("kept", PlayerPrefs.GetString("after"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("rate"));
        Assert.Contains(LogLines(LogType.Warning), l => l.Contains("prefs.json: 'bad'") && l.Contains(why));
        Assert.Empty(Directory.GetFiles(DataDir, "prefs.json.damaged-*")); // one bad value does not set the file aside
    }

    [Fact]
    public void An_ignored_entry_is_written_back_as_found_until_the_game_sets_that_key()
    {
        // "odd", "gone" and "later" are all unusable, but only "later" is set by the game, so only
        // that one may be replaced.
        File.WriteAllText(PrefsPath, "{\"odd\":{\"t\":\"i\",\"v\":2.5},\"gone\":5,\"later\":[1],\"n\":{\"t\":\"i\",\"v\":1}}");
        using var host = Restart();
        PlayerPrefs.SetInt("n", 2);
        PlayerPrefs.SetString("later", "now a text");
        // No Save is called here: the step itself writes the changed values.
        host.Step();

        var doc = JsonNode.Parse(File.ReadAllText(PrefsPath))!.AsObject();
        Assert.Equal(2.5, (double)doc["odd"]!["v"]!);
        Assert.Equal(5, (int)doc["gone"]!);
        Assert.Equal("now a text", (string?)doc["later"]!["v"]);
        Assert.Equal(2, (int)doc["n"]!["v"]!);
    }

    [Fact]
    public void A_file_with_a_key_twice_is_set_aside_and_the_backup_used()
    {
        PlayerPrefs.SetInt("n", 1);
        Host.Step();
        PlayerPrefs.SetInt("n", 2);
        Host.Step(); // the backup holds n = 1
        // Unlike a repeated field inside one entry, a repeated key leaves no single value to
        // choose. The answer below must be the backup's 1, not 3, 4 or the last saved 2.
        File.WriteAllText(PrefsPath, "{\"n\":{\"t\":\"i\",\"v\":3},\"n\":{\"t\":\"i\",\"v\":4}}");
        using var host = Restart();
        Assert.Equal(1, PlayerPrefs.GetInt("n"));
        Assert.Single(Directory.GetFiles(DataDir, "prefs.json.damaged-*"));
    }
}
