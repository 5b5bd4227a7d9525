using Skyline.Engine;

namespace SkylineBeat;

/// <summary>One pooled gem or bar and whether a node has it.</summary>
public sealed class NodePoolInfo
{
    public int id;
    public GameObject? Prefab;
    public bool IsUsed;
}

/// <summary>
/// The gem and bar pools the level's nodes borrow from, the clearing after a revive, and the
/// catch bursts. Pooled objects wait under switched-off roots, so nothing unlent is drawn or ticks.
/// </summary>
public partial class MapManager
{
    /// <summary>Objects each pool holds ready before the first lend.</summary>
    public const int ReadyGems = 24, ReadyBars = 6;

    public Dictionary<int, NodePoolInfo>? EnemyPool;
    public Dictionary<int, NodePoolInfo>? BoomPool;
    public int curEnemyPoolId, curBoomPoolId;
    public GameObject? EnemyPoolRoot, BoomPoolRoot;
    public GameObject? EnemyPrefab, BoomPrefab;
    /// <summary>The catch burst's template, and where the bursts play.</summary>
    public GameObject? BoomObj;
    public GameObject? EffectNode;

    partial void ResetPlayerScale(PlayerController player) => player.SetScale();

    partial void ReturnPooledObjects()
    {
        DelAllEnemy();
        DelAllBoom();
    }

    private GameObject PoolRoot(ref GameObject? root, ref GameObject? template, string name, string asset, int ready)
    {
        if (template == null) template = Resources.Load<GameObject>(asset);
        if (root != null) return root;
        root = new GameObject(name);
        root.transform.SetParent(transform, false);
        root.SetActive(false);
        if (template != null)
            for (int i = 0; i < ready; i++) Instantiate(template, root.transform).name = template.name;
        else Debug.LogError($"The pool '{name}' has no template '{asset}'");
        return root;
    }

    private static void SetPrefabId(GameObject obj, int id, bool bar)
    {
        if (bar)
        {
            var c = obj.transform.childCount > 0 ? obj.transform.GetChild(0).GetComponent<BarController>() : null;
            if (c != null) c.PrefabID = id;
        }
        else
        {
            var c = obj.GetComponent<EnemyController>();
            if (c != null) c.PrefabID = id;
        }
    }

    private static int PrefabIdOf(GameObject obj, bool bar)
    {
        if (bar)
        {
            var c = obj.transform.childCount > 0 ? obj.transform.GetChild(0).GetComponent<BarController>() : null;
            return c != null ? c.PrefabID : -1;
        }
        var e = obj.GetComponent<EnemyController>();
        return e != null ? e.PrefabID : -1;
    }

    /// <summary>The pool's table, made from the objects waiting under its root the first time it is needed.</summary>
    private static Dictionary<int, NodePoolInfo> PoolTable(ref Dictionary<int, NodePoolInfo>? pool, ref int nextId, GameObject root, bool bar)
    {
        if (pool != null) return pool;
        pool = new Dictionary<int, NodePoolInfo>();
        for (int i = 0; i < root.transform.childCount; i++)
        {
            var child = root.transform.GetChild(i).gameObject;
            int id = nextId++;
            pool[id] = new NodePoolInfo { id = id, Prefab = child };
            SetPrefabId(child, id, bar);
        }
        return pool;
    }

    private GameObject? Lend(ref Dictionary<int, NodePoolInfo>? pool, ref int nextId, GameObject root, GameObject? template, bool bar)
    {
        var table = PoolTable(ref pool, ref nextId, root, bar);
        foreach (var info in table.Values)
        {
            if (info.IsUsed || info.Prefab == null) continue;
            if (!bar) info.Prefab.GetComponent<EnemyController>().OrNull()?.SetSelfActive(true);
            info.IsUsed = true;
            return info.Prefab;
        }
        var copy = AddToPool(table, ref nextId, root, template, bar, out int id);
        if (copy == null) return null;
        table[id].IsUsed = true;
        return copy;
    }

