/*
 * Builds two demo scenes in code, a rooftop run through a city and a gallery of poses, and drives
 * the figures in them. Each install method registers a builder under a name and then loads that
 * name. In the run, BuildCity lays the roofs and records where the gaps start, Build hands that
 * list to TestSceneRunner, and its Update moves the figure and times the jumps from it. The roofs,
 * the gems and the runner share the gap length, roof height and sideways curve, so these have to
 * change together. In the gallery, PoseHolder plays one pose per figure.
 */
namespace Skyline.Engine.Demo;

/// <summary>
/// The engine's own test scene: a city block at dusk with fog, and a stick figure running and
/// jumping along a row of rooftops with the camera behind it. Shows every part of the drawing
/// working together before the game's scenes exist.
/// </summary>
public static class TestScene
{
    public const string Name = "EngineTestScene";

    /// <summary>Rooftop height of the running row.</summary>
    public const float RoofHeight = 12f;

    /// <summary>
    /// Registers first, because the load is given only the name.
    /// </summary>
    public static void Install()
    {
        SceneManager.Register(Name, Build);
        SceneManager.LoadScene(Name);
    }

    public const string GalleryName = "EnginePoseGallery";

    /// <summary>Every pose side by side, seen from the side: for checking the figures by eye.</summary>
    public static void InstallPoseGallery()
    {
        SceneManager.Register(GalleryName, BuildPoseGallery);
        SceneManager.LoadScene(GalleryName);
    }

    public static void BuildPoseGallery()
    {
        RenderSettings.skybox = RenderSettings.CreateGradientSky(new Color(0.3f, 0.45f, 0.8f), new Color(0.85f, 0.88f, 0.95f), new Color(0.5f, 0.5f, 0.55f));
        // These settings are static and Build switches fog on, so the gallery states its own
        // values.
        RenderSettings.fog = false;
        RenderSettings.heightFog = false;
        Primitives.Create(PrimitiveType.Cube, null, new Vector3(0, -0.5f, 0), new Vector3(40f, 1f, 10f), new Material(Shader.Standard) { color = new Color(0.55f, 0.6f, 0.5f) }, "Floor");
        var poses = Enum.GetValues<StickPose>();
        int cols = 5;
        for (int i = 0; i < poses.Length; i++)
        {
            int row = i / cols, col = i % cols;
            // The remainders 3, 4 and 2 vary red, green and blue separately, so the accent colour
            // repeats only after 12 figures. For i = 2 it is red 1, green 0.5, blue 0.4.
            var f = StickFigureBuilder.Build(new StickFigureStyle { accentColor = new Color(0.3f + 0.7f * (i % 3) / 2f, 0.9f - 0.6f * (i % 4) / 3f, 0.4f + 0.5f * (i % 2)) }, poses[i].ToString());
            // Centres the five columns on x = 0, from -3.2 to 3.2, and stacks further rows upwards
            // 2.3 apart.
            f.transform.position = new Vector3((col - (cols - 1) / 2f) * 1.6f, row * 2.3f, row * 0.01f);
            f.transform.rotation = Quaternion.Euler(0f, -70f, 0f);
            f.AddComponent<PoseHolder>().pose = poses[i];
            var label = new GameObject("Label");
            label.transform.SetParent(f.transform, false);
            // Measured from the figure's origin; at 2 it stays 0.3 below the origin of the row
            // above.
            label.transform.localPosition = new Vector3(0, 2f, 0);
            var t = label.AddComponent<TextMesh>();
            t.text = poses[i].ToString(); t.characterSize = 0.05f; t.fontSize = 40; t.billboard = true; t.color = Color.black;
        }
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 50f;
        cam.transform.position = new Vector3(0f, 3.2f, -13f);
        cam.transform.rotation = Quaternion.Euler(6f, 0f, 0f);
    }

    public static void Build()
    {
        RenderSettings.skybox = RenderSettings.CreateGradientSky(
            new Color(0.16f, 0.2f, 0.45f), new Color(0.98f, 0.62f, 0.48f), new Color(0.3f, 0.22f, 0.32f));
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.86f, 0.6f, 0.55f);
        RenderSettings.fogStartDistance = 30f;
        RenderSettings.fogEndDistance = 260f;
        RenderSettings.heightFogStartColor = new Color(0.9f, 0.66f, 0.6f);
        RenderSettings.heightFogEndColor = new Color(0.55f, 0.45f, 0.7f);
        RenderSettings.heightFogBottom = -5f;
        RenderSettings.heightFogTop = 14f;
        RenderSettings.heightFogDensity = 0.55f;
        RenderSettings.ambientLight = new Color(0.5f, 0.45f, 0.58f);
        RenderSettings.sunColor = new Color(1f, 0.82f, 0.66f);
        RenderSettings.sunDirection = new Vector3(-0.45f, -0.55f, 0.7f);

