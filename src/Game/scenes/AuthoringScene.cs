using System.Globalization;
using Skyline.Engine;

namespace SkylineBeat.Scenes;

/// <summary>
/// The level authoring scene: a song's level and atmosphere under the city point, its markers
/// under Path/Items, the preview character with its rope, the preview gems, a camera to orbit,
/// and the tool's controls (song, slider, speed, play, rebuild, save, the marker panel).
/// </summary>
public static class AuthoringScene
{
    public const string Name = "Authoring";

    public static void Install(string? songKey)
    {
        GameProfile.Register();
        SceneManager.Register(Name, () => Build(songKey));
        SceneManager.LoadScene(Name);
    }

    /// <summary>The song keys of the song table, in its order.</summary>
    public static List<string> SongKeys()
    {
        var keys = new List<string>();
        var text = TextTable.LoadText("config/SongData");
        if (text is null) return keys;
        foreach (var cells in TextTable.DataLines(TextTable.Grid(text, TextTable.LF)))
            if (TextTable.IsSongRow(cells)) keys.Add(cells[1].Trim());
        return keys;
    }

    public static CC_CreateManager Build(string? songKey)
    {
        RenderSettings.skybox = RenderSettings.CreateGradientSky(new Color(0.2f, 0.24f, 0.42f), new Color(0.75f, 0.6f, 0.7f), new Color(0.3f, 0.28f, 0.4f));
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.55f, 0.5f, 0.65f);
        RenderSettings.fogStartDistance = 80f;
        RenderSettings.fogEndDistance = 600f;
        RenderSettings.ambientLight = new Color(0.55f, 0.52f, 0.62f);
        RenderSettings.sunColor = new Color(1f, 0.9f, 0.8f);
        RenderSettings.sunDirection = new Vector3(-0.4f, -0.6f, 0.7f);

        // beat files for the preview gems
        new GameObject("BGMDataManager").AddComponent<BGMDataManager>();

        var keys = SongKeys();
        string key = songKey ?? (keys.Count > 0 ? keys[0] : "");
        if (!keys.Contains(key)) keys.Insert(0, key); // a key from the command line is worked on even when the table lacks it

        // the preview character carries the manager: the rope hangs above it
        var player = new GameObject("CC_CreateManager");
        player.SetActive(false);
        var m = player.AddComponent<CC_CreateManager>();
        m.PlayerObj = player;
        if (Resources.TryLoad<GameObject>("Avatar/StickMan", out var model))
        {
            var figure = Object.Instantiate(model, player.transform);
            figure.SetActive(true);
            figure.transform.localPosition = new Vector3(0f, -0.5f, 0f);
        }
        var rope = new GameObject("Rope");
        rope.transform.SetParent(player.transform, false);
        var line = rope.AddComponent<LineRenderer>();
        (line.useWorldSpace, line.startWidth, line.endWidth) = (true, 0.06f, 0.06f);
        (line.startColor, line.endColor) = (new Color(0.95f, 0.95f, 1f), new Color(0.8f, 0.85f, 1f));
        line.sharedMaterial = new Material(Shader.Unlit) { color = Color.white };
        rope.SetActive(false);
        m.PlayerLineRenderer = line;

        var music = new GameObject("BGM");
        m.BGMAudioSource = music.AddComponent<AudioSource>();
        m.BGMAudioSource.playOnAwake = false;

        var path = new GameObject("Path");
        new GameObject(CC_CreateManager.ItemsChild).transform.SetParent(path.transform, false);
        m.Path = path;
        m.CityPoint = new GameObject("CityPoint");
        m.CoinNode = new GameObject("CoinNode");
        var coin = GameObject.CreateTemplate("coin");
        coin.AddComponent<PreviewCoin>().gem = Resources.Load<GameObject>(RunAssets.Gem);
        m.CoinPrefabArray.Add(coin);

        new GameObject("PathLine").AddComponent<PathLine>().manager = m;

        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.farClipPlane = 1500f;
        var orbit = camera.AddComponent<OrbitCamera>();
        orbit.follow = player.transform;

        var ui = AuthoringUi.Build(m, keys, key);
        var editor = new GameObject("AuthoringEditor").AddComponent<AuthoringEditor>();
        (editor.manager, editor.orbit, editor.ui) = (m, orbit, ui);
        ui.editor = editor;

