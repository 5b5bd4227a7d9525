using Skyline.Engine;

namespace SkylineBeat.Scenes;

/// <summary>What the command line asks of the first scenes.</summary>
public sealed class LaunchOptions
{
    public string? SongKey { get; init; }
    public bool Autoplay { get; init; }
    public bool UiGallery { get; init; }
}

/// <summary>Registers the game's scenes and opens the first one.</summary>
public static class GameScenes
{
    public const string Game = "Game";

    public static LaunchOptions Launch { get; private set; } = new();

    public static void Install(LaunchOptions launch)
    {
        Launch = launch;
        SceneManager.Register(Game, GameScene.Build);
        SceneManager.LoadScene(Game);
    }
}

/// <summary>
/// The game scene: the managers in the order they read their tables, the player's object chain
/// the avatar hangs on, and the camera.
/// </summary>
public static class GameScene
{
    public static void Build()
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.transform.position = new Vector3(0f, 3.2f, -6f);
        camera.transform.LookAt(new Vector3(0f, 1.2f, 2f));

        // the runner root's z is the distance run; the player object steers sideways; the model hangs on the point
        var runner = new GameObject("PlayerRoot");
        var player = new GameObject("Player");
        player.transform.SetParent(runner.transform, false);
        var avatarPoint = new GameObject("AvatarPoint");
        avatarPoint.transform.SetParent(player.transform, false);

        var managers = new GameObject("Managers");
        Add<UIManager>(managers, "UIManager");
        var audio = Add<AudioManager>(managers, "AudioManager");
        audio.BGMAudio = Source(audio.gameObject, "BGM");
        audio.EffectAudio = Source(audio.gameObject, "Effect");
        audio.EffectAudio.clip = Resources.Load<AudioClip>("SoundEffect/gem-catch");
        Add<DownloadManager>(managers, "DownloadManager");
        Add<MapManager>(managers, "MapManager");
        var bgm = Add<BGMDataManager>(managers, "BGMDataManager");
        bgm.CoverArray = Resources.LoadAll<Texture2D>("Texture/Cover");
        Add<SaveManager>(managers, "SaveManager");
        AddAvatars(managers, avatarPoint);
        var game = Add<GameManager>(managers, "GameManager");
        game.launchSong = GameScenes.Launch.SongKey;
    }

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
