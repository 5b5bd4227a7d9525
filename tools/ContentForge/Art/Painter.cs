/*
 * Draws shapes into a square canvas of Rgb pixels and shrinks the result to RGBA bytes. The canvas
 * is a flat array of n × n entries, row by row, so pixel (x, y) is at y * n + x. Each curved shape
 * and the line walk a bounding box, turn the distance to the edge into a coverage from 0 to 1 and
 * mix the colour in by that amount. Pixels outside the canvas are skipped. Shapes paint over what
 * is already there, so the order of calls is the order of layers, and Downsample comes last.
 */
namespace ContentForge.Art;

public readonly record struct Rgb(double R, double G, double B)
{
    /// <summary>
    /// Reads 0xRRGGBB and ignores higher bits: 0xFF7A1A gives about 1.0, 0.478 and 0.102.
    /// </summary>
    public static Rgb Of(uint hex) => new(((hex >> 16) & 0xFF) / 255.0, ((hex >> 8) & 0xFF) / 255.0, (hex & 0xFF) / 255.0);
    public static Rgb Of(Skyline.Engine.Color c) => new(c.r, c.g, c.b);
    public Skyline.Engine.Color ToColor(float alpha = 1f) => new((float)R, (float)G, (float)B, alpha);
    /// <summary>
    /// Moves from this colour at t = 0 to the other at t = 1; t is not clamped.
    /// </summary>
    public Rgb Mix(Rgb o, double t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t);
}

/// <summary>Small anti-aliased shapes on an RGB canvas drawn at a multiple of the final size.</summary>
public static class Painter
{
    /// <summary>
    /// The right and bottom edges are exclusive, and whole pixels are filled without edge
    /// softening.
    /// </summary>
    public static void Rect(Rgb[] img, int n, int x0, int y0, int x1, int y1, Rgb c, double alpha)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(n, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(n, x1); x++)
                img[y * n + x] = img[y * n + x].Mix(c, alpha);
    }

    public static void Disc(Rgb[] img, int n, double cx, double cy, double r, Rgb c, double alpha)
    {
        for (int y = (int)(cy - r - 1); y <= cy + r + 1; y++)
            for (int x = (int)(cx - r - 1); x <= cx + r + 1; x++)
            {
                if (x < 0 || y < 0 || x >= n || y >= n) continue;
                double d = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                // Coverage fades over one pixel centred on the edge: a pixel at distance r gets
                // half, one at r - 0.5 or nearer gets all.
                double a = Math.Clamp(r - d + 0.5, 0, 1) * alpha;
                if (a > 0) img[y * n + x] = img[y * n + x].Mix(c, a);
            }
    }

    /// <summary>An ellipse with half-axes rx, ry.</summary>
    public static void Oval(Rgb[] img, int n, double cx, double cy, double rx, double ry, Rgb c, double alpha)
    {
        for (int y = (int)(cy - ry - 1); y <= cy + ry + 1; y++)
            for (int x = (int)(cx - rx - 1); x <= cx + rx + 1; x++)
            {
                if (x < 0 || y < 0 || x >= n || y >= n) continue;
                double dx = (x - cx) / rx, dy = (y - cy) / ry;
                // The unit-circle distance is scaled back to pixels by the shorter half-axis, an
                // approximation that is exact for a circle. Both half-axes must be above zero
                // because they divide.
                double d = (Math.Sqrt(dx * dx + dy * dy) - 1) * Math.Min(rx, ry);
                double a = Math.Clamp(0.5 - d, 0, 1) * alpha;
                if (a > 0) img[y * n + x] = img[y * n + x].Mix(c, a);
            }
    }

    public static void Ring(Rgb[] img, int n, double cx, double cy, double r, double width, Rgb c, double alpha)
    {
        for (int y = (int)(cy - r - width); y <= cy + r + width; y++)
            for (int x = (int)(cx - r - width); x <= cx + r + width; x++)
            {
                if (x < 0 || y < 0 || x >= n || y >= n) continue;
                // Distance is measured from the centre line, so the stroke lies half inside and
                // half outside r.
                double d = Math.Abs(Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r);
                double a = Math.Clamp(width / 2 - d + 0.5, 0, 1) * alpha;
                if (a > 0) img[y * n + x] = img[y * n + x].Mix(c, a);
            }
    }

    public static void Line(Rgb[] img, int n, double x0, double y0, double x1, double y1, double width, Rgb c)
    {
        int minX = (int)(Math.Min(x0, x1) - width), maxX = (int)(Math.Max(x0, x1) + width);
        int minY = (int)(Math.Min(y0, y1) - width), maxY = (int)(Math.Max(y0, y1) + width);
        double dx = x1 - x0, dy = y1 - y0, len2 = dx * dx + dy * dy;
        for (int y = Math.Max(0, minY); y <= Math.Min(n - 1, maxY); y++)
            for (int x = Math.Max(0, minX); x <= Math.Min(n - 1, maxX); x++)
            {
                // Projects the pixel onto the segment. Clamping t gives round ends, and a
                // zero-length line becomes a dot.
                double t = len2 == 0 ? 0 : Math.Clamp(((x - x0) * dx + (y - y0) * dy) / len2, 0, 1);
                double px = x0 + t * dx - x, py = y0 + t * dy - y;
                double a = Math.Clamp(width / 2 - Math.Sqrt(px * px + py * py) + 0.5, 0, 1);
                if (a > 0) img[y * n + x] = img[y * n + x].Mix(c, a);
            }
    }

    /// <summary>Averages a canvas of size × super down to RGBA bytes of size × size.</summary>
    public static byte[] Downsample(Rgb[] img, int size, int super)
    {
        int n = size * super;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                double r = 0, g = 0, b = 0;
                for (int dy = 0; dy < super; dy++)
                    for (int dx = 0; dx < super; dx++)
                    {
                        var c = img[(y * super + dy) * n + x * super + dx];
                        r += c.R; g += c.G; b += c.B;
                    }
                int i = (y * size + x) * 4;
                // Combines the average and the byte scale: with super at 2, one white sample among
                // four black-or-white ones gives 63.75, stored as 64.
                double k = 255.0 / (super * super);
                rgba[i] = (byte)Math.Round(Math.Clamp(r * k, 0, 255));
                rgba[i + 1] = (byte)Math.Round(Math.Clamp(g * k, 0, 255));
                rgba[i + 2] = (byte)Math.Round(Math.Clamp(b * k, 0, 255));
                rgba[i + 3] = 255;
            }
        return rgba;
    }
}
