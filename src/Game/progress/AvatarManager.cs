/*
 * Keeps the catalogue of avatars and trails and puts the chosen ones on the player. Awake fills
 * the trail dictionary and then reads the item table into two sorted lists, one per item kind.
 * Avatar models wait as children of AvatarRoot; ChangeAvatar moves one under AvatarPoint, sends
 * the previous one back and passes its trails to the new hands. Trails are copies of templates,
 * hung on both hand bones under the child name "effect". The current model and the two current
 * names are shared by the dressing, lookup and restart methods, so InitPlayer sets the avatar
 * before the trail.
 */
using System.Globalization;
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>Avatars and hand trails: the item table, and dressing the player.</summary>
public sealed class AvatarManager : MonoBehaviour
{
    public static AvatarManager? Instance => Published<AvatarManager>.Instance;

    public const string ItemTablePath = "config/ItemData";
    /// <summary>
    /// Resolved from the model's own transform, so each bone name on the way must match exactly.
    /// The dressing methods skip a hand whose path finds nothing.
    /// </summary>
    public const string LeftHandPath = "mixamorig:Hips/mixamorig:Spine/mixamorig:Spine1/mixamorig:Spine2/mixamorig:LeftShoulder/mixamorig:LeftArm/mixamorig:LeftForeArm/mixamorig:LeftHand";
    public const string RightHandPath = "mixamorig:Hips/mixamorig:Spine/mixamorig:Spine1/mixamorig:Spine2/mixamorig:RightShoulder/mixamorig:RightArm/mixamorig:RightForeArm/mixamorig:RightHand";
    public const int PlayerLayer = 12;
    public const int UILayer = 5;

    public List<GameObject> AvatarArray = new();
    public List<Texture2D> AvatarImageArray = new();
    public List<GameObject> EffectArray = new();
    public List<Texture2D> EffectImageArray = new();
    /// <summary>
    /// Parent of the models not being worn. ChangeAvatar and WakeModel find them here by object
    /// name, as direct children, so those names must equal the avatar names.
    /// </summary>
    public GameObject? AvatarRoot;
    public GameObject? AvatarPoint;
    public GameObject? curAvatar;
    /// <summary>
    /// Changes only once ChangeAvatar has found a model, so a failed swap leaves the name and the
    /// worn model in step.
    /// </summary>
    public string curAvatarName = "";
    public string curEffectName = "";
    public Dictionary<string, string> effectDic = new();
    /// <summary>A model has been put on; the player takes its animator.</summary>
    public event Action<GameObject>? AvatarChanged;
    public List<ItemData> itemAvatarDataList = new();
    public List<ItemData> itemEffectDataList = new();
    /// <summary>
    /// The raw cells of the item table. The name hides System.Array inside this class, hence the
    /// full name in the initializer.
    /// </summary>
    public string[][] Array = System.Array.Empty<string[]>();

    /// <summary>Trail key → effect object name.</summary>
    public static readonly (string key, string effect)[] TrailTable =
    {
        ("trail_Cloud", "Cloud"), ("trail_Rock", "Rock"), ("trail_Soul", "Soul"),
        ("trails_0002", "FireBracelet"), ("trails_0003", "RebonBracelet"), ("trails_0004", "TronBracelet"),
        ("trails_0005", "SmokeBracelet"), ("trails_0006", "BubleBracelet"), ("trails_0007", "USBracelet"),
        ("trails_0008", "FranceBracelet"), ("trails_0009", "FlowerBracelet"), ("trails_0010", "BilletBracelet"),
        ("trails_0011", "LianaBracelet"), ("trails_0013", "BrazilBracelet"), ("trails_0014", "HeartBracelet"),
        ("trails_0015", "RoseBracelet"), ("trails_0016", "FastfoodBracelet"), ("trails_0017", "DBZBracelet"),
        ("trails_0018", "CarnavalBracelet"), ("trails_0019", "LightningBracelet"), ("trails_0020", "FairyBracelet"),
        ("trails_0021", "FrostBracelet"), ("trails_0022", "NeonBracelet"), ("trails_0023", "MagicBracelet"),
        ("trails_0024", "ShadowBracelet"), ("trails_0025", "FireBallBracelet"), ("trails_0026", "LavaBracelet"),
        ("trails_0027", "NukeBracelet"), ("trails_0028", "LeafBracelet"), ("trails_0029", "LightningFloorBracelet"),
        ("trails_0030", "WaterBracelet"), ("trails_0031", "RedEnvelopeBracelet"), ("trails_0032", "FireworkBracelet"),
        ("trails_0033", "DragonBracelet"),
    };