        // A fixed seed gives the same city on each run. BuildCity and then BuildGems draw from
        // this one sequence, so an extra draw in the city also changes the gems.
        var rng = new System.Random(7);
        var city = BuildCity(rng, out int count);
        // Only the city root is passed on; the runner, with the camera and dust below it, moves
        // and is kept outside.
        StaticBatch.Combine(city);
        Debug.Log($"Test scene: {count} buildings");

        var runner = new GameObject("Runner");
        var player = new GameObject("Player");
        // The runner carries the distance along z, while the player below it carries height and
        // sideways sway. The camera and label hang from the player and so follow both.
        player.transform.SetParent(runner.transform, false);
        var figure = StickFigureBuilder.Build(new StickFigureStyle
        {
            bodyColor = new Color(0.1f, 0.1f, 0.14f),
            headColor = new Color(1f, 0.85f, 0.7f),
            accentColor = new Color(0.1f, 0.75f, 0.95f),
        }, "Model", player.transform);
        figure.transform.localPosition = new Vector3(0, 0, 0);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = 400f;
        // Parented without keeping the world place, so the offsets set next count from the player:
        // behind, above and to the right, with the yaw turning the view back towards the figure.
        cam.transform.SetParent(player.transform, false);
        // a little to the side so the stride reads
        cam.transform.localPosition = new Vector3(2.6f, 3.6f, -6.8f);
        cam.transform.localRotation = Quaternion.Euler(16f, -16f, 0f);

        var label = new GameObject("Level Label");
        label.transform.SetParent(player.transform, false);
        label.transform.localPosition = new Vector3(0f, 2.35f, 0f);
        var text = label.AddComponent<TextMesh>();
        text.text = "Lv.12";
        text.fontSize = 40;
        text.characterSize = 0.1f;
        text.color = new Color(1f, 0.95f, 0.4f);
        text.billboard = true;

        var dust = new GameObject("Dust");
        dust.transform.SetParent(figure.transform, false);
        dust.transform.localPosition = new Vector3(0f, 0.1f, -0.2f);
        dust.transform.localRotation = Quaternion.Euler(-20f, 180f, 0f);
        var ps = dust.AddComponent<ParticleSystem>();
        ps.rateOverTime = 30f; ps.startLifetime = 0.7f; ps.startSpeed = 1.5f; ps.startSize = 0.35f;
        ps.startColor = new Color(1f, 0.75f, 0.5f, 0.6f); ps.endSizeMultiplier = 2.2f; ps.gravityModifier = -0.05f;

        BuildGems(rng);

        var run = runner.AddComponent<TestSceneRunner>();
        // Without an animator here TestSceneRunner.Update returns at once and the figure stays
        // where it was built.
        run.animator = figure.GetComponent<Animator>();
        // the demo plays states by pose name, whatever reading a game has registered
        figure.GetComponent<StickFigureRig>()!.choosePose = StickPoseMap.ByStateName;
        run.player = player.transform;
        // Has to follow BuildCity, which replaces the Gaps array; taken earlier, the runner would
        // hold the previous one.
        run.gaps = Gaps;
    }

    private static void BuildGems(System.Random rng)
    {
        var gem = new Material(Shader.Unlit) { name = "Gem", color = new Color(0.35f, 0.95f, 1f) };
        gem.SetColor("_EmissionColor", new Color(0.1f, 0.3f, 0.35f));
        var root = new GameObject("Gems");
        for (int i = 0; i < 80; i++)
        {
            // Gems stand from z = 8 to 403, five apart. Their x uses the same sine as
            // TestSceneRunner.Update, which puts them on the runner's line; change both together.
            float z = 8f + i * 5f;
            var g = Primitives.Create(PrimitiveType.Cube, root.transform, new Vector3(MathF.Sin(z * 0.05f) * 1.2f, RoofHeight + 0.9f, z), Vector3.one * 0.45f, gem, "Gem");
            g.transform.rotation = Quaternion.Euler(45f, (float)rng.NextDouble() * 90f, 45f);
        }
    }

    /// <summary>Where each gap of the running row starts.</summary>
    internal static float[] Gaps = Array.Empty<float>();

    /// <summary>
    /// Creates the ground, the running row and the side blocks under one root, and fills Gaps on
    /// the way. The count covers roofs and buildings but not the ground.
    /// </summary>
    private static GameObject BuildCity(System.Random rng, out int count)
    {
        var city = new GameObject("City");
        var palette = new[]
        {
            new Material(Shader.Standard) { name = "Building A", color = new Color(0.55f, 0.5f, 0.62f) },
            new Material(Shader.Standard) { name = "Building B", color = new Color(0.72f, 0.62f, 0.6f) },
            new Material(Shader.Standard) { name = "Building C", color = new Color(0.42f, 0.46f, 0.58f) },
            new Material(Shader.Standard) { name = "Building D", color = new Color(0.8f, 0.74f, 0.7f) },
        };
        var roof = new Material(Shader.Road) { name = "Roof" };
        roof.SetColor("_ColorB", new Color(0.35f, 0.33f, 0.4f));
        var road = new Material(Shader.Standard) { name = "Street", color = new Color(0.22f, 0.2f, 0.26f) };
        count = 0;

        // One unit thick and centred at -0.5, so its top lies at y = 0, where roofs and buildings
        // start.
        Primitives.Create(PrimitiveType.Cube, city.transform, new Vector3(0, -0.5f, 200f), new Vector3(600f, 1f, 900f), road, "Ground");

        // the running row: rooftops along z with gaps to jump
        var gaps = new List<float>();
        for (float z = -20f; z < 420f;)
        {
            // Roofs are 22 to 36 long. One of length 30 starting at -20 is centred at -5 and ends
            // at 10; z moves on to 15, and 10 is recorded as the gap's start.
            float len = 22f + (float)rng.NextDouble() * 14f;
            Primitives.Create(PrimitiveType.Cube, city.transform, new Vector3(0, RoofHeight / 2f, z + len / 2f), new Vector3(7f, RoofHeight, len), roof, "Roof");
            count++;
            z += len + TestSceneRunner.Gap;
            gaps.Add(z - TestSceneRunner.Gap);
        }
        // The last entry lies behind the final roof, at 415 or more; the runner turns back at 400
        // and does not reach it.
        Gaps = gaps.ToArray();

        // blocks either side, lower near the row so it reads, taller further out
        for (float x = -160f; x <= 160f; x += 12f)
        {
            // Keeps the running row clear: columns -4 and 8 are dropped, which leaves -16 and 20
            // as the nearest ones.
            if (MathF.Abs(x) < 10f) continue;
            for (float z = -40f; z < 440f; z += 12f)
            {
                // Leaves about one plot in eight empty. A skipped plot uses up one random number,
                // a built one five.
                if (rng.NextDouble() < 0.12) continue;
                float far = MathF.Min(1f, MathF.Abs(x) / 90f);
                // The height limit grows with distance from the row: just under 23 at x = 20, and
                // 54 from x = 90 outwards.
                float h = 4f + (float)rng.NextDouble() * (10f + 40f * far);
                // At most 10 wide on plots 12 apart, so neighbours stay at least 2 units apart.
                float w = 7f + (float)rng.NextDouble() * 3f, d = 7f + (float)rng.NextDouble() * 3f;
                var m = palette[rng.Next(palette.Length)];
                Primitives.Create(PrimitiveType.Cube, city.transform, new Vector3(x, h / 2f, z), new Vector3(w, h, d), m, "Building");
                count++;
            }
        }
        return city;
    }
}

