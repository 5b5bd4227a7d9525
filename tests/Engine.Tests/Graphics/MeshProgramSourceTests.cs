using System.Text.RegularExpressions;
using Skyline.Engine;

namespace Engine.Tests.Graphics;

/// <summary>Which stage lights a material, and the mesh program's assembled sources.</summary>
public sealed class MeshProgramSourceTests
{
    public static TheoryData<string, bool> Materials => new()
    {
        { "Standard", false }, { "Standard", true },
        { "Unlit/Color", false }, { "Unlit/Color", true },
        { "Custom/Road", false }, { "Custom/Road", true },
        { "Unlit/Transparent", false }, { "Unlit/Transparent", true },
        { "Particles/Additive", false }, { "Particles/Additive", true },
    };

    [Theory]
    [MemberData(nameof(Materials))]
    public void Only_a_material_with_a_picture_samples_in_the_pixel_stage_and_none_is_lit_there(string shader, bool textured)
    {
        var m = new Material(Shader.Find(shader));
        if (textured) m.mainTexture = new Texture2D(4, 4);
        int look = GpuShaders.LookOf(m);

        Assert.Equal(textured, GpuShaders.Textured(look));
        for (int variant = 0; variant < 8; variant++)
        {
            var pixel = MainLines(GpuShaders.FragmentSource(variant, look));
            Assert.Equal(textured, pixel.Any(l => l.Contains("texture(")));
            // the light is worked out once a vertex: a normal reaching the pixel means it is lit there
            Assert.DoesNotContain(pixel, l => l.Contains("light(") || l.Contains("Normal"));
            Assert.Contains(MainLines(GpuShaders.VertexSource(variant, look)), l => l.Contains("light("));
        }
    }

    public static IEnumerable<object[]> Programs()
    {
        for (int variant = 0; variant < 8; variant++)
            for (int look = 0; look < GpuShaders.Looks; look++)
                yield return new object[] { variant, look };
    }

    [Theory]
    [MemberData(nameof(Programs))]
    public void Every_program_source_keeps_its_directives_on_lines_of_their_own_and_passes_what_the_pixel_reads(int variant, int look)
    {
        foreach (var src in new[] { GpuShaders.VertexSource(variant, look), GpuShaders.FragmentSource(variant, look) })
        {
            var lines = src.Split('\n');
            Assert.Equal("#version 330", lines[0]);
            foreach (var line in lines)
            {
                int hash = line.IndexOf('#');
                if (hash >= 0) Assert.True(line[..hash].Trim().Length == 0, $"a directive joined the line before: '{line}'");
            }
        }
        // under this program's switches, each input of the pixel stage is an output of the vertex stage
        var outs = Active(GpuShaders.VertexSource(variant, look), "out");
        var ins = Active(GpuShaders.FragmentSource(variant, look), "in");
        Assert.NotEmpty(ins);
        Assert.Subset(outs, ins);
    }

    /// <summary>The kept lines of a stage's main, after the shared functions.</summary>
    private static List<string> MainLines(string src)
    {
        var lines = ActiveLines(src);
        return lines.Skip(lines.IndexOf("void main() {") + 1).ToList();
    }

    /// <summary>The declarations of a storage kind left after the #if lines are evaluated.</summary>
    private static HashSet<string> Active(string src, string storage)
    {
        var found = new HashSet<string>();
        foreach (var line in ActiveLines(src))
        {
            var m = Regex.Match(line, $@"^{storage}\s+\w+\s+(\w+);");
            if (m.Success) found.Add(m.Groups[1].Value);
        }
        return found;
    }

    /// <summary>The lines a small preprocessor keeps after evaluating the #if lines, outside functions not told apart.</summary>
    private static List<string> ActiveLines(string src)
    {
        var defines = new Dictionary<string, int>();
        var live = new Stack<(bool on, bool taken)>();
        var found = new List<string>();
        bool On() => live.All(l => l.on);
        foreach (var raw in src.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith("#define "))
            {
                var p = line.Split(' ');
                if (On()) defines[p[1]] = int.Parse(p[2]);
            }
            else if (line.StartsWith("#if ")) { bool c = Eval(line[4..], defines); live.Push((c, c)); }
            else if (line.StartsWith("#elif ")) { var t = live.Pop(); bool c = !t.taken && Eval(line[6..], defines); live.Push((c, t.taken || c)); }
            else if (line == "#else") { var t = live.Pop(); live.Push((!t.taken, true)); }
            else if (line == "#endif") live.Pop();
            else if (On() && !line.StartsWith("//")) found.Add(line);
        }
        Assert.Empty(live);
        return found;
    }

    /// <summary>The conditions the mesh sources use: a name, NAME == n, joined by ||.</summary>
    private static bool Eval(string cond, Dictionary<string, int> defines) =>
        cond.Split("||").Any(part =>
        {
            var t = part.Trim().Split("==");
            int v = defines[t[0].Trim()];
            return t.Length == 1 ? v != 0 : v == int.Parse(t[1].Trim());
        });
}
