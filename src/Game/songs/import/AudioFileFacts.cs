using System.Text;

namespace SkylineBeat;

/// <summary>
/// What a sound file says about itself before it is decoded: its format from its first bytes,
/// whether it ends where its own header says it should, and the title and artist tags (ID3 in
/// MP3, Vorbis comments in OGG, the INFO list in WAV).
/// </summary>
public static class AudioFileFacts
{
    /// <summary>".mp3", ".ogg", ".wav", ".flac", or null when the bytes are no sound file we know.</summary>
    public static string? Format(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8)) return ".wav";
        if (b.Length >= 4 && b[..4].SequenceEqual("OggS"u8)) return ".ogg";
        if (b.Length >= 4 && b[..4].SequenceEqual("fLaC"u8)) return ".flac";
        if (b.Length >= 3 && b[..3].SequenceEqual("ID3"u8)) return ".mp3";
        // a bare MPEG audio frame: eleven set sync bits, layer III
        if (b.Length >= 4 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0 && (b[1] & 0x06) == 0x02) return ".mp3";
        return null;
    }

    /// <summary>
    /// Why the file is cut short, or null when it looks whole: a WAV whose data runs past the
    /// file's end, an OGG whose last page does not close the stream.
    /// </summary>
    public static string? Truncation(ReadOnlySpan<byte> b, string format)
    {
        if (format == ".wav")
        {
            int pos = 12;
            while (pos + 8 <= b.Length)
            {
                uint size = BitConverter.ToUInt32(b.Slice(pos + 4, 4));
                if (b.Slice(pos, 4).SequenceEqual("data"u8))
                    return pos + 8 + (long)size > b.Length + 1 ? $"its sound data stops at {b.Length - pos - 8} of {size} bytes" : null;
                pos += 8 + (int)Math.Min(size + (size & 1), int.MaxValue - pos - 8);
            }
            return "it has no sound data";
        }
        if (format == ".ogg")
        {
            // the last page's header has the end-of-stream flag
            for (int i = b.Length - 27; i >= 0; i--)
                if (b[i] == 'O' && b[i + 1] == 'g' && b[i + 2] == 'g' && b[i + 3] == 'S')
                {
                    int segments = b[i + 26];
                    int body = 0;
                    if (i + 27 + segments <= b.Length) for (int s = 0; s < segments; s++) body += b[i + 27 + s];
                    bool whole = i + 27 + segments + body <= b.Length;
                    return (b[i + 5] & 4) != 0 && whole ? null : "its last page does not end the stream";
                }
            return "it has no pages";
        }
        return null;
    }

    /// <summary>The title and artist the file's tags give, each null when absent.</summary>
    public static (string? title, string? artist) Tags(ReadOnlySpan<byte> b, string format)
    {
        try
        {
            return format switch
            {
                ".mp3" => Id3(b),
                ".ogg" => Vorbis(b),
                ".wav" => RiffInfo(b),
                _ => (null, null),
            };
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or DecoderFallbackException)
        {
            return (null, null); // a damaged tag is no reason to refuse the song
        }
    }

    private static (string?, string?) Id3(ReadOnlySpan<byte> b)
    {
        if (b.Length < 10 || !b[..3].SequenceEqual("ID3"u8)) return (null, null);
        int version = b[3];
        int size = Synchsafe(b.Slice(6, 4));
        int end = Math.Min(b.Length, 10 + size), pos = 10;
        if ((b[5] & 0x40) != 0 && version >= 3) pos += version == 4 ? Synchsafe(b.Slice(10, 4)) : 4 + BigEndian(b.Slice(10, 4));
        string? title = null, artist = null;
        while (pos + 10 <= end && b[pos] != 0)
        {
            var id = Encoding.ASCII.GetString(b.Slice(pos, 4));
            int len = version == 4 ? Synchsafe(b.Slice(pos + 4, 4)) : BigEndian(b.Slice(pos + 4, 4));
            if (len <= 0 || pos + 10 + len > end) break;
            var body = b.Slice(pos + 10, len);
            if (id == "TIT2") title = Id3Text(body);
            else if (id == "TPE1") artist = Id3Text(body);
            pos += 10 + len;
        }
        return (Clean(title), Clean(artist));
    }

    private static string Id3Text(ReadOnlySpan<byte> body)
    {
        if (body.Length < 1) return "";
        var data = body[1..];
        return body[0] switch
        {
            1 => Utf16(data),
            2 => Encoding.BigEndianUnicode.GetString(data),
            3 => Encoding.UTF8.GetString(data),
            _ => Encoding.Latin1.GetString(data),
        };
    }

    /// <summary>UTF-16 after its byte-order mark; little-endian when it has none.</summary>
    private static string Utf16(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 2 && d[0] == 0xFE && d[1] == 0xFF) return Encoding.BigEndianUnicode.GetString(d[2..]);
        return Encoding.Unicode.GetString(d.Length >= 2 && d[0] == 0xFF && d[1] == 0xFE ? d[2..] : d);
    }

    private static (string?, string?) Vorbis(ReadOnlySpan<byte> b)
    {
        // the comment header: packet type 3 and "vorbis", within the first pages
        var marker = "\u0003vorbis"u8;
        int at = b[..Math.Min(b.Length, 65536)].IndexOf(marker);
        if (at < 0) return (null, null);
        int pos = at + marker.Length;
        int vendor = BitConverter.ToInt32(b.Slice(pos, 4));
        pos += 4 + vendor;
        int count = BitConverter.ToInt32(b.Slice(pos, 4));
        pos += 4;
        string? title = null, artist = null;
        for (int i = 0; i < count && i < 256 && pos + 4 <= b.Length; i++)
        {
            int len = BitConverter.ToInt32(b.Slice(pos, 4));
            pos += 4;
            if (len < 0 || pos + len > b.Length) break;
            var text = Encoding.UTF8.GetString(b.Slice(pos, len));
            pos += len;
            int eq = text.IndexOf('=');
            if (eq <= 0) continue;
            var name = text[..eq].ToUpperInvariant();
            if (name == "TITLE") title ??= text[(eq + 1)..];
            else if (name == "ARTIST") artist ??= text[(eq + 1)..];
        }
        return (Clean(title), Clean(artist));
    }

    private static (string?, string?) RiffInfo(ReadOnlySpan<byte> b)
    {
        string? title = null, artist = null;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            int size = (int)Math.Min(BitConverter.ToUInt32(b.Slice(pos + 4, 4)), (uint)(b.Length - pos - 8));
            if (b.Slice(pos, 4).SequenceEqual("LIST"u8) && size >= 4 && b.Slice(pos + 8, 4).SequenceEqual("INFO"u8))
            {
                int p = pos + 12, end = pos + 8 + size;
                while (p + 8 <= end)
                {
                    var id = Encoding.ASCII.GetString(b.Slice(p, 4));
                    int len = (int)Math.Min(BitConverter.ToUInt32(b.Slice(p + 4, 4)), (uint)(end - p - 8));
                    var text = Encoding.UTF8.GetString(b.Slice(p + 8, len));
                    if (id == "INAM") title = text;
                    else if (id == "IART") artist = text;
                    p += 8 + len + (len & 1);
                }
            }
            pos += 8 + size + (size & 1);
        }
        return (Clean(title), Clean(artist));
    }

    /// <summary>Tag text fit for a list row: no control characters, trimmed, at most 60 characters; null when nothing is left.</summary>
    public static string? Clean(string? s)
    {
        if (s is null) return null;
        var sb = new StringBuilder();
        foreach (var c in s) if (!char.IsControl(c)) sb.Append(c);
        var t = sb.ToString().Trim();
        if (t.Length > 60) t = t[..60].TrimEnd();
        return t.Length == 0 ? null : t;
    }

    private static int Synchsafe(ReadOnlySpan<byte> b) => (b[0] & 0x7F) << 21 | (b[1] & 0x7F) << 14 | (b[2] & 0x7F) << 7 | (b[3] & 0x7F);
    private static int BigEndian(ReadOnlySpan<byte> b) => b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3];
}