    protected override void Awake()
    {
        Published<AvatarManager>.Publish(this);
        // Must come before LoadItemData, which drops trail rows whose key is not in effectDic;
        // with the dictionary still empty it would drop them all.
        InitEffectDic();
        LoadItemData();
    }

    private void InitEffectDic()
    {
        effectDic = new Dictionary<string, string>();
        // Assigning through the indexer lets a repeated key take the later entry, where Add would
        // throw.
        foreach (var (k, e) in TrailTable) effectDic[k] = e;
    }

    public void LoadItemData()
    {
        // Fresh lists make a second load replace the catalogue instead of doubling it. If the
        // table has no text, both lists stay empty and Array keeps its earlier content.
        itemAvatarDataList = new List<ItemData>();
        itemEffectDataList = new List<ItemData>();
        var text = TextTable.LoadText(ItemTablePath);
        if (text is null) return;
        Array = TextTable.Grid(text, TextTable.CR, ItemTablePath);
        foreach (var row in TextTable.ReadRows(ItemTablePath, Array, 1, TextTable.IsRow, ReadItem))
        {
            // Rows of any other type go into neither list and are passed over without a message.
            if (row.Type == ItemType.Effect)
            {
                if (!effectDic.ContainsKey(row.Name)) { Debug.LogError($"Table '{ItemTablePath}': trail '{row.Name}' is not a known trail; left out"); continue; }
                // The check above covers the key alone: a known trail with no matching object in
                // EffectArray is still listed, with a null Template.
                row.Template = GetEffectObjByName(row.Name);
                itemEffectDataList.Add(row);
            }
            else if (row.Type == ItemType.Avatar)
            {
                // Not checked either: an avatar missing from AvatarArray stays in the catalogue
                // with a null Template.
                row.Template = GetAvatarByName(row.Name);
                itemAvatarDataList.Add(row);
            }
        }
        // Read once, so that all comparisons of both sorts use the same culture. List.Sort is not
        // stable, so rows that compare as equal may come out in either order.
        var culture = CultureInfo.CurrentCulture;
        Comparison<ItemData> order = (a, b) => CatalogueOrder.Compare(a.SortIdx, a.Name, b.SortIdx, b.Name, culture);
        itemAvatarDataList.Sort(order);
        itemEffectDataList.Sort(order);
    }

    /// <summary>
    /// Cells 0 and 1 are indexed directly, so a row needs at least two cells; the later columns go
    /// through TextTable.Cell. The enum casts check nothing, so an undefined type number passes
    /// here and is then skipped by LoadItemData.
    /// </summary>
    internal static ItemData ReadItem(string[] c) => new()
    {
        ID = TextTable.ParseInt(c[0]),
        Name = c[1],
        Type = (ItemType)TextTable.ParseInt(TextTable.Cell(c, 2)),
        Price = TextTable.ParseInt(TextTable.Cell(c, 3)),
        UnlockType = (ItemUnlockType)TextTable.ParseInt(TextTable.Cell(c, 4)),
        SortIdx = TextTable.ParseInt(TextTable.Cell(c, 5)),
    };

    // --- lookups ------------------------------------------------------------------------------------

    public List<ItemData> GetAvatarList() => itemAvatarDataList;
    public List<ItemData> GetEffectList() => itemEffectDataList;

    /// <summary>
    /// Takes the first exact, case-sensitive match and skips empty slots. It searches AvatarArray,
    /// while ChangeAvatar takes the model to wear from AvatarRoot's children.
    /// </summary>
    public GameObject? GetAvatarByName(string name)
    {
        foreach (var a in AvatarArray) if (a != null && a.name == name) return a;
        return null;
    }

    public GameObject? GetCurAvatar() => GetAvatarByName(curAvatarName);

    /// <summary>
    /// Looks up in two steps: the key gives an object name, and that name is sought in EffectArray.
    /// For example "trails_0002" gives "FireBracelet", then the object so named. Null means either
    /// an unknown key or a missing object.
    /// </summary>
    public GameObject? GetEffectObjByName(string name)
    {
        if (!effectDic.TryGetValue(name, out var objName)) return null;
        foreach (var e in EffectArray) if (e != null && e.name == objName) return e;
        return null;
    }

