using Skyline.Engine;

namespace SkylineBeat;

/// <summary>The game controller's part in the song's end, the level looks and pausing in the background.</summary>
public sealed partial class GameManager
{
    /// <summary>The song has ended while running: the finale plays, and it leads to the results.</summary>
    private void OnSongEnded() => PlayerController.Instance.OrNull()?.StartEnding();

    /// <summary>Set while a run is held because the window went to the background.</summary>
    [NonSerialized] public bool pausedInBackground;

    /// <summary>
    /// The window lost focus or was minimised during a run: the pause screen holds the run, and
    /// the player resumes from it. A scene without that screen holds the run itself, and coming
    /// back resumes what this hold stopped, and nothing else.
    /// </summary>
    protected override void OnApplicationPause(bool paused) => OnAppStateChanged(paused ? 0 : 1);

    /// <summary>0 the background, 1 the foreground.</summary>
    public void OnAppStateChanged(int state)
    {
        var player = PlayerController.Instance;
        var ui = UIManager.Instance;
        if (ui != null && ui.UPauseUI != null)
        {
            if (state != 1 && IsGameStart && !ui.IsPauseOpen) ui.OpenPauseUI();
            return;
        }
        if (state != 1)
        {
            if (!IsGameStart || pausedInBackground || player == null) return;
            Debug.Log("The window went to the background; the run is paused");
            pausedInBackground = true;
            player.PauseGame();
            return;
        }
        if (!pausedInBackground) return;
        pausedInBackground = false;
        if (IsGameStart && player != null) player.ContinueGame();
    }

    /// <summary>Six looks of the city, one for each new song in turn.</summary>
    public static List<SkyBoxData> MakeLevelLooks()
    {
        static Color C(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
        static SkyBoxData Look(Color top, Color horizon, Color bottom, Color fog, Color hStart, Color hEnd, Color road, Color city) => new()
        {
            SkyBox = RenderSettings.CreateGradientSky(top, horizon, bottom),
            FogColor = fog, HeightFogStart = hStart, HeightFogEnd = hEnd, RoadColor = road, CityColor = city,
        };
        return new List<SkyBoxData>
        {
            // dusk: violet over a peach horizon
            Look(C(71, 77, 158), C(250, 178, 153), C(140, 115, 166), C(219, 158, 153), C(235, 184, 170), C(120, 100, 160), C(255, 140, 120), C(226, 214, 232)),
            // noon: clear blue, pale city
            Look(C(60, 130, 220), C(190, 225, 250), C(150, 180, 210), C(180, 210, 235), C(205, 225, 240), C(110, 150, 200), C(90, 200, 255), C(235, 240, 248)),
            // night: deep navy, neon road
            Look(C(8, 10, 36), C(40, 34, 90), C(20, 18, 50), C(34, 30, 78), C(60, 50, 120), C(14, 12, 40), C(255, 60, 200), C(110, 120, 170)),
            // sunrise: gold and rose
            Look(C(120, 150, 210), C(255, 200, 120), C(230, 150, 120), C(250, 200, 150), C(255, 215, 170), C(200, 130, 130), C(255, 190, 60), C(250, 232, 215)),
            // storm: slate and teal
            Look(C(60, 70, 85), C(140, 160, 165), C(90, 100, 110), C(130, 148, 155), C(150, 165, 170), C(70, 85, 95), C(80, 230, 200), C(175, 185, 190)),
            // toxic twilight: green glow under a purple sky
            Look(C(50, 20, 80), C(120, 210, 120), C(60, 90, 70), C(110, 170, 120), C(150, 210, 150), C(60, 40, 90), C(170, 255, 80), C(200, 220, 205)),
        };
    }
}
