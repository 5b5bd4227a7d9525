using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// The arithmetic of the tap-along: each tap's distance from its nearest beat, and their median as
/// the offset. The median, not the mean, so one stray or doubled tap cannot drag the result.
/// </summary>
public sealed class TapCalibration
{
    /// <summary>Fewer taps than this say too little to change the offset.</summary>
    public const int MinTaps = 6;

    private readonly double _firstBeat, _beatSeconds;
    private readonly int _beats;
    private readonly List<double> _offsetsMs = new();

    /// <param name="firstBeat">time of the first beat that counts</param>
    /// <param name="beatSeconds">time between beats</param>
    /// <param name="beats">beats that count</param>
    public TapCalibration(double firstBeat, double beatSeconds, int beats)
    {
        _firstBeat = firstBeat;
        _beatSeconds = beatSeconds > 0 ? beatSeconds : 0.5;
        _beats = Math.Max(1, beats);
    }

    public int Count => _offsetsMs.Count;
    public IReadOnlyList<double> OffsetsMs => _offsetsMs;

    /// <summary>A tap at song time <paramref name="t"/>; one outside the counted beats (by more than half a beat) is ignored.</summary>
    public bool Add(double t)
    {
        if (!double.IsFinite(t)) return false;
        double beat = Math.Round((t - _firstBeat) / _beatSeconds);
        if (beat < 0 || beat >= _beats) return false;
        _offsetsMs.Add((t - (_firstBeat + beat * _beatSeconds)) * 1000.0);
        return true;
    }

    /// <summary>The median offset in whole milliseconds, positive when the taps come late; none below <see cref="MinTaps"/>.</summary>
    public float? OffsetMs
    {
        get
        {
            if (_offsetsMs.Count < MinTaps) return null;
            var sorted = _offsetsMs.ToArray();
            Array.Sort(sorted);
            int n = sorted.Length;
            double median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2.0;
            return (float)Math.Round(median, MidpointRounding.AwayFromZero);
        }
    }
}

/// <summary>
/// The calibration screen: a click track of a bar to get the feel and four bars to tap along to;
/// the median of the taps' offsets becomes the audio offset. Taps come from the pad (on press, not
/// release, so the finger's travel does not count) or the Space key.
/// </summary>
public sealed class CalibrationUI : MonoBehaviour
{
    public const float Bpm = 120f;
    public const float BeatSeconds = 60f / Bpm;
    public const int BeatsPerBar = 4;
    public const int LeadInBeats = BeatsPerBar;
    public const int CountedBeats = 4 * BeatsPerBar;
    /// <summary>The first click, a little after the start so the device is surely running.</summary>
    public const float FirstClick = 0.5f;
    /// <summary>Time of the first beat that counts.</summary>
    public static float FirstCountedBeat => FirstClick + LeadInBeats * BeatSeconds;

    public AudioSource? Source;
    public Text? StatusText, CountText, ResultText;
    public Image? Pulse;
    public List<Image> BeatDots = new();
    public GameObject? TapPad;

    [NonSerialized] private TapCalibration _taps = new(FirstCountedBeat, BeatSeconds, CountedBeats);
    [NonSerialized] private AudioClip? _clip;
    [NonSerialized] private bool _running;
    [NonSerialized] private bool _startPending;
    [NonSerialized] private bool _songWasPlaying;
    [NonSerialized] private int _shownBeat = -2;
    [NonSerialized] private int _shownCount = -1;

    public TapCalibration Taps => _taps;
    public bool IsRunning => _running;

    protected override void OnEnable()
    {
        var song = AudioManager.Instance.OrNull()?.BGMAudio;
        _songWasPlaying = song != null && song.isPlaying;
        if (_songWasPlaying) song!.Pause();
        // the click track starts on the first frame, once the screen's source is awake too
        _startPending = true;
    }

    protected override void OnDisable()
    {
        _running = false;
        _startPending = false;
        if (Source != null) Source.Stop();
        var song = AudioManager.Instance.OrNull()?.BGMAudio;
        if (_songWasPlaying && song != null) song.UnPause();
        _songWasPlaying = false;
    }

    /// <summary>Starts the click track from the top with no taps.</summary>
    public void Begin()
    {
        _startPending = false;
        _taps = new TapCalibration(FirstCountedBeat, BeatSeconds, CountedBeats);
        _shownBeat = -2; _shownCount = -1;
        if (ResultText != null) ResultText.text = "";
        if (Source == null) { Debug.LogError("The calibration has no sound source; nothing to tap along to"); return; }
        if (_clip == null) _clip = ClickTrack();
        Source.clip = _clip;
        Source.loop = false;
        Source.volume = 1f;
        Source.time = 0f;
        Source.Play();
        _running = true;
        Show();
    }

