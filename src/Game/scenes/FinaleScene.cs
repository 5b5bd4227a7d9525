/*
 * Builds the finale as a dormant set under one controller object: hidden bosses, score walls, the
 * strike point, two hidden figures and the particle bursts. All of that is placed in the finale
 * area's local space, so it travels along when the area is moved. Wire fills the controller's
 * lists and hands the area and the ending camera to the map; Burst makes each particle system.
 * GameScene.Build calls Wire once the map and game managers exist.
 */
using Skyline.Engine;

namespace SkylineBeat.Scenes;

/// <summary>The finale's part of the game scene, standing in the finale area the level build moves to the road's end.</summary>
public static class FinaleScene
{
    /// <summary>Where, before the bosses, the character lands its strike.</summary>
    public static readonly Vector3 StrikePoint = new(0f, 0f, -2.5f);

    /// <summary>
    /// Multiplies the model's own scale rather than replacing it: a template at 0.5 stands at 0.9.
    /// </summary>
    public const float BossScale = 1.8f;

    public static EndingController Wire(MapManager map, GameManager game)
    {
        // These must be in before Wire returns, because the scene build next wraps the requested
        // look by this array's count.
        game.SkyBoxArray.AddRange(GameManager.MakeLevelLooks());

        var area = map.EndingObj != null ? map.EndingObj : new GameObject("EndingObj");
        map.EndingObj = area;
        var go = new GameObject("EndingController");
        go.transform.SetParent(area.transform, false);
        var ending = go.AddComponent<EndingController>();

        foreach (var name in RunAssets.Bosses)
        {
            var template = Resources.Load<GameObject>(RunAssets.Boss(name));
            // A missing model is skipped, so positions in BossList can differ from those in
            // RunAssets.Bosses.
            if (template == null) continue;
            var boss = Object.Instantiate(template, go.transform);
            boss.name = name;
            boss.transform.localPosition = Vector3.zero;
            // tall enough that the swing, 8.8 over the roof, meets its head
            boss.transform.localScale = template.transform.localScale * BossScale;
            // The bosses share one spot, so they start hidden.
            boss.SetActive(false);
            ending.BossList.Add(boss);
        }
        if (ending.BossList.Count == 0) Debug.LogError("No boss figure is among the content; the finale has no one to strike");

        var walls = Resources.Load<GameObject>(RunAssets.ScoreWalls);
        if (walls != null)
        {
            var w = Object.Instantiate(walls, go.transform);
            w.name = "ScoreWalls";
            w.transform.localPosition = new Vector3(0f, 0f, 8f);
        }

        var point = new GameObject("StrikePoint");
        point.transform.SetParent(go.transform, false);
        point.transform.localPosition = StrikePoint;
        ending.playerPoints.Add(point.transform);

        // two figures cheer at the finish while the character swings up
        var figures = Resources.LoadAll<GameObject>("Avatar");
        // With two models this picks 0 and 1, with five 0 and 3; the modulo keeps the index in
        // range, and a single model gives one figure.
        for (int i = 0; i < 2 && i < figures.Length; i++)
        {
            var f = Object.Instantiate(figures[(i * 3) % figures.Length], go.transform);
            f.name = "FinishFigure" + i;
            f.transform.localPosition = new Vector3(i == 0 ? -3.2f : 3.2f, 0f, -6f);
            f.transform.localRotation = Quaternion.Euler(0f, 180f, 0f);
            var anim = f.GetComponent<Animator>();
            if (anim != null) ending.playerAnimators.Add(anim);
            f.SetActive(false);
        }

        for (int i = 0; i < 2; i++)
            ending.endingParticles.Add(Burst(go.transform, "EndingParticle" + i, new Vector3(i == 0 ? -4f : 4f, 0.5f, -4f),
                new Color(1f, 0.85f, 0.3f, 1f), new Color(1f, 0.3f, 0.6f, 0f), 80, 9f));
        ending.FightEffect = Burst(go.transform, "FightEffect", Vector3.zero, new Color(1f, 1f, 0.85f, 1f), new Color(1f, 0.5f, 0.1f, 0f), 60, 12f);

        // Has no parent, so moving the finale area does not carry it; it starts disabled to leave
        // the picture to the run's camera.
        var cam = new GameObject("EndingCamera").AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.farClipPlane = 400f;
        cam.enabled = false;
        map.EndingCamera = cam;
        return ending;
    }

    /// <summary>
    /// With no emission rate and no play on awake, nothing shows until the system is played; then
    /// one burst leaves at time 0.
    /// </summary>
    private static ParticleSystem Burst(Transform parent, string name, Vector3 at, Color start, Color end, int count, float speed)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var ps = go.AddComponent<ParticleSystem>();
        (ps.playOnAwake, ps.loop, ps.rateOverTime, ps.startLifetime, ps.startSpeed, ps.startSize) = (false, false, 0f, 0.9f, speed, 0.16f);
        (ps.startColor, ps.endColor, ps.shape, ps.shapeRadius, ps.additive) = (start, end, ParticleShape.Sphere, 0.3f, true);
        ps.bursts.Add(new ParticleBurst { time = 0f, count = count });
        // Room for two overlapping bursts: a count of 80 allows 160.
        ps.maxParticles = count * 2;
        return ps;
    }
}
