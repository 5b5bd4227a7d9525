/*
 * Holds the screens' colours and draws their icons as sprites at run time. Each picture method
 * passes Get a key and a drawing function; on a miss, Shape asks a coverage function how much of
 * each pixel is filled, 0 to 1, and writes that as alpha. Coverage comes from signed distances to
 * an outline, which gives soft edges without image files. Sprites are shared through one locked
 * cache, so callers asking for the same key get the same object.
 */
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// The screens' one visual language: the palette of the interface toolkit's gallery (night-blue
/// cards, pink, mint and gold accents, light text) and the few pictures the screens draw in code.
/// </summary>
public static partial class ScreenArt
{
    public static readonly Color Background = Hex("#151A2E"), BackgroundTop = Hex("#2A2F63");
    public static readonly Color Card = Hex("#20274A"), CardLine = Hex("#2C3560"), CardGlass = new(0.09f, 0.11f, 0.22f, 0.82f);
    public static readonly Color Accent = Hex("#5B8CFF"), Pink = Hex("#FF5C8A"), Mint = Hex("#3DDC97"), Gold = Hex("#FFC940");
    public static readonly Color TextMain = Hex("#F4F6FF"), TextDim = Hex("#9AA3C7"), Ink = Hex("#1E2340");

    public static Color Hex(string s) { Color.TryParseHtml(s, out var c); return c; }

    private static readonly Dictionary<string, Sprite> Cache = new();

    /// <summary>
    /// After a state reset the next request for a picture draws it anew.
    /// </summary>
    static ScreenArt() { StaticState.RegisterResetHook(() => { lock (Cache) Cache.Clear(); }); }

    /// <summary>A five-pointed star, white, for tinting.</summary>
    public static Sprite Star(int size = 96) => Get("star" + size, () => Shape(size, size, (x, y) =>
    {
        // One pixel is kept free around the star for its soft edge: at 96 the centre is 48, the
        // tips reach 47 and the notches 21.15.
        float cx = size / 2f, cy = size / 2f, r = size / 2f - 1f;
        return Polygon(x, y, StarPoints(cx, cy, r, r * 0.45f));
    }));

    /// <summary>A triangle pointing down, for the level marker.</summary>
    public static Sprite ArrowDown(int size = 64) => Get("arrow" + size, () => Shape(size, size, (x, y) =>
        Polygon(x, y, new[] { new Vector2(2, size - 4), new Vector2(size - 2, size - 4), new Vector2(size / 2f, 4) })));

    /// <summary>A key: a ring for the bow and a bar with two teeth.</summary>
    public static Sprite Key(int size = 64) => Get("key" + size, () => Shape(size, size, (x, y) =>
    {
        // At 64 the ring has radius 14.08 and starts at x = 3. The bar begins at 28.34, inside the
        // ring's outer edge at 31.16, so the two join without a gap; both teeth hang from the
        // bar's middle line.
        float r = size * 0.22f, cx = r + 3, cy = size / 2f;
        float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        float bow = Mathf.Clamp01(r - d + 0.5f) * Mathf.Clamp01(d - r * 0.45f + 0.5f);
        float bar = Box(x, y, cx + r * 0.8f, cy - size * 0.06f, size - 3, cy + size * 0.06f);
        float t1 = Box(x, y, size * 0.68f, cy - size * 0.22f, size * 0.76f, cy);
        float t2 = Box(x, y, size * 0.84f, cy - size * 0.18f, size * 0.92f, cy);
        return MathF.Max(bow, MathF.Max(bar, MathF.Max(t1, t2)));
    }));

    /// <summary>A play triangle pointing right.</summary>
    public static Sprite Play(int size = 64) => Get("play" + size, () => Shape(size, size, (x, y) =>
        Polygon(x, y, new[] { new Vector2(size * 0.2f, 3), new Vector2(size * 0.2f, size - 3), new Vector2(size - 4, size / 2f) })));

