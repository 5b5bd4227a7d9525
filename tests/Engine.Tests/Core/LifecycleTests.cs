/*
 * Pins down the order of component callbacks, and what happens when a callback throws or an object
 * is destroyed. Probe writes each callback as label:name into one static log, so the order across
 * several objects can be compared as a single string. The theory drives Run with small scripts,
 * which build a root and child, act on them and step the host; the facts set up their own objects.
 * As the log outlives a test, the constructor clears it.
 */
using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Core;

public sealed class Probe : MonoBehaviour
{
    public static readonly List<string> Log = new();
    /// <summary>Label for the next probe made, so Awake already logs under it.</summary>
    public static string NextLabel = "?";
    /// <summary>
    /// Read while the component is being constructed, so NextLabel must be set before AddComponent;
    /// setting label afterwards is too late for Awake.
    /// </summary>
    public string label = NextLabel;
    public Action<Probe>? onUpdate;

    private void Add(string what) => Log.Add(label + ":" + what);
    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    /// <summary>
    /// Logs before the hook runs, so the entry is there even when the hook throws.
    /// </summary>
    protected override void Update() { Add("Update"); onUpdate?.Invoke(this); }
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}

public sealed class LifecycleTests : EngineTest
{
    private GameObject _root = null!, _child = null!;
    /// <summary>
    /// Finds a probe again by its script label, for the actions that address a component and not an
    /// object.
    /// </summary>
    private readonly Dictionary<string, Probe> _probes = new();

    public LifecycleTests() { Probe.Log.Clear(); }

    /// <summary>Runs a script of actions; "|" marks where the log is cut for comparison.</summary>
    private void Run(string script)
    {
        _root = new GameObject("root");
        _child = new GameObject("child");
        _child.transform.SetParent(_root.transform);
        foreach (var raw in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // The first word is the action. In "add b child" the label is b and the object child;
            // in "disable a" the word a is a label, but in "inactive root" root is an object.
            var w = raw.Split(' ');
            // Every name but "child" means the root, so a misspelt object name is not caught.
            GameObject On(string n) => n == "child" ? _child : _root;
            switch (w[0])
            {
                case "add":
                    Probe.NextLabel = w[1];
                    var p = On(w[2]).AddComponent<Probe>();
                    _probes[w[1]] = p;
                    break;
                case "step": Host.Step(); break;
                case "inactive": On(w[1]).SetActive(false); break;
                case "active": On(w[1]).SetActive(true); break;
                case "disable": _probes[w[1]].enabled = false; break;
                case "enable": _probes[w[1]].enabled = true; break;
                // Destroys only the component, whereas the two actions below destroy the whole
                // object.
                case "destroy": Object.Destroy(_probes[w[1]]); break;
                case "destroyObject": Object.Destroy(On(w[1])); break;
                case "destroyNow": Object.DestroyImmediate(On(w[1])); break;
                case "mark": Probe.Log.Add("|"); break;
                // A misspelt action fails the test here instead of being passed over.
                default: throw new ArgumentException(raw);
            }
        }
    }

