using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using SkylineBeat.Scenes;
using SkylineBeat.Services;

namespace VexaGameLibs;

/// <summary>
/// Turns each advert's revenue into analytics events: the revenue itself, one event per cent
/// earned, and a daily ladder of milestones per country (top 50 % down to top 10 % of players by
/// the day's advert revenue). The country thresholds ship with the game and are refreshed from
/// the threshold URL at start-up.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "the stored values' own names")]
public sealed class Taichi : MonoSingleton<Taichi>
{
    public const string TotalAdsRevenueKey = "Total_Ads_Revenue";
    public const string TotalRevenueKey = "totalRevenue";
    public const string LastRevDateKey = "lastRevDate";
    public const string UpRevenueIndexKey = "UpRevenueIndex";
    public const string JsonDataKey = "Taichi_Json_Data";
    public const string AssetPath = "LocalData/Taichi.json";

    /// <summary>Thresholds per country, from the top 10 % to the top 50 %.</summary>
    public const int Thresholds = 5;
    /// <summary>More countries than there are is not a threshold table.</summary>
    public const int MaxCountries = 512;
    /// <summary>A cent: the single-precision 0.01 widened to double, as the revenue figures compare with it.</summary>
    public const double Cent = 0.01f;
    /// <summary>A total this large is a fault of the figures, not revenue.</summary>
    public const double ErrorTotal = 4.0;

    public static readonly DateTime DefaultRevDate = new(2000, 1, 1);

    private static readonly List<FireEventType> ToShuShu = new() { FireEventType.ShuShu };
    private static readonly List<FireEventType> ToFirebase = new() { FireEventType.Firebase };
    private static readonly List<FireEventType> ToFirebaseAndShuShu = new() { FireEventType.Firebase, FireEventType.ShuShu };
    private static readonly List<FireEventType> ToFirebaseAndAppsFlyer = new() { FireEventType.Firebase, FireEventType.Appflyers };

    /// <summary>Every event this tracker sends passes here first (tests listen).</summary>
    internal static event Action<string, Dictionary<string, object>?, List<FireEventType>>? Sending;

    static Taichi() { StaticState.RegisterResetHook(() => Sending = null); }

    public Dictionary<string, List<double>> revenueDic = BuiltIn();

    /// <summary>Where the threshold table is fetched from; the scene's service when not set.</summary>
    public IHttpTextService? Http;

    private readonly WaitForSecondsRealtime _poll = new(0.1f);

    /// <summary>The table the game ships with, for when no readable one is stored or shipped.</summary>
    public static Dictionary<string, List<double>> BuiltIn() => new(StringComparer.Ordinal)
    {
        ["US"] = new() { 0.305, 0.193, 0.136, 0.1, 0.073 },
        ["VN"] = new() { 0.049, 0.03, 0.02, 0.015, 0.011 },
        ["RU"] = new() { 0.053, 0.033, 0.023, 0.017, 0.012 },
    };

    /// <summary>Revenue gathered towards the next cent event; carries over days and runs.</summary>
    public double Total_Ads_Revenue
    {
        get => ReadAmount(TotalAdsRevenueKey, "Total_Ads_Revenue_001 GetString error");
        set => WriteAmount(TotalAdsRevenueKey, value);
    }

    /// <summary>Today's revenue; the first read of a new day starts the day's ladder again.</summary>
    public double totalRevenue
    {
        get
        {
            var now = WallClock.Now;
            if (Utils.IsNewerDay(now, lastRevDate))
            {
                WriteAmount(TotalRevenueKey, 0);
                UpRevenueIndex = Thresholds - 1;
                lastRevDate = now;
            }
            return ReadAmount(TotalRevenueKey, "totalRevenue GetString error");
        }
        set => WriteAmount(TotalRevenueKey, value);
    }

    /// <summary>The day <see cref="totalRevenue"/> belongs to.</summary>
    public DateTime lastRevDate
    {
        get => StoredDate.Read(LastRevDateKey, DefaultRevDate);
        set => StoredDate.Write(LastRevDateKey, value);
    }

