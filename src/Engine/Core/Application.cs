namespace Skyline.Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Headless }

public static class Application
{
    private static bool s_focused = true;

    /// <summary>The player's data folder (save store, preferences, song cache, log).</summary>
    public static string persistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), DataFolder.ProductFolder);
    /// <summary>
    /// The application's own data folder, where the developer tools write their pictures: the
    /// player's data folder unless set, so a tool never writes into the installed content.
    /// </summary>
    public static string dataPath { get => s_dataPath ?? persistentDataPath; set => s_dataPath = value; }
    private static string? s_dataPath;
    /// <summary>Root of content/, where assets are loaded from by path.</summary>
    public static string contentPath => Resources.ContentRoot;
    public static string version { get; set; } = "1.0.0";
    /// <summary>The game's name and identifier, given by the game at start.</summary>
    public static string productName { get; set; } = "Skyline Engine";
    public static string identifier { get; set; } = "com.skyline.engine";
    public static int targetFrameRate { get; set; } = 60;
    public static bool isPlaying => EngineLoop.IsRunning;
    public static bool isFocused => s_focused;
    public static bool runInBackground { get; set; }
    public static RuntimePlatform platform { get; set; } =
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    public static bool isMobilePlatform => false;
    public static bool quitRequested { get; private set; }

    /// <summary>False when the app goes to the background (focus lost, minimised), true when it comes back.</summary>
    public static event Action<bool>? focusChanged;
    public static event Action? quitting;

    public static void Quit() { quitRequested = true; }

    /// <summary>Hosts call this when the window loses or regains focus, or is minimised or restored.</summary>
    public static void SetFocus(bool focused)
    {
        if (s_focused == focused) return;
        s_focused = focused;
        EngineLoop.BroadcastAppState(!focused);
        focusChanged?.Invoke(focused);
    }

    internal static void RaiseQuitting()
    {
        EngineLoop.BroadcastQuit();
        quitting?.Invoke();
    }

    internal static void Reset()
    {
        s_focused = true;
        quitRequested = false;
        focusChanged = null;
        quitting = null;
        targetFrameRate = 60;
        Screen.Reset();
    }
}

public static class Screen
{
    public static int width { get; internal set; } = 540;
    public static int height { get; internal set; } = 960;
    public static float dpi { get; internal set; } = 96f;
    public static Rect safeArea => new(0, 0, width, height);

    /// <summary>Hosts report the drawable size here.</summary>
    public static void SetSize(int w, int h) { width = Math.Max(1, w); height = Math.Max(1, h); }

    /// <summary>
    /// Whether the window covers the whole monitor (borderless). The window host follows a change
    /// at its next frame; the headless host keeps the wish and draws as before.
    /// </summary>
    public static bool fullScreen { get; set; }

    internal static void Reset() => fullScreen = false;
}

public struct LayerMask
{
    private static readonly string[] Names = new string[32];

    static LayerMask()
    {
        Names[0] = "Default"; Names[1] = "TransparentFX"; Names[2] = "Ignore Raycast"; Names[4] = "Water"; Names[5] = "UI";
    }

    public int value;
    public LayerMask(int value) { this.value = value; }
    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    public static void SetLayerName(int layer, string name) => Names[layer] = name;
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { var l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
}