/// <summary>Holds a figure in one pose, moving through it over time.</summary>
public sealed class PoseHolder : MonoBehaviour
{
    public StickPose pose;
    private float _t;

    protected override void LateUpdate()
    {
        _t += Time.deltaTime;
        // The second argument runs from 0 to 1 every 0.62 seconds, the third counts seconds from 0
        // to 2. At _t = 0.93 they are 0.5 and 0.93. A figure without a rig is skipped.
        GetComponent<StickFigureRig>().OrNull()?.Snap(pose, _t / 0.62f % 1f, _t % 2f);
    }
}

/// <summary>Runs the test figure along the rooftops and jumps it over each gap.</summary>
public sealed class TestSceneRunner : MonoBehaviour
{
    /// <summary>
    /// BuildCity spaces the roofs with this and OverGap measures the jump with it, so a new value
    /// changes both.
    /// </summary>
    public const float Gap = 5f;
    public Animator? animator;
    public Transform? player;
    public float[] gaps = Array.Empty<float>();
    public float speed = 9f;
    private float _z;

    protected override void Start() => _z = 0f;

    protected override void Update()
    {
        if (player == null || animator == null) return;
        _z += speed * Time.deltaTime;
        // Starts over while still on the row, since the last roof ends at 415 or beyond.
        if (_z > 400f) _z = 0f;
        float y = TestScene.RoofHeight;
        bool air = OverGap(_z, out float t);
        // Half a sine wave: no lift at either end of the jump, so the feet meet the roof without a
        // step, and 2.2 at the middle.
        if (air) y += MathF.Sin(t * MathF.PI) * 2.2f;
        transform.position = new Vector3(0f, 0f, _z);
        player.localPosition = new Vector3(MathF.Sin(_z * 0.05f) * 1.2f, y, 0f);
        var state = air ? nameof(StickPose.Jump) : nameof(StickPose.Run);
        // Asks for a state only when it differs from the current one, not on each frame.
        if (animator.GetCurrentStateName(0) != state) animator.Play(state);
    }

    /// <summary>True while above a gap (with a little run-up), and how far through the jump.</summary>
    private bool OverGap(float z, out float t)
    {
        t = 0f;
        foreach (var g in gaps)
        {
            // The jump begins 1.5 before the edge and ends 1.5 past the far one. For a gap at 10
            // it spans 8.5 to 16.5, so z = 12.5 gives t = 0.5. Roofs of 22 or more keep these
            // spans apart, so the first match is the only one.
            float start = g - 1.5f, end = g + Gap + 1.5f;
            if (z >= start && z <= end) { t = (z - start) / (end - start); return true; }
        }
        return false;
    }
}
