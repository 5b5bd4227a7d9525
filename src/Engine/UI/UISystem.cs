namespace Skyline.Engine;

/// <summary>
/// The interface's part of the frame. Early: fit canvases to the window, lay out, deliver pointer
/// events. Late: lay out again (Update may have changed things). Render (after the 3D scene): draw
/// every canvas in sorting order, each in hierarchy order, clipped by its rect masks, from the late
/// pass's layout.
/// </summary>
internal sealed class UISystem : EngineSystem
{
    internal struct Entry
    {
        public Graphic graphic;
        public int clip;
        public float alpha;
        public bool raycast;
        public int sortingOrder;
    }

    private static UISystem? s_instance;
    internal static readonly List<UIModelView> modelViews = new();

    private readonly List<Entry> _entries = new();
    private readonly List<Rect> _clips = new();
    private readonly List<Canvas> _canvases = new();
    private readonly LayoutPass _layout = new();
    private readonly EventSystem _events = new();

    public override int Order => 100;

    public UISystem()
    {
        s_instance = this;
        EventSystem.current = _events;
    }

    internal static void EnsureInstalled()
    {
        if (!EngineLoop.IsRunning || EngineLoop.GetSystem<UISystem>() is not null) return;
        EngineLoop.AddSystem(new UISystem());
    }

    internal static UISystem? instance => s_instance;
    internal IReadOnlyList<Entry> entries => _entries;
    internal IReadOnlyList<Rect> clips => _clips;

    public override void EarlyUpdate()
    {
        Prepare();
        _events.Process();
    }

    public override void LateUpdate()
    {
        Prepare();
        _laidOutFrame = Time.frameCount;
    }

    public override void Render()
    {
        // no game code runs between the late pass and drawing: its layout stands, unless it did not run
        if (_laidOutFrame != Time.frameCount) Prepare();
        _laidOutFrame = -1;
        Draw(Drawing.Device);
    }

    private int _laidOutFrame = -1;

