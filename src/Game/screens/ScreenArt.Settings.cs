using Skyline.Engine;

namespace SkylineBeat;

public static partial class ScreenArt
{
    /// <summary>A cog with eight teeth and a hole, for the settings button.</summary>
    public static Sprite Gear(int size = 96) => Get("gear" + size, () => Shape(size, size, (x, y) =>
    {
        float c = size / 2f, dx = x - c, dy = y - c;
        float d = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx);
        float outer = size * 0.47f, body = size * 0.36f, hole = size * 0.15f;
        // square-ish teeth: the rim steps out where the cosine of eight times the angle is high
        float rim = MathF.Cos(8f * a) > 0.25f ? outer : body;
        return Mathf.Clamp01(rim - d + 0.5f) * Mathf.Clamp01(d - hole + 0.5f);
    }));
}
