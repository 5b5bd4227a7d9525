using System.Globalization;
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// The authoring scene's manager: loads a song's level and atmosphere scene, previews the song
/// with a character on the level's path and timeline, rebuilds path, timeline and preview gems
/// from the markers under <see cref="Path"/>/"Items", and saves the rebuilt level back to the
/// asset the game loads. It sits on the preview character's own object, so the rope's anchor
/// (above the manager) hangs over the character wherever it is.
/// </summary>
public sealed class CC_CreateManager : MonoBehaviour
{
    public static CC_CreateManager? Instance => Published<CC_CreateManager>.Instance;

    public const string NoLevelText = "未找到该bgm对应的场景";
    public const string NoAtmosphereText = "未找到该bgm对应的氛围场景";
    public const string ItemsChild = "Items";

    public Dropdown? BGM_DropDown;
    public Slider? CurSlider;
    public Text? CurSliderText;
    /// <summary>The level speed a rebuild uses, read as a decimal (the speed field's text).</summary>
    public Text? PlayerSpeed;
    public InputField? PlayerSpeedInput;
    public AudioSource? BGMAudioSource;
    public GameObject? Path;
    public GameObject? PlayerObj;
    public Animator? PlayerAnimator;
    public LineRenderer? PlayerLineRenderer;
    public GameObject? HandObject;
    public GameObject? CityPoint;
    /// <summary>The loaded level's path ("bezier").</summary>
    public PathCreator? bezierPath;
    public GameObject? CoinNode;
    public List<GameObject> CoinPrefabArray = new();
    /// <summary>What the last load, rebuild or save came to, for the screen.</summary>
    public Text? StatusText;

    public string cur_bgm_name = "";
    public List<Vector3> bezierPoints = new();
    public List<CityItemInfo?> itemInfoList = new();
    public bool startGame;
    [NonSerialized] public PathSamples? pathPointList;
    [NonSerialized] public PathSamples? tempPathPointList;
    public List<CC_PlayerState> playerStateList = new();
    public CC_PlayerStateEnum curPlayerState = CC_PlayerStateEnum.None;
    public Vector3 swingPoint;

    /// <summary>The level as loaded (template), the one a save starts from.</summary>
    [NonSerialized] public GameObject? levelTemplate;
    /// <summary>The loaded level's copy under <see cref="CityPoint"/>.</summary>
    [NonSerialized] public GameObject? curLevel;
    /// <summary>The file the level was loaded from.</summary>
    [NonSerialized] public string levelSource = "";
    /// <summary>The last rebuild, the one a save writes.</summary>
    [NonSerialized] public CityRebuild? lastRebuild;
    [NonSerialized] public List<GameObject> previewGems = new();

    /// <summary>Raised after a load, a rebuild or a save, and when markers change, so the views can redraw.</summary>
    public event Action? Changed;
    /// <summary>Raised after a level (or none) has been loaded.</summary>
    public event Action? Loaded;

    protected override void Awake()
    {
        Published<CC_CreateManager>.Publish(this);
    }

    protected override void Start()
    {
        // the figure builds its bones when it wakes, which is after the scene set this object up
        if (PlayerAnimator == null) PlayerAnimator = GetComponentInChildren<Animator>();
        if (HandObject == null && PlayerAnimator != null)
        {
            var hand = PlayerAnimator.transform.Find(AvatarManager.LeftHandPath);
            if (hand != null) HandObject = hand.gameObject;
        }
        cur_bgm_name = ShownKey();
        LoadScene();
    }

    private string ShownKey() => BGM_DropDown != null && BGM_DropDown.captionText != null ? BGM_DropDown.captionText.text : cur_bgm_name;

    public void ChangeBgm(int index)
    {
        cur_bgm_name = ShownKey();
        LoadScene();
    }

    public void ChangeSlider() => ChangeSliderText();

    public void StartMove()
    {
        if (BGMAudioSource == null || BGMAudioSource.clip == null) { Status("No song to play"); return; }
        startGame = true;
        // a preview may start behind the last one: the sample cursor only walks forward
        if (pathPointList != null) tempPathPointList = pathPointList.Copy();
        curPlayerState = CC_PlayerStateEnum.None;
        BGMAudioSource.time = Slider01() * GetCurBGMAllTime();
        BGMAudioSource.Play();
    }