    public GameObject? GetCurEffectObj() => GetEffectObjByName(curEffectName);
    public string GetCurEffectName() => curEffectName;

    /// <summary>Whether the current avatar wears the trail <paramref name="effectName"/> on both hands already.</summary>
    public bool WearsEffect(string effectName)
    {
        // The name alone proves nothing, since ChangeEffect records it even when there is no
        // avatar or a hand is missing; so both hands are checked for their copy.
        if (curAvatar == null || curEffectName != effectName) return false;
        var left = curAvatar.transform.Find(LeftHandPath);
        var right = curAvatar.transform.Find(RightHandPath);
        return left != null && right != null && left.Find("effect") != null && right.Find("effect") != null;
    }

    public Texture2D? GetAvatarImageByName(string name)
    {
        foreach (var t in AvatarImageArray) if (t != null && t.name == name) return t;
        return null;
    }

    /// <summary>
    /// Matches the texture's name against the given name itself, without the translation through
    /// effectDic that GetEffectObjByName makes.
    /// </summary>
    public Texture2D? GetEffectImageByName(string name)
    {
        foreach (var t in EffectImageArray) if (t != null && t.name == name) return t;
        return null;
    }

    /// <summary>
    /// Searches avatars only: the ID of a trail gives null here, and so "" from GetAvatarNameByID.
    /// </summary>
    public ItemData? GetItemDataByID(int id)
    {
        foreach (var i in itemAvatarDataList) if (i.ID == id) return i;
        return null;
    }

    public string GetAvatarNameByID(int id) => GetItemDataByID(id)?.Name ?? "";

    /// <summary>
    /// Avatars are searched first, so a name used in both lists gives the avatar.
    /// </summary>
    public ItemData? GetItemDataByName(string name)
    {
        foreach (var i in itemAvatarDataList) if (i.Name == name) return i;
        foreach (var i in itemEffectDataList) if (i.Name == name) return i;
        return null;
    }

    // --- dressing -----------------------------------------------------------------------------------

    public void InitPlayer()
    {
        var d = SaveManager.Instance.OrNull()?.data;
        if (d is null) return;
        // The avatar goes first because ChangeEffect hangs its copies on curAvatar's hands. With
        // no avatar yet, the trail's name would be recorded but nothing put on.
        ChangeAvatar(d.CurAvatarName, true);
        ChangeEffect(d.CurEffectName, true);
    }

    /// <summary>
    /// Names WakeModel has already woken, so that a repeated request for the same model returns
    /// null without switching it again.
    /// </summary>
    [NonSerialized] private readonly HashSet<string> _wokenModels = new();

    /// <summary>
    /// Wakes the model of <paramref name="name"/> once while a level is built, so the gate that
    /// gives it later only switches it on: a model's first wake builds its parts and bodies.
    /// </summary>
    /// <returns>the model woken now; null when there was none to wake</returns>
    public GameObject? WakeModel(string name)
    {
        // An inactive root rules out waking, because switching on a child below it would not make
        // that child active in the scene. The name is not recorded then, so a later call can still
        // succeed.
        if (name == curAvatarName || _wokenModels.Contains(name) || AvatarRoot == null || !AvatarRoot.activeInHierarchy) return null;
        var model = AvatarRoot.transform.Find(name);
        if (model == null || model.gameObject.activeSelf) return null;
        _wokenModels.Add(name);
        // On and off within one call: the wake work runs here, yet the model is left switched off,
        // as it was found.
        model.gameObject.SetActive(true);
        model.gameObject.SetActive(false);
        // the swap to this model carries the trails over: its hands take them, and they wait unparented meanwhile
        foreach (var path in HandPaths)
        {
            var hand = model.Find(path);
            if (hand != null) hand.ReserveChildren(1);
        }
        // DetachFirstChild parents the trail of each hand to null, which makes it a scene root
        // until the new hand takes it: two hands, two roots.
        model.gameObject.scene?.ReserveRoots(HandPaths.Length);
        return model.gameObject;
    }

