/*
 * Writes two files for each entry of Catalogue.Trails: a prefab built by Model and a picture
 * painted by Picture. Run finds the entry's Look and hands it to both, so the object and its
 * picture share their colours and motion. Model hangs a bracelet, a particle system and a ribbon
 * under one root, with Configure filling in the particle settings. Picture paints on an enlarged
 * canvas with the Painter shapes, and Run encodes the shrunken result as PNG.
 */
using ContentForge.Data;
using Skyline.Engine;
using SkylineBeat;
using static ContentForge.Art.Painter;

namespace ContentForge.Art;

/// <summary>
/// The hand trails: each a bracelet on the wrist, a particle stream left behind in the world and a
/// ribbon following the hand, in the trail's own colours and motion; and a picture of each.
/// </summary>
public static class Trails
{
    public const int PictureSize = 128;
    /// <summary>
    /// Canvas pixels per picture pixel in each direction: 128 × 2 gives a 256 × 256 canvas, with
    /// four samples averaged per pixel.
    /// </summary>
    private const int Super = 2;

    /// <summary>
    /// Selects the particle settings and blending, the ribbon's duration and the way the swirl is
    /// drawn in the picture.
    /// </summary>
    public enum Motion { Sparks, Flame, Smoke, Bubbles, Glitter, Falling, Electric, Burst }

    /// <summary>
    /// A and B are 0xRRGGBB. A colours the band and the start of particles and ribbon; B colours
    /// the gem and the ends they fade to. Ribbon is the ribbon's width.
    /// </summary>
    public sealed record Look(uint A, uint B, Motion Motion, float Ribbon = 0.06f);

    /// <summary>Every effect object of the trail table has a look here.</summary>
    public static readonly IReadOnlyDictionary<string, Look> Looks = new Dictionary<string, Look>
    {
        ["Cloud"] = new(0xF4F7FF, 0xB8C8FF, Motion.Smoke, 0.1f),
        ["Rock"] = new(0x8A7A6A, 0x4A4038, Motion.Falling, 0.04f),
        ["Soul"] = new(0x7DF9FF, 0x3B6BFF, Motion.Smoke, 0.08f),
        ["FireBracelet"] = new(0xFF7A1A, 0xFFD84D, Motion.Flame, 0.07f),
        ["RebonBracelet"] = new(0xFF4FA3, 0xFFFFFF, Motion.Glitter, 0.05f),
        ["TronBracelet"] = new(0x29E6FF, 0x1A5CFF, Motion.Sparks, 0.09f),
        ["SmokeBracelet"] = new(0x8C8C96, 0x3A3A44, Motion.Smoke, 0.08f),
        ["BubleBracelet"] = new(0x9BE7FF, 0xE8FBFF, Motion.Bubbles, 0.03f),
        ["USBracelet"] = new(0xE23B3B, 0x2F5FBF, Motion.Glitter, 0.08f),
        ["FranceBracelet"] = new(0x2F5FBF, 0xF2F2F2, Motion.Glitter, 0.08f),
        ["FlowerBracelet"] = new(0xFF8AD8, 0xFFE14D, Motion.Falling, 0.04f),
        ["BilletBracelet"] = new(0x3DDC97, 0xB8FFDD, Motion.Falling, 0.05f),
        ["LianaBracelet"] = new(0x3C9A3C, 0x9BE05A, Motion.Falling, 0.06f),
        ["BrazilBracelet"] = new(0x1FB04A, 0xFFD400, Motion.Glitter, 0.08f),
        ["HeartBracelet"] = new(0xFF3D6E, 0xFFB3C7, Motion.Bubbles, 0.05f),
        ["RoseBracelet"] = new(0xD0103A, 0x5A0A1E, Motion.Falling, 0.05f),
        ["FastfoodBracelet"] = new(0xFFC23D, 0xE8452C, Motion.Burst, 0.05f),
        ["DBZBracelet"] = new(0xFFE14D, 0xFF8A1A, Motion.Electric, 0.1f),
        ["CarnavalBracelet"] = new(0xB33DFF, 0x3DFFB8, Motion.Burst, 0.07f),
        ["LightningBracelet"] = new(0xE8F4FF, 0x7AB8FF, Motion.Electric, 0.05f),
        ["FairyBracelet"] = new(0xFFF1A8, 0xFF9DF0, Motion.Glitter, 0.04f),
        ["FrostBracelet"] = new(0xCFF4FF, 0x6FC8FF, Motion.Falling, 0.07f),
        ["NeonBracelet"] = new(0xFF2BD6, 0x2BFFF1, Motion.Sparks, 0.1f),
        ["MagicBracelet"] = new(0x9B5CFF, 0xFFD84D, Motion.Glitter, 0.07f),
        ["ShadowBracelet"] = new(0x2A2238, 0x6B4FA8, Motion.Smoke, 0.11f),
        ["FireBallBracelet"] = new(0xFF4A1A, 0xFFB347, Motion.Burst, 0.08f),
        ["LavaBracelet"] = new(0xFF3B10, 0x5A1008, Motion.Falling, 0.07f),
        ["NukeBracelet"] = new(0xA8FF3D, 0x3DFF6E, Motion.Flame, 0.09f),
        ["LeafBracelet"] = new(0x6FBF3A, 0xD9A02B, Motion.Falling, 0.04f),
        ["LightningFloorBracelet"] = new(0x7AB8FF, 0xFFFFFF, Motion.Electric, 0.08f),
        ["WaterBracelet"] = new(0x2B9BFF, 0xA8E4FF, Motion.Bubbles, 0.07f),
        ["RedEnvelopeBracelet"] = new(0xE8202A, 0xFFD24D, Motion.Falling, 0.05f),
        ["FireworkBracelet"] = new(0xFF5CE1, 0x5CFFE8, Motion.Burst, 0.04f),
        ["DragonBracelet"] = new(0xE8452C, 0x3DDC97, Motion.Flame, 0.1f),
    };

