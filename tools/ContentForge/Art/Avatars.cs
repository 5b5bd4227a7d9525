/*
 * Turns a table of looks into two files per avatar: a prefab for the game and a PNG portrait for
 * the screens. Run goes through the catalogue's names, finds each Look and hands it to Model and
 * to Portrait, so both come from the same colours and accessories. Portrait paints in layers on an
 * oversized canvas, with Headwear adding the accessories, and then averages it down. In the
 * portrait y grows downwards, and sizes are fractions of the canvas side n or of the head radius
 * hr.
 */
using ContentForge.Data;
using Skyline.Engine;
using SkylineBeat;
using static ContentForge.Art.Painter;

namespace ContentForge.Art;

/// <summary>
/// The avatar models (prefabs that dress a stick figure in its colours and accessories) and a
/// portrait of each for the screens.
/// </summary>
public static class Avatars
{
    public const int PictureSize = 256;
    /// <summary>
    /// Canvas pixels per picture pixel along each side: 512 by 512 is painted and averaged to 256
    /// by 256, which smooths the edges.
    /// </summary>
    private const int Super = 2;

    /// <summary>
    /// One avatar's colours, as hex numbers for Rgb.Of, and its build. The order of Parts counts in
    /// the portrait, where a later part paints over an earlier one. Limb shapes only the model,
    /// while HeadRadius also scales the portrait's head. A kind that uses one colour there, such as
    /// Visor, ignores b.
    /// </summary>
    public sealed record Look(uint Body, uint Head, uint Accent, uint Backdrop, (AccessoryKind kind, uint a, uint b)[] Parts, float Limb = 0.05f, float HeadRadius = 0.15f);

    private const uint Skin = 0xF6D0A8, SkinTan = 0xC98E62, SkinDeep = 0x8D5A3B;

    /// <summary>Every avatar of the catalogue has a look here.</summary>
    public static readonly IReadOnlyDictionary<string, Look> Looks = new Dictionary<string, Look>
    {
        ["StickMan"] = new(0x1E2130, Skin, 0x3FA9F5, 0x2D6CDF, []),
        ["StickWoman"] = new(0x2A1E30, Skin, 0xFF5C8A, 0xE0457B, [(AccessoryKind.Ponytail, 0x5A3320, 0xFFC940)]),
        ["StickNinja"] = new(0x111114, SkinTan, 0x2B2B33, 0x7A1E2B, [(AccessoryKind.FaceMask, 0x15151A, 0x000000), (AccessoryKind.Headband, 0xE23B3B, 0x000000)]),
        ["StickRobot"] = new(0x6F7A86, 0xC7D0DA, 0x3DDC97, 0x2E8C6A, [(AccessoryKind.Antenna, 0x9AA6B2, 0xFF4D4D), (AccessoryKind.Visor, 0x3DDC97, 0x000000)], 0.06f),
        ["StickPunk"] = new(0x1B1B1B, Skin, 0xB33DFF, 0x6B1FA0, [(AccessoryKind.Mohawk, 0x39FF88, 0xFF3DB8), (AccessoryKind.Belt, 0x222222, 0xDDDDDD)]),
        ["StickAstronaut"] = new(0xE8ECF2, Skin, 0xFF8A2B, 0x1D2A5A, [(AccessoryKind.Helmet, 0xF4F6FA, 0x223355)], 0.065f),
        ["StickKnight"] = new(0x8C96A3, Skin, 0x2F5FBF, 0x3C4B73, [(AccessoryKind.Helmet, 0xA9B4C2, 0x39414D), (AccessoryKind.Plume, 0xE23B3B, 0xFFFFFF)], 0.06f),
        ["StickDancer"] = new(0x2B1640, SkinDeep, 0xFFC940, 0xC2347A, [(AccessoryKind.Hair, 0x1A1010, 0x000000), (AccessoryKind.Scarf, 0xFFC940, 0xFF5C8A)]),
        ["StickSkater"] = new(0x24304A, SkinTan, 0xFF7A1A, 0x2AA3A3, [(AccessoryKind.BackwardsCap, 0xFF7A1A, 0x1E1E1E), (AccessoryKind.Belt, 0x3A2A1A, 0xC0C0C0)]),
        ["StickWizard"] = new(0x2A1B4D, Skin, 0x8E5BFF, 0x3A2275, [(AccessoryKind.WizardHat, 0x5B3DCC, 0xFFD84D), (AccessoryKind.Cape, 0x4A2FA8, 0xFFD84D)]),
        ["StickPirate"] = new(0x3A2A1E, SkinTan, 0xD93A3A, 0x1F5F7A, [(AccessoryKind.PirateHat, 0x1E1A18, 0xF2F2F2), (AccessoryKind.Scarf, 0xD93A3A, 0xF2F2F2)]),
        ["StickChef"] = new(0xF2F2F2, Skin, 0x3A3A3A, 0xD9822B, [(AccessoryKind.ChefHat, 0xFFFFFF, 0xDDDDDD), (AccessoryKind.Scarf, 0xE23B3B, 0xFFFFFF)]),
    };