    private static GameObject? AddToPool(Dictionary<int, NodePoolInfo> pool, ref int nextId, GameObject root, GameObject? template, bool bar, out int newId)
    {
        newId = -1;
        if (template == null) return null;
        var copy = Instantiate(template, root.transform);
        copy.name = template.name;
        newId = nextId++;
        SetPrefabId(copy, newId, bar);
        pool[newId] = new NodePoolInfo { id = newId, Prefab = copy };
        return copy;
    }

    private static void GiveBack(Dictionary<int, NodePoolInfo>? pool, GameObject root, GameObject obj, bool bar)
    {
        if (!bar) obj.GetComponent<EnemyController>().OrNull()?.SetSelfActive(false);
        obj.transform.SetParent(root.transform, false);
        obj.transform.localPosition = Vector3.zero;
        if (pool != null && pool.TryGetValue(PrefabIdOf(obj, bar), out var info)) info.IsUsed = false;
    }

    public GameObject? GetEnemy() =>
        Lend(ref EnemyPool, ref curEnemyPoolId, PoolRoot(ref EnemyPoolRoot, ref EnemyPrefab, "EnemyPool", RunAssets.Gem, ReadyGems), EnemyPrefab, false);

    public GameObject? GetBoom() =>
        Lend(ref BoomPool, ref curBoomPoolId, PoolRoot(ref BoomPoolRoot, ref BoomPrefab, "BoomPool", RunAssets.Bar, ReadyBars), BoomPrefab, true);

    public void DelEnemy(GameObject obj) => GiveBack(EnemyPool, PoolRoot(ref EnemyPoolRoot, ref EnemyPrefab, "EnemyPool", RunAssets.Gem, ReadyGems), obj, false);

    public void DelBoom(GameObject obj) => GiveBack(BoomPool, PoolRoot(ref BoomPoolRoot, ref BoomPrefab, "BoomPool", RunAssets.Bar, ReadyBars), obj, true);

    public void DelAllEnemy()
    {
        if (EnemyPool == null) return;
        foreach (var info in EnemyPool.Values)
            if (info.IsUsed && info.Prefab != null) DelEnemy(info.Prefab);
    }

    public void DelAllBoom()
    {
        if (BoomPool == null) return;
        foreach (var info in BoomPool.Values)
            if (info.IsUsed && info.Prefab != null) DelBoom(info.Prefab);
    }

    /// <summary>
    /// After a revive: the gems already passed go, and so does every bar the character would meet
    /// within <paramref name="time"/> seconds of running.
    /// </summary>
    public void ClearBarAndCoin(float time)
    {
        var player = PlayerController.Instance;
        if (player == null) return;
        float z = player.transform.position.z;
        float upTo = BarHit.ClearedUpTo(z, player.playerSpeed, time);
        foreach (var node in EnemyObjs)
        {
            if (node == null || node.transform.position.z > z) continue;
            node.GetComponent<NodeController>().OrNull()?.Del();
            node.SetActive(false);
        }
        foreach (var node in BoomObjs)
        {
            if (node == null) continue;
            bool held = node.transform.childCount > 0 && node.transform.GetChild(0).position.z <= upTo;
            if (node.transform.position.z > upTo && !held) continue;
            node.GetComponent<NodeController>().OrNull()?.Del();
            node.SetActive(false);
        }
    }

    /// <summary>Plays one catch burst at the effect node, reusing a finished one (the last such) before making another.</summary>
    // one list for every catch's look through the bursts, so a catch makes no garbage
    private static readonly List<ParticleSystem> s_burstSystems = new();

