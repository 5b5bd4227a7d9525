using System.Globalization;
using static SkylineBeat.ScreenArt;

namespace SkylineBeat.Scenes;

/// <summary>
/// The makers' studio (hidden switch --dev-tools): the avatars on a stand at the world's origin, with
/// every developer tool in place. S takes a screenshot to the Test folder, one to the save folder and
/// a transparent picture of the stand; A and R photograph every avatar in turn, as the whole screen
/// and as the stand camera's transparent picture; Space measures a physics jump; the panel sets test
/// values on the ball's material; the top line names what the pointer is over.
/// </summary>
public static class DevToolsScene
{
    public const string Name = "DevTools";
    /// <summary>The layer the stand's avatars are on: the recorder's camera sees nothing else.</summary>
    public const int StandLayer = 30;

    public static void Install()
    {
        GameProfile.Register();
        SceneManager.Register(Name, Build);
        SceneManager.LoadScene(Name);
    }

    public static void Build()
    {
        RenderSettings.skybox = RenderSettings.CreateGradientSky(new Color(0.2f, 0.24f, 0.46f), new Color(0.92f, 0.78f, 0.7f), new Color(0.3f, 0.3f, 0.4f));
        RenderSettings.fog = false;
        RenderSettings.ambientLight = new Color(0.55f, 0.55f, 0.62f);
        RenderSettings.sunColor = new Color(1f, 0.95f, 0.88f);
        RenderSettings.sunDirection = new Vector3(-0.3f, -0.7f, 0.6f);
        LayerMask.SetLayerName(StandLayer, "Dev Stand");

        var root = new GameObject("Dev Tools");
        var avatars = Resources.LoadAll<GameObject>("Avatar");
        var stand = new GameObject("Points") { layer = StandLayer };
        stand.transform.SetParent(root.transform, false);
        Primitives.Create(PrimitiveType.Cylinder, root.transform, new Vector3(0f, -0.05f, 0f), new Vector3(1.6f, 0.05f, 1.6f),
            new Material(Shader.Standard) { color = new Color(0.3f, 0.32f, 0.42f) }, "Stand");
        if (avatars.Length > 0) AvatarStand.Place(stand.transform, avatars[0]);

        // the screen shows the stand with the ball and the block beside it; the recorder frames the avatar alone
        var main = new GameObject("Main Camera") { tag = "MainCamera" };
        main.transform.position = new Vector3(0f, 1.4f, -7f);
        main.transform.LookAt(new Vector3(0f, 0.9f, 0f));
        main.AddComponent<Camera>().fieldOfView = 45f;
        var eye = new Vector3(0f, 1.1f, -3.6f);
        var target = new Vector3(0f, 0.95f, 0f);

        var shot = root.AddComponent<ScreenShot>();
        shot.AvatarList.AddRange(avatars);
        shot.Points = stand.transform;
        root.AddComponent<ScreenShotALLScreen>();

        // a camera of its own on the stand alone, drawing into a picture whose background stays clear
        var lens = new GameObject("Recorder Camera");
        lens.SetActive(false);
        lens.transform.position = eye;
        lens.transform.LookAt(target);
        var cam = lens.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0f, 0f, 0f, 0f);
        cam.cullingMask = 1 << StandLayer;
        cam.fieldOfView = 40f;
        cam.depth = -10f;
        cam.targetTexture = new RenderTexture(512, 768);
        var recorder = lens.AddComponent<TransparentBackgroundScreenshotRecorder>();
        recorder.AvatarList.AddRange(avatars);
        recorder.Points = stand.transform;
        lens.SetActive(true);

        // the jump measurement on a block beside the stand
        var block = Primitives.Create(PrimitiveType.Cube, root.transform, new Vector3(-1.15f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f),
            new Material(Shader.Standard) { color = Gold }, "Jump Block");
        block.AddComponent<Rigidbody>().useGravity = false;
        block.AddComponent<ExampleClass>();

