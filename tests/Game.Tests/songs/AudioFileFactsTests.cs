/*
 * Feeds AudioFileFacts small files built byte by byte and checks three answers: the tags, the
 * format and whether the file was cut short. The Id3, Vorbis and OggPage builders write just
 * enough structure for the question being asked, so their output is not playable audio. Expected
 * values stand beside the bytes in the theory tables, and WAV input comes from TestSignals.
 */
using System.Text;
using SkylineBeat;

namespace Game.Tests.Songs;

/// <summary>What a sound file says of itself: its format, whether it is whole, its title and artist.</summary>
public sealed class AudioFileFactsTests
{
    /// <summary>
    /// Builds an ID3v2 tag followed by the start of an audio frame. Text must already be encoded to
    /// match its encoding byte, because nothing here converts it.
    /// </summary>
    private static byte[] Id3(int version, params (string id, byte encoding, byte[] text)[] frames)
    {
        var body = new List<byte>();
        foreach (var (id, enc, text) in frames)
        {
            // A frame's size counts the encoding byte as well as the text, but not the frame's own
            // ten-byte header.
            int len = text.Length + 1;
            body.AddRange(Encoding.ASCII.GetBytes(id));
            // Version 2.4 stores frame sizes with seven bits per byte, version 2.3 as a plain
            // big-endian number. Below 128 the two give the same bytes.
            body.AddRange(version == 4 ? Synchsafe(len) : new[] { (byte)(len >> 24), (byte)(len >> 16), (byte)(len >> 8), (byte)len });
            body.AddRange(new byte[] { 0, 0, enc });
            body.AddRange(text);
        }
        var tag = new List<byte>(Encoding.ASCII.GetBytes("ID3")) { (byte)version, 0, 0 };
        // The tag's own size is synchsafe in both versions and leaves out the ten-byte tag header.
        tag.AddRange(Synchsafe(body.Count));
        tag.AddRange(body);
        tag.AddRange(new byte[] { 0xFF, 0xFB, 0x90, 0x00 }); // the first audio frame's header
        return tag.ToArray();
    }

    /// <summary>
    /// Spreads a number over four bytes of seven bits, high byte first, so that no size byte can
    /// look like an audio sync byte. For example, 200 becomes 0, 0, 1, 72, since 128 + 72 = 200. It
    /// holds up to 28 bits.
    /// </summary>
    private static byte[] Synchsafe(int n) => new[] { (byte)((n >> 21) & 0x7F), (byte)((n >> 14) & 0x7F), (byte)((n >> 7) & 0x7F), (byte)(n & 0x7F) };

    /// <summary>
    /// GetBytes writes no byte order mark, so the little-endian one is put in front by hand.
    /// </summary>
    private static byte[] Utf16Bom(string s) => new byte[] { 0xFF, 0xFE }.Concat(Encoding.Unicode.GetBytes(s)).ToArray();

    /// <summary>
    /// Lays out a comment packet after 28 bytes standing for the page header: the vendor text, a
    /// count, then the comments, with lengths in UTF-8 bytes and not characters.
    /// </summary>
    private static byte[] Vorbis(params string[] comments)
    {
        var b = new List<byte>(Encoding.ASCII.GetBytes("OggS"));
        b.AddRange(new byte[24]);
        b.Add(3); b.AddRange(Encoding.ASCII.GetBytes("vorbis"));
        var vendor = Encoding.UTF8.GetBytes("test encoder");
        b.AddRange(BitConverter.GetBytes(vendor.Length)); b.AddRange(vendor);
        b.AddRange(BitConverter.GetBytes(comments.Length));
        foreach (var c in comments) { var t = Encoding.UTF8.GetBytes(c); b.AddRange(BitConverter.GetBytes(t.Length)); b.AddRange(t); }
        return b.ToArray();
    }