        m.cur_bgm_name = key;
        player.SetActive(true);
        return m;
    }
}

/// <summary>
/// A preview gem: the track's gem model made when the coin is placed, handed its beat. It stays
/// on the path where it was put, since the preview has no runner whose distance would lift it.
/// </summary>
public sealed class PreviewCoin : MonoBehaviour
{
    public GameObject? gem;
    [NonSerialized] public int beat = -1;

    public void Init(int time)
    {
        beat = time;
        if (gem == null) return;
        var made = Instantiate(gem, transform);
        made.transform.localPosition = Vector3.zero;
        var enemy = made.GetComponent<EnemyController>();
        if (enemy == null) return;
        enemy.Init(time);
        made.transform.localPosition = Vector3.zero;
    }
}

/// <summary>The loaded level's path drawn as a line, redrawn whenever the manager rebuilds or loads.</summary>
public sealed class PathLine : MonoBehaviour
{
    public CC_CreateManager? manager;
    /// <summary>One drawn point per this many samples (a sample is a hundredth of a second).</summary>
    public int stride = 10;

    [NonSerialized] private LineRenderer? _line;
    [NonSerialized] private bool _dirty = true;

    protected override void Awake()
    {
        _line = gameObject.AddComponent<LineRenderer>();
        (_line.useWorldSpace, _line.startWidth, _line.endWidth) = (true, 0.45f, 0.45f);
        (_line.startColor, _line.endColor) = (new Color(0.3f, 1f, 0.95f), new Color(1f, 0.4f, 0.85f));
        _line.sharedMaterial = new Material(Shader.Unlit) { color = Color.white };
    }

    protected override void Start()
    {
        if (manager != null) manager.Changed += MarkDirty;
    }

    private void MarkDirty() => _dirty = true;

    protected override void LateUpdate()
    {
        if (!_dirty || _line == null) return;
        _dirty = false;
        var samples = manager != null ? manager.pathPointList : null;
        if (samples == null || samples.Points.Count == 0) { _line.positionCount = 0; return; }
        var points = samples.Points;
        int n = (points.Count + stride - 1) / stride + 1;
        var drawn = new Vector3[n];
        for (int i = 0; i < n - 1; i++) drawn[i] = points[i * stride] + new Vector3(0f, 0.05f, 0f);
        drawn[n - 1] = points[^1] + new Vector3(0f, 0.05f, 0f);
        _line.SetPositions(drawn);
    }

    protected override void OnDestroy()
    {
        if (manager != null) manager.Changed -= MarkDirty;
    }
}

/// <summary>
/// A camera that circles a focus point: right drag turns it, the wheel moves it in and out,
/// the middle button (or shift with the right) slides the focus along the track. While the
/// preview plays, the focus follows the character.
/// </summary>
public sealed class OrbitCamera : MonoBehaviour
{
    public Transform? follow;
    public bool following;
    public Vector3 focus = new(0f, 0f, 70f);
    public float yaw = -70f, pitch = 40f, distance = 90f;
    public float minDistance = 5f, maxDistance = 900f;

    [NonSerialized] private Vector3 _lastMouse;

    protected override void LateUpdate()
    {
        var mouse = Input.mousePosition;
        var delta = mouse - _lastMouse;
        _lastMouse = mouse;
        bool overUi = EventSystem.current != null && EventSystem.current.IsPointerOverGameObject();
        bool pan = Input.GetMouseButton(2) || (Input.GetMouseButton(1) && (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)));
        if (pan) Pan(delta);
        else if (Input.GetMouseButton(1)) Turn(delta.x * 0.3f, -delta.y * 0.3f);
        if (!overUi && Input.mouseScrollDelta.y != 0f) Zoom(Input.mouseScrollDelta.y);
        if (following && follow != null) focus = follow.position;
        Apply();
    }

    public void Turn(float dYaw, float dPitch)
    {
        yaw = (yaw + dYaw) % 360f;
        pitch = Math.Clamp(pitch + dPitch, -10f, 89f);
    }

    public void Zoom(float steps) => distance = Math.Clamp(distance * MathF.Pow(0.88f, steps), minDistance, maxDistance);

    /// <summary>Slides the focus in the camera's sideways and forward directions on the ground, by a drag in pixels.</summary>
    public void Pan(Vector3 pixels)
    {
        float k = distance / 600f;
        var rot = Quaternion.Euler(0f, yaw, 0f);
        focus -= rot * new Vector3(pixels.x * k, 0f, pixels.y * k);
    }

    public void Apply()
    {
        var rot = Quaternion.Euler(pitch, yaw, 0f);
        transform.position = focus - rot * new Vector3(0f, 0f, distance);
        transform.LookAt(focus);
    }
}