    public static void Run()
    {
        // The catalogue decides what is written, so a look whose name is not listed there yields
        // no files.
        foreach (var name in Catalogue.Avatars)
        {
            // Stops at the first name without a look; files of the names before it have been
            // written by then.
            if (!Looks.TryGetValue(name, out var look)) throw new InvalidOperationException($"avatar {name} has no look");
            Prefab.WriteFile(Model(name, look), Paths.In("Avatar", name + ".prefab.json"));
            File.WriteAllBytes(Paths.In("Texture", "Avatar", name + ".png"), Png.Encode(PictureSize, PictureSize, Portrait(look)));
            Console.WriteLine($"avatar {name}");
        }
    }

    private static Color C(uint hex, float alpha = 1f) => Rgb.Of(hex).ToColor(alpha);

    /// <summary>
    /// Builds a template object with a single StickAvatar on it. Only style and accessory data are
    /// set here, with the accessories kept in the order of the look.
    /// </summary>
    public static GameObject Model(string name, Look look)
    {
        var root = GameObject.CreateTemplate(name);
        var a = root.AddComponent<StickAvatar>();
        a.style = new StickFigureStyle { bodyColor = C(look.Body), headColor = C(look.Head), accentColor = C(look.Accent), limbRadius = look.Limb, headRadius = look.HeadRadius };
        foreach (var (kind, ca, cb) in look.Parts) a.accessories.Add(new AvatarAccessory { kind = kind, color = C(ca), colorB = C(cb) });
        return root;
    }

