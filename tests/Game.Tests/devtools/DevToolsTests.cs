/*
 * Works the makers' tools from outside, with key presses, pointer moves and stepped frames, then
 * checks what they leave behind: picture files, log lines, material values and label text. A test
 * builds its own objects, steps the host so that input arrives at running components, acts, and
 * steps again before it reads a result. The screenshot tests compare the paths a tool reports with
 * the files on disk, and use PngColourType to tell a picture with alpha from one without. PressS
 * and Recorder hold the set-up that several tests share.
 */
using System.Globalization;
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;

namespace Game.Tests.DevTools;

/// <summary>The makers' tools: screenshot keys, the transparent recorder, the material panel, the pointer line, the jump measurement.</summary>
public sealed class DevToolsTests : EngineTest
{
    /// <summary>
    /// A fixed moment for WallClock, so that two presses fall on the same instant and their names
    /// can differ only by what the tool itself adds. Its kind is UTC, so ToLocalTime below really
    /// converts it.
    /// </summary>
    private static readonly DateTime Held = new(2026, 12, 24, 10, 55, 3, DateTimeKind.Utc);

    /// <summary>
    /// Nothing here creates this folder; a tool does when it writes its first picture, so a test
    /// that expects no picture has to ask whether the folder exists.
    /// </summary>
    private string TestFolder => Path.Combine(DataDir, "Test");

    /// <summary>
    /// A whole press: down for one step and up for the next. Without the step after the release, a
    /// second call could look like one key still held.
    /// </summary>
    private void PressS()
    {
        Host.Key(KeyCode.S, true);
        Host.Step();
        Host.Key(KeyCode.S, false);
        Host.Step();
    }

