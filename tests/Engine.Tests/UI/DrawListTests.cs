/*
 * Tests that UISystem's cached draw list and the layout pass keep up with changes made after the
 * interface has settled. The main theory builds one scene, lets it settle, applies a named change
 * and compares the list kept by the system with the one built after UiStamp.Bump forces a new
 * walk. A second test holds UiStamp.value fixed while a group fades, which shows that the cached
 * list was updated in place. The last theory applies late changes to a grid and checks the cell
 * positions one frame afterwards. Snapshot turns the system's entries into values that can be
 * compared.
 */
using Skyline.Engine;

namespace Engine.Tests.UI;

/// <summary>
/// A settled interface keeps the draw list it walked last and only works fades and clips out again.
/// Whatever changes afterwards must give the very list a fresh walk would: the same graphics in the
/// same order, with the same alpha, raycast switch, clip and sorting.
/// </summary>
[Collection("engine")]
public class DrawListTests
{
    /// <summary>
    /// Each name needs a matching case in the switch of the test. A name without one would change
    /// nothing and fail the final NotEqual.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "show", "hide", "disable-graphic", "add-graphic", "destroy", "reparent", "sibling",
        "group-alpha", "group-raycast", "group-off", "mask-moved", "mask-off", "sorting", "plain-parent-off",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_the_list_settled_gives_the_list_a_fresh_walk_gives(string change)
    {
        using var host = UiKit.Boot(540, 960);
        var back = UiKit.Canvas(0, "Back");
        // a canvas under a plain object: switching that object off takes the canvas with it
        var holder = new GameObject("Holder");
        var front = UiKit.Canvas(5, "Front");
        front.transform.SetParent(holder.transform, false);

        var faded = UiKit.Centered(back.transform, "Faded", new(0, 200), new(400, 300));
        var group = faded.With<CanvasGroup>();
        group.alpha = 0.5f;
        var fadedImage = faded.With<Image>();
        var masked = UiKit.Centered(faded, "Masked", Vector2.zero, new(200, 100));
        var mask = masked.With<RectMask2D>();
        // Wider than its 200 unit mask and shifted by 50, so it depends on the clip rectangle that
        // the mask cases move or remove.
        var inMask = UiKit.Centered(masked, "InMask", new(50, 0), new(300, 80)).With<Image>();
        var hidden = UiKit.Centered(back.transform, "Hidden", new(0, -300), new(100, 100));
        hidden.With<Image>();
        // Starts inactive, so the "show" case adds a graphic that the settled list has not held.
        hidden.gameObject.SetActive(false);
        var plain = UiKit.Centered(back.transform, "Plain", new(0, -100), new(100, 100));
        var plainImage = plain.With<Image>();
        UiKit.Centered(front.transform, "Top", Vector2.zero, new(50, 50)).With<Image>();
        host.Step(3);
        // Taken once the scene has settled; it serves as the baseline that proves the change had
        // an effect.
        var before = Snapshot();

        switch (change)
        {
            case "show": hidden.gameObject.SetActive(true); break;
            case "hide": faded.gameObject.SetActive(false); break;
            case "disable-graphic": fadedImage.enabled = false; break;
            case "add-graphic": masked.With<Image>(); break;
            case "destroy": Skyline.Engine.Object.Destroy(plain.gameObject); break;
            case "reparent": inMask.transform.SetParent(back.transform, false); break;
            case "sibling": plain.SetAsFirstSibling(); break;
            case "group-alpha": group.alpha = 0.25f; break;
            case "group-raycast": group.blocksRaycasts = false; break;
            case "group-off": group.enabled = false; group.alpha = 0.5f; break;
            case "mask-moved": masked.anchoredPosition = new(80, -40); break;
            case "mask-off": mask.enabled = false; break;
            // Moves Front from order 5 to -5, below Back at 0, so both the order of the entries
            // and their sorting values change.
            case "sorting": front.sortingOrder = -5; break;
            case "plain-parent-off": holder.SetActive(false); break;
        }
        if (change == "group-off") { host.Step(); group.alpha = 0.75f; } // the switched-off group's alpha no longer counts
        if (change == "destroy") host.Step(); // a destroy takes effect at the end of its frame
        host.Step();
        // Must be read before the bump below, since the forced walk would replace the very list
        // under test.
        var kept = Snapshot();

        UiStamp.Bump(); // forces the next pass to walk every tree again
        UISystem.instance!.Prepare();
        var walked = Snapshot();

        Assert.Equal(walked, kept);
        // Without this, a change that both lists missed would pass the comparison above.
        Assert.NotEqual(before, kept); // the change did reach the list
    }

