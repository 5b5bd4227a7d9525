/*
 * Turns what a host feeds into one steady snapshot of pointer, keys, text and dropped files per
 * frame. The Feed methods write only to staging storage; BeginFrame then moves current state to
 * previous and staged state to current, and the queries read those two sets. A press or release is
 * therefore a difference between the two sets, not a stored event. Feeding has to come before
 * BeginFrame, and BeginFrame before code that asks for input. Everything is static and shared
 * without locks, and Reset returns it to the idle state.
 */
namespace Skyline.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>
/// Values are used in arithmetic, so the digit, letter and mouse runs must stay contiguous. The
/// window host computes KeyCode.A plus an offset (C is 97 + 2 = 99), and KeyHeld turns Mouse0 to
/// Mouse2 into array indexes.
/// </summary>
public enum KeyCode
{
    None = 0, Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127, UpArrow = 273, DownArrow, RightArrow, LeftArrow, Home = 278, End = 279,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 304, RightShift = 303, LeftControl = 306, RightControl = 305,
    Mouse0 = 323, Mouse1, Mouse2,
}

/// <summary>
/// Pointer and keyboard state for this frame. Screen positions have their origin at the
/// bottom-left, y upwards. The mouse's left button is also the first touch.
/// </summary>
public static class Input
{
    /// <summary>
    /// Current and previous position; their difference is the touch's deltaPosition.
    /// </summary>
    private static Vector2 s_mouse, s_prevMouse;
    private static readonly bool[] s_buttons = new bool[3], s_prevButtons = new bool[3];
    private static readonly HashSet<KeyCode> s_keys = new(), s_prevKeys = new();
    /// <summary>
    /// Staging like the s_next fields: characters collect here until BeginFrame turns them into
    /// s_inputString.
    /// </summary>
    private static readonly List<char> s_chars = new();
    private static string s_inputString = "";
    private static Vector2 s_scroll;
    private static int s_tapCount;
    /// <summary>
    /// Starts far in the past so that a first press at time 0 is not taken for a repeat: 0 - (-10)
    /// = 10 seconds, well over the 0.3 limit.
    /// </summary>
    private static float s_lastDownTime = -10f;
    private static Vector2 s_lastDownPos;

    // fed by the host before the frame runs
    private static Vector2 s_nextMouse;
    /// <summary>
    /// Levels, not events: BeginFrame copies them without clearing, so a button stays held until
    /// the host feeds it as up. The staged keys work the same way.
    /// </summary>
    private static readonly bool[] s_nextButtons = new bool[3];
    private static readonly HashSet<KeyCode> s_nextKeys = new();
    private static Vector2 s_nextScroll;
    private static readonly List<string> s_nextDropped = new();
    private static string[] s_dropped = Array.Empty<string>();

    public static Vector3 mousePosition => new(s_mouse.x, s_mouse.y, 0f);
    public static Vector2 mouseScrollDelta => s_scroll;
    public static bool mousePresent => true;
    /// <summary>Paths of the files dropped on the window this frame; empty on most frames.</summary>
    public static IReadOnlyList<string> droppedFiles => s_dropped;
    public static bool touchSupported => false;
    public static bool multiTouchEnabled { get; set; }
    public static string inputString => s_inputString;
    public static bool anyKey => s_keys.Count > 0 || s_buttons[0] || s_buttons[1] || s_buttons[2];
    /// <summary>
    /// A key counts as new when the held set is not contained in the previous one. With A held,
    /// adding B gives {A, B} against {A}, which is true; letting A go gives a subset, which is
    /// false.
    /// </summary>
    public static bool anyKeyDown => (s_keys.Count > 0 && !s_keys.IsSubsetOf(s_prevKeys)) || GetMouseButtonDown(0) || GetMouseButtonDown(1);

