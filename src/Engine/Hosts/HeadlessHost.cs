namespace Skyline.Engine;

public sealed class HostOptions
{
    public string DataDir { get; init; } = Path.Combine(Path.GetTempPath(), DataFolder.ProductFolder);
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public float FrameTime { get; init; } = 1f / 60f;
    /// <summary>Headless only: <see cref="DrawDeviceKind.Null"/> draws nothing; Recording keeps what would be drawn (<see cref="HeadlessHost.Recorder"/>).</summary>
    public DrawDeviceKind Drawing { get; init; } = DrawDeviceKind.Null;
}

/// <summary>
/// No window, no GPU, no sound device: frames are stepped by code with a set frame time. Drawing
/// goes to the null device, or to a recording one when the options ask; sound to the headless
/// output, whose clock follows the stepped frames.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public float FrameTime { get; set; }

    /// <summary>What the frames drew, when the host was made with <see cref="DrawDeviceKind.Recording"/>; null otherwise.</summary>
    public RecordingDrawDevice? Recorder { get; }

    public HeadlessHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        EngineLoop.Reset();
        DataFolder.Prepare(options.DataDir);
        Application.persistentDataPath = options.DataDir;
        Screen.SetSize(options.Width, options.Height);
        FrameTime = options.FrameTime;
        if (options.Drawing == DrawDeviceKind.Recording) Recorder = new RecordingDrawDevice();
        else if (options.Drawing == DrawDeviceKind.Raylib) Debug.LogWarning("HeadlessHost: the raylib drawing device needs a window; drawing nothing");
        Engine.Drawing.Use(Recorder);
        EngineLoop.Boot(AudioOutputKind.Headless);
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

    /// <summary>
    /// Steps frames until the condition holds or <paramref name="seconds"/> of real time pass: for what
    /// waits on a worker thread or the network, which a frame count cannot bound.
    /// </summary>
    public bool StepUntilReal(Func<bool> condition, double seconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Pointer(Vector2 position, bool down) => Input.FeedPointer(position, down);
    public void Key(KeyCode key, bool down) => Input.FeedKey(key, down);

    public void Dispose()
    {
        Application.RaiseQuitting();
        EngineLoop.Reset();
        Engine.Drawing.Use(null);
    }
}
