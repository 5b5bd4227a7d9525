/*
 * Has the app draw one named set of models per test and looks for each model by its colour. Shot
 * runs the app and loads the PNG; the tests then count sampled pixels that fall in a colour range
 * and require a minimum number. The ranges have to stay apart within a picture, or one model could
 * stand in for another that was not drawn.
 */
using Skyline.Engine;

namespace Smoke;

/// <summary>The run's models drawn in the real window: gates, gems and the finale's line-up.</summary>
public sealed class RunKitViewSmokeTests
{
    private static Texture2D Shot(string dir, string what)
    {
        var shot = Path.Combine(dir, "kit-" + what + ".png");
        var (code, output) = WindowSmokeTests.RunApp(shot, Path.Combine(dir, "data"), "--kit-view " + what);
        Assert.True(code == 0, $"the app exited with {code}: {output}");
        Assert.DoesNotContain("Run kit view: no model", output);
        var img = Texture2D.Load(shot);
        Assert.NotNull(img);
        return img!;
    }

    private static int Count(Texture2D img, Func<Color, bool> match)
    {
        // Every second pixel both ways is read, about a quarter of the picture, so a threshold of
        // 200 samples means roughly 800 pixels.
        int n = 0;
        for (int y = 0; y < img.height; y += 2)
            for (int x = 0; x < img.width; x += 2)
                if (match(img.GetPixel(x, y))) n++;
        return n;
    }

    [DisplayFact]
    public void The_track_shows_cyan_gems_and_a_gate_with_a_green_gain_and_a_red_loss()
    {
        WindowSmokeTests.InScratchFolder(dir =>
        {
            var img = Shot(dir, "track");
            Assert.True(Count(img, c => c.b > 0.75f && c.g > 0.7f && c.r < 0.45f) > 200, "no gems drawn");
            // The cap on blue keeps the cyan gems, which need blue above 0.75, out of the green
            // count.
            Assert.True(Count(img, c => c.g > 0.5f && c.r < 0.4f && c.b < 0.3f) > 10, "no green number on the gate");
            Assert.True(Count(img, c => c.r > 0.65f && c.g < 0.3f && c.b < 0.3f) > 10, "no red number on the gate");
        });
    }

    [DisplayFact]
    public void The_revive_shield_lays_its_pale_ring_round_the_figures_feet()
    {
        WindowSmokeTests.InScratchFolder(dir =>
        {
            var img = Shot(dir, "player");
            // the shielded figure stands on the left; its ring lies on the road under it
            bool Ring(Color c) => c.r > 0.4f && c.r < 0.6f && c.g > 0.55f && c.b > 0.62f;
            // Only the lower half is scanned, as y starts at the bottom, and hits are split at the
            // middle column. The ratio tolerates a few stray matches: with 1200 on the left, up to
            // 119 may fall on the right.
            int left = 0, right = 0;
            for (int y = 0; y < img.height / 2; y += 2)
                for (int x = 0; x < img.width; x += 2)
                    if (Ring(img.GetPixel(x, y))) { if (x < img.width / 2) left++; else right++; }
            Assert.True(left > 1000, $"no shield ring drawn ({left} samples)");
            Assert.True(left > 10 * right, $"the ring is not where the shielded figure stands ({left} left, {right} right)");
        });
    }

    [DisplayFact]
    public void The_finale_line_up_shows_the_finish_banner_and_every_boss_in_its_colours()
    {
        WindowSmokeTests.InScratchFolder(dir =>
        {
            var img = Shot(dir, "finale");
            Assert.True(Count(img, c => c.r > 0.7f && c.g < 0.2f && c.b < 0.25f) > 500, "no finish banner");
            Assert.True(Count(img, c => c.b > 0.8f && c.r < 0.55f && c.g > 0.6f) > 50, "no frost boss");
            // Gold needs green above 0.6, so the red banner, counted only below 0.2, cannot pass
            // for it.
            Assert.True(Count(img, c => c.r > 0.8f && c.g > 0.6f && c.b < 0.3f) > 20, "no gold on the king");
        });
    }
}
