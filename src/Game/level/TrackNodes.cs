using Skyline.Engine;

namespace SkylineBeat;

public sealed partial class NodeController
{
    /// <summary>Seconds a played-out gem node waits before it is emptied and switched off.</summary>
    public const float DestoryDelay = 2f;

    /// <summary>Borrows the node's object from its pool and drops it into place.</summary>
    public void New()
    {
        if (isCatch || isDestory) return;
        var map = MapManager.Instance;
        if (map == null) return;
        if (Type != GemType && Type != BarType)
        {
            Debug.LogError($"Node '{name}' has the unknown type {Type}; it gets nothing");
            return;
        }
        var obj = Type == BarType ? map.GetBoom() : map.GetEnemy();
        if (obj == null) return;
        obj.transform.SetParent(transform, false);
        obj.transform.localPosition = Vector3.zero;
        obj.transform.localScale = Vector3.one;
        if (Type == BarType)
        {
            var bar = obj.transform.childCount > 0 ? obj.transform.GetChild(0).GetComponent<BarController>() : null;
            bar.OrNull()?.MoveToDown();
        }
        else obj.GetComponent<EnemyController>().OrNull()?.MoveToDown();
    }

    /// <summary>Gives the node's object back to its pool.</summary>
    public void Del()
    {
        if (transform.childCount == 0) return;
        var map = MapManager.Instance;
        if (map == null) return;
        var obj = transform.GetChild(0).gameObject;
        if (Type == BarType) map.DelBoom(obj);
        else map.DelEnemy(obj);
    }

    // every caught gem calls this two seconds on: compiled with the level, not on the first catch
    protected override void Awake()
    {
        PrepareInvoke(nameof(StartDestory));
        // hundreds of nodes wait on a track: only a caught gem has per-frame work, and its catch wakes it
        if (!NeedsUpdate) SleepUpdates();
    }

    private bool NeedsUpdate => Type == GemType && isCatch && !isDestory;

    public void StartDestory()
    {
        Del();
        gameObject.SetActive(false);
    }

    /// <summary>The gem held by this node, when it holds one.</summary>
    public EnemyController? Gem => Type == GemType && transform.childCount > 0 ? transform.GetChild(0).GetComponent<EnemyController>() : null;

    protected override void Update()
    {
        // most nodes wait uncaught: only a caught gem not yet burst needs the song's time
        if (!NeedsUpdate) { SleepUpdates(); return; }
        var audio = AudioManager.Instance;
        float play = audio != null ? audio.GetCurrBGMTime() : 0f;
        if (!GemCatch.ShouldBurst(isCatch, isDestory, Time, play)) return;
        // the catch bursts on the beat, even when the character was close enough a little early
        isDestory = true;
        SleepUpdates();
        Gem.OrNull()?.CatchEffect();
        Invoke(nameof(StartDestory), DestoryDelay);
    }
}

public sealed partial class EnemyController
{
    public const float DropHeight = 3f;
    public const float DropSpeed = 20f;
    /// <summary>The catch sound, played on the effect players' pool.</summary>
    public const string CatchSound = "gem-catch";

    [NonSerialized] private bool _shadowRead;

    [NonSerialized] private bool _prepared;

    // pooled gems wait under a switched-off root, so a gem's first frame can come after its first lend:
    // that lend has prepared it already, and the drop it began goes on
    protected override void Start()
    {
        // with no character at all (a model view) the gem stays as it was placed
        if (!_prepared && Character() != null) Prepare(firstFrame: true);
    }

    public void MoveToDown() => Prepare(firstFrame: false);

    private static Transform? Character()
    {
        var p = PlayerController.Instance;
        return p != null ? p.transform : null;
    }

    private bool Near(Transform character) => MathF.Abs(transform.position.z - character.position.z) < playerDis;

    private bool GemOn => gemObj != null && gemObj.activeSelf;

    // every lend prepares a gem: one list serves them all
    private static readonly List<SphereCollider> s_spheres = new();

