namespace Skyline.Engine;

/// <summary>
/// A transform laid out inside its parent's rectangle by anchors, pivot and size. Its local
/// position (the pivot, relative to the parent's pivot) follows from the layout whenever the
/// layout or the parent's size changes.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    private Vector2 _lastParentSize = new(float.NaN, float.NaN);

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Relayout(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Relayout(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; Relayout(); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Relayout(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Relayout(); } }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition.x, _anchoredPosition.y, localPosition.z);
        set { _anchoredPosition = new Vector2(value.x, value.y); _localPosition.z = value.z; Relayout(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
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
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += Vector2.Scale(d, _pivot);
            Relayout();
        }
    }

    protected override void OnParentChanged() => Relayout();

    internal void SetLayoutRaw(Prefab.RectLayout l)
    {
        _anchorMin = l.AnchorMin; _anchorMax = l.AnchorMax; _pivot = l.Pivot;
        _anchoredPosition = l.AnchoredPosition; _sizeDelta = l.SizeDelta;
    }

    internal void CopyLayoutFrom(RectTransform o)
    {
        _anchorMin = o._anchorMin; _anchorMax = o._anchorMax; _pivot = o._pivot;
        _anchoredPosition = o._anchoredPosition; _sizeDelta = o._sizeDelta;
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

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var ps = ParentSize;
        var d = _sizeDelta;
        d[axis] = size - ps[axis] * (_anchorMax[axis] - _anchorMin[axis]);
        sizeDelta = d;
    }

    /// <summary>Places the pivot from the layout. Children follow because their parent's size may have changed.</summary>
    public void Relayout()
    {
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
        SetDirty();
        foreach (var c in _children)
            if (c is RectTransform rc) rc.Relayout();
    }

    /// <summary>Relayout when the parent was resized behind our back (the canvas follows the window).</summary>
    public void RelayoutIfParentResized()
    {
        var ps = ParentSize;
        if (ps != _lastParentSize) Relayout();
        else foreach (var c in _children) if (c is RectTransform rc) rc.RelayoutIfParentResized();
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }
}
