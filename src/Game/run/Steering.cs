using Skyline.Engine;
using VexaGameLibs;

namespace SkylineBeat;

/// <summary>The sideways step of a drag: the finger's world movement times the sensitivity, kept on the track.</summary>
public static class Steering
{
    public const float Edge = 2.2f;
    public const float DefaultSensitivity = 2f;

    /// <summary>
    /// Where the character goes from <paramref name="x"/> when the finger moved from world x
    /// <paramref name="w0"/> to <paramref name="w1"/> at its depth, and the step actually taken.
    /// </summary>
    public static (float x, float step) Step(float x, float w1, float w0, float sensitivity)
    {
        float nx = x + sensitivity * (w1 - w0);
        if (nx < -Edge) nx = -Edge;
        else if (nx > Edge) nx = Edge;
        return (nx, nx - x);
    }

    /// <summary>The actions a drag steers in; the others (standing, wall runs, the finale) ignore it.</summary>
    public static bool Accepts(CC_PlayerStateEnum state) => state is CC_PlayerStateEnum.Run or CC_PlayerStateEnum.Jump
        or CC_PlayerStateEnum.Swing or CC_PlayerStateEnum.SwingDown or CC_PlayerStateEnum.ObsJump
        or CC_PlayerStateEnum.ObsSlip or CC_PlayerStateEnum.ObsUp;
}

public sealed partial class PlayerController
{
    /// <summary>Multiplier of the finger's world movement; the saved "sensitivity" once the player wakes.</summary>
    public float SensitivityNum = Steering.DefaultSensitivity;
    /// <summary>The test mode's autopilot on this object.</summary>
    [NonSerialized] public DevAutoPilot? testMode;

    private bool Steers(bool honourTestMode)
    {
        var game = GameManager.Instance;
        if (game == null || !game.IsGameStart || IsEndGame() || !Steering.Accepts(curPlayerState)) return false;
        return !(honourTestMode && game.IsTestMode);
    }

    /// <summary>A drag begins: nothing moves, steering is relative to the drag steps alone.</summary>
    public void MovePlayerPosStart(float x, float y) { }

    public void MovePlayerPos(float x, float y, float oldX, float oldY)
    {
        if (!Steers(true)) return;
        var cam = mainCamera != null ? mainCamera : Camera.main;
        if (cam == null) return;
        var me = transform.position;
        float d = me.z - cam.transform.position.z;
        float w1 = cam.ScreenToWorldPoint(new Vector3(x, y, d)).x;
        float w0 = cam.ScreenToWorldPoint(new Vector3(oldX, y, d)).x;
        var (nx, step) = Steering.Step(me.x, w1, w0, SensitivityNum);
        targetX = step;
        transform.position = new Vector3(nx, me.y, me.z);
    }

    public void MovePlayerPosEnd(float x, float y)
    {
        if (!Steers(false)) return;
        targetX = 0f;
    }

    partial void InitSteering()
    {
        testMode = GetComponent<DevAutoPilot>();
        if (testMode == null)
        {
            testMode = gameObject.AddComponent<DevAutoPilot>();
            testMode.enabled = false;
        }
        // the player wakes before the save manager: the same saved value, read from the store directly
        var save = SaveManager.Instance;
        if (save != null) SensitivityNum = save.GetSensitivity();
        else SensitivityNum = SaveStore.TryLoadValue<float>(SaveManager.SensitivityKey, out var v) ? v : SaveManager.DefaultSensitivity;
    }

    /// <summary>The test mode's autopilot is on exactly while the developer flag is.</summary>
    partial void FollowTestMode()
    {
        var game = GameManager.Instance;
        bool on = game != null && game.IsTestMode;
        if (on && testMode == null) testMode = gameObject.AddComponent<DevAutoPilot>();
        if (testMode == null) return;
        if (on && !testMode.enabled) testMode.enabled = true;
        else if (!on && testMode.enabled) testMode.enabled = false;
    }

    partial void StartSteering()
    {
        if (testMode != null) testMode.Init();
    }
}