    /// <summary>Where the bursts play: just in front of the figure, where the catch is seen; none without a player.</summary>
    private GameObject? BurstParent()
    {
        if (EffectNode != null) return EffectNode;
        var player = PlayerController.Instance;
        if (player == null) return null;
        EffectNode = new GameObject("EffectNode");
        EffectNode.transform.SetParent(player.transform, false);
        EffectNode.transform.localPosition = new Vector3(0f, 1f, player.OffsetZ + 0.6f);
        return EffectNode;
    }

    public void CreateBoom(float x, float y, float z)
    {
        GameObject? free = null;
        var systems = s_burstSystems;
        foreach (var fx in checkBooms)
        {
            if (fx == null) continue;
            bool playing = false;
            systems.Clear();
            fx.GetComponentsInChildren(true, systems);
            foreach (var ps in systems)
                if (ps.isPlaying) { playing = true; break; }
            if (!playing) free = fx;
        }
        if (free != null)
        {
            free.transform.localPosition = Vector3.zero;
            systems.Clear();
            free.GetComponentsInChildren(true, systems);
            foreach (var ps in systems) ps.Play();
            systems.Clear();
            return;
        }
        systems.Clear();
        if (BoomObj == null) BoomObj = Resources.Load<GameObject>(RunAssets.GemBurst);
        var parent = BurstParent();
        if (BoomObj == null || parent == null) return;
        var made = Instantiate(BoomObj, parent.transform);
        made.transform.localPosition = Vector3.zero;
        checkBooms.Add(made);
    }
}

/// <summary>
/// Everything a run would otherwise make on first use, made while the level is built: enough
/// pooled gems and bars for the most nodes that hold one at once, their one-time change of
/// parts, enough catch bursts for the densest run of catches, and every particle store.
/// </summary>
public partial class MapManager
{
    /// <summary>Pooled objects and bursts made beyond the level's count, for what the count cannot see (a revive's re-lends).</summary>
    public const int SpareReady = 4;

    /// <summary>The effects a run plays, loaded with the level rather than at their first play.</summary>
    public static readonly string[] RunSounds =
    {
        EnemyController.CatchSound, DoorController.ChangeAvatarSound, AudioManager.SOUNDEFFECT_DEAD,
        AudioManager.SOUNDEFFECT_BOSSKICK, AudioManager.SOUNDEFFECT_BOSSPLAYERHIT, AudioManager.SOUNDEFFECT_BOSSBREAKWALL,
    };

    partial void WarmUp()
    {
        var gemRoot = PoolRoot(ref EnemyPoolRoot, ref EnemyPrefab, "EnemyPool", RunAssets.Gem, ReadyGems);
        var barRoot = PoolRoot(ref BoomPoolRoot, ref BoomPrefab, "BoomPool", RunAssets.Bar, ReadyBars);
        int gems = MostAtOnce(EnemyObjs, TrackRules.LendAhead - TrackRules.GemGiveBackBehind) + SpareReady;
        int bars = MostAtOnce(BoomObjs, TrackRules.LendAhead - TrackRules.BarGiveBackBehind) + SpareReady;
        FillPool(PoolTable(ref EnemyPool, ref curEnemyPoolId, gemRoot, false), ref curEnemyPoolId, gemRoot, EnemyPrefab, false, gems);
        FillPool(PoolTable(ref BoomPool, ref curBoomPoolId, barRoot, true), ref curBoomPoolId, barRoot, BoomPrefab, true, bars);
        WakePooled(gemRoot);
        WakePooled(barRoot);
        var gemTimes = GemTimes();
        WarmBursts(gemTimes);
        // each catch leaves a delayed call pending for the node's clearing
        MonoBehaviour.ReserveInvokes(MostWithin(gemTimes, NodeController.DestoryDelay) + SpareReady);
        var audio = AudioManager.Instance;
        if (audio != null)
        {
            foreach (var sound in RunSounds) audio.PreloadEffectAudio(sound);
            // every catch sounds on a player of its own while the ones before still ring
            var catchClip = audio.PreloadEffectAudio(EnemyController.CatchSound);
            int ringing = catchClip != null ? MostWithin(gemTimes, catchClip.length) : 0;
            audio.ReserveEffectPlayers(ringing + SpareReady);
        }
        ReserveParticles(gemRoot);
        ReserveParticles(barRoot);
        if (curCityObj != null) ReserveParticles(curCityObj);
        if (EndingObj != null) ReserveParticles(EndingObj);
        var player = PlayerController.Instance;
        if (player != null) ReserveParticles(player.transform.root.gameObject);
    }