    /// <summary>The next milestone to pass: 4 is the top 50 %, 0 the top 10 %, -1 all passed today.</summary>
    public int UpRevenueIndex
    {
        get => PlayerPrefs.GetInt(UpRevenueIndexKey, Thresholds - 1);
        set => PlayerPrefs.SetInt(UpRevenueIndexKey, value);
    }

    private static double ReadAmount(string key, string complaint)
    {
        var text = PlayerPrefs.GetString(key, "0");
        if (double.TryParse(text.Replace(",", ".", StringComparison.Ordinal), NumberStyles.Any, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v))
            return v;
        Debug.LogError(complaint + LogText.Safe(text));
        return 0;
    }

    private static void WriteAmount(string key, double value) => PlayerPrefs.SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Reads the stored (or shipped) table and starts its refresh from the threshold URL.</summary>
    public void InitTaichi()
    {
        var stored = PlayerPrefs.GetString(JsonDataKey, "");
        Dictionary<string, List<double>>? table = null;
        if (stored.Length > 0)
        {
            table = Parse(stored, out var problem);
            // an earlier version stored tables unchecked; a bad one gives way to the shipped table
            if (table is null) Debug.LogError("The stored revenue thresholds are unusable (" + problem + "); the shipped table is used");
        }
        if (table is null && Resources.Load<TextAsset>(AssetPath).OrNull() is { } asset)
        {
            table = Parse(asset.text, out var problem);
            if (table is null) Debug.LogError("The shipped revenue thresholds are unusable (" + problem + "); the built-in table is used");
            else PlayerPrefs.SetString(JsonDataKey, asset.text);
        }
        revenueDic = table ?? BuiltIn();
        StartCoroutine(StartUpdateRevenueJson());
    }

    private IEnumerator StartUpdateRevenueJson()
    {
        var data = VexaSdkController.Instance.VexaSdkData;
        var url = data is null ? "" : data.taichiUrl;
        if (string.IsNullOrWhiteSpace(url))
        {
            Debug.Log("No revenue threshold address is set; the thresholds in use stay");
            yield break;
        }
        var http = Http ?? GameScenes.Services?.Http;
        if (http is null) Http = http = new HttpTextService();
        var request = http.Get(url);
        while (!request.IsDone) yield return _poll;
        if (request.Error is { } error || request.Text is not { } body)
        {
            // the address itself is a setting and stays out of the log
            Debug.LogWarning("The revenue thresholds could not be fetched (" + LogText.Safe(request.Error) + "); the thresholds in use stay");
            yield break;
        }
        var table = Parse(body, out var problem);
        if (table is null)
        {
            Debug.LogError("Error getting response " + problem);
            yield break;
        }
        revenueDic = table;
        PlayerPrefs.SetString(JsonDataKey, body);
        Debug.Log("Revenue thresholds updated: " + table.Count.ToString(CultureInfo.InvariantCulture) + " countries");
    }

