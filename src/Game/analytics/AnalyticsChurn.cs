using SkylineBeat.Services;
using VexaGameLibs;

namespace SkylineBeat;

/// <summary>
/// A developer switch (--analytics-churn) for the outbox kill tests: every frame fires one numbered
/// event to ThinkingData and AppsFlyer through the hub, and prints "appended OUTBOX RUN N" on the
/// standard output once its line is on disk, so a test that kills the game knows which lines must
/// have survived. Never in a normal game.
/// </summary>
public sealed class AnalyticsChurn : MonoBehaviour
{
    public const string EventName = "analytics_churn";

    [NonSerialized] private string _run = "";
    [NonSerialized] private int _n;
    [NonSerialized] private Action<string>? _thinkingData, _appsFlyer;
    [NonSerialized] private AnalyticsOutbox? _taBox, _afBox;

    private static readonly List<FireEventType> Both = [FireEventType.ShuShu, FireEventType.Appflyers];

    protected override void Awake()
    {
        _run = Guid.NewGuid().ToString("N");
        Console.Out.WriteLine("run " + _run);
        var clients = AnalyticsClients.Current;
        if (clients.ThinkingData is OutboxThinkingData ta) { _taBox = ta.Outbox; _thinkingData = l => Told(OutboxThinkingData.OutboxName, l); _taBox.Appended += _thinkingData; }
        if (clients.AppsFlyer is OutboxAppsFlyer af) { _afBox = af.Outbox; _appsFlyer = l => Told(OutboxAppsFlyer.OutboxName, l); _afBox.Appended += _appsFlyer; }
    }

    private void Told(string outbox, string line)
    {
        // only this run's churn lines; the number follows "n": (as text on AppsFlyer)
        if (!line.Contains(_run, StringComparison.Ordinal)) return;
        int at = line.IndexOf("\"n\":", StringComparison.Ordinal);
        if (at < 0) return;
        int start = at + 4;
        if (start < line.Length && line[start] == '"') start++;
        int end = start;
        while (end < line.Length && char.IsAsciiDigit(line[end])) end++;
        Console.Out.WriteLine($"appended {outbox} {_run} {line[start..end]}");
    }

    protected override void Update()
    {
        _n++;
        AnalyticHelper.FireEvent(EventName, new Dictionary<string, object>
        {
            ["run"] = _run,
            ["n"] = _n,
            ["share"] = 0.073 * _n,
        }, Both);
    }

    protected override void OnDestroy()
    {
        if (_taBox is not null && _thinkingData is not null) _taBox.Appended -= _thinkingData;
        if (_afBox is not null && _appsFlyer is not null) _afBox.Appended -= _appsFlyer;
    }
}
