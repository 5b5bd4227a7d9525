/*
 * Builds two canvases once, a full-screen advert card and a bottom banner, and then redraws them
 * from the state of a simulated advert network. Create builds everything hidden; Begin fills and
 * shows the card for one AdShow, Follow moves it on frame by frame, and End hides it. The network
 * owns time and outcome: the buttons just call its Close and Click, and the countdown is read from
 * the show. The banner runs on its own inside Follow, whether or not a card is up. The preview
 * sound shares the game's music source, so a song paused by Begin is resumed by End.
 */
using System.Globalization;
using SkylineBeat.Services;

namespace SkylineBeat;

/// <summary>
/// The adverts the simulated network puts in the window: a full-screen card over everything (rewarded
/// video with its countdown, interstitial skippable after a short wait, app-open), and the banner strip
/// at the bottom. A song's card plays the song's preview while it is up.
/// </summary>
public sealed class AdScreens : MonoBehaviour
{
    /// <summary>
    /// Set relative to the other views, so the advert draws above the save warning, while the
    /// banner stays below the status views.
    /// </summary>
    public const int FullScreenOrder = SaveWarningView.SortingOrder + 500;
    public const int BannerOrder = StatusViews.SortingOrder - 100;

    private static readonly Color Backdrop = new(0.05f, 0.04f, 0.12f, 0.97f);
    private static readonly Color CardTop = new(0.36f, 0.22f, 0.62f);
    private static readonly Color CardBottom = new(0.95f, 0.42f, 0.5f);
    private static readonly Color Accent = new(1f, 0.36f, 0.54f);
    private static readonly Color Gold = new(1f, 0.83f, 0.3f);
    private static readonly Color Soft = new(1f, 1f, 1f, 0.72f);

    /// <summary>
    /// Replaced by each Follow call and read by the button handlers at the moment of a tap; until
    /// the first Follow it is null and a tap does nothing.
    /// </summary>
    [NonSerialized] private SimulatedAdNetwork? _network;
    /// <summary>
    /// Null means no card is up. Begin sets it, End clears it, and Follow leaves the card alone
    /// without it.
    /// </summary>
    [NonSerialized] private AdShow? _show;
    [NonSerialized] private GameObject? _full, _banner;
    [NonSerialized] private RectTransform? _card, _picture, _cta;
    [NonSerialized] private RawImage? _pictureImage, _bannerPicture;
    [NonSerialized] private Text? _title, _subtitle, _badge, _timer, _ctaLabel, _bannerTitle, _bannerCta;
    [NonSerialized] private Image? _ring, _progress, _bannerBg;
    [NonSerialized] private Button? _close;
    [NonSerialized] private Text? _closeLabel, _hint;
    [NonSerialized] private RectTransform? _bannerStrip;
    [NonSerialized] private AudioSource? _preview;
    /// <summary>
    /// Holds the music source just while this class has it paused. A source that was already silent
    /// is not stored, so it is not started by mistake afterwards.
    /// </summary>
    [NonSerialized] private AudioSource? _pausedSong;
    /// <summary>
    /// The creative last written to the strip; Follow compares against it to avoid setting the same
    /// texts and picture every frame.
    /// </summary>
    [NonSerialized] private AdCreative? _bannerCreative;

    /// <summary>The full-screen card and its parts, for tests and previews.</summary>
    public GameObject? FullScreen => _full;
    public GameObject? BannerStrip => _banner;
    public Button? CloseButton => _close;
    public Button? CallToAction => _cta.OrNull()?.GetComponent<Button>();
    /// <summary>
    /// Empty before the label exists, and again once the show can be closed, because Follow blanks
    /// the number then.
    /// </summary>
    public string TimerText => _timer.OrNull()?.text ?? "";

    public static AdScreens Create(Transform parent)
    {
        var go = new GameObject("Ad Screens", typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var screens = go.AddComponent<AdScreens>();
        screens.Build(go.transform);
        return screens;
    }

    /// <summary>
    /// Gives each advert layer its own canvas, since the sorting order belongs to the canvas and
    /// the two layers need different ones.
    /// </summary>
    private static RectTransform CanvasRoot(Transform parent, string name, int order)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        go.AddComponent<Canvas>().sortingOrder = order;
        go.AddComponent<CanvasScaler>();
        return (RectTransform)go.transform;
    }

