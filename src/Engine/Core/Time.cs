namespace Skyline.Engine;

public static class Time
{
    internal static float _deltaTime, _unscaledDeltaTime;
    // clocks add up in double so that long sessions keep frame-level precision
    internal static double _time, _unscaledTime, _fixedTime;
    internal static double _realtime;
    internal static bool _inFixedStep;
    private static float s_timeScale = 1f;

    /// <summary>Scaled frame time; inside a fixed step it reads the fixed step.</summary>
    public static float deltaTime => _inFixedStep ? fixedDeltaTime : _deltaTime;
    public static float unscaledDeltaTime => _unscaledDeltaTime;
    public static float time => (float)(_inFixedStep ? _fixedTime : _time);
    public static double timeAsDouble => _inFixedStep ? _fixedTime : _time;
    public static float unscaledTime => (float)_unscaledTime;
    public static float fixedTime => (float)_fixedTime;
    public static float realtimeSinceStartup => (float)_realtime;
    public static double realtimeSinceStartupAsDouble => _realtime;
    public static int frameCount { get; internal set; }
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    public static float fixedUnscaledDeltaTime => fixedDeltaTime;
    /// <summary>When above 0, each frame advances the clocks by 1 / this many seconds whatever real time passed (recording frames).</summary>
    public static int captureFramerate { get => s_captureFramerate; set => s_captureFramerate = Math.Max(0, value); }
    private static int s_captureFramerate;
    public static float captureDeltaTime { get => s_captureFramerate > 0 ? 1f / s_captureFramerate : 0f; set => captureFramerate = value > 0f ? (int)MathF.Round(1f / value) : 0; }

    public static float timeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal static void Reset()
    {
        _deltaTime = _unscaledDeltaTime = 0f;
        _time = _unscaledTime = _fixedTime = 0;
        _realtime = 0;
        s_timeScale = 1f;
        _inFixedStep = false;
        frameCount = 0;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        s_captureFramerate = 0;
    }
}
