/*
 * Tests two interface components on bare canvases built for each test, without the game scene. For
 * MyButtonQarn, Button() records the events in one shared list while Host supplies pointer input
 * and time, and the order of names in that list is the result. For TextSpacing, labels with and
 * without the component are built alike and the left edges of their characters compared, so
 * expected values come from the plain layout and not from fixed positions.
 */
using QarnTools;
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;

namespace Game.Tests.Screens;

/// <summary>The press-aware button and the letter spacing of texts, driven through the real pointer.</summary>
public sealed class WidgetTests : EngineTest
{
    /// <summary>
    /// All four events write to the same list, so a test sees their order and also any event that
    /// should not have fired. The two steps let the new objects settle before input arrives.
    /// </summary>
    private (MyButtonQarn button, List<string> fired) Button()
    {
        var root = new GameObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var rt = UiBuild.Rect(root.transform, "Qarn", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(400, 200));
        rt.gameObject.AddComponent<Image>();
        var b = rt.gameObject.AddComponent<MyButtonQarn>();
        var fired = new List<string>();
        b.onPress.AddListener(() => fired.Add("press"));
        b.onClick.AddListener(() => fired.Add("click"));
        b.onLongPress.AddListener(() => fired.Add("long"));
        b.OnDoubleClick.AddListener(() => fired.Add("double"));
        Host.Step(2);
        return (b, fired);
    }

    /// <summary>
    /// Centre lands on the 400 by 200 button, while Outside lies near a corner of the screen, clear
    /// of it.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480), Outside = new(20, 20);

    /// <summary>
    /// Holding for 0.5 seconds still gives a click and 0.7 a long press, so the limit lies between
    /// them, and a long press replaces the click. The last case is held long enough, yet sliding
    /// off cancels both.
    /// </summary>
    [Theory]
    [InlineData(0.7f, false, "press,long")]
    [InlineData(0.5f, false, "press,click")]
    [InlineData(1.0f, true, "press")] // slid off the button before the long press
    public void A_press_becomes_a_click_or_a_long_press_by_how_long_it_is_held(float hold, bool slideOff, string expected)
    {
        var (_, fired) = Button();
        Host.Pointer(Centre, true);
        Host.Step();
        Assert.Equal(new[] { "press" }, fired);
        // Moves the pointer while it stays down, so the button sees it leave without a release.
        if (slideOff) { Host.Pointer(Outside, true); Host.Step(); }
        Host.StepSeconds(hold);
        Host.Pointer(slideOff ? Outside : Centre, false);
        Host.Step(2);
        Assert.Equal(expected, string.Join(",", fired));
    }

    [Fact]
    public void A_double_tap_clicks_then_double_clicks()
    {
        var (_, fired) = Button();
        for (int i = 0; i < 2; i++)
        {
            Host.Pointer(Centre, true); Host.Step();
            Host.Pointer(Centre, false); Host.Step();
        }
        // The second tap still reports its press, but the double click takes the place of a second
        // click.
        Assert.Equal("press,click,press,double", string.Join(",", fired));
    }

    [Fact]
    public void Submit_clicks_only_an_interactable_button()
    {
        var (b, fired) = Button();
        b.OnSubmit(new BaseEventData());
        b.interactable = false;
        b.OnSubmit(new BaseEventData());
        // One entry for two submits: the first clicks without a press, and the second is ignored
        // because the button is no longer interactable.
        Assert.Equal(new[] { "click" }, fired);
    }

    private Text SpacedText(string text, float spacing, bool withSpacing = true, bool outlined = false)
    {
        var root = new GameObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var rt = UiBuild.Rect(root.transform, "Label", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(900, 400));
        var t = rt.gameObject.AddComponent<Text>();
        // Left alignment keeps the first character of each line in place, and the width of 900
        // leaves these short texts room not to wrap, so spacing is the one thing that moves
        // letters.
        t.text = text; t.fontSize = 48; t.alignment = TextAnchor.UpperLeft;
        // The order of these components matters: with Outline added first, TextSpacing receives a
        // mesh that already holds the outline copies.
        if (outlined) rt.gameObject.AddComponent<Outline>().effectDistance = new Vector2(3f, -3f);
        if (withSpacing) rt.gameObject.AddComponent<TextSpacing>()._textSpacing = spacing;
        Host.Step(2);
        return t;
    }

    /// <summary>
    /// Each character takes four vertices, and the first of them gives its left edge; 28 vertices
    /// yield 7 values. A line break has a quad of its own, so it takes up an index too.
    /// </summary>
    private static float[] Lefts(Text t)
    {
        var m = t.GetMesh();
        var xs = new float[m.vertexCount / 4];
        for (int q = 0; q < xs.Length; q++) xs[q] = m[q * 4].position.x;
        return xs;
    }

    [Fact]
    public void Each_character_moves_by_its_place_in_its_line_and_a_new_line_starts_again()
    {
        const string text = "abc\nxyz";
        var plain = Lefts(SpacedText(text, 0, withSpacing: false));
        var spaced = Lefts(SpacedText(text, 2));
        Assert.Equal(plain.Length, spaced.Length);
        // line 0: a, b, c, the break; line 1 starts at quad 4
        Assert.Equal(plain[0], spaced[0], 3);
        Assert.Equal(plain[1] + 2, spaced[1], 3);
        Assert.Equal(plain[2] + 4, spaced[2], 3);
        // The count restarts with the line: x is not moved at all, y moves by 2 and z by 4, just
        // like a, b and c.
        Assert.Equal(plain[4], spaced[4], 3);
        Assert.Equal(plain[5] + 2, spaced[5], 3);
        Assert.Equal(plain[6] + 4, spaced[6], 3);
    }

    [Fact]
    public void An_outline_made_first_is_spaced_with_the_letters_so_no_copy_stands_apart()
    {
        const string text = "INCREDIBLE";
        var plain = Lefts(SpacedText(text, 0, withSpacing: false));
        var spaced = Lefts(SpacedText(text, 6, outlined: true));
        // four outline copies behind, the letters last
        Assert.Equal(5 * plain.Length, spaced.Length);
        // Sideways offsets of the four copies, from the effect distance of 3, followed by 0 for
        // the letters themselves.
        float[] shifts = { 3f, -3f, 3f, -3f, 0f };
        // A letter and its copies must move by the same spacing. For the third letter (q = 2) in
        // the second copy that is 6 * 2 - 3, so 9 to the right of the plain letter.
        for (int copy = 0; copy < 5; copy++)
            for (int q = 0; q < plain.Length; q++)
                Assert.Equal(plain[q] + 6 * q + shifts[copy], spaced[copy * plain.Length + q], 3);
    }

    [Fact]
    public void Spacing_without_a_text_says_so_and_leaves_the_mesh()
    {
        var root = new GameObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var rt = UiBuild.Rect(root.transform, "Picture", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(100, 100));
        var img = rt.gameObject.AddComponent<Image>();
        rt.gameObject.AddComponent<TextSpacing>();
        Host.Step(2);
        // Taken with TextSpacing already attached. Marking the vertices dirty makes the mesh be
        // built again, and the picture must come out in the same place.
        var before = img.GetMesh()[0].position;
        img.SetVerticesDirty();
        Assert.Equal(before, img.GetMesh()[0].position);
        Assert.Contains(Logs, l => l.type == LogType.Error && l.text.Contains("Missing Text component"));
    }
}
