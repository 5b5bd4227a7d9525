using Skyline.Engine;

namespace Engine.Tests.UI;

/// <summary>Builds interface objects for the tests: a scaled canvas and children placed by anchors.</summary>
internal static class UiKit
{
    public static HeadlessHost Boot(int width = 540, int height = 960, DrawDeviceKind drawing = DrawDeviceKind.Null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyline-ui-tests", Guid.NewGuid().ToString("N"));
        return new HeadlessHost(new HostOptions { DataDir = dir, Width = width, Height = height, Drawing = drawing });
    }

    public static Canvas Canvas(int sortingOrder = 0, string name = "Canvas")
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 size) =>
        UiBuild.Rect(parent, name, anchorMin, anchorMax, pivot, anchoredPosition, size);

    /// <summary>A centred element of the given size at a position from the parent's centre.</summary>
    public static RectTransform Centered(Transform parent, string name, Vector2 position, Vector2 size) =>
        Rect(parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, size);

    public static RectTransform Stretch(Transform parent, string name)
    {
        var rt = Rect(parent, name, Vector2.zero, Vector2.one, new(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        return rt;
    }

    public static T With<T>(this RectTransform rt) where T : Component, new() => rt.gameObject.AddComponent<T>();

    /// <summary>Screen point (pixels, y up) of an element's centre.</summary>
    public static Vector2 ScreenCenter(RectTransform rt) => rt.screenRect.center;

    /// <summary>Presses at a point, holds for some frames, releases at another (defaults to the same).</summary>
    public static void Tap(HeadlessHost host, Vector2 at, int holdFrames = 1)
    {
        host.Pointer(at, false); host.Step();
        host.Pointer(at, true); host.Step(holdFrames);
        host.Pointer(at, false); host.Step();
    }
}

/// <summary>Writes down every pointer event it receives, with the unscaled time and click count.</summary>
internal sealed class EventLog : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ISubmitHandler
{
    public readonly List<(string what, float time, int clicks)> events = new();
    private void Add(string what, PointerEventData? e) => events.Add((what, Time.unscaledTime, e?.clickCount ?? 0));
    public void OnPointerEnter(PointerEventData e) => Add("enter", e);
    public void OnPointerExit(PointerEventData e) => Add("exit", e);
    public void OnPointerDown(PointerEventData e) => Add("down", e);
    public void OnPointerUp(PointerEventData e) => Add("up", e);
    public void OnPointerClick(PointerEventData e) => Add("click", e);
    public void OnBeginDrag(PointerEventData e) => Add("begindrag", e);
    public void OnDrag(PointerEventData e) => Add("drag", e);
    public void OnEndDrag(PointerEventData e) => Add("enddrag", e);
    public void OnScroll(PointerEventData e) => Add("scroll", e);
    public void OnSubmit(BaseEventData e) => Add("submit", null);

    public string[] Names(params string[] only) => events.Where(x => only.Length == 0 || only.Contains(x.what)).Select(x => x.what).ToArray();
}
