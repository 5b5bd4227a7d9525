/*
 * Checks where rect transforms end up on screen once anchors, offsets and the canvas scale are
 * applied, and that they keep up when the window or a local position changes. Expected values are
 * worked out by hand from a 1080 × 1920 reference area and compared in pixels through Near.
 * Changes take effect in a host step, so each layout test steps before it reads screen rects. The
 * last test needs no layout and only looks at which transform a new object gets.
 */
using Skyline.Engine;

namespace Engine.Tests.UI;

/// <summary>
/// xUnit runs tests of one collection one after another, which matters because Screen is static and
/// shared between them.
/// </summary>
[Collection("engine")]
public class RectLayoutTests
{
    /// <summary>
    /// Uses an absolute tolerance, not rounding to decimals, and a NaN fails because its comparison
    /// is false.
    /// </summary>
    private static void Near(float expected, float actual, float tol = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected} got {actual}");

    [Theory]
    [InlineData(540, 960)]   // portrait, the reference shape
    [InlineData(1280, 720)]  // landscape: height limits the scale, the canvas grows wide
    [InlineData(777, 1333)]  // odd size
    public void Anchored_elements_land_where_their_anchors_say_at_any_window_size(int w, int h)
    {
        using var host = UiKit.Boot(w, h);
        var canvas = UiKit.Canvas();
        // The smaller ratio wins: 1280 × 720 gives min(1.185, 0.375) = 0.375, so the canvas is
        // 1920 units high and about 3413 wide.
        float s = MathF.Min(w / 1080f, h / 1920f);
        var topRight = UiKit.Rect(canvas.transform, "TR", Vector2.one, Vector2.one, Vector2.one, new(-20, -30), new(200, 100));
        var stretched = UiKit.Stretch(canvas.transform, "Full");
        stretched.offsetMin = new(10, 10); stretched.offsetMax = new(-10, -10);
        var bottomCentre = UiKit.Rect(canvas.transform, "BC", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 40), new(300, 80));
        host.Step();

        Near(s, canvas.scaleFactor, 1e-5f);
        Near(w / s, canvas.rectTransform.rect.width, 0.05f);
        Near(h / s, canvas.rectTransform.rect.height, 0.05f);
        // the reference area always fits: one side is exactly 1080 or 1920 units, the other at least that
        Assert.True(canvas.rectTransform.rect.width >= 1080f - 0.05f && canvas.rectTransform.rect.height >= 1920f - 0.05f);

        var tr = topRight.screenRect;
        // With anchor and pivot both in the top-right corner, the position is the gap to the
        // window edges. At 1280 × 720 the right edge lands on 1280 - 7.5 = 1272.5.
        Near(w - 20 * s, tr.xMax, 0.02f); Near(h - 30 * s, tr.yMax, 0.02f);
        Near(200 * s, tr.width, 0.02f); Near(100 * s, tr.height, 0.02f);

        var full = stretched.screenRect;
        Near(10 * s, full.xMin, 0.02f); Near(10 * s, full.yMin, 0.02f);
        Near(w - 10 * s, full.xMax, 0.02f); Near(h - 10 * s, full.yMax, 0.02f);

        var bc = bottomCentre.screenRect;
        // The pivot is at the bottom centre, so the 40 units are measured to the lower edge and
        // the element stays centred.
        Near(w / 2f, bc.center.x, 0.02f); Near(40 * s, bc.yMin, 0.02f); Near(300 * s, bc.width, 0.02f);
    }

    [Fact]
    public void Resizing_the_window_lays_everything_out_again()
    {
        using var host = UiKit.Boot(540, 960);
        var canvas = UiKit.Canvas();
        var panel = UiKit.Stretch(canvas.transform, "Panel");
        // The corner hangs from a stretched panel, so the new window size has to pass through a
        // parent that nobody touched directly.
        var child = UiKit.Rect(panel, "Corner", Vector2.one, Vector2.one, Vector2.one, Vector2.zero, new(100, 100));
        host.Step();
        Near(540f, child.screenRect.xMax);

        Screen.SetSize(1280, 720);
        host.Step();
        float s = 720f / 1920f;
        Near(1280f, child.screenRect.xMax, 0.02f);
        Near(720f, child.screenRect.yMax, 0.02f);
        Near(100 * s, child.screenRect.width, 0.02f);
    }

    [Fact]
    public void Moving_by_local_position_survives_the_next_relayout()
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var title = UiKit.Centered(canvas.transform, "Title", Vector2.zero, new(400, 80));
        host.Step();
        title.localPosition = new Vector3(-50, 0, 0);
        // Anchors and pivot are centred, so both positions share an origin and read the same -50.
        // The write must reach anchoredPosition for the move to outlast a layout computed from
        // anchors.
        Assert.Equal(-50f, title.anchoredPosition.x, 3);
        Screen.SetSize(600, 1000);
        host.Step();
        Assert.Equal(-50f, title.anchoredPosition.x, 3);
        Assert.Equal(-50f, title.localPosition.x, 3);
    }

    [Fact]
    public void Naming_RectTransform_when_creating_an_object_gives_it_a_rect_transform()
    {
        using var host = UiKit.Boot();
        var go = new GameObject("Panel", typeof(RectTransform), typeof(Image));
        Assert.IsType<RectTransform>(go.transform);
        Assert.NotNull(go.GetComponent<Image>());
        // Counts by base type, so a plain Transform left beside the RectTransform would show up as
        // a second entry.
        Assert.Single(go.GetComponents<Transform>());
    }
}
