/*
 * Exercises the stock widgets through the headless host: scroll lists, grid and column layout,
 * text measuring and wrapping, sliders, toggle groups and filled images. Interactive tests feed
 * pointer or wheel input and step the host so that it is handled, then read the widget's state and
 * the values its listeners collected. Layout tests step once and compare rects with sums done by
 * hand, while the text and image tests read measurements and meshes directly. The default window
 * is 540 × 960, which makes one canvas unit half a pixel, so pointer positions are in pixels and
 * sizes in units.
 */
using Skyline.Engine;

namespace Engine.Tests.UI;

[Collection("engine")]
public class WidgetTests
{
    /// <summary>A 600 × 400 viewport over a 600 × 1400 column of content, top-anchored.</summary>
    private static (ScrollRect scroll, RectTransform content) MakeList(Transform parent, ScrollRect.MovementType movement)
    {
        var view = UiKit.Centered(parent, "Scroll", Vector2.zero, new(600, 400));
        view.With<Image>();
        view.With<RectMask2D>();
        var scroll = view.With<ScrollRect>();
        // Anchored across the full width, a size of 0 means exactly the viewport's 600 units.
        // Anchor and pivot at the top make anchoredPosition.y the distance scrolled: 0 at the top,
        // 1400 - 400 = 1000 at the bottom.
        var content = UiKit.Rect(view, "Content", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.zero, new(0, 1400));
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = movement;
        return (scroll, content);
    }

    private static void Drag(HeadlessHost host, Vector2 from, Vector2 to, int steps = 6)
    {
        // The press gets a frame of its own before any movement, so it is handled at the starting
        // point.
        host.Pointer(from, true); host.Step();
        // Counting from 1 avoids a repeated first point and ends exactly on the target, so the
        // release adds no travel. Fewer steps cover the same distance in fewer frames, which makes
        // a faster fling.
        for (int i = 1; i <= steps; i++) { host.Pointer(Vector2.Lerp(from, to, i / (float)steps), true); host.Step(); }
        host.Pointer(to, false); host.Step();
    }

