using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skyline.Engine;

/// <summary>
/// An off-screen picture that a camera draws into and a <see cref="RawImage"/> shows (avatars in
/// the wardrobe and reward screens). The GPU target exists only with a window; headless it keeps
/// its size and nothing else.
/// </summary>
public sealed class RenderTexture : Object
{
    private RenderTexture2D? _target;

    public int width { get; }
    public int height { get; }
    public int depth { get; }
    public bool isCreated => _target is not null;

    public RenderTexture(int width, int height, int depth = 24)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.depth = depth;
    }

    /// <summary>Makes the GPU target if a window is open; false headless.</summary>
    public bool Create()
    {
        if (_target is not null) return true;
        if (!RL.IsWindowReady()) return false;
        var t = RL.LoadRenderTexture(width, height);
        RL.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        _target = t;
        return true;
    }

    public void Release()
    {
        if (_target is { } t && RL.IsWindowReady()) RL.UnloadRenderTexture(t);
        _target = null;
    }

    /// <summary>Starts drawing into this texture (clears it to <paramref name="clear"/>); false when there is no GPU target.</summary>
    public bool BeginRender(Color clear)
    {
        if (!Create()) return false;
        RL.BeginTextureMode(_target!.Value);
        RL.ClearBackground(UISystem.ToRl(clear));
        return true;
    }

    public void EndRender()
    {
        if (_target is not null) RL.EndTextureMode();
    }

    internal uint TextureId => _target?.Texture.Id ?? 0;

    /// <summary>The raw raylib target, for the 3D renderer; null without a window.</summary>
    internal RenderTexture2D? gpuTarget => _target;
}

/// <summary>
/// Hooks between the interface and the 3D renderer. Before the canvases are drawn each frame,
/// every live <see cref="UIModelView"/> asks <see cref="RenderCameraToTexture"/> to draw its camera
/// into its render texture; the 3D renderer sets the hook. Until then model views stay empty.
/// </summary>
public static class UIRenderHooks
{
    /// <summary>Draw <c>camera</c> (the renderer's camera component) into <c>target</c>. Called inside the frame's drawing, with a window only.</summary>
    public static Action<Component, RenderTexture>? RenderCameraToTexture { get; set; }
}

/// <summary>Shows what a 3D camera sees inside the interface: the camera renders into a texture shown by the raw image on this object.</summary>
public sealed class UIModelView : MonoBehaviour
{
    public Component? targetCamera;
    public RenderTexture? target;
    public Color clearColor = Color.clear;

    /// <summary>The render texture is made at the raw image's pixel size when not given.</summary>
    public int pixelWidth = 512, pixelHeight = 512;

    protected override void OnEnable()
    {
        target = target.OrNull() ?? new RenderTexture(pixelWidth, pixelHeight);
        var raw = GetComponent<RawImage>();
        if (raw != null) raw.renderTexture = target;
        UISystem.EnsureInstalled();
        UISystem.modelViews.Add(this);
    }

    protected override void OnDisable() => UISystem.modelViews.Remove(this);

    protected override void OnDestroy()
    {
        target.OrNull()?.Release();
    }

    internal void RenderNow()
    {
        if (targetCamera == null || target == null || UIRenderHooks.RenderCameraToTexture is not { } hook) return;
        if (!target.BeginRender(clearColor)) return;
        try { hook(targetCamera, target); }
        catch (Exception e) { Debug.LogException(e); }
        finally { target.EndRender(); }
    }
}