/// <summary>
/// The mouse and keys of the authoring scene: a marker is picked and dragged with the left
/// button (over the ground at its height; with shift, up and down), N adds one at the focus,
/// Delete removes the picked one, Space plays or stops, B rebuilds, Ctrl+S saves.
/// </summary>
public sealed class AuthoringEditor : MonoBehaviour
{
    public CC_CreateManager? manager;
    public OrbitCamera? orbit;
    public AuthoringUi? ui;
    /// <summary>How near, in pixels, the pointer must come to a marker to pick it.</summary>
    public float pickRadius = 28f;

    /// <summary>The level's scenery blocks and the atmosphere scene are shown (H); hidden, the path and markers are in plain view.</summary>
    public bool showScenery;

    [NonSerialized] public CityItemInfo? selected;
    [NonSerialized] private bool _dragging;
    [NonSerialized] private Vector3 _grabOffset;

    protected override void Start()
    {
        if (manager != null) manager.Loaded += OnLoaded;
        OnLoaded();
    }

    protected override void OnDestroy()
    {
        if (manager != null) manager.Loaded -= OnLoaded;
    }

    private void OnLoaded()
    {
        Select(null);
        ApplyScenery();
        FocusFirstAir();
    }

    /// <summary>Turns the camera to the level's first air section, between its first two markers.</summary>
    public void FocusFirstAir()
    {
        var items = manager != null ? manager.Items() : null;
        if (orbit == null || items == null || items.childCount == 0) return;
        var a = items.GetChild(0).position;
        var b = items.childCount > 1 ? items.GetChild(1).position : a;
        orbit.focus = (a + b) * 0.5f;
        orbit.distance = 45f;
        orbit.Apply();
    }

    public void ToggleScenery()
    {
        showScenery = !showScenery;
        ApplyScenery();
    }

    /// <summary>Shows or hides the atmosphere scene and the level's scenery blocks, leaving roofs, roads, walls and obstacles.</summary>
    public void ApplyScenery()
    {
        var city = manager != null ? manager.CityPoint : null;
        if (city == null) return;
        for (int i = 0; i < city.transform.childCount; i++)
        {
            var part = city.transform.GetChild(i);
            if (part.name.EndsWith('_')) { part.gameObject.SetActive(showScenery); continue; }
            var buildings = part.Find("city/buildings");
            if (buildings == null) continue;
            for (int k = 0; k < buildings.childCount; k++)
            {
                var b = buildings.GetChild(k);
                if (b.name.StartsWith("block", StringComparison.Ordinal)) b.gameObject.SetActive(showScenery);
            }
        }
    }

    protected override void Update()
    {
        if (manager == null) return;
        var cam = Camera.main;
        var focused = EventSystem.current != null ? EventSystem.current.currentSelectedGameObject : null;
        bool typing = focused != null && focused.GetComponent<InputField>() != null;
        bool overUi = EventSystem.current != null && EventSystem.current.IsPointerOverGameObject();
        var mouse = Input.mousePosition;

        if (cam != null && Input.GetMouseButtonDown(0) && !overUi)
        {
            Select(Pick(cam, new Vector2(mouse.x, mouse.y)));
            if (selected != null && Hit(cam, mouse, selected.transform.position, out var at)) { _dragging = true; _grabOffset = selected.transform.position - at; }
        }
        else if (_dragging && Input.GetMouseButton(0) && selected != null && cam != null)
        {
            if (Hit(cam, mouse, selected.transform.position, out var at)) Move(selected, at + _grabOffset);
        }
        if (_dragging && Input.GetMouseButtonUp(0))
        {
            _dragging = false;
            manager.SortMarkers();
        }

        if (typing) return;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (ctrl && Input.GetKeyDown(KeyCode.S)) manager.SaveLevel();
        else if (Input.GetKeyDown(KeyCode.N)) AddAtFocus();
        else if (Input.GetKeyDown(KeyCode.Delete) && selected != null) DeleteSelected();
        else if (Input.GetKeyDown(KeyCode.Space)) TogglePlay();
        else if (Input.GetKeyDown(KeyCode.B)) manager.CreateCity();
        else if (Input.GetKeyDown(KeyCode.H)) ToggleScenery();
    }

