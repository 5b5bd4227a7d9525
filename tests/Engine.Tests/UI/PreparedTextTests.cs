/*
 * Checks text that is readied ahead of use through PrepareNumbers and PrepareFaces against the
 * same text handled plainly. One test makes sure that readying leaves the shown string alone and
 * that later numbers come out right at several lengths. Another compares the mesh of a text
 * readied while inactive with one that stayed active, and the last looks up characters in the font
 * faces themselves. Each test boots its own headless host and disposes it on leaving.
 */
using Skyline.Engine;

namespace Engine.Tests.UI;

/// <summary>Text made ready while hidden: it still shows what it showed, and draws as a text built when shown.</summary>
[Collection("engine")]
public class PreparedTextTests
{
    /// <summary>
    /// A null number sends the row through the text property, any other through SetNumber, so both
    /// ways of filling a text are readied.
    /// </summary>
    public static TheoryData<string, long?> Before => new()
    {
        { "abc", null },    // plain text
        { "", null },
        { "1234", 1234 },   // a counter's own string, rewritten in place by the readying
        { "-77", -77 },
        { "8888888888", 8888888888 },
    };

    [Theory]
    [MemberData(nameof(Before))]
    public void A_readied_counter_shows_what_it_showed_and_every_number_after(string shown, long? number)
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var t = UiKit.Centered(canvas.transform, "Counter", Vector2.zero, new(900, 80)).With<Text>();
        if (number is { } n) t.SetNumber(n); else t.text = shown;
        t.PrepareNumbers(9);
        Assert.Equal(shown, t.text);
        host.Step();
        // Steps through 1, 13, 133 and on to 1333333333, one number for each length from one to
        // ten digits, so every SetNumber here changes the length.
        for (long v = 1; v < 10_000_000_000; v = v * 10 + 3)
        {
            t.SetNumber(v);
            Assert.Equal(v.ToString(System.Globalization.CultureInfo.InvariantCulture), t.text);
        }
    }

    [Fact]
    public void A_hidden_outlined_text_readied_ahead_draws_as_one_built_when_shown()
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        Text Make(string name, float y)
        {
            var t = UiKit.Centered(canvas.transform, name, new(0, y), new(900, 80)).With<Text>();
            t.fontSize = 60;
            t.gameObject.AddComponent<Outline>();
            t.SetNumber(0);
            return t;
        }
        var readied = Make("Readied", 0);
        var plain = Make("Plain", 200);
        // Deactivation has to come before both the readying and the new number, otherwise the text
        // would be prepared while visible.
        readied.gameObject.SetActive(false);
        readied.PrepareNumbers(6);
        readied.SetNumber(4096);
        plain.SetNumber(4096);
        readied.gameObject.SetActive(true);
        host.Step();
        var a = readied.GetMesh();
        var b = plain.GetMesh();
        // 80 vertices: 4 digits × 4 corners × 5 layers, the glyph itself and its four copies.
        // Pinning the count also keeps the loop below from passing on empty meshes.
        Assert.Equal(5 * 4 * 4, b.vertexCount); // four digits, each with four outline copies
        Assert.Equal(b.vertexCount, a.vertexCount);
        for (int i = 0; i < a.vertexCount; i++)
        {
            Assert.Equal(b[i].uv, a[i].uv);
            Assert.Equal(b[i].color, a[i].color);
        }
    }

    [Theory]
    [InlineData(92, 0.2f, 0.575f)]
    [InlineData(40, 1.5f, 0.5f)]   // either order
    [InlineData(13, 1f, 1f)]
    public void Readied_faces_hold_the_texts_characters_at_every_size_between(int fontSize, float from, float to)
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var t = UiKit.Centered(canvas.transform, "Pop", Vector2.zero, new(900, 130)).With<Text>();
        t.fontSize = fontSize;
        t.text = "ÉÐÑØÞ"; // beyond the set every face starts with
        t.PrepareFaces(from, to);
        // Mirrors the range in whole pixels: 92 with 0.2 and 0.575 gives 18 to 53, 40 with 1.5 and
        // 0.5 gives 20 to 60, and equal scales leave the single size 13.
        int lo = (int)MathF.Round(fontSize * MathF.Min(from, to)), hi = (int)MathF.Round(fontSize * MathF.Max(from, to));
        for (int em = lo; em <= hi; em++)
        {
            var face = t.font.GetFace(em);
            foreach (var ch in t.text) Assert.True(face.TryGet(ch, out _), $"'{ch}' missing at {em} px");
        }
    }
}
