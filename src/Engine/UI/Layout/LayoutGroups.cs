/*
 * Arranges the children of UI rects into rows, columns or grids, and sizes rects to their content.
 * LayoutPass drives it: it walks the live canvases, collects enabled fitters and groups with their
 * depth, then calls Fit, SetLayout and Fit again. Each group refills its own rectChildren list
 * before measuring or placing, and writes results through SetChildAlongAxis, whose RectTransform
 * setters lay out the child's subtree at once. Groups also report preferred sizes computed from
 * that list, so measuring and placing see the same children. Axis 0 is x and axis 1 is y
 * throughout, matching the Vector2 indexer.
 */
namespace Skyline.Engine;

[Serializable]
public class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>
/// Places its children. Groups and size fitters run every layout pass (before events and before
/// drawing) and only touch a child when its place actually changes, so an unchanged layout costs a
/// walk and nothing else.
/// </summary>
public abstract class LayoutGroup : MonoBehaviour, ILayoutElement
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Scratch list owned by this group and valid until the next GatherChildren. The preferred-size
    /// getters refill it too, so nothing should rely on its contents across a call that measures
    /// this same group.
    /// </summary>
    [NonSerialized] protected readonly List<RectTransform> rectChildren = new();

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>
    /// Keeps sibling order, which becomes placement order. Inactive children, children that are not
    /// rects and those that opt out of layout take up no slot and no spacing.
    /// </summary>
    protected void GatherChildren()
    {
        rectChildren.Clear();
        var ch = transform._children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i] is RectTransform rt && rt.gameObject._activeSelf && !LayoutUtility.IgnoresLayout(rt)) rectChildren.Add(rt);
    }

    /// <summary>Sets the children's places (and sizes where the group controls them).</summary>
    public abstract void SetLayout();

    public virtual float minWidth => -1f;
    public abstract float preferredWidth { get; }
    public virtual float flexibleWidth => -1f;
    public virtual float minHeight => -1f;
    public abstract float preferredHeight { get; }
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;

    /// <summary>Puts a child's rect at (pos, size) along an axis, measured from the group's top-left corner inward.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        // Both anchors are collapsed onto the parent's top-left corner (x 0, y 1) before anything
        // else. sizeDelta equals the real size only when the two anchors coincide, so the size and
        // position steps below depend on this one.
        var amin = child.anchorMin; var amax = child.anchorMax;
        if (amin[axis] != (axis == 0 ? 0f : 1f) || amax[axis] != (axis == 0 ? 0f : 1f))
        {
            amin[axis] = axis == 0 ? 0f : 1f; amax[axis] = amin[axis];
            child.anchorMin = amin; child.anchorMax = amax;
        }
        var sd = child.sizeDelta;
        if (sd[axis] != size) { sd[axis] = size; child.sizeDelta = sd; }
        // Reading anchoredPosition first folds in any direct move of localPosition, so a child
        // that was moved by hand compares as different here and is put back in its slot.
        var ap = child.anchoredPosition;
        // anchoredPosition locates the pivot, and y points up while pos counts downward, hence the
        // sign change. With pos 10, size 40 and pivot 0.5 this gives 30 on x and -30 on y.
        float want = axis == 0 ? pos + size * child.pivot[axis] : -pos - size * (1f - child.pivot[axis]);
        if (ap[axis] != want) { ap[axis] = want; child.anchoredPosition = ap; }
    }

    protected static void SetChildPositionAlongAxis(RectTransform child, int axis, float pos)
    {
        // Takes the size from the rect, not from sizeDelta, because for a stretched child
        // sizeDelta leaves out the share that comes from the parent. It has to be read before the
        // anchors are collapsed.
        var size = child.rect.size[axis];
        SetChildAlongAxis(child, axis, pos, size);
    }

    /// <summary>Where a block of <paramref name="required"/> size starts inside the padded area along an axis.</summary>
    protected float StartOffset(int axis, float required)
    {
        var r = rectTransform.rect;
        float available = r.size[axis] - (axis == 0 ? padding.horizontal : padding.vertical);
        float surplus = available - required;
        int a = (int)childAlignment;
        // The anchor value is read as a 3 by 3 table: the remainder picks the column and the
        // quotient the row, each giving 0, 0.5 or 1. Value 5 gives 1 across and 0.5 down, so right
        // edge, middle row.
        float align = axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
        // Surplus is negative when the content is larger than the padded area. The overflow then
        // follows the alignment too: at 0.5 it sticks out equally on both sides, at 0 only past
        // the far edge.
        return (axis == 0 ? padding.left : padding.top) + surplus * align;
    }
}

