using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skyline.Engine;

/// <summary>
/// The real window: portrait, resizable, paced to the target frame rate (or vertical sync when the
/// quality asks for it), multisampled when the quality's anti-aliasing asks for it at opening.
/// Draws through the raylib device; sound goes to the sound device. The mouse is the pointer and
/// the first touch; losing focus or minimising sends the app to the background.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly string? _screenshot;
    private readonly int _maxFrames;
    private bool _open;
    private readonly RaylibDrawDevice _device = new();
    private int _pace = -1;
    private bool _vsync;
    private bool _fullScreen;

    public WindowHost(HostOptions options, int maxFrames = 0, string? screenshotPath = null)
    {
        _maxFrames = maxFrames;
        _screenshot = screenshotPath;
        EngineLoop.Reset();
        DataFolder.Prepare(options.DataDir);
        Application.persistentDataPath = options.DataDir;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (WindowQuality.WantsMsaa) flags |= ConfigFlags.Msaa4xHint;
        else if (QualitySettings.antiAliasing > 1) Debug.Log("Multisampling left off: this machine draws on the processor, where every sample costs");
        _vsync = WindowQuality.WantsVSync;
        if (_vsync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, Application.productName);
        _open = RL.IsWindowReady();
        if (!_open) throw new InvalidOperationException("The window could not be opened (no display?)");
        RL.SetExitKey(KeyboardKey.Null);
        Pace();
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        Drawing.Use(_device);
        SystemInfo.SetGraphics(GraphicsProbe.ReadCurrentContext());
        EngineLoop.Boot(AudioSystem.WindowOutput());
    }

    /// <summary>Follows the quality's vertical sync and the target frame rate when they change.</summary>
    private void Pace()
    {
        bool vsync = WindowQuality.WantsVSync;
        if (vsync != _vsync)
        {
            _vsync = vsync;
            if (vsync) RL.SetWindowState(ConfigFlags.VSyncHint);
            else RL.ClearWindowState(ConfigFlags.VSyncHint);
        }
        int pace = WindowQuality.FramePace;
        if (pace != _pace) { _pace = pace; RL.SetTargetFPS(pace); }
        // borderless rather than exclusive: the desktop's resolution stays, and leaving it restores the window
        if (Screen.fullScreen != _fullScreen)
        {
            _fullScreen = Screen.fullScreen;
            RL.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Runs frames until the window closes, the game quits or the frame limit is reached.</summary>
    public void Run()
    {
        int frames = 0;
        while (_open && !RL.WindowShouldClose() && !Application.quitRequested)
        {
            Pace();
            FeedInput();
            RL.BeginDrawing();
            RL.ClearBackground(Raylib_cs.Color.Black);
            EngineLoop.Tick(RL.GetFrameTime());
            frames++;
            bool last = _maxFrames > 0 && frames >= _maxFrames;
            // F12 takes the screenshot now as well, so a script driving the window can look at any moment
            if ((last || RL.IsKeyPressed(KeyboardKey.F12)) && _screenshot is not null) SaveScreenshot(_screenshot);
            RL.EndDrawing();
            if (last) break;
        }
    }

    private static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        if (ScreenCapture.Write(ScreenCapture.CaptureScreenshotAsTexture(), full)) Debug.Log($"Screenshot saved to {full}");
    }

    private static readonly (KeyboardKey rl, KeyCode key)[] Keys =
    {
        (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Space, KeyCode.Space),
        (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Delete, KeyCode.Delete),
        (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
        (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
        (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
        (KeyboardKey.F1, KeyCode.F1), (KeyboardKey.F2, KeyCode.F2), (KeyboardKey.F12, KeyCode.F12),
    };

    private static void FeedInput()
    {
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        var m = RL.GetMousePosition();
        Input.FeedPointer(new Vector2(m.X, Screen.height - m.Y),
            RL.IsMouseButtonDown(MouseButton.Left), RL.IsMouseButtonDown(MouseButton.Right), RL.IsMouseButtonDown(MouseButton.Middle));
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) Input.FeedScroll(new Vector2(wheel.X, wheel.Y));
        foreach (var (rl, key) in Keys) Input.FeedKey(key, RL.IsKeyDown(rl));
        for (int k = (int)KeyboardKey.A; k <= (int)KeyboardKey.Z; k++) Input.FeedKey(KeyCode.A + (k - (int)KeyboardKey.A), RL.IsKeyDown((KeyboardKey)k));
        for (int k = (int)KeyboardKey.Zero; k <= (int)KeyboardKey.Nine; k++) Input.FeedKey(KeyCode.Alpha0 + (k - (int)KeyboardKey.Zero), RL.IsKeyDown((KeyboardKey)k));
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed()) Input.FeedChar((char)c);
        if (RL.IsFileDropped()) Input.FeedDroppedFiles(RL.GetDroppedFiles());
        Application.SetFocus(RL.IsWindowFocused() && !RL.IsWindowMinimized());
    }

    public void Dispose()
    {
        Application.RaiseQuitting();
        EngineLoop.Reset();
        Drawing.Use(null);
        SystemInfo.SetGraphics(null);
        if (_open) { RL.CloseWindow(); _open = false; }
    }
}