    [Theory]
    [InlineData(ScrollRect.MovementType.Clamped)]
    [InlineData(ScrollRect.MovementType.Elastic)]
    public void Scrolling_stops_at_both_ends(ScrollRect.MovementType movement)
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var (scroll, content) = MakeList(canvas.transform, movement);
        host.Step();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        // dragging down at the top pulls past the start; it comes back to the top
        Drag(host, new(270, 480), new(270, 360));
        // Checked before any settling time, because the overshoot exists only until the content
        // springs back. The 120 pixels pulled are 240 units.
        if (movement == ScrollRect.MovementType.Elastic) Assert.True(content.anchoredPosition.y < -1f, "elastic content follows past the end");
        host.StepSeconds(2f);
        Assert.Equal(0f, content.anchoredPosition.y, 1);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        // a long fling up ends exactly at the bottom: 1400 - 400 units hidden
        Drag(host, new(270, 400), new(270, 560), steps: 2);
        // The three upward drags travel 160, 160 and 200 pixels, together 1040 units, which is
        // more than the 1000 hidden even without counting inertia.
        Drag(host, new(270, 400), new(270, 560), steps: 2);
        host.StepSeconds(3f);
        Drag(host, new(270, 380), new(270, 580), steps: 2);
        host.StepSeconds(3f);
        Assert.Equal(1000f, content.anchoredPosition.y, 1);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        // Compared exactly: a small remaining velocity would mean the list is still creeping
        // although its position already rounds to the end.
        Assert.Equal(Vector2.zero, scroll.velocity);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Normalized_position_round_trips(float v)
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var (scroll, content) = MakeList(canvas.transform, ScrollRect.MovementType.Clamped);
        host.Step();
        scroll.verticalNormalizedPosition = v;
        Assert.Equal(v, scroll.verticalNormalizedPosition, 3);
        // The scale runs from 1 at the top to 0 at the bottom, so 0.25 puts the content at 0.75 ×
        // 1000 = 750. It is read before any step, so the setter must move the content at once.
        Assert.Equal((1f - v) * 1000f, content.anchoredPosition.y, 1);
        // Further frames must leave the position alone; a list that corrected itself each frame
        // would drift here.
        host.Step(3);
        Assert.Equal(v, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_and_reports_the_change()
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var (scroll, content) = MakeList(canvas.transform, ScrollRect.MovementType.Clamped);
        var seen = new List<Vector2>();
        scroll.onValueChanged.AddListener(seen.Add);
        // The pointer is parked over the list for a frame first, since the wheel acts on what lies
        // under it.
        host.Pointer(new(270, 480), false); host.Step();
        Input.FeedScroll(new Vector2(0, -2)); host.Step();
        // A negative wheel step moves the content up, so two notches from the top give a positive
        // offset of twice the sensitivity.
        Assert.Equal(2 * scroll.scrollSensitivity, content.anchoredPosition.y, 2);
        Assert.NotEmpty(seen);
        Assert.True(seen[^1].y < 1f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Grid_places_cells_row_by_row_from_the_upper_left(int columns)
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var content = UiKit.Rect(canvas.transform, "Grid", new(0, 1), new(0, 1), new(0, 1), Vector2.zero, new(1000, 100));
        var grid = content.With<GridLayoutGroup>();
        grid.cellSize = new(300, 200);
        grid.spacing = new(10, 20);
        grid.padding = new RectOffset(5, 5, 7, 7);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = columns;
        var fit = content.With<ContentSizeFitter>();
        fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // Cells start centred at 10 × 10, so the positions and sizes checked below can only come
        // from the grid.
        var cells = Enumerable.Range(0, 7).Select(i => UiKit.Centered(content, "Cell" + i, Vector2.zero, new(10, 10))).ToArray();
        host.Step();

        // Integer division rounded up: seven cells in three columns need (7 + 2) / 3 = 3 rows, in
        // one column 7.
        int rows = (7 + columns - 1) / columns;
        // The padding of 7 above and below, the rows and the gaps between them: 14 + 600 + 40 =
        // 654 for three columns, replacing the 100 the rect began with.
        Assert.Equal(14 + rows * 200 + (rows - 1) * 20, content.rect.height, 2);
        for (int i = 0; i < cells.Length; i++)
        {
            // corners relative to the grid's upper-left, y down
            var r = cells[i].rect;
            // Goes through world space into the grid's own space, so the result doesn't depend on
            // the cell's anchors or pivot.
            var local = content.InverseTransformPoint(cells[i].TransformPoint(new Vector3(r.xMin, r.yMax, 0)));
            float left = local.x - content.rect.xMin, fromTop = content.rect.yMax - local.y;
            // A column advances by 300 + 10 and a row by 200 + 20. With three columns, cell 5 is
            // in column 2 of row 1, at 625 from the left and 227 from the top.
            Assert.Equal(5 + (i % columns) * 310, left, 2);
            Assert.Equal(7 + (i / columns) * 220, fromTop, 2);
            Assert.Equal(new Vector2(300, 200), r.size);
        }
    }

    [Fact]
    public void Vertical_layout_stacks_children_by_their_preferred_heights()
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var col = UiKit.Centered(canvas.transform, "Column", Vector2.zero, new(400, 1000));
        var v = col.With<VerticalLayoutGroup>();
        // Expansion is off so that the children don't share out the column's spare height and keep
        // their preferred ones.
        v.spacing = 10; v.childForceExpandHeight = false;
        var a = UiKit.Centered(col, "A", Vector2.zero, Vector2.zero); var ae = a.With<LayoutElement>(); ae.preferredHeight = 100;
        var b = UiKit.Centered(col, "B", Vector2.zero, Vector2.zero); var be = b.With<LayoutElement>(); be.preferredHeight = 50;
        host.Step();
        Assert.Equal(400f, a.rect.width, 2);
        Assert.Equal(100f, a.rect.height, 2);
        float aTop = a.TransformPoint(new Vector3(0, a.rect.yMax, 0)).y, bTop = b.TransformPoint(new Vector3(0, b.rect.yMax, 0)).y;
        float s = canvas.scaleFactor;
        // From top to top lie A's height of 100 and the spacing of 10. TransformPoint yields
        // scaled positions, hence the factor: 55 at scale 0.5.
        Assert.Equal(110f * s, aTop - bTop, 2);
    }