    /// <summary>A gem: a diamond standing on its point.</summary>
    public static Sprite Diamond(int size = 64) => Get("diamond" + size, () => Shape(size, size, (x, y) =>
        Polygon(x, y, new[] { new Vector2(size / 2f, 2), new Vector2(size - 6, size * 0.62f), new Vector2(size / 2f, size - 2), new Vector2(6, size * 0.62f) })));

    /// <summary>A rounded badge filled with <paramref name="color"/>, for pictures chosen by state rather than tinted.</summary>
    public static Sprite Badge(Color color, int w = 200, int h = 56) => Get($"badge{w}x{h}:{color}", () => Shape(w, h, (x, y) =>
    {
        // Distance is taken to the nearest point of a middle line from r to w - r, which rounds
        // both ends: 28 to 172 for 200 by 56. The width must be at least the height, or that range
        // turns over.
        float r = h / 2f, cx = Mathf.Clamp(x, r, w - r);
        float d = MathF.Sqrt((x - cx) * (x - cx) + (y - r) * (y - r));
        return Mathf.Clamp01(r - d + 0.5f);
    }, color));

    /// <summary>
    /// The smallest distance to the four sides, negative outside, plus half a pixel: 0.5 on an
    /// edge, 1 from half a pixel inside.
    /// </summary>
    private static float Box(float x, float y, float x0, float y0, float x1, float y1) =>
        Mathf.Clamp01(MathF.Min(MathF.Min(x - x0, x1 - x), MathF.Min(y - y0, y1 - y)) + 0.5f);

    private static Vector2[] StarPoints(float cx, float cy, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up, since y grows upwards, and steps 36 degrees, alternating tip and
            // notch.
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>Coverage of a point by a polygon, with a one-pixel soft edge.</summary>
    private static float Polygon(float x, float y, Vector2[] p)
    {
        bool inside = false;
        float nearest = float.MaxValue;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            // Even-odd test: each edge crossed to the right of the point flips the result. The
            // first comparison also skips level edges, which would divide by zero.
            if ((p[i].y > y) != (p[j].y > y) && x < (p[j].x - p[i].x) * (y - p[i].y) / (p[j].y - p[i].y) + p[i].x) inside = !inside;
            nearest = MathF.Min(nearest, SegmentDistance(x, y, p[j], p[i]));
        }
        // A point 0.2 inside gets 0.7, one 0.2 outside gets 0.3.
        return Mathf.Clamp01(0.5f + (inside ? nearest : -nearest));
    }

    private static float SegmentDistance(float x, float y, Vector2 a, Vector2 b)
    {
        float dx = b.x - a.x, dy = b.y - a.y;
        // The floor keeps two coinciding ends from dividing zero by zero; t is then 0 and the
        // distance is to a.
        float t = Mathf.Clamp01(((x - a.x) * dx + (y - a.y) * dy) / MathF.Max(1e-6f, dx * dx + dy * dy));
        float px = a.x + t * dx - x, py = a.y + t * dy - y;
        return MathF.Sqrt(px * px + py * py);
    }

    /// <summary>
    /// The key must name whatever alters the picture, such as size or colour, or a caller would
    /// receive another one's sprite.
    /// </summary>
    private static Sprite Get(string key, Func<Sprite> make)
    {
        lock (Cache)
        {
            // A cached sprite that has since been destroyed is drawn again and replaces the dead
            // entry.
            if (Cache.TryGetValue(key, out var s) && Object.IsAlive(s)) return s;
            s = make();
            Cache[key] = s;
            return s;
        }
    }

    private static Sprite Shape(int w, int h, Func<float, float, float> coverage, Color? tint = null)
    {
        var c = tint ?? new Color(1, 1, 1, 1);
        var tex = new Texture2D(w, h);
        // Coverage is sampled at pixel centres, hence the added half. It scales only alpha; the
        // colour stays whole even where nothing is drawn, so filtered edges don't darken.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                tex.SetPixel(x, y, new Color(c.r, c.g, c.b, c.a * coverage(x + 0.5f, y + 0.5f)));
        tex.Apply();
        return Sprite.Create(tex);
    }
}
