using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// Scrolls the main texture of its renderer's own material: after a start delay, and after a
/// delay before each pass, each axis runs from 0 to 1 at its speed and stays at 1; with
/// <see cref="loop"/> a finished pass waits its delay again and starts over from 0.
/// </summary>
public sealed class OffsetAnimation : MonoBehaviour
{
    public const string TextureProperty = "_MainTex";

    /// <summary>Texture units per second.</summary>
    public float offsetXSpeed;
    public float offsetYSpeed;
    public bool loop;
    /// <summary>Seconds before the first pass.</summary>
    public float startDelayTime;
    /// <summary>Seconds before each pass.</summary>
    public float delayTime;

    public float curStartDelayTime;
    public float curDelayTime;
    public float offsetX;
    public float offsetY;

    [NonSerialized] private Material? _material;
    [NonSerialized] private bool _warned;

    protected override void OnEnable()
    {
        offsetX = offsetY = curStartDelayTime = curDelayTime = 0f;
        var m = OwnMaterial();
        if (m != null) m.SetTextureOffset(TextureProperty, Vector2.zero);
    }

    private Material? OwnMaterial()
    {
        if (_material != null) return _material;
        var r = GetComponent<Renderer>();
        if (r != null) _material = r.material;
        if (_material == null && !_warned)
        {
            _warned = true;
            Debug.LogWarning($"OffsetAnimation on '{name}' has no renderer with a material to scroll");
        }
        return _material;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        curStartDelayTime += dt;
        if (curStartDelayTime < startDelayTime) return;
        curDelayTime += dt;
        if (!(curDelayTime > delayTime)) return;
        offsetX += dt * offsetXSpeed;
        offsetY += dt * offsetYSpeed;
        if (offsetX > 1f) offsetX = 1f;
        if (offsetY > 1f) offsetY = 1f;
        var m = OwnMaterial();
        if (m != null) m.SetTextureOffset(TextureProperty, new Vector2(offsetX, offsetY));
        if (loop && (offsetXSpeed == 0f || offsetX >= 1f) && (offsetYSpeed == 0f || offsetY >= 1f))
        {
            curDelayTime = 0f;
            offsetX = 0f;
            offsetY = 0f;
        }
    }
}

/// <summary>
/// Makes an effect blink: steady on layer 14 for 4 seconds after it is enabled, then switching
/// between layers 15 and 14 every fifth frame. Which of the two layers the cameras draw is
/// theirs to say.
/// </summary>
public sealed class EffectBlink : MonoBehaviour
{
    public const int SteadyLayer = 14;
    public const int BlinkLayer = 15;
    public const float SteadySeconds = 4f;

    public bool startBlink;
    public bool isBlink;
    /// <summary>Seconds while steady, frames while blinking.</summary>
    public float crossTime;

    protected override void OnEnable()
    {
        crossTime = 0f;
        startBlink = false;
        isBlink = false;
        SetLayerRecursively(transform, SteadyLayer);
    }

    protected override void Update()
    {
        if (!startBlink)
        {
            crossTime += Time.deltaTime;
            if (crossTime > SteadySeconds)
            {
                startBlink = true;
                crossTime = 0f;
            }
            return;
        }
        crossTime += 1f;
        if (crossTime > 4f)
        {
            crossTime = 0f;
            SetLayerRecursively(transform, isBlink ? BlinkLayer : SteadyLayer);
            isBlink = !isBlink;
        }
    }

    public static void SetLayerRecursively(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayerRecursively(t.GetChild(i), layer);
    }
}

/// <summary>Keeps its renderer's own material in the transparent queue at 3002, drawn after the usual transparent things.</summary>
public sealed class ChangeRenderQueue : MonoBehaviour
{
    public const int Queue = 3002;

    /// <summary>The material it last adjusted.</summary>
    public Material? material;

    protected override void Update()
    {
        var r = GetComponent<Renderer>();
        if (r == null) return;
        material = r.material;
        if (material != null && material.renderQueue != Queue) material.renderQueue = Queue;
    }
}

/// <summary>Marks the root of the user interface, for elements that size themselves to it.</summary>
#pragma warning disable IDE1006 // the assets name this component so
public sealed class _UIRoot : MonoBehaviour
#pragma warning restore IDE1006
{
}

/// <summary>
/// At its first frame, makes its element cover the whole user-interface root: centred anchors,
/// the root's place and size. It also takes the root's pivot, without which an element pivoted
/// elsewhere would stand off by that share of its size.
/// </summary>
public sealed class FullArea : MonoBehaviour
{
    public RectTransform? rectTransform;
    public RectTransform? rootTransform;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    protected override void Start()
    {
        rectTransform = transform as RectTransform;
        var root = GetComponentInParent<_UIRoot>();
        rootTransform = root != null ? root.transform as RectTransform : null;
        if (rectTransform == null || rootTransform == null)
        {
            Debug.LogWarning($"FullArea on '{name}' needs a screen rectangle below a _UIRoot; it keeps its size");
            return;
        }
        rectTransform.anchorMin = Centre;
        rectTransform.anchorMax = Centre;
        rectTransform.pivot = rootTransform.pivot;
        rectTransform.anchoredPosition = Vector2.zero;
        rectTransform.position = rootTransform.position;
        rectTransform.sizeDelta = rootTransform.rect.size;
    }
}

/// <summary>Shrinks its element to 0.9 on a portrait screen (width over height, in whole numbers, is 0).</summary>
public sealed class LeftUpScale : MonoBehaviour
{
    public const float PortraitScale = 0.9f;

    public RectTransform? mRect;

    protected override void Start()
    {
        mRect = transform as RectTransform;
    }

    public static float ScaleFor(int width, int height) => height > 0 && width / height <= 0 ? PortraitScale : 1f;

    protected override void Update()
    {
        float s = ScaleFor(Screen.width, Screen.height);
        var t = mRect != null ? (Transform)mRect : transform;
        var want = new Vector3(s, s, s);
        if (t.localScale != want) t.localScale = want;
    }
}

/// <summary>A touch area that draws nothing: its mesh is always empty, but pointers still hit it.</summary>
public sealed class EmptyForRaycast : Graphic
{
    protected override void OnPopulateMesh(UIMesh mesh, Rect rect) => mesh.Clear();
}
