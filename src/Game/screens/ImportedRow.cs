using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// The player's own song in the song list gets a remove button under its play button. The first
/// tap asks again on the button itself; a second tap within a few seconds removes the song.
/// </summary>
public sealed class ImportedRow : MonoBehaviour
{
    public const string RemoveText = "Remove", ConfirmText = "Tap again";
    /// <summary>How long the button waits for the second tap.</summary>
    public const float ConfirmSeconds = 3f;

    public string key = "";
    [NonSerialized] public Text? Label;
    [NonSerialized] private float _armedAt = -1f;

    private static readonly Color Muted = new(0.3f, 0.32f, 0.45f);

    /// <summary>Adds the button to the row of an imported song; other rows are left as they are.</summary>
    public static ImportedRow? Attach(BGMListInfo row, SongData song)
    {
        if (!ImportedSongs.IsImported(song.AudioName)) return null;
        var card = (RectTransform)row.transform;
        var button = UiBuild.Button(card, RemoveText, Muted, Color.white, Vector2.zero, new Vector2(200, 44), 26);
        var rt = (RectTransform)button.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1, 0.5f);
        rt.anchoredPosition = new Vector2(-39, -82);
        var control = button.gameObject.AddComponent<ImportedRow>();
        control.key = song.AudioName;
        control.Label = button.GetComponentInChildren<Text>(true);
        button.onClick.AddListener(control.Tap);
        return control;
    }

    public void Tap()
    {
        if (_armedAt < 0f || Time.unscaledTime - _armedAt > ConfirmSeconds)
        {
            _armedAt = Time.unscaledTime;
            if (Label != null) Label.text = ConfirmText;
            return;
        }
        _armedAt = -1f;
        if (!ImportManager.Remove(key)) return;
        var list = GetComponentInParent<BGMList>();
        if (list != null) list.Init();
    }

    protected override void Update()
    {
        if (_armedAt >= 0f && Time.unscaledTime - _armedAt > ConfirmSeconds)
        {
            _armedAt = -1f;
            if (Label != null) Label.text = RemoveText;
        }
    }
}