    private void Prepare(bool firstFrame)
    {
        _prepared = true;
        // the asset's shadow says whether this gem casts one; read once, since lending switches it about
        if (!_shadowRead) needShowShadow = shadowObj != null && shadowObj.activeSelf;
        _shadowRead = true;
        SetSelfActive(false);
        transform.localPosition = new Vector3(0f, DropHeight, 0f);
        var character = Character();
        if (character != null && Near(character))
        {
            if (firstFrame || character.position.z <= 0.1f) transform.localPosition = Vector3.zero;
            if (gemObj != null) gemObj.SetActive(true);
            if (shadowObj != null) shadowObj.SetActive(needShowShadow);
        }
        PrepareParts();
    }

    /// <summary>The gem's one-time change of parts: the asset's sphere colliders go (the character's reach decides a catch).</summary>
    internal void PrepareParts()
    {
        var spheres = s_spheres;
        spheres.Clear();
        gameObject.GetComponentsInChildren(true, spheres);
        foreach (var s in spheres) Destroy(s);
        spheres.Clear();
    }

    protected override void Update()
    {
        var character = Character();
        if (character != null)
        {
            float dz = MathF.Abs(transform.position.z - character.position.z);
            if (dz < playerDis && !GemOn)
            {
                if (!isCatch && gemObj != null) gemObj.SetActive(true);
                if (shadowObj != null) shadowObj.SetActive(needShowShadow && !isCatch);
            }
            else if (dz > playerDis && GemOn) SetSelfActive(false);
        }
        var spin = PlayerController.Instance.OrNull()?.coinRotationObj;
        if (spin != null && gemObj != null)
        {
            gemObj.transform.rotation = spin.transform.rotation;
            gemObj.transform.localPosition = spin.transform.localPosition;
        }
        if (GemOn && transform.localPosition.y != 0f)
        {
            var lp = transform.localPosition;
            float y = lp.y - DropSpeed * Time.deltaTime;
            transform.localPosition = y < 0f ? Vector3.zero : new Vector3(lp.x, y, lp.z);
            if (shadowObj != null) shadowObj.SetActive(needShowShadow && CheckCoinOnGround());
        }
    }

    /// <summary>True unless the gem's beat falls in a jump or swing, when no shadow is cast below it.</summary>
    public bool CheckCoinOnGround()
    {
        var p = PlayerController.Instance;
        if (p == null || p.playerSpeed == 0f) return true;
        return p.CheckOnGround(transform.position.z / p.playerSpeed);
    }

    // the sparks are looked up on every catch; one list serves them all
    private static readonly List<ParticleSystem> s_effectSystems = new();

    /// <summary>The burst on the beat: the rewards, the gem gone, its own sparks.</summary>
    public void CatchEffect()
    {
        isCatch = true;
        var player = PlayerController.Instance;
        Get(player != null ? player.gameObject : null);
        SetSelfActive(false);
        if (effectObj == null) return;
        effectObj.SetActive(true);
        var systems = s_effectSystems;
        systems.Clear();
        effectObj.GetComponentsInChildren(true, systems);
        foreach (var ps in systems)
        {
            ps.Stop();
            ps.Play();
        }
        systems.Clear();
    }

    /// <summary>What a catch pays, by how far sideways the character was from the gem.</summary>
    public void Get(GameObject? player)
    {
        float dx = player != null ? player.transform.position.x - transform.position.x : GemCatch.ScoreFalloff;
        var p = transform.position;
        MapManager.Instance.OrNull()?.CreateBoom(p.x, p.y, p.z);
        AudioManager.Instance.OrNull()?.PlayEffectAudio(CatchSound);
        var at = gemObj != null ? gemObj.transform.position : p;
        GemCaught?.Invoke(GemCatch.Rating(dx), at);
        var pc = PlayerController.Instance;
        if (pc != null)
        {
            pc.AddCatchCoin();
            pc.AddCatchScore(GemCatch.Score(dx));
        }
        Haptics.Current.Pulse(HapticKind.MediumImpact);
    }

