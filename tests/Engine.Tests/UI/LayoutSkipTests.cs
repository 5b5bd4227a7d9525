using Skyline.Engine;

namespace Engine.Tests.UI;

/// <summary>
/// A settled interface skips its per-frame resize check; whatever changes afterwards must still
/// reach the rect it moves, however deep, and leave the rest where it was.
/// </summary>
[Collection("engine")]
public class LayoutSkipTests
{
    public static TheoryData<string> Changes => new() { "resize-panel", "window", "reparent", "instantiate", "prefab" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_the_tree_settled_still_lays_out_the_rect_it_moves(string change)
    {
        using var host = UiKit.Boot(540, 960);
        var canvas = UiKit.Canvas();
        var panel = UiKit.Centered(canvas.transform, "Panel", Vector2.zero, new(400, 400));
        var inner = UiKit.Stretch(panel, "Inner");
        var corner = UiKit.Rect(inner, "Corner", Vector2.one, Vector2.one, Vector2.one, Vector2.zero, new(50, 50));
        var other = UiKit.Centered(canvas.transform, "Other", new(0, 600), new(200, 100));
        var bystander = UiKit.Rect(other, "Bystander", Vector2.zero, Vector2.zero, Vector2.zero, Vector2.zero, new(10, 10));
        host.Step(3); // settled: the next frames may skip it all
        var bystanderBefore = bystander.screenRect;

        RectTransform moved = corner;
        RectTransform expectedParent = panel;
        switch (change)
        {
            case "resize-panel":
                panel.sizeDelta = new(600, 300);
                break;
            case "window":
                Screen.SetSize(1280, 720);
                break;
            case "reparent":
                inner.SetParent(other, false);
                expectedParent = other;
                break;
            case "instantiate":
                var copy = Skyline.Engine.Object.Instantiate(inner.gameObject, other);
                moved = (RectTransform)copy.transform.GetChild(0);
                expectedParent = other;
                break;
            case "prefab":
                var template = Prefab.Read(Prefab.Write(inner.gameObject), "test");
                var made = Skyline.Engine.Object.Instantiate(template, other);
                moved = (RectTransform)made.transform.GetChild(0);
                expectedParent = other;
                break;
        }
        host.Step();

        // the corner sits in the top-right corner of whatever holds it, at its own size
        var box = expectedParent.screenRect;
        var r = moved.screenRect;
        float s = canvas.scaleFactor;
        Assert.Equal(box.xMax, r.xMax, 2);
        Assert.Equal(box.yMax, r.yMax, 2);
        Assert.Equal(50f * s, r.width, 2);
        if (change != "window")
        {
            Assert.Equal(bystanderBefore.xMin, bystander.screenRect.xMin, 3);
            Assert.Equal(bystanderBefore.yMin, bystander.screenRect.yMin, 3);
        }
    }

    [Fact]
    public void A_loaded_copy_placed_raw_is_laid_out_for_the_parent_it_lands_in()
    {
        using var host = UiKit.Boot(540, 960);
        var canvas = UiKit.Canvas();
        var small = UiKit.Centered(canvas.transform, "Small", Vector2.zero, new(100, 100));
        var big = UiKit.Centered(canvas.transform, "Big", Vector2.zero, new(800, 800));
        var fill = UiKit.Stretch(small, "Fill");
        host.Step(3);
        // a new canvas subtree loaded with raw layout fields: nothing has laid it out yet
        var loaded = Prefab.Read(Prefab.Write(big.gameObject), "test");
        var child = Skyline.Engine.Object.Instantiate(loaded, canvas.transform);
        fill.SetParent(child.transform, false);
        host.Step();
        Assert.Equal(800f * canvas.scaleFactor, fill.screenRect.width, 2);
    }
}
