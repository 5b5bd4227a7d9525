namespace Skyline.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of an interface: its rect covers the window, and everything under it is laid out in
/// canvas units and drawn on top of the 3D scene. Higher <see cref="sortingOrder"/> draws (and
/// takes the pointer) on top. Only overlay canvases are drawn; the other modes behave as overlay.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> s_live = new();
    private static int s_enableCounter;
    internal int _enableOrder;
    private int _sortingOrder;
    private float _scaleFactor = 1f;

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder { get => _sortingOrder; set => _sortingOrder = value; }
    public bool overrideSorting { get; set; }
    public bool pixelPerfect { get; set; }
    public object? worldCamera { get; set; }
    public float planeDistance { get; set; } = 100f;

    /// <summary>Screen pixels per canvas unit; set by a <see cref="CanvasScaler"/> (1 without one).</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0f && !float.IsNaN(value) ? value : 1f;
    }

    public RectTransform rectTransform => (RectTransform)transform;
    public bool isRootCanvas => transform.parent == null || transform.parent.GetComponentInParent<Canvas>() == null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>().OrNull() is { } p) c = p;
            return c;
        }
    }

    /// <summary>The canvas's rectangle on screen, in pixels.</summary>
    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);

    internal static List<Canvas> live => s_live;

    protected internal override void OnEngineEnable()
    {
        if (transform is not RectTransform)
            Debug.LogWarning($"Canvas on '{name}' needs a rect transform; create its object with typeof(RectTransform)");
        _enableOrder = ++s_enableCounter;
        if (!s_live.Contains(this)) s_live.Add(this);
        UiStamp.Bump();
        UISystem.EnsureInstalled();
        FitToScreen();
    }

    protected internal override void OnEngineDisable() { s_live.Remove(this); UiStamp.Bump(); }
    protected internal override void OnEngineDestroy() { s_live.Remove(this); UiStamp.Bump(); }

    /// <summary>Covers the window: the rect is the window in canvas units, scaled back to pixels.</summary>
    /// <param name="rootKnown">The caller has just found it a root canvas: the walk up is not made again.</param>
    internal void FitToScreen(bool rootKnown = false)
    {
        if (!(rootKnown || isRootCanvas) || transform is not RectTransform rt) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.enabled) scaleFactor = scaler.ComputeScale(Screen.width, Screen.height);
        float s = scaleFactor;
        var size = new Vector2(Screen.width / s, Screen.height / s);
        if (rt.localScale.x != s || rt.localScale.y != s) rt.localScale = new Vector3(s, s, 1f);
        if (rt.anchorMin.x != 0.5f || rt.anchorMin.y != 0.5f || rt.anchorMax.x != 0.5f || rt.anchorMax.y != 0.5f)
        {
            rt.anchorMin = new Vector2(0.5f, 0.5f);
            rt.anchorMax = new Vector2(0.5f, 0.5f);
        }
        if (rt.pivot.x != 0.5f || rt.pivot.y != 0.5f) rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = new Vector2(Screen.width / 2f, Screen.height / 2f);
        rt.RelayoutIfParentResized();
    }

    internal static void ResetStatics() { s_live.Clear(); s_enableCounter = 0; }
}

/// <summary>
/// Scales a canvas from a reference resolution (1080 × 1920 by default) to the window. Expand (the
/// default) uses the smaller of the two ratios, so the reference area always fits and the canvas
/// grows along the other axis: portrait and landscape windows both stay readable.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.Expand;
    public Vector2 referenceResolution { get; set; } = new(1080, 1920);
    /// <summary>0 matches the width, 1 the height (MatchWidthOrHeight only).</summary>
    public float matchWidthOrHeight { get; set; }
    public float scaleFactor { get; set; } = 1f;

    public float ComputeScale(int width, int height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor;
        var rr = referenceResolution;
        if (rr.x <= 0 || rr.y <= 0) return 1f;
        float sx = width / rr.x, sy = height / rr.y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            // blend in log space so 0.5 is the geometric middle
            _ => MathF.Pow(2f, (1f - Mathf.Clamp01(matchWidthOrHeight)) * MathF.Log2(sx) + Mathf.Clamp01(matchWidthOrHeight) * MathF.Log2(sy)),
        };
    }

    protected internal override void OnEngineEnable() => GetComponent<Canvas>().OrNull()?.FitToScreen();
}

/// <summary>Fades and gates a whole subtree: alpha multiplies, and it can switch off interaction and raycasts below.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    /// <summary>Ignores the groups above (their alpha and switches).</summary>
    public bool ignoreParentGroups { get; set; }
}

/// <summary>Clips the drawing and the pointer of everything below to this rectangle (axis aligned on screen).</summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform rectTransform => (RectTransform)transform;
    /// <summary>Shrinks the clip rectangle: left, bottom, right, top, in local units.</summary>
    public Vector4 padding { get; set; }

    internal Rect ClipRect()
    {
        var rt = rectTransform;
        var r = rt.rect;
        var p = padding;
        var a = rt.TransformPoint(new Vector3(r.xMin + p.x, r.yMin + p.y, 0));
        var b = rt.TransformPoint(new Vector3(r.xMax - p.z, r.yMax - p.w, 0));
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }
}