    /// <summary>A catch's rating and where its gem was, for the run screen (its tips and the gem that flies to the counter).</summary>
    public static event Action<int, Vector3>? GemCaught;

    /// <summary>Placed by the authoring tool for the beat at <paramref name="time"/> milliseconds.</summary>
    public void Init(int time)
    {
        Debug.Log(needShowShadow.ToString());
        needShowShadow = shadowObj != null && shadowObj.activeSelf;
        myTime = time;
        transform.localPosition = new Vector3(0f, 5f, 0f);
        var character = Character();
        if (character == null || !Near(character)) return;
        transform.localPosition = Vector3.zero;
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(true);
    }
}

public sealed partial class BarController
{
    public const float ShownHeight = 2f, DropHeight = 5f, DropSpeed = 20f;
    /// <summary>Degrees the bar turns each frame.</summary>
    public const float TurnPerFrame = 3f;

    [NonSerialized] private bool _prepared;

    // as with gems: a first frame after the first lend keeps that lend's preparation
    protected override void Start()
    {
        if (!_prepared && Character() != null) Prepare(firstFrame: true);
    }

    public void MoveToDown() => Prepare(firstFrame: false);

    private static Transform? Character()
    {
        var p = PlayerController.Instance;
        return p != null ? p.transform : null;
    }

    private void Prepare(bool firstFrame)
    {
        _prepared = true;
        PrepareParts();
        if (transform.position.z <= 0f)
        {
            gameObject.SetActive(false);
            if (shadowObj != null) shadowObj.SetActive(false);
        }
        if (shadowObj != null) shadowObj.SetActive(false);
        if (meshRenderer != null) meshRenderer.enabled = false;
        transform.localPosition = new Vector3(0f, DropHeight, 0f);
        var character = Character();
        if (character == null || MathF.Abs(transform.position.z - character.position.z) >= playerDis) return;
        if (firstFrame || character.position.z <= 0.1f) transform.localPosition = new Vector3(0f, ShownHeight, 0f);
        if (meshRenderer != null) meshRenderer.enabled = true;
        if (shadowObj != null) shadowObj.SetActive(true);
    }

    /// <summary>The bar's one-time change of parts: its box collider swapped for a sphere trigger, its parts found.</summary>
    internal void PrepareParts()
    {
        var box = GetComponent<BoxCollider>();
        if (box != null) Destroy(box);
        if (GetComponent<SphereCollider>() == null) gameObject.AddComponent<SphereCollider>().isTrigger = true;
        FindParts();
    }

    protected override void Update()
    {
        var character = Character();
        if (character != null && meshRenderer != null)
        {
            float dz = MathF.Abs(transform.position.z - character.position.z);
            if (dz < playerDis && !meshRenderer.enabled)
            {
                meshRenderer.enabled = true;
                if (shadowObj != null) shadowObj.SetActive(true);
            }
            else if (dz > playerDis && meshRenderer.enabled)
            {
                meshRenderer.enabled = false;
                if (shadowObj != null) shadowObj.SetActive(false);
            }
        }
        if (meshRenderer != null && meshRenderer.enabled && transform.localPosition.y != ShownHeight)
        {
            var lp = transform.localPosition;
            float y = lp.y - DropSpeed * Time.deltaTime;
            transform.localPosition = y < ShownHeight ? new Vector3(0f, ShownHeight, 0f) : new Vector3(lp.x, y, lp.z);
        }
        transform.Rotate(Vector3.down, TurnPerFrame, Space.World);
    }

    /// <summary>The character met the bar.</summary>
    public void Get(GameObject player)
    {
        var game = GameManager.Instance;
        if (game == null || !game.IsGameStart) return;
        PlayerController.Instance.OrNull()?.BarDead("");
    }
}