    /// <summary>Head and shoulders in front of a soft glow, with the look's headwear drawn flat.</summary>
    public static byte[] Portrait(Look look)
    {
        // 512 with the present sizes. The positions below are fractions of n, so they hold if
        // either constant changes.
        int n = PictureSize * Super;
        var img = new Rgb[n * n];
        var back = Rgb.Of(look.Backdrop);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                double dx = x - n * 0.5, dy = y - n * 0.45;
                // The weight of the lighter backdrop mix: 1 at the centre, slightly above the
                // middle of the picture, and about 0.37 at a distance of 0.3 n, or 154 canvas
                // pixels.
                double glow = Math.Exp(-(dx * dx + dy * dy) / (n * n * 0.09));
                img[y * n + x] = back.Mix(new Rgb(0.05, 0.06, 0.12), 0.55).Mix(back.Mix(new Rgb(1, 1, 1), 0.25), glow);
            }
        var body = Rgb.Of(look.Body);
        var accent = Rgb.Of(look.Accent);
        var head = Rgb.Of(look.Head);
        // The default head radius of 0.15 gives 0.16 n, about 82 canvas pixels or 41 in the
        // finished picture. A look with 0.18 would get a head a fifth larger, and its headwear and
        // shoulder line would follow.
        double cx = n * 0.5, hy = n * 0.4, hr = n * 0.16 * (look.HeadRadius / 0.15);
        // torso and arms
        Line(img, n, cx, hy + hr, cx, n * 0.98, n * 0.09, accent);
        Line(img, n, cx - n * 0.12, hy + hr * 1.45, cx + n * 0.12, hy + hr * 1.45, n * 0.08, accent);
        // This arm hangs down and out, while the next one is raised to just below head height,
        // where the hand's disc covers its end.
        Line(img, n, cx - n * 0.12, hy + hr * 1.45, cx - n * 0.27, n * 0.9, n * 0.06, body);
        Line(img, n, cx + n * 0.12, hy + hr * 1.45, cx + n * 0.3, hy + hr * 0.6, n * 0.06, body);
        Disc(img, n, cx + n * 0.3, hy + hr * 0.55, n * 0.04, head, 1);
        Disc(img, n, cx, hy, hr, head, 1);
        // Painted after the head so that hats and hair lie on top of it, and in table order: the
        // knight's helmet first, then its plume.
        foreach (var (kind, a, b) in look.Parts) Headwear(img, n, kind, Rgb.Of(a), Rgb.Of(b), cx, hy, hr);
        var eye = new Rgb(0.05, 0.05, 0.08);
        // The eyes come last because hair, helmet and visor all cover the eye line; painted
        // earlier, they would vanish under these.
        Disc(img, n, cx - hr * 0.35, hy + hr * 0.05, hr * 0.12, eye, 1);
        Disc(img, n, cx + hr * 0.35, hy + hr * 0.05, hr * 0.12, eye, 1);
        return Downsample(img, PictureSize, Super);
    }

    /// <summary>
    /// Paints one accessory, measured from the head's centre in units of hr, with minus being up.
    /// There is no default case, so a kind not listed here leaves the portrait unchanged without an
    /// error.
    /// </summary>
    private static void Headwear(Rgb[] img, int n, AccessoryKind kind, Rgb a, Rgb b, double cx, double hy, double hr)
    {
        switch (kind)
        {
            case AccessoryKind.Cap:
            case AccessoryKind.BackwardsCap:
                Oval(img, n, cx, hy - hr * 0.45, hr * 1.05, hr * 0.6, a, 1);
                Rect(img, n, (int)(cx - hr * 1.05), (int)(hy - hr * 0.45), (int)(cx + hr * 1.05), (int)(hy - hr * 0.2), a, 1);
                // Only the peak tells the two caps apart: it sits to the right for Cap and to the
                // left for BackwardsCap.
                Oval(img, n, kind == AccessoryKind.Cap ? cx + hr * 0.9 : cx - hr * 0.9, hy - hr * 0.25, hr * 0.6, hr * 0.15, b, 1);
                break;
            case AccessoryKind.Ponytail:
            case AccessoryKind.Hair:
                Oval(img, n, cx, hy - hr * 0.35, hr * 1.08, hr * 0.8, a, 1);
                // The tail hangs beside the head and the small disc in the second colour ties it
                // on; plain Hair stops at the shared oval.
                if (kind == AccessoryKind.Ponytail) { Oval(img, n, cx + hr * 1.15, hy + hr * 0.4, hr * 0.35, hr * 0.9, a, 1); Disc(img, n, cx + hr * 0.95, hy - hr * 0.3, hr * 0.2, b, 1); }
                break;
            case AccessoryKind.Mohawk:
                // Five tufts, the middle one highest at 1.15 hr and the outer two at 0.95. The
                // even test gives the first colour to -2, 0 and 2; -1 % 2 is -1 in C#, so both odd
                // tufts get the second.
                for (int i = -2; i <= 2; i++) Oval(img, n, cx + i * hr * 0.28, hy - hr * (1.15 - Math.Abs(i) * 0.1), hr * 0.13, hr * 0.45, i % 2 == 0 ? a : b, 1);
                break;
            case AccessoryKind.Headband:
                Rect(img, n, (int)(cx - hr), (int)(hy - hr * 0.55), (int)(cx + hr), (int)(hy - hr * 0.3), a, 1);
                Line(img, n, cx + hr * 0.9, hy - hr * 0.42, cx + hr * 1.5, hy - hr * 0.1, hr * 0.16, a);
                break;
            case AccessoryKind.FaceMask:
                // Reaches from 0.05 to 1.05 hr below the centre, so it starts right at the eye
                // line and covers the lower face.
                Oval(img, n, cx, hy + hr * 0.55, hr * 1.0, hr * 0.5, a, 1);
                break;
            case AccessoryKind.TopHat:
                Rect(img, n, (int)(cx - hr * 0.7), (int)(hy - hr * 2.1), (int)(cx + hr * 0.7), (int)(hy - hr * 0.8), a, 1);
                Rect(img, n, (int)(cx - hr * 1.3), (int)(hy - hr * 0.9), (int)(cx + hr * 1.3), (int)(hy - hr * 0.75), a, 1);
                break;
            case AccessoryKind.Crown:
                Rect(img, n, (int)(cx - hr * 0.75), (int)(hy - hr * 1.2), (int)(cx + hr * 0.75), (int)(hy - hr * 0.8), a, 1);
                for (int i = -2; i <= 2; i++) Disc(img, n, cx + i * hr * 0.35, hy - hr * 1.3, hr * 0.15, b, 1);
                break;
            case AccessoryKind.Helmet:
                // The shell is larger than the head and hides it whole; the oval in the second
                // colour then forms the face opening.
                Disc(img, n, cx, hy - hr * 0.05, hr * 1.2, a, 1);
                Oval(img, n, cx, hy + hr * 0.1, hr * 0.85, hr * 0.55, b, 1);
                break;
            case AccessoryKind.Plume:
                // Four feathers step left and up from 1.3 hr, just clear of the helmet's top at
                // 1.25 hr.
                for (int i = 0; i < 4; i++) Oval(img, n, cx - hr * (0.2 + 0.3 * i), hy - hr * (1.3 + 0.12 * i), hr * 0.3, hr * 0.18, i % 2 == 0 ? a : b, 1);
                break;
            case AccessoryKind.WizardHat:
                for (int i = 0; i < 14; i++)
                {
                    // Dividing by 13 makes the last of the 14 strips land on t = 1, the tip.
                    double t = i / 13.0;
                    // The half width shrinks from 0.85 to 0.1 hr while the strip climbs from 0.8
                    // to 2.4 hr and drifts 0.4 hr to the right, which bends the cone. Each step up
                    // is about 0.123 hr and a strip is 0.15 hr high, so they overlap and leave no
                    // gaps.
                    Rect(img, n, (int)(cx - hr * (0.85 - 0.75 * t) + hr * 0.4 * t), (int)(hy - hr * (0.8 + 1.6 * t)), (int)(cx + hr * (0.85 - 0.75 * t) + hr * 0.4 * t), (int)(hy - hr * (0.8 + 1.6 * t) + hr * 0.15), a, 1);
                }
                Rect(img, n, (int)(cx - hr * 1.5), (int)(hy - hr * 0.9), (int)(cx + hr * 1.5), (int)(hy - hr * 0.72), a, 1);
                Disc(img, n, cx + hr * 0.1, hy - hr * 1.4, hr * 0.14, b, 1);
                break;
            case AccessoryKind.PirateHat:
                Oval(img, n, cx, hy - hr * 0.85, hr * 1.6, hr * 0.45, a, 1);
                Oval(img, n, cx, hy - hr * 1.05, hr * 0.9, hr * 0.45, a, 1);
                Disc(img, n, cx, hy - hr * 1.0, hr * 0.18, b, 1);
                break;
            case AccessoryKind.ChefHat:
                Rect(img, n, (int)(cx - hr * 0.8), (int)(hy - hr * 1.35), (int)(cx + hr * 0.8), (int)(hy - hr * 0.75), a, 1);
                Oval(img, n, cx, hy - hr * 1.65, hr * 1.1, hr * 0.55, a, 1);
                break;
            case AccessoryKind.Antenna:
                Line(img, n, cx, hy - hr, cx, hy - hr * 1.6, hr * 0.1, a);
                Disc(img, n, cx, hy - hr * 1.7, hr * 0.2, b, 1);
                break;
            case AccessoryKind.Visor:
                Rect(img, n, (int)(cx - hr * 0.95), (int)(hy - hr * 0.2), (int)(cx + hr * 0.95), (int)(hy + hr * 0.3), a, 1);
                break;
            case AccessoryKind.Scarf:
                Oval(img, n, cx, hy + hr * 1.25, hr * 0.75, hr * 0.22, a, 1);
                break;
            case AccessoryKind.Cape:
                // Painted after the body, so it uses a strength of 0.6 to let the torso and arms
                // show through.
                Oval(img, n, cx, hy + hr * 2.6, hr * 1.7, hr * 1.4, a, 0.6);
                break;
            // The waist is not part of a head-and-shoulders picture, so the belt appears on the
            // model only.
            case AccessoryKind.Belt:
                break;
        }
    }
}
