using Raylib_cs;

namespace Skyline.Engine;

/// <summary>
/// An off-screen picture that a camera draws into (<see cref="Camera.targetTexture"/>) and a
/// <see cref="RawImage"/> shows (avatars in the wardrobe and reward screens). The GPU target is
/// made by the window's drawing device the first time a camera draws into it; headless it keeps
/// its size and the colour it was last cleared to, which is what reading it back yields.
/// </summary>
public sealed class RenderTexture : Object
{
    [NonSerialized] internal RenderTexture2D? _gpu;
    [NonSerialized] internal Color _lastClear = Color.clear;
    [NonSerialized] internal int _begunFrame = -1;

    public int width { get; }
    public int height { get; }
    public int depth { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public bool isCreated => _gpu is not null;

    /// <summary>Where <see cref="Texture2D.ReadPixels"/> reads from; null reads the screen.</summary>
    public static RenderTexture? active { get; set; }

    static RenderTexture() => StaticState.RegisterResetHook(() => active = null);

    public RenderTexture(int width, int height, int depth = 24)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.depth = depth;
    }

    /// <summary>Makes the GPU target now on the window's device; false on a device without a GPU.</summary>
    public bool Create() => _gpu is not null || Drawing.OnGpu && RaylibDrawDevice.CreateTarget(this);

    public void Release() => Drawing.Device.ReleaseTarget(this);
}

/// <summary>
/// Shows what a 3D camera sees inside the interface: the camera draws into its target texture,
/// which the raw image on this object shows. The camera may be switched off so that it draws only
/// here; while this view is live, it still draws into the view.
/// </summary>
public sealed class UIModelView : MonoBehaviour
{
    public Camera? targetCamera;
    public RenderTexture? target;

    /// <summary>The render texture is made at this pixel size when not given.</summary>
    public int pixelWidth = 512, pixelHeight = 512;

    protected override void OnEnable()
    {
        target = target.OrNull() ?? new RenderTexture(pixelWidth, pixelHeight);
        var raw = GetComponent<RawImage>();
        if (raw != null) raw.renderTexture = target;
        if (targetCamera != null) targetCamera.targetTexture = target;
        UISystem.EnsureInstalled();
        if (!UISystem.modelViews.Contains(this)) UISystem.modelViews.Add(this);
    }

    protected override void Update()
    {
        // the camera may be given after the view was enabled
        if (targetCamera != null && target != null && targetCamera.targetTexture == null) targetCamera.targetTexture = target;
    }

    protected override void OnDisable() => UISystem.modelViews.Remove(this);

    protected override void OnDestroy()
    {
        if (target != null) target.Release();
    }
}
