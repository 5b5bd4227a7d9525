/*
 * Builds a warning strip on its own canvas and shows it for as long as StorageStatus reports a
 * problem. Create makes the canvas and the view, then Build lays out the strip, subscribes to
 * StorageStatus.Changed and refreshes once. After that each change runs Refresh, until OnDestroy
 * drops the subscription.
 */
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// A strip across the top of the screen, over everything, while the player's data cannot be
/// written: play goes on, and the player knows that nothing of it will be kept. It takes no taps.
/// </summary>
public sealed class SaveWarningView : MonoBehaviour
{
    /// <summary>
    /// Placed 100 above the status views' order, so the strip draws over them too.
    /// </summary>
    public const int SortingOrder = StatusViews.SortingOrder + 100;
    public const string Title = "Progress cannot be saved";

    [NonSerialized] private GameObject? _strip;
    [NonSerialized] private Text? _reason;

    private static readonly Color Warn = new(0.62f, 0.1f, 0.16f, 0.92f);

    public static SaveWarningView Create(Transform parent)
    {
        var root = new GameObject("Save Warning Canvas", typeof(RectTransform));
        root.transform.SetParent(parent, false);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>();
        var view = root.AddComponent<SaveWarningView>();
        view.Build((RectTransform)root.transform);
        return view;
    }

    private void Build(RectTransform root)
    {
        var strip = UiBuild.Rect(root, "Save Warning", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -24), new(-48, 150));
        UiBuild.Panel(strip, Warn, 28).raycastTarget = false;
        var title = UiBuild.Rect(strip, "Title", new(0, 0.5f), new(1, 1), new(0.5f, 0.5f), Vector2.zero, new(-40, 0));
        UiBuild.Label(title, "Text", Title, 44, Color.white, TextAnchor.MiddleCenter, bold: true);
        var reason = UiBuild.Rect(strip, "Reason", new(0, 0), new(1, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(-40, 0));
        _reason = UiBuild.Label(reason, "Text", "", 30, Color.white, TextAnchor.MiddleCenter);
        _strip = strip.gameObject;
        // The strip and label are stored before this point because Refresh works on both. The
        // direct call after subscribing catches a problem that was already there, for which no
        // further event need come.
        StorageStatus.Changed += Refresh;
        Refresh();
    }

    private void Refresh()
    {
        var problem = StorageStatus.Problem;
        if (_strip != null) _strip.SetActive(problem is not null);
        // Without a problem the old text stays, unseen, in the hidden strip.
        if (_reason != null && problem is not null) _reason.text = problem;
    }

    /// <summary>
    /// The event outlives the view: left subscribed, it would keep calling Refresh on a destroyed
    /// one.
    /// </summary>
    protected override void OnDestroy() => StorageStatus.Changed -= Refresh;
}