    public static void Run()
    {
        foreach (var (key, effect) in Catalogue.Trails)
        {
            // A missing look stops the run here, with the files of earlier trails already written.
            if (!Looks.TryGetValue(effect, out var look)) throw new InvalidOperationException($"trail {key} ({effect}) has no look");
            // The prefab is named after the effect and the picture after the key, so keys that
            // share an effect would share one prefab but still get a picture each.
            Prefab.WriteFile(Model(effect, look), Paths.In("Effect", effect + ".prefab.json"));
            File.WriteAllBytes(Paths.In("Texture", "Effect", key + ".png"), Png.Encode(PictureSize, PictureSize, Picture(look)));
            Console.WriteLine($"trail {key} → {effect}");
        }
    }

    private static Color C(uint hex, float alpha = 1f) => Rgb.Of(hex).ToColor(alpha);

    public static GameObject Model(string name, Look look)
    {
        var root = GameObject.CreateTemplate(name);

        // the game scales "Bracelet" down to wrist size; the band inside is sized to sit around the hand
        var bracelet = Child(root, "Bracelet");
        var band = Child(bracelet, "Band");
        band.transform.localScale = new Vector3(3.4f, 1f, 3.4f);
        var shape = band.AddComponent<ProceduralShape>();
        shape.shape = PrimitiveType.Cylinder;
        shape.color = C(look.A);
        shape.emissive = true;
        var gem = Child(bracelet, "Gem");
        // The offset is just past half of the band's 3.4 scale, which puts the gem at the rim if
        // the cylinder is one unit across.
        gem.transform.localPosition = new Vector3(0f, 0f, 1.75f);
        gem.transform.localScale = new Vector3(1.2f, 1.8f, 1.2f);
        var gemShape = gem.AddComponent<ProceduralShape>();
        gemShape.shape = PrimitiveType.Sphere;
        gemShape.color = C(look.B);
        gemShape.emissive = true;

        var ps = Child(root, "Particles").AddComponent<ParticleSystem>();
        Configure(ps, look);

        var ribbon = Child(root, "Ribbon").AddComponent<RibbonTrail>();
        ribbon.width = look.Ribbon;
        ribbon.startColor = C(look.A, 0.9f);
        // Alpha runs from 0.9 to 0 while the colour moves from A to B, so the ribbon fades out
        // instead of ending in a hard edge.
        ribbon.endColor = C(look.B, 0f);
        ribbon.seconds = look.Motion is Motion.Smoke ? 0.5f : 0.3f;
        return root;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = GameObject.CreateTemplate(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// The eight settings in the tuple are matched by position, so every arm must keep the same
    /// order. Burst is handled by the last arm, which would also catch a newly added Motion. Flame,
    /// Smoke and Bubbles have negative gravity, against the positive value of Falling.
    /// </summary>
    private static void Configure(ParticleSystem ps, Look look)
    {
        ps.startColor = C(look.A);
        ps.endColor = C(look.B, 0f);
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.loop = true;
        ps.playOnAwake = true;
        // Additive blending can only brighten, so dark colours such as Rock's 0x4A4038 would
        // hardly show. Smoke and Falling are therefore drawn without it.
        ps.additive = look.Motion is not (Motion.Smoke or Motion.Falling);
        (ps.rateOverTime, ps.startLifetime, ps.startSpeed, ps.startSize, ps.endSizeMultiplier, ps.gravityModifier, ps.shape, ps.randomness) = look.Motion switch
        {
            Motion.Sparks => (40f, 0.35f, 1.6f, 0.05f, 0.2f, 0.4f, ParticleShape.Sphere, 0.5f),
            Motion.Flame => (45f, 0.45f, 0.9f, 0.09f, 0.1f, -0.6f, ParticleShape.Cone, 0.4f),
            Motion.Smoke => (18f, 0.9f, 0.35f, 0.12f, 2.6f, -0.15f, ParticleShape.Sphere, 0.4f),
            Motion.Bubbles => (14f, 0.9f, 0.4f, 0.07f, 1.4f, -0.25f, ParticleShape.Sphere, 0.6f),
            Motion.Glitter => (60f, 0.5f, 0.5f, 0.035f, 0.5f, 0.1f, ParticleShape.Sphere, 0.7f),
            Motion.Falling => (16f, 0.8f, 0.5f, 0.06f, 0.8f, 0.8f, ParticleShape.Sphere, 0.5f),
            Motion.Electric => (55f, 0.18f, 3.2f, 0.04f, 0.3f, 0f, ParticleShape.Sphere, 0.8f),
            _ => (30f, 0.5f, 2.2f, 0.07f, 0.4f, 0.6f, ParticleShape.Sphere, 0.6f),
        };
        ps.shapeRadius = 0.04f;
        // Rate times lifetime gives the steady particle count. Glitter has the highest, about 60 ×
        // 0.5 = 30, so the cap leaves ample room for new settings.
        ps.maxParticles = 128;
    }

    /// <summary>The bracelet seen from above with the trail's motion swirling around it.</summary>
    public static byte[] Picture(Look look)
    {
        int n = PictureSize * Super;
        var img = new Rgb[n * n];
        Rgb a = Rgb.Of(look.A), b = Rgb.Of(look.B), bg = new(0.09, 0.1, 0.18);
        // A new array holds black pixels, and the shapes mix with what lies beneath, so the
        // background has to be filled first.
        for (int i = 0; i < img.Length; i++) img[i] = bg;
        double cx = n * 0.5, cy = n * 0.5;
        Disc(img, n, cx, cy, n * 0.46, bg.Mix(a, 0.18), 1);
        // The seed text uses A and the motion but not B, so looks that agree in both get the same
        // sequence of sizes. Changing either one reshuffles the sizes in that picture.
        var rng = new Rng("trail-picture/" + look.A.ToString("X6") + look.Motion, Catalogue.Seed);
        for (int k = 0; k < 26; k++)
        {
            // The 26 marks form an opening spiral. The angle starts at -0.5 radians and covers a
            // little under 1.6π, while the radius grows from 0.18 n to about 0.39 n, or from 46 to
            // 100 canvas pixels.
            double ang = k / 26.0 * Math.PI * 1.6 - 0.5;
            double r = n * (0.18 + 0.22 * k / 26.0);
            double px = cx + Math.Cos(ang) * r, py = cy + Math.Sin(ang) * r;
            // Smoke and bubbles are twice as large as the other marks, and the random factor
            // spreads sizes from 0.6 to 1.4 times the base.
            double size = n * (look.Motion is Motion.Smoke or Motion.Bubbles ? 0.05 : 0.025) * (0.6 + rng.Range(0.0, 0.8));
            var c = a.Mix(b, k / 26.0);
            // Bubbles are outlines. Smoke is half transparent, so overlapping puffs build up.
            if (look.Motion == Motion.Bubbles) Ring(img, n, px, py, size, n * 0.008, c, 0.9);
            else Disc(img, n, px, py, size, c, look.Motion == Motion.Smoke ? 0.5 : 0.95);
        }
        // Drawn after the swirl so that the band, from 0.13 n to 0.19 n, covers the innermost
        // marks. The gem follows on the band's centre line, at the top because y grows downward.
        Ring(img, n, cx, cy, n * 0.16, n * 0.06, a, 1);
        Disc(img, n, cx, cy - n * 0.16, n * 0.045, b, 1);
        return Downsample(img, PictureSize, Super);
    }
}