    /// <summary>The colour type of a PNG: 2 for RGB, 6 for RGB with alpha.</summary>
    private static int PngColourType(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 26 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G', $"{path} is not a PNG");
        // The signature takes 8 bytes, the header chunk's length and type 8, width and height 8
        // and the bit depth 1, which puts the colour type at offset 25.
        return bytes[25];
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the clock does not move between the presses
    public void Two_presses_of_S_in_a_second_write_two_screenshots_under_different_file_time_names(bool clockHeld)
    {
        if (clockHeld) WallClock.Set(() => Held);
        var shot = new GameObject("Shots").AddComponent<ScreenShot>();
        Host.Step();
        // Taken before the first press, so no stamp may lie earlier, apart from a millisecond of
        // tolerance.
        var before = WallClock.Now;
        PressS();
        Host.Step(5);
        PressS();

        // The tool gives its files a .jpg ending although the content checked below is PNG. Both
        // lists are sorted because a directory listing promises no order.
        var files = Directory.GetFiles(TestFolder, "*.jpg").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(2, files.Count);
        Assert.Equal(files, shot.Written.Order(StringComparer.Ordinal));
        foreach (var f in files)
        {
            // NumberStyles.None takes digits only, so a name made unique by a suffix such as "-2"
            // would fail here; the second name has to be a file time of its own.
            var stamp = long.Parse(Path.GetFileNameWithoutExtension(f), NumberStyles.None, CultureInfo.InvariantCulture);
            // FromFileTime answers in local time and subtraction ignores the kind of a DateTime,
            // so this holds only while WallClock.Now is local as well.
            Assert.InRange((DateTime.FromFileTime(stamp) - before).TotalSeconds, -0.001, 1.0);
            Assert.Equal(2, PngColourType(f)); // the whole screen, no alpha
            Assert.True(Logged("截屏了一张图片: " + f), "no log line for " + f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_engine_screenshot_is_named_by_a_file_name_safe_time_and_never_overwrites(bool clockHeld)
    {
        if (clockHeld) WallClock.Set(() => Held);
        var shots = new GameObject("Shots").AddComponent<ScreenShotALLScreen>();
        Host.Step();
        var before = WallClock.Now;
        PressS();
        PressS();

        // Two different paths after two presses mean that the second picture did not land on the
        // first.
        Assert.Equal(2, shots.Asked.Distinct().Count());
        // The platform's own list can be short, on Linux only the slash and the null character, so
        // the colon and backslash are added to hold the name to the same rule everywhere.
        var invalid = Path.GetInvalidFileNameChars().Concat(['/', ':', '\\']).ToArray();
        foreach (var path in shots.Asked)
        {
            Assert.True(File.Exists(path), $"{path} was not written");
            Assert.Equal(Path.GetFullPath(DataDir), Path.GetDirectoryName(path));
            var name = Path.GetFileName(path);
            Assert.StartsWith("CaptureScreenshot", name);
            Assert.True(name.IndexOfAny(invalid) < 0, $"{name} holds a character a file name cannot");
            // the stamp reads back as the time of the press, to the second
            const string form = "yyyy-MM-dd_HH-mm-ss";
            // Cuts out the stamp alone, so a "-2" behind it does not disturb the parse.
            var when = DateTime.ParseExact(name.Substring("CaptureScreenshot".Length, form.Length), form, CultureInfo.InvariantCulture);
            // The stamp has no fraction of a second: a press at 03.9 reads back as 03, which is
            // 0.9 s before the time noted, hence the room below zero.
            Assert.InRange((when - before).TotalSeconds, -1.0, 1.0);
        }
        // With the clock held the names are known exactly: the first is bare and the second gets
        // "-2". The expected hour follows the machine's time zone through ToLocalTime.
        if (clockHeld)
            Assert.Equal(["CaptureScreenshot" + ShotNames.SafeDate(Held.ToLocalTime()) + ".png", "CaptureScreenshot" + ShotNames.SafeDate(Held.ToLocalTime()) + "-2.png"],
                shots.Asked.Select(Path.GetFileName));
    }

    /// <summary>
    /// Builds the recorder on an inactive object, so the camera, its target and the values given by
    /// set are all in place before activation starts the component.
    /// </summary>
    private TransparentBackgroundScreenshotRecorder Recorder(Color background, Action<TransparentBackgroundScreenshotRecorder>? set = null)
    {
        var go = new GameObject("Recorder Camera");
        go.SetActive(false);
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = background;
        // Width and height differ, so a recorder that swapped them would fail the size checks.
        cam.targetTexture = new RenderTexture(64, 96);
        var r = go.AddComponent<TransparentBackgroundScreenshotRecorder>();
        set?.Invoke(r);
        go.SetActive(true);
        return r;
    }

    [Theory]
    [InlineData("", "Screenshots")]
    [InlineData("Screenshots", "Screenshots1")]
    [InlineData("Screenshots,Screenshots1", "Screenshots2")]
    [InlineData("Screenshots1", "Screenshots")]
    [InlineData("Screenshots,Screenshots2", "Screenshots1")]
    public void The_recorder_makes_the_first_folder_of_its_series_that_does_not_exist_yet(string existing, string made)
    {
        // The empty case splits into no names and creates no folder. With
        // "Screenshots,Screenshots2" present the gap is filled by Screenshots1, so the series is
        // searched from its start and not continued after the highest number.
        foreach (var name in existing.Split(',', StringSplitOptions.RemoveEmptyEntries)) Directory.CreateDirectory(Path.Combine(DataDir, name));
        var r = Recorder(Color.clear);
        Assert.Equal(made, r.folderName);
        Assert.True(Directory.Exists(Path.Combine(DataDir, made)));
        Assert.Equal((64, 96), (r.width, r.height));
        Assert.Equal(24, Time.captureFramerate);
    }

    [Fact]
    public void Pressing_S_copies_one_frame_of_the_cameras_picture_to_a_png_that_keeps_its_clear_background()
    {
        // Three different channels with zero alpha: the picture must keep the colour even where it
        // is fully transparent.
        var background = new Color(0.2f, 0.4f, 0.6f, 0f);
        var r = Recorder(background, x => x.cur_name = "StickMan");
        Host.Step(2);
        PressS();
        Host.Step(2);

        var path = Path.Combine(TestFolder, "StickMan.png");
        Assert.Equal([path], r.Written);
        Assert.Equal(6, PngColourType(path));
        var picture = Texture2D.Load(path)!;
        Assert.Equal((64, 96), (picture.width, picture.height));
        // Nothing is placed in front of the camera, so a corner pixel shows the bare background.
        var corner = picture.GetPixel(0, 0);
        Assert.Equal(0f, corner.a);
        // One step of an 8-bit channel is about 0.004, so 0.01 forgives rounding but not a
        // background turned black.
        Assert.Equal(background.b, corner.b, 0.01f);
        Assert.True(Logged("Rendered frame 1"));
        Assert.False(r.done);
    }

    [Fact]
    public void With_no_frames_to_capture_a_press_marks_the_recorder_done_and_writes_nothing()
    {
        // The limit is set before the recorder starts, so the very first press already finds no
        // frame left to take.
        var r = Recorder(Color.clear, x => x.framesToCapture = 0);
        Host.Step();
        PressS();
        Host.Step(2);
        Assert.True(r.done);
        // An empty folder is allowed; only a file in it would be a failure.
        Assert.False(Directory.Exists(TestFolder) && Directory.GetFiles(TestFolder).Length > 0);
    }

    [Fact]
    public void The_avatar_rounds_photograph_each_template_under_its_name_one_on_the_stand_at_a_time()
    {
        // The order counts: the written paths are compared in this sequence, and the last template
        // is the one expected on the stand at the end.
        var templates = new[] { "StickMan", "StickWoman", "StickNinja" }.Select(n => Resources.Load<GameObject>("Avatar/" + n)!).ToList();
        var stand = new GameObject("Points");
        // A layer other than the default, so the check at the end can show that the avatar and its
        // children were moved to it.
        stand.layer = 30;
        var shot = new GameObject("Shots").AddComponent<ScreenShot>();
        shot.AvatarList.AddRange(templates);
        shot.Points = stand.transform;
        var recorder = Recorder(Color.clear, x => { x.AvatarList.AddRange(templates); x.Points = stand.transform; });
        Host.Step();

        shot.StartAllAvatar();
        // The round runs over many frames, so enough time is stepped for all three templates; the
        // recorder's round below gets twice as long.
        Host.StepSeconds(3f);
        Assert.Equal(templates.Select(t => Path.Combine(TestFolder, t.name + ".png")), shot.Written);
        Assert.All(shot.Written, p => Assert.Equal(2, PngColourType(p)));

        // Both tools write the same names into the same folder. Without this, pictures from the
        // first round could pass for the recorder's.
        Directory.Delete(TestFolder, true);
        recorder.StartAllAvatar();
        Host.StepSeconds(6f);
        Assert.Equal(templates.Select(t => Path.Combine(TestFolder, t.name + ".png")), recorder.Written);
        Assert.All(recorder.Written, p => Assert.Equal(6, PngColourType(p)));

        // the last avatar stands alone on the stand, at the origin, turned toward the camera, on the stand's layer
        var standing = Assert.Single(stand.transform.Cast<Transform>());
        Assert.Equal("StickNinja", standing.name);
        Assert.Equal(Vector3.zero, standing.position);
        Assert.Equal(176f, standing.localEulerAngles.y, 0.01f);
        Assert.True(standing.gameObject.activeInHierarchy);
        // The argument true takes in inactive children too, so a hidden part left on another layer
        // is found.
        Assert.All(standing.GetComponentsInChildren<Transform>(true), t => Assert.Equal(30, t.gameObject.layer));
    }

    [Theory]
    [InlineData("1.5", "-2", "0.25", 1.5f, -2f, 0.25f, 0)]
    [InlineData("abc", "2", "", 7f, 2f, 7f, 2)] // fields that hold no number leave their property as it was
    public void The_material_panel_sets_the_three_properties_from_its_fields(string x, string y, string z, float ex, float ey, float ez, int warnings)
    {
        var material = new Material(Shader.Standard);
        // Starts each property at 7, a value no field holds, so a property left alone can be told
        // from one that was set.
        foreach (var p in new[] { "_WorldPosX", "_WorldPosY", "_WorldPos" }) material.SetFloat(p, 7f);
        var panel = new GameObject("Panel", typeof(RectTransform));
        var test = panel.AddComponent<Test>();
        test.material = material;
        InputField Field(string text)
        {
            var f = UiBuild.Rect(panel.transform, "Field", Vector2.zero, Vector2.one, new(0.5f, 0.5f), Vector2.zero, Vector2.zero).gameObject.AddComponent<InputField>();
            f.text = text;
            return f;
        }
        (test.NumTextX, test.NumTextY, test.NumTextZ) = (Field(x), Field(y), Field(z));

        test.OKBtn();

        Assert.Equal((ex, ey, ez), (material.GetFloat("_WorldPosX"), material.GetFloat("_WorldPosY"), material.GetFloat("_WorldPos")));
        // Counts one warning for each field without a number: "abc" and the empty text make 2,
        // while the good "2" between them is still applied.
        Assert.Equal(warnings, LogLines(LogType.Warning).Count(l => l.StartsWith("Test: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_pointer_line_names_every_element_under_the_pointer_topmost_first()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        UiBuild.Rect(canvas.transform, "Card", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(600, 600)).gameObject.AddComponent<Image>();
        // Added after the card and so drawn above it, which is why the badge comes first in the
        // expected line.
        UiBuild.Rect(canvas.transform, "Badge", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(200, 200)).gameObject.AddComponent<Image>();
        var line = UiBuild.Label(UiBuild.Rect(canvas.transform, "Line", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.zero, new(0, 60)), "Text", "", 30, Color.white, TextAnchor.MiddleLeft);
        var probe = new GameObject("Probe").AddComponent<TestForLog>();
        probe.ttext = line;
        Assert.Same(probe, TestForLog.Instance);

        Host.Pointer(new Vector2(270, 480), false);
        Host.Step(2);
        Assert.Equal("Badge,Card,", line.text);
        // The badge reaches 100 units from the centre and the card 300, so 120 to the side leaves
        // the one and stays on the other.
        Host.Pointer(new Vector2(270 + 120, 480), false); // off the badge, still on the card
        Host.Step(2);
        Assert.Equal("Card,", line.text);
        Host.Pointer(new Vector2(10, 900), false);
        Host.Step(2);
        Assert.Equal("", line.text);
    }

    [Fact]
    public void A_jump_pushes_the_body_for_ten_seconds_then_logs_how_far_it_went()
    {
        var block = new GameObject("Block");
        // Starts away from the origin, so a tool that logged the position instead of the distance
        // travelled would be out by 2 and 1, beyond the tolerance below.
        block.transform.position = new Vector3(2f, 1f, 0f);
        // Without gravity the vertical distance comes from the push alone.
        block.AddComponent<Rigidbody>().useGravity = false;
        var jump = block.AddComponent<ExampleClass>();
        Host.Step(2);
        Host.Key(KeyCode.Space, true);
        Host.Step();
        Host.Key(KeyCode.Space, false);
        // Longer than the measurement, so its line is in the log by now; the Single below also
        // fails if a second one was written.
        Host.StepSeconds(12f);

        var line = Assert.Single(LogLines(), l => l.Contains("....", StringComparison.Ordinal));
        // The line reads as x distance, four dots, y distance, a colon between spaces, then the
        // time, so the split yields three parts in that order.
        var parts = line.Split(["....", " : "], StringSplitOptions.None);
        float dx = float.Parse(parts[0], CultureInfo.InvariantCulture), dy = float.Parse(parts[1], CultureInfo.InvariantCulture), t = float.Parse(parts[2], CultureInfo.InvariantCulture);
        Assert.InRange(t, ExampleClass.MeasureSeconds, ExampleClass.MeasureSeconds + 0.021f);
        // The distance must be push times time, which means the body moves at a steady speed and
        // does not gain any. The logged time is used, so a late end does not count as an error.
        Assert.Equal(ExampleClass.Push.x * t, dx, 0.5f);
        Assert.Equal(ExampleClass.Push.y * t, dy, 0.5f);
        Assert.False(jump.isMoving);
        Assert.Equal(0f, jump.time);
    }
}
