using System.Reflection;
using Skyline.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Skyline.Testing;

[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection { }

/// <summary>
/// Boots a fresh headless engine per test with its own data folder, captures the log, and clears
/// every published static instance so no test sees another's managers.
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
        ClearStatics();
        Host = new HeadlessHost(new HostOptions { DataDir = DataDir, Width = options.Width, Height = options.Height, FrameTime = options.FrameTime, Drawing = options.Drawing });
    }

    /// <summary>Ends this engine and boots a new one on the same data folder, as a restart of the app would.</summary>
    protected HeadlessHost Restart()
    {
        Host.Dispose();
        ClearStatics();
        return new HeadlessHost(new HostOptions { DataDir = DataDir });
    }

    private static void ClearStatics()
    {
        var ours = AppDomain.CurrentDomain.GetAssemblies().Where(a =>
        {
            var n = a.GetName().Name ?? "";
            return n.StartsWith("Skyline", StringComparison.Ordinal) || n.StartsWith("SkylineBeat", StringComparison.Ordinal);
        });
        StaticState.ClearPublishedInstances(ours);
    }

    protected IEnumerable<string> LogLines(LogType? type = null)
    {
        lock (Logs) return Logs.Where(l => type is null || l.type == type).Select(l => l.text).ToList();
    }

    protected bool Logged(string fragment) => LogLines().Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public virtual void Dispose()
    {
        try { Host.Dispose(); }
        finally
        {
            Debug.RemoveSink(_sink);
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        GC.SuppressFinalize(this);
    }
}
