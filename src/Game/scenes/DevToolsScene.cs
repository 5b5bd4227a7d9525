namespace SkylineBeat.Scenes;

/// <summary>
/// The makers' tools in the game scene (hidden switch --dev-tools): S takes a screenshot to the
/// Test folder, one to the save folder and a transparent picture of the avatar stand; A and R
/// photograph every avatar on the stand, the whole screen and the stand camera's picture in turn;
/// the top line names what the pointer is over.
/// </summary>
public static class DevToolsScene
{
    public static GameObject Add()
    {
        var root = new GameObject("Dev Tools");
        var avatars = Resources.LoadAll<GameObject>("Avatar");
        var stand = new GameObject("Points");
        stand.transform.SetParent(root.transform, false);

        var shot = root.AddComponent<ScreenShot>();
        shot.AvatarList.AddRange(avatars);
        shot.Points = stand.transform;
        root.AddComponent<ScreenShotALLScreen>();

        // a camera of its own on the stand, drawing into a picture whose background stays clear
        var lens = new GameObject("Recorder Camera");
        lens.SetActive(false);
        lens.transform.SetParent(root.transform, false);
        lens.transform.position = new Vector3(0f, 1.1f, -3.6f);
        lens.transform.LookAt(new Vector3(0f, 0.95f, 0f));
        var cam = lens.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0f, 0f, 0f, 0f);
        cam.fieldOfView = 40f;
        cam.targetTexture = new RenderTexture(512, 768);
        var recorder = lens.AddComponent<TransparentBackgroundScreenshotRecorder>();
        recorder.frameRate = 0; // the game keeps its own pace; a recording session sets a capture rate
        recorder.AvatarList.AddRange(avatars);
        recorder.Points = stand.transform;
        lens.SetActive(true);

        // the pointer inspector's line along the top of the screen, above every screen
        var canvas = new GameObject("Dev Tools Canvas", typeof(RectTransform));
        canvas.transform.SetParent(root.transform, false);
        canvas.AddComponent<Canvas>().sortingOrder = 5000;
        canvas.AddComponent<CanvasScaler>();
        var line = UiBuild.Rect(canvas.transform, "Pointer", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.zero, new(0, 56));
        UiBuild.Panel(line, new Color(0, 0, 0, 0.55f), 0).raycastTarget = false;
        var inspector = root.AddComponent<TestForLog>();
        inspector.ttext = UiBuild.Label(line, "Text", "", 30, Color.white, TextAnchor.MiddleLeft);

        var keys = root.AddComponent<DevToolKeys>();
        keys.Shot = shot;
        keys.Recorder = recorder;
        return root;
    }
}

/// <summary>The tools' avatar rounds on keys: A for the screen pictures, R for the transparent ones.</summary>
public sealed class DevToolKeys : MonoBehaviour
{
    public ScreenShot? Shot;
    public TransparentBackgroundScreenshotRecorder? Recorder;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.A) && Shot != null) Shot.StartAllAvatar();
        if (Input.GetKeyDown(KeyCode.R) && Recorder != null) Recorder.StartAllAvatar();
    }
}