    [Fact]
    public void A_settled_list_follows_a_fade_every_frame_without_a_structural_change()
    {
        using var host = UiKit.Boot(540, 960);
        var canvas = UiKit.Canvas();
        var panel = UiKit.Centered(canvas.transform, "Panel", Vector2.zero, new(200, 200));
        var group = panel.With<CanvasGroup>();
        var inner = UiKit.Centered(panel, "Inner", Vector2.zero, new(100, 100));
        var image = inner.With<Image>();
        host.Step(3);
        // Read after settling, because building the scene may itself move the stamp.
        int stamp = UiStamp.value;
        for (int i = 1; i <= 4; i++)
        {
            group.alpha = 1f - i * 0.2f;
            host.Step();
            // Single also fails when the image is missing from the list or appears twice.
            var e = UISystem.instance!.entries.Single(x => ReferenceEquals(x.graphic, image));
            Assert.Equal(1f - i * 0.2f, e.alpha, 4);
        }
        Assert.Equal(stamp, UiStamp.value); // a fade is no structural change: nothing was walked again
    }

    private static List<(Graphic graphic, Rect? clip, float alpha, bool raycast, int order)> Snapshot()
    {
        var ui = UISystem.instance!;
        // A negative clip index means no clip. Resolving the index to its rectangle compares what
        // is clipped and not how the clips are numbered, and ToList keeps the result apart from
        // later passes.
        return ui.entries.Select(e => (e.graphic, e.clip >= 0 ? ui.clips[e.clip] : (Rect?)null, e.alpha, e.raycast, e.sortingOrder)).ToList();
    }

    public static TheoryData<string> LayoutChanges => new() { "add-group", "enable-group", "show-panel", "add-cell", "show-cell" };

    [Theory]
    [MemberData(nameof(LayoutChanges))]
    public void A_group_or_cell_that_comes_after_the_layout_settled_is_laid_out(string change)
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var panel = UiKit.Rect(canvas.transform, "Panel", new(0, 1), new(0, 1), new(0, 1), Vector2.zero, new(1000, 600));
        var content = UiKit.Rect(panel, "Grid", new(0, 1), new(0, 1), new(0, 1), Vector2.zero, new(1000, 600));
        // Cells start at 10 by 10 in the middle of the content, so the expected corners and sizes
        // can come only from the grid.
        var cells = Enumerable.Range(0, 4).Select(i => UiKit.Centered(content, "Cell" + i, Vector2.zero, new(10, 10))).ToList();
        // Created after the four cells, so once shown it takes index 4: column 0, row 2, at x 0
        // and 400 down.
        var late = UiKit.Centered(content, "Late", Vector2.zero, new(10, 10));
        late.gameObject.SetActive(false);
        GridLayoutGroup? grid = null;
        GridLayoutGroup AddGrid()
        {
            var g = content.With<GridLayoutGroup>();
            g.cellSize = new(300, 200);
            g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            g.constraintCount = 2;
            return g;
        }
        if (change != "add-group") grid = AddGrid();
        if (change == "enable-group") grid!.enabled = false;
        // The grid is already there but sits in an inactive panel while the host settles.
        if (change == "show-panel") panel.gameObject.SetActive(false);
        host.Step(3);

        switch (change)
        {
            case "add-group": AddGrid(); break;
            case "enable-group": grid!.enabled = true; break;
            case "show-panel": panel.gameObject.SetActive(true); break;
            // The inactive Late comes before this cell among the children but must not use up a
            // slot, so the new cell is expected at index 4.
            case "add-cell": cells.Add(UiKit.Centered(content, "Added", Vector2.zero, new(10, 10))); break;
            case "show-cell": late.gameObject.SetActive(true); cells.Add(late); break;
        }
        // A single frame is allowed for the late change to be laid out.
        host.Step();

        // row by row, two to a row, each cell its full size
        for (int i = 0; i < cells.Count; i++)
        {
            var r = cells[i].rect;
            // Takes the cell's top left corner into the content's space, which makes the check
            // independent of pivots. Cell 3 should be 300 right of the left edge and 200 below the
            // top edge.
            var local = content.InverseTransformPoint(cells[i].TransformPoint(new Vector3(r.xMin, r.yMax, 0)));
            Assert.Equal((i % 2) * 300, local.x - content.rect.xMin, 2);
            Assert.Equal((i / 2) * 200, content.rect.yMax - local.y, 2);
            Assert.Equal(new Vector2(300, 200), r.size);
        }
    }
}
