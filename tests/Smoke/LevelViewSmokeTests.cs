/*
 * Runs the app once per test to draw a song's level into a PNG, then judges the picture by sampled
 * pixels instead of comparing it with a stored image. Shot produces the picture, Colours measures
 * how varied a box of it is, and Close decides whether two pixels count as the same colour. Rows
 * count from the bottom, so the road is sampled at low y and the sky near the full height.
 */
using Skyline.Engine;

namespace Smoke;

/// <summary>Shipped songs' levels, made by the generator and drawn in the real window.</summary>
public sealed class LevelViewSmokeTests
{
    private static Texture2D Shot(string dir, string song, bool fromAbove)
    {
        var shot = Path.Combine(dir, song + (fromAbove ? "-above" : "-behind") + ".png");
        var (code, output) = WindowSmokeTests.RunApp(shot, Path.Combine(dir, "data"), $"--level-view {song}" + (fromAbove ? " --from-above" : ""));
        Assert.True(code == 0, $"the app exited with {code}: {output}");
        var img = Texture2D.Load(shot);
        Assert.NotNull(img);
        return img!;
    }

    private static int Colours(Texture2D img, int x0, int y0, int x1, int y1)
    {
        // Five bits per channel fold slight shading together: 0.50 and 0.51 both become 15, so
        // only clearly different colours add to the count.
        var seen = new HashSet<int>();
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var c = img.GetPixel(x, y);
                seen.Add(((int)(c.r * 31) << 10) | ((int)(c.g * 31) << 5) | (int)(c.b * 31));
            }
        return seen.Count;
    }

    [DisplayFact]
    public void A_level_seen_from_behind_the_start_is_a_road_between_buildings_under_a_sky()
    {
        WindowSmokeTests.InScratchFolder(dir =>
        {
            var img = Shot(dir, "rooftop", fromAbove: false);
            Assert.True(Colours(img, 0, 0, img.width, img.height) >= 40, "not a drawn scene");
            // the road runs up the middle of the lower half: one colour, not the sky's or the buildings'
            var road = img.GetPixel(img.width / 2, 80);
            // Thirteen rows, 40 to 280, are held against the one at 80, so a gap or an object on
            // the centre line fails here.
            for (int y = 40; y < 300; y += 20) Assert.True(Close(road, img.GetPixel(img.width / 2, y)), $"the road is broken at row {y}");
            var sky = img.GetPixel(img.width / 2, img.height - 10);
            Assert.False(Close(road, sky), "road and sky look alike");
            Assert.True(Colours(img, 0, 300, 100, 800) > 8, "no buildings along the side");
        });
    }

    [DisplayFact]
    public void A_level_seen_from_above_shows_a_varied_city()
    {
        WindowSmokeTests.InScratchFolder(dir =>
        {
            var a = Shot(dir, "neon", fromAbove: true);
            Assert.True(Colours(a, 0, 0, a.width, a.height) >= 60, "the city from above is flat");
        });
    }

    /// <summary>
    /// The three differences are summed: 0.02 on each channel gives 0.06 and passes, 0.03 gives
    /// 0.09 and does not.
    /// </summary>
    private static bool Close(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < 0.08f;
}
