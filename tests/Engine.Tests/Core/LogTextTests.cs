/*
 * Pins what LogText.Safe does to text before it is logged: control characters, line and paragraph
 * separators, a direction override and unpaired surrogates become visible escapes, so a text
 * cannot break its log line. Other text passes through as it is, including backslashes, CJK
 * characters and emoji.
 */
using Skyline.Engine;

namespace Engine.Tests.Core;

public sealed class LogTextTests
{
    [Theory]
    [InlineData("plain key", "plain key")]
    [InlineData("a\nb", "a\\nb")]
    [InlineData("a\r\nb", "a\\r\\nb")]
    [InlineData("tab\there", "tab\\there")]
    [InlineData("nul\0bell\a", "nul\\u0000bell\\u0007")]
    [InlineData("esc\u001B[31mred", "esc\\u001B[31mred")]
    [InlineData("del\u007F", "del\\u007F")]
    [InlineData("next\u0085line", "next\\u0085line")]
    [InlineData("csi\u009B", "csi\\u009B")]
    [InlineData("line\u2028para\u2029", "line\\u2028para\\u2029")]
    [InlineData("flip\u202Etxt.mp3", "flip\\u202Etxt.mp3")]
    [InlineData("歌曲 🎵 ok", "歌曲 🎵 ok")]
    [InlineData("C:\\songs\\a.mp3", "C:\\songs\\a.mp3")]
    [InlineData("", "")]
    public void Controls_and_separators_are_escaped_and_everything_else_is_kept(string raw, string logged)
    {
        // Backslashes already in the text are not doubled, so a Windows path stays readable, while
        // a real newline becomes the two characters \ and n.
        Assert.Equal(logged, LogText.Safe(raw));
    }

    [Fact]
    public void Forged_lines_stay_on_one_line()
    {
        var safe = LogText.Safe("ember\n[ERROR]--fake\r\n[INFO]--also fake");
        Assert.DoesNotContain('\n', safe);
        Assert.DoesNotContain('\r', safe);
        Assert.Equal("ember\\n[ERROR]--fake\\r\\n[INFO]--also fake", safe);
    }

    [Fact]
    public void Lone_surrogates_are_escaped_and_pairs_are_kept()
    {
        // built here: test-case data would turn a lone surrogate into U+FFFD before the test sees it
        Assert.Equal("lone\\uD800", LogText.Safe("lone" + (char)0xD800));
        Assert.Equal("\\uDC00lone", LogText.Safe((char)0xDC00 + "lone"));
        // Both halves are here but low comes before high, so they form no pair and each is escaped
        // alone.
        Assert.Equal("\\uDC00\\uD800", LogText.Safe(new string(new[] { (char)0xDC00, (char)0xD800 })));
    }

    [Fact]
    public void Clean_text_is_handed_back_unchanged_and_null_reads_as_empty()
    {
        const string clean = "Download timeout.";
        // Same asks for the very instance, so clean text must not be copied.
        Assert.Same(clean, LogText.Safe(clean));
        Assert.Equal("", LogText.Safe(null));
    }
}