    public override void Shutdown()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
        if (ReferenceEquals(EventSystem.current, _events)) EventSystem.current = null;
        Canvas.ResetStatics();
        modelViews.Clear();
    }

    /// <summary>Fits, lays out and flattens the canvases into the draw (and hit) list.</summary>
    internal void Prepare()
    {
        // the trees are walked again only after a change to their structure (see UiStamp); otherwise
        // the last walk's canvases, layout components and draw order stand, and only what can change
        // without one (group alphas, mask rectangles, sizes) is worked out again
        bool same = UiStamp.value == _canvasStamp && SameOrders();
        if (!same)
        {
            SortCanvases();
            _canvasStamp = UiStamp.value;
        }
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].FitToScreen(rootKnown: true);
        _layout.Run(_canvases, same);
        // laying out may switch things about: the draw list follows its own stamp
        if (UiStamp.value == _walkStamp && same) Refresh();
        else
        {
            _walkStamp = UiStamp.value;
            Flatten();
        }
    }

    private int _canvasStamp = -1, _walkStamp = -1;
    private readonly List<int> _canvasOrders = new();

    private bool SameOrders()
    {
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i]._destroyed || _canvases[i].sortingOrder != _canvasOrders[i]) return false;
        return true;
    }

    private void SortCanvases()
    {
        _canvases.Clear();
        _canvasOrders.Clear();
        var live = Canvas.live;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (c.isActiveAndEnabled && c.isRootCanvas && c.transform is RectTransform) _canvases.Add(c);
        }
        // insertion sort: stable and allocation free; few canvases
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j])) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        for (int i = 0; i < _canvases.Count; i++) _canvasOrders.Add(_canvases[i].sortingOrder);
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a._enableOrder < b._enableOrder;

    /// <summary>
    /// An object whose groups or masks shape what lies below it, in walk order (an enclosing one
    /// before those inside it): its fades and clips are worked out again each pass without a walk.
    /// </summary>
    private struct Scope
    {
        public GameObject go;
        public int parent;      // the enclosing scope, -1 for none
        public float alpha;     // after this object's groups
        public bool raycast;
        public int clipIn;      // the clip its own graphics take
        public int clipOut;     // the clip below it
    }

    private readonly List<Scope> _scopes = new();
    // per entry: its scope * 2, plus 1 when the graphic sits on the scope's own object; -1 outside any
    private readonly List<int> _entryScopes = new();

    private void Flatten()
    {
        _entries.Clear();
        _clips.Clear();
        _scopes.Clear();
        _entryScopes.Clear();
        for (int i = 0; i < _canvases.Count; i++)
            Walk(_canvases[i].transform, -1, 1f, true, _canvases[i].sortingOrder, -1);
        for (int i = 0; i < _entries.Count; i++) _entries[i].graphic.depth = i;
    }

    private void Walk(Transform t, int clip, float alpha, bool raycast, int order, int scope)
    {
        var go = t.gameObject;
        if (!go._activeSelf || go._destroyed) return;
        var comps = go._components;
        int childClip = clip;
        bool shapes = false;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup or RectMask2D) { shapes = true; break; }
        if (shapes)
        {
            _scopes.Add(new Scope { go = go, parent = scope });
            scope = _scopes.Count - 1;
            Shape(scope, ref alpha, ref raycast, clip, out childClip);
        }
        int code = scope < 0 ? -1 : scope * 2 + (shapes ? 1 : 0);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g._enabled && !g._destroyed)
            {
                _entries.Add(new Entry { graphic = g, clip = clip, alpha = alpha, raycast = raycast, sortingOrder = order });
                _entryScopes.Add(code);
            }
        var ch = t._children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i], childClip, alpha, raycast, order, scope);
    }

    /// <summary>Applies the scope's groups and masks to what comes from above; notes the results on it.</summary>
    private void Shape(int index, ref float alpha, ref bool raycast, int clip, out int childClip)
    {
        var s = _scopes[index];
        var comps = s.go._components;
        childClip = clip;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.enabled && !g._destroyed:
                    if (g.ignoreParentGroups) { alpha = g.alpha; raycast = g.blocksRaycasts; }
                    else { alpha *= g.alpha; raycast &= g.blocksRaycasts; }
                    break;
                case RectMask2D m when m.enabled && !m._destroyed:
                    var r = m.ClipRect();
                    if (clip >= 0) r = Intersect(_clips[clip], r);
                    _clips.Add(r);
                    childClip = _clips.Count - 1;
                    break;
            }
        }
        s.alpha = alpha; s.raycast = raycast; s.clipIn = clip; s.clipOut = childClip;
        _scopes[index] = s;
    }

    /// <summary>The last walk's entries with this pass's fades and clips: the scopes in walk order rebuild the clips as the walk did.</summary>
    private void Refresh()
    {
        if (_scopes.Count == 0) return;
        _clips.Clear();
        for (int i = 0; i < _scopes.Count; i++)
        {
            int p = _scopes[i].parent;
            float alpha = p >= 0 ? _scopes[p].alpha : 1f;
            bool raycast = p < 0 || _scopes[p].raycast;
            int clip = p >= 0 ? _scopes[p].clipOut : -1;
            Shape(i, ref alpha, ref raycast, clip, out _);
        }
        var entries = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < entries.Length; i++)
        {
            int code = _entryScopes[i];
            if (code < 0) continue;
            var s = _scopes[code >> 1];
            ref var e = ref entries[i];
            e.alpha = s.alpha;
            e.raycast = s.raycast;
            e.clip = (code & 1) != 0 ? s.clipIn : s.clipOut;
        }
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    // --- pointer hits ---------------------------------------------------------------------------

    private bool Hits(in Entry e, Vector2 p)
    {
        var g = e.graphic;
        if (!e.raycast || !g.raycastTarget || !Object.IsAlive(g) || !g.isActiveAndEnabled) return false;
        if (e.clip >= 0 && !_clips[e.clip].Contains(p)) return false;
        var rt = g.transform as RectTransform;
        if (rt == null) return false;
        var l = rt.InverseTransformPoint(new Vector3(p.x, p.y, 0f));
        if (!rt.rect.Contains(new Vector2(l.x, l.y))) return false;
        return g.Raycast(p);
    }

    /// <summary>The topmost element that takes the pointer at <paramref name="p"/> (screen pixels, y up).</summary>
    internal static RaycastResult RaycastTop(Vector2 p)
    {
        var s = s_instance;
        if (s is null) return default;
        var list = s._entries;
        for (int i = list.Count - 1; i >= 0; i--)
            if (s.Hits(list[i], p))
                return new RaycastResult { gameObject = list[i].graphic.gameObject, graphic = list[i].graphic, depth = 0, sortingOrder = list[i].sortingOrder, screenPosition = p };
        return default;
    }

    internal static void RaycastAll(Vector2 p, List<RaycastResult> into)
    {
        var s = s_instance;
        if (s is null) return;
        var list = s._entries;
        for (int i = list.Count - 1; i >= 0; i--)
            if (s.Hits(list[i], p))
                into.Add(new RaycastResult { gameObject = list[i].graphic.gameObject, graphic = list[i].graphic, depth = into.Count, sortingOrder = list[i].sortingOrder, screenPosition = p });
    }

    // --- drawing --------------------------------------------------------------------------------

    private void Draw(IDrawDevice device)
    {
        device.BeginUI();
        int activeClip = -1;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var g = e.graphic;
            if (e.clip != activeClip)
            {
                activeClip = e.clip;
                device.SetUIClip(activeClip >= 0 ? _clips[activeClip] : null);
            }
            if (e.alpha <= 0f) continue;
            if (activeClip >= 0 && g.transform is RectTransform rt && !rt.screenRect.Overlaps(_clips[activeClip])) continue;
            var mesh = g.GetMesh();
            if (mesh.vertexCount == 0) continue;
            device.DrawUI(g, mesh, e.alpha);
        }
        device.EndUI();
    }
}
