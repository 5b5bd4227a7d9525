using Skyline.Engine;

namespace SkylineBeat.Scenes;

/// <summary>The run's part of the game scene: the player's object chain with its camera, and where levels are built.</summary>
public static class RunScene
{
    /// <summary>
    /// The runner root (its z is the distance run), the player object below it (steering and
    /// height) with the point the avatar hangs on, and the run camera. The camera hangs on the
    /// runner root, not on the player object, so it neither sways with the steering nor bobs with
    /// every jump: its height follows the ground segments alone.
    /// </summary>
    public static (PlayerController player, GameObject avatarPoint) AddPlayer()
    {
        var runner = new GameObject("PlayerRoot");
        var go = new GameObject("Player");
        go.transform.SetParent(runner.transform, false);
        go.tag = "Player";
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.isKinematic = true;
        var capsule = go.AddComponent<CapsuleCollider>();
        (capsule.center, capsule.radius, capsule.height, capsule.isTrigger) = (new Vector3(0f, 1f, 0f), 0.35f, 1.8f, true);
        var player = go.AddComponent<PlayerController>();
        player.PlayerRigid = body;
        player.PlayerCollider = capsule;

        // the figure's feet are half a unit below its root, which hangs 0.5 above the player object
        var avatarPoint = new GameObject("AvatarPoint");
        avatarPoint.transform.SetParent(go.transform, false);
        avatarPoint.transform.localPosition = new Vector3(0f, -0.5f, 0f);

        var rope = new GameObject("Rope");
        rope.transform.SetParent(go.transform, false);
        var line = rope.AddComponent<LineRenderer>();
        (line.useWorldSpace, line.startWidth, line.endWidth) = (true, 0.05f, 0.05f);
        (line.startColor, line.endColor) = (new Color(0.95f, 0.95f, 1f), new Color(0.8f, 0.85f, 1f));
        line.sharedMaterial = new Material(Shader.Unlit) { color = Color.white };
        rope.SetActive(false);
        player.PlayerLineRenderer = line;

        var dust = new GameObject("JumpParticle");
        dust.transform.SetParent(go.transform, false);
        var ps = dust.AddComponent<ParticleSystem>();
        (ps.playOnAwake, ps.loop, ps.rateOverTime, ps.startLifetime, ps.startSpeed, ps.startSize) = (false, true, 30f, 0.4f, 1.5f, 0.12f);
        (ps.startColor, ps.endColor, ps.shape, ps.shapeRadius) = (new Color(1f, 1f, 1f, 0.8f), new Color(1f, 1f, 1f, 0f), ParticleShape.Sphere, 0.3f);
        player.JumpParticle = ps;

        // the shield after a revive and the finale's glitter ride with the player object, off until wanted
        player.UnmatchedEffect = Worn(RunAssets.Shield, go.transform);
        player.CollectCoinEffect = Worn(RunAssets.CollectCoinEffect, go.transform);
        // one animated reference for the turn and bob of every gem
        var spin = Copy(RunAssets.CoinRotation, null);
        if (spin != null) player.coinRotationObj = spin;

        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.transform.SetParent(runner.transform, false);
        var cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.farClipPlane = 400f;
        camera.transform.localPosition = player.CameraLocalPosition;
        camera.transform.localRotation = Quaternion.Euler(16f, 0f, 0f);
        camera.AddComponent<CameraFollow>().PlayerTrans = go.transform;
        player.mainCamera = cam;
        return (player, avatarPoint);
    }

    private static GameObject? Copy(string asset, Transform? parent)
    {
        var template = Resources.Load<GameObject>(asset);
        if (template == null)
        {
            Debug.LogError($"The run's asset '{asset}' is not among the content; run the forge's runkit step");
            return null;
        }
        var copy = Object.Instantiate(template, parent);
        copy.name = template.name;
        return copy;
    }

    private static GameObject? Worn(string asset, Transform parent)
    {
        var copy = Copy(asset, parent);
        if (copy == null) return null;
        copy.transform.localPosition = Vector3.zero;
        copy.SetActive(false);
        return copy;
    }

    /// <summary>Where the level manager builds levels, the finish line it places and the finale area it moves.</summary>
    public static void WireLevel(MapManager map)
    {
        map.CityPathRoot = new GameObject("CityPath");
        // the level looks tint it; the blocks keep their own shades in their vertices
        map.CityMate = new Material(Shader.Standard) { name = "City" };
        var finish = Primitives.Create(PrimitiveType.Cube, null, Vector3.zero, new Vector3(5.2f, 0.08f, 0.8f),
            new Material(Shader.Unlit) { color = new Color(1f, 0.95f, 0.6f) }, "FinishLane");
        finish.SetActive(false);
        map.FinishLane = finish;
        map.EndingObj = new GameObject("EndingObj");
    }
}
