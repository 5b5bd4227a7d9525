/*
 * Checks committed asset files as they lie on disk, without starting the game: sound effects as
 * decoded samples, and two JSON files as parsed documents. Each test resolves its path through the
 * shared ContentFolder, and WAV files arrive as mono floats between -1 and 1. The expected names,
 * numbers and types are written out here, so a deliberate content change needs the matching change
 * in these lists.
 */
using System.Text.Json;

namespace Game.Tests.Content;

/// <summary>Sound effects, the revenue threshold table and the SDK settings asset.</summary>
public class AssetContentTests
{
    private static readonly ContentFolder C = ContentFolder.Instance;

    [Theory]
    [InlineData("boss-breakwall")]
    [InlineData("boss-kick")]
    [InlineData("boss-playerhit")]
    [InlineData("btn-click")]
    [InlineData("changeAavtar")]
    [InlineData("countdown")]
    [InlineData("dead")]
    [InlineData("overpage")]
    [InlineData("play-btn")]
    [InlineData("slash2")]
    [InlineData("landing lighting")]
    [InlineData("dead_Fall")]
    public void Sound_effect_is_short_audible_unclipped_and_starts_and_ends_in_silence(string name)
    {
        var (pcm, rate, _) = ContentFolder.ReadWav(C.PathOf("SoundEffect/" + name + ".wav"));
        Assert.Equal(44100, rate);
        Assert.InRange(pcm.Length / (double)rate, 0.03, 2.0);
        float peak = pcm.Max(Math.Abs);
        // ReadWav scales full level to 1, so a peak of 0.99 or more counts as clipped and one
        // under 0.3 as too quiet.
        Assert.InRange(peak, 0.3f, 0.99f);
        // a jump at either end is heard as a click
        Assert.True(Math.Abs(pcm[0]) < 0.01f && Math.Abs(pcm[^1]) < 0.01f, $"{name}: edges {pcm[0]} {pcm[^1]}");
        // Covers the last 19 samples, about 0.4 ms at 44100 Hz, with a looser limit than the very
        // last sample has to meet.
        for (int i = 1; i < 20; i++) Assert.True(Math.Abs(pcm[^i]) < 0.05f, name + ": tail does not fade");
    }

    [Fact]
    public void Revenue_thresholds_list_five_falling_numbers_per_country()
    {
        using var doc = JsonDocument.Parse(C.Text("LocalData/Taichi.json"));
        // ToDictionary throws on a repeated key, so a country listed twice fails here.
        var countries = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.EnumerateArray().Select(v => v.GetDouble()).ToArray());
        Assert.Equal(["RU", "US", "VN"], countries.Keys.Order());
        Assert.Equal([0.305, 0.193, 0.136, 0.1, 0.073], countries["US"]);
        foreach (var (c, t) in countries)
        {
            Assert.Equal(5, t.Length);
            // Equal neighbours pass, since sorting leaves them in place; a later value above an
            // earlier one fails.
            Assert.Equal(t.OrderByDescending(v => v), t);
        }
    }

    [Fact]
    public void Sdk_settings_hold_every_field_in_order_with_its_type()
    {
        (string Name, JsonValueKind Kind)[] fields =
        [
            ("appKey", JsonValueKind.String), ("useAd", JsonValueKind.True), ("rewardAdId", JsonValueKind.String),
            ("interAdId", JsonValueKind.String), ("bannerId", JsonValueKind.String), ("interAdId_2", JsonValueKind.String),
            ("taichiUrl", JsonValueKind.String), ("useOpenAd", JsonValueKind.True), ("useInterReward", JsonValueKind.False),
            ("useInterAdDoubleId", JsonValueKind.False), ("useIap", JsonValueKind.False), ("openAdId1", JsonValueKind.String),
            ("openAdId2", JsonValueKind.String), ("openAdId3", JsonValueKind.String), ("interRewardId", JsonValueKind.String),
            ("interAdTimeInterval", JsonValueKind.Number), ("openAdTimeInterval", JsonValueKind.Number),
            ("useShuShu", JsonValueKind.True), ("useAppsFlyer", JsonValueKind.True), ("useUmeng", JsonValueKind.False),
            ("umengId", JsonValueKind.String), ("useBigo", JsonValueKind.False), ("bigoId", JsonValueKind.String),
        ];
        using var doc = JsonDocument.Parse(C.Text("config/VexaSDKSettings.json"));
        var props = doc.RootElement.EnumerateObject().ToArray();
        // Comparing the whole name sequences also proves that both arrays have the same length,
        // which makes the shared index in the loop below valid.
        Assert.Equal(fields.Select(f => f.Name), props.Select(p => p.Name));
        for (int i = 0; i < fields.Length; i++)
        {
            var kind = props[i].Value.ValueKind;
            // JSON true and false are two separate kinds, so a flag listed as either accepts both.
            // Other fields must match exactly: a number written in quotes fails.
            bool ok = fields[i].Kind is JsonValueKind.True or JsonValueKind.False
                ? kind is JsonValueKind.True or JsonValueKind.False
                : kind == fields[i].Kind;
            Assert.True(ok, $"{fields[i].Name} is {kind}");
        }
    }
}
