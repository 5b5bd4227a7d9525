using Skyline.Engine;

namespace SkylineBeat;

/// <summary>How a gate reacts to a pass.</summary>
public enum DoorType
{
    /// <summary>The avatar gate.</summary>
    移动障碍 = 0,
    /// <summary>The number gate: a choice between two halves.</summary>
    双重选择 = 1,
}

/// <summary>
/// A gate on the track. A number gate shows a signed number on each half and tints the half's
/// lights by its sign; an avatar gate shows an avatar's picture. The gate's trigger area calls
/// <see cref="Catch"/> through its <see cref="ColliderCatch"/>.
/// </summary>
public sealed partial class DoorController : MonoBehaviour
{
    /// <summary>Children the gate models are built with, found at wake where a field holds a renderer the model makes then.</summary>
    public const string AvatarPicturePath = "Frame/Picture";
    public const string LeftLightsPath = "Left/Lights";
    public const string RightLightsPath = "Right/Lights";

    public DoorType DoorType;
    public MeshRenderer? AvatarRenderer;
    [NonSerialized] public DoorData? MyDoorData;
    public ParticleSystem? CatchPS;
    public TextMesh? LeftTextMesh00, LeftTextMesh01, RightTextMesh00, RightTextMesh01;
    public ParticleSystem? LeftCatchPS, RightCatchPS;
    public Renderer[] LeftLightRenderers = System.Array.Empty<Renderer>();
    public Renderer[] RightLightRenderers = System.Array.Empty<Renderer>();

    protected override void Awake() => FindRenderers();

    private void FindRenderers()
    {
        if (AvatarRenderer == null && DoorType == DoorType.移动障碍) AvatarRenderer = RunShape.RendererOf(transform.Find(AvatarPicturePath));
        if (LeftLightRenderers.Length == 0) LeftLightRenderers = RunShape.RenderersOfChildren(transform.Find(LeftLightsPath));
        if (RightLightRenderers.Length == 0) RightLightRenderers = RunShape.RenderersOfChildren(transform.Find(RightLightsPath));
    }

    /// <summary>Sets up the display from <see cref="MyDoorData"/>; the level build calls it once the row is set.</summary>
    public void Init()
    {
        FindRenderers();
        var row = MyDoorData;
        if (row is null)
        {
            Debug.LogWarning($"Gate '{name}' set up without its table row");
            return;
        }
        if (row.Type == 0)
        {
            if (AvatarRenderer == null) return;
            var picture = AvatarManager.Instance.OrNull()?.GetAvatarImageByName(GateMath.AvatarName(row.AvatarName));
            var own = AvatarRenderer.material;
            if (own != null) own.mainTexture = picture;
            return;
        }
        var (left, right) = GateMath.SplitTexts(row.AvatarName);
        ShowHalf(left, LeftTextMesh00, LeftTextMesh01, LeftLightRenderers);
        ShowHalf(right, RightTextMesh00, RightTextMesh01, RightLightRenderers);
    }

    private static void ShowHalf(string text, TextMesh? first, TextMesh? second, Renderer[] lights)
    {
        if (first != null) first.text = text;
        if (second != null) second.text = text;
        var sign = GateMath.SignOf(text);
        var tint = GateMath.LightColor(sign);
        if (tint.HasValue)
            foreach (var light in lights)
            {
                var own = light != null ? light.material : null;
                if (own != null) own.SetColor("_TintColor", tint.Value);
            }
        var colour = GateMath.TextColor(sign);
        if (colour.HasValue && first != null) first.color = colour.Value;
    }

    /// <summary>
    /// The character passed: a number gate hides the texts of the half passed and plays its
    /// effect, an avatar gate hides its picture and plays its effect. What the pass does to the
    /// character (level, avatar, pulse) the run adds through the hooks below.
    /// </summary>
    public void Catch(Collider? other)
    {
        switch (DoorType)
        {
            case DoorType.双重选择:
                if (other != null)
                {
                    float modelX = other.transform.position.x;
                    ReadModelX(ref modelX);
                    bool right = GateMath.PassesRight(modelX);
                    var text = right ? RightTextMesh00 : LeftTextMesh00;
                    if (text != null && GateMath.TryReadNumber(text.text, out var number)) AddLevel(number);
                    else if (text != null) Debug.LogWarning($"Gate '{name}': '{text.text}' is not a number");
                    Hide(right ? RightTextMesh00 : LeftTextMesh00);
                    Hide(right ? RightTextMesh01 : LeftTextMesh01);
                    var ps = right ? RightCatchPS : LeftCatchPS;
                    if (ps != null) ps.Play();
                }
                Pulse();
                break;
            case DoorType.移动障碍:
                if (AvatarRenderer != null) AvatarRenderer.gameObject.SetActive(false);
                if (CatchPS != null) CatchPS.Play();
                if (MyDoorData is not null) ChangeAvatar(GateMath.AvatarName(MyDoorData.AvatarName));
                Pulse();
                break;
        }
    }

    private static void Hide(TextMesh? t)
    {
        if (t != null) t.gameObject.SetActive(false);
    }

    /// <summary>The world x of the player's model; the entering collider's x until the run says otherwise.</summary>
    partial void ReadModelX(ref float x);
    partial void AddLevel(int level);
    partial void ChangeAvatar(string avatarName);
    partial void Pulse();
}

/// <summary>Turns contact callbacks into events the asset wires to its own components (a gate's trigger area to its gate).</summary>
public sealed class ColliderCatch : MonoBehaviour
{
    public EngineEvent<Collider> IsCatch = new();
    public EngineEvent<Collision> IsCatchCollision = new();

    // the first pass must not compile its calls in the middle of a run
    protected override void Awake()
    {
        IsCatch.Prepare();
        IsCatchCollision.Prepare();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Debug.Log("other 000....");
        IsCatch.Invoke(other);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        Debug.Log("other 111....");
        IsCatchCollision.Invoke(collision);
    }
}
