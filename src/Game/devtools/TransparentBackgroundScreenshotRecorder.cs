using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace SkylineBeat;

/// <summary>
/// Pictures with a transparent background, for the shop: on a camera that draws into a render
/// texture, S copies one frame of it to a PNG that keeps its alpha; <see cref="StartAllAvatar"/>
/// does so for every avatar template in turn, each under its own name.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "field names are the makers' own")]
public sealed class TransparentBackgroundScreenshotRecorder : MonoBehaviour
{
    public string folderBaseName = "Screenshots";
    public int frameRate = 24;
    public int framesToCapture = 24;
    public string folderName = "";
    public Camera? renderCamera;
    public int renderFrame;
    public bool done;
    public int width;
    public int height;
    [NonSerialized] public RenderTexture? renderTexture;
    [NonSerialized] public Texture2D? outputTexture;
    public List<GameObject> AvatarList = new();
    public Transform? Points;
    public string cur_name = "";

    /// <summary>Every file this recorder wrote, in order.</summary>
    [NonSerialized] public readonly List<string> Written = new();

    private IEnumerator? _capture;

    protected override void Awake()
    {
        renderCamera = GetComponent<Camera>();
        renderTexture = renderCamera != null ? renderCamera.targetTexture : null;
        if (renderTexture == null)
        {
            Debug.LogError("TransparentBackgroundScreenshotRecorder: its camera draws into no render texture; nothing to record");
            enabled = false;
            return;
        }
        width = renderTexture.width;
        height = renderTexture.height;
        outputTexture = new Texture2D(width, height, TextureFormat.RGBA32);
        folderName = NewFolder(Application.dataPath, folderBaseName);
        Time.captureFramerate = frameRate;
    }

    /// <summary>Makes and names the first of base, base1, base2 … that does not exist yet under <paramref name="parent"/>.</summary>
    public static string NewFolder(string parent, string baseName)
    {
        var name = baseName;
        for (int i = 1; Directory.Exists(Path.Combine(parent, name)) || File.Exists(Path.Combine(parent, name)); i++)
            name = baseName + i.ToString(CultureInfo.InvariantCulture);
        try { Directory.CreateDirectory(Path.Combine(parent, name)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"TransparentBackgroundScreenshotRecorder: folder {LogText.Safe(name)} could not be made: {LogText.Safe(e.Message)}");
        }
        return name;
    }

    protected override void LateUpdate()
    {
        if (!Input.GetKeyDown(KeyCode.S)) return;
        renderFrame = 0;
        RestartCapture();
    }

    private void RestartCapture()
    {
        if (_capture is not null) StopCoroutine(_capture);
        _capture = CaptureFrame();
        StartCoroutine(_capture);
    }

    private IEnumerator CaptureFrame()
    {
        yield return Waits.EndOfFrame;
        if (renderFrame >= framesToCapture || renderTexture == null || outputTexture == null)
        {
            done = true;
            yield break;
        }
        var saved = RenderTexture.active;
        RenderTexture.active = renderTexture;
        try { outputTexture.ReadPixels(new Rect(0, 0, width, height), 0, 0); }
        finally { RenderTexture.active = saved; }
        outputTexture.Apply();
        // a press outside the avatar round has no name of its own: it is named by the time instead
        var name = cur_name.Length > 0 ? cur_name : ShotNames.FileTime().ToString(CultureInfo.InvariantCulture);
        var path = Path.Combine(ShotNames.TestFolder, name + ".png");
        if (ShotNames.Save(outputTexture, path)) Written.Add(path);
        renderFrame++;
        Debug.Log("Rendered frame " + renderFrame.ToString(CultureInfo.InvariantCulture));
    }

    public void StartAllAvatar() => StartCoroutine(AllAvatars());

    private IEnumerator AllAvatars()
    {
        foreach (var template in AvatarList)
        {
            if (template == null || !AvatarStand.Place(Points, template)) continue;
            cur_name = template.name;
            yield return Waits.Seconds(0.1f);
            renderFrame = 0;
            RestartCapture();
            yield return Waits.Seconds(1f);
            yield return Waits.Seconds(0.5f);
        }
    }
}
