using System.Globalization;
using Skyline.Engine;

namespace Engine.Tests.UI;

/// <summary>A counter written in place: right digits, right layout, and no string of anyone else touched.</summary>
[Collection("engine")]
public class NumberTextTests
{
    public static TheoryData<long[]> Sequences => new()
    {
        new long[] { 0, 7, 42, 41, 1000, 999, 1000 },             // lengths up, down and back
        new long[] { -5, 5, -123456, 123456 },                    // signs
        new long[] { long.MaxValue, long.MinValue, 0 },           // the widest
        new long[] { 300, 301, 302, 299 },                        // past the runtime's own small-number cache
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_number_shows_its_invariant_digits_and_lays_out_as_the_same_text_set_plainly(long[] values)
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var counter = UiKit.Centered(canvas.transform, "Counter", Vector2.zero, new(900, 80)).With<Text>();
        var plain = UiKit.Centered(canvas.transform, "Plain", new(0, 200), new(900, 80)).With<Text>();
        counter.fontSize = plain.fontSize = 40;
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("sv-SE"); // its minus sign is not '-'
        try
        {
            foreach (var v in values)
            {
                counter.SetNumber(v);
                plain.text = v.ToString(CultureInfo.InvariantCulture);
                host.Step();
                Assert.Equal(plain.text, counter.text);
                Assert.Equal(plain.preferredWidth, counter.preferredWidth, 3);
                Assert.Equal(plain.GetMesh().vertexCount, counter.GetMesh().vertexCount);
                Assert.Equal(plain.GetMesh()[plain.GetMesh().vertexCount - 1].position, counter.GetMesh()[counter.GetMesh().vertexCount - 1].position);
            }
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void A_counter_reuses_its_own_string_per_length_and_leaves_strings_it_was_given_alone()
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var t = UiKit.Centered(canvas.transform, "Counter", Vector2.zero, new(400, 80)).With<Text>();
        string given = new string('9', 3);
        t.text = given;
        t.SetNumber(123);
        Assert.Equal("999", given);
        Assert.Equal("123", t.text);
        var owned = t.text;
        t.SetNumber(7);
        t.SetNumber(456);
        Assert.Same(owned, t.text); // the same three digits' string, rewritten
        Assert.Equal("456", t.text);

        // plain text afterwards is plain text again, and the counter's next number does not write into it
        t.text = "abc";
        t.SetNumber(789);
        Assert.Equal("789", t.text);
        t.text = given;
        t.SetNumber(111);
        Assert.Equal("999", given);

        // a copy of a counter keeps the number it was copied with while the original counts on
        var copy = Skyline.Engine.Object.Instantiate(t.gameObject, canvas.transform).GetComponent<Text>()!;
        t.SetNumber(222);
        copy.SetNumber(333);
        t.SetNumber(444);
        Assert.Equal("333", copy.text);
        Assert.Equal("444", t.text);
        var second = Skyline.Engine.Object.Instantiate(t.gameObject, canvas.transform).GetComponent<Text>()!;
        t.SetNumber(555);
        Assert.Equal("444", second.text);
    }
}
