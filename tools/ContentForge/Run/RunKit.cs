/*
 * Builds the prefabs of a run as trees of template objects and writes them as JSON below the
 * content folder. Run takes the gate names from the gate table, then makes the fixed models and
 * finally the bosses, so the config tables must exist first. The model methods put their trees
 * together with Node, Shape, Text, Burst, Sparkle and Body, and store the children a controller
 * needs in its fields. Names and animation paths tie the parts together as well, so renaming a
 * child can break a link that the compiler does not check.
 */
using System.Globalization;
using ContentForge.Art;
using ContentForge.Data;
using Skyline.Engine;
using SkylineBeat;

namespace ContentForge.Run;

/// <summary>
/// The run's models: the gates the gate table names, the gem and bar the pools lend, the burst of
/// a catch, the finish line, the score walls and the finale's bosses. Everything is made of the
/// engine's built-in shapes and stick figures, so the prefabs hold only looks and wiring.
/// </summary>
public static class RunKit
{
    /// <summary>
    /// Files are written one after another, so an exception leaves the earlier prefabs on disk and
    /// the later ones untouched.
    /// </summary>
    public static void Run()
    {
        foreach (var name in GateNames())
        {
            // A new gate model needs a case here as well as its row in the table; an unknown name
            // stops the run, so the table cannot point at a prefab that was not made.
            var model = name switch
            {
                RunAssets.NumberDoor => NumberDoor(),
                RunAssets.AvatarDoor => AvatarDoor(),
                _ => throw new InvalidOperationException($"the gate table names a gate model '{name}' the kit does not make"),
            };
            Write(model, RunAssets.Door(name));
        }
        Write(Gem(), RunAssets.Gem);
        Write(Bar(), RunAssets.Bar);
        Write(GemBurst(), RunAssets.GemBurst);
        Write(Shield(), RunAssets.Shield);
        Write(CoinRotation(), RunAssets.CoinRotation);
        Write(CollectCoinEffect(), RunAssets.CollectCoinEffect);
        Write(FinishLane(), RunAssets.FinishLane);
        Write(ScoreWalls(), RunAssets.ScoreWalls);
        Write(FinaleSet(), RunAssets.FinaleSet);
        foreach (var name in RunAssets.Bosses)
        {
            // RunAssets.Bosses decides what is written and Bosses says how it looks. A name
            // without a look throws, while a look whose name is not in that list is never reached.
            if (!Bosses.TryGetValue(name, out var look)) throw new InvalidOperationException($"boss {name} has no look");
            Write(Boss(name, look), RunAssets.Boss(name));
        }
    }

    private static void Write(GameObject root, string assetPath)
    {
        // Asset paths use '/', so the path is split and joined again with the platform's
        // separator. An asset "a/b" ends up as a/b.prefab.json in the content folder, and Paths.In
        // creates the folder a.
        Prefab.WriteFile(root, Paths.In((assetPath + ".prefab.json").Split('/')), indented: false);
        Console.WriteLine($"run kit {assetPath}");
    }

    /// <summary>The gate models the shipped gate table uses, in first-use order.</summary>
    public static List<string> GateNames()
    {
        var path = Paths.Table("DoorData");
        if (!File.Exists(path)) throw new InvalidOperationException("no gate table; run tables first");
        var names = new List<string>();
        foreach (var cells in TextTable.DataLines(TextTable.Grid(File.ReadAllText(path), TextTable.LF)))
        {
            if (!TextTable.IsRow(cells)) continue;
            // The model name is in the cell with index 4. Rows with a blank name are passed over
            // and repeated names are kept once, so a model used by many gates is built a single
            // time.
            var name = TextTable.Cell(cells, 4).Trim();
            if (name.Length > 0 && !names.Contains(name)) names.Add(name);
        }
        return names;
    }

    // --- building blocks --------------------------------------------------------------------------

    private static Color C(uint hex, float alpha = 1f) => Rgb.Of(hex).ToColor(alpha);