/// <summary>A grid of equal cells, filled row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Corner startCorner = Corner.UpperLeft;
    public Axis startAxis = Axis.Horizontal;
    public Constraint constraint = Constraint.Flexible;
    public int constraintCount = 2;

    /// <summary>Columns and rows for the current children and width.</summary>
    public (int columns, int rows) GetGridSize()
    {
        // Counts the children gathered last, so callers run GatherChildren first.
        int n = rectChildren.Count;
        if (n == 0) return (0, 0);
        int cols, rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                cols = Math.Max(1, constraintCount);
                // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
                rows = (n + cols - 1) / cols;
                break;
            case Constraint.FixedRowCount:
                rows = Math.Max(1, constraintCount);
                cols = (n + rows - 1) / rows;
                break;
            default:
                float width = rectTransform.rect.width - padding.horizontal;
                // A row of n cells has only n - 1 gaps, so one spacing is added to the width
                // before dividing. Width 320 with cells of 100 and spacing 10 gives 330 / 110 = 3
                // columns. The 0.001 keeps float rounding from losing a column that fits exactly.
                cols = Math.Max(1, (int)MathF.Floor((width + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
                // Columns that would stay empty are dropped, so that alignment moves the block of
                // real cells: two children where five would fit count as two columns.
                cols = Math.Min(cols, n);
                rows = (n + cols - 1) / cols;
                break;
        }
        return (cols, rows);
    }

    public override float preferredWidth
    {
        get
        {
            GatherChildren();
            // In flexible mode this asks for a roughly square grid (5 children give 3 columns) and
            // does not look at the current width, which a size fitter may be about to set from
            // this very value.
            int cols = constraint == Constraint.FixedColumnCount ? Math.Max(1, constraintCount)
                : constraint == Constraint.FixedRowCount ? (rectChildren.Count + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount)
                : Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(rectChildren.Count)));
            return padding.horizontal + (cellSize.x + spacing.x) * cols - spacing.x;
        }
    }

    public override float preferredHeight
    {
        get
        {
            GatherChildren();
            // In flexible mode the row count follows from the rect's current width, so the width
            // has to be settled before this height is read.
            var (_, rows) = GetGridSize();
            if (rows == 0) return padding.vertical;
            return padding.vertical + (cellSize.y + spacing.y) * rows - spacing.y;
        }
    }

    public override void SetLayout()
    {
        GatherChildren();
        var (cols, rows) = GetGridSize();
        if (cols == 0) return;
        // The corner's value splits into two flags, right (remainder) and lower (quotient):
        // LowerRight is 3, giving 1 and 1.
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        float reqW = cols * cellSize.x + (cols - 1) * spacing.x;
        float reqH = rows * cellSize.y + (rows - 1) * spacing.y;
        float startX = StartOffset(0, reqW), startY = StartOffset(1, reqH);
        for (int i = 0; i < rectChildren.Count; i++)
        {
            int px, py;
            // With 3 columns, child 4 lands in column 1, row 1. The vertical case fills a column
            // first: with 2 rows, child 3 lands in column 1, row 1.
            if (startAxis == Axis.Horizontal) { px = i % cols; py = i / cols; }
            else { px = i / rows; py = i % rows; }
            // Mirrors the cell index within the whole grid, so starting from the right or the
            // bottom leaves any gaps of an incomplete line at the opposite end.
            if (cornerX == 1) px = cols - 1 - px;
            if (cornerY == 1) py = rows - 1 - py;
            SetChildAlongAxis(rectChildren[i], 0, startX + (cellSize.x + spacing.x) * px, cellSize.x);
            SetChildAlongAxis(rectChildren[i], 1, startY + (cellSize.y + spacing.y) * py, cellSize.y);
        }
    }
}