    /// <summary>The song time as the device plays it: the source's clock with the offset in force put back.</summary>
    private double DeviceTime => Source != null ? Source.time + AudioSettings.offsetMs / 1000.0 : 0.0;

    /// <summary>A tap now.</summary>
    public void Tap()
    {
        if (!_running) return;
        _taps.Add(DeviceTime);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) { Done(); return; }
        if (_startPending) Begin();
        if (!_running || Source == null) return;
        if (Input.GetKeyDown(KeyCode.Space)) Tap();
        if (!Source.isPlaying || DeviceTime > FirstCountedBeat + (CountedBeats - 0.5f) * BeatSeconds) { Finish(); return; }
        Show();
    }

    private void Finish()
    {
        _running = false;
        if (Source != null) Source.Stop();
        var offset = _taps.OffsetMs;
        if (offset is { } ms)
        {
            PlayerSettings.SetAudioOffsetMs(ms);
            Debug.Log($"Audio offset calibrated from {_taps.Count} taps: {ms} ms");
            if (ResultText != null) ResultText.text = "Offset set to " + PlayerSettings.Milliseconds(PlayerSettings.AudioOffsetMs);
        }
        else if (ResultText != null) ResultText.text = $"Only {_taps.Count} taps: try again";
        if (StatusText != null) StatusText.text = "DONE";
        Show();
    }

    /// <summary>Back to the settings screen, which shows what was kept.</summary>
    public void Done()
    {
        var ui = UIManager.Instance;
        if (ui == null) return;
        ui.CloseCalibrationUI();
        ui.OpenSettingUI();
    }

    private void Show()
    {
        double t = DeviceTime;
        int beat = (int)Math.Floor((t - FirstClick) / BeatSeconds + 0.001);
        if (_running && StatusText != null && beat != _shownBeat)
            StatusText.text = beat < LeadInBeats ? "LISTEN..." : "TAP ON EVERY CLICK";
        if (Pulse != null)
        {
            double since = t - (FirstClick + Math.Max(0, beat) * BeatSeconds);
            float glow = _running && beat >= 0 ? Mathf.Clamp01(1f - (float)since / 0.25f) : 0f;
            Pulse.rectTransform.localScale = Vector3.one * (1f + 0.18f * glow);
            var c = Pulse.color; c.a = 0.35f + 0.65f * glow; Pulse.color = c;
        }
        if (beat != _shownBeat)
        {
            _shownBeat = beat;
            int inBar = _running && beat >= 0 ? beat % BeatsPerBar : -1;
            for (int i = 0; i < BeatDots.Count; i++)
                if (BeatDots[i] != null) BeatDots[i].color = i == inBar ? ScreenArt.Gold : ScreenArt.CardLine;
        }
        if (CountText != null && _taps.Count != _shownCount)
        {
            _shownCount = _taps.Count;
            CountText.text = _taps.Count + " taps";
        }
    }

    /// <summary>The click track: a short high click on each beat, higher on the first of each bar.</summary>
    public static AudioClip ClickTrack()
    {
        const int rate = 44100;
        int beats = LeadInBeats + CountedBeats;
        int frames = (int)((FirstClick + beats * BeatSeconds + 0.25f) * rate);
        var data = new float[frames];
        for (int b = 0; b < beats; b++)
        {
            int start = (int)((FirstClick + b * BeatSeconds) * rate);
            float freq = b % BeatsPerBar == 0 ? 2000f : 1400f;
            int len = (int)(0.04f * rate);
            for (int i = 0; i < len && start + i < frames; i++)
            {
                float env = MathF.Exp(-i / (0.008f * rate));
                data[start + i] = 0.7f * env * MathF.Sin(2f * MathF.PI * freq * i / rate);
            }
        }
        var clip = AudioClip.Create("calibration clicks", frames, 1, rate);
        clip.SetData(data, 0);
        return clip;
    }
}

/// <summary>The calibration's tap pad: a tap counts on the press.</summary>
public sealed class CalibrationPad : MonoBehaviour, IPointerDownHandler
{
    public CalibrationUI? Calibration;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left && Calibration != null) Calibration.Tap();
    }
}
