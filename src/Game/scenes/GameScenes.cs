using Skyline.Engine;
using SkylineBeat.Services;
using VexaGameLibs;

namespace SkylineBeat.Scenes;

/// <summary>What the command line asks of the first scenes.</summary>
public sealed class LaunchOptions
{
    public string? SongKey { get; init; }
    public bool UiGallery { get; init; }
    /// <summary>Save every frame, for the kill tests (hidden switch --save-churn).</summary>
    public bool SaveChurn { get; init; }
    /// <summary>Shows one advert as soon as it can be filled (hidden switch --ad-preview KIND).</summary>
    public string? AdPreview { get; init; }
    /// <summary>Opens one screen once the game is up (hidden switch --screen-preview NAME).</summary>
    public string? ScreenPreview { get; init; }
    /// <summary>The autopilot steers, and the run starts by itself once the song is in.</summary>
    public bool AutoPlay { get; init; }
    /// <summary>Fire analytics events every frame, for the outbox kill tests (hidden switch --analytics-churn).</summary>
    public bool AnalyticsChurn { get; init; }
    /// <summary>Fetch the server's songs one after another, slowly, for the kill tests (hidden switch --download-churn).</summary>
    public bool DownloadChurn { get; init; }
    /// <summary>Import this folder's sound files one after another, for the kill tests (hidden switch --import-churn DIR).</summary>
    public string? ImportChurn { get; init; }
    /// <summary>The autopilot's run starts at this song time (hidden switch --start-at SECONDS).</summary>
    public float StartAt { get; init; }
    /// <summary>The autopilot's run waits for the player's tap like any other (hidden switch --hold-start).</summary>
    public bool HoldStart { get; init; }
    /// <summary>A sound file to add to the song list at start (--import FILE); with AutoPlay it is then played.</summary>
    public string? ImportFile { get; init; }
    /// <summary>The first level takes this level look instead of the first (hidden switch --look N, from 0).</summary>
    public int Look { get; init; }
    /// <summary>The human model steers with this seed, and the run starts by itself (hidden switch --human-play SEED).</summary>
    public int? HumanPlay { get; init; }
}

/// <summary>Registers the game's scenes and opens the first one.</summary>
public static class GameScenes
{
    public const string Game = "Game";

    public static LaunchOptions Launch { get; private set; } = new();

    /// <summary>The outside services the game scene is assembled with; null until installed.</summary>
    public static GameServices? Services { get; private set; }

    // a new engine (a restart, a test) starts from the plain launch, not the last one's choices
    static GameScenes() { StaticState.RegisterResetHook(() => { Services = null; Launch = new(); }); }

    /// <summary>
    /// Registers the scenes and opens the boot scene, which brings the game in. Without
    /// <paramref name="services"/>, the services the settings name are made here, which starts the
    /// embedded storage server by default.
    /// </summary>
    public static void Install(LaunchOptions launch, GameServices? services = null)
    {
        Launch = launch;
        GameProfile.Register();
        Services = services ?? GameServices.FromSettings(VexaSDKSettings.Current);
        SceneManager.Register(BootScene.Name, BootScene.Build);
        SceneManager.Register(Game, GameScene.Build, GameScene.Preload);
        SceneManager.LoadScene(BootScene.Name);
    }
}

/// <summary>
/// The game scene: the managers in the order they read their tables, the player's object chain
/// the avatar hangs on, and the camera.
/// </summary>
public static class GameScene
{
    public static void Build() => Build(GameScenes.Services ?? GameServices.FromSettings(VexaSDKSettings.Current));

    public static void Build(GameServices services)
    {
        // dusk until the level brings its own look
        RenderSettings.skybox = RenderSettings.CreateGradientSky(new Color(0.28f, 0.3f, 0.62f), new Color(0.98f, 0.7f, 0.6f), new Color(0.55f, 0.45f, 0.65f));
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.86f, 0.62f, 0.6f);
        RenderSettings.fogStartDistance = 30f;
        RenderSettings.fogEndDistance = 260f;
        RenderSettings.ambientLight = new Color(0.5f, 0.46f, 0.6f);
        RenderSettings.sunColor = new Color(1f, 0.86f, 0.72f);
        RenderSettings.sunDirection = new Vector3(-0.4f, -0.6f, 0.7f);

