/*
 * Builds the import progress panel in code and keeps it in step with the import manager. Create
 * makes a canvas under the UI manager and hands over to Build, which lays out the panel,
 * subscribes Refresh to the manager's Changed event and runs it once. From then on Refresh shows
 * or hides the panel and rewrites its texts and bar, while the cancel button and Escape both call
 * the manager's Cancel. OnDestroy ends the subscription.
 */
using System.Globalization;
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// The import's progress over every screen but the message dialog: the file's name, a bar with
/// its percentage, and a button that cancels it. It follows the import manager's state.
/// </summary>
public sealed class ImportView : MonoBehaviour
{
    /// <summary>Under the loading screen and the dialog, over every screen.</summary>
    public const int SortingOrder = StatusViews.SortingOrder - 10;

    [NonSerialized] private ImportManager? _imports;
    [NonSerialized] private GameObject? _panel;
    [NonSerialized] private Image? _bar;
    [NonSerialized] private RectTransform? _fill;
    [NonSerialized] private Text? _name, _percent;
    /// <summary>
    /// The whole percentage last drawn; -1 matches no real progress, so the first busy refresh
    /// writes the bar and the text.
    /// </summary>
    [NonSerialized] private int _shownPercent = -1;

    private static readonly Color Mask = new(0.02f, 0.03f, 0.08f, 0.6f);
    private static readonly Color Ink = new(0.12f, 0.14f, 0.25f);
    private static readonly Color Accent = new(1f, 0.36f, 0.54f);
    private static readonly Color Track = new(0.86f, 0.87f, 0.93f);

    public static ImportView Create(UIManager ui, ImportManager imports)
    {
        var root = new GameObject("Import Canvas", typeof(RectTransform));
        root.transform.SetParent(ui.transform, false);
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>();
        var view = root.AddComponent<ImportView>();
        view.Build(imports, (RectTransform)root.transform);
        return view;
    }

    private void Build(ImportManager imports, RectTransform root)
    {
        _imports = imports;
        var dim = UiBuild.Stretch(root, "Import");
        dim.gameObject.AddComponent<Image>().color = Mask; // keeps taps off the screens below
        var panel = UiBuild.Rect(dim, "Panel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(860, 620));
        UiBuild.Panel(panel, Color.white, 48);
        var title = UiBuild.Rect(panel, "Title", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -50), new(-80, 80));
        UiBuild.Label(title, "Text", "Adding your song", 52, Ink, TextAnchor.MiddleCenter, bold: true);
        var name = UiBuild.Rect(panel, "Name", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -140), new(-100, 70));
        _name = UiBuild.Label(name, "Text", "", 38, Ink, TextAnchor.MiddleCenter);
        var track = UiBuild.Rect(panel, "Bar", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -10), new(680, 56));
        UiBuild.Panel(track, Track, 28);
        // the fill grows from the left as a rounded bar of its own, so its ends stay round
        _fill = UiBuild.Rect(track, "Fill", Vector2.zero, new(0, 1), new(0, 0.5f), Vector2.zero, Vector2.zero);
        _bar = UiBuild.Panel(_fill, Accent, 28);
        _bar.raycastTarget = false;
        var percent = UiBuild.Rect(panel, "Percent", new(0, 0.5f), new(1, 0.5f), new(0.5f, 1), new(0, -50), new(0, 70));
        _percent = UiBuild.Label(percent, "Text", "0%", 44, Ink, TextAnchor.MiddleCenter, bold: true);
        var cancel = UiBuild.Button(panel, "Cancel", Accent, Color.white, Vector2.zero, new(360, 110), 46);
        var rt = (RectTransform)cancel.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0); rt.pivot = new Vector2(0.5f, 0); rt.anchoredPosition = new Vector2(0, 44);
        cancel.onClick.AddListener(() => _imports.OrNull()?.Cancel());
        // Only this child is switched on and off. The canvas object that carries the component
        // stays active, so Update still runs while the panel is hidden.
        _panel = dim.gameObject;
        // Subscribed last, when every field Refresh reads is set. The direct call after it brings
        // the panel into line with the current state without waiting for the next change, hiding
        // it when no import runs.
        imports.Changed += Refresh;
        Refresh();
    }

    private void Refresh()
    {
        if (_imports == null || _panel == null) return;
        bool busy = _imports.Busy;
        if (_panel.activeSelf != busy) _panel.SetActive(busy);
        if (!busy) return;
        if (_name != null && _name.text != _imports.CurrentName) _name.text = _imports.CurrentName;
        // The cast drops the fraction, so 0.999 reads 99% and 100% appears only at full progress.
        // Bar and text are both skipped until the whole number changes.
        int percent = (int)(_imports.Progress * 100f);
        if (percent == _shownPercent) return;
        _shownPercent = percent;
        // The right anchor sets the fill's width as a share of the 680-unit track. Below 6% it
        // stays at about 41 units, leaving room for the rounded ends, while the text still gives
        // the real figure.
        if (_fill != null) _fill.anchorMax = new Vector2(Math.Clamp(_imports.Progress, 0.06f, 1f), 1f);
        if (_percent != null) _percent.text = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Escape cancels, as the button does.</summary>
    protected override void Update()
    {
        if (_imports != null && _imports.Busy && Input.GetKeyDown(KeyCode.Escape)) _imports.Cancel();
    }

    /// <summary>
    /// Without this the manager's event would keep the destroyed view referenced and go on calling
    /// its Refresh.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_imports != null) _imports.Changed -= Refresh;
    }
}
