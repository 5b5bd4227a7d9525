/*
 * Builds a stick figure under its own object and hangs coloured primitives on the bones as
 * accessories. Awake calls Dress, which has the rig built, passes each accessory to Add, and then
 * gathers the materials found on the renderers into _made. OnDestroy destroys what was gathered. A
 * model that already has its hips bone is left as it is and gathers nothing, which is what keeps a
 * copy from destroying materials it shares.
 */
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// Each kind is drawn by a case in StickAvatar.Add. A value added here without a case there raises
/// no error and simply draws nothing.
/// </summary>
public enum AccessoryKind
{
    Cap, BackwardsCap, TopHat, Crown, Helmet, Hair, Ponytail, Mohawk, Headband, FaceMask,
    WizardHat, PirateHat, ChefHat, Antenna, Visor, Plume, Scarf, Cape, Belt,
}

/// <summary>One piece worn over the figure, in two colours.</summary>
[Serializable]
public sealed class AvatarAccessory
{
    /// <summary>
    /// Selects the shapes and also becomes the name of each object created for them, so the pieces
    /// of one accessory share a name.
    /// </summary>
    public AccessoryKind kind;
    public Color color = Color.white;
    public Color colorB = Color.black;
}

/// <summary>
/// An avatar model: a stick figure on the shared rig (bones named as the game finds them) in its
/// own colours, with the accessories that make it recognisable. It dresses itself when it first
/// wakes, so the prefab holds only the look.
/// </summary>
public sealed class StickAvatar : MonoBehaviour
{
    public StickFigureStyle style = new();
    public List<AvatarAccessory> accessories = new();

    /// <summary>The materials dressing made; they go with the model (a copy of a dressed model shares its original's and leaves them be).</summary>
    [NonSerialized] private readonly List<Material> _made = new();

    protected override void Awake() => Dress();

    /// <summary>Builds the figure once; a copy of a dressed model is already dressed.</summary>
    public void Dress()
    {
        // The hips bone serves as the mark of a finished figure. Returning here leaves _made
        // empty, so OnDestroy has nothing to destroy, and a second call to Dress does not build a
        // second rig.
        if (transform.Find("mixamorig:Hips") != null) return;
        var rig = StickFigureBuilder.BuildInto(gameObject, style);
        // The rig comes first because accessories are parented to its bones, and the material
        // sweep comes last so that it also finds those the accessories use.
        foreach (var a in accessories) Add(rig, a);
        // Passing true includes inactive objects, whose materials need destroying too. The
        // Contains test lists a material shared by several renderers once.
        foreach (var r in GetComponentsInChildren<Renderer>(true))
            foreach (var m in r.sharedMaterials)
                if (m != null && !_made.Contains(m)) _made.Add(m);
    }

    protected override void OnDestroy()
    {
        foreach (var m in _made) if (m != null) DestroyImmediate(m);
        _made.Clear();
    }

