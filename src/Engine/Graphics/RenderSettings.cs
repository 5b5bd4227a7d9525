namespace Skyline.Engine;

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }
public enum ShadowQuality { Disable, HardOnly, All }

/// <summary>
/// The scene's light and air: the sky material, distance fog, the height fog (a colour that runs
/// from its start colour near the camera to its end colour far away, thickest near the ground),
/// the ambient light and the sun.
/// </summary>
public static class RenderSettings
{
    public static Material? skybox { get; set; }
    public static bool fog { get; set; } = true;
    public static FogMode fogMode { get; set; } = FogMode.Linear;
    public static Color fogColor { get; set; } = new(0.62f, 0.7f, 0.82f, 1f);
    public static float fogStartDistance { get; set; } = 40f;
    public static float fogEndDistance { get; set; } = 300f;
    public static float fogDensity { get; set; } = 0.01f;

    public static bool heightFog { get; set; } = true;
    public static Color heightFogStartColor { get; set; } = new(0.75f, 0.72f, 0.8f, 1f);
    public static Color heightFogEndColor { get; set; } = new(0.45f, 0.5f, 0.7f, 1f);
    /// <summary>Below this height the height fog is at full strength…</summary>
    public static float heightFogBottom { get; set; } = -10f;
    /// <summary>…and above this height there is none.</summary>
    public static float heightFogTop { get; set; } = 25f;
    /// <summary>How much of the colour the height fog puts on at full strength (0 to 1).</summary>
    public static float heightFogDensity { get; set; } = 0.6f;
    /// <summary>Distance over which the height fog thickens from nothing to full.</summary>
    public static float heightFogDistance { get; set; } = 200f;

    public static Color ambientLight { get; set; } = new(0.45f, 0.47f, 0.55f, 1f);
    /// <summary>Direction the sunlight travels (world space).</summary>
    public static Vector3 sunDirection { get; set; } = new Vector3(0.35f, -0.8f, 0.5f).normalized;
    public static Color sunColor { get; set; } = new(1f, 0.95f, 0.85f, 1f);
    public static float sunIntensity { get; set; } = 0.85f;

    static RenderSettings() => StaticState.RegisterResetHook(Reset);

    /// <summary>Back to the start-up look (every boot calls it).</summary>
    public static void Reset()
    {
        skybox = null;
        fog = true; fogMode = FogMode.Linear;
        fogColor = new(0.62f, 0.7f, 0.82f, 1f);
        fogStartDistance = 40f; fogEndDistance = 300f; fogDensity = 0.01f;
        heightFog = true;
        heightFogStartColor = new(0.75f, 0.72f, 0.8f, 1f);
        heightFogEndColor = new(0.45f, 0.5f, 0.7f, 1f);
        heightFogBottom = -10f; heightFogTop = 25f; heightFogDensity = 0.6f; heightFogDistance = 200f;
        ambientLight = new(0.45f, 0.47f, 0.55f, 1f);
        sunDirection = new Vector3(0.35f, -0.8f, 0.5f).normalized;
        sunColor = new(1f, 0.95f, 0.85f, 1f);
        sunIntensity = 0.85f;
    }

    /// <summary>A sky material: bottom, horizon and top colours.</summary>
    public static Material CreateGradientSky(Color top, Color horizon, Color bottom)
    {
        var m = new Material(Shader.Sky) { name = "Sky" };
        m.SetColor("_TintColor", top);
        m.SetColor("_Color", horizon);
        m.SetColor("_ColorB", bottom);
        return m;
    }
}

/// <summary>
/// Quality levels. The three tiers the game picks from device power map onto real choices:
/// Low draws without multisampling, with half-size textures, half the particles, three quarters
/// of the draw distance; Mid with three quarters of the particles; High
/// with everything, particles turned to face the camera's position. Anti-aliasing and vertical sync are window settings: the window reads them
/// when it opens (multisampling) and every frame (vertical sync). The texture limit applies to
/// pictures uploaded after it changes.
/// </summary>
public static class QualitySettings
{
    public static readonly string[] names = { "Low", "Mid", "High" };
    private static int s_level = 2;

    public static int pixelLightCount { get; set; } = 4;
    public static int globalTextureMipmapLimit { get; set; }
    public static int masterTextureLimit { get => globalTextureMipmapLimit; set => globalTextureMipmapLimit = value; }
    public static int antiAliasing { get; set; } = 8;
    public static bool softParticles { get; set; }
    public static bool realtimeReflectionProbes { get; set; } = true;
    public static bool billboardsFaceCameraPosition { get; set; } = true;
    public static ShadowQuality shadows { get; set; } = ShadowQuality.HardOnly;
    public static int vSyncCount { get; set; }
    /// <summary>Scales how far the cameras draw (1 = to the far plane; below 1 leaves out the far end).</summary>
    public static float lodBias { get; set; } = 1f;

    /// <summary>Fraction of particles each system emits (Low halves them).</summary>
    public static float particleBudget => s_level switch { 0 => 0.5f, 1 => 0.75f, _ => 1f };

    static QualitySettings() => StaticState.RegisterResetHook(() => SetQualityLevel(2));

    public static int GetQualityLevel() => s_level;

    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        s_level = Math.Clamp(index, 0, names.Length - 1);
        switch (s_level)
        {
            case 0: pixelLightCount = 2; globalTextureMipmapLimit = 1; antiAliasing = 0; realtimeReflectionProbes = false; billboardsFaceCameraPosition = false; shadows = ShadowQuality.Disable; lodBias = 0.75f; break;
            case 1: pixelLightCount = 4; globalTextureMipmapLimit = 0; antiAliasing = 1; realtimeReflectionProbes = false; billboardsFaceCameraPosition = false; shadows = ShadowQuality.Disable; lodBias = 1f; break;
            default: pixelLightCount = 4; globalTextureMipmapLimit = 0; antiAliasing = 8; realtimeReflectionProbes = true; billboardsFaceCameraPosition = true; shadows = ShadowQuality.HardOnly; lodBias = 1f; break;
        }
        softParticles = false;
        vSyncCount = 0;
    }
}

/// <summary>What the window asks of the GPU when it opens and each frame, from the quality settings.</summary>
public static class WindowQuality
{
    /// <summary>
    /// Multisampling for the window about to open: raylib offers 4x, taken for any request above 1
    /// sample, unless the drawing will be done on the processor (see <see cref="GraphicsProbe.SoftwareExpected()"/>).
    /// </summary>
    public static bool WantsMsaa => QualitySettings.antiAliasing > 1 && !SoftwareExpected;

    /// <summary>Read once: the machine does not change while the game runs. Tests set it.</summary>
    internal static bool SoftwareExpected
    {
        get => s_software ??= GraphicsProbe.SoftwareExpected();
        set => s_software = value;
    }
    private static bool? s_software;

    static WindowQuality() => StaticState.RegisterResetHook(static () => s_software = null);

    /// <summary>Vertical sync: on when the quality asks for it; otherwise the target frame rate paces the frames.</summary>
    public static bool WantsVSync => QualitySettings.vSyncCount > 0;

    /// <summary>Frames per second the window paces itself to (0 = as fast as it can).</summary>
    public static int FramePace => QualitySettings.vSyncCount > 0 ? 0 : Math.Max(0, Application.targetFrameRate);
}
