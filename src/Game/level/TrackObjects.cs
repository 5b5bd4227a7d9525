using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// A pooled beat gem: the visible gem, its shadow and its own burst particles. The gem pool
/// switches gem and shadow together; how it drops into place and bursts on its beat the run adds.
/// </summary>
public sealed partial class EnemyController : MonoBehaviour
{
    public GameObject? gemObj;
    public GameObject? shadowObj;
    public GameObject? effectObj;
    public float playerDis = 40f;
    public bool needShowShadow = true;
    public bool isCatch;
    public int PrefabID;
    /// <summary>Milliseconds: the beat the authoring tool placed this gem for.</summary>
    public int myTime;

    public void SetSelfActive(bool active)
    {
        if (gemObj != null) gemObj.SetActive(active);
        if (shadowObj != null) shadowObj.SetActive(active);
    }
}

/// <summary>
/// The deadly bar of a bar node, on child 0 of its pooled object with a "shadow" beside it. Its
/// renderer is found at wake (the model builds it then); showing, dropping and the hit the run adds.
/// </summary>
public sealed partial class BarController : MonoBehaviour
{
    public const string ShadowName = "shadow";

    public float playerDis = 100f;
    public MeshRenderer? meshRenderer;
    public GameObject? shadowObj;
    public int PrefabID;

    protected override void Awake() => FindParts();

    private void FindParts()
    {
        if (meshRenderer == null) meshRenderer = RunShape.RendererOf(transform);
        if (shadowObj == null && transform.parent != null)
        {
            var s = transform.parent.Find(ShadowName);
            if (s != null) shadowObj = s.gameObject;
        }
    }
}

/// <summary>One brick of a wall as it stood: local place and turn (three decimals) and its body.</summary>
[Serializable]
public sealed class BrickInfo
{
    public Vector3 Position;
    public Vector3 EulerAngles;
    public Rigidbody? Rig;
}

/// <summary>
/// A brick wall behind the finish, with its number on it. The finale's boss (tagged "Finish")
/// flies through: the wall sounds once, its text goes, and its bricks are let go to fly apart.
/// </summary>
public sealed class WallController : MonoBehaviour
{
    public const string BricksName = "Bricks";
    public const string FinishTag = "Finish";
    /// <summary>Speed the bricks leave a broken wall with, along the boss's flight and outward.</summary>
    public const float BreakSpeed = 14f;

    public GameObject? CheckObj;
    public GameObject? TextObj;
    public bool isPlaySound;
    public List<BrickInfo> brickList = new();

    protected override void OnEnable()
    {
        if (brickList.Count > 0) return;
        var bricks = transform.Find(BricksName);
        if (bricks == null) return;
        for (int i = 0; i < bricks.childCount; i++)
        {
            var b = bricks.GetChild(i);
            brickList.Add(new BrickInfo
            {
                Rig = b.GetComponent<Rigidbody>(),
                Position = Round(b.localPosition),
                EulerAngles = Round(b.localEulerAngles),
            });
        }
        Debug.Log(brickList.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.x, 3), MathF.Round(v.y, 3), MathF.Round(v.z, 3));

    protected override void OnTriggerEnter(Collider other)
    {
        if (isPlaySound || !other.CompareTag(FinishTag)) return;
        isPlaySound = true;
        AudioManager.Instance.OrNull()?.PlayEffectAudio(AudioManager.SOUNDEFFECT_BOSSBREAKWALL);
        if (TextObj != null) TextObj.SetActive(false);
        Break(other.transform.position);
    }

    /// <summary>Lets every brick go, flung away from <paramref name="from"/> and along the flight.</summary>
    public void Break(Vector3 from)
    {
        foreach (var b in brickList)
        {
            var rig = b.Rig;
            if (rig == null) continue;
            var away = rig.transform.position - from;
            away.z = 0f;
            var side = away.sqrMagnitude > 1e-4f ? away.normalized : Vector3.up;
            rig.isKinematic = false;
            rig.useGravity = true;
            rig.velocity = new Vector3(side.x * 0.5f, 0.4f + MathF.Max(0f, side.y) * 0.5f, 1f) * BreakSpeed;
            rig.angularVelocity = new Vector3(side.y * 6f, side.x * 4f, side.x * 8f);
        }
    }
}