/// <summary>Children in a row (horizontal) or a column (vertical), sized by their preferred sizes.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childForceExpandWidth = true, childForceExpandHeight = true;
    public bool childControlWidth = true, childControlHeight = true;

    protected abstract int mainAxis { get; }

    /// <summary>
    /// Without control the child's present size is the input, so the group then only positions it.
    /// </summary>
    private float ChildSize(RectTransform c, int axis, bool control) =>
        control ? LayoutUtility.GetPreferredSize(c, axis) : c.rect.size[axis];

    private float Total(int axis)
    {
        GatherChildren();
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        if (axis == mainAxis)
        {
            float sum = 0f;
            for (int i = 0; i < rectChildren.Count; i++) sum += ChildSize(rectChildren[i], axis, control);
            // Gaps lie between children only. The clamp keeps an empty group from subtracting one
            // spacing.
            return pad + sum + spacing * Math.Max(0, rectChildren.Count - 1);
        }
        float max = 0f;
        for (int i = 0; i < rectChildren.Count; i++) max = MathF.Max(max, ChildSize(rectChildren[i], axis, control));
        return pad + max;
    }

    public override float preferredWidth => Total(0);
    public override float preferredHeight => Total(1);

    public override void SetLayout()
    {
        GatherChildren();
        var r = rectTransform.rect;
        int main = mainAxis, cross = 1 - main;
        bool controlMain = main == 0 ? childControlWidth : childControlHeight;
        bool controlCross = cross == 0 ? childControlWidth : childControlHeight;
        bool expandMain = main == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool expandCross = cross == 0 ? childForceExpandWidth : childForceExpandHeight;
        float padMain = main == 0 ? padding.horizontal : padding.vertical;
        float padCross = cross == 0 ? padding.horizontal : padding.vertical;

        float sum = 0f;
        for (int i = 0; i < rectChildren.Count; i++) sum += ChildSize(rectChildren[i], main, controlMain);
        float needed = sum + spacing * Math.Max(0, rectChildren.Count - 1);
        float extra = r.size[main] - padMain - needed;
        // Spare room is shared equally, not in proportion to size. In a 300 wide area, children of
        // 100 and 50 with spacing 10 need 160, so each gains 70 and they become 170 and 120. When
        // room is short nothing shrinks and the children overflow.
        float perChild = controlMain && expandMain && extra > 0f && rectChildren.Count > 0 ? extra / rectChildren.Count : 0f;
        // Once spare room has been handed out the children fill the padded area, so they start at
        // the padding. Otherwise the whole block is aligned.
        float pos = perChild > 0f ? (main == 0 ? padding.left : padding.top) : StartOffset(main, needed);
        float crossAvail = r.size[cross] - padCross;
        for (int i = 0; i < rectChildren.Count; i++)
        {
            var c = rectChildren[i];
            float size = ChildSize(c, main, controlMain) + perChild;
            SetChildAlongAxis(c, main, pos, size);
            pos += size + spacing;
            // On the cross axis a controlled child either fills the padded area or takes its
            // preferred size, capped to that area. StartOffset then runs for each child
            // separately, so children of different sizes are each aligned on their own.
            float cs = controlCross ? (expandCross ? crossAvail : MathF.Min(crossAvail, LayoutUtility.GetPreferredSize(c, cross))) : c.rect.size[cross];
            SetChildAlongAxis(c, cross, StartOffset(cross, cs), cs);
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override int mainAxis => 0; }
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override int mainAxis => 1; }

