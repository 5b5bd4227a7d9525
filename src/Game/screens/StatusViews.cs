/*
 * Builds two full-size layers, loading and dialog, on a canvas under the screen manager and keeps
 * them in step with that manager's state. Create makes the canvas and hands it to Build, which
 * makes the objects and subscribes Refresh to the manager's Changed event. Refresh copies the
 * state across on each change, while Update covers what moves with time alone: the end of the
 * loading delay and the turning ring. Both paths meet in ShowLoadingContent, which reads the start
 * time Refresh keeps in _loadingSince.
 */
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// The loading screen (a dimmed mask with a turning ring) and the message dialog (text and OK),
/// drawn over every other screen and following the screen manager's state.
/// </summary>
public sealed class StatusViews : MonoBehaviour
{
    public const int SortingOrder = 1000;

    [NonSerialized] private GameObject? _loading, _dialog;
    [NonSerialized] private Text? _message, _loadingLabel;
    /// <summary>
    /// Starts at -2, which is neither -1 (share unknown) nor a percentage, so the first Refresh
    /// finds a difference and writes the label.
    /// </summary>
    [NonSerialized] private int _shownPercent = -2;
    [NonSerialized] private RectTransform? _spinner;
    [NonSerialized] private UIManager? _ui;
    [NonSerialized] private Image? _loadingDim;
    [NonSerialized] private GameObject? _loadingContent;
    /// <summary>
    /// Unscaled time at which the current loading spell began; negative while the loading layer is
    /// off.
    /// </summary>
    [NonSerialized] private float _loadingSince = -1f;

    /// <summary>A fetch that ends sooner than this shows nothing but keeps the taps off.</summary>
    public const float LoadingShowDelay = 0.1f;

    private static readonly Color Mask = new(0.02f, 0.03f, 0.08f, 0.55f);
    private static readonly Color Ink = new(0.12f, 0.14f, 0.25f);
    private static readonly Color Accent = new(1f, 0.36f, 0.54f);

    public static StatusViews Create(UIManager ui)
    {
        var root = new GameObject("Status Canvas", typeof(RectTransform));
        root.transform.SetParent(ui.transform, false);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>();
        var views = root.AddComponent<StatusViews>();
        views.Build(ui, (RectTransform)root.transform);
        return views;
    }

    private void Build(UIManager ui, RectTransform root)
    {
        _ui = ui;
        var loading = UiBuild.Stretch(root, "Loading");
        _loadingDim = loading.gameObject.AddComponent<Image>(); // also keeps taps off the screens below
        _loadingDim.color = Mask;
        var content = UiBuild.Stretch(loading, "Content");
        _loadingContent = content.gameObject;
        var ring = UiBuild.Rect(content, "Spinner", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 60), new(160, 160));
        var ringImg = ring.gameObject.AddComponent<Image>();
        ringImg.sprite = UiSprites.Ring(160, 18);
        ringImg.type = Image.Type.Filled;
        ringImg.fillMethod = Image.FillMethod.Radial360;
        ringImg.fillAmount = 0.3f;
        ringImg.color = Color.white;
        ringImg.raycastTarget = false;
        _spinner = ring;
        var label = UiBuild.Rect(content, "Label", new(0, 0.5f), new(1, 0.5f), new(0.5f, 1), new(0, -60), new(0, 80));
        _loadingLabel = UiBuild.Label(label, "Text", "Loading…", 44, Color.white, TextAnchor.MiddleCenter, bold: true);
        _loading = loading.gameObject;

        var dialog = UiBuild.Stretch(root, "Dialog");
        dialog.gameObject.AddComponent<Image>().color = Mask;
        var panel = UiBuild.Rect(dialog, "Panel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(820, 480));
        UiBuild.Panel(panel, Color.white, 48);
        var text = UiBuild.Rect(panel, "Message", Vector2.zero, Vector2.one, new(0.5f, 0.5f), new(0, 60), new(-120, -200));
        _message = UiBuild.Label(text, "Text", "", 46, Ink, TextAnchor.MiddleCenter, bold: true);
        var ok = UiBuild.Button(panel, "OK", Accent, Color.white, Vector2.zero, new(360, 120), 48);
        var okRt = (RectTransform)ok.transform;
        okRt.anchorMin = okRt.anchorMax = new Vector2(0.5f, 0); okRt.pivot = new Vector2(0.5f, 0); okRt.anchoredPosition = new Vector2(0, 56);
        // ConfirmDialog clears the text and raises Changed before it runs the callback, so this
        // dialog is hidden first and a callback may open another.
        ok.onClick.AddListener(() => _ui.OrNull()?.ConfirmDialog());
        _dialog = dialog.gameObject;

        ui.Changed += Refresh;
        Refresh();
    }

    /// <summary>
    /// A dialog outranks loading. If loading is still open once the dialog is confirmed, its layer
    /// returns and the delay starts afresh.
    /// </summary>
    private void Refresh()
    {
        if (_ui == null) return;
        bool loading = _ui.IsLoadingOpen && _ui.DialogText is null;
        // Progress steps also raise Changed, so the start time is set only when none is running;
        // otherwise each step would restart the delay.
        if (!loading) _loadingSince = -1f;
        else if (_loadingSince < 0f) _loadingSince = Time.unscaledTime;
        _loading.OrNull()?.SetActive(loading);
        ShowLoadingContent();
        // Null alone means no dialog; an empty message still opens one.
        _dialog.OrNull()?.SetActive(_ui.DialogText is not null);
        if (_message != null && _ui.DialogText is not null) _message.text = _ui.DialogText;
        // Cuts to a whole percent: 0.456 gives 45, and only a full 1 gives 100.
        int percent = _ui.LoadingProgress < 0 ? -1 : (int)(_ui.LoadingProgress * 100f);
        if (_loadingLabel != null && percent != _shownPercent)
        {
            _shownPercent = percent;
            _loadingLabel.text = percent < 0 ? "Loading…" : $"Loading… {percent}%";
        }
    }

    /// <summary>The dim layer and its spinner appear only once the fetch has taken a moment.</summary>
    private void ShowLoadingContent()
    {
        // With loading begun at 12.00 s, a check at 12.05 keeps the content hidden and one at
        // 12.20 shows it.
        bool show = _loadingSince >= 0f && Time.unscaledTime - _loadingSince >= LoadingShowDelay;
        if (_loadingContent != null && _loadingContent.activeSelf != show) _loadingContent.SetActive(show);
        // Only the colour turns clear; the image stays active and goes on catching taps during the
        // delay.
        if (_loadingDim != null) _loadingDim.color = show ? Mask : new Color(0f, 0f, 0f, 0f);
    }

    /// <summary>Whether the loading screen shows its content now (after its short delay).</summary>
    public bool LoadingShown => _loadingContent != null && _loadingContent.activeInHierarchy;

    protected override void Update()
    {
        // No event marks the end of the delay, so it is checked each frame while loading runs.
        if (_loadingSince >= 0f) ShowLoadingContent();
        // One clockwise turn a second: a fraction of 0.25 gives -90 degrees. Unscaled time keeps
        // it turning while game time is stopped.
        if (_spinner != null && _loading.OrNull() is { activeSelf: true })
            _spinner.localRotation = Quaternion.Euler(0, 0, -360f * (Time.unscaledTime % 1f));
    }

    protected override void OnDestroy()
    {
        if (_ui != null) _ui.Changed -= Refresh;
    }
}
