/*
 * Builds a small showroom scene for one group of run models, picked by a string key. Install
 * registers a builder that keeps the key and then loads the scene, which leads to Build. Build
 * sets up the sky, fog, road and camera that the views share, then its switch places the models
 * and aims the camera. Models go through Place, which logs a missing one and returns null, so a
 * view goes on with whatever else can be loaded.
 */
using Skyline.Engine;

namespace SkylineBeat.Scenes;

/// <summary>
/// The run's models on a plain road, for looking at them without playing: "track" shows gates,
/// gems and bars as a runner sees them, "finale" the finish line, the score walls and the bosses,
/// "burst" a gem bursting beside a passed gate, "player" the revive's shield and the finale's glitter on figures.
/// </summary>
public static class RunKitView
{
    public const string Name = "RunKitView";

    /// <summary>
    /// The lambda keeps what for the later build, and the name has to be registered before
    /// LoadScene can ask for it.
    /// </summary>
    public static void Install(string what)
    {
        GameProfile.Register();
        SceneManager.Register(Name, () => Build(what));
        SceneManager.LoadScene(Name);
    }

    /// <summary>
    /// Sets the world position of the copy and leaves its rotation and scale as the template has
    /// them. Callers that go on to use the result must allow for null.
    /// </summary>
    private static GameObject? Place(string path, Vector3 pos)
    {
        if (!Resources.TryLoad<GameObject>(path, out var template))
        {
            Debug.LogError($"Run kit view: no model at '{path}'");
            return null;
        }
        var go = Object.Instantiate(template);
        go.transform.position = pos;
        return go;
    }

    /// <summary>
    /// "track" has no case of its own: it reaches default, as does an unknown or misspelt key.
    /// </summary>
    public static void Build(string what)
    {
        RenderSettings.skybox = RenderSettings.CreateGradientSky(new Color(0.16f, 0.2f, 0.42f), new Color(0.98f, 0.7f, 0.55f), new Color(0.1f, 0.08f, 0.2f));
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.62f, 0.52f, 0.62f);
        RenderSettings.fogStartDistance = 40f;
        RenderSettings.fogEndDistance = 260f;

        // The cube is 0.5 high and centred at -0.25, so its top lies at height 0, where the models
        // stand. It runs from z -30 to 270, which is past the fog's end at 260 from each camera
        // used below.
        Primitives.Create(PrimitiveType.Cube, null, new Vector3(0f, -0.25f, 120f), new Vector3(6f, 0.5f, 300f),
            new Material(Shader.Standard) { color = new Color(0.22f, 0.23f, 0.3f) }, "Road");

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 60f;
        c.farClipPlane = 600f;

        switch (what)
        {
            case "finale":
                Place(RunAssets.FinishLane, new Vector3(0f, 0f, 0f));
                Place(RunAssets.ScoreWalls, new Vector3(0f, 0f, 2f));
                var set = Place(RunAssets.FinaleSet, Vector3.zero);
                if (set != null)
                {
                    // The set must have a direct child named "Figures", and the animators below it
                    // a state named "Finish".
                    foreach (var a in set.transform.Find("Figures")!.GetComponentsInChildren<Animator>()) a.Play("Finish");
                    foreach (var ps in set.GetComponentsInChildren<ParticleSystem>()) ps.Play();
                }
                // The numbers centre a row of six: x runs from -5.2 at i = 0 to 5.2 at i = 5. The
                // depth bends it into a shallow arc, with z 10.5 at the ends and 11.7 at the
                // middle two.
                for (int i = 0; i < RunAssets.Bosses.Length; i++)
                    Place(RunAssets.Boss(RunAssets.Bosses[i]), new Vector3(-5.2f + 2.08f * i, 0f, 12f - 0.6f * MathF.Abs(i - 2.5f)));
                cam.transform.position = new Vector3(0f, 7.5f, -9f);
                cam.transform.LookAt(new Vector3(0f, 2.5f, 16f));
                break;
            case "player":
                // the revive's shield round one figure, the finale's glitter round another
                Place("Avatar/StickMan", new Vector3(-1.1f, 0f, 4f));
                Place(RunAssets.Shield, new Vector3(-1.1f, 0f, 4f));
                Place("Avatar/StickWoman", new Vector3(1.1f, 0f, 4f));
                Place(RunAssets.CollectCoinEffect, new Vector3(1.1f, 0f, 4f));
                cam.transform.position = new Vector3(0f, 2.6f, -1.5f);
                cam.transform.LookAt(new Vector3(0f, 1f, 4f));
                break;
            case "burst":
            {
                // OrNull comes before ?. so that a missing model or component ends as a plain null
                // and the door steps are skipped.
                var door = Place(RunAssets.Door(RunAssets.NumberDoor), new Vector3(0f, 0f, 6f)).OrNull()?.GetComponent<DoorController>();
                if (door != null)
                {
                    // The data has to be in place before Init reads it. Catch gets the door's own
                    // collider, as this view has no runner to pass through.
                    door.MyDoorData = new DoorData { Type = 1, AvatarName = "+4|-5" };
                    door.Init();
                    door.Catch(door.GetComponent<Collider>());
                }
                Place(RunAssets.GemBurst, new Vector3(0.4f, 1.1f, 3f));
                var gem = Place(RunAssets.Gem, new Vector3(-1.2f, 0f, 3.5f)).OrNull()?.GetComponent<EnemyController>();
                // Without the EnemyController or its effect object the gem simply stays as it was
                // placed.
                if (gem != null && gem.effectObj != null) { gem.SetSelfActive(false); gem.effectObj.SetActive(true); }
                cam.transform.position = new Vector3(0f, 3.2f, -3.5f);
                cam.transform.LookAt(new Vector3(0f, 1.3f, 5f));
                break;
            }
            default:
            {
                var number = Place(RunAssets.Door(RunAssets.NumberDoor), new Vector3(0f, 0f, 14f)).OrNull()?.GetComponent<DoorController>();
                if (number != null)
                {
                    number.MyDoorData = new DoorData { Type = 1, AvatarName = "+3|-2" };
                    number.Init();
                }
                var avatar = Place(RunAssets.Door(RunAssets.AvatarDoor), new Vector3(1.4f, 0f, 30f)).OrNull()?.GetComponent<DoorController>();
                // The picture is swapped only if door, renderer and texture are all there; a
                // missing texture is passed over without a log.
                if (avatar != null && avatar.AvatarRenderer != null && Resources.TryLoad<Texture2D>("Texture/Avatar/StickSkater", out var picture))
                    avatar.AvatarRenderer.material!.mainTexture = picture;
                // Ten gems weave through about one full sine wave: 0.7 * 9 = 6.3, close to two pi.
                // They stay within 1.4 of the middle, from z 4 to 23.8.
                for (int i = 0; i < 10; i++)
                    Place(RunAssets.Gem, new Vector3(MathF.Sin(i * 0.7f) * 1.4f, 0f, 4f + 2.2f * i));
                Place(RunAssets.Bar, new Vector3(-1.2f, 0f, 22f));
                Place(RunAssets.Bar, new Vector3(1.0f, 0f, 40f));
                cam.transform.position = new Vector3(0f, 4.2f, -6f);
                cam.transform.LookAt(new Vector3(0f, 1.5f, 16f));
                break;
            }
        }
    }
}