    /// <summary>Stops the preview where it is; the slider stays at the place it reached.</summary>
    public void StopMove()
    {
        startGame = false;
        if (BGMAudioSource != null) BGMAudioSource.Pause();
        if (PlayerLineRenderer != null) PlayerLineRenderer.gameObject.SetActive(false);
    }

    private float Slider01() => CurSlider != null ? CurSlider.value : 0f;

    // --- loading ---------------------------------------------------------------------------------

    public void LoadScene()
    {
        StopMove();
        if (CityPoint != null)
            for (int i = CityPoint.transform.childCount - 1; i >= 0; i--) DestroyImmediate(CityPoint.transform.GetChild(i).gameObject);
        ClearPreviewGems();
        curLevel = null;
        levelTemplate = null;
        bezierPath = null;
        lastRebuild = null;
        playerStateList = new List<CC_PlayerState>();

        var level = LevelAssets.LoadLevel(cur_bgm_name, out levelSource);
        if (level == null) Debug.LogError(NoLevelText);
        else
        {
            levelTemplate = level;
            curLevel = Place(level, cur_bgm_name);
        }
        if (!DownloadManager.IsSafeKey(cur_bgm_name) || !Resources.TryLoad<GameObject>(LevelBuilder.AtmospherePath(cur_bgm_name), out var atmosphere))
            Debug.LogError(NoAtmosphereText);
        else Place(atmosphere, cur_bgm_name + "_");

        if (BGMAudioSource != null)
        {
            BGMAudioSource.clip = DownloadManager.IsSafeKey(cur_bgm_name) ? LevelAssets.SongClip(cur_bgm_name) : null;
            if (BGMAudioSource.clip == null) Debug.LogError($"No song '{LogText.Safe(cur_bgm_name)}' to preview");
        }

        var bezier = curLevel != null ? curLevel.transform.Find("bezier") : null;
        bezierPath = bezier != null ? bezier.GetComponent<PathCreator>() : null;
        var info = curLevel != null ? curLevel.GetComponent<CityInfo>() : null;
        if (info != null)
        {
            if (PlayerSpeedInput != null) PlayerSpeedInput.text = info.PlayerSpeed.ToString(CultureInfo.InvariantCulture);
            if (PlayerSpeed != null) PlayerSpeed.text = info.PlayerSpeed.ToString(CultureInfo.InvariantCulture);
            playerStateList = info.playerStateList;
        }
        LoadMarkers();

        if (CurSlider != null) CurSlider.SetValueWithoutNotify(0f);
        ChangeSliderText();
        GetPointList();
        Status(curLevel == null ? $"{cur_bgm_name}: {NoLevelText}" : $"{cur_bgm_name}: {MarkerCount} markers, from {System.IO.Path.GetFileName(levelSource)}");
        Loaded?.Invoke();
        Changed?.Invoke();
    }

    private GameObject? Place(GameObject template, string name)
    {
        if (CityPoint == null) return null;
        var copy = Instantiate(template, CityPoint.transform);
        copy.transform.position = Vector3.zero;
        copy.name = name;
        return copy;
    }

    /// <summary>The level's markers become the editable markers under Path/"Items"; the level keeps none of its own while loaded.</summary>
    private void LoadMarkers()
    {
        var items = Items();
        if (items == null) return;
        for (int i = items.childCount - 1; i >= 0; i--) DestroyImmediate(items.GetChild(i).gameObject);
        var own = curLevel != null ? curLevel.transform.Find(LevelBuilder.MarkersChild) : null;
        if (own == null) return;
        foreach (var m in CityRebuild.ReadMarkers(own)) AddMarker(m, items.childCount);
        DestroyImmediate(own.gameObject);
    }

    public Transform? Items() => Path != null ? Path.transform.Find(ItemsChild) : null;

    public int MarkerCount
    {
        get
        {
            var items = Items();
            return items != null ? items.childCount : 0;
        }
    }

    // --- slider and sampling ---------------------------------------------------------------------

    public void ChangeSliderText()
    {
        float v = Slider01();
        ShowPercent(v);
        if (PlayerObj != null) PlayerObj.transform.position = GetCurPos(v);
    }