/// <summary>
/// The raw pointer reader: the left mouse button is the finger. It turns presses, moves and
/// releases into drag start, drag and drag end for the player.
/// </summary>
public sealed class TouchManager : MonoBehaviour
{
    public static TouchManager? Instance => Published<TouchManager>.Instance;

    public Vector2 oldVector2;
    public bool isDrag;
    public bool BringToFront = true;
    public SpriteRenderer? spriteRenderer;
    public int startSortOrder;

    public event EventHandler? DragStarted, DragUpdated, DragEnded;

    [NonSerialized] private Vector2 _last;

    protected override void Awake()
    {
        if (!Published<TouchManager>.Publish(this)) Debug.LogWarning("A second touch reader is ignored; the first one reads the pointer");
    }

    protected override void Update()
    {
        if (Published<TouchManager>.Instance != this) return;
        var m = Input.mousePosition;
        var at = new Vector2(m.x, m.y);
        if (Input.GetMouseButtonDown(0))
        {
            if (!IsInputOverUGUI()) DragStart(at.x, at.y);
        }
        else if (Input.GetMouseButton(0) && at != _last)
        {
            if (!IsInputOverUGUI() || isDrag) Drag(at.x, at.y);
        }
        if (Input.GetMouseButtonUp(0)) DragEnd(at.x, at.y);
        _last = at;
    }

    /// <summary>Whether the pointer is over an element of the interface.</summary>
    public static bool IsInputOverUGUI()
    {
        var events = EventSystem.current;
        return events != null && events.IsPointerOverGameObject();
    }

    private static bool Ready => PlayerController.Instance != null && GameManager.Instance != null;

    public void DragStart(float x, float y)
    {
        if (!Ready) return;
        if (CanTapToStart()) GameManager.Instance!.StartGame();
        PlayerController.Instance!.MovePlayerPosStart(x, y);
        DragStarted?.Invoke(this, EventArgs.Empty);
        oldVector2 = new Vector2(x, y);
        isDrag = true;
    }

    public void Drag(float x, float y)
    {
        if (!Ready) return;
        PlayerController.Instance!.MovePlayerPos(x, y, oldVector2.x, oldVector2.y);
        DragUpdated?.Invoke(this, EventArgs.Empty);
        oldVector2 = new Vector2(x, y);
    }

    public void DragEnd(float x, float y)
    {
        if (!Ready) return;
        PlayerController.Instance!.MovePlayerPosEnd(x, y);
        if (BringToFront && spriteRenderer != null) spriteRenderer.sortingOrder = startSortOrder;
        DragEnded?.Invoke(this, EventArgs.Empty);
        isDrag = false;
    }

    public void Reset() => oldVector2 = Vector2.zero;

    /// <summary>A tap starts the run while none is under way, the runner stands at the start, the home screen is up and the song's clip is in.</summary>
    public static bool CanTapToStart()
    {
        var game = GameManager.Instance;
        var player = PlayerController.Instance;
        if (game == null || player == null || game.IsGameStart) return false;
        var root = player.transform.parent;
        if (root == null || root.position.z != 0f) return false;
        var ui = UIManager.Instance;
        if (ui == null || !ui.IsGameRootOpen) return false;
        return AudioManager.Instance.OrNull()?.BGMAudio.OrNull()?.clip != null;
    }
}

/// <summary>
/// The touch surface: presses, drags and releases of the first finger or the left mouse button
/// on it go to the touch reader; other pointers are ignored.
/// </summary>
public sealed class TouchImage : MonoBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const int FirstFinger = 0, LeftButton = -1;

    private static bool Steers(PointerEventData e) => e.pointerId is FirstFinger or LeftButton;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (Steers(eventData)) TouchManager.Instance.OrNull()?.DragStart(eventData.position.x, eventData.position.y);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Steers(eventData)) TouchManager.Instance.OrNull()?.Drag(eventData.position.x, eventData.position.y);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (Steers(eventData)) TouchManager.Instance.OrNull()?.DragEnd(eventData.position.x, eventData.position.y);
    }
}

