/*
 * Checks how assets are found and loaded by path and type, against a small content tree written to
 * disk for each test. The constructor fills the tree under DataDir and points the static
 * Resources.ContentRoot at it; Dispose puts the former root back, since that setting outlives the
 * test object. The tests then compare the answers of Exists, TryLoad and Load with the log,
 * because which calls stay silent is part of what is checked.
 */
using Skyline.Testing;

namespace Engine.Tests.Core;

public sealed class ResourcesTests : EngineTest
{
    private readonly string _root;
    private readonly string _oldRoot;

    public ResourcesTests()
    {
        // Read before the root is replaced below; Dispose has no other way to learn the former
        // value.
        _oldRoot = Resources.ContentRoot;
        _root = Path.Combine(DataDir, "content");
        void Put(string rel, string text)
        {
            var full = Path.Combine(_root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        Put("config/Table.txt", "a,b\n");
        // Plain text under a picture's name: Exists must still say true for it, so the answer
        // cannot depend on decoding the content.
        Put("Texture/cover.png", "not really a picture");
        Put("Sound/tune.mp3", "not really audio");
        Put("door/Gate.prefab.json", "{\"name\": \"Gate\"}");
        Put("door/Broken.prefab.json", "{\"name\": ");
        Directory.CreateDirectory(Path.Combine(_root, "Sound/folder"));
        Resources.ContentRoot = _root;
    }

    public override void Dispose()
    {
        Resources.ContentRoot = _oldRoot;
        base.Dispose();
    }

    /// <summary>
    /// The "../content/config/Table" row leads back to a file that does exist, so false there means
    /// the path is refused for leaving the root, not for finding nothing.
    /// </summary>
    public static TheoryData<string, Type, bool> Cases => new()
    {
        { "config/Table", typeof(TextAsset), true },
        { "Texture/cover", typeof(Texture2D), true },
        { "Texture/cover", typeof(Sprite), true },
        { "Sound/tune", typeof(AudioClip), true },
        { "door/Gate", typeof(GameObject), true },
        { "config/Table", typeof(AudioClip), false },   // there, but not of that kind
        { "Sound/tune", typeof(Texture2D), false },
        { "Sound/missing", typeof(AudioClip), false },
        { "Sound/folder", typeof(TextAsset), false },   // a folder is no asset
        { "../content/config/Table", typeof(TextAsset), false },
        { "", typeof(TextAsset), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Existence_is_answered_for_every_kind_of_asset_without_a_log_line(string path, Type type, bool expected)
    {
        Assert.Equal(expected, Resources.Exists(path, type));
        Assert.Empty(LogLines());
    }

    [Theory]
    [InlineData("Sound/tune", true)]
    [InlineData("Texture/cover", true)]
    [InlineData("door/Gate", true)]
    [InlineData("door/Nothing", false)]
    public void Any_kind_counts_when_no_kind_is_asked(string path, bool expected)
    {
        Assert.Equal(expected, Resources.Exists(path));
        Assert.Equal(expected, Resources.Exists<Object>(path));
    }

    [Fact]
    public void Trying_a_missing_name_is_quiet_but_a_damaged_file_is_still_an_error()
    {
        Assert.False(Resources.TryLoad<TextAsset>("config/Nothing", out var none));
        Assert.Null(none);
        Assert.False(Resources.TryLoad<GameObject>("../outside", out _));
        Assert.Empty(LogLines());

        Assert.True(Resources.TryLoad<TextAsset>("config/Table", out var table));
        Assert.Equal("a,b\n", table.text);

        Assert.False(Resources.TryLoad<GameObject>("door/Broken", out _));
        // Single demands exactly one matching error, so a damaged file reported twice fails as
        // well.
        Assert.Single(LogLines(LogType.Error), l => l.Contains("door/Broken"));

        // the loud form still says what is missing
        Assert.Null(Resources.Load<TextAsset>("config/Nothing"));
        Assert.Single(LogLines(LogType.Warning), l => l.Contains("config/Nothing"));
    }
}
