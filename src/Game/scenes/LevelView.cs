using Skyline.Engine;

namespace SkylineBeat.Scenes;

/// <summary>
/// A song's level on its own, as baked into the content (or made by the level generator when it
/// has none), seen from behind the start or from above: for looking at levels without playing them.
/// </summary>
public static class LevelView
{
    public const string Name = "LevelView";

    public static void Install(string key, bool fromAbove)
    {
        GameProfile.Register();
        SceneManager.Register(Name, () => Build(key, fromAbove));
        SceneManager.LoadScene(Name);
    }

    public static void Build(string key, bool fromAbove)
    {
        var song = SongAnalyzer.FromContent(key);
        if (song is null) { Debug.LogError($"No level to show for '{TextTable.Visible(key)}'"); return; }
        var plan = LevelGenerator.Plan(song);
        var look = plan.Look;
        var sky = look.Shades[0];
        RenderSettings.skybox = RenderSettings.CreateGradientSky(LevelGenerator.Hsv(0.62f, 0.5f, 0.35f), Color.Lerp(look.Window, Color.white, 0.4f), Color.Lerp(sky, Color.black, 0.5f));
        RenderSettings.fog = true;
        RenderSettings.fogColor = Color.Lerp(look.Window, sky, 0.6f);
        RenderSettings.fogStartDistance = 40f;
        RenderSettings.fogEndDistance = 320f;
        RenderSettings.heightFogStartColor = Color.Lerp(look.Window, Color.white, 0.3f);
        RenderSettings.heightFogEndColor = sky;
        RenderSettings.heightFogBottom = LevelGenerator.Ground;
        RenderSettings.heightFogTop = 2f;

        // the baked level when the content has one (what a run plays), else one made here
        bool baked = Resources.TryLoad<GameObject>(LevelBuilder.LevelPath(key), out var level);
        if (!baked) level = LevelBuilder.Build(plan);
        if (!Resources.TryLoad<GameObject>(LevelBuilder.AtmospherePath(key), out var atmosphere)) atmosphere = LevelBuilder.BuildAtmosphere(plan);
        Object.Instantiate(level!).name = key;
        Object.Instantiate(atmosphere!).name = key + "_";

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 60f;
        c.farClipPlane = 900f;
        if (fromAbove)
        {
            cam.transform.position = new Vector3(-30f, 70f, 40f);
            cam.transform.LookAt(new Vector3(0f, 0f, 110f));
        }
        else
        {
            cam.transform.position = new Vector3(0f, 5.7f, -10f);
            cam.transform.LookAt(new Vector3(0f, 2f, 20f));
        }
        Debug.Log($"Level view of '{key}' ({(baked ? "baked" : "made now")}): {plan.Stretches.Count} stretches, {plan.Gems.Count} gems, {plan.Bars.Count} bars, {plan.Obstacles.Count} obstacles");
    }
}
