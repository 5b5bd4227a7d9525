/*
 * Paints one square cover per catalogue song and writes it as a PNG. Draw works from back to front
 * on a doubled canvas: sky and sun, stars, three rows of buildings, then the runner, and averages
 * the result down. One generator, seeded from the song's key and the catalogue seed, supplies the
 * random choices in sequence. Adding, removing or moving a call to it therefore changes everything
 * drawn afterwards.
 */
using ContentForge.Data;
using static ContentForge.Art.Painter;

namespace ContentForge.Art;

/// <summary>
/// Song covers: the song's own sky (gradient, a glowing sun or moon, stars), three layers of city
/// skyline fading into the haze, lit windows, and a stick runner on a rooftop.
/// </summary>
public static class Covers
{
    public const int Size = 256;
    private const int Super = 2; // drawn at twice the size and averaged down: smooth edges

    public static void Run()
    {
        foreach (var song in Catalogue.Songs)
        {
            File.WriteAllBytes(Paths.Cover(song.Texture), Png.Encode(Size, Size, Draw(song)));
            Console.WriteLine($"cover {song.Texture}");
        }
    }

    public static byte[] Draw(SongEntry song)
    {
        var st = song.Cover;
        var rng = new Rng("cover/" + song.Key, Catalogue.Seed);
        int n = Size * Super;
        var img = new Rgb[n * n];
        Rgb top = Rgb.Of(st.SkyTop), bottom = Rgb.Of(st.SkyBottom), glow = Rgb.Of(st.Glow), city = Rgb.Of(st.City);

        double sunX = rng.Range(0.25, 0.75) * n, sunY = rng.Range(0.28, 0.45) * n, sunR = rng.Range(0.09, 0.14) * n;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                double t = (double)y / n;
                var c = top.Mix(bottom, Math.Pow(t, 0.9));
                double d = Math.Sqrt((x - sunX) * (x - sunX) + (y - sunY) * (y - sunY));
                // Inside the sun's radius the exponent is 0 and the halo stays at 0.55; at 1.4
                // radii beyond the edge it has dropped to about 0.2.
                double halo = Math.Exp(-Math.Max(0, d - sunR) / (sunR * 1.4)) * 0.55;
                c = c.Mix(glow, Math.Clamp(halo, 0, 1));
                // The disc reaches full strength two canvas pixels inside its edge, which softens
                // the rim.
                if (d < sunR) c = c.Mix(glow, Math.Clamp((sunR - d) / 2.0, 0, 1));
                img[y * n + x] = c;
            }

        if (st.Stars)
            for (int k = 0; k < 70; k++)
            {
                // Stars keep to the upper half and are painted before the buildings, which may
                // cover them.
                int sx = rng.Next(n), sy = rng.Next(n / 2);
                double b = rng.Range(0.4, 1.0);
                Disc(img, n, sx, sy, rng.Range(0.8, 2.2), new Rgb(1, 1, 1), b);
            }

        // skyline layers from far to near: each darker, taller-edged, and less hazy
        double[] horizon = [0.62, 0.7, 0.8];
        double runnerRoof = 0, runnerX = 0;
        for (int layer = 0; layer < 3; layer++)
        {
            // Gives 0.65, 0.35 and 0.05, so the farthest row nearly melts into the lower sky
            // colour.
            double haze = 0.65 - 0.3 * layer;
            var colour = city.Mix(bottom, haze);
            // Starts a little left of the picture, so the first building is usually cut by the
            // edge instead of lining up with it.
            int x = -rng.Next(20 * Super);
            while (x < n)
            {
                int w = (int)(rng.Range(0.06, 0.16) * n);
                // y grows downwards, so subtracting raises the roof. In the nearest row it lies
                // between 0.68 and 0.8 of the height, about 348 to 410 canvas pixels.
                double h = (horizon[layer] - rng.Range(0.0, 0.22 - 0.05 * layer)) * n;
                int roof = (int)h;
                Rect(img, n, x, roof, x + w - Super, n, colour, 1);
                if (rng.Chance(0.3)) Rect(img, n, x + w / 3, roof - (int)(0.04 * n), x + w / 3 + Super * 2, roof, colour, 1); // antenna
                if (layer == 2)
                {
                    var lit = glow.Mix(new Rgb(1, 0.9, 0.6), 0.5);
                    for (int wy = roof + 6 * Super; wy < n - 4 * Super; wy += 9 * Super)
                        for (int wx = x + 4 * Super; wx < x + w - 7 * Super; wx += 8 * Super)
                            if (rng.Chance(0.35)) Rect(img, n, wx, wy, wx + 3 * Super, wy + 4 * Super, lit, 0.85);
                    // Takes the first near building that starts past a quarter of the width and is
                    // wide enough to stand on. Zero means none chosen yet, which no roof in this
                    // row can equal.
                    if (runnerRoof == 0 && x > n * 0.25 && w > 0.08 * n) { runnerRoof = roof; runnerX = x + w * 0.5; }
                }
                // The width is at least 30 canvas pixels, so the loop always moves on, with a gap
                // of 0, 2 or 4 pixels.
                x += w + rng.Next(3) * Super;
            }
        }
        // Without a suitable roof the cover simply has no runner.
        if (runnerRoof > 0) Runner(img, n, runnerX, runnerRoof, 0.13 * n, city.Mix(new Rgb(0, 0, 0), 0.6));

        return Painter.Downsample(img, Size, Super);
    }

    /// <summary>A stick figure mid-stride, feet on the roof line.</summary>
    private static void Runner(Rgb[] img, int n, double x, double roof, double h, Rgb c)
    {
        double w = h * 0.09;
        // Joints are fractions of the height h above the roof: hips at 0.45, neck at 0.85.
        double hipY = roof - h * 0.45, neckY = roof - h * 0.85;
        double hipX = x, neckX = x + h * 0.08;
        Disc(img, n, neckX + h * 0.04, neckY - h * 0.1, h * 0.1, c, 1);
        Line(img, n, hipX, hipY, neckX, neckY, w, c);
        Line(img, n, hipX, hipY, hipX + h * 0.22, hipY + h * 0.2, w, c);
        // The front foot lands exactly on the roof line, while the rear leg below ends 0.15 h
        // above it, which gives the stride.
        Line(img, n, hipX + h * 0.22, hipY + h * 0.2, hipX + h * 0.2, roof, w, c);
        Line(img, n, hipX, hipY, hipX - h * 0.12, hipY + h * 0.25, w, c);
        Line(img, n, hipX - h * 0.12, hipY + h * 0.25, hipX - h * 0.3, hipY + h * 0.3, w, c);
        double shY = neckY + h * 0.08, shX = neckX - h * 0.01;
        Line(img, n, shX, shY, shX + h * 0.18, shY + h * 0.1, w, c);
        Line(img, n, shX + h * 0.18, shY + h * 0.1, shX + h * 0.3, shY - h * 0.05, w, c);
        Line(img, n, shX, shY, shX - h * 0.16, shY + h * 0.14, w, c);
        Line(img, n, shX - h * 0.16, shY + h * 0.14, shX - h * 0.26, shY + h * 0.02, w, c);
    }
}
