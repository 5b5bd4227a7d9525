namespace Skyline.Engine;

/// <summary>
/// Interface pictures drawn in code: rounded rectangles for nine-slice panels and buttons, circles
/// and rings. Edges are anti-aliased by coverage; each shape is made once and shared.
/// </summary>
public static class UiSprites
{
    private static readonly Dictionary<(string, int, int), Sprite> Cache = new();

    static UiSprites() { StaticState.RegisterResetHook(() => { lock (Cache) Cache.Clear(); }); }

    /// <summary>A white rounded rectangle whose corners have <paramref name="radius"/> pixels; borders = radius for slicing.</summary>
    public static Sprite RoundedRect(int radius)
    {
        radius = Math.Clamp(radius, 1, 256);
        return Get(("rounded", radius, 0), () =>
        {
            int size = radius * 2 + 4;
            var tex = Shape(size, size, (x, y) => RoundedCoverage(x, y, size, size, radius));
            tex.name = $"RoundedRect{radius}";
            return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, 0, 0, new Vector4(radius + 2, radius + 2, radius + 2, radius + 2));
        });
    }

    /// <summary>A white disc <paramref name="diameter"/> pixels across.</summary>
    public static Sprite Circle(int diameter)
    {
        diameter = Math.Clamp(diameter, 2, 1024);
        return Get(("circle", diameter, 0), () =>
        {
            float r = diameter / 2f;
            var tex = Shape(diameter, diameter, (x, y) => Mathf.Clamp01(r - Dist(x, y, r, r) + 0.5f));
            tex.name = $"Circle{diameter}";
            return Sprite.Create(tex);
        });
    }

    /// <summary>A white ring: a disc of <paramref name="diameter"/> with a hole, <paramref name="thickness"/> pixels wide.</summary>
    public static Sprite Ring(int diameter, int thickness)
    {
        diameter = Math.Clamp(diameter, 4, 1024);
        thickness = Math.Clamp(thickness, 1, diameter / 2);
        return Get(("ring", diameter, thickness), () =>
        {
            float r = diameter / 2f, inner = r - thickness;
            var tex = Shape(diameter, diameter, (x, y) =>
            {
                float d = Dist(x, y, r, r);
                return Mathf.Clamp01(r - d + 0.5f) * Mathf.Clamp01(d - inner + 0.5f);
            });
            tex.name = $"Ring{diameter}x{thickness}";
            return Sprite.Create(tex);
        });
    }

    /// <summary>A vertical gradient, <paramref name="top"/> to <paramref name="bottom"/>, for backgrounds.</summary>
    public static Sprite VerticalGradient(Color top, Color bottom, int height = 256)
    {
        var key = ("gradient", HashCode.Combine(top, bottom), height);
        return Get(key, () =>
        {
            var tex = new Texture2D(4, height) { name = "Gradient" };
            for (int y = 0; y < height; y++)
            {
                var c = Color.Lerp(bottom, top, y / (float)(height - 1));
                for (int x = 0; x < 4; x++) tex.SetPixel(x, y, c);
            }
            tex.Apply();
            return Sprite.Create(tex);
        });
    }

    private static Sprite Get((string, int, int) key, Func<Sprite> make)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var s) && Object.IsAlive(s)) return s;
            s = make();
            Cache[key] = s;
            return s;
        }
    }

    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    private static float RoundedCoverage(float px, float py, int w, int h, int radius)
    {
        // inset by 2 pixels so the slice borders never cut into the curve's soft edge
        float x0 = 2, y0 = 2, x1 = w - 2, y1 = h - 2;
        float cx = Math.Clamp(px, x0 + radius, x1 - radius), cy = Math.Clamp(py, y0 + radius, y1 - radius);
        float d = Dist(px, py, cx, cy);
        return Mathf.Clamp01(radius - d + 0.5f);
    }

    /// <summary>White pixels whose alpha is the coverage at each pixel's centre.</summary>
    private static Texture2D Shape(int w, int h, Func<float, float, float> coverage)
    {
        var tex = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                tex.SetPixel(x, y, new Color(1, 1, 1, coverage(x + 0.5f, y + 0.5f)));
        tex.Apply();
        return tex;
    }
}
