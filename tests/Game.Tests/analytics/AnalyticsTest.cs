using System.Globalization;
using System.Text.Json.Nodes;
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat.Services;

namespace Game.Tests.Analytics;

/// <summary>An engine whose analytics clients write their outboxes in the test's data folder.</summary>
public abstract class AnalyticsTest : EngineTest
{
    /// <summary>Every line of a back-end's outbox files, in order, parsed (a line that does not parse fails the test).</summary>
    protected List<JsonObject> Lines(string outbox) => OutboxLines(DataDir, outbox);

    public static List<JsonObject> OutboxLines(string dataDir, string outbox)
    {
        var folder = Path.Combine(dataDir, AnalyticsOutbox.FolderName);
        var list = new List<JsonObject>();
        if (!Directory.Exists(folder)) return list;
        foreach (var file in Directory.GetFiles(folder, outbox + ".*.jsonl").Order(StringComparer.Ordinal))
        {
            var text = File.ReadAllText(file);
            Assert.True(text.Length == 0 || text.EndsWith('\n'), $"{Path.GetFileName(file)} ends inside a line");
            foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                list.Add(JsonNode.Parse(line) as JsonObject ?? throw new Xunit.Sdk.XunitException($"not an object: {line}"));
        }
        return list;
    }

    protected List<string> Names(string outbox) => Lines(outbox).Select(l => (string)l["name"]!).ToList();

    protected static OutboxThinkingData ThinkingData => (OutboxThinkingData)AnalyticsClients.Current.ThinkingData;
    protected static OutboxAppsFlyer AppsFlyer => (OutboxAppsFlyer)AnalyticsClients.Current.AppsFlyer;

    /// <summary>Runs <paramref name="body"/> with a comma-decimal culture in force.</summary>
    protected static void InCommaCulture(Action body)
    {
        var (culture, ui) = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("de-DE");
        try { body(); }
        finally { (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = (culture, ui); }
    }
}
