namespace SkylineBeat.Services;

/// <summary>What a house advert shows: one of our songs (its cover, its preview) or one of our avatars.</summary>
public sealed class AdCreative
{
    public bool IsSong { get; init; }
    public string Title { get; init; } = "";
    public string Subtitle { get; init; } = "";
    public string CallToAction { get; init; } = "";
    public Texture2D? Picture { get; init; }
    /// <summary>The song's key, whose preview plays while the advert runs; empty for an avatar.</summary>
    public string SongKey { get; init; } = "";
}

/// <summary>The house adverts the simulated network fills with, drawn from the game's own content.</summary>
public static class AdCreatives
{
    public static AdCreative Pick(System.Random random)
    {
        var all = All();
        return all[random.Next(all.Count)];
    }

    public static List<AdCreative> All()
    {
        var list = new List<AdCreative>();
        var covers = Resources.LoadAll<Texture2D>("Texture/Cover");
        var songs = AudioManager.Instance.OrNull()?.songList;
        foreach (var cover in covers)
        {
            var song = songs?.Find(s => s.Texture == cover.name);
            string key = song?.AudioName ?? (cover.name.StartsWith("cover_", StringComparison.Ordinal) ? cover.name[6..] : cover.name);
            list.Add(new AdCreative
            {
                IsSong = true,
                Title = song?.Name ?? Pretty(key),
                Subtitle = song is null ? "New on Skyline Beat" : "by " + song.Auther,
                CallToAction = "Play now",
                Picture = cover,
                SongKey = key,
            });
        }
        foreach (var avatar in Resources.LoadAll<Texture2D>("Texture/Avatar"))
            list.Add(new AdCreative
            {
                Title = Pretty(avatar.name.StartsWith("Stick", StringComparison.Ordinal) && avatar.name.Length > 5 ? avatar.name[5..] : avatar.name),
                Subtitle = "A new runner for your city",
                CallToAction = "Unlock",
                Picture = avatar,
            });
        if (list.Count == 0) list.Add(new AdCreative { Title = "Skyline Beat", Subtitle = "Run to the music", CallToAction = "Play now" });
        return list;
    }

    private static string Pretty(string key) => key.Length == 0 ? key : char.ToUpperInvariant(key[0]) + key[1..];
}

/// <summary>Runs the simulated network once a frame and hosts the adverts it puts on screen.</summary>
public sealed class AdNetworkRunner : MonoBehaviour
{
    [NonSerialized] public SimulatedAdNetwork? Network;
    [NonSerialized] private AdScreens? _screens;
    [NonSerialized] private double _last = -1;

    protected override void Awake() => _screens = AdScreens.Create(transform);

    protected override void Update()
    {
        double now = Time.realtimeSinceStartupAsDouble;
        double dt = _last < 0 ? 0 : now - _last;
        _last = now;
        Network?.Tick(dt);
        if (Network is not null) _screens.OrNull()?.Follow(Network);
    }

    protected override void OnApplicationPause(bool paused) => Network?.SetAppState(!paused);

    internal void AdStarted(AdShow show) => _screens.OrNull()?.Begin(show);
    internal void AdEnded() => _screens.OrNull()?.End();
}
