/*
 * Checks that Object.Instantiate gives a copy its own data, and that calls stored in events land
 * on the copy's components. Keeper carries the kinds of field to be copied, Relay holds events,
 * and Tally counts the calls that arrive. Several tests pass their objects through Prefab.Write
 * and Prefab.Read first, so the stored calls must survive being turned into text before they are
 * copied. Each test then acts on one copy and looks for side effects on the template or on a
 * second copy.
 */
using Skyline.Testing;
using Engine.Tests.UI;

namespace Engine.Tests.Core;

/// <summary>
/// Holds one field for each kind of data the copy must handle: class, record, struct with a list
/// inside, dictionaries, set, and references to other objects. A kind left out here goes unchecked
/// in the copy test.
/// </summary>
public sealed class Keeper : MonoBehaviour
{
    public LooseRow row = new();
    public LooseRecord record = new("a", new List<string> { "x" });
    public LooseSpan span;
    public Dictionary<string, int> counts = new(StringComparer.OrdinalIgnoreCase);
    public HashSet<string> seen = new();
    public Dictionary<string, Transform> byName = new();
    public List<Transform> parts = new();
}

/// <summary>A component the stored calls reach: counts what it was asked.</summary>
public sealed class Tally : MonoBehaviour
{
    public int presses;
    public int added;
    public float hit;
    public void Press() => presses++;
    public void Add(int n) => added += n;
    /// <summary>
    /// Private on purpose of the check: a stored call finds its method by name, and must find this
    /// one too.
    /// </summary>
    private void Hit(float f) => hit += f;
    public string touchedBy = "";
    public void Touched(Collider c) => touchedBy = c.gameObject.name;
}

public sealed class Relay : MonoBehaviour
{
    public EngineEvent onEnter = new();
    public EngineEvent<float> onHit = new();
}

public sealed class InstantiateTests : EngineTest
{
    [Fact]
    public void A_copy_has_its_own_records_lists_dictionaries_and_sets_with_references_moved_to_the_copy()
    {
        var template = GameObject.CreateTemplate("Song");
        var child = GameObject.CreateTemplate("Cover");
        child.transform.SetParent(template.transform, false);
        var k = template.AddComponent<Keeper>();
        k.row = new LooseRow { key = "rooftop", beats = { 1, 2 }, marks = { ["intro"] = 0.5f } };
        k.span = new LooseSpan { from = 2f, cuts = new List<float> { 3f } };
        k.counts["Gem"] = 3;
        k.seen.Add("rooftop");
        // Points inside the template's own hierarchy, both here and in parts, so the copy must
        // swap it for its own child.
        k.byName["cover"] = child.transform;
        k.parts.Add(child.transform);

        var copy = Object.Instantiate(template).GetComponent<Keeper>()!;
        var copyCover = copy.transform.Find("Cover")!;

        Assert.NotSame(k.row, copy.row);
        Assert.Equal("rooftop", copy.row.key);
        Assert.NotSame(k.record, copy.record);
        Assert.Equal("a", copy.record.Key);
        // A new record around the old list would pass the check above, so the list inside is
        // compared as well.
        Assert.NotSame(k.record.Tags, copy.record.Tags);
        Assert.Equal(2f, copy.span.from);

        // Each change below goes to the copy only; a collection still shared with the template
        // would show it in the checks that follow.
        copy.row.beats.Add(3);
        copy.row.marks["outro"] = 9f;
        copy.record.Tags.Add("y");
        copy.span.cuts.Add(4f);
        // The key was stored as "Gem", so with an ordinary comparer reading "GEM" would throw.
        copy.counts["GEM"]++;          // the copy keeps the case-blind comparer
        copy.seen.Add("skyline");
        Assert.Equal(new[] { 1, 2 }, k.row.beats);
        Assert.Single(k.row.marks);
        Assert.Equal(new[] { "x" }, k.record.Tags);
        Assert.Equal(new[] { 3f }, k.span.cuts);
        Assert.Equal(3, k.counts["gem"]);
        Assert.Equal(4, copy.counts["gem"]);
        Assert.Single(k.seen);

        // The copied references lead to the copy's own Cover, while the template's entry still
        // leads to the template's child.
        Assert.Same(copyCover, copy.byName["cover"]);
        Assert.Same(copyCover, copy.parts[0]);
        Assert.Same(child.transform, k.byName["cover"]);
    }