    public void ChangeAvatar(string name, bool needSave)
    {
        // This must precede the search: the worn model has left AvatarRoot, so Find would miss it
        // and an error would be logged. It also means that asking for the current avatar saves
        // nothing, whatever needSave says.
        if (name == curAvatarName) return;
        // Found before anything is changed, so an unknown name or a missing AvatarPoint leaves the
        // player dressed as before.
        var next = AvatarRoot != null ? AvatarRoot.transform.Find(name) : null;
        if (next == null || AvatarPoint == null)
        {
            Debug.LogError($"Avatar '{LogText.Safe(name)}' has no model; keeping '{LogText.Safe(curAvatarName)}'");
            return;
        }
        curAvatarName = name;

        Transform? leftFx = null, rightFx = null;
        if (curAvatar != null)
        {
            // The trails come off before the old model is put away; otherwise they would go back
            // under AvatarRoot with it.
            leftFx = DetachFirstChild(curAvatar.transform.Find(LeftHandPath));
            rightFx = DetachFirstChild(curAvatar.transform.Find(RightHandPath));
            // AvatarRoot cannot be null here, since next was found through it.
            curAvatar.transform.SetParent(AvatarRoot!.transform, false);
            curAvatar.transform.localPosition = Vector3.zero;
            curAvatar.SetActive(false);
        }

        var model = next.gameObject;
        model.transform.SetParent(AvatarPoint.transform, false);
        model.transform.localPosition = new Vector3(0f, 0.5f, PlayerOffsetZ());
        model.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
        model.SetActive(true);
        // Runs before the carried trails are attached; they keep the layer ChangeEffect gave them.
        SetLayer(model.transform, PlayerLayer);
        curAvatar = model;
        // Listeners find the new model active and curAvatar already set, but the trails are not
        // yet on its hands and the save is not yet written.
        AvatarChanged?.Invoke(model);

        if (leftFx != null && rightFx != null)
        {
            var l = model.transform.Find(LeftHandPath);
            var r = model.transform.Find(RightHandPath);
            if (l != null) leftFx.SetParent(l, true);
            if (r != null) rightFx.SetParent(r, true);
            ResetEffect();
        }
        if (needSave && SaveManager.Instance.OrNull() is { } save)
        {
            save.data.CurAvatarName = name;
            save.SaveData();
        }
    }

    /// <summary>
    /// Picks the child by position, not by name. A missing hand or one without children gives null,
    /// which ChangeAvatar takes as no trail to carry.
    /// </summary>
    private static Transform? DetachFirstChild(Transform? hand)
    {
        if (hand == null || hand.childCount == 0) return null;
        var c = hand.GetChild(0);
        c.gameObject.SetActive(false);
        c.SetParent(null, true);
        return c;
    }

    /// <summary>The player's forward offset for the model; 0 while the scene has no player.</summary>
    private static float PlayerOffsetZ()
    {
        var player = PlayerController.Instance;
        return player != null ? player.OffsetZ : 0f;
    }

    /// <summary>
    /// Does not compare with the current trail: the same name again destroys and rebuilds both
    /// copies. WearsEffect tells a caller whether that can be spared.
    /// </summary>
    public void ChangeEffect(string effectName, bool needSave)
    {
        var template = GetEffectObjByName(effectName);
        if (template == null)
        {
            // an unknown key must not leave the hands half dressed: keep the trail that is worn
            Debug.LogError($"Trail '{LogText.Safe(effectName)}' has no effect; keeping '{LogText.Safe(curEffectName)}'");
            return;
        }
        // Recorded even without an avatar, so the name can be ahead of what the hands carry.
        curEffectName = effectName;
        if (curAvatar != null)
            foreach (var path in new[] { LeftHandPath, RightHandPath })
            {
                var hand = curAvatar.transform.Find(path);
                if (hand == null) continue;
                var copy = PutEffect(hand, template);
                FitBracelet(copy);
                // A new copy has the template's layers, so the whole copy is moved to the player's
                // layer after it is made.
                SetLayer(copy.transform, PlayerLayer);
            }
        if (needSave && SaveManager.Instance.OrNull() is { } save)
        {
            save.data.CurEffectName = effectName;
            save.SaveData();
        }
        // Comes last so that the new copies are among the particle systems it restarts.
        ResetEffect();
    }