    /// <summary>
    /// Parents first and then sets local values, so pos, scale and euler are measured in the
    /// parent's space. A null scale or euler leaves what the template came with.
    /// </summary>
    private static GameObject Node(GameObject parent, string name, Vector3 pos, Vector3? scale = null, Vector3? euler = null)
    {
        var go = GameObject.CreateTemplate(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = pos;
        if (scale is { } s) go.transform.localScale = s;
        if (euler is { } e) go.transform.localEulerAngles = e;
        return go;
    }

    /// <summary>
    /// The scale stays on the node, so anything later parented to a shape is stretched by it too;
    /// Bar relies on this and allows for it in its numbers.
    /// </summary>
    private static GameObject Shape(GameObject parent, string name, PrimitiveType type, Color color, Vector3 pos, Vector3 scale, RunShape.Look look = RunShape.Look.Lit, Vector3? euler = null)
    {
        var go = Node(parent, name, pos, scale, euler);
        var s = go.AddComponent<RunShape>();
        s.shape = type;
        s.color = color;
        s.look = look;
        return go;
    }

    /// <summary>
    /// The font size is the same for all labels made here and the world size comes from
    /// characterSize. Centring both the anchor and the lines puts the middle of the text at pos,
    /// whatever its length.
    /// </summary>
    private static TextMesh Text(GameObject parent, string name, string text, Vector3 pos, float size, Color color)
    {
        var go = Node(parent, name, pos);
        var t = go.AddComponent<TextMesh>();
        t.text = text;
        t.characterSize = size;
        t.fontSize = 40;
        t.color = color;
        t.anchor = TextAnchor.MiddleCenter;
        t.alignment = TextAlignment.Center;
        return t;
    }

    /// <summary>
    /// One puff and then silence: the steady rate is zero, and a single burst at time 0 emits count
    /// particles, which is also the cap. Unless playOnAwake is set, the system waits for someone to
    /// play it. World space leaves the particles where they were emitted when the parent moves on.
    /// </summary>
    private static ParticleSystem Burst(GameObject parent, string name, Vector3 pos, Color a, Color b, int count, float speed, float size, float life, float gravity = 0f, ParticleShape shape = ParticleShape.Sphere, bool playOnAwake = false)
    {
        var ps = Node(parent, name, pos).AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.playOnAwake = playOnAwake;
        ps.duration = life;
        ps.rateOverTime = 0f;
        ps.bursts.Add(new ParticleBurst(0f, count));
        ps.maxParticles = count;
        ps.startColor = a;
        ps.endColor = b;
        ps.startSpeed = speed;
        ps.startSize = size;
        ps.endSizeMultiplier = 0.2f;
        ps.startLifetime = life;
        ps.gravityModifier = gravity;
        ps.shape = shape;
        ps.shapeRadius = 0.2f;
        ps.randomness = 0.5f;
        ps.additive = true;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        return ps;
    }

    /// <summary>
    /// Gives the object a body that physics does not move, as it is kinematic and without gravity,
    /// and returns the collider so the caller can set its shape.
    /// </summary>
    private static T Body<T>(GameObject go, bool trigger) where T : Collider, new()
    {
        var rig = go.AddComponent<Rigidbody>();
        rig.isKinematic = true;
        rig.useGravity = false;
        var col = go.AddComponent<T>();
        col.isTrigger = trigger;
        return col;
    }

    // --- gates ------------------------------------------------------------------------------------

    private static readonly Color GateFrame = C(0xE8ECF4), GateTrim = C(0x2B3A55);
    /// <summary>
    /// Starting colour of both halves of a number gate; the alpha of 0.25 keeps the panels
    /// see-through.
    /// </summary>
    private static readonly Color LightDefault = C(0xBFD8FF, 0.25f);

    /// <summary>An arch across the whole lane band, split in the middle: each half a light panel and its number.</summary>
    public static GameObject NumberDoor()
    {
        var root = GameObject.CreateTemplate(RunAssets.NumberDoor);
        var door = root.AddComponent<DoorController>();
        door.DoorType = DoorType.双重选择;
        // One trigger covers both halves, so the collider alone does not tell which side was
        // passed. It spans 4.6 across and runs from the ground to 3.2.
        var area = root.AddComponent<BoxCollider>();
        area.isTrigger = true;
        area.size = new Vector3(4.6f, 3.2f, 0.6f);
        area.center = new Vector3(0f, 1.6f, 0f);
        var relay = root.AddComponent<ColliderCatch>();
        // The listener is stored in the prefab by target and method name, and EventDefined passes
        // on the event's own argument. Using nameof keeps the stored name in step when Catch is
        // renamed.
        relay.IsCatch.AddPersistentListener(door, nameof(DoorController.Catch), PersistentListenerMode.EventDefined);

        var frame = Node(root, "Frame", Vector3.zero);
        // The posts bound the two halves. A half is centred at 1.175, midway between 0 and 2.35,
        // and its panel is 2.15 wide, so it runs from 0.1 to 2.25. The posts are 0.18 thick and
        // end at 0.09 and 2.26, which leaves a gap of 0.01 on either side. Move the posts, half
        // centres and panel width together.
        foreach (var x in new[] { -2.35f, 0f, 2.35f })
        {
            Shape(frame, "Post", PrimitiveType.Cube, GateFrame, new Vector3(x, 1.75f, 0f), new Vector3(0.18f, 3.5f, 0.3f));
            Shape(frame, "Foot", PrimitiveType.Cube, GateTrim, new Vector3(x, 0.08f, 0f), new Vector3(0.36f, 0.16f, 0.5f));
        }
        Shape(frame, "Beam", PrimitiveType.Cube, GateFrame, new Vector3(0f, 3.55f, 0f), new Vector3(4.9f, 0.22f, 0.34f));
        Shape(frame, "Trim", PrimitiveType.Cube, GateTrim, new Vector3(0f, 3.55f, -0.18f), new Vector3(4.9f, 0.08f, 0.04f));

        foreach (var right in new[] { false, true })
        {
            // Both halves are built by the same code; the sign mirrors the position, while the
            // contents keep their own unmirrored layout so the numbers stay readable.
            float sx = right ? 1f : -1f;
            var half = Node(root, right ? "Right" : "Left", new Vector3(1.175f * sx, 0f, 0f));
            var lights = Node(half, "Lights", Vector3.zero);
            Shape(lights, "Panel", PrimitiveType.Cube, LightDefault, new Vector3(0f, 1.75f, 0f), new Vector3(2.15f, 3.3f, 0.05f), RunShape.Look.Glow);
            Shape(lights, "Glow", PrimitiveType.Cube, LightDefault, new Vector3(0f, 0.05f, -0.4f), new Vector3(2.15f, 0.04f, 0.8f), RunShape.Look.Glow);
            Shape(lights, "Bar", PrimitiveType.Cube, LightDefault, new Vector3(0f, 3.3f, -0.12f), new Vector3(2.0f, 0.1f, 0.04f), RunShape.Look.Glow);
            // the coloured number in front, its dark double a hair behind for depth
            var first = Text(half, "Text00", "+0", new Vector3(0f, 2.0f, -0.2f), 0.22f, Color.white);
            var second = Text(half, "Text01", "+0", new Vector3(0.06f, 1.94f, -0.16f), 0.22f, new Color(0.05f, 0.06f, 0.1f, 0.85f));
            var ps = Burst(half, "CatchPS", new Vector3(0f, 1.6f, 0f), C(0xFFFFFF), C(0x9BE7FF, 0f), 40, 5f, 0.14f, 0.6f, 0.3f);
            // The controller has separate fields for left and right, so the side built here must
            // match the side of the half's position, or the number and the burst would show on the
            // wrong half.
            if (right) { door.RightTextMesh00 = first; door.RightTextMesh01 = second; door.RightCatchPS = ps; }
            else { door.LeftTextMesh00 = first; door.LeftTextMesh01 = second; door.LeftCatchPS = ps; }
        }
        return root;
    }

    /// <summary>A narrow arch with the avatar's picture in it and a sparkle when passed.</summary>
    public static GameObject AvatarDoor()
    {
        var root = GameObject.CreateTemplate(RunAssets.AvatarDoor);
        var door = root.AddComponent<DoorController>();
        door.DoorType = DoorType.移动障碍;
        var area = root.AddComponent<BoxCollider>();
        area.isTrigger = true;
        // As wide as the opening: 2.2 across, between posts that stand at -1.2 and 1.2.
        area.size = new Vector3(2.2f, 3.2f, 0.6f);
        area.center = new Vector3(0f, 1.6f, 0f);
        var relay = root.AddComponent<ColliderCatch>();
        relay.IsCatch.AddPersistentListener(door, nameof(DoorController.Catch), PersistentListenerMode.EventDefined);

        var gold = C(0xFFC940);
        var frame = Node(root, "Frame", Vector3.zero);
        // An unscaled cylinder is two units tall, so a y scale of 1.6 gives 3.2. Centred at 1.6 it
        // stands on the ground and reaches 3.2, where the beam, centred at 3.25, covers its top.
        foreach (var x in new[] { -1.2f, 1.2f })
            Shape(frame, "Post", PrimitiveType.Cylinder, gold, new Vector3(x, 1.6f, 0f), new Vector3(0.22f, 1.6f, 0.22f));
        Shape(frame, "Beam", PrimitiveType.Cube, gold, new Vector3(0f, 3.25f, 0f), new Vector3(2.7f, 0.24f, 0.3f));
        Shape(frame, "Star", PrimitiveType.Sphere, C(0xFFF1A8), new Vector3(0f, 3.6f, 0f), new Vector3(0.45f, 0.45f, 0.2f), RunShape.Look.Unlit);
        // the picture the gate's set-up fills with the avatar's portrait
        Shape(frame, "Picture", PrimitiveType.Quad, Color.white, new Vector3(0f, 2.2f, -0.12f), new Vector3(1.5f, 1.5f, 1f), RunShape.Look.Unlit);
        Shape(frame, "Backing", PrimitiveType.Cube, C(0x7A4DFF, 0.35f), new Vector3(0f, 1.6f, 0.02f), new Vector3(2.2f, 3.1f, 0.04f), RunShape.Look.Glow);
        Shape(frame, "Floor", PrimitiveType.Cube, C(0xB38CFF, 0.3f), new Vector3(0f, 0.04f, -0.4f), new Vector3(2.2f, 0.04f, 0.9f), RunShape.Look.Glow);
        // This gate has a single passage, so it fills CatchPS rather than the left and right pair.
        // The burst is not set to play on awake and waits for a call.
        door.CatchPS = Burst(root, "CatchPS", new Vector3(0f, 1.8f, 0f), C(0xFFE14D), C(0xB33DFF, 0f), 60, 6f, 0.12f, 0.8f, 0.4f);
        return root;
    }

    // --- the track --------------------------------------------------------------------------------

    /// <summary>A faceted gem floating over its shadow, its burst kept inside and off.</summary>
    public static GameObject Gem()
    {
        var root = GameObject.CreateTemplate("Gem");
        var gem = root.AddComponent<EnemyController>();
        // Body, shadow and effect are siblings, so the body can turn, bob or be hidden without
        // moving the other two. The shadow stays near the ground while the body floats at
        // GemHeight.
        var body = Node(root, "Gem", new Vector3(0f, GemHeight, 0f));
        // Tilting the cube by 45 degrees about two axes stands it on its edges and corners, and
        // the taller, unlit Facet inside it is turned about the vertical, so the two together read
        // as a cut stone.
        Shape(body, "Crown", PrimitiveType.Cube, C(0x29E6FF), Vector3.zero, new Vector3(0.34f, 0.34f, 0.34f), RunShape.Look.Lit, new Vector3(45f, 0f, 45f));
        Shape(body, "Facet", PrimitiveType.Cube, C(0xB8F6FF), new Vector3(0f, 0.02f, 0f), new Vector3(0.24f, 0.42f, 0.24f), RunShape.Look.Unlit, new Vector3(0f, 45f, 0f));
        Shape(body, "Halo", PrimitiveType.Sphere, C(0x29E6FF, 0.35f), Vector3.zero, Vector3.one * 0.62f, RunShape.Look.Additive);
        var shadow = Shape(root, "Shadow", PrimitiveType.Cylinder, new Color(0f, 0f, 0.05f, 0.35f), new Vector3(0f, 0.02f, 0f), new Vector3(0.5f, 0.005f, 0.5f), RunShape.Look.Glow);
        var effect = Node(root, "Effect", new Vector3(0f, 1.0f, 0f));
        // The bursts below play on awake, so switching this node on is what starts them. If it
        // were left active, a gem would burst as soon as it appeared.
        effect.SetActive(false);
        Burst(effect, "Sparks", Vector3.zero, C(0xFFFFFF), C(0x29E6FF, 0f), 28, 4.5f, 0.14f, 0.5f, 0.6f, playOnAwake: true);
        Burst(effect, "Shards", Vector3.zero, C(0x29E6FF), C(0x3B6BFF, 0f), 12, 2.5f, 0.18f, 0.35f, 1.2f, playOnAwake: true);
        // EnemyController gets its three parts by reference, so these children can be renamed but
        // not left out.
        gem.gemObj = body;
        gem.shadowObj = shadow;
        gem.effectObj = effect;
        return root;
    }

    /// <summary>How high a gem floats over its node; the shared turn and bob keep it there.</summary>
    public const float GemHeight = 1.0f;

    /// <summary>A spinning blade bar with spiked ends, and its shadow beside it.</summary>
    public static GameObject Bar()
    {
        var root = GameObject.CreateTemplate("Bar");
        // The quarter turn about z lays the cylinder's long axis across the lane. Its length is 2
        // x 0.66 = 1.32, which the shadow's width of 1.3 follows.
        var bar = Shape(root, "Bar", PrimitiveType.Cylinder, C(0xE8202A), Vector3.zero, new Vector3(0.14f, 0.66f, 0.14f), RunShape.Look.Lit, new Vector3(0f, 0f, 90f));
        bar.AddComponent<BarController>();
        // the ends ride on the blade: in its space the long axis is y
        foreach (var y in new[] { -1f, 1f })
        {
            // The blade's uneven scale multiplies these sizes: 2.4 x 0.14 = 0.336 across and 0.45
            // x 0.66 = 0.297 along it, so the spike comes out nearly round. Changing the blade's
            // scale means working these out again.
            Shape(bar, "Spike", PrimitiveType.Sphere, C(0x1E1E24), new Vector3(0f, y, 0f), new Vector3(2.4f, 0.45f, 2.4f));
            Shape(bar, "Glow", PrimitiveType.Sphere, C(0xFF3B10, 0.5f), new Vector3(0f, y, 0f), new Vector3(3.6f, 0.7f, 3.6f), RunShape.Look.Additive);
        }
        Shape(bar, "Hub", PrimitiveType.Cylinder, C(0x2A2A30), Vector3.zero, new Vector3(2.2f, 0.2f, 2.2f), RunShape.Look.Lit, new Vector3(0f, 0f, 90f));
        // Hangs on the root and not on the blade, so it does not turn with it. The name comes from
        // the controller's constant, which keeps the two in agreement.
        Shape(root, BarController.ShadowName, PrimitiveType.Cylinder, new Color(0.05f, 0f, 0f, 0.4f), new Vector3(0f, 0.02f, 0f), new Vector3(1.3f, 0.005f, 0.35f), RunShape.Look.Glow);
        return root;
    }

    /// <summary>The burst of a caught gem: sparks, a flash and a ring of shards, all played at once.</summary>
    public static GameObject GemBurst()
    {
        var root = GameObject.CreateTemplate("GemBurst");
        Burst(root, "Sparks", Vector3.zero, C(0xFFFFFF), C(0x29E6FF, 0f), 40, 6f, 0.16f, 0.6f, 0.8f, playOnAwake: true);
        Burst(root, "Flash", Vector3.zero, C(0xB8F6FF), C(0xFFFFFF, 0f), 6, 0.4f, 1.1f, 0.25f, playOnAwake: true);
        // The angle of 85 degrees set below opens the cone almost flat, so the shards spread as a
        // ring instead of a ball. Gravity is 0 to keep that ring from sagging.
        var ring = Burst(root, "Ring", Vector3.zero, C(0x3DFFB8), C(0x3B6BFF, 0f), 28, 4f, 0.2f, 0.5f, 0f, ParticleShape.Cone, playOnAwake: true);
        ring.shapeAngle = 85f;
        return root;
    }

    // --- the player's effects -----------------------------------------------------------------------

    private static ParticleSystem Sparkle(GameObject parent, string name, Vector3 pos, Color a, Color b, float rate, float speed, float size, float life, float radius, float gravity, ParticleSystemSimulationSpace space)
    {
        // The steady counterpart of Burst: it loops, starts by itself and emits at a rate. The
        // caller chooses the space, Local to carry the sparks along and World to leave a trail.
        var ps = Node(parent, name, pos).AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.playOnAwake = true;
        ps.rateOverTime = rate;
        // Rate times life is the number alive at once, and half as much again is spare room. The
        // shield's sparks give 26 x 0.9 x 1.5 = 35.1, rounded up to 36. A cap below rate times
        // life would thin out the stream.
        ps.maxParticles = (int)MathF.Ceiling(rate * life * 1.5f);
        ps.startColor = a;
        ps.endColor = b;
        ps.startSpeed = speed;
        ps.startSize = size;
        ps.endSizeMultiplier = 0.3f;
        ps.startLifetime = life;
        ps.gravityModifier = gravity;
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = radius;
        ps.randomness = 0.5f;
        ps.additive = true;
        ps.simulationSpace = space;
        return ps;
    }

    /// <summary>
    /// The shield after a revive: a pale bubble round the figure that breathes, a ring on the
    /// ground and sparks drifting up inside; it rides with the figure, so all of it moves in its space.
    /// </summary>
    public static GameObject Shield()
    {
        var root = GameObject.CreateTemplate("UnmatchedEffect");
        // Bubble and core share this node so that one scale curve moves both, while the ring and
        // the sparks outside it keep their size.
        var shell = Node(root, "Shell", new Vector3(0f, 0.95f, 0f));
        Shape(shell, "Bubble", PrimitiveType.Sphere, C(0x5CC8FF, 0.18f), Vector3.zero, new Vector3(1.7f, 2.2f, 1.7f), RunShape.Look.Additive);
        Shape(shell, "Core", PrimitiveType.Sphere, C(0xCFF4FF, 0.08f), Vector3.zero, new Vector3(1.3f, 1.8f, 1.3f), RunShape.Look.Additive);
        Shape(root, "Ring", PrimitiveType.Cylinder, C(0x9BE7FF, 0.45f), new Vector3(0f, 0.03f, 0f), new Vector3(1.8f, 0.01f, 1.8f), RunShape.Look.Glow);
        Sparkle(root, "Sparks", new Vector3(0f, 0.9f, 0f), C(0xE8FBFF), C(0x5CC8FF, 0f), 26f, 0.5f, 0.09f, 0.9f, 0.8f, -0.15f, ParticleSystemSimulationSpace.Local);
        // "Shell" is the path of the child made above, and renaming either one alone stops the
        // breathing. The curve ends on the scale it starts with, so the loop has no jump; halfway,
        // at 0.45 s, the bubble is 1.7 x 1.07 = 1.82 wide.
        var breathe = new KeyframeClip("Breathe", 0.9f) { wrapMode = WrapMode.Loop }
            .Uniform("Shell", AnimatedProperty.LocalScale, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.45f, 1.07f), new Keyframe(0.9f, 1f)));
        root.AddComponent<Animator>().runtimeAnimatorController = new AnimatorController { name = "UnmatchedEffect" }.AddState("Breathe", breathe);
        return root;
    }

    /// <summary>
    /// The reference every gem copies: a turn about the vertical once in 1.6 s and a gentle bob
    /// about the gem's floating height. It draws nothing itself.
    /// </summary>
    public static GameObject CoinRotation()
    {
        const float seconds = 1.6f, bob = 0.14f;
        var root = GameObject.CreateTemplate("CoinRotation");
        // The same height as the first key of the bob, so the object does not jump when the clip
        // begins.
        root.transform.localPosition = new Vector3(0f, GemHeight, 0f);
        // Each property takes one curve for x, y and z, and only y changes. The turn is linear,
        // 360 / 1.6 = 225 degrees a second, and ends where it began. The height goes from 1.0 to
        // 1.14 at 0.8 s and back, so a gem never sinks below GemHeight.
        var spin = new KeyframeClip("Spin", seconds) { wrapMode = WrapMode.Loop }
            .Curve("", AnimatedProperty.LocalEulerAngles, AnimationCurve.Constant(0f, seconds, 0f), AnimationCurve.Linear(0f, 0f, seconds, 360f), AnimationCurve.Constant(0f, seconds, 0f))
            .Curve("", AnimatedProperty.LocalPosition, AnimationCurve.Constant(0f, seconds, 0f),
                new AnimationCurve(new Keyframe(0f, GemHeight), new Keyframe(seconds / 2f, GemHeight + bob), new Keyframe(seconds, GemHeight)),
                AnimationCurve.Constant(0f, seconds, 0f));
        root.AddComponent<Animator>().runtimeAnimatorController = new AnimatorController { name = "CoinRotation" }.AddState("Spin", spin);
        return root;
    }

    /// <summary>Gem-blue glitter round the figure, left behind as it flies, for the finale's swing up.</summary>
    public static GameObject CollectCoinEffect()
    {
        var root = GameObject.CreateTemplate("CollectCoinEffect");
        // Negative gravity lets the glitter rise after it is emitted, while the stars below have
        // none and keep their course.
        Sparkle(root, "Glitter", new Vector3(0f, 1f, 0f), C(0x29E6FF), C(0xFFFFFF, 0f), 45f, 1.4f, 0.13f, 0.7f, 0.6f, -0.2f, ParticleSystemSimulationSpace.World);
        Sparkle(root, "Stars", new Vector3(0f, 1f, 0f), C(0xFFF1A8), C(0xFFC940, 0f), 12f, 0.6f, 0.22f, 0.5f, 0.8f, 0f, ParticleSystemSimulationSpace.World);
        return root;
    }

    // --- the finish -------------------------------------------------------------------------------

    /// <summary>A chequered strip across the lanes under a banner reading FINISH.</summary>
    public static GameObject FinishLane()
    {
        var root = GameObject.CreateTemplate("FinishLane");
        var line = Node(root, "Line", Vector3.zero);
        const int cols = 12, rows = 3;
        // Twelve tiles across a band of 6 make w = 0.5, with centres from -3 + 0.25 = -2.75 to
        // 2.75. The three rows lie at z -0.5, 0 and 0.5, so the strip is centred on the root. The
        // f in 6f matters: 6 / cols would be an integer division and give 0.
        const float w = 6f / cols, d = 0.5f;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                Shape(line, "Tile", PrimitiveType.Cube, (r + c) % 2 == 0 ? C(0xF4F4F4) : C(0x15151A),
                    new Vector3(-3f + w * (c + 0.5f), 0.03f, d * (r - 1)), new Vector3(w, 0.06f, d));
        // The posts stand just outside the 6 wide strip, and their distance of 6.6 is the banner's
        // width. At scale 2.2 a post is 4.4 tall, and the lamp at 4.5 sits on its top.
        foreach (var x in new[] { -3.3f, 3.3f })
        {
            Shape(root, x < 0 ? "PostL" : "PostR", PrimitiveType.Cylinder, C(0xE8ECF4), new Vector3(x, 2.2f, 0f), new Vector3(0.22f, 2.2f, 0.22f));
            Shape(root, "Lamp", PrimitiveType.Sphere, C(0xFFE14D), new Vector3(x, 4.5f, 0f), Vector3.one * 0.4f, RunShape.Look.Unlit);
        }
        Shape(root, "Banner", PrimitiveType.Cube, C(0xE8202A), new Vector3(0f, 4.1f, 0f), new Vector3(6.6f, 0.9f, 0.12f));
        // The banner's front face is at z -0.06; the text at -0.1 stays clear of it, so it is not
        // hidden inside the box.
        Text(root, "Text", "FINISH", new Vector3(0f, 4.1f, -0.1f), 0.14f, Color.white);
        Shape(root, "Glow", PrimitiveType.Cube, C(0xFFE14D, 0.25f), new Vector3(0f, 0.08f, 0f), new Vector3(6.2f, 0.02f, 1.8f), RunShape.Look.Glow);
        return root;
    }

    /// <summary>The score walls of the first finale level: ten brick walls in a row, each showing its multiplier.</summary>
    public static GameObject ScoreWalls()
    {
        // Read before anything is built, so a missing or empty table throws early.
        var numbers = FirstEndingNumbers();
        var root = GameObject.CreateTemplate("ScoreWalls");
        // The walls stand 14 apart from z 18 on: wall 0 at 18, wall 1 at 32, wall 2 at 46. The
        // invariant culture keeps the point in the label whatever the machine's language, so 1.5
        // reads x1.5 and 2 reads x2.
        for (int i = 0; i < RunAssets.WallCount; i++)
            BrickWall(root, "Wall" + i.ToString(CultureInfo.InvariantCulture), new Vector3(0f, 0f, 18f + 14f * i), "x" + numbers[i].ToString("0.##", CultureInfo.InvariantCulture), i);
        return root;
    }

    /// <summary>
    /// Takes the multipliers from the first data row, cells 1 to WallCount; cell 0 is left out. The
    /// labels are baked into the prefab, so after a change to this table the kit must be run again.
    /// </summary>
    private static List<float> FirstEndingNumbers()
    {
        var path = Paths.Table("EndingData");
        if (!File.Exists(path)) throw new InvalidOperationException("no finale-level table; run tables first");
        var rows = TextTable.DataLines(TextTable.Grid(File.ReadAllText(path), TextTable.LF)).Where(TextTable.IsRow).ToList();
        if (rows.Count == 0) throw new InvalidOperationException("the finale-level table has no rows");
        return Enumerable.Range(1, RunAssets.WallCount).Select(i => TextTable.ParseFloat(TextTable.Cell(rows[0], i))).ToList();
    }

    /// <summary>
    /// A random index picks the tone of a brick, so adding, removing or reordering tones recolours
    /// the walls.
    /// </summary>
    private static readonly uint[] BrickTones = { 0xB5523B, 0xA04632, 0xC2643F, 0x984030, 0xB85A44 };

    private static void BrickWall(GameObject parent, string name, Vector3 pos, string text, int index)
    {
        var wall = Node(parent, name, pos);
        var wc = wall.AddComponent<WallController>();
        var area = wall.AddComponent<BoxCollider>();
        area.isTrigger = true;
        // The trigger reaches from the ground to 14, far above the bricks, whose top is at 7 x
        // 0.62 = 4.34, so a body flying over the wall still enters it.
        area.size = new Vector3(6.4f, 14f, 1.2f);
        area.center = new Vector3(0f, 7f, 0f);
        var bricks = Node(wall, WallController.BricksName, Vector3.zero);
        const int cols = 5, rows = 7;
        const float bw = 1.28f, bh = 0.62f, depth = 0.7f;
        // The seed depends on the wall's index, so walls differ from one another, and each keeps
        // its pattern between runs and when other walls are added.
        var rng = new Rng("run-wall/" + index, Catalogue.Seed);
        // Even courses have centres from -2.56 to 2.56 in steps of 1.28. In odd ones the first
        // four lie at -1.92, -0.64, 0.64 and 1.92; the fifth would land at 3.2 and is moved back
        // by the full width of 6.4 to -3.2, the left end. One random draw is used per brick,
        // course by course, so the loop order is part of the pattern.
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                // every other course shifted half a brick, as bricks are laid
                float x = r % 2 == 0 ? -3.2f + bw * (c + 0.5f) : -3.2f + bw * (c + 1) - (c == cols - 1 ? bw * cols : 0f);
                // The brick is a little smaller than its cell, 0.96 of the width and 0.92 of the
                // height, which leaves the joints visible and keeps neighbours from touching.
                var b = Shape(bricks, "Brick", PrimitiveType.Cube, C(BrickTones[rng.Next(BrickTones.Length)]),
                    new Vector3(x, bh * (r + 0.5f), 0f), new Vector3(bw * 0.96f, bh * 0.92f, depth));
                // Every brick has its own body, held still by the kinematic flag until something
                // clears it; the mass counts from then on.
                var rig = b.AddComponent<Rigidbody>();
                rig.isKinematic = true;
                rig.mass = 0.5f;
            }
        // Placed 0.05 in front of the bricks' face: -0.7 / 2 - 0.05 = -0.4. It is a child of the
        // wall and not of the bricks node, so it does not move with a single brick.
        var label = Text(wall, "Text", text, new Vector3(0f, bh * rows * 0.55f, -depth * 0.5f - 0.05f), 0.3f, C(0xFFF1A8));
        // An empty node at half the height of the brickwork, 2.17, which gives the controller a
        // position to work with.
        var check = Node(wall, "Check", new Vector3(0f, bh * rows * 0.5f, 0f));
        wc.TextObj = label.gameObject;
        wc.CheckObj = check;
    }

    /// <summary>
    /// The finale's stage beside the finish: two figures that cheer ("Finish") while the runner swings
    /// up, two confetti bursts, and the point the strike lands at, ahead of the line.
    /// </summary>
    public static GameObject FinaleSet()
    {
        var root = GameObject.CreateTemplate("FinaleSet");
        var figures = Node(root, "Figures", Vector3.zero);
        (uint body, uint accent, AccessoryKind kind, uint a, uint b)[] looks =
        [
            (0x1E2130, 0xFF5C8A, AccessoryKind.Ponytail, 0x5A3320, 0xFFC940),
            (0x24304A, 0x3FA9F5, AccessoryKind.Cap, 0x3FA9F5, 0xFFFFFF),
        ];
        // The count of 2 matches the entries in looks; a third figure would need a third look and
        // a place of its own, as the position just tells the first from the rest.
        for (int i = 0; i < 2; i++)
        {
            // The turns are 180 less and plus 30 degrees, so the figures look back towards the
            // approaching runner and inwards over the lanes.
            var fig = Node(figures, "Figure" + i.ToString(CultureInfo.InvariantCulture), new Vector3(i == 0 ? -3.9f : 3.9f, 0f, 1.5f), Vector3.one, new Vector3(0f, i == 0 ? 150f : 210f, 0f));
            var animator = fig.AddComponent<Animator>();
            // The states are added by name without a clip. "Finish" is the name the cheer is asked
            // for, so it must stay as it is.
            animator.runtimeAnimatorController = new AnimatorController { name = fig.name }.AddState("idle").AddState("Finish");
            var figure = fig.AddComponent<StickAvatar>();
            var (body, accent, kind, ca, cb) = looks[i];
            figure.style = new StickFigureStyle { bodyColor = C(body), headColor = C(Skin), accentColor = C(accent) };
            figure.accessories.Add(new AvatarAccessory { kind = kind, color = C(ca), colorB = C(cb) });
        }
        var particles = Node(root, "Particles", Vector3.zero);
        uint[][] confetti = [[0xFF5CE1, 0xFFE14D], [0x3DFFB8, 0x29E6FF]];
        for (int i = 0; i < 2; i++)
        {
            // These wait to be played, as playOnAwake keeps its default of false. They start at
            // the height of the finish line's posts, one on either side.
            var ps = Burst(particles, "Particles" + i.ToString(CultureInfo.InvariantCulture), new Vector3(i == 0 ? -3.3f : 3.3f, 4.4f, 0f),
                C(confetti[i][0]), C(confetti[i][1], 0f), 90, 7f, 0.12f, 1.6f, 0.7f, ParticleShape.Cone);
            ps.shapeAngle = 35f;
            // Replaces the additive blending Burst sets, so the confetti keeps its own colours
            // instead of brightening whatever is behind it.
            ps.additive = false;
            // The opposite rolls lean the upward axis of both emitters inwards, over the lanes.
            ps.transform.localEulerAngles = new Vector3(0f, 0f, i == 0 ? -25f : 25f);
        }
        var points = Node(root, "Points", Vector3.zero);
        Node(points, "Point0", new Vector3(0f, 0f, 6f));
        return root;
    }

    // --- bosses -----------------------------------------------------------------------------------

    public sealed record BossLook(uint Body, uint Head, uint Accent, uint Aura, float Scale, float Limb, float HeadRadius, (AccessoryKind kind, uint a, uint b)[] Parts);

    /// <summary>
    /// Shared by the finale's figures and BossKing, so a change here shows on all of them.
    /// </summary>
    private const uint Skin = 0xF6D0A8;

    /// <summary>
    /// The keys must match the names in RunAssets.Bosses. Limb and HeadRadius are sizes before
    /// scaling: BossBrute's head of 0.16 is 0.16 x 2.6 = 0.416 in the finished model.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, BossLook> Bosses = new Dictionary<string, BossLook>
    {
        ["BossBrute"] = new(0x7A1E1E, 0xC98E62, 0xE23B3B, 0xFF3B10, 2.6f, 0.11f, 0.16f, [(AccessoryKind.Mohawk, 0x1B1B1B, 0xFF7A1A), (AccessoryKind.Belt, 0x2A1A10, 0xFFC940)]),
        ["BossKing"] = new(0x3A1F5C, Skin, 0xFFC940, 0xB33DFF, 2.3f, 0.08f, 0.17f, [(AccessoryKind.Crown, 0xFFC940, 0xE23B3B), (AccessoryKind.Cape, 0xA0102A, 0xFFC940)]),
        ["BossMech"] = new(0x4A545E, 0x9AA6B2, 0x3DDC97, 0x3DDC97, 2.5f, 0.1f, 0.15f, [(AccessoryKind.Antenna, 0x9AA6B2, 0xFF4D4D), (AccessoryKind.Visor, 0xFF4D4D, 0x000000), (AccessoryKind.Belt, 0x2B2B33, 0x3DDC97)]),
        ["BossCorsair"] = new(0x1F3A4A, 0xC98E62, 0xD93A3A, 0x2B9BFF, 2.4f, 0.09f, 0.16f, [(AccessoryKind.PirateHat, 0x111111, 0xF2F2F2), (AccessoryKind.Scarf, 0xD93A3A, 0xF2F2F2)]),
        ["BossShade"] = new(0x111114, 0x2A2238, 0x6B4FA8, 0x6B4FA8, 2.7f, 0.075f, 0.15f, [(AccessoryKind.FaceMask, 0x08080A, 0x000000), (AccessoryKind.Headband, 0xB33DFF, 0x000000), (AccessoryKind.Cape, 0x1A1026, 0x6B4FA8)]),
        ["BossFrost"] = new(0x6FC8FF, 0xE8F4FF, 0x2B5FBF, 0xCFF4FF, 2.4f, 0.09f, 0.16f, [(AccessoryKind.Helmet, 0xCFF4FF, 0x2B5FBF), (AccessoryKind.Plume, 0xFFFFFF, 0x6FC8FF)]),
    };

    /// <summary>
    /// A big stick figure in the boss's colours, facing the runner: an animator with "idle" and the
    /// "IsDead" flag, a body and a head for the physics (kinematic until the finale lets them go;
    /// the body tagged "Finish", which the score walls answer), and an aura on the ground.
    /// </summary>
    public static GameObject Boss(string name, BossLook look)
    {
        var root = GameObject.CreateTemplate(name);
        root.transform.localEulerAngles = new Vector3(0f, 180f, 0f);
        // Scales the whole tree, so the colliders, aura and offsets below are given for a figure
        // of ordinary size. The capsule's height of 1.8 becomes 4.68 on BossBrute.
        root.transform.localScale = Vector3.one * look.Scale;
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = new AnimatorController { name = name }
            .AddState("idle")
            .AddParameter("IsDead", AnimatorControllerParameterType.Bool);
        var figure = root.AddComponent<StickAvatar>();
        figure.style = new StickFigureStyle { bodyColor = C(look.Body), headColor = C(look.Head), accentColor = C(look.Accent), limbRadius = look.Limb, headRadius = look.HeadRadius };
        foreach (var (kind, a, b) in look.Parts) figure.accessories.Add(new AvatarAccessory { kind = kind, color = C(a), colorB = C(b) });

        // Body and head are separate nodes at the root's origin, and the colliders' centres hold
        // the offsets, so each can be released and moved on its own.
        var hit = Node(root, "Body", Vector3.zero);
        hit.tag = WallController.FinishTag;
        // The body is a trigger, so it passes into the walls' areas without being pushed back,
        // while the head is solid. The capsule is centred at half its height and so stands on the
        // ground.
        var capsule = Body<CapsuleCollider>(hit, trigger: true);
        capsule.center = new Vector3(0f, 0.9f, 0f);
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        var head = Node(root, "HeadBody", Vector3.zero);
        var sphere = Body<SphereCollider>(head, trigger: false);
        sphere.center = new Vector3(0f, 1.62f, 0f);
        // Follows the look, with a margin of a fifth around the drawn head: 0.16 gives 0.192.
        sphere.radius = look.HeadRadius * 1.2f;

        Shape(root, "Aura", PrimitiveType.Cylinder, C(look.Aura, 0.35f), new Vector3(0f, 0.02f, 0f), new Vector3(1.3f, 0.005f, 1.3f), RunShape.Look.Glow);
        var ps = Node(root, "AuraSparks", new Vector3(0f, 0.1f, 0f)).AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.playOnAwake = true;
        ps.rateOverTime = 14f;
        ps.startLifetime = 1.1f;
        ps.startSpeed = 0.6f;
        ps.startSize = 0.06f;
        ps.endSizeMultiplier = 0.3f;
        // Negative gravity makes the sparks rise from the ground ring.
        ps.gravityModifier = -0.35f;
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0.5f;
        ps.startColor = C(look.Aura);
        ps.endColor = C(look.Aura, 0f);
        // About 14 x 1.1 = 15 sparks are alive at a time, so this cap leaves plenty of room; raise
        // it if the rate or lifetime grows past it.
        ps.maxParticles = 48;
        ps.additive = true;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        return root;
    }
}