    /// <summary>
    /// Head pieces are measured in multiples of the head radius and so follow the style's head
    /// size. The scarf, cape and belt use fixed sizes and do not change with it.
    /// </summary>
    private void Add(StickFigureRig rig, AvatarAccessory a)
    {
        // All four bones are fetched for every accessory, whichever it uses, so the rig has to
        // provide each of them.
        var head = rig.GetBone(StickFigureRig.Bone.Head)!;
        var chest = rig.GetBone(StickFigureRig.Bone.Spine2)!;
        var neck = rig.GetBone(StickFigureRig.Bone.Neck)!;
        var hips = rig.GetBone(StickFigureRig.Bone.Hips)!;
        float h = style.headRadius;
        var m = Mat(a.color);
        var mb = Mat(a.colorB);
        void P(PrimitiveType t, Transform parent, Vector3 pos, Vector3 scale, Material mat, Vector3? euler = null)
        {
            var go = Primitives.Create(t, parent, pos, scale, mat, a.kind.ToString(), false);
            // Rotation is touched only when an angle is given, in degrees.
            if (euler is { } e) go.transform.localEulerAngles = e;
        }
        // the skull is a sphere of radius h centred 0.85 h above the head bone
        float top = 1.85f * h, c = 0.85f * h;
        // Here c is the skull's centre and top its highest point: 0.85 h + h = 1.85 h. With a head
        // radius of 0.1 they are 0.085 and 0.185 above the head bone.
        switch (a.kind)
        {
            case AccessoryKind.Cap:
            case AccessoryKind.BackwardsCap:
                // The scale of 2.12 h is slightly more than the skull's diameter of 2 h, so the
                // cap covers the skull instead of being hidden inside it.
                P(PrimitiveType.Sphere, head, new(0, c + 0.25f * h, 0), new(2.12f * h, 1.5f * h, 2.12f * h), m);
                // The face looks along +z, so the peak goes to +h on a cap and to -h on a
                // backwards one.
                float z = a.kind == AccessoryKind.Cap ? 1.0f * h : -1.0f * h;
                P(PrimitiveType.Cube, head, new(0, c + 0.45f * h, z), new(1.5f * h, 0.1f * h, 1.1f * h), mb);
                break;
            case AccessoryKind.TopHat:
                P(PrimitiveType.Cylinder, head, new(0, top + 0.05f * h, 0), new(2.8f * h, 0.04f * h, 2.8f * h), m);
                P(PrimitiveType.Cylinder, head, new(0, top + 0.85f * h, 0), new(1.6f * h, 0.8f * h, 1.6f * h), m);
                // The band is 1.64 h wide against the hat's 1.6 h; at equal widths the two
                // surfaces would coincide.
                P(PrimitiveType.Cylinder, head, new(0, top + 0.3f * h, 0), new(1.64f * h, 0.16f * h, 1.64f * h), mb);
                break;
            case AccessoryKind.Crown:
                P(PrimitiveType.Cylinder, head, new(0, top - 0.05f * h, 0), new(1.5f * h, 0.22f * h, 1.5f * h), m);
                // Five balls stand on a circle of radius 0.7 h, 72 degrees apart. The first is at
                // the front (x 0, z 0.7 h), the second near x 0.67 h, z 0.22 h.
                for (int i = 0; i < 5; i++)
                {
                    float ang = i * MathF.PI * 2f / 5f;
                    P(PrimitiveType.Sphere, head, new(MathF.Sin(ang) * 0.7f * h, top + 0.3f * h, MathF.Cos(ang) * 0.7f * h), Vector3.one * 0.35f * h, mb);
                }
                break;
            case AccessoryKind.Helmet:
                P(PrimitiveType.Sphere, head, new(0, c + 0.08f * h, -0.04f * h), Vector3.one * 2.35f * h, m);
                P(PrimitiveType.Sphere, head, new(0, c, 0.55f * h), new(1.7f * h, 1.2f * h, 1.3f * h), mb);
                break;
            case AccessoryKind.Hair:
                P(PrimitiveType.Sphere, head, new(0, c + 0.2f * h, -0.18f * h), new(2.18f * h, 1.9f * h, 2.1f * h), m);
                break;
            case AccessoryKind.Ponytail:
                P(PrimitiveType.Sphere, head, new(0, c + 0.2f * h, -0.18f * h), new(2.18f * h, 1.9f * h, 2.1f * h), m);
                P(PrimitiveType.Capsule, head, new(0, c - 0.1f * h, -1.25f * h), new(0.55f * h, 0.7f * h, 0.55f * h), m, new Vector3(-30, 0, 0));
                P(PrimitiveType.Sphere, head, new(0, c + 0.45f * h, -1.05f * h), Vector3.one * 0.4f * h, mb);
                break;
            case AccessoryKind.Mohawk:
                // The blocks run from z 1.2 h at the front to -1.2 h at the back in steps of 0.6
                // h. The middle one (i = 2) is highest at top + 0.15 h, and the outer two drop to
                // top - 0.09 h, following the curve of the skull.
                for (int i = 0; i < 5; i++)
                    P(PrimitiveType.Cube, head, new(0, top + 0.15f * h - MathF.Abs(i - 2) * 0.12f * h, (1.2f - i * 0.6f) * h), new(0.25f * h, 0.8f * h, 0.45f * h), i % 2 == 0 ? m : mb);
                break;
            case AccessoryKind.Headband:
                P(PrimitiveType.Cylinder, head, new(0, c + 0.35f * h, 0), new(2.1f * h, 0.14f * h, 2.1f * h), m);
                P(PrimitiveType.Cube, head, new(0, c + 0.3f * h, -1.15f * h), new(0.2f * h, 0.25f * h, 0.6f * h), m, new Vector3(35, 0, 0));
                break;
            case AccessoryKind.FaceMask:
                P(PrimitiveType.Sphere, head, new(0, c - 0.35f * h, 0.12f * h), new(2.1f * h, 1.1f * h, 2.0f * h), m);
                break;
            case AccessoryKind.WizardHat:
                P(PrimitiveType.Cylinder, head, new(0, top - 0.05f * h, 0), new(3.0f * h, 0.05f * h, 3.0f * h), m);
                // Four stacked rings form a bent cone: widths shrink from 1.7 h to 0.56 h while
                // the heights rise from 0.35 h to 2.21 h above the skull. Each ring also shifts
                // and tilts further than the last, and the second takes the other colour as a
                // band.
                for (int i = 0; i < 4; i++)
                {
                    float r = (1.7f - i * 0.38f) * h;
                    P(PrimitiveType.Cylinder, head, new(0.1f * i * h, top + (0.35f + i * 0.62f) * h, -0.1f * i * h), new(r, 0.34f * h, r), i == 1 ? mb : m, new Vector3(-6f * i, 0, 8f * i));
                }
                break;
            case AccessoryKind.PirateHat:
                P(PrimitiveType.Cylinder, head, new(0, top - 0.15f * h, 0), new(3.2f * h, 0.08f * h, 2.0f * h), m);
                P(PrimitiveType.Sphere, head, new(0, top - 0.05f * h, 0), new(1.9f * h, 1.1f * h, 1.6f * h), m);
                P(PrimitiveType.Sphere, head, new(0, top + 0.15f * h, 0.75f * h), Vector3.one * 0.35f * h, mb);
                break;
            case AccessoryKind.ChefHat:
                P(PrimitiveType.Cylinder, head, new(0, top + 0.3f * h, 0), new(1.7f * h, 0.45f * h, 1.7f * h), m);
                P(PrimitiveType.Sphere, head, new(0, top + 1.1f * h, 0), new(2.3f * h, 1.4f * h, 2.3f * h), m);
                P(PrimitiveType.Cylinder, head, new(0, top, 0), new(1.75f * h, 0.08f * h, 1.75f * h), mb);
                break;
            case AccessoryKind.Antenna:
                P(PrimitiveType.Cylinder, head, new(0, top + 0.45f * h, 0), new(0.12f * h, 0.45f * h, 0.12f * h), m);
                P(PrimitiveType.Sphere, head, new(0, top + 0.95f * h, 0), Vector3.one * 0.45f * h, mb);
                break;
            case AccessoryKind.Visor:
                P(PrimitiveType.Cube, head, new(0, c + 0.1f * h, 0.85f * h), new(1.9f * h, 0.5f * h, 0.35f * h), m);
                break;
            case AccessoryKind.Plume:
                // Each ball sits 0.25 h higher and 0.35 h further back than the one before, ending
                // 1.05 h above the skull and 1.25 h behind, so the row sweeps backwards.
                for (int i = 0; i < 4; i++)
                    P(PrimitiveType.Sphere, head, new(0, top + (0.3f + 0.25f * i) * h, -(0.2f + 0.35f * i) * h), new(0.35f * h, 0.6f * h, 0.7f * h), i % 2 == 0 ? m : mb);
                break;
            case AccessoryKind.Scarf:
                P(PrimitiveType.Cylinder, neck, new(0, 0.02f, 0), new(0.26f, 0.035f, 0.24f), m);
                // The loose end hangs off centre in front of the neck, tilted so that it does not
                // hang dead straight.
                P(PrimitiveType.Cube, neck, new(0.06f, -0.09f, 0.11f), new(0.07f, 0.16f, 0.025f), mb, new Vector3(10, 0, 12));
                break;
            case AccessoryKind.Cape:
                // The cape lies behind the chest, at negative z, and is tilted 12 degrees about x.
                P(PrimitiveType.Cube, chest, new(0, -0.2f, -0.1f), new(0.42f, 0.6f, 0.025f), m, new Vector3(-12, 0, 0));
                P(PrimitiveType.Cube, chest, new(0, 0.08f, -0.07f), new(0.44f, 0.06f, 0.05f), mb);
                break;
            case AccessoryKind.Belt:
                P(PrimitiveType.Cylinder, hips, new(0, 0.02f, 0), new(0.27f, 0.03f, 0.2f), m);
                // The buckle's z of 0.1 is half the belt's depth of 0.2, which puts it on the
                // front edge.
                P(PrimitiveType.Cube, hips, new(0, 0.02f, 0.1f), new(0.07f, 0.05f, 0.02f), mb);
                break;
        }
    }

    /// <summary>
    /// Makes a new material on each call, so colouring one accessory cannot recolour another.
    /// Nothing here caches them, so those in use rely on Dress gathering them for OnDestroy.
    /// </summary>
    private static Material Mat(Color c) => new(Shader.Standard) { color = c };
}
