/*
 * Follows pictures from the request to their pixels, and the clock that paces a recording. The
 * tests step the host and then read either the recorder Rec, whose list keeps the order of
 * drawing, or the pixels of a texture. A capture needs a frame to complete: CaptureScreenshot
 * leaves its file once the next step has run, and the Shoot coroutine waits for the end of a frame
 * before it takes its texture. With no graphics device the pictures show a plain clear or fog
 * colour, which the pixel checks compare against.
 */
using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Graphics;

/// <summary>Cameras drawing into pictures, screenshots and the capture clock, headless.</summary>
public sealed class CaptureAndTargetTests : RecordingTest
{
    private sealed class Shoot : MonoBehaviour
    {
        public Texture2D? shot;
        /// <summary>
        /// Run it with StartCoroutine and step the host before reading shot, which stays null until
        /// a frame has ended.
        /// </summary>
        public IEnumerator<object?> Take()
        {
            yield return new WaitForEndOfFrame();
            shot = ScreenCapture.CaptureScreenshotAsTexture();
        }
    }

    [Fact]
    public void A_camera_with_a_target_texture_draws_its_layer_into_it_before_the_screen_cameras()
    {
        const int avatarLayer = 9;
        // The masks split the layers, 9 for the avatar camera and the rest for this one, so each
        // thing can appear in the draws of one camera only. By depth alone this camera, at -5,
        // would draw before the other at 10; having a target texture is what puts the avatar
        // camera first.
        var screen = MakeCamera(Vector3.zero, ~(1 << avatarLayer), depth: -5);
        var rt = new RenderTexture(256, 128);
        var avatarCam = MakeCamera(new Vector3(0, -500, -3), 1 << avatarLayer, depth: 10);
        avatarCam.targetTexture = rt;
        var figure = Thing(new Vector3(0, -500, 0), new Material(Shader.Standard), Big, avatarLayer, "figure");
        Thing(new Vector3(0, 0, 10), new Material(Shader.Standard), Big, 0, "street");
        Host.Step();

        var all = Rec.records.ToList();
        int begin = all.FindIndex(r => r.kind == DrawRecordKind.TargetBegin);
        int end = all.FindIndex(r => r.kind == DrawRecordKind.TargetEnd);
        int figureAt = all.FindIndex(r => ReferenceEquals(r.renderer, figure));
        int screenCam = all.FindIndex(r => r.kind == DrawRecordKind.Camera && ReferenceEquals(r.camera, screen));
        // FindIndex gives -1 for a record that is missing. Checking begin against 0 is enough,
        // since the rising chain then rules out -1 for the other three.
        Assert.True(begin >= 0 && begin < figureAt && figureAt < end && end < screenCam, $"{begin} {figureAt} {end} {screenCam}");
        Assert.Same(rt, all[figureAt].target);
        Assert.Equal(new[] { "figure" }, Rec.DrawsOf(avatarCam).Select(r => r.renderer!.name));
        Assert.Equal(new[] { "street" }, Rec.DrawsOf(screen).Select(r => r.renderer!.name));
        // the picture's shape, not the window's, sets the projection
        Assert.Equal(2f, avatarCam.aspect, 3);
        Assert.Equal(256, avatarCam.pixelWidth);
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32, 0.25f)]
    [InlineData(TextureFormat.RGB24, 1f)]
    public void Reading_a_target_gives_its_clear_colour_and_the_png_keeps_alpha_only_when_the_picture_has_it(TextureFormat format, float alpha)
    {
        var rt = new RenderTexture(32, 16);
        var cam = MakeCamera(Vector3.zero);
        cam.targetTexture = rt;
        Host.Step();

        var pic = new Texture2D(rt.width, rt.height, format);
        // ReadPixels reads from the active target, so rt has to be active around the call. The
        // setting is global and is put back to null, or later reads would still go to this
        // picture.
        RenderTexture.active = rt;
        pic.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
        RenderTexture.active = null;
        // The camera clears with an alpha of 0.25; RGBA32 keeps it, while RGB24 has no alpha
        // channel and reads back as 1.
        var want = new Color(0.2f, 0.4f, 0.6f, alpha);
        foreach (var c in pic.GetPixels()) AssertColor(want, c);

        var back = Texture2D.FromEncoded(pic.EncodeToPNG());
        Assert.NotNull(back);
        Assert.Equal((32, 16), (back!.width, back.height));
        // The last pixel of a 32 × 16 picture, so the decoded image must be filled right to its
        // far corner.
        AssertColor(want, back.GetPixel(31, 15));
    }

    [Fact]
    public void A_screenshot_is_written_after_the_frame_and_headless_shows_the_screen_cameras_clear_colour()
    {
        Screen.SetSize(60, 40);
        MakeCamera(Vector3.zero);
        var path = Path.Combine(DataDir, "Test", "shot.png");
        ScreenCapture.CaptureScreenshot(path);
        Assert.False(File.Exists(path)); // not before the frame is drawn
        Host.Step();
        var pic = Texture2D.Load(path);
        Assert.NotNull(pic);
        Assert.Equal((60, 40), (pic!.width, pic.height));
        // Read from a target texture, the same clear colour has an alpha of 0.25; a screenshot
        // comes out opaque.
        AssertColor(new Color(0.2f, 0.4f, 0.6f, 1f), pic.GetPixel(10, 10));

        // a relative name lands in the data folder
        ScreenCapture.CaptureScreenshot("CaptureScreenshot1.png");
        Host.Step();
        Assert.True(File.Exists(Path.Combine(Application.persistentDataPath, "CaptureScreenshot1.png")));
        Assert.Equal(DataDir, Application.persistentDataPath);
        Assert.Equal(DataDir, Application.dataPath); // the tools' folder follows the data folder unless set
    }

    [Fact]
    public void A_screenshot_at_the_end_of_a_frame_is_opaque_and_screen_sized()
    {
        Screen.SetSize(30, 20);
        var shooter = new GameObject("shooter").AddComponent<Shoot>();
        shooter.StartCoroutine(shooter.Take());
        Host.Step(2);
        Assert.NotNull(shooter.shot);
        Assert.Equal(TextureFormat.RGB24, shooter.shot!.format);
        Assert.Equal((30, 20), (shooter.shot.width, shooter.shot.height));
        // nothing looks at the scene: the screen shows the fog colour
        AssertColor(RenderSettings.fogColor, shooter.shot.GetPixel(5, 5));
    }

    [Fact]
    public void An_unwritable_screenshot_path_is_logged_and_the_frame_goes_on()
    {
        // A plain file stands where the path needs a folder, so shot.png cannot be created beneath
        // it.
        var blocker = Path.Combine(DataDir, "file");
        File.WriteAllText(blocker, "x");
        ScreenCapture.CaptureScreenshot(Path.Combine(blocker, "shot.png"));
        Host.Step(2);
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("could not be written", StringComparison.Ordinal));
        // Both frames were counted, so the failed write did not stop the loop.
        Assert.Equal(2, Time.frameCount);
    }

    [Theory]
    [InlineData(24, 24, 1.0f)]
    [InlineData(30, 15, 0.5f)]
    [InlineData(0, 60, 1.0f)]   // off: the host's frame time
    public void The_capture_frame_rate_sets_each_frames_time_whatever_real_time_passed(int rate, int frames, float expected)
    {
        Host.FrameTime = 1f / 60f;
        Time.captureFramerate = rate;
        Host.Step(frames);
        // Game time is frames / rate: 24 / 24 = 1 second and 15 / 30 = 0.5. A rate of 0 falls back
        // to the host's 1/60, so 60 frames make 1 second.
        Assert.Equal(expected, Time.time, 4);
        // Real time moves by the host's 1/60 per frame whatever the rate: the 24 frames that make
        // 1 second of game time take 0.4 here.
        Assert.Equal(frames / 60f, Time.realtimeSinceStartup, 4);
    }

    [Fact]
    public void Model_views_use_the_cameras_target_texture()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var rt = UiBuild.Rect(canvas.transform, "View", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(100, 100));
        var raw = rt.gameObject.AddComponent<RawImage>();
        var cam = MakeCamera(new Vector3(0, -500, -3), 1 << 9);
        // Awake and OnEnable of a component added to an inactive object wait until it is
        // activated, so the view starts with its size and camera already set.
        rt.gameObject.SetActive(false);
        var view = rt.gameObject.AddComponent<UIModelView>();
        view.pixelWidth = 64; view.pixelHeight = 32;
        view.targetCamera = cam;
        rt.gameObject.SetActive(true);
        Host.Step(2);
        Assert.Same(cam.targetTexture, raw.renderTexture);
        // The rectangle measures 100 × 100, so this size can come only from pixelWidth and
        // pixelHeight.
        Assert.Equal((64, 32), (cam.targetTexture!.width, cam.targetTexture.height));
        // the camera draws into the view, never onto the screen
        Assert.All(Rec.OfKind(DrawRecordKind.Camera).Where(r => ReferenceEquals(r.camera, cam)), r => Assert.Same(cam.targetTexture, r.target));
    }

    /// <summary>
    /// The tolerance of 0.01 per channel leaves room for rounding to 8 bits, where one step is
    /// 1/255 ≈ 0.004.
    /// </summary>
    private static void AssertColor(Color want, Color got)
    {
        Assert.True(MathF.Abs(want.r - got.r) < 0.01f && MathF.Abs(want.g - got.g) < 0.01f && MathF.Abs(want.b - got.b) < 0.01f && MathF.Abs(want.a - got.a) < 0.01f,
            $"wanted {want}, got {got}");
    }
}