        // the ball whose material the panel sets
        var ballMaterial = new Material(Shader.Standard) { color = Accent };
        Primitives.Create(PrimitiveType.Sphere, root.transform, new Vector3(1.15f, 0.35f, 0f), new Vector3(0.7f, 0.7f, 0.7f), ballMaterial, "Test Ball");

        Interface(root.transform, cam.targetTexture, ballMaterial);
    }

    private static void Interface(Transform parent, RenderTexture picture, Material ballMaterial)
    {
        var canvas = new GameObject("Dev Tools Canvas", typeof(RectTransform));
        canvas.transform.SetParent(parent, false);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var root = (RectTransform)canvas.transform;

        var line = UiBuild.Rect(root, "Pointer", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.zero, new(0, 64));
        UiBuild.Panel(line, new Color(0, 0, 0, 0.55f), 0).raycastTarget = false;
        var inspector = parent.gameObject.AddComponent<TestForLog>();
        inspector.ttext = UiBuild.Label(line, "Text", "", 34, TextMain, TextAnchor.MiddleLeft);
        ((RectTransform)inspector.ttext.transform).offsetMin = new Vector2(24, 0);

        // what the recorder sees, on a dark card, so its clear background shows as the card
        var preview = UiBuild.Rect(root, "Recorder View", new(1, 1), new(1, 1), new(1, 1), new(-24, -90), new(256, 384));
        UiBuild.Panel(preview, new Color(0, 0, 0, 0.35f), 12).raycastTarget = false;
        var raw = UiBuild.Stretch(preview, "Picture").gameObject.AddComponent<RawImage>();
        raw.renderTexture = picture;
        raw.raycastTarget = false;

        var panel = UiBuild.Rect(root, "Material Panel", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 150), new(1000, 150));
        UiBuild.Panel(panel, CardGlass, 28);
        var test = panel.gameObject.AddComponent<Test>();
        test.material = ballMaterial;
        test.NumTextX = Field(panel, "X", 30);
        test.NumTextY = Field(panel, "Y", 250);
        test.NumTextZ = Field(panel, "Z", 470);
        var ok = UiBuild.Button(panel, "OK", Accent, TextMain, new(720, -25), new(250, 100), 44);
        ok.onClick.AddListener(test.OKBtn);

        var keys = UiBuild.Rect(root, "Keys", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 40), new(1040, 90));
        UiBuild.Label(keys, "Text", "S screenshot   A avatars   R transparent avatars   Space jump", 30, TextMain, TextAnchor.MiddleCenter);
        parent.gameObject.AddComponent<DevToolKeys>();
    }

    private static InputField Field(RectTransform panel, string axis, float left)
    {
        var field = UiBuild.Rect(panel, "Num Text " + axis, new(0, 1), new(0, 1), new(0, 1), new(left, -25), new(200, 100));
        var back = UiBuild.Panel(field, TextMain, 20);
        var input = field.gameObject.AddComponent<InputField>();
        input.targetGraphic = back;
        input.contentType = InputField.ContentType.DecimalNumber;
        var placeholder = UiBuild.Label(field, "Placeholder", axis, 40, TextDim, TextAnchor.MiddleCenter);
        var text = UiBuild.Label(field, "Text", "", 40, Ink, TextAnchor.MiddleCenter);
        input.textComponent = text;
        input.placeholder = placeholder;
        input.text = 0f.ToString("0.0", CultureInfo.InvariantCulture);
        return input;
    }
}

/// <summary>The tools' avatar rounds on keys: A for the screen pictures, R for the transparent ones.</summary>
public sealed class DevToolKeys : MonoBehaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.A)) FindObjectOfType<ScreenShot>().OrNull()?.StartAllAvatar();
        if (Input.GetKeyDown(KeyCode.R)) FindObjectOfType<TransparentBackgroundScreenshotRecorder>().OrNull()?.StartAllAvatar();
    }
}