    [NonSerialized] private int _shownPercent = -1;

    /// <summary>The slider's whole percentage; the text is made again only when the number changes.</summary>
    private void ShowPercent(float v)
    {
        int pct = (int)(v * 100f);
        if (CurSliderText == null || (pct == _shownPercent && CurSliderText.text.Length > 0)) return;
        _shownPercent = pct;
        CurSliderText.text = pct.ToString(CultureInfo.InvariantCulture) + "%";
    }

    public void GetPointList()
    {
        float length = GetCurBGMAllTime();
        if (bezierPath == null || !(length > 0f)) { pathPointList = tempPathPointList = null; return; }
        pathPointList = PathSamples.GetPointList(bezierPath.path, length);
        tempPathPointList = pathPointList.Copy();
    }

    public Vector3 GetCurPos(float t) => bezierPath != null ? PathSamples.GetCurPos(bezierPath.path, t) : Vector3.zero;

    public float GetCurZ() => GetCurZ(BGMAudioSource != null ? BGMAudioSource.time : 0f);

    public float GetCurZ(float time)
    {
        float l = GetCurBGMAllTime();
        return l > 0f ? time / l * (l * ReadSpeed(quiet: true)) : 0f;
    }

    public Vector3 GetCurPosWithZ(float z) => tempPathPointList != null ? tempPathPointList.GetCurPosWithZ(z) : Vector3.zero;

    public float GetCurBGMAllTime() => BGMAudioSource != null && BGMAudioSource.clip != null ? BGMAudioSource.clip.length : 0f;