    [Fact]
    public void A_clip_or_controller_copy_can_change_without_touching_the_shared_one()
    {
        var clip = new KeyframeClip("Pop", 0.3f).Event(0.1f, "Tick");
        var copy = Object.Instantiate(clip);
        // Changes an object inside the list, so copying the list alone would not be enough: the
        // shared clip would then read "Tock" as well.
        copy.events[0].functionName = "Tock";
        copy.length = 1f;
        Assert.Equal("Tick", clip.events[0].functionName);
        Assert.Equal(0.3f, clip.length);
        Assert.Equal("Pop(Clone)", copy.name);
    }

    /// <summary>A dialog prefab: its OK button presses a counter beside it, adds to the root's tally and hides a hint.</summary>
    private static GameObject DialogPrefab()
    {
        var root = new GameObject("Dialog", typeof(RectTransform));
        var rootTally = root.AddComponent<Tally>();
        var ok = UiKit.Centered(root.transform, "OK", Vector2.zero, new(200, 100));
        ok.With<Image>();
        var okTally = ok.gameObject.AddComponent<Tally>();
        var hint = UiKit.Centered(root.transform, "Hint", new(0, 200), new(10, 10)).gameObject;
        var button = ok.gameObject.AddComponent<Button>();
        button.onClick.AddPersistentListener(okTally, nameof(Tally.Press));
        // The 5 is stored with the listener and passed on each click, since the click itself
        // carries no value.
        button.onClick.AddPersistentListener(rootTally, nameof(Tally.Add), PersistentListenerMode.Int).intArgument = 5;
        button.onClick.AddPersistentListener(hint, nameof(GameObject.SetActive), PersistentListenerMode.Bool).boolArgument = false;
        var json = Prefab.Write(root);
        // The built dialog is gone before the prefab is read, so stored targets can only resolve
        // to objects made from the text.
        Object.DestroyImmediate(root);
        return Prefab.Read(json, "ui/Dialog");
    }

    [Fact]
    public void A_stored_button_call_reaches_the_copys_own_components()
    {
        var canvas = UiKit.Canvas();
        var template = DialogPrefab();
        var left = Object.Instantiate(template, canvas.transform);
        var right = Object.Instantiate(template, canvas.transform);
        ((RectTransform)left.transform).anchoredPosition = new Vector2(0, 300);
        ((RectTransform)right.transform).anchoredPosition = new Vector2(0, -300);
        Host.Step();

        UiKit.Tap(Host, UiKit.ScreenCenter((RectTransform)left.transform.Find("OK")!));

        var leftOk = left.transform.Find("OK")!.GetComponent<Tally>()!;
        Assert.Equal(1, leftOk.presses);
        Assert.Equal(5, left.GetComponent<Tally>()!.added);
        Assert.False(left.transform.Find("Hint")!.gameObject.activeSelf);
        // Index 0 is the Press listener, the first one added in DialogPrefab.
        Assert.Same(leftOk, left.transform.Find("OK")!.GetComponent<Button>()!.onClick.GetPersistentTarget(0));

        Assert.Equal(0, right.transform.Find("OK")!.GetComponent<Tally>()!.presses);
        Assert.Equal(0, right.GetComponent<Tally>()!.added);
        Assert.True(right.transform.Find("Hint")!.gameObject.activeSelf);
        // The template's tally must stay at 0 too, or the call would have gone to the object the
        // copies were made from.
        Assert.Equal(0, template.transform.Find("OK")!.GetComponent<Tally>()!.presses);
        Assert.Empty(UnexpectedErrors());
    }

