/*
 * Packs float channels into a WAV file held in memory: a 44-byte header at Dsp.Rate, then clamped
 * 16-bit samples.
 */
namespace ContentForge.Audio;

public static class WavFile
{
    /// <summary>16-bit PCM; channels are interleaved from the given arrays. No metadata, so bytes depend only on samples.</summary>
    public static byte[] Encode(params float[][] channels)
    {
        // The first channel sets the frame count, so the others must be at least as long.
        int ch = channels.Length, frames = channels[0].Length;
        int dataBytes = frames * ch * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out the first 8 bytes: 100 stereo frames give 400 data bytes and a
        // size of 436.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)ch);
        w.Write(Dsp.Rate); w.Write(Dsp.Rate * ch * 2); w.Write((short)(ch * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < ch; c++)
                w.Write((short)Math.Round(Math.Clamp(channels[c][i], -1f, 1f) * 32767f));
        w.Flush();
        return ms.ToArray();
    }
}