    /// <summary>The speed field as a decimal; 0 (with a log line unless quiet) when it holds no positive number.</summary>
    public float ReadSpeed(bool quiet = false)
    {
        var text = PlayerSpeed != null ? PlayerSpeed.text : "";
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0f && float.IsFinite(s)) return s;
        if (!quiet) Debug.LogError($"The level speed '{LogText.Safe(text)}' is not a positive decimal");
        return 0f;
    }

    // --- preview ---------------------------------------------------------------------------------

    protected override void Update()
    {
        if (!startGame) return;
        var audio = BGMAudioSource;
        if (audio == null) return;
        if (PlayerObj != null) PlayerObj.transform.position = GetCurPosWithZ(GetCurZ());
        float now = audio.time;
        foreach (var w in playerStateList)
        {
            if (!w.Covers(now)) continue;
            ChangePlayerAnim(w.PlayerStateEnum);
            bool swing = w.PlayerStateEnum == CC_PlayerStateEnum.Swing;
            if (PlayerLineRenderer != null)
            {
                if (swing)
                {
                    PlayerLineRenderer.positionCount = 2;
                    PlayerLineRenderer.SetPosition(0, swingPoint);
                    PlayerLineRenderer.SetPosition(1, HandObject != null ? HandObject.transform.position : transform.position);
                }
                PlayerLineRenderer.gameObject.SetActive(swing);
            }
            break;
        }
        // the slider follows the song, so stopping leaves it where the preview was
        float l = GetCurBGMAllTime();
        if (CurSlider != null && l > 0f)
        {
            CurSlider.SetValueWithoutNotify(Mathf.Clamp01(now / l));
            ShowPercent(CurSlider.value);
        }
        if (!audio.isPlaying) StopMove();
    }

    public void ChangePlayerAnim(CC_PlayerStateEnum state)
    {
        if (state == curPlayerState) return;
        curPlayerState = state;
        var row = PreviewPose.For(state);
        if (PlayerAnimator != null)
        {
            PlayerAnimator.SetBool("On Air", row.OnAir);
            PlayerAnimator.SetBool("Jump", row.Jump);
            PlayerAnimator.SetBool("Wall Run L", row.WallRun);
            PlayerAnimator.SetBool("Wall Run R", row.WallRun);
            PlayerAnimator.SetFloat("Move", row.Move);
            PlayerAnimator.SetBool("Attack", row.Swing);
            PlayerAnimator.SetBool("Zipline", row.Swing);
        }
        if (state == CC_PlayerStateEnum.Swing) swingPoint = transform.position + new Vector3(0f, 100f, 20f);
    }

    // --- rebuilding ------------------------------------------------------------------------------

    /// <summary>Rebuilds path, timeline and preview gems from the markers; false, with the reason on screen, when it cannot.</summary>
    public bool CreateCity()
    {
        float s = ReadSpeed();
        float l = GetCurBGMAllTime();
        if (curLevel == null) { Status("Nothing to rebuild: no level is loaded"); return false; }
        if (s <= 0f) { Status($"The speed '{(PlayerSpeed != null ? PlayerSpeed.text : "")}' is not a positive number; nothing was rebuilt"); return false; }
        if (!(l > 0f)) { Status("The song has no length to build along; nothing was rebuilt"); return false; }
        var items = Items();
        var markers = items != null ? CityRebuild.ReadMarkers(items) : new List<LevelMarker>();
        var rebuild = LevelGenerator.Rebuild(markers, s, l);
        LevelEdit.KeepLeaps(curLevel, rebuild.playerStateList, s);
        if (!rebuild.ApplyTo(curLevel)) { Status("The level has no path to take the rebuild"); return false; }
        lastRebuild = rebuild;
        bezierPoints = new List<Vector3>(rebuild.bezierPoints);
        itemInfoList = rebuild.itemInfoList.Select(m => m?.Source).ToList();
        playerStateList = new List<CC_PlayerState>(rebuild.playerStateList);
        GetPointList();
        CreateItem();
        Status($"Rebuilt: {markers.Count} markers, {playerStateList.Count} windows, {previewGems.Count} gems");
        Changed?.Invoke();
        return true;
    }

    public void CreateItem()
    {
        ClearPreviewGems();
        if (CoinNode == null || CoinPrefabArray.Count == 0 || CoinPrefabArray[0] == null || pathPointList == null) return;
        var bgm = BGMDataManager.Instance;
        var beats = bgm != null ? bgm.GetBGMData(cur_bgm_name) : Array.Empty<int>();
        previewGems = PreviewGems.CreateItem(CoinPrefabArray[0], CoinNode.transform, beats, ReadSpeed(quiet: true), pathPointList);
        tempPathPointList = pathPointList.Copy();
    }

    private void ClearPreviewGems()
    {
        if (CoinNode != null)
            for (int i = CoinNode.transform.childCount - 1; i >= 0; i--) DestroyImmediate(CoinNode.transform.GetChild(i).gameObject);
        previewGems = new List<GameObject>();
    }

    // --- saving ----------------------------------------------------------------------------------

    /// <summary>
    /// Rebuilds from the markers and writes the level to <paramref name="file"/> (the save target
    /// when none is given). Answers whether it was written; a failure says why on screen and
    /// leaves the file as it was.
    /// </summary>
    public bool SaveLevel(string? file = null)
    {
        if (levelTemplate == null) { Status("Nothing to save: no level is loaded"); return false; }
        if (!CreateCity() || lastRebuild == null) return false;
        file ??= LevelAssets.SaveTarget(cur_bgm_name);
        var items = Items();
        var markers = items != null ? CityRebuild.ReadMarkers(items) : new List<LevelMarker>();
        var edited = LevelEdit.Apply(levelTemplate, lastRebuild, markers);
        if (edited == null) { Status("Save failed: the level could not take the rebuild; nothing was written"); return false; }
        var error = LevelAssets.Save(edited, file);
        if (error != null)
        {
            DestroyImmediate(edited);
            Debug.LogError($"Saving the level '{cur_bgm_name}' to {file} failed: {error}");
            Status($"Save failed: {error}. Nothing was lost; {file} is as it was.");
            return false;
        }
        // the saved template is what the next save starts from
        levelTemplate = edited;
        levelSource = file;
        Debug.Log($"Level '{cur_bgm_name}' saved to {file}");
        Status($"Saved to {file}");
        Changed?.Invoke();
        return true;
    }

    // --- markers ---------------------------------------------------------------------------------

    /// <summary>A new marker object under Items at <paramref name="index"/>, with the marker's settings and a shape to see and grab it by.</summary>
    public CityItemInfo? AddMarker(LevelMarker m, int index)
    {
        var items = Items();
        if (items == null) return null;
        var go = new GameObject(LevelBuilder.MarkerName(m, index));
        go.transform.SetParent(items, false);
        go.transform.position = m.Position;
        go.transform.SetSiblingIndex(Math.Clamp(index, 0, items.childCount - 1));
        var info = go.AddComponent<CityItemInfo>();
        info.SetFrom(m);
        var look = new GameObject("look");
        look.transform.SetParent(go.transform, false);
        look.AddComponent<MarkerLook>().info = info;
        Changed?.Invoke();
        return info;
    }

    public void DeleteMarker(CityItemInfo info)
    {
        if (info == null) return;
        DestroyImmediate(info.gameObject);
        Changed?.Invoke();
    }

    /// <summary>Keeps the markers' child order their order along the path, after one was moved.</summary>
    public void SortMarkers()
    {
        var items = Items();
        if (items == null) return;
        var sorted = new List<Transform>();
        for (int i = 0; i < items.childCount; i++) sorted.Add(items.GetChild(i));
        var ordered = sorted.OrderBy(t => t.position.z).ToList();
        for (int i = 0; i < ordered.Count; i++) ordered[i].SetSiblingIndex(i);
        Changed?.Invoke();
    }

    public void NotifyChanged() => Changed?.Invoke();

    private void Status(string text)
    {
        if (StatusText != null) StatusText.text = text;
    }

    protected override void OnDestroy()
    {
        Published<CC_CreateManager>.Withdraw(this);
    }
}

