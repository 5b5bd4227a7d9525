using Raylib_cs;

namespace Skyline.Engine;

/// <summary>
/// Decoded sound: 16-bit PCM, interleaved, kept in memory (a four-minute stereo song is about
/// 40 MB). Length and sample count come from the decoded data, never from a file's header: an
/// MP3 encoder pads the start and end, and the song clock must match what is heard.
/// </summary>
public sealed class AudioClip : Object
{
    internal readonly short[] _data;

    /// <summary>Frames per channel.</summary>
    public int samples { get; }
    public int channels { get; }
    public int frequency { get; }
    public float length => frequency > 0 ? (float)((double)samples / frequency) : 0f;
    /// <summary>The decoded samples, interleaved, without a copy (a song is tens of megabytes).</summary>
    public ReadOnlySpan<short> pcm => _data;
    internal double lengthSeconds => frequency > 0 ? (double)samples / frequency : 0;

    internal AudioClip(string name, short[] data, int channels, int frequency)
    {
        this.name = name;
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
        samples = channels > 0 ? data.Length / channels : 0;
    }

    /// <summary>A silent clip to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0 || channels is < 1 or > 8 || frequency is < 1000 or > 384000)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), $"No clip of {lengthSamples} frames, {channels} channels at {frequency} Hz");
        return new AudioClip(name, new short[(long)lengthSamples * channels], channels, frequency);
    }

    /// <summary>Copies interleaved samples (−1..1) in from frame <paramref name="offsetSamples"/>.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start > _data.Length) return false;
        int n = (int)Math.Min(data.Length, _data.Length - start);
        for (int i = 0; i < n; i++) _data[start + i] = ToShort(data[i]);
        return true;
    }

    /// <summary>Copies interleaved samples (−1..1) out from frame <paramref name="offsetSamples"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start > _data.Length) return false;
        int n = (int)Math.Min(data.Length, _data.Length - start);
        for (int i = 0; i < n; i++) data[i] = _data[start + i] * (1f / 32768f);
        return true;
    }

    /// <summary>Decodes an MP3, WAV or OGG file. Never throws: a fault ends as false and a reason.</summary>
    public static bool TryLoad(string path, out AudioClip? clip, out string? error)
    {
        clip = null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e is FileNotFoundException or DirectoryNotFoundException ? $"No file at '{path}'" : $"Cannot read '{path}': {e.Message}";
            return false;
        }
        return TryDecode(bytes, Path.GetExtension(path), Path.GetFileNameWithoutExtension(path), out clip, out error);
    }

    /// <summary>
    /// Decodes encoded bytes. <paramref name="fileType"/> (".mp3", ".wav", ".ogg") is a hint: the
    /// bytes' own signature wins, since cached downloads carry whatever name they were saved under.
    /// </summary>
    public static unsafe bool TryDecode(byte[] bytes, string? fileType, string name, out AudioClip? clip, out string? error)
    {
        clip = null;
        if (bytes is null || bytes.Length == 0) { error = "Cannot decode audio: the data is empty"; return false; }
        var type = Sniff(bytes) ?? (fileType ?? "").ToLowerInvariant();
        if (type is not (".mp3" or ".wav" or ".ogg"))
        {
            error = $"Cannot decode audio: unknown format '{fileType}'";
            return false;
        }
        Wave wave;
        try { wave = Raylib.LoadWaveFromMemory(type, bytes); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = $"Cannot decode audio: the decoder is missing ({e.Message})";
            return false;
        }
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0)
            {
                error = $"Cannot decode audio: not a valid {type[1..].ToUpperInvariant()} stream";
                return false;
            }
            long count = (long)wave.SampleCount * wave.Channels;
            if (count > int.MaxValue) { error = "Cannot decode audio: too long"; return false; }
            var data = new short[count];
            if (wave.SampleSize == 16)
                new ReadOnlySpan<short>(wave.Data, (int)count).CopyTo(data);
            else if (wave.SampleSize == 32)
            {
                var f = new ReadOnlySpan<float>(wave.Data, (int)count);
                for (int i = 0; i < f.Length; i++) data[i] = ToShort(f[i]);
            }
            else
            {
                float* f = Raylib.LoadWaveSamples(wave);
                for (long i = 0; i < count; i++) data[i] = ToShort(f[i]);
                Raylib.UnloadWaveSamples(f);
            }
            clip = new AudioClip(name, data, (int)wave.Channels, (int)wave.SampleRate);
            error = null;
            return true;
        }
        finally
        {
            if (wave.Data != null) Raylib.UnloadWave(wave);
        }
    }

    private static string? Sniff(byte[] b)
    {
        if (b.Length >= 12 && b[0] == 'R' && b[1] == 'I' && b[2] == 'F' && b[3] == 'F' && b[8] == 'W' && b[9] == 'A' && b[10] == 'V' && b[11] == 'E') return ".wav";
        if (b.Length >= 4 && b[0] == 'O' && b[1] == 'g' && b[2] == 'g' && b[3] == 'S') return ".ogg";
        if (b.Length >= 3 && b[0] == 'I' && b[1] == 'D' && b[2] == '3') return ".mp3";
        return null;
    }

    private static short ToShort(float v)
    {
        float s = v * 32767f;
        if (s >= 32767f) return 32767;
        if (s <= -32768f) return -32768;
        return (short)MathF.Round(s);
    }
}