/// <summary>
/// The test mode's autopilot: runs the character along the straight lines between the gems,
/// in the actions it may steer in.
/// </summary>
public sealed class DevAutoPilot : MonoBehaviour
{
    [NonSerialized] public readonly List<Transform> gems = new();
    public Vector3 lastPoint;

    public void Init()
    {
        gems.Clear();
        var map = MapManager.Instance;
        if (map != null)
            foreach (var g in map.EnemyObjs) if (g != null) gems.Add(g.transform);
        gems.Sort((a, b) => a.position.z.CompareTo(b.position.z));
        Debug.Log("==============" + gems.Count);
        lastPoint = Vector3.zero;
    }

    protected override void Update()
    {
        var player = PlayerController.Instance;
        var game = GameManager.Instance;
        if (player == null || game == null || player.isDead || !game.IsGameStart) return;
        while (gems.Count > 0 && (gems[0] == null || gems[0].position.z < player.transform.position.z))
        {
            if (gems[0] != null) lastPoint = gems[0].position;
            gems.RemoveAt(0);
        }
        if (gems.Count == 0) return;
        if (player.curPlayerState is not (CC_PlayerStateEnum.Run or CC_PlayerStateEnum.Jump or CC_PlayerStateEnum.Swing)) return;
        var n = gems[0].position;
        var p = lastPoint;
        var me = player.transform.position;
        float x = n.z == p.z ? p.x : p.x + (n.x - p.x) * (me.z - p.z) / (n.z - p.z);
        player.transform.position = new Vector3(x, me.y, me.z);
    }
}

/// <summary>
/// The support library's drag reader: horizontal drags as fractions of the screen width, handed
/// to one handler. The game sets none, so in this game it reports nothing.
/// </summary>
public sealed class InputManager : MonoSingleton<InputManager>
{
    public bool isInputEnable = true;
    public float maxMoveLen;
    [NonSerialized] public Action<float>? dragHandler;
    [NonSerialized] public IPlatformMoveCtrl? platformMoveCtrl;
    [NonSerialized] private bool _checked;

    protected override void Update()
    {
        if (_checked) return;
        _checked = true;
        CheckMoveCtrl();
    }

    public void SetDragHandler(Action<float>? handler)
    {
        dragHandler = handler;
        CheckMoveCtrl();
        if (platformMoveCtrl != null) platformMoveCtrl.dragHandler = handler;
    }

    public void CheckMoveCtrl()
    {
        maxMoveLen = (float)Screen.width * Screen.width / 6f;
        // a desktop reads the mouse
        if (platformMoveCtrl == null) platformMoveCtrl = new EditorMoveCtrl { dragHandler = dragHandler };
        platformMoveCtrl.maxMoveLen = maxMoveLen;
    }

    protected override void FixedUpdate()
    {
        if (platformMoveCtrl == null) return;
        if (isInputEnable) platformMoveCtrl.Move();
        else platformMoveCtrl.LastPosition = Vector3.zero;
    }

    public void SetInputEnable(bool enable) => isInputEnable = enable;

    public void ResetLastPosition()
    {
        if (platformMoveCtrl != null) platformMoveCtrl.LastPosition = Vector3.zero;
    }
}

public abstract class IPlatformMoveCtrl
{
    protected Vector3 lastPosition;
    public Vector3 LastPosition { get => lastPosition; set => lastPosition = value; }
    public float maxMoveLen;
    public Action<float>? dragHandler;
    public float deltaX;
    public abstract void Move();
}

/// <summary>The mouse reader: a held left button's moves, too long a jump between two frames ignored.</summary>
public sealed class EditorMoveCtrl : IPlatformMoveCtrl
{
    public override void Move()
    {
        var m = Input.mousePosition;
        if (Input.GetMouseButtonDown(0)) lastPosition = m;
        if (!Input.GetMouseButton(0)) return;
        if (lastPosition == Vector3.zero) lastPosition = m;
        var delta = m - lastPosition;
        if (delta.sqrMagnitude > maxMoveLen) return;
        dragHandler?.Invoke(delta.x / Screen.width);
        lastPosition = m;
    }
}