    /// <summary>
    /// Each row gives the rule in words, the script, and the log expected, joined by spaces. In the
    /// Destroy row the last "|" has nothing after it: the frame that follows the destruction calls
    /// nothing. The final row expects an empty log, because an object that never woke gets no
    /// OnDestroy either.
    /// </summary>
    [Theory]
    [InlineData("add to an active object, then a frame",
        "add a root; mark; step",
        "a:Awake a:OnEnable | a:Start a:Update a:LateUpdate")]
    [InlineData("nothing runs on an inactive object until it is activated",
        "inactive root; add a root; step; mark; active root; mark; step",
        "| a:Awake a:OnEnable | a:Start a:Update a:LateUpdate")]
    [InlineData("a disabled component neither starts nor updates; Start waits for enabling",
        "add a root; disable a; step; step; mark; enable a; step",
        "a:Awake a:OnEnable a:OnDisable | a:OnEnable a:Start a:Update a:LateUpdate")]
    [InlineData("Start runs once across disable and enable",
        "add a root; step; disable a; enable a; mark; step",
        "a:Awake a:OnEnable a:Start a:Update a:LateUpdate a:OnDisable a:OnEnable | a:Update a:LateUpdate")]
    [InlineData("Destroy waits for the end of the frame",
        "add a root; step; destroy a; mark; step; mark; step",
        "a:Awake a:OnEnable a:Start a:Update a:LateUpdate | a:Update a:LateUpdate a:OnDisable a:OnDestroy |")]
    [InlineData("DestroyImmediate of a parent: all disable, then all are destroyed",
        "add a root; add b child; mark; destroyNow root",
        "a:Awake a:OnEnable b:Awake b:OnEnable | a:OnDisable b:OnDisable a:OnDestroy b:OnDestroy")]
    [InlineData("deactivating a parent disables the children, activating enables them again",
        "add a root; add b child; step; mark; inactive root; mark; active root; step",
        "a:Awake a:OnEnable b:Awake b:OnEnable a:Start b:Start a:Update b:Update a:LateUpdate b:LateUpdate | a:OnDisable b:OnDisable | a:OnEnable b:OnEnable a:Update b:Update a:LateUpdate b:LateUpdate")]
    [InlineData("a child under an inactive parent wakes with the parent, not with its own flag",
        "inactive root; add b child; inactive child; active child; mark; active root",
        "| b:Awake b:OnEnable")]
    [InlineData("an object never activated is destroyed without OnDestroy",
        "inactive root; add a root; destroyObject root; step",
        "")]
    public void Callbacks_follow_the_engine_order(string because, string script, string expected)
    {
        Run(script);
        // Uses Assert.True so that a failure can show the rule together with both full logs.
        Assert.True(string.Join(" ", Probe.Log) == expected, $"{because}\nexpected: {expected}\nactual:   {string.Join(" ", Probe.Log)}");
    }

    [Fact]
    public void A_component_enabled_during_Update_updates_from_the_next_frame()
    {
        Probe.NextLabel = "late";
        // Made before the trigger, then disabled, so that the trigger's Update is what switches it
        // on in mid-frame.
        var late = new GameObject("late").AddComponent<Probe>();
        late.enabled = false;
        Probe.NextLabel = "t";
        var trigger = new GameObject("t").AddComponent<Probe>();
        trigger.onUpdate = _ => late.enabled = true;
        Probe.Log.Clear();
        Host.Step();
        // OnEnable comes at once, inside the trigger's Update, but late gets no Start, Update or
        // LateUpdate in this frame.
        Assert.Equal("t:Start t:Update late:OnEnable t:LateUpdate", string.Join(" ", Probe.Log));
    }

    [Fact]
    public void A_faulty_component_is_logged_with_its_object_and_the_frame_goes_on()
    {
        var root = new GameObject("city");
        var child = new GameObject("tower");
        child.transform.SetParent(root.transform);
        var bad = child.AddComponent<Probe>();
        // Awake and OnEnable were already logged under the old label; only the later callbacks,
        // counted below, use this one.
        bad.label = "bad";
        bad.onUpdate = _ => throw new InvalidOperationException("boom");
        var good = new GameObject("other").AddComponent<Probe>();
        good.label = "good";
        Host.Step(3);

        Assert.Equal(3, Probe.Log.Count(l => l == "good:Update"));
        // The exception ends only that one Update call: the same component still gets its
        // LateUpdate in every frame.
        Assert.Equal(3, Probe.Log.Count(l => l == "bad:LateUpdate"));
        var errors = LogLines(LogType.Error).ToList();
        // One error for each of the three frames, so a repeated failure is not merged into a
        // single line.
        Assert.Equal(3, errors.Count);
        Assert.Contains("Probe.Update failed on 'city/tower'", errors[0]);
        Assert.Contains("boom", errors[0]);
    }

    [Fact]
    public void Destroyed_objects_compare_equal_to_null_and_vanish_from_lookups()
    {
        var go = new GameObject("gem") { tag = "Gem" };
        var p = go.AddComponent<Probe>();
        Object.Destroy(go);
        Assert.True(go != null); // still alive until the frame ends
        Host.Step();
        Assert.True(go == null);
        // The component goes with its object, although only the object was passed to Destroy.
        Assert.True(p == null);
        Assert.False(go);
        Assert.Null(GameObject.Find("gem"));
        Assert.Null(Object.FindObjectOfType<Probe>());
        Assert.Empty(GameObject.FindGameObjectsWithTag("Gem"));
    }
}
