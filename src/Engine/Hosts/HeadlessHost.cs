namespace Skyline.Engine;

public sealed class HostOptions
{
    public string DataDir { get; init; } = Path.Combine(Path.GetTempPath(), DataFolder.ProductFolder);
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public float FrameTime { get; init; } = 1f / 60f;
}

/// <summary>No window, no GPU, no sound device: frames are stepped by code with a set frame time.</summary>
public sealed class HeadlessHost : IDisposable
{
    public float FrameTime { get; set; }
    public static bool IsHeadless { get; private set; }

    public HeadlessHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        EngineLoop.Reset();
        IsHeadless = true;
        Directory.CreateDirectory(options.DataDir);
        Application.persistentDataPath = options.DataDir;
        Screen.SetSize(options.Width, options.Height);
        FrameTime = options.FrameTime;
        EngineLoop.Boot();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) EngineLoop.Tick(FrameTime);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(Math.Max(1, n));
    }

    /// <summary>Steps until the condition holds; false when it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Pointer(Vector2 position, bool down) => Input.FeedPointer(position, down);
    public void Key(KeyCode key, bool down) => Input.FeedKey(key, down);

    public void Dispose()
    {
        Application.RaiseQuitting();
        EngineLoop.Reset();
        IsHeadless = false;
    }
}
