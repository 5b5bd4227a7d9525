using Skyline.Engine;
using Skyline.Testing;

namespace Game.Tests;

/// <summary>A test whose content folder is a small fixture it writes itself.</summary>
public abstract class FixtureContentTest : EngineTest
{
    protected string ContentDir { get; }

    protected FixtureContentTest()
    {
        ContentDir = Path.Combine(DataDir, "fixture-content");
        Directory.CreateDirectory(ContentDir);
        Resources.ContentRoot = ContentDir;
    }

    /// <summary>Writes an asset file exactly as given (line ends included).</summary>
    protected void Write(string relativePath, string text)
    {
        var full = Path.Combine(ContentDir, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        Resources.ClearCache();
    }

    public override void Dispose()
    {
        Resources.ContentRoot = Resources.FindContentRoot();
        base.Dispose();
    }
}
