namespace Skyline.Engine;

/// <summary>
/// Screenshots for the developer tools. A capture asked for during a frame is taken after that
/// frame's interface is drawn, so it shows the whole frame. On a device without pixels (headless)
/// the picture is the colour the screen was cleared to: the first screen camera's background, the
/// fog colour behind a sky, or the fog colour when no camera looks.
/// </summary>
public static class ScreenCapture
{
    private static readonly List<string> Pending = new();

    static ScreenCapture() => StaticState.RegisterResetHook(() => { lock (Pending) Pending.Clear(); });

    /// <summary>Writes this frame, once drawn, as a PNG to <paramref name="filename"/> (relative paths go under the data folder).</summary>
    public static void CaptureScreenshot(string filename, int superSize = 1)
    {
        if (string.IsNullOrWhiteSpace(filename)) { Debug.LogError("CaptureScreenshot: no file name given"); return; }
        var full = Path.IsPathRooted(filename) ? filename : Path.Combine(Application.persistentDataPath, filename);
        lock (Pending) Pending.Add(full);
    }

    /// <summary>The screen as drawn so far, 24-bit colour; call it at the end of the frame (after <see cref="WaitForEndOfFrame"/>).</summary>
    public static Texture2D CaptureScreenshotAsTexture(int superSize = 1)
    {
        var tex = new Texture2D(Screen.width, Screen.height, TextureFormat.RGB24);
        var saved = RenderTexture.active;
        RenderTexture.active = null;
        try { tex.ReadPixels(new Rect(0, 0, Screen.width, Screen.height), 0, 0); }
        finally { RenderTexture.active = saved; }
        tex.Apply();
        return tex;
    }

    /// <summary>Writes a picture as PNG to <paramref name="path"/>, making its folder; false (and logged) when it cannot.</summary>
    public static bool SavePicture(Texture2D picture, string path) => Write(picture, path);

    internal static bool HasPending { get { lock (Pending) return Pending.Count > 0; } }

    /// <summary>Takes the captures asked for this frame; the frame is fully drawn.</summary>
    internal static void TakePending()
    {
        string[] paths;
        lock (Pending)
        {
            if (Pending.Count == 0) return;
            paths = Pending.ToArray();
            Pending.Clear();
        }
        Texture2D? shot = null;
        foreach (var p in paths)
        {
            if (shot == null) shot = CaptureScreenshotAsTexture();
            Write(shot, p);
        }
    }

    /// <summary>Writes a picture as PNG, making the folder; a failure is logged, never thrown.</summary>
    internal static bool Write(Texture2D picture, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var png = picture.EncodeToPNG();
            if (png.Length == 0) { Debug.LogError($"Screenshot {full} could not be encoded"); return false; }
            File.WriteAllBytes(full, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Screenshot {path} could not be written: {e.Message}");
            return false;
        }
    }
}

/// <summary>Takes the screenshots asked for during the frame, after everything is drawn.</summary>
internal sealed class CaptureSystem : EngineSystem
{
    public override int Order => 10_000;
    public override void Render() => ScreenCapture.TakePending();
}
