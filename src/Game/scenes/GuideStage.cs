using Skyline.Engine;

namespace SkylineBeat.Scenes;

/// <summary>
/// The tutorial stage: the two heroes on a floating platform ahead of the runner, and the show that
/// leaps the chosen one down onto the track, where the run's own figure takes over. It hangs on the
/// runner's root, so it stands where the first run begins.
/// </summary>
public static class GuideStage
{
    /// <summary>Where the heroes wait (on the platform) and where the show lands them (the runner's own spot).</summary>
    public static Vector3 PlatformTop(float offsetZ) => new(0f, 2.4f, offsetZ + 4.5f);

    public const float JumpAt = 0f, StayAt = 0.5f, DownAt = 0.8f, LandAt = 1.25f, GroundGoneAt = 1.45f, StartScreenAt = 1.6f;

    public static GuideRootController? Build()
    {
        var player = PlayerController.Instance;
        var avatars = AvatarManager.Instance;
        if (player == null || avatars == null) return null;
        var runner = player.transform.parent;
        float z = player.OffsetZ;

        var root = new GameObject("GuideRoot");
        root.SetActive(false);
        root.transform.SetParent(runner, false);
        var stage = root.AddComponent<GuideRootController>();

        var show = new GameObject("GuideShow");
        show.transform.SetParent(root.transform, false);
        var guide = show.AddComponent<GuideController>();
        stage.guideController = guide;

        var top = PlatformTop(z);
        var ground = Primitives.Create(PrimitiveType.Cube, show.transform, new Vector3(top.x, top.y - 0.2f, top.z), new Vector3(2.2f, 0.4f, 2.2f),
            new Material(Shader.Standard) { color = new Color(0.36f, 0.55f, 1f) }, "Ground");
        var rim = Primitives.Create(PrimitiveType.Cube, ground.transform, new Vector3(0f, 0.52f, 0f), new Vector3(1.04f, 0.06f, 1.04f),
            new Material(Shader.Unlit) { color = new Color(1f, 0.36f, 0.54f) }, "Rim", false);
        _ = rim;
        guide.GroundObj = ground;

        // the heroes' holder is what the show moves; each hero faces the camera while it is chosen
        var heroes = new GameObject("Heroes");
        heroes.transform.SetParent(show.transform, false);
        heroes.transform.localPosition = top;
        heroes.transform.localEulerAngles = new Vector3(0f, 180f, 0f);
        stage.Avatar00 = Hero(avatars, GuideRootController.HeroNames[0], heroes.transform);
        stage.Avatar01 = Hero(avatars, GuideRootController.HeroNames[1], heroes.transform);

        var dust = new GameObject("LuoDiEffect");
        dust.transform.SetParent(show.transform, false);
        dust.transform.localPosition = new Vector3(0f, 0.1f, z);
        var ps = dust.AddComponent<ParticleSystem>();
        (ps.playOnAwake, ps.loop, ps.duration, ps.rateOverTime) = (false, false, 0.6f, 0f);
        (ps.startLifetime, ps.startSpeed, ps.startSize, ps.gravityModifier) = (0.7f, 4f, 0.22f, 0.6f);
        (ps.startColor, ps.endColor, ps.shape, ps.shapeRadius) = (new Color(1f, 0.85f, 0.45f, 1f), new Color(1f, 0.4f, 0.6f, 0f), ParticleShape.Sphere, 0.4f);
        ps.bursts.Add(new ParticleBurst(0f, 60));
        dust.SetActive(false);
        guide.luoDiEffect = ps;

        var anim = show.AddComponent<Animator>();
        // the stage waits in a still state; only the confirm button starts the show
        anim.runtimeAnimatorController = new AnimatorController().AddState("Wait").AddState(GuideController.ShowState, ShowClip(top, z));
        anim.fireEvents = true;
        guide.rootAnimator = anim;
        return stage;
    }

    private static Animator? Hero(AvatarManager avatars, string name, Transform parent)
    {
        var template = avatars.GetAvatarByName(name);
        if (template == null) { Debug.LogError($"The tutorial has no model for its hero '{name}'"); return null; }
        var hero = Object.Instantiate(template, parent);
        hero.name = name;
        hero.transform.localPosition = Vector3.zero;
        hero.transform.localScale = Vector3.one * 0.8f;
        hero.GetComponent<StickAvatar>().OrNull()?.Dress();
        var anim = hero.GetComponent<Animator>();
        if (anim == null) anim = hero.AddComponent<Animator>();
        hero.SetActive(true);
        return anim;
    }

    /// <summary>A crouch, the leap up and over, a moment aloft, the drop onto the runner's spot and the landing.</summary>
    private static KeyframeClip ShowClip(Vector3 top, float z)
    {
        var peak = new Vector3(0f, top.y + 2.2f, (top.z + z) / 2f);
        var clip = new KeyframeClip(GuideController.ShowState, StartScreenAt + 0.2f)
            .Curve("Heroes", AnimatedProperty.LocalPosition,
                AnimationCurve.Constant(0f, 1f, 0f),
                AnimationCurve.Polyline((0f, top.y), (0.12f, top.y - 0.1f), (StayAt, peak.y), (DownAt, peak.y + 0.1f), (LandAt, 0f)),
                AnimationCurve.Polyline((0f, top.z), (0.12f, top.z), (StayAt, peak.z + 0.5f), (DownAt, peak.z - 0.3f), (LandAt, z)))
            .Curve("Heroes", AnimatedProperty.LocalEulerAngles,
                AnimationCurve.Constant(0f, 1f, 0f),
                AnimationCurve.Polyline((0f, 180f), (StayAt, 90f), (DownAt, 0f)),
                AnimationCurve.Constant(0f, 1f, 0f));
        clip.wrapMode = WrapMode.Once;
        clip.Event(JumpAt, nameof(GuideController.PlayJumpAnimation))
            .Event(StayAt, nameof(GuideController.PlayStayAnimation))
            .Event(DownAt, nameof(GuideController.PlayDownAnimation))
            .Event(LandAt, nameof(GuideController.PlayGroundAnimation))
            .Event(LandAt, nameof(GuideController.PlayLuoDiEffect))
            .Event(GroundGoneAt, nameof(GuideController.DisableGround))
            .Event(StartScreenAt, nameof(GuideController.ShowPlayRootUI));
        return clip;
    }
}