    /// <summary>
    /// Runs once, from Create. It keeps references to the parts that change later; fixed decoration
    /// is dropped into the tree and forgotten.
    /// </summary>
    private void Build(Transform parent)
    {
        var fullRoot = CanvasRoot(parent, "Advert Canvas", FullScreenOrder);
        var full = UiBuild.Stretch(fullRoot, "Advert");
        full.gameObject.AddComponent<Image>().color = Backdrop; // takes every tap: the game waits under the advert

        var badge = UiBuild.Rect(full, "Badge", new(0, 1), new(0, 1), new(0, 1), new(48, -48), new(150, 76));
        UiBuild.Panel(badge, Gold, 24).raycastTarget = false;
        _badge = UiBuild.Label(badge, "Text", "AD", 40, new Color(0.2f, 0.12f, 0.02f), TextAnchor.MiddleCenter, bold: true);

        var ring = UiBuild.Rect(full, "Timer", new(1, 1), new(1, 1), new(1, 1), new(-48, -40), new(132, 132));
        var ringBack = ring.gameObject.AddComponent<Image>();
        ringBack.sprite = UiSprites.Circle(132);
        ringBack.color = new Color(0f, 0f, 0f, 0.45f);
        ringBack.raycastTarget = false;
        var fill = UiBuild.Stretch(ring, "Fill");
        _ring = fill.gameObject.AddComponent<Image>();
        _ring.sprite = UiSprites.Ring(132, 12);
        _ring.type = Image.Type.Filled;
        _ring.fillMethod = Image.FillMethod.Radial360;
        _ring.color = Gold;
        _ring.raycastTarget = false;
        _timer = UiBuild.Label(ring, "Seconds", "", 46, Color.white, TextAnchor.MiddleCenter, bold: true);

        var close = UiBuild.Button(full, "Close", Color.white, new Color(0.12f, 0.1f, 0.22f), Vector2.zero, new(300, 104), 40);
        var closeRt = (RectTransform)close.transform;
        // Anchored to the same top right corner as the timer disc. The two share the spot, and
        // Follow shows one or the other depending on CanClose.
        closeRt.anchorMin = closeRt.anchorMax = closeRt.pivot = new Vector2(1, 1);
        closeRt.anchoredPosition = new Vector2(-48, -54);
        // The lambda reads the field when tapped, not now, so the button can be wired before any
        // network is known.
        close.onClick.AddListener(() => _network?.Close());
        _close = close;
        _closeLabel = close.GetComponentInChildren<Text>();

        var card = UiBuild.Rect(full, "Card", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 40), new(900, 1380));
        var cardImg = card.gameObject.AddComponent<Image>();
        cardImg.sprite = UiSprites.VerticalGradient(CardTop, CardBottom);
        cardImg.raycastTarget = false;
        _card = card;
        var frame = UiBuild.Rect(card, "Frame", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -70), new(760, 760));
        UiBuild.Panel(frame, new Color(1f, 1f, 1f, 0.16f), 40).raycastTarget = false;
        var mask = UiBuild.Rect(frame, "Picture", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(700, 700));
        _pictureImage = mask.gameObject.AddComponent<RawImage>();
        _pictureImage.raycastTarget = false;
        _picture = mask;
        // The lower card is stacked from its bottom edge: button from 150 to 300, subtitle from
        // 360 to 430, title from 440 to 560. Moving one means checking its neighbours.
        var title = UiBuild.Rect(card, "Title", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 440), new(-80, 120));
        _title = UiBuild.Label(title, "Text", "", 76, Color.white, TextAnchor.MiddleCenter, bold: true);
        var sub = UiBuild.Rect(card, "Subtitle", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 360), new(-80, 70));
        _subtitle = UiBuild.Label(sub, "Text", "", 44, Soft, TextAnchor.MiddleCenter);
        var cta = UiBuild.Button(card, "Play now", Color.white, Accent, Vector2.zero, new(560, 150), 58);
        var ctaRt = (RectTransform)cta.transform;
        ctaRt.anchorMin = ctaRt.anchorMax = new Vector2(0.5f, 0);
        ctaRt.pivot = new Vector2(0.5f, 0);
        ctaRt.anchoredPosition = new Vector2(0, 150);
        cta.onClick.AddListener(() => _network?.Click());
        _cta = ctaRt;
        _ctaLabel = cta.GetComponentInChildren<Text>();

        var hint = UiBuild.Rect(full, "Hint", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 70), new(-80, 90));
        _hint = UiBuild.Label(hint, "Text", "", 42, Soft, TextAnchor.MiddleCenter);

        var bar = UiBuild.Rect(full, "Progress", new(0, 0), new(1, 0), new(0, 0), new(0, 0), new(0, 16));
        _progress = bar.gameObject.AddComponent<Image>();
        _progress.sprite = UiSprites.RoundedRect(4);
        _progress.type = Image.Type.Filled;
        _progress.fillMethod = Image.FillMethod.Horizontal;
        _progress.color = Gold;
        _progress.raycastTarget = false;
        _full = full.gameObject;
        // Hidden until Begin; the dark backdrop would otherwise cover the game and swallow its
        // taps.
        _full.SetActive(false);

        var bannerRoot = CanvasRoot(parent, "Banner Canvas", BannerOrder);
        // 320 of a 360-point phone width, 50 points tall
        var strip = UiBuild.Rect(bannerRoot, "Banner", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), Vector2.zero, new(960, 150));
        _bannerBg = strip.gameObject.AddComponent<Image>();
        _bannerBg.color = Color.black;
        _bannerStrip = strip;
        var thumb = UiBuild.Rect(strip, "Picture", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(14, 0), new(122, 122));
        _bannerPicture = thumb.gameObject.AddComponent<RawImage>();
        _bannerPicture.raycastTarget = false;
        // The text starts at 156, just past the picture, which ends at 14 + 122 = 136. On a 960
        // wide strip it is 960 - 470 = 490 wide and ends at 646, short of the button's left edge
        // at 660. Both ends hang on the strip's edges, so the gaps hold when Follow changes the
        // width.
        var btitle = UiBuild.Rect(strip, "Title", new(0, 0.5f), new(1, 1), new(0, 0.5f), new(156, 0), new(-470, 0));
        _bannerTitle = UiBuild.Label(btitle, "Text", "", 40, Color.white, TextAnchor.MiddleLeft, bold: true);
        var bsub = UiBuild.Rect(strip, "Sponsor", new(0, 0), new(1, 0.5f), new(0, 0.5f), new(156, 0), new(-470, 0));
        UiBuild.Label(bsub, "Text", "Ad - Skyline Beat", 30, Soft, TextAnchor.MiddleLeft);
        var bcta = UiBuild.Button(strip, "Play", Accent, Color.white, Vector2.zero, new(280, 96), 38);
        var bctaRt = (RectTransform)bcta.transform;
        bctaRt.anchorMin = bctaRt.anchorMax = bctaRt.pivot = new Vector2(1, 0.5f);
        bctaRt.anchoredPosition = new Vector2(-20, 0);
        _bannerCta = bcta.GetComponentInChildren<Text>();
        _banner = strip.gameObject;
        _banner.SetActive(false);
    }

    /// <summary>
    /// Puts a new show on the card. Texts and picture are written before the card is activated, and
    /// Follow at the end brings the timer, buttons and hint in line at once, so nothing from the
    /// previous show is left on them.
    /// </summary>
    internal void Begin(AdShow show)
    {
        _show = show;
        var c = show.Creative;
        if (_title != null) _title.text = c.Title;
        if (_subtitle != null) _subtitle.text = c.Subtitle;
        if (_ctaLabel != null) _ctaLabel.text = c.CallToAction;
        if (_badge != null) _badge.text = show.Format == AdFormat.Rewarded ? "REWARD" : "AD";
        // The label's parent is the badge panel, which is widened to 250 for the longer word and
        // narrowed to 130 for the short one.
        if (_badge != null && _badge.transform.parent is RectTransform badge) badge.sizeDelta = new Vector2(show.Format == AdFormat.Rewarded ? 250 : 130, 76);
        // Without a picture the image is switched off, so no blank square is drawn inside the
        // frame.
        if (_pictureImage != null) { _pictureImage.texture = c.Picture; _pictureImage.enabled = c.Picture != null; }
        _full.OrNull()?.SetActive(true);
        StartPreview(c);
        // Passes back the network from the latest Follow, so this extra call does not change which
        // one the buttons talk to.
        Follow(_network);
    }

    /// <summary>
    /// Clears the show first, so later Follow calls skip the card, then hides it and gives the
    /// music back. It does not notify the network, and calling it twice is harmless.
    /// </summary>
    internal void End()
    {
        _show = null;
        _full.OrNull()?.SetActive(false);
        StopPreview();
    }

    /// <summary>Once a frame: the countdown, the close button, the animation and the banner.</summary>
    internal void Follow(SimulatedAdNetwork? network)
    {
        _network = network;
        // A show already marked closed is no longer animated; the card keeps its last look until
        // End hides it.
        if (_show is { } s && !s.Closed)
        {
            float t = (float)s.Elapsed;
            // the card rises in, then the picture breathes and the button pulses
            float rise = Mathf.Clamp01(t / 0.45f);
            // Cubic ease-out, fast at first and slow at the end. At t = 0.225 rise is 0.5 and ease
            // 0.875, so the card stands at 40 - 260 * 0.125 = 7.5; it starts at -220 and rests at
            // 40.
            float ease = 1f - (1f - rise) * (1f - rise) * (1f - rise);
            if (_card != null) _card.anchoredPosition = new Vector2(0, 40 - 260 * (1 - ease));
            float breathe = 1f + 0.04f * MathF.Sin(t * 1.7f);
            if (_picture != null) _picture.localScale = new Vector3(breathe, breathe, 1);
            // The negative half of the sine is cut to zero, so the button swells to 1.05 and then
            // rests at normal size before the next beat.
            float pulse = 1f + 0.05f * MathF.Max(0, MathF.Sin(t * 4f));
            if (_cta != null) _cta.localScale = new Vector3(pulse, pulse, 1);

            bool done = s.CanClose;
            // A show without a length counts as complete, which also avoids dividing by zero.
            float share = s.Duration <= 0 ? 1 : Mathf.Clamp01((float)(s.Elapsed / s.Duration));
            // The ring empties as the bar fills. Its parent, the whole disc, is what gets hidden,
            // so the close button can take the corner.
            if (_ring != null) { _ring.fillAmount = 1 - share; _ring.transform.parent!.gameObject.SetActive(!done); }
            // Rounded up, so 4.2 seconds left reads 5 and the last fraction of a second still
            // reads 1 instead of 0.
            if (_timer != null) _timer.text = done ? "" : ((int)MathF.Ceiling(s.Remaining)).ToString(CultureInfo.InvariantCulture);
            if (_progress != null) { _progress.fillAmount = share; _progress.gameObject.SetActive(s.Format == AdFormat.Rewarded); }
            if (_close != null) _close.gameObject.SetActive(done);
            if (_hint != null)
                _hint.text = s.Format switch
                {
                    AdFormat.Rewarded => s.RewardGiven || done ? "Reward earned!" : "Watch to the end to earn your reward",
                    AdFormat.AppOpen => "Welcome back to Skyline Beat",
                    _ => "Advertisement",
                };
            if (_closeLabel != null)
                _closeLabel.text = s.Format switch
                {
                    AdFormat.Rewarded => s.RewardGiven ? "Reward  >" : "Close",
                    AdFormat.AppOpen => "Continue  >",
                    _ => "Skip ad  >",
                };
        }
        // True requires a network, a visible banner and a creative to put in it; the
        // null-forgiving uses of network below depend on this.
        var want = network is { BannerVisible: true } && network.BannerCreative is not null;
        if (_banner != null && _banner.activeSelf != want) _banner.SetActive(want);
        if (want && network!.BannerCreative != _bannerCreative)
        {
            _bannerCreative = network.BannerCreative!;
            if (_bannerTitle != null) _bannerTitle.text = _bannerCreative.Title;
            if (_bannerCta != null) _bannerCta.text = _bannerCreative.CallToAction;
            if (_bannerPicture != null) { _bannerPicture.texture = _bannerCreative.Picture; _bannerPicture.enabled = _bannerCreative.Picture != null; }
        }
        // Colour and width are applied every frame, outside the creative check, because they can
        // change while the creative stays the same. Three canvas units go to a point, so a width
        // of 320 gives the 960 used in Build.
        if (want)
        {
            if (_bannerBg != null) _bannerBg.color = network!.BannerBackground;
            if (_bannerStrip != null) _bannerStrip.sizeDelta = new Vector2(network!.BannerWidth * 3f, 150);
        }
    }

    private void StartPreview(AdCreative c)
    {
        // Done before the early returns, so a creative without sound cannot leave the previous
        // preview running or the game's music on hold.
        StopPreview();
        var audio = AudioManager.Instance;
        if (!c.IsSong || audio == null) return;
        var clip = audio.GetSoundAudioClip(c.SongKey);
        if (clip == null && Resources.Exists<AudioClip>("Sound/" + c.SongKey)) clip = Resources.Load<AudioClip>("Sound/" + c.SongKey);
        if (clip == null) return; // a song only on the server shows its card without sound
        // the song under the advert (a paused run, a preview) is held and given back as it was
        var song = audio.BGMAudio;
        // Reached once a clip is certain; a silent advert therefore leaves the game's music
        // playing.
        if (song != null && song.isPlaying) { song.Pause(); _pausedSong = song; }
        if (_preview == null)
        {
            _preview = gameObject.AddComponent<AudioSource>();
            _preview.playOnAwake = false;
            _preview.loop = true;
        }
        _preview.clip = clip;
        // Starts 30 percent in, but at most 30 seconds: a 60 second clip starts at 18, a 200
        // second clip at 30 instead of 60.
        _preview.time = Math.Min(clip.length * 0.3f, 30f);
        _preview.Play();
    }

    private void StopPreview()
    {
        if (_preview != null) _preview.Stop();
        if (_pausedSong != null) _pausedSong.UnPause();
        // Forgotten after resuming, so a second stop cannot resume a song that something else has
        // paused since.
        _pausedSong = null;
    }

    public bool PreviewPlaying => _preview != null && _preview.isPlaying;
}
