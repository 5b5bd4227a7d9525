namespace Skyline.Engine;

/// <summary>
/// Plays a clip. <see cref="time"/> is the smoothed play position, the clock a run is timed by.
/// Play from stopped starts at the position last set with <see cref="time"/> (0 after Stop or a
/// new clip); Play while paused resumes; Play while playing starts over. A clip that runs out
/// without <see cref="loop"/> stops the source: <see cref="isPlaying"/> false, time 0.
/// Disabling the source stops it; enabling it plays it when <see cref="playOnAwake"/> is set.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private enum State { Stopped, Playing, Paused }

    [NonSerialized] private readonly Voice _voice = new();
    [NonSerialized] private readonly SmoothedClock _clock = new();
    [NonSerialized] private State _state;
    [NonSerialized] private double _startSeconds; // where a stopped source will start
    [NonSerialized] internal bool _registered;

    /// <summary>The mixer's voice (the bench reads where it stands from the mix tap).</summary>
    internal Voice voice => _voice;

    /// <summary>Setting a different clip stops the source and rewinds it.</summary>
    public AudioClip? clip
    {
        get;
        set
        {
            if (ReferenceEquals(field, value)) return;
            Stop();
            field = value;
        }
    }

    public float volume
    {
        get;
        set { field = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); Apply(); }
    } = 1f;

    /// <summary>Playback speed; the clock moves with it. 0 holds the sound where it is.</summary>
    public float pitch
    {
        get;
        set { field = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 3f); Apply(); }
    } = 1f;

    public bool loop
    {
        get;
        set { field = value; _voice.Loop = value; }
    }

    public bool mute
    {
        get;
        set { field = value; Apply(); }
    }

    public bool playOnAwake { get; set; } = true;

    public bool isPlaying => _state == State.Playing && !_voice.Finished;

    /// <summary>
    /// Play position in seconds. Reading gives the smoothed clock less the audio offset
    /// (<see cref="AudioSettings.offsetMs"/>); writing seeks exactly, clamped to the clip.
    /// </summary>
    public float time
    {
        get
        {
            Settle();
            if (_state == State.Stopped || clip == null) return (float)_startSeconds;
            double t = _clock.Value - AudioSettings.offsetMs * 0.001;
            return t > 0 ? (float)t : 0f;
        }
        set => Seek(value);
    }

    /// <summary>Play position in clip frames, as last mixed (not smoothed, no offset).</summary>
    public int timeSamples
    {
        get
        {
            Settle();
            if (clip == null) return 0;
            if (_state == State.Stopped) return (int)(_startSeconds * clip.frequency);
            lock (AudioSystem.Mixer.Gate) return (int)_voice.Position;
        }
        set { if (clip != null) Seek((double)value / clip.frequency); }
    }

    public void Play()
    {
        Settle();
        var c = clip;
        if (c == null) { Debug.LogWarning($"AudioSource on '{name}': Play with no clip"); return; }
        if (!isActiveAndEnabled) { Debug.LogWarning($"AudioSource on '{name}': can not play a disabled source"); return; }
        if (_state == State.Paused) { UnPause(); return; }
        double start = _state == State.Stopped ? _startSeconds : 0;
        double now = AudioSystem.Now;
        lock (AudioSystem.Mixer.Gate)
        {
            _voice.Clip = c;
            _voice.Position = start * c.frequency;
            _voice.Paused = false;
            _voice.Finished = false;
            _voice.StampPosition = _voice.Position;
            _voice.StampTime = now;
            Apply();
            AudioSystem.Mixer.Add(_voice);
        }
        _state = State.Playing;
        _startSeconds = 0;
        _clock.Snap(start, now);
    }

    /// <summary>Plays the clip once over whatever else this source plays; Stop and Pause reach it too.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) { Debug.LogWarning($"AudioSource on '{name}': PlayOneShot with no clip"); return; }
        if (!isActiveAndEnabled) return;
        lock (AudioSystem.Mixer.Gate)
        {
            Apply();
            var v = AudioSystem.Mixer.RentOneShot(_voice, oneShot, Math.Max(0f, volumeScale));
            AudioSystem.Mixer.Add(v);
        }
    }

    public void Stop()
    {
        lock (AudioSystem.Mixer.Gate)
        {
            AudioSystem.Mixer.Remove(_voice);
            AudioSystem.Mixer.RemoveOneShots(_voice);
            _voice.Position = 0;
            _voice.Paused = false;
            _voice.Finished = false;
        }
        _state = State.Stopped;
        _startSeconds = 0;
        _clock.Snap(0, AudioSystem.Now);
    }

    public void Pause()
    {
        Settle();
        double at;
        lock (AudioSystem.Mixer.Gate)
        {
            _voice.Paused = true;
            at = _voice.Seconds;
        }
        if (_state != State.Playing) return;
        _state = State.Paused;
        _clock.Snap(at, AudioSystem.Now);
    }

    public void UnPause()
    {
        double at, now = AudioSystem.Now;
        lock (AudioSystem.Mixer.Gate)
        {
            _voice.Paused = false;
            _voice.StampPosition = _voice.Position;
            _voice.StampTime = now;
            at = _voice.Seconds;
        }
        if (_state != State.Paused) return;
        _state = State.Playing;
        _clock.Snap(at, now);
    }

    private void Seek(double seconds)
    {
        Settle();
        var c = clip;
        if (c == null) return;
        double t = Math.Clamp(double.IsNaN(seconds) ? 0 : seconds, 0, c.lengthSeconds);
        if (_state == State.Stopped) { _startSeconds = t; return; }
        double now = AudioSystem.Now;
        lock (AudioSystem.Mixer.Gate)
        {
            _voice.Position = t * c.frequency;
            _voice.StampPosition = _voice.Position;
            _voice.StampTime = now;
        }
        _clock.Snap(t, now);
    }

    private void Apply()
    {
        _voice.Gain = mute ? 0f : volume;
        _voice.Pitch = pitch;
        _voice.Loop = loop;
    }

    /// <summary>Takes in an end of clip the mixer reached since we last looked.</summary>
    private void Settle()
    {
        if (_state != State.Playing || !_voice.Finished) return;
        _voice.Finished = false;
        _state = State.Stopped;
        _startSeconds = 0;
        _clock.Snap(0, AudioSystem.Now);
    }

    /// <summary>Once per frame, from the audio system, under the mixer's lock.</summary>
    internal void Sync(double now, bool listenerPaused)
    {
        Apply();
        if (_state != State.Playing) return;
        if (_voice.Finished) { Settle(); return; }
        var c = _voice.Clip;
        if (c == null) return;
        if (listenerPaused || _voice.Paused) { _clock.Snap(_voice.Seconds, now); return; }
        _clock.Update(now, _voice.StampPosition / c.frequency, _voice.StampTime, pitch, c.lengthSeconds, loop);
    }

    /// <summary>The output changed: its clock is not the old one.</summary>
    internal void Resnap(double now)
    {
        _voice.StampPosition = _voice.Position;
        _voice.StampTime = now;
        _clock.Snap(_state == State.Stopped ? 0 : _voice.Seconds, now);
    }

    protected internal override void OnEngineEnable()
    {
        AudioSystem.Register(this);
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnEngineDisable()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

    protected internal override void OnEngineDestroy()
    {
        Stop();
        AudioSystem.Unregister(this);
    }
}
