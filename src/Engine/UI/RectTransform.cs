namespace Skyline.Engine;

/// <summary>
/// A transform laid out inside its parent's rectangle by anchors, pivot and size. Its local
/// position (the pivot, relative to the parent's pivot) follows from the layout whenever the
/// layout or the parent's size changes. Code that moves it through localPosition or position
/// moves its anchored position by the same amount, so the next relayout keeps the move.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    private Vector2 _lastParentSize = new(float.NaN, float.NaN);
    // the local position the last layout produced; a difference means someone moved us directly
    private Vector2 _laidOut;
    private bool _laidOutValid;
    // this one and every rect below were laid out and nothing raw has changed since: the per-frame
    // resize check can skip the subtree
    private bool _layoutClean;

    public Vector2 anchorMin { get { Sync(); return _anchorMin; } set { Sync(); _anchorMin = value; Relayout(); } }
    public Vector2 anchorMax { get { Sync(); return _anchorMax; } set { Sync(); _anchorMax = value; Relayout(); } }
    public Vector2 pivot { get => _pivot; set { Sync(); _pivot = value; Relayout(); } }
    public Vector2 anchoredPosition { get { Sync(); return _anchoredPosition; } set { Sync(); if (Same(_anchoredPosition, value)) return; _anchoredPosition = value; Relayout(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { Sync(); if (Same(_sizeDelta, value)) return; _sizeDelta = value; Relayout(); } }

    public Vector3 anchoredPosition3D
    {
        get { Sync(); return new(_anchoredPosition.x, _anchoredPosition.y, _localPosition.z); }
        set { Sync(); _anchoredPosition = new Vector2(value.x, value.y); _localPosition.z = value.z; Relayout(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { Sync(); return _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot); }
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += Vector2.Scale(d, Vector2.one - _pivot);
            Relayout();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { Sync(); return _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot); }
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += Vector2.Scale(d, _pivot);
            Relayout();
        }
    }

    protected override void OnParentChanged() { _laidOutValid = false; Relayout(); }

    internal void SetLayoutRaw(Prefab.RectLayout l)
    {
        _anchorMin = l.AnchorMin; _anchorMax = l.AnchorMax; _pivot = l.Pivot;
        _anchoredPosition = l.AnchoredPosition; _sizeDelta = l.SizeDelta;
        _laidOutValid = false;
        MarkLayoutDirty();
    }

    internal void CopyLayoutFrom(RectTransform o)
    {
        o.Sync();
        _anchorMin = o._anchorMin; _anchorMax = o._anchorMax; _pivot = o._pivot;
        _anchoredPosition = o._anchoredPosition; _sizeDelta = o._sizeDelta;
        _laidOutValid = false;
        MarkLayoutDirty();
    }

    /// <summary>Sends the next resize check down to this rect, whatever its ancestors last saw.</summary>
    private void MarkLayoutDirty()
    {
        for (var t = this; t != null; t = t._parent as RectTransform) t._layoutClean = false;
    }

    public Vector2 ParentSize => _parent is RectTransform p ? p.rect.size : Vector2.zero;

    /// <summary>The rectangle in local space: the pivot is the origin.</summary>
    public Rect rect
    {
        get
        {
            var ps = ParentSize;
            var size = Vector2.Scale(ps, _anchorMax - _anchorMin) + _sizeDelta;
            return new Rect(-size.x * _pivot.x, -size.y * _pivot.y, size.x, size.y);
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size) => SetSizeWithCurrentAnchors((int)axis, size);

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var ps = ParentSize;
        var d = _sizeDelta;
        d[axis] = size - ps[axis] * (_anchorMax[axis] - _anchorMin[axis]);
        sizeDelta = d;
    }

    /// <summary>Pins one edge to the same edge of the parent, <paramref name="inset"/> away from it, with a fixed size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        Sync();
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float a = end ? 1f : 0f;
        _anchorMin[axis] = a; _anchorMax[axis] = a;
        _sizeDelta[axis] = size;
        _anchoredPosition[axis] = end ? -inset - size * (1f - _pivot[axis]) : inset + size * _pivot[axis];
        Relayout();
    }

    /// <summary>Places the pivot from the layout. Children follow because their parent's size may have changed.</summary>
    public void Relayout()
    {
        Sync();
        var ps = ParentSize;
        _lastParentSize = ps;
        if (_parent is RectTransform p)
        {
            var pr = p.rect;
            var amin = Vector2.Scale(ps, _anchorMin);
            var amax = Vector2.Scale(ps, _anchorMax);
            var pivotInParent = amin + Vector2.Scale(amax - amin, _pivot) + _anchoredPosition;
            _localPosition = new Vector3(pr.x + pivotInParent.x, pr.y + pivotInParent.y, _localPosition.z);
        }
        else
        {
            _localPosition = new Vector3(_anchoredPosition.x, _anchoredPosition.y, _localPosition.z);
        }
        _laidOut = new Vector2(_localPosition.x, _localPosition.y);
        _laidOutValid = true;
        SetDirty();
        var ch = _children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i] is RectTransform rc) rc.Relayout();
        _layoutClean = true;
    }

    /// <summary>
    /// Relayout when the parent was resized behind our back (the canvas follows the window). A
    /// subtree laid out since its last raw change is skipped: every setter lays out its own subtree
    /// at once, so only raw loads and copies leave work below an unchanged parent.
    /// </summary>
    public void RelayoutIfParentResized()
    {
        var ps = ParentSize;
        if (ps.x != _lastParentSize.x || ps.y != _lastParentSize.y) Relayout();
        else if (!_layoutClean)
        {
            var ch = _children;
            for (int i = 0; i < ch.Count; i++) if (ch[i] is RectTransform rc) rc.RelayoutIfParentResized();
            _layoutClean = true;
        }
    }

    /// <summary>Folds a direct move of localPosition (or position) into the anchored position.</summary>
    private void Sync()
    {
        if (!_laidOutValid) return;
        float dx = _localPosition.x - _laidOut.x, dy = _localPosition.y - _laidOut.y;
        if (dx == 0f && dy == 0f) return;
        _anchoredPosition = new Vector2(_anchoredPosition.x + dx, _anchoredPosition.y + dy);
        _laidOut = new Vector2(_localPosition.x, _localPosition.y);
    }

    private static bool Same(Vector2 a, Vector2 b) => a.x == b.x && a.y == b.y;

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The axis-aligned bounds on screen, in pixels with the origin bottom-left (y up).</summary>
    public Rect screenRect
    {
        get
        {
            var r = rect;
            var a = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
            var b = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
            var c = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
            var d = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
            float x0 = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)), x1 = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x));
            float y0 = MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y)), y1 = MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y));
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }
}

/// <summary>Screen-point questions about rect transforms. Screen space is the canvas's world space (pixels, y up).</summary>
public static class RectTransformUtility
{
    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rt, screenPoint, null, out var local) && rt.rect.Contains(local);

    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screenPoint, object? camera) =>
        RectangleContainsScreenPoint(rt, screenPoint);

    /// <summary>The point in the rectangle's local space (pivot at the origin). The camera is unused: overlay canvases only.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screenPoint, object? camera, out Vector2 localPoint)
    {
        var l = rt.InverseTransformPoint(new Vector3(screenPoint.x, screenPoint.y, rt.position.z));
        localPoint = new Vector2(l.x, l.y);
        return !float.IsNaN(l.x) && !float.IsNaN(l.y);
    }

    public static Vector2 WorldToScreenPoint(object? camera, Vector3 worldPoint) => new(worldPoint.x, worldPoint.y);
}
