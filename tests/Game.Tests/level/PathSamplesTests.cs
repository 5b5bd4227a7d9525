/*
 * Checks the list of positions sampled along a city path over a song, and the preview gems that
 * are placed on those samples. Level builds a path with one jump for the tests that need real
 * geometry, while the cursor test feeds four hand-written points. GetCurPosWithZ moves a cursor
 * forward through the list, so on one PathSamples the order of the queries changes the answers.
 * PreviewGems turns beat times in milliseconds into a z along the path and takes its gem positions
 * from the samples beyond it.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;

namespace Game.Tests.Level;

public sealed class PathSamplesTests : EngineTest
{
    /// <summary>
    /// Units of z per second, which ties times to places here: a beat at 2500 ms belongs at z 37.5.
    /// </summary>
    private const float Speed = 15f;

    /// <summary>A level of <paramref name="length"/> seconds with one jump, sampled as the authoring preview does.</summary>
    private static (VertexPath path, PathSamples samples) Level(float length)
    {
        // At 15 units a second the jump starts at 2 s (z 30) and lands at 4 s (z 60), so beats
        // between those times stand above the ground.
        var r = CityRebuild.Create(new List<LevelMarker>
        {
            LevelMarker.Start(new Vector3(0, 0, 30), CityItemStartType.普通跳, 3),
            LevelMarker.End(new Vector3(0, 4, 60), CityItemEndType.正常落地),
        }, Speed, length);
        var path = r.BuildVertexPath();
        return (path, PathSamples.GetPointList(path, length));
    }

    [Fact]
    public void Samples_are_one_per_hundredth_of_a_second_from_the_path_start_and_stop_short_of_its_end()
    {
        const float length = 10f;
        // Ten seconds at 0.01 s a sample make 1000 points; one more is accepted.
        var (path, samples) = Level(length);
        var list = samples.Points;
        Assert.InRange(list.Count, 1000, 1001);
        Assert.Equal(path.GetPointAtTime(0f), list[0]);
        // GetPointAtTime takes a fraction of the path, not seconds: 0.5 s of 10 s is 0.05, which
        // must match sample 50.
        Assert.True((path.GetPointAtTime(0.5f / length) - list[50]).magnitude < 1e-3f, "sample 50 is the point at 0.5 s");
        Assert.True(list[^1].z < Speed * length);
        for (int i = 1; i < list.Count; i++) Assert.True(list[i].z >= list[i - 1].z, $"sample {i} goes back");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void A_song_without_length_gives_no_samples_and_says_so(float length)
    {
        // The path itself is valid, so only the length handed to GetPointList can empty the
        // samples.
        var (path, _) = Level(10f);
        var samples = PathSamples.GetPointList(path, length);
        Assert.Equal(0, samples.Remaining);
        Assert.Equal(Vector3.zero, samples.GetCurPosWithZ(0f));
        Assert.True(Logged("Cannot sample a path for a song of length"));
    }

    [Fact]
    public void The_cursor_answers_the_first_sample_beyond_z_and_never_walks_back()
    {
        var pts = new List<Vector3> { new(0, 0, 0), new(0, 1, 1), new(0, 2, 2), new(0, 3, 3) };
        var c = new PathSamples(pts);
        Assert.Equal(pts[1], c.GetCurPosWithZ(0f));   // a sample at exactly z is passed
        // The cursor stands on z 1, which is not beyond 1.5, so it moves on to z 2.
        Assert.Equal(pts[2], c.GetCurPosWithZ(1.5f));
        Assert.Equal(pts[2], c.GetCurPosWithZ(0f));   // asking behind answers where it stands
        Assert.Equal(Vector3.zero, c.GetCurPosWithZ(3f)); // nothing left
        Assert.Equal(0, c.Remaining);
        Assert.Equal(pts[1], c.Copy().GetCurPosWithZ(0.5f)); // a copy starts from the first sample again
    }

    [Fact]
    public void A_preview_gem_at_2500_ms_stands_1_05_past_the_first_sample_beyond_z_37_5_and_is_coin000()
    {
        var (_, samples) = Level(10f);
        // Worked out from the list without a cursor, so the expected place does not depend on the
        // code under test. 2.5 s times 15 is 37.5.
        var beyond = samples.Points.First(p => p.z > 37.5f);
        var gems = PreviewGems.Place(new[] { 2500, 3000 }, Speed, samples);
        Assert.Equal("coin000", gems[0].Name);
        Assert.Equal(beyond + new Vector3(0, 0, 1.05f), gems[0].Position);
        Assert.True(gems[0].Position.y > 0f, "the gem rides the jump's arc");
        Assert.Equal("coin001", gems[1].Name);
        Assert.Equal(samples.Points.First(p => p.z > 45f) + new Vector3(0, 0, 1.05f), gems[1].Position);
        // The first sample lies beyond z -1, so a cursor that has not moved still answers it.
        Assert.Equal(samples.Points[0], samples.GetCurPosWithZ(-1f)); // placing used a cursor of its own
    }

    [Theory]
    [InlineData(0, "coin000")]
    [InlineData(7, "coin007")]
    [InlineData(42, "coin042")]
    [InlineData(999, "coin999")]
    [InlineData(1000, "coin1000")]
    public void Gem_names_have_at_least_three_digits(int index, string name) => Assert.Equal(name, PreviewGems.GemName(index));

    [Fact]
    public void A_beat_before_the_one_ahead_of_it_is_logged_and_lands_further_on()
    {
        var (_, samples) = Level(10f);
        // The first beat takes the cursor past z 60. The second would belong near z 15, but those
        // samples are already used up.
        var gems = PreviewGems.Place(new[] { 4000, 1000 }, Speed, samples);
        Assert.True(gems[1].Position.z > 60f, "the earlier beat cannot go back along the used samples");
        Assert.True(Logged("Beat 1 (1000 ms) comes before the beat ahead of it"));
    }

    private sealed class BeatProbe : MonoBehaviour
    {
        /// <summary>
        /// Starts at -1, which is none of the beats used, so a copy that never got its Init call
        /// would show.
        /// </summary>
        public int beat = -1;
        public void Init(int k) => beat = k;
    }

    [Fact]
    public void Preview_gems_are_unturned_named_copies_under_their_node_that_receive_their_beat()
    {
        var (_, samples) = Level(10f);
        var template = GameObject.CreateTemplate("Coin");
        // The template is turned on purpose; otherwise unturned copies would prove nothing.
        template.transform.localRotation = Quaternion.Euler(0, 45, 0);
        template.AddComponent<BeatProbe>();
        var node = new GameObject("CoinNode");
        var made = PreviewGems.CreateItem(template, node.transform, new[] { 500, 1500 }, Speed, samples);
        Assert.Equal(new[] { "coin000", "coin001" }, made.Select(g => g.name));
        Assert.All(made, g => Assert.Same(node.transform, g.transform.parent));
        Assert.All(made, g => Assert.Equal(Quaternion.identity, g.transform.localRotation));
        Assert.Equal(new[] { 500, 1500 }, made.Select(g => g.GetComponent<BeatProbe>()!.beat));
        Assert.Equal(PreviewGems.Place(new[] { 500, 1500 }, Speed, samples).Select(g => g.Position), made.Select(g => g.transform.position));
    }
}
