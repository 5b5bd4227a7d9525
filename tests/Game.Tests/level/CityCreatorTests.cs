/*
 * Checks the grid of building blocks that CityCreator lays out, first as a plain list from Plan
 * and then as scene objects. The Plan tests pass a seeded random, so heights repeat between runs.
 * The scene tests build a component through Filler and advance frames with Host.Step, because the
 * city appears only once a frame has run. Bad input is checked through the log as well as through
 * the empty result.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;

namespace Game.Tests.Level;

public sealed class CityCreatorTests : EngineTest
{
    [Theory]
    [InlineData(-10, 10, 5, new[] { -10, -5, 0, 5 }, new[] { 0, 5, 10, 15 })]
    [InlineData(0, 10, 4, new[] { 0, 4, 8 }, new[] { 0, 4, 8 })]     // a space that does not divide the square stops short
    [InlineData(3, 4, 1, new[] { 3 }, new[] { 0 })]
    [InlineData(5, 5, 1, new int[0], new int[0])]                    // an empty square
    [InlineData(8, 2, 1, new int[0], new int[0])]                    // min above max
    public void Blocks_fill_the_square_x_major_one_every_space_units(int minPos, int maxPos, int space, int[] xs, int[] zs)
    {
        // Both axes stop below their limit, but x starts at minPos while z starts at 0 and runs to
        // maxPos - minPos. For -10, 10, 5 that gives x -10 to 5 and z 0 to 15. The arguments 3 and
        // 4 become the x and z scale; 2 and 9 bound the random y scale.
        var blocks = CityCreator.Plan(minPos, maxPos, space, 2f, 9f, 3f, 4f, new System.Random(7));
        var expected = xs.SelectMany(x => zs.Select(z => (x, z))).ToArray();
        Assert.Equal(expected, blocks.Select(b => ((int)b.LocalPosition.x, (int)b.LocalPosition.z)).ToArray());
        foreach (var b in blocks)
        {
            Assert.InRange(b.LocalScale.y, 2f, 9f);
            Assert.Equal(b.LocalScale.y / 2f, b.LocalPosition.y); // standing on the ground
            Assert.Equal(3f, b.LocalScale.x);
            Assert.Equal(4f, b.LocalScale.z);
        }
    }

    [Fact]
    public void Heights_spread_over_the_whole_range()
    {
        var h = CityCreator.Plan(0, 100, 5, 10f, 30f, 1f, 1f, new System.Random(1)).Select(b => b.LocalScale.y).ToList();
        // 100 / 5 gives 20 positions on an axis, so 20 * 20 = 400 blocks, enough samples for the
        // extremes and the mean near 20 to be tested.
        Assert.Equal(400, h.Count);
        Assert.True(h.Min() < 11f && h.Max() > 29f, $"{h.Min()}..{h.Max()}");
        Assert.InRange(h.Average(), 18f, 22f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_space_that_is_not_above_0_makes_no_city_and_says_so(int space)
    {
        Assert.Empty(CityCreator.Plan(0, 10, space, 1f, 2f, 1f, 1f, new System.Random(1)));
        Assert.True(Logged($"space {space} must be above 0"));
    }

    private static (CityCreator creator, Transform root) Filler(int seed)
    {
        var pattern = GameObject.CreateTemplate("Block");
        pattern.AddComponent<MeshFilter>();
        var root = new GameObject("root");
        var go = new GameObject("filler");
        // Keeps the component inactive until its fields and seeded random are set; switching it on
        // earlier would let it start without a pattern or root.
        go.SetActive(false);
        var c = go.AddComponent<CityCreator>();
        c.cityPattern = pattern;
        c.cityRoot = root.transform;
        (c.minHeight, c.maxHeight, c.width, c.height, c.space, c.minPos, c.maxPos) = (5f, 20f, 2f, 3f, 10, -20, 20);
        c.random = new System.Random(seed);
        go.SetActive(true);
        return (c, root.transform);
    }

    [Fact]
    public void The_filler_builds_its_city_once_at_its_first_frame_the_same_for_the_same_seed()
    {
        var (_, rootA) = Filler(3);
        var (_, rootB) = Filler(3);
        Assert.Equal(0, rootA.childCount);
        Host.Step(3);
        // From -20 to 20 in steps of 10 there are 4 positions an axis, so 16 blocks. Three frames
        // have passed, so a city built every frame would show 48.
        Assert.Equal(16, rootA.childCount);
        for (int i = 0; i < 16; i++)
        {
            var a = rootA.GetChild(i); var b = rootB.GetChild(i);
            Assert.Equal(a.localPosition, b.localPosition);
            Assert.Equal(a.localScale, b.localScale);
            Assert.Equal(a.localScale.y / 2f, a.localPosition.y);
        }
        Assert.Equal(new Vector3(-20, rootA.GetChild(0).localScale.y / 2f, 0), rootA.GetChild(0).localPosition);
    }

    [Fact]
    public void A_filler_without_pattern_or_root_logs_and_makes_nothing()
    {
        var go = new GameObject("filler");
        // A valid space leaves the missing pattern and root as the only reason to refuse.
        go.AddComponent<CityCreator>().space = 1;
        Host.Step(2);
        Assert.True(Logged("City filler on 'filler' needs a pattern and a root"));
    }
}
