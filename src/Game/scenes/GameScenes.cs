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
        SceneManager.Register(Game, BuildGame);
        SceneManager.LoadScene(Game);
    }

    private static void BuildGame()
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.transform.position = new Vector3(0, 6, -10);
    }
}
