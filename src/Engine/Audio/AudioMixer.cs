namespace Skyline.Engine;

/// <summary>One playing sound: a source's own clip, or one of its one-shots.</summary>
internal sealed class Voice
{
    public AudioClip? Clip;
    public double Position; // clip frames, fractional when resampling
    public bool Loop;
    public float Gain = 1f;  // volume × mute, set from the main thread
    public float Pitch = 1f;
    public bool Paused;
    public Voice? Owner;     // one-shots follow their source's gain and pause
    public float Scale = 1f;
    public int Slot = -1;    // index in the mixer's list, −1 when not in it

    /// <summary>Set by the mixer when the clip ran out; the source reads it as stopped.</summary>
    public volatile bool Finished;

    // where the voice stood when the output last mixed it, and when (seconds on the output's clock)
    public double StampPosition;
    public double StampTime;

    public double Seconds => Clip.OrNull() is { frequency: > 0 } c ? Position / c.frequency : 0;
}

/// <summary>
/// Sums every playing voice into one stereo float stream at <see cref="SampleRate"/>. Outputs pull
/// frames from it: the device's audio thread, or the main thread for the silent and headless
/// outputs. The frames it hands out are the only measure of where a voice is. All voice state is
/// changed under <see cref="Gate"/>; nothing allocates once the lists have grown.
/// </summary>
internal sealed class AudioMixer
{
    public const int SampleRate = 44100;
    public const int MaxVoices = 256;
    /// <summary>Soft knee: below it samples pass untouched, above it they bend towards ±1.</summary>
    public const float LimiterKnee = 0.8f;

    public readonly object Gate = new();
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private int _count;
    private readonly Stack<Voice> _oneShotPool = new();

    public float MasterGain = 1f;
    public bool Paused;
    public long FramesMixed; // every frame handed out, silence included

    /// <summary>Bench hook, called on the output's thread before each mix: (frames mixed so far, stamp, frames).</summary>
    internal Action<long, double, int>? MixTap;

    public int VoiceCount { get { lock (Gate) return _count; } }

    // --- called under Gate -----------------------------------------------------------------

    public void Add(Voice v)
    {
        if (v.Slot >= 0) return;
        if (_count == MaxVoices) { Debug.LogWarning("Audio: too many voices; the sound is dropped"); return; }
        v.Slot = _count;
        _voices[_count++] = v;
        v.Finished = false;
    }

    public void Remove(Voice v)
    {
        int i = v.Slot;
        if (i < 0) return;
        var last = _voices[--_count];
        _voices[i] = last;
        last.Slot = i;
        _voices[_count] = null!;
        v.Slot = -1;
        if (v.Owner is not null) Recycle(v);
    }

    public Voice RentOneShot(Voice owner, AudioClip clip, float scale)
    {
        var v = _oneShotPool.Count > 0 ? _oneShotPool.Pop() : new Voice();
        v.Owner = owner; v.Clip = clip; v.Scale = scale; v.Position = 0; v.Loop = false; v.Paused = false;
        v.Finished = false;
        return v;
    }

    /// <summary>Drops every one-shot of <paramref name="owner"/>.</summary>
    public void RemoveOneShots(Voice owner)
    {
        for (int i = _count - 1; i >= 0; i--)
            if (_voices[i].Owner == owner) Remove(_voices[i]);
    }

    public void Clear()
    {
        while (_count > 0) Remove(_voices[_count - 1]);
        FramesMixed = 0;
        Paused = false;
        MasterGain = 1f;
    }

    private void Recycle(Voice v)
    {
        v.Owner = null; v.Clip = null;
        if (_oneShotPool.Count < MaxVoices) _oneShotPool.Push(v);
    }

    // --- the mix ----------------------------------------------------------------------------

    /// <summary>
    /// Fills <paramref name="output"/> (stereo, interleaved) with the next frames and moves every
    /// voice on. <paramref name="stamp"/> is the output's time of this mix; with
    /// <paramref name="stampAtEnd"/> the voices are stamped with where they stand after it (outputs
    /// that mix "now"), otherwise where they stood before it (a device that plays it from now on).
    /// </summary>
    public void Render(Span<float> output, int frames, double stamp, bool stampAtEnd) => Mix(output, frames, stamp, stampAtEnd, dry: false);

    /// <summary>
    /// Moves every voice on by <paramref name="frames"/> as a mix would, stamps and endings
    /// included, without making the sound: for outputs that throw the mix away.
    /// </summary>
    public void Advance(int frames, double stamp, bool stampAtEnd) => Mix(Span<float>.Empty, frames, stamp, stampAtEnd, dry: true);

    private void Mix(Span<float> output, int frames, double stamp, bool stampAtEnd, bool dry)
    {
        if (!dry)
        {
            output = output[..(frames * 2)];
            output.Clear();
        }
        lock (Gate)
        {
            MixTap?.Invoke(FramesMixed, stamp, frames);
            FramesMixed += frames;
            if (Paused) return;
            for (int i = _count - 1; i >= 0; i--)
            {
                var v = _voices[i];
                var owner = v.Owner;
                bool paused = v.Paused || owner is not null && owner.Paused;
                if (!stampAtEnd) { v.StampPosition = v.Position; v.StampTime = stamp; }
                if (!paused && !MixVoice(v, output, frames, dry ? 0f : owner is null ? v.Gain : owner.Gain * v.Scale))
                {
                    // ran out: a source's own voice reads as stopped at 0
                    v.Position = 0;
                    v.Finished = true;
                    Remove(v);
                    continue;
                }
                if (stampAtEnd) { v.StampPosition = v.Position; v.StampTime = stamp; }
            }
            if (dry) return;
            float g = MasterGain;
            for (int i = 0; i < output.Length; i++) output[i] = Limit(output[i] * g);
        }
    }

    /// <summary>Adds the voice into the buffer; false when it reached the end of a clip that does not loop.</summary>
    private static bool MixVoice(Voice v, Span<float> output, int frames, float gain)
    {
        var clip = v.Clip;
        if (clip == null || clip.samples == 0) return false;
        var data = clip._data;
        int ch = clip.channels, n = clip.samples;
        int right = ch > 1 ? 1 : 0;
        double step = (double)clip.frequency / SampleRate * Math.Max(0f, v.Pitch);
        double pos = v.Position;
        float scale = gain * (1f / 32768f);
        bool silent = gain == 0f;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (!v.Loop) { v.Position = n; return false; }
                pos %= n;
            }
            if (!silent)
            {
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                int i1 = i0 + 1;
                if (i1 >= n) i1 = v.Loop ? 0 : i0;
                int a = i0 * ch, b = i1 * ch;
                float l = data[a] + (data[b] - data[a]) * frac;
                float r = data[a + right] + (data[b + right] - data[a + right]) * frac;
                output[2 * f] += l * scale;
                output[2 * f + 1] += r * scale;
            }
            pos += step;
        }
        if (pos >= n)
        {
            if (!v.Loop) { v.Position = n; return false; }
            pos %= n;
        }
        v.Position = pos;
        return true;
    }

    /// <summary>
    /// Transparent below the knee, then a bend with the same slope at the knee that approaches
    /// full scale without reaching it (a rational curve: tanh rounds to 1 in floats).
    /// </summary>
    internal static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= LimiterKnee) return x;
        const float room = 1f - LimiterKnee;
        float u = (a - LimiterKnee) / room;
        float y = LimiterKnee + room * (u / (1f + u));
        return x < 0 ? -y : y;
    }
}