    /// <summary>
    /// In the damaged row, 14 bytes keep the tag header and the frame id, then a size of 99 is
    /// added; the tag announces only 13 bytes of body, so the frame cannot fit. The Vorbis rows
    /// show that names match in any case, the first TITLE wins, and text left blank after cleaning
    /// counts as no tag.
    /// </summary>
    public static TheoryData<string, byte[], string, string?, string?> Tagged() => new()
    {
        { "ID3v2.3, Latin-1", Id3(3, ("TIT2", 0, Encoding.Latin1.GetBytes("Caf\u00e9 Lights")), ("TPE1", 0, Encoding.Latin1.GetBytes("Ana"))), ".mp3", "Caf\u00e9 Lights", "Ana" },
        { "ID3v2.3, UTF-16", Id3(3, ("TPE1", 1, Utf16Bom("\u5c0f\u660e")), ("TIT2", 1, Utf16Bom("Night \u2605"))), ".mp3", "Night \u2605", "\u5c0f\u660e" },
        { "ID3v2.4, UTF-8", Id3(4, ("TIT2", 3, Encoding.UTF8.GetBytes("Se\u00f1al"))), ".mp3", "Se\u00f1al", null },
        { "ID3 with a frame longer than its tag", Id3(3, ("TIT2", 0, Encoding.Latin1.GetBytes("Ok")))[..14].Concat(new byte[] { 0, 0, 0, 99 }).ToArray(), ".mp3", null, null },
        { "Vorbis comments", Vorbis("artist=Low Tide", "TITLE=Harbour", "TITLE=second title"), ".ogg", "Harbour", "Low Tide" },
        { "control characters and blanks", Vorbis("TITLE=\t  \u0001 ", "ARTIST=  Mo\u0000  "), ".ogg", null, "Mo" },
    };

    [Theory]
    [MemberData(nameof(Tagged))]
    public void Tags_give_the_title_and_artist_and_a_damaged_tag_gives_none(string because, byte[] file, string format, string? title, string? artist)
    {
        var (t, a) = AudioFileFacts.Tags(file, format);
        Assert.True(title == t, $"{because}: title '{t}'");
        Assert.True(artist == a, $"{because}: artist '{a}'");
    }

    /// <summary>
    /// The JPEG row shares its first byte with a bare MP3 frame, so one byte is not enough to
    /// decide. The last row is shorter than any signature and must give null, not an exception.
    /// </summary>
    public static TheoryData<byte[], string?> Formats() => new()
    {
        { TestSignals.Wav(new float[100]), ".wav" },
        { Vorbis(), ".ogg" },
        { Id3(3), ".mp3" },
        { new byte[] { 0xFF, 0xFB, 0x90, 0x00, 0, 0 }, ".mp3" },
        { Encoding.ASCII.GetBytes("fLaC\0\0\0\"").Concat(new byte[40]).ToArray(), ".flac" },
        { Encoding.ASCII.GetBytes("<html>not a song</html>"), null },
        { new byte[] { 0xFF, 0xD8, 0xFF, 0xE0 }, null }, // a JPEG
        { new byte[] { 0x52 }, null },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void The_format_comes_from_the_first_bytes(byte[] file, string? format) => Assert.Equal(format, AudioFileFacts.Format(file));

    /// <summary>
    /// Writes a page with a single segment, so bodyBytes must fit in one byte. Flag 2 marks the
    /// first page of a stream and 4 the last. cutBody drops bytes from the end while the header
    /// still promises the full body.
    /// </summary>
    private static byte[] OggPage(byte flags, int bodyBytes, int cutBody = 0)
    {
        var b = new List<byte>(Encoding.ASCII.GetBytes("OggS")) { 0, flags };
        b.AddRange(new byte[20]);
        b.Add(1); b.Add((byte)bodyBytes);
        b.AddRange(new byte[bodyBytes - cutBody]);
        return b.ToArray();
    }

    [Fact]
    public void A_file_that_stops_before_its_own_end_is_cut_short()
    {
        var wav = TestSignals.Wav(new float[1000]);
        Assert.Null(AudioFileFacts.Truncation(wav, ".wav"));
        // The WAV header still announces 1000 samples, but the data stops at byte 1200.
        Assert.NotNull(AudioFileFacts.Truncation(wav[..1200], ".wav"));
        Assert.Null(AudioFileFacts.Truncation(OggPage(2, 30).Concat(OggPage(4, 50)).ToArray(), ".ogg"));
        Assert.NotNull(AudioFileFacts.Truncation(OggPage(2, 30).Concat(OggPage(0, 50)).ToArray(), ".ogg")); // the stream never ends
        Assert.NotNull(AudioFileFacts.Truncation(OggPage(2, 30).Concat(OggPage(4, 50, cutBody: 20)).ToArray(), ".ogg")); // its last page is cut
    }
}