/// <summary>Sizes its own rect to what its content asks for (a list growing with its rows, a label with its text).</summary>
public sealed class ContentSizeFitter : MonoBehaviour
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    /// <summary>
    /// Width goes first because a preferred height can depend on it, as in a flexible grid. The
    /// tolerance avoids relaying out the subtree over float noise.
    /// </summary>
    internal void Fit()
    {
        var rt = (RectTransform)transform;
        if (horizontalFit != FitMode.Unconstrained)
        {
            float w = horizontalFit == FitMode.MinSize ? LayoutUtility.GetMinWidth(rt) : LayoutUtility.GetPreferredWidth(rt);
            if (MathF.Abs(rt.rect.width - w) > 0.001f) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, w);
        }
        if (verticalFit != FitMode.Unconstrained)
        {
            float h = verticalFit == FitMode.MinSize ? LayoutUtility.GetMinHeight(rt) : LayoutUtility.GetPreferredHeight(rt);
            if (MathF.Abs(rt.rect.height - h) > 0.001f) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
        }
    }
}

/// <summary>Runs size fitters (deepest first) and then layout groups (outermost first) over the live canvases.</summary>
internal sealed class LayoutPass
{
    private readonly List<(MonoBehaviour c, int depth)> _fitters = new(), _groups = new();

    /// <param name="same">Nothing structural changed since the last run: its fitters and groups stand, unwalked.</param>
    public void Run(List<Canvas> canvases, bool same = false)
    {
        // Active, enabled and destroyed states are checked only while collecting, so a caller
        // passing same vouches that none of them changed. A moved stamp forces a new walk
        // regardless.
        if (!same || _collectedStamp != UiStamp.value)
        {
            _fitters.Clear(); _groups.Clear();
            for (int i = 0; i < canvases.Count; i++) Collect(canvases[i].transform, 0);
            SortBy(_fitters, deepestFirst: true);
            SortBy(_groups, deepestFirst: false);
            _collectedStamp = UiStamp.value;
        }
        if (_fitters.Count == 0 && _groups.Count == 0) return;
        // Deepest first, so an outer fitter measures inner rects that already have their size.
        // Each call is guarded on its own, so one failing component does not stop the rest.
        foreach (var (c, _) in _fitters)
            try { ((ContentSizeFitter)c).Fit(); } catch (Exception e) { Guard.Report(c, "Fit", e); }
        // Outermost first, because an inner group divides the size its parent group has just given
        // it.
        foreach (var (c, _) in _groups)
            try { ((LayoutGroup)c).SetLayout(); } catch (Exception e) { Guard.Report(c, "SetLayout", e); }
        // a fitter whose size follows a group's children may need the group's new placement once more
        foreach (var (c, _) in _fitters)
            try { ((ContentSizeFitter)c).Fit(); } catch (Exception e) { Guard.Report(c, "Fit", e); }
    }

    private int _collectedStamp = -1;

    private void Collect(Transform t, int depth)
    {
        var go = t.gameObject;
        // An inactive object hides its whole subtree, whereas a disabled component is skipped
        // alone and the walk still goes on to the children.
        if (!go._activeSelf) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ContentSizeFitter f && f._enabled && !f._destroyed) _fitters.Add((f, depth));
            else if (comps[i] is LayoutGroup g && g._enabled && !g._destroyed) _groups.Add((g, depth));
        }
        var ch = t._children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i], depth + 1);
    }

    /// <summary>
    /// Insertion sort, used with strict comparisons so that entries of equal depth keep the order
    /// of the walk, which List.Sort does not promise. Depths 0, 2, 1 become 2, 1, 0 when deepest
    /// comes first.
    /// </summary>
    private static void SortBy(List<(MonoBehaviour c, int depth)> list, bool deepestFirst)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && (deepestFirst ? list[j].depth < x.depth : list[j].depth > x.depth)) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }
}