    /// <summary>
    /// An index outside 0 to 2 gives false here and in the two edge queries below, rather than an
    /// exception.
    /// </summary>
    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && s_buttons[b];
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && s_buttons[b] && !s_prevButtons[b];
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && !s_buttons[b] && s_prevButtons[b];
    public static bool GetKey(KeyCode k) => KeyHeld(k, false);
    public static bool GetKeyDown(KeyCode k) => KeyHeld(k, false) && !KeyHeld(k, true);
    public static bool GetKeyUp(KeyCode k) => !KeyHeld(k, false) && KeyHeld(k, true);

    // --- named buttons ------------------------------------------------------------------------

    /// <summary>The named buttons and the keys (or mouse buttons) that press them.</summary>
    private static readonly (string name, KeyCode a, KeyCode b)[] ButtonTable =
    {
        ("Jump", KeyCode.Space, KeyCode.None),
        ("Submit", KeyCode.Return, KeyCode.None),
        ("Cancel", KeyCode.Escape, KeyCode.None),
        ("Fire1", KeyCode.LeftControl, KeyCode.Mouse0),
        ("Fire2", KeyCode.RightControl, KeyCode.Mouse1),
        ("Fire3", KeyCode.LeftShift, KeyCode.Mouse2),
    };
    private static readonly HashSet<string> s_unknownButtons = new(StringComparer.Ordinal);

    /// <summary>True while any key of the named button is held.</summary>
    public static bool GetButton(string buttonName) => ButtonHeld(buttonName, false, out _);

    /// <summary>True in the frame the named button went from released to pressed.</summary>
    public static bool GetButtonDown(string buttonName) => ButtonHeld(buttonName, false, out int row) && !Held(ButtonTable[row], true);

    /// <summary>True in the frame the named button went from pressed to released.</summary>
    public static bool GetButtonUp(string buttonName) => !ButtonHeld(buttonName, false, out int row) && row >= 0 && Held(ButtonTable[row], true);

    /// <summary>
    /// Finds the row by exact, case-sensitive name and hands it back, so that the edge queries can
    /// test the same row against the previous frame without a second search.
    /// </summary>
    private static bool ButtonHeld(string buttonName, bool previous, out int row)
    {
        for (row = 0; row < ButtonTable.Length; row++)
            if (string.Equals(ButtonTable[row].name, buttonName, StringComparison.Ordinal)) return Held(ButtonTable[row], previous);
        // After a failed search row equals the table length, which would pass the row >= 0 test in
        // GetButtonUp and index past the end; -1 marks the name as unknown.
        row = -1;
        // an unknown name is a mistake in the caller: say so once, never throw out of a frame
        if (s_unknownButtons.Add(buttonName ?? "")) Debug.LogError($"Input Button {buttonName} is not setup.");
        return false;
    }

    /// <summary>
    /// The two keys act as one button. Pressing Mouse0 while LeftControl already holds Fire1 gives
    /// no second down, and the up comes only when both are released.
    /// </summary>
    private static bool Held((string name, KeyCode a, KeyCode b) button, bool previous) => KeyHeld(button.a, previous) || KeyHeld(button.b, previous);

    private static bool KeyHeld(KeyCode k, bool previous)
    {
        // None fills the second slot of rows with a single key, so it must never read as held.
        if (k == KeyCode.None) return false;
        // Mouse codes read the button arrays, not the key sets: Mouse1 is 324 - 323 = index 1.
        if (k is >= KeyCode.Mouse0 and <= KeyCode.Mouse2) return (previous ? s_prevButtons : s_buttons)[k - KeyCode.Mouse0];
        return (previous ? s_prevKeys : s_keys).Contains(k);
    }

