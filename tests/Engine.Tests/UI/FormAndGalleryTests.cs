/*
 * Exercises the larger controls end to end: text field, dropdown, the sample gallery and model
 * views. Input goes in through the simulated pointer, keys and characters, and results are read
 * from the controls and from lists filled by their events. Order matters in several places: a
 * field must be tapped before it accepts characters, and the gallery's dialog must be closed
 * before the list beneath it can be dragged. The model view test uses the recording draw device,
 * whose ordered records show what was drawn and when.
 */
using Skyline.Engine;

namespace Engine.Tests.UI;

[Collection("engine")]
public class FormAndGalleryTests
{
    /// <summary>
    /// Feeds the whole string before a single step, so the characters arrive in one frame.
    /// </summary>
    private static void Type(HeadlessHost host, string chars)
    {
        foreach (var c in chars) Input.FeedChar(c);
        host.Step();
    }

    /// <summary>
    /// Press and release get a frame each, so the key is seen going down and then up.
    /// </summary>
    private static void Press(HeadlessHost host, KeyCode key)
    {
        host.Key(key, true); host.Step();
        host.Key(key, false); host.Step();
    }

    [Fact]
    public void A_text_field_takes_typing_up_to_its_limit_and_reports_the_end_of_editing()
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var rt = UiKit.Centered(canvas.transform, "Field", Vector2.zero, new(500, 100));
        rt.With<Image>();
        var field = rt.With<InputField>();
        var label = UiKit.Stretch(rt, "Text").With<Text>();
        field.textComponent = label;
        field.characterLimit = 5;
        var changes = new List<string>();
        var ended = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ended.Add);
        host.Step();

        Type(host, "abc");
        Assert.Equal("", field.text); // not focused: typing goes nowhere
        UiKit.Tap(host, new Vector2(270, 480));
        Assert.True(field.isFocused);
        // Seven characters against a limit of five: f and g are dropped. The earlier "abc" was not
        // saved up either, or the text would begin with it twice.
        Type(host, "abcdefg");
        Assert.Equal("abcde", field.text);
        Assert.Equal("abcde", label.text);
        Press(host, KeyCode.Backspace);
        Assert.Equal("abcd", field.text);
        Press(host, KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "abcd" }, ended);
        // One change is reported per accepted character even though they came in one frame. The
        // dropped ones report nothing, and the last entry is the backspace.
        Assert.Equal(new[] { "a", "ab", "abc", "abcd", "abcde", "abcd" }, changes);
    }

    [Fact]
    public void Clicking_elsewhere_ends_editing()
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var rt = UiKit.Centered(canvas.transform, "Field", new(0, 300), new(500, 100));
        rt.With<Image>();
        var field = rt.With<InputField>();
        var ended = 0;
        field.onEndEdit.AddListener(_ => ended++);
        host.Step();
        UiKit.Tap(host, UiKit.ScreenCenter(rt));
        Assert.True(field.isFocused);
        // Empty canvas near the bottom, far from the field, which sits above the centre.
        UiKit.Tap(host, new Vector2(270, 100));
        Assert.False(field.isFocused);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_choice_list_opens_on_a_click_and_picks_the_tapped_option()
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var rt = UiKit.Centered(canvas.transform, "Difficulty", new(0, 400), new(500, 100));
        rt.With<Image>();
        var drop = rt.With<Dropdown>();
        var caption = UiKit.Stretch(rt, "Caption").With<Text>();
        drop.captionText = caption;
        drop.AddOptions(new List<string> { "Easy", "Normal", "Hard" });
        var picked = new List<int>();
        drop.onValueChanged.AddListener(picked.Add);
        host.Step();
        // The first option shows without being picked, and no change is expected for it in the
        // list below.
        Assert.Equal("Easy", caption.text);

        UiKit.Tap(host, UiKit.ScreenCenter(rt));
        Assert.True(drop.isExpanded);
        // Rows of the open list are named by index from zero and label, so the third option is
        // item 2.
        var hard = GameObject.Find("Item 2: Hard")!;
        UiKit.Tap(host, UiKit.ScreenCenter((RectTransform)hard.transform));
        host.Step();
        Assert.False(drop.isExpanded);
        Assert.Equal(2, drop.value);
        Assert.Equal("Hard", caption.text);
        // Exactly one change is reported for the pick.
        Assert.Equal(new[] { 2 }, picked);

        // a press outside the open list closes it and changes nothing
        UiKit.Tap(host, UiKit.ScreenCenter(rt));
        Assert.True(drop.isExpanded);
        UiKit.Tap(host, new Vector2(20, 20));
        host.Step();
        Assert.False(drop.isExpanded);
        Assert.Equal(2, drop.value);
    }

    [Fact]
    public void The_gallery_works_headless_its_list_scrolls_and_its_dialog_closes()
    {
        using var host = UiKit.Boot();
        var canvas = UiGallery.Build();
        host.Step(2);
        var dialog = GameObject.Find("Dialog Mask")!;
        Assert.True(dialog.activeSelf);
        // the mask takes every press: the list under it does not move
        var content = (RectTransform)GameObject.Find("Gallery Canvas/Column/Songs Card/Viewport/Content")!.transform;
        Assert.Equal(40, content.childCount);
        var later = (RectTransform)GameObject.Find("Later Button")!.transform;
        // Has to come before the drag below, because the open dialog would take that press.
        UiKit.Tap(host, UiKit.ScreenCenter(later));
        Assert.False(dialog.activeSelf);

        var view = (RectTransform)content.parent!;
        var scroll = view.GetComponent<ScrollRect>()!;
        // 1 is the top of the list, and the value falls as the content moves up.
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        var from = UiKit.ScreenCenter(view);
        host.Pointer(from, true); host.Step();
        // Drags up by 150 pixels in five moves, so the scroll view sees a gradual drag and not one
        // jump.
        for (int i = 1; i <= 5; i++) { host.Pointer(from + new Vector2(0, 30 * i), true); host.Step(); }
        host.Pointer(from + new Vector2(0, 150), false); host.Step(30);
        Assert.True(scroll.verticalNormalizedPosition < 0.95f);

        // the slider's value shows with two decimals
        var slider = GameObject.Find("Slider")!.GetComponent<Slider>()!;
        slider.value = 0.256f;
        // The label is read without a step in between, so it must follow the slider at once; 0.256
        // rounds to 0.26.
        Assert.Equal("0.26", GameObject.Find("Slider Value")!.GetComponent<Text>()!.text);
        Assert.Equal(0.72f, GameObject.Find("Gallery Canvas/Column/Progress Card/Ring/Fill")!.GetComponent<Image>()!.fillAmount, 3);
        Assert.NotNull(canvas);
    }

    [Fact]
    public void Model_views_have_a_render_texture_headless_without_touching_the_gpu()
    {
        using var host = UiKit.Boot(drawing: DrawDeviceKind.Recording);
        var canvas = UiKit.Canvas();
        var rt = UiKit.Centered(canvas.transform, "Avatar", Vector2.zero, new(400, 400));
        var raw = rt.With<RawImage>();
        var cam = new GameObject("Preview Camera").AddComponent<Camera>();
        cam.enabled = false; // draws only into the view
        var view = rt.With<UIModelView>();
        view.targetCamera = cam;
        host.Step(3);
        Assert.NotNull(view.target);
        // One texture links the two sides: the camera renders into it and the raw image shows it.
        Assert.Same(view.target, raw.renderTexture);
        Assert.Same(view.target, cam.targetTexture);
        Assert.False(view.target!.isCreated); // no GPU target headless
        var rec = host.Recorder!;
        // the switched-off camera still draws, into the view's texture, before the raw image shows it
        int begin = rec.records.ToList().FindIndex(r => r.kind == DrawRecordKind.TargetBegin && ReferenceEquals(r.target, view.target));
        int camera = rec.records.ToList().FindIndex(r => r.kind == DrawRecordKind.Camera && ReferenceEquals(r.camera, cam));
        int shown = rec.records.ToList().FindIndex(r => r.kind == DrawRecordKind.UIQuads && ReferenceEquals(r.graphic, raw));
        Assert.True(begin >= 0 && camera > begin && shown > camera, $"target {begin}, camera {camera}, image {shown}");
        Assert.Same(view.target, rec.records[shown].target);
    }
}