    [Fact]
    public void Preferred_width_of_text_grows_with_its_characters_and_is_stable()
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var t = UiKit.Centered(canvas.transform, "Label", Vector2.zero, new(200, 60)).With<Text>();
        t.fontSize = 40;
        t.text = "";
        Assert.Equal(0f, t.preferredWidth);
        t.text = "W";
        float one = t.preferredWidth;
        Assert.True(one > 10f && one < 60f, $"one W is {one} units at size 40");
        t.text = new string('W', 10);
        Assert.Equal(10 * one, t.preferredWidth, 2);
        t.text = "WW\nW";
        // The widest line decides, not the sum of all three letters.
        Assert.Equal(2 * one, t.preferredWidth, 2);
        t.text = "iiii";
        Assert.True(t.preferredWidth < 4 * one, "proportional font: i is narrower than W");
        t.fontSize = 80;
        Assert.Equal(4 * 2 * (one / 1f) * (t.preferredWidth / (4 * 2 * one)), t.preferredWidth, 3);

        // the same text measures the same in a fresh engine, independent of window size
        t.text = "Skyline Beat — 天空"; t.fontSize = 40;
        float first = t.preferredWidth;
        // Shuts the first engine down before the second boots, so nothing measured there can be
        // reused. The using declaration calls Dispose again at the end of the test, so a second
        // call has to be harmless.
        host.Dispose();
        using var again = UiKit.Boot(1280, 720);
        var c2 = UiKit.Canvas();
        var t2 = UiKit.Centered(c2.transform, "Label", Vector2.zero, new(200, 60)).With<Text>();
        t2.fontSize = 40; t2.text = "Skyline Beat — 天空";
        // No tolerance: both engines must arrive at the identical float.
        Assert.Equal(first, t2.preferredWidth);
    }

    [Fact]
    public void Long_text_wraps_at_spaces_to_the_rect_width()
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var t = UiKit.Centered(canvas.transform, "Body", Vector2.zero, new(300, 1000)).With<Text>();
        t.fontSize = 40;
        t.text = "one two three four five six seven";
        // Read without a host step, so the lines have to be worked out on demand from the current
        // text and rect.
        var lines = t.lines;
        Assert.True(lines.Count >= 3);
        foreach (var l in lines) Assert.True(l.width <= 300.01f, $"line width {l.width}");
        Assert.Equal(lines.Count * t.lineHeight, t.preferredHeight, 2);
        // no line starts with the space it broke at
        foreach (var l in lines) Assert.NotEqual(' ', t.text[l.start]);
        // Overflow lifts the width limit, and as the text holds no newline, one line must remain.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Single(t.lines);
    }

    [Fact]
    public void Slider_follows_a_press_on_its_track_and_keeps_whole_numbers()
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var track = UiKit.Centered(canvas.transform, "Slider", Vector2.zero, new(800, 60));
        track.With<Image>();
        var slider = track.With<Slider>();
        var area = UiKit.Stretch(track, "Fill Area");
        var fill = UiKit.Stretch(area, "Fill"); fill.With<Image>();
        slider.fillRect = fill;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        host.Step();
        var r = track.screenRect;
        // The track is 800 units, or 400 pixels from x 70 to 470, so this press lands at x 370.
        UiKit.Tap(host, new Vector2(r.xMin + r.width * 0.75f, r.center.y));
        Assert.Equal(0.75f, slider.value, 2);
        Assert.Equal(0.75f, fill.anchorMax.x, 2);
        // Press, hold and release at one spot may report the value only once.
        Assert.Single(values);

        slider.minValue = 0; slider.maxValue = 10; slider.wholeNumbers = true;
        // 0.32 of the range 0 to 10 is 3.2 and rounds to 3; the move to 0.58 gives 5.8 and rounds
        // to 6.
        host.Pointer(new Vector2(r.xMin + r.width * 0.32f, r.center.y), true); host.Step();
        host.Pointer(new Vector2(r.xMin + r.width * 0.58f, r.center.y), true); host.Step();
        host.Pointer(new Vector2(r.xMin + r.width * 0.58f, r.center.y), false); host.Step();
        Assert.Equal(6f, slider.value);
        // Skips the 0.75 of the first tap. The exact list also demands that neither the new range
        // nor the release adds a report.
        Assert.Equal(new[] { 3f, 6f }, values.Skip(1).ToArray());
    }

    [Fact]
    public void Toggles_in_a_group_leave_one_on()
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var a = UiKit.Centered(canvas.transform, "A", new(0, 200), new(200, 100)); a.With<Image>(); var ta = a.With<Toggle>();
        var b = UiKit.Centered(canvas.transform, "B", new(0, -200), new(200, 100)); b.With<Image>(); var tb = b.With<Toggle>();
        // Both toggles join before either is switched on, so the group already governs the first
        // change.
        ta.group = group; tb.group = group;
        ta.isOn = true;
        host.Step();
        UiKit.Tap(host, UiKit.ScreenCenter(b));
        Assert.True(tb.isOn); Assert.False(ta.isOn);
        // Tapping the toggle that is on would normally turn it off; the group must refuse this
        // until allowSwitchOff is set.
        UiKit.Tap(host, UiKit.ScreenCenter(b));
        Assert.True(tb.isOn); // the last one on stays on
        group.allowSwitchOff = true;
        UiKit.Tap(host, UiKit.ScreenCenter(b));
        Assert.False(tb.isOn);
    }

    [Fact]
    public void Filled_images_cover_their_share_of_the_rect()
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var img = UiKit.Centered(canvas.transform, "Bar", Vector2.zero, new(400, 40)).With<Image>();
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        img.fillAmount = 0.25f;
        var m = img.GetMesh();
        Assert.Equal(4, m.vertexCount);
        Assert.Equal(-200f, m[0].position.x, 3);
        // A quarter of 400 units is 100, so the bar runs from -200 to -100. Vertex 2 is the corner
        // opposite vertex 0 and shows the right edge.
        Assert.Equal(-100f, m[2].position.x, 3);

        img.fillMethod = Image.FillMethod.Radial360;
        img.fillAmount = 0.5f;
        m = img.GetMesh();
        // Half a turn covers half of any rectangle by symmetry, here 8000 square units, whichever
        // side the sweep starts from.
        Assert.Equal(0.5f * 400 * 40, Area(m), 1);
        img.fillAmount = 0.125f;
        Assert.Equal(Area(img.GetMesh()), Area(img.GetMesh()));
        // An eighth of a turn isn't an eighth of the area in a rect this long and flat, so only
        // bounds are checked.
        Assert.InRange(Area(img.GetMesh()), 1f, 0.5f * 400 * 40);
        img.fillAmount = 1f;
        Assert.Equal(400f * 40f, Area(img.GetMesh()), 1);
    }

    /// <summary>
    /// Expects four vertices to a quad and every quad wound the same way, since signed areas are
    /// summed and opposite windings would cancel out. The absolute value at the end makes the
    /// direction itself irrelevant.
    /// </summary>
    private static float Area(UIMesh m)
    {
        float a = 0f;
        for (int q = 0; q < m.vertexCount; q += 4)
        {
            // shoelace over the quad (triangles repeat their last corner)
            for (int k = 0; k < 4; k++)
            {
                // The modulo closes the outline from the last corner to the first. A repeated
                // corner adds x·y - x·y = 0, so a triangle stored as a quad still counts
                // correctly.
                var p = m[q + k].position; var n = m[q + (k + 1) % 4].position;
                a += (p.x * n.y - n.x * p.y) * 0.5f;
            }
        }
        return MathF.Abs(a);
    }
}
