using Skyline.Engine;

namespace Smoke;

/// <summary>The level authoring scene in the real window.</summary>
public sealed class AuthoringSmokeTests
{
    [DisplayFact]
    public void The_authoring_scene_shows_its_controls_over_the_level_with_its_path_and_markers()
    {
        WindowSmokeTests.InScratchFolder(dir =>
        {
            var shot = Path.Combine(dir, "authoring.png");
            var (code, output) = WindowSmokeTests.RunApp(shot, Path.Combine(dir, "data"), "--authoring --song rooftop");
            Assert.True(code == 0, $"the app exited with {code}: {output}");
            var img = Texture2D.Load(shot)!;
            Assert.NotNull(img);
            // the camera opens on the first jump: its take-off marker and the path line are in view
            Assert.True(Count(img, new Color(0.35f, 1f, 0.45f)) > 100, "no take-off marker in view");
            Assert.True(Count(img, new Color(0.3f, 1f, 0.95f)) + Count(img, new Color(1f, 0.4f, 0.85f)) > 100, "no path line in view");
            // the top and bottom bars are dark panels over a lighter view
            float Light(Color c) => (c.r + c.g + c.b) / 3f;
            float top = Light(img.GetPixel(img.width - 12, img.height - 110)), bottom = Light(img.GetPixel(img.width - 12, 40));
            float view = Light(img.GetPixel(img.width / 2, img.height / 2 + 200));
            Assert.True(top < 0.3f && bottom < 0.3f && view > top + 0.1f && view > bottom + 0.1f, $"bars {top} and {bottom}, view {view}");
        });
    }

    private static int Count(Texture2D img, Color c)
    {
        int n = 0;
        for (int y = 0; y < img.height; y += 2)
            for (int x = 0; x < img.width; x += 2)
                if (Close(img.GetPixel(x, y), c, 0.15f)) n++;
        return n;
    }

    private static bool Close(Color a, Color b, float within) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < within;
}