    /// <summary>One touch while the left button is down or was released this frame.</summary>
    public static int touchCount => s_buttons[0] || s_prevButtons[0] ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        // touchCount is still 1 in the frame of release, which is what lets a caller see the Ended
        // phase.
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "Index out of bounds.");
        // Press and release win over movement, so a pointer that jumps in the frame it goes down
        // still reports Began.
        var phase = GetMouseButtonDown(0) ? TouchPhase.Began
            : GetMouseButtonUp(0) ? TouchPhase.Ended
            : s_mouse != s_prevMouse ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch { fingerId = 0, position = s_mouse, deltaPosition = s_mouse - s_prevMouse, phase = phase, tapCount = s_tapCount };
    }

    // --- host side ----------------------------------------------------------------------------

    public static void FeedPointer(Vector2 position, bool left, bool right = false, bool middle = false)
    {
        // Overwrites, so only the last position and button levels fed before BeginFrame reach the
        // frame.
        s_nextMouse = position;
        s_nextButtons[0] = left; s_nextButtons[1] = right; s_nextButtons[2] = middle;
    }

    public static void FeedKey(KeyCode key, bool down)
    {
        // A set makes repeated feeding harmless, so a host may report each key's level every
        // frame.
        if (down) s_nextKeys.Add(key); else s_nextKeys.Remove(key);
    }

    public static void FeedChar(char c) => s_chars.Add(c);
    /// <summary>
    /// Adds up, so several wheel reports before one frame are all counted.
    /// </summary>
    public static void FeedScroll(Vector2 delta) => s_nextScroll += delta;
    /// <summary>Files dropped on the window; the next frame reports them.</summary>
    public static void FeedDroppedFiles(IEnumerable<string> paths) => s_nextDropped.AddRange(paths);

    /// <summary>
    /// Previous state must be saved before current state is overwritten; otherwise both sets would
    /// match and no press or release would show.
    /// </summary>
    internal static void BeginFrame()
    {
        s_prevMouse = s_mouse;
        Array.Copy(s_buttons, s_prevButtons, 3);
        s_prevKeys.Clear(); s_prevKeys.UnionWith(s_keys);
        s_mouse = s_nextMouse;
        Array.Copy(s_nextButtons, s_buttons, 3);
        s_keys.Clear(); s_keys.UnionWith(s_nextKeys);
        // Scroll is a movement, not a level, so the staged amount is cleared once taken.
        s_scroll = s_nextScroll; s_nextScroll = Vector2.zero;
        // The second condition runs the step once more in the frame after a drop, replacing the
        // old paths with an empty array. After that the step is skipped and nothing is allocated.
        if (s_nextDropped.Count > 0 || s_dropped.Length > 0) { s_dropped = s_nextDropped.ToArray(); s_nextDropped.Clear(); }
        s_inputString = s_chars.Count == 0 ? "" : new string(s_chars.ToArray());
        s_chars.Clear();
        if (GetMouseButtonDown(0))
        {
            // Time and distance are measured from the previous press, not the first of the run.
            // Presses at 1.0, 1.2 and 1.6 seconds on one spot count 1, 2, 1, as the last gap is
            // 0.4.
            bool again = Time.unscaledTime - s_lastDownTime < 0.3f && (s_mouse - s_lastDownPos).magnitude < 20f;
            s_tapCount = again ? s_tapCount + 1 : 1;
            s_lastDownTime = Time.unscaledTime;
            s_lastDownPos = s_mouse;
        }
    }

    /// <summary>
    /// Clears staged state as well as current state, so that input fed before a reset cannot appear
    /// in the first frame after it.
    /// </summary>
    internal static void Reset()
    {
        s_mouse = s_prevMouse = s_nextMouse = Vector2.zero;
        Array.Clear(s_buttons); Array.Clear(s_prevButtons); Array.Clear(s_nextButtons);
        s_keys.Clear(); s_prevKeys.Clear(); s_nextKeys.Clear();
        s_chars.Clear(); s_inputString = "";
        s_scroll = s_nextScroll = Vector2.zero;
        s_nextDropped.Clear(); s_dropped = Array.Empty<string>();
        s_tapCount = 0; s_lastDownTime = -10f;
        // Lets an unknown button name be logged again after a reset.
        s_unknownButtons.Clear();
    }
}