    /// <summary>
    /// A threshold table, or null with the reason. Every country must hold its five thresholds as
    /// finite, non-negative numbers: the ladder indexes all five, so one short list would fail on
    /// every revenue notice. One incomplete country refuses the whole table.
    /// </summary>
    public static Dictionary<string, List<double>>? Parse(string json, out string problem)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e)
        {
            problem = $"not JSON at line {e.LineNumber}, byte {e.BytePositionInLine}";
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = "not an object of countries"; return null; }
            var table = new Dictionary<string, List<double>>(StringComparer.Ordinal);
            foreach (var country in doc.RootElement.EnumerateObject())
            {
                var name = LogText.Safe(country.Name.Length > 16 ? country.Name[..16] + "…" : country.Name);
                if (table.Count >= MaxCountries) { problem = $"more than {MaxCountries} countries"; return null; }
                if (country.Value.ValueKind != JsonValueKind.Array) { problem = $"'{name}' is not a list"; return null; }
                var list = new List<double>(Thresholds);
                foreach (var v in country.Value.EnumerateArray())
                {
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || d < 0)
                    {
                        problem = $"'{name}' holds {v.ValueKind} where a threshold belongs";
                        return null;
                    }
                    list.Add(d);
                }
                if (list.Count != Thresholds) { problem = $"'{name}' has {list.Count} thresholds, not {Thresholds}"; return null; }
                table[country.Name] = list;
            }
            if (table.Count == 0) { problem = "no countries"; return null; }
            problem = "";
            return table;
        }
    }

    /// <summary>The cent counter: one event each time a cent has been earned.</summary>
    public void ImpressionSuccessRevenue001Event(double revenue)
    {
        var total = Total_Ads_Revenue + revenue;
        Total_Ads_Revenue = total;
        Debug.Log("Total_Ads_Revenue_001:" + Text(total));
        if (total >= ErrorTotal)
        {
            Send("tachi_error", new Dictionary<string, object> { ["value"] = total }, ToShuShu);
            Total_Ads_Revenue = 0;
            Debug.Log("Total_Ads_Revenue_001  AnalyticHelper.FireEvent  success:" + Text(0));
        }
        else if (total >= Cent)
        {
            Debug.Log("Total_Ads_Revenue_001  AnalyticHelper.FireEvent  success:" + Text(total));
            Send("Total_Ads_Revenue_001", new Dictionary<string, object> { ["value"] = total, ["currency"] = "USD" }, ToFirebaseAndShuShu);
            Total_Ads_Revenue = 0;
            Debug.Log("Total_Ads_Revenue_001  AnalyticHelper.FireEvent  success end:" + Text(0));
        }
    }

    /// <summary>The advert's own events, then at most one milestone of the day's ladder.</summary>
    public void ImpressionSuccessEvent(double revenue)
    {
        var country = Utils.GetCountryCode();
        Debug.Log("revenue:" + Text(revenue));
        Send("Ad_Impression_Revenue", new Dictionary<string, object> { ["value"] = revenue, ["currency"] = "USD" }, ToFirebase);
        Send("Ad_Impression_Revenue_IS", new Dictionary<string, object> { ["value"] = revenue, ["currency"] = "USD" }, ToFirebase);
        if (!revenueDic.TryGetValue(country, out var thresholds))
        {
            Debug.Log("impressionData == null");
            return;
        }
        Debug.Log("impressionData != null");
        var today = totalRevenue + revenue;
        totalRevenue = today;
        Debug.Log("totalRevenue:" + Text(today));
        var index = UpRevenueIndex;
        if (index < 0) return;
        if (index >= thresholds.Count)
        {
            // a stored index beyond the list is from a damaged store: start the ladder again
            Debug.LogWarning("UpRevenueIndex " + index.ToString(CultureInfo.InvariantCulture) + " is beyond the thresholds; the ladder starts again");
            UpRevenueIndex = index = thresholds.Count - 1;
        }
        var threshold = thresholds[index];
        if (today <= threshold) return;
        var name = "AdLTV_OneDay_Top" + (index * 10 + 10).ToString(CultureInfo.InvariantCulture) + "Percent";
        Debug.Log("totalRevenue:" + name);
        Debug.Log("totalRevenue:" + Text(today));
        Debug.Log("totalRevenue:" + Text(threshold));
        Send(name, new Dictionary<string, object> { ["currency"] = "USD", ["value"] = today }, ToFirebaseAndAppsFlyer);
        UpRevenueIndex = index - 1;
        Debug.Log("totalRevenue: FireEvent suceess end");
    }

    private static void Send(string name, Dictionary<string, object> data, List<FireEventType> to)
    {
        Sending?.Invoke(name, data, to);
        AnalyticHelper.FireEvent(name, data, to);
    }

    private static string Text(double v) => v.ToString(CultureInfo.InvariantCulture);
}