        // the advert manager outlives the scene; its first frame starts the adapter
        AdsSetup.Install(services);
        if (GameScenes.Launch.AdPreview is { } preview) new GameObject("Ad Preview").AddComponent<AdPreview>().Kind = preview;

        // the player's object chain and the run camera; the level is built under it on the first frame
        var (player, avatarPoint) = RunScene.AddPlayer();
        if (GameScenes.Launch.AutoPlay) player.gameObject.AddComponent<AutoPlay>();
        else if (GameScenes.Launch.HumanPlay is { } seed) player.gameObject.AddComponent<HumanPlay>().seed = seed;

        // the order below is the order the managers wake and read their tables; what each needs
        // of another is wired right after both exist, and lower layers reach upward only through events
        var managers = new GameObject("Managers");
        // 0. analytics before anything that reports: the clients the scene is assembled with, the hub
        //    (which the SDK start-up creates) and its first-frame start-up, and the game's side of it;
        //    when the boot scene came first it has done all this and the game's side lives on
        if (AnalyticDataHelper.Instance == null)
        {
            StartAnalyticsHub(services);
            Add<AnalyticsStartup>(managers, "AnalyticsStartup");
            Add<AnalyticDataHelper>(managers, "AnalyticDataHelper");
        }
        if (GameScenes.Launch.AnalyticsChurn) managers.AddComponent<AnalyticsChurn>();
        // 1. screens first: everything below may report to them
        var ui = Add<UIManager>(managers, "UIManager");
        // 2. sound and the song catalogue
        var audio = Add<AudioManager>(managers, "AudioManager");
        audio.BGMAudio = Source(audio.gameObject, "BGM");
        audio.EffectAudio = Source(audio.gameObject, "Effect");
        audio.EffectAudio.clip = Resources.Load<AudioClip>("SoundEffect/gem-catch");
        // 3. the downloader gets its storage service, then the screens listen to what it reports
        //    (loading screen, failure dialog), before any fetch can start on the first frame
        var downloads = Add<DownloadManager>(managers, "DownloadManager");
        downloads.Storage = services.Storage;
        DownloadStatus.Attach(ui, downloads);
        RunScene.WireLevel(Add<MapManager>(managers, "MapManager"));
        var bgm = Add<BGMDataManager>(managers, "BGMDataManager");
        bgm.CoverArray = Resources.LoadAll<Texture2D>("Texture/Cover");
        Add<SaveManager>(managers, "SaveManager");
        AddAvatars(managers, avatarPoint);
        var game = Add<GameManager>(managers, "GameManager");
        var tap = managers.AddComponent<TapToStart>();
        // a song named on the command line is played at once (an imported one once it is in), unless the run is to wait for a tap
        tap.startAtOnce = (GameScenes.Launch.AutoPlay || GameScenes.Launch.HumanPlay != null || GameScenes.Launch.SongKey != null) && GameScenes.Launch.ImportFile is null && !GameScenes.Launch.HoldStart;
        tap.startAt = GameScenes.Launch.StartAt;
        Add<TouchManager>(managers, "TouchManager");
        if (GameScenes.Launch.SaveChurn) managers.AddComponent<SaveChurn>();
        if (GameScenes.Launch.DownloadChurn) managers.AddComponent<DownloadChurn>();
        game.launchSong = GameScenes.Launch.SongKey;
        FinaleScene.Wire(MapManager.Instance!, game);
        // the first build advances the look: start one before the one asked for
        if (GameScenes.Launch.Look > 0) game.SkyBoxIdx = GameScenes.Launch.Look % Math.Max(1, game.SkyBoxArray.Count) - 1;
        // a chest holds eight coin prizes (the amount is also the draw weight) and one grand prize
        foreach (var coins in new[] { 50, 80, 100, 120, 150, 200, 250, 300 })
            game.RewardBoxArray.Add(new RewardBoxData { Type = RewardBoxType.金币, Count = coins });
        game.RewardBoxArray.Add(new RewardBoxData { Type = RewardBoxType.大奖, Count = 40 });
        // the grand prize is the first of these avatars not yet unlocked
        foreach (var item in AvatarManager.Instance!.GetAvatarList())
            if (item.UnlockType != ItemUnlockType.Free) game.LastRewardIDArray.Add(item.ID);
        // 4. the screens last: they read the song catalogue, the record and the reward levels; the
        //    home screen is open at start and refreshes when the saved song's clip is in
        ScreenLayouts.Build(ui);
        // the player's own songs: dropped files or --import, with its progress over the screens
        var imports = Add<ImportManager>(managers, "ImportManager");
        imports.launchFile = GameScenes.Launch.ImportFile;
        imports.playAfterImport = GameScenes.Launch.AutoPlay && GameScenes.Launch.ImportFile is not null;
        if (GameScenes.Launch.ImportChurn is { } churn) imports.gameObject.AddComponent<ImportChurn>().folder = churn;
        ImportView.Create(ui, imports);
        // the player's sound and window choices, now that the sources they act on exist
        PlayerSettings.ApplyAll();
        if (GameScenes.Launch.ScreenPreview is { } screen) managers.AddComponent<ScreenPreview>().Kind = screen;
    }

    /// <summary>The clients the scene is assembled with, and the hub, which the SDK start-up creates.</summary>
    internal static void StartAnalyticsHub(GameServices services)
    {
        if (services.Analytics is { } analytics) AnalyticsClients.Use(analytics);
        _ = AnalyticHelper.Instance;
    }

    /// <summary>
    /// What a background load of the scene reads ahead, one step a frame, so that building it at
    /// activation finds its tables, models and pictures already in memory.
    /// </summary>
    public static readonly IReadOnlyList<Action> Preload =
    [
        () => { foreach (var t in Resources.LoadAll<TextAsset>("config")) _ = t.text; },
        () => Resources.LoadAll<GameObject>("Avatar"),
        () => Resources.LoadAll<GameObject>("Effect"),
        () => { Resources.LoadAll<Texture2D>("Texture/Avatar"); Resources.LoadAll<Texture2D>("Texture/Effect"); },
        () => Resources.LoadAll<Texture2D>("Texture/Cover"),
        () => { Resources.LoadAll<GameObject>("door"); Resources.LoadAll<GameObject>("track"); },
        () => Resources.LoadAll<AudioClip>("SoundEffect"),
    ];

    private static AudioSource Source(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        return s;
    }

    private static T Add<T>(GameObject parent, string name) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go.AddComponent<T>();
    }

    /// <summary>Models and effects are set before the manager wakes, as scene data would be.</summary>
    private static void AddAvatars(GameObject parent, GameObject avatarPoint)
    {
        var go = new GameObject("AvatarManager");
        go.transform.SetParent(parent.transform, false);
        go.SetActive(false);
        var m = go.AddComponent<AvatarManager>();
        var rack = new GameObject("AvatarRoot");
        rack.transform.SetParent(go.transform, false);
        m.AvatarRoot = rack;
        m.AvatarPoint = avatarPoint;
        foreach (var model in Resources.LoadAll<GameObject>("Avatar"))
        {
            m.AvatarArray.Add(model);
            var ready = Object.Instantiate(model, rack.transform);
            ready.name = model.name;
            ready.SetActive(false);
        }
        m.AvatarImageArray.AddRange(Resources.LoadAll<Texture2D>("Texture/Avatar"));
        m.EffectArray.AddRange(Resources.LoadAll<GameObject>("Effect"));
        m.EffectImageArray.AddRange(Resources.LoadAll<Texture2D>("Texture/Effect"));
        go.SetActive(true);
    }
}
