using Skyline.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Skyline.Testing;

[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection { }

/// <summary>
/// Boots a fresh headless engine per test with its own data folder and captures the log. The
/// engine's reset empties every published manager; one still published after a host ends is a leak
/// and fails the test.
/// </summary>
[Collection("engine")]
public abstract class EngineTest : IDisposable
{
    protected HeadlessHost Host { get; }
    protected string DataDir { get; }
    protected List<(LogType type, string text)> Logs { get; } = new();
    private readonly Action<LogType, string> _sink;

    protected EngineTest() : this(new HostOptions()) { }

    protected EngineTest(HostOptions options)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "skyline-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Debug.ResetForTests();
        _sink = (t, s) => { lock (Logs) Logs.Add((t, s)); };
        Debug.AddSink(_sink);
        SkylineBeat.Scenes.GameProfile.Register(); // as the app does before it boots
        Host = new HeadlessHost(new HostOptions { DataDir = DataDir, Width = options.Width, Height = options.Height, FrameTime = options.FrameTime, Drawing = options.Drawing });
    }

    /// <summary>Ends this engine and boots a new one on the same data folder, as a restart of the app would.</summary>
    protected HeadlessHost Restart()
    {
        Host.Dispose();
        AssertNothingPublished("after the restart's shutdown");
        return new HeadlessHost(new HostOptions { DataDir = DataDir });
    }

    /// <summary>A manager still published once its engine is gone would leak into the next boot.</summary>
    protected static void AssertNothingPublished(string when)
    {
        var live = ManagerRegistry.Live();
        if (live.Count > 0)
            Assert.Fail($"Still published {when}: " + string.Join(", ", live.Select(l => $"{l.slot.Name} = {l.value}")));
    }

    protected IEnumerable<string> LogLines(LogType? type = null)
    {
        lock (Logs) return Logs.Where(l => type is null || l.type == type).Select(l => l.text).ToList();
    }

    /// <summary>
    /// Error-level lines other than the one the game writes there on purpose: the device's country
    /// code, logged at error severity each time a revenue notice asks for it.
    /// </summary>
    protected IEnumerable<string> UnexpectedErrors() =>
        LogLines(LogType.Error).Where(l => !l.StartsWith("country code:", StringComparison.Ordinal)).ToList();

    protected bool Logged(string fragment) => LogLines().Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public virtual void Dispose()
    {
        try
        {
            Host.Dispose();
            AssertNothingPublished("after the host was disposed");
        }
        finally
        {
            Debug.RemoveSink(_sink);
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        GC.SuppressFinalize(this);
    }
}