    [Fact]
    public void A_general_event_carries_its_value_to_a_stored_call_and_a_broken_call_is_logged_once()
    {
        var root = GameObject.CreateTemplate("Trigger");
        var tally = root.AddComponent<Tally>();
        var relay = root.AddComponent<Relay>();
        // Named by a string because Hit is private and nameof could not reach it from here.
        relay.onHit.AddPersistentListener(tally, "Hit");
        relay.onEnter.AddPersistentListener(tally, "NoSuchMethod");
        // Added after the broken call, so two presses also prove that a failed call does not stop
        // those behind it.
        relay.onEnter.AddPersistentListener(tally, nameof(Tally.Press));
        var copy = Object.Instantiate(Prefab.Read(Prefab.Write(root)));

        var r = copy.GetComponent<Relay>()!;
        r.onHit.Invoke(2.5f);
        r.onEnter.Invoke();
        r.onEnter.Invoke();
        var t = copy.GetComponent<Tally>()!;
        Assert.Equal(2.5f, t.hit);
        Assert.Equal(2, t.presses);
        Assert.Equal(0f, tally.hit);
        // The event was invoked twice, yet the missing method is logged a single time.
        Assert.Single(LogLines(LogType.Error), l => l.Contains("NoSuchMethod"));
    }

    [Fact]
    public void A_stored_call_whose_target_was_destroyed_is_skipped_with_one_line()
    {
        var go = new GameObject("b");
        var relay = go.AddComponent<Relay>();
        var other = new GameObject("gone").AddComponent<Tally>();
        relay.onEnter.AddPersistentListener(other, nameof(Tally.Press));
        int runtime = 0;
        relay.onEnter.AddListener(() => runtime++);
        // Destroyed at once rather than at the end of a frame, so the target is already gone at
        // the first Invoke.
        Object.DestroyImmediate(other.gameObject);
        relay.onEnter.Invoke();
        relay.onEnter.Invoke();
        // The listener added in code runs on both invocations although the stored one has lost its
        // target.
        Assert.Equal(2, runtime);
        Assert.Single(LogLines(LogType.Error), l => l.Contains("no target"));
    }

    [Fact]
    public void A_stored_trigger_call_reaches_the_copy_the_player_ran_through()
    {
        var gate = GameObject.CreateTemplate("Gate");
        gate.AddComponent<BoxCollider>().size = new Vector3(4, 2, 0.5f);
        var tally = gate.AddComponent<Tally>();
        var relay = gate.AddComponent<TriggerRelay>();
        relay.tagFilter = "Player";
        // Void drops the event's value, since Press takes no argument; Touched below receives the
        // collider.
        relay.onEnter.AddPersistentListener(tally, nameof(Tally.Press), PersistentListenerMode.Void);
        relay.onEnter.AddPersistentListener(tally, nameof(Tally.Touched));
        var template = Prefab.Read(Prefab.Write(gate), "door/Gate");

        var near = Object.Instantiate(template, new Vector3(0, 1, 0), Quaternion.identity);
        // Twenty units to the side, off the path of both movers, so a press here could only come
        // from a misdirected call.
        var far = Object.Instantiate(template, new Vector3(20, 1, 0), Quaternion.identity);
        var other = new GameObject("crate");
        other.transform.position = new Vector3(0, 1, -3);
        var crateBody = other.AddComponent<Rigidbody>();
        crateBody.isKinematic = true;
        other.AddComponent<SphereCollider>().isTrigger = true;
        var player = new GameObject("player") { tag = "Player" };
        player.transform.position = new Vector3(0, 1, -5);
        var body = player.AddComponent<Rigidbody>();
        body.isKinematic = true;
        player.AddComponent<CapsuleCollider>().isTrigger = true;

        Host.FrameTime = 0.02f;
        // 100 steps of 0.1 carry the player from z = -5 to 5 and the crate from -3 to 7, both
        // through the gate at 0. Each step is shorter than the gate's depth of 0.5, so neither can
        // jump over it between frames.
        for (int i = 0; i < 100; i++)
        {
            player.transform.position += new Vector3(0, 0, 0.1f);
            other.transform.position += new Vector3(0, 0, 0.1f);
            Host.Step();
        }
        var t = near.GetComponent<Tally>()!;
        Assert.Equal(1, t.presses);           // the crate is no player
        Assert.Equal("player", t.touchedBy);
        Assert.Equal(0, far.GetComponent<Tally>()!.presses);
        Assert.Equal(0, template.GetComponent<Tally>()!.presses);
    }
}