    /// <summary>Pooled objects wake (their components' first enabling) with the level, not at their first lend mid-run.</summary>
    private static void WakePooled(GameObject root)
    {
        if (root.activeSelf) return;
        root.SetActive(true);
        root.SetActive(false);
    }

    private static void FillPool(Dictionary<int, NodePoolInfo> pool, ref int nextId, GameObject root, GameObject? template, bool bar, int count)
    {
        while (pool.Count < count && AddToPool(pool, ref nextId, root, template, bar, out _) != null) { }
        foreach (var info in pool.Values)
        {
            var obj = info.Prefab;
            if (obj == null) continue;
            if (bar)
            {
                var c = obj.transform.childCount > 0 ? obj.transform.GetChild(0).GetComponent<BarController>() : null;
                c.OrNull()?.PrepareParts();
            }
            else obj.GetComponent<EnemyController>().OrNull()?.PrepareParts();
        }
    }

    /// <summary>The most nodes within any stretch of <paramref name="window"/> units along the track.</summary>
    public static int MostAtOnce(GameObject[] nodes, float window)
    {
        var z = new List<float>(nodes.Length);
        foreach (var n in nodes) if (n != null) z.Add(n.transform.position.z);
        z.Sort();
        return MostWithin(z, window);
    }

    /// <summary>The most catches of the level within one burst's play time, each a burst waiting in <see cref="checkBooms"/>, stopped.</summary>
    private void WarmBursts(List<float> gemTimes)
    {
        if (BoomObj == null) BoomObj = Resources.Load<GameObject>(RunAssets.GemBurst);
        var parent = BurstParent();
        if (BoomObj == null || parent == null) return;
        float seconds = 0f;
        var systems = s_burstSystems;
        systems.Clear();
        BoomObj.GetComponentsInChildren(true, systems);
        foreach (var ps in systems) seconds = MathF.Max(seconds, ps.startDelay + ps.duration + ps.startLifetime);
        systems.Clear();
        int most = MostWithin(gemTimes, seconds);
        for (int i = checkBooms.Count; i < most + SpareReady; i++)
        {
            var made = Instantiate(BoomObj, parent.transform);
            made.transform.localPosition = Vector3.zero;
            made.GetComponentsInChildren(true, systems);
            foreach (var ps in systems) { ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear); ps.ReserveParticles(); }
            systems.Clear();
            checkBooms.Add(made);
        }
    }

    /// <summary>The song times of the level's gems, in order.</summary>
    private List<float> GemTimes()
    {
        var times = new List<float>(EnemyObjs.Length);
        foreach (var n in EnemyObjs)
        {
            var nc = n != null ? n.GetComponent<NodeController>() : null;
            if (nc != null) times.Add(nc.Time);
        }
        times.Sort();
        return times;
    }

    /// <summary>The most of the ordered <paramref name="values"/> within any stretch of <paramref name="span"/>.</summary>
    public static int MostWithin(List<float> values, float span)
    {
        int most = 0;
        for (int lo = 0, hi = 0; hi < values.Count; hi++)
        {
            while (values[hi] - values[lo] > span) lo++;
            most = Math.Max(most, hi - lo + 1);
        }
        return most;
    }

    private static void ReserveParticles(GameObject root)
    {
        var systems = s_burstSystems;
        systems.Clear();
        root.GetComponentsInChildren(true, systems);
        foreach (var ps in systems) ps.ReserveParticles();
        systems.Clear();
    }
}