    /// <summary>
    /// Dresses any given model, such as one in a preview. curEffectName and the save stay
    /// untouched, the bracelet is not resized and nothing is restarted; without isUI the copy keeps
    /// its template's layers.
    /// </summary>
    public void ChangeEffect(GameObject? avatarObj, string effectName, bool isUI)
    {
        if (avatarObj == null) return;
        var template = GetEffectObjByName(effectName);
        if (template == null) { Debug.LogError($"Trail '{LogText.Safe(effectName)}' has no effect to preview"); return; }
        foreach (var path in new[] { LeftHandPath, RightHandPath })
        {
            var hand = avatarObj.transform.Find(path);
            if (hand == null) continue;
            var copy = PutEffect(hand, template);
            if (isUI) SetLayer(copy.transform, UILayer);
        }
    }

    public static readonly Vector3 BraceletScale = new(0.05f, 0.014f, 0.05f);

    /// <summary>A trail's bracelet is modelled large; on a wrist it shrinks to a band. Answers the bracelet, if any.</summary>
    public static Transform? FitBracelet(GameObject effect)
    {
        var bracelet = effect.transform.Find("Bracelet");
        // The scale is set, not multiplied, so fitting the same copy twice gives the same size.
        // Find looks at direct children only; a trail without a "Bracelet" there is left as it is.
        if (bracelet != null) bracelet.localScale = BraceletScale;
        return bracelet;
    }

    private static GameObject PutEffect(Transform hand, GameObject template)
    {
        var old = hand.Find("effect");
        // Removed at once, not at the end of the frame, so two children named "effect" never share
        // the hand and a later Find cannot meet the old one.
        if (old != null) DestroyImmediate(old.gameObject);
        var copy = Instantiate(template, hand);
        // WearsEffect and the next PutEffect find the copy by this name; the name a clone gets by
        // itself would not match.
        copy.name = "effect";
        copy.transform.localPosition = Vector3.zero;
        copy.transform.localRotation = Quaternion.identity;
        copy.transform.localScale = Vector3.one;
        return copy;
    }

    /// <summary>
    /// Restarts the worn trails: each hand bone off and on again (the ribbons start afresh), then
    /// every particle system below it stopped and played again, since switching an object on does
    /// not restart a system that is already running or start one that does not play on waking.
    /// </summary>
    public void ResetEffect()
    {
        if (curAvatar == null) return;
        // a gate's swap restarts the trail mid-run: no lists made for it
        foreach (var path in HandPaths)
        {
            var hand = curAvatar.transform.Find(path);
            if (hand == null) continue;
            hand.gameObject.SetActive(false);
            // The hand ends switched on, even if ChangeEffectEnabled had switched it off before.
            hand.gameObject.SetActive(true);
            var systems = s_handSystems;
            systems.Clear();
            hand.gameObject.GetComponentsInChildren(true, systems);
            foreach (var ps in systems)
            {
                // The list already holds nested systems, so false keeps each call to its own
                // system; otherwise children would be restarted again with every parent.
                ps.Stop(false);
                ps.Play(false);
            }
            // The list is static, so emptying it keeps it from holding on to systems of models or
            // trails destroyed later.
            systems.Clear();
        }
    }

    private static readonly string[] HandPaths = { LeftHandPath, RightHandPath };
    private static readonly List<ParticleSystem> s_handSystems = new(32);

    public void ChangeEffectEnabled(bool isEnabled)
    {
        if (curAvatar == null) return;
        // asked every frame of a run: the hands are looked up again only for another model, or one whose hand is gone
        if (!ReferenceEquals(_handsOf, curAvatar) || _leftHand == null || _rightHand == null)
        {
            // The model and its two hands are stored together, so the cache never pairs one model
            // with another's bones. If a hand is not found, its field stays null and the next call
            // searches again.
            _handsOf = curAvatar;
            _leftHand = curAvatar.transform.Find(LeftHandPath);
            _rightHand = curAvatar.transform.Find(RightHandPath);
        }
        // Switches the hand bone rather than the trail copy, so everything below the bone goes on
        // or off with it.
        _leftHand.OrNull()?.gameObject.SetActive(isEnabled);
        _rightHand.OrNull()?.gameObject.SetActive(isEnabled);
    }

    [NonSerialized] private GameObject? _handsOf;
    [NonSerialized] private Transform? _leftHand, _rightHand;

    /// <summary>
    /// Recurses through the whole subtree, because setting an object's layer does not reach its
    /// children.
    /// </summary>
    public static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
