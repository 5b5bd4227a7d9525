using SkylineBeat.Services;
using VexaGameLibs;
using static SkylineBeat.ScreenArt;

namespace SkylineBeat.Scenes;

/// <summary>
/// The first scene: the splash with its loading bar and percentage. It starts the services that
/// outlive it (the advert network, the analytics hub and the game's side of it), so the network
/// is already starting while the boot screen waits for it.
/// </summary>
public static class BootScene
{
    public const string Name = "Boot";

    public static void Build() => Build(GameScenes.Services ?? GameServices.FromSettings(VexaSDKSettings.Current));

    public static void Build(GameServices services)
    {
        // the advert manager and the analytics live on past this scene; the game scene finds them in place
        AdsSetup.Install(services);
        GameScene.StartAnalyticsHub(services);
        if (AnalyticDataHelper.Instance == null)
        {
            var analytics = new GameObject("AnalyticDataHelper");
            Object.DontDestroyOnLoad(analytics);
            analytics.AddComponent<AnalyticDataHelper>();
        }

        var canvas = new GameObject("Boot Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var root = (RectTransform)canvas.transform;

        var sky = UiBuild.Stretch(root, "Sky").gameObject.AddComponent<Image>();
        sky.sprite = UiSprites.VerticalGradient(Hex("#0E1030"), Hex("#FF8A6B"));
        sky.raycastTarget = false;
        var sun = Rt(root, "Sun", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0.5f), new(0, 700), new(620, 620)).gameObject.AddComponent<Image>();
        sun.sprite = UiSprites.Circle(256);
        sun.color = new Color(1f, 0.78f, 0.55f, 0.85f);
        sun.raycastTarget = false;
        var city = Rt(root, "Skyline", new(0, 0), new(1, 0), new(0.5f, 0), Vector2.zero, new(0, 820)).gameObject.AddComponent<Image>();
        city.sprite = Skyline(270, 205);
        city.raycastTarget = false;

        var column = Rt(root, "Column", new(0.5f, 0), new(0.5f, 1), new(0.5f, 0.5f), Vector2.zero, new(1080, 0));
        // spaced text is centred without its spacing: each word moves back by the gaps between its letters
        var title = Rt(column, "Title", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(-6 * 14 / 2, -420), new(1000, 200));
        var name = UiBuild.Label(title, "Text", "SKYLINE", 150, TextMain, TextAnchor.MiddleCenter, bold: true);
        name.gameObject.AddComponent<TextSpacing>()._textSpacing = 14f;
        name.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -8);
        var beat = Rt(column, "Subtitle", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(-3 * 40 / 2, -610), new(1000, 150));
        var second = UiBuild.Label(beat, "Text", "BEAT", 128, Pink, TextAnchor.MiddleCenter, bold: true);
        second.gameObject.AddComponent<TextSpacing>()._textSpacing = 40f;
        second.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -8);
        var tag = Rt(column, "Tagline", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -770), new(1000, 60));
        UiBuild.Label(tag, "Text", "run the rooftops to the music", 40, TextMain, TextAnchor.MiddleCenter);

        // the loading bar low on the screen, over the skyline, with the number beside its caption
        var bar = Rt(column, "Progress", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 300), new(760, 36));
        UiBuild.Panel(bar, new Color(0, 0, 0, 0.45f), 18).raycastTarget = false;
        var fill = Rt(bar, "Fill", Vector2.zero, new(0, 1), new(0, 0.5f), Vector2.zero, Vector2.zero);
        UiBuild.Panel(fill, Mint, 18).raycastTarget = false;
        var caption = Rt(column, "Caption", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(-80, 356), new(600, 70));
        UiBuild.Label(caption, "Text", "LOADING", 40, TextMain, TextAnchor.MiddleLeft, bold: true).gameObject.AddComponent<TextSpacing>()._textSpacing = 8f;
        var number = Rt(column, "Percent", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(250, 356), new(200, 70));
        var percent = UiBuild.Label(number, "Number", "0", 48, TextMain, TextAnchor.MiddleRight, bold: true);
        ((RectTransform)percent.transform).offsetMax = new Vector2(-48, 0);
        UiBuild.Label(number, "Sign", "%", 48, TextMain, TextAnchor.MiddleRight, bold: true);

        // wakes once its fields are in, as scene data would be
        var director = new GameObject("ToOtherScene");
        director.SetActive(false);
        var boot = director.AddComponent<ToOtherScene>();
        boot.SceneName = GameScenes.Game;
        boot.ProgressText = percent;
        boot.ProgressObj = fill.gameObject;
        director.SetActive(true);
    }

    private static RectTransform Rt(Transform parent, string name, Vector2 amin, Vector2 amax, Vector2 pivot, Vector2 pos, Vector2 size) =>
        UiBuild.Rect(parent, name, amin, amax, pivot, pos, size);

    /// <summary>A row of dark towers with a few lit windows; the same every start.</summary>
    private static Sprite Skyline(int width, int height)
    {
        var tex = new Texture2D(width, height) { name = "Boot Skyline", filterMode = FilterMode.Point };
        var top = new int[width];
        var lit = new bool[width, height];
        var random = new System.Random(2026);
        Color tower = Hex("#141632"), window = Hex("#FFD27A"), clear = new(0, 0, 0, 0);
        for (int x = 0; x < width;)
        {
            int w = random.Next(12, 30), h = random.Next(height / 4, height - 10);
            for (int i = x; i < Math.Min(width, x + w); i++) top[i] = h;
            // windows in a grid inside the tower, a third of them lit
            for (int wy = 6; wy < h - 6; wy += 7)
                for (int wx = x + 3; wx < x + w - 4; wx += 5)
                    if (random.Next(3) == 0)
                        for (int py = wy; py < wy + 3; py++)
                            for (int px = wx; px < Math.Min(width, wx + 2); px++) lit[px, py] = true;
            x += w + random.Next(0, 3);
        }
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                tex.SetPixel(x, y, y < top[x] ? (lit[x, y] ? window : tower) : clear);
            }
        tex.Apply();
        return Sprite.Create(tex);
    }
}