/// <summary>The preview character's animation parameters for an action of the timeline.</summary>
public readonly record struct PreviewPose(bool OnAir, bool Jump, bool WallRun, float Move, bool Swing)
{
    public static PreviewPose For(CC_PlayerStateEnum state) => state switch
    {
        CC_PlayerStateEnum.Run => new(false, false, false, 0.4f, false),
        CC_PlayerStateEnum.Jump => new(true, true, false, 0f, false),
        CC_PlayerStateEnum.Swing => new(true, false, false, 0f, true),
        CC_PlayerStateEnum.WallRun => new(true, false, true, 0f, false),
        CC_PlayerStateEnum.SwingDown => new(true, false, false, 0f, false),
        _ => new(false, false, false, 0f, false),
    };
}

/// <summary>
/// A marker's shape in the authoring scene: a sphere for a start point and a cube for an end
/// point, coloured by the air section it opens or the landing it makes, redrawn when its
/// settings change.
/// </summary>
public sealed class MarkerLook : MonoBehaviour
{
    public CityItemInfo? info;
    public bool selected;

    [NonSerialized] private MeshFilter? _filter;
    [NonSerialized] private MeshRenderer? _renderer;
    [NonSerialized] private (CityItemPointType, CityItemStartType, CityItemEndType, bool) _shown;

    protected override void Awake()
    {
        _filter = gameObject.AddComponent<MeshFilter>();
        _renderer = gameObject.AddComponent<MeshRenderer>();
        _renderer.sharedMaterial = new Material(Shader.Unlit);
        _shown = default;
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (info == null || _filter == null || _renderer == null) return;
        var now = (info.CCityItemPointType, info.CCityItemStartType, info.CCityItemEndType, selected);
        if (now == _shown && _filter.sharedMesh != null) return;
        _shown = now;
        bool start = info.CCityItemPointType == CityItemPointType.起点;
        _filter.sharedMesh = Mesh.GetPrimitive(start ? PrimitiveType.Sphere : PrimitiveType.Cube);
        var c = ColorOf(info);
        var material = _renderer.sharedMaterial;
        if (material != null) material.color = selected ? Color.Lerp(c, Color.white, 0.6f) : c;
        // big enough to see and grab from across a stretch of track
        transform.localScale = Vector3.one * (selected ? 2.6f : 2f);
        transform.localPosition = new Vector3(0f, 1f, 0f);
    }

    public static Color ColorOf(CityItemInfo info) => info.CCityItemPointType == CityItemPointType.起点
        ? info.CCityItemStartType switch
        {
            CityItemStartType.蛛丝跳 => new Color(0.75f, 0.45f, 1f),
            CityItemStartType.滑墙跳 => new Color(0.3f, 0.85f, 1f),
            _ => new Color(0.35f, 1f, 0.45f),
        }
        : info.CCityItemEndType == CityItemEndType.滑墙落地 ? new Color(1f, 0.85f, 0.25f) : new Color(1f, 0.5f, 0.25f);
}
