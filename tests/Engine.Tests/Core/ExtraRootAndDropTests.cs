/*
 * Covers asset lookup across the content root and added folders, and the frame on which dropped
 * files are reported. The constructor writes two sibling folders under DataDir and points the
 * static Resources.ContentRoot at one; each test adds the other itself when it needs it. Dispose
 * puts the old root back before the base class cleans up.
 */
using Skyline.Testing;

namespace Engine.Tests.Core;

/// <summary>A second asset folder (the player's own files) and files dropped on the window.</summary>
public sealed class ExtraRootAndDropTests : EngineTest
{
    private readonly string _content, _extra, _oldRoot;

    public ExtraRootAndDropTests()
    {
        _oldRoot = Resources.ContentRoot;
        _content = Path.Combine(DataDir, "content");
        _extra = Path.Combine(DataDir, "mine");
        // The same asset exists in both folders with different text, so the loaded text tells
        // which folder answered.
        Put(_content, "data/shared.txt", "shipped");
        Put(_extra, "data/shared.txt", "the player's");
        Put(_extra, "data/own.txt", "own");
        Resources.ContentRoot = _content;
    }

    private static void Put(string root, string rel, string text)
    {
        var full = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public override void Dispose()
    {
        Resources.ContentRoot = _oldRoot;
        base.Dispose();
    }

    [Fact]
    public void An_added_folder_serves_its_assets_but_never_in_place_of_the_content()
    {
        // Asked before the folder is added, this also shows that an earlier miss does not stick.
        Assert.False(Resources.Exists<TextAsset>("data/own"));
        Resources.AddRoot(_extra);
        Resources.AddRoot(_extra); // twice is once
        Assert.True(Resources.Exists<TextAsset>("data/own"));
        Assert.Equal("own", Resources.Load<TextAsset>("data/own")!.text);
        Assert.Equal("shipped", Resources.Load<TextAsset>("data/shared")!.text);
        // Seen from the content folder this path leads to a file that does exist, so the refusal
        // is about leaving the root.
        Assert.False(Resources.Exists<TextAsset>("../mine/data/own"));
    }

    [Fact]
    public void An_evicted_asset_is_read_again_and_a_removed_one_is_gone()
    {
        Resources.AddRoot(_extra);
        Assert.Equal("own", Resources.Load<TextAsset>("data/own")!.text);
        File.Delete(Path.Combine(_extra, "data/own.txt"));
        Assert.True(Resources.Exists<TextAsset>("data/own")); // still cached
        Resources.Evict("data/own");
        // Eviction drops the cached copy, so the lookup goes back to the disk, where the file is
        // already deleted.
        Assert.False(Resources.Exists<TextAsset>("data/own"));
        Assert.False(Resources.TryLoad<TextAsset>("data/own", out _));
    }

    [Fact]
    public void A_new_engine_forgets_the_added_folders()
    {
        Resources.AddRoot(_extra);
        Host.Dispose();
        using var next = new HeadlessHost(new HostOptions { DataDir = DataDir });
        // The new host gets the same content folder, leaving the forgotten extra folder as the
        // only difference.
        Resources.ContentRoot = _content;
        Assert.False(Resources.Exists<TextAsset>("data/own"));
    }

    [Fact]
    public void Dropped_files_are_reported_on_the_next_frame_only()
    {
        Assert.Empty(Input.droppedFiles);
        Input.FeedDroppedFiles(new[] { "/music/a.mp3", "/music/b.ogg" });
        Assert.Empty(Input.droppedFiles); // not before the frame begins
        Host.Step();
        Assert.Equal(new[] { "/music/a.mp3", "/music/b.ogg" }, Input.droppedFiles);
        Host.Step();
        Assert.Empty(Input.droppedFiles);
        Input.FeedDroppedFiles(new[] { "/music/c.wav" });
        Host.Step();
        Assert.Equal(new[] { "/music/c.wav" }, Input.droppedFiles);
    }
}
