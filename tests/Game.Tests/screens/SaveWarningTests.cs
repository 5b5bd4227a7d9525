/*
 * Checks the strip that tells the player when progress is not being kept. One test starts the game
 * on a data folder that cannot be written. The other replaces the store's write function with one
 * that throws, then puts the working one back. Both load the game scene, step the host so the view
 * can update, then fetch the strip with Strip and read its texts with Shown.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;
using SkylineBeat.Scenes;

namespace Game.Tests.Screens;

/// <summary>The game scene tells the player, over everything, when progress cannot be kept.</summary>
public sealed class SaveWarningTests : EngineTest
{
    /// <summary>
    /// The strip is a child of the view's object, so it is found even while hidden, which the
    /// healthy case relies on.
    /// </summary>
    private static GameObject Strip()
    {
        var view = Object.FindObjectOfType<SaveWarningView>();
        Assert.NotNull(view);
        return view!.transform.Find("Save Warning")!.gameObject;
    }

    private static string Shown(GameObject strip) =>
        string.Join(" / ", strip.GetComponentsInChildren<Text>(true).Select(t => t.text));

    private void StartGame(int frames)
    {
        SceneManager.Register(GameScenes.Game, GameScene.Build);
        SceneManager.LoadScene(GameScenes.Game);
        Host.Step(frames);
    }

    [Theory]
    [InlineData(UnwritableFolder.ReadOnly)]
    [InlineData(UnwritableFolder.UnderAFile)]
    public void The_game_runs_in_an_unwritable_folder_and_says_progress_cannot_be_saved(string kind)
    {
        using var folder = UnwritableFolder.Make(kind);
        // The new host is a local, so StartGame cannot be used here: it steps the base class's
        // Host, which is gone.
        Host.Dispose();
        using var host = new HeadlessHost(new HostOptions { DataDir = folder.Path });
        SceneManager.Register(GameScenes.Game, GameScene.Build);
        SceneManager.LoadScene(GameScenes.Game);
        host.Step(30);

        var strip = Strip();
        Assert.True(strip.activeInHierarchy);
        Assert.Contains("Progress cannot be saved", Shown(strip));
        Assert.Contains(folder.Path, Shown(strip));
        Assert.True(Object.FindObjectOfType<SaveWarningView>()!.GetComponent<Canvas>()!.sortingOrder > StatusViews.SortingOrder);
        Assert.DoesNotContain(strip.GetComponentsInChildren<Graphic>(true), g => g.raycastTarget); // taps reach the game
        // the game still came up: the player is dressed and a song is selected
        Assert.Equal("StickMan", AvatarManager.Instance!.curAvatar!.name);
        Assert.False(string.IsNullOrEmpty(SaveManager.Instance!.data.LastSongName));
    }

    [Fact]
    public void The_strip_is_hidden_while_saves_work_and_follows_a_disk_that_fills_and_frees()
    {
        StartGame(5);
        var strip = Strip();
        Assert.False(strip.activeInHierarchy);

        var healthy = SaveStore.File.Writer;
        // From here each write fails with this exception while the folder itself stays usable.
        SaveStore.File.Writer = (_, _) => throw new IOException("No space left on device", 28);
        SaveManager.Instance!.SaveData();
        Host.Step();
        Assert.True(strip.activeInHierarchy);
        Assert.Contains("the disk is full", Shown(strip));

        // The working writer alone proves nothing to the view; a save has to go through and a
        // frame pass before the strip is looked at.
        SaveStore.File.Writer = healthy;
        SaveManager.Instance.SaveData();
        Host.Step();
        Assert.False(strip.activeInHierarchy);
    }
}