    /// <summary>Where the pointer's ray meets the plane the drag moves in: the ground at the marker's height, or with shift the upright plane facing the camera.</summary>
    private bool Hit(Camera cam, Vector3 mouse, Vector3 through, out Vector3 at)
    {
        var ray = cam.ScreenPointToRay(mouse);
        bool vertical = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        var forward = cam.transform.forward;
        var flat = new Vector3(forward.x, 0f, forward.z);
        var normal = vertical && flat.sqrMagnitude > 1e-6f ? flat.normalized : Vector3.up;
        var plane = new Plane(normal, through);
        if (!plane.Raycast(ray, out var enter)) { at = through; return false; }
        at = ray.GetPoint(enter);
        // up and down only: the marker keeps its place along the track
        if (vertical) at = new Vector3(through.x, at.y, through.z);
        return true;
    }

    /// <summary>The marker nearest the pointer on screen within the pick radius, or null.</summary>
    public CityItemInfo? Pick(Camera cam, Vector2 screen)
    {
        var items = manager != null ? manager.Items() : null;
        if (items == null) return null;
        CityItemInfo? best = null;
        float bestD = pickRadius;
        for (int i = 0; i < items.childCount; i++)
        {
            var info = items.GetChild(i).GetComponent<CityItemInfo>();
            if (info == null) continue;
            var p = cam.WorldToScreenPoint(info.transform.position + new Vector3(0f, 1f, 0f));
            if (p.z <= 0f) continue;
            float d = Vector2.Distance(new Vector2(p.x, p.y), screen);
            if (d < bestD) { bestD = d; best = info; }
        }
        return best;
    }

    public void Select(CityItemInfo? info)
    {
        if (selected != null) Look(selected, false);
        selected = info;
        if (selected != null) Look(selected, true);
        if (ui != null) ui.ShowMarker(selected);
    }

    private static void Look(CityItemInfo info, bool on)
    {
        var look = info.GetComponentInChildren<MarkerLook>();
        if (look != null) look.selected = on;
    }

    public void Move(CityItemInfo info, Vector3 to)
    {
        info.transform.position = to;
        if (ui != null && info == selected) ui.ShowMarker(info);
        if (manager != null) manager.NotifyChanged();
    }

    /// <summary>A marker at the focus, on the path, of the kind the marker before it calls for (an end after a start).</summary>
    public CityItemInfo? AddAtFocus()
    {
        if (manager == null) return null;
        float z = orbit != null ? orbit.focus.z : 0f;
        var p = manager.pathPointList != null ? manager.pathPointList.Copy().GetCurPosWithZ(z) : new Vector3(0f, 0f, z);
        return Add(new Vector3(p.x, p.y, z));
    }

    public CityItemInfo? Add(Vector3 at)
    {
        var items = manager != null ? manager.Items() : null;
        if (manager == null || items == null) return null;
        int index = 0;
        CityItemInfo? before = null;
        for (int i = 0; i < items.childCount; i++)
        {
            var info = items.GetChild(i).GetComponent<CityItemInfo>();
            if (info == null || info.transform.position.z > at.z) break;
            before = info;
            index = i + 1;
        }
        bool start = before == null || before.CCityItemPointType == CityItemPointType.终点;
        var m = start ? LevelMarker.Start(at, CityItemStartType.普通跳, 3f) : LevelMarker.End(at, CityItemEndType.正常落地);
        var made = manager.AddMarker(m, index);
        Select(made);
        return made;
    }

    public void DeleteSelected()
    {
        if (manager == null || selected == null) return;
        var gone = selected;
        Select(null);
        manager.DeleteMarker(gone);
    }

    public void TogglePlay()
    {
        if (manager == null) return;
        if (manager.startGame) manager.StopMove();
        else manager.StartMove();
        if (orbit != null) orbit.following = manager.startGame;
    }
}
