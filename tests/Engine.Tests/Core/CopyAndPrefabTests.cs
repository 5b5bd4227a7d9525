/*
 * Checks that a template hierarchy survives being instantiated and being written to and read from
 * prefab text. BuildTemplate makes the shared sample: Gate with child Left and grandchild Number,
 * plus a scene object outside it, tied together by the fields of Holder. The tests then look at
 * which references move to the new hierarchy, which stay or become null, and when callbacks run.
 * The last two cover damaged prefab text and loading through Resources, which logs and returns
 * null where Prefab.Read throws.
 */
using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Core;

/// <summary>
/// The sample uses Wild, since a lost value would fall back to Calm, the zero member, and be
/// noticed.
/// </summary>
public enum Mood { Calm, Wild }

/// <summary>
/// A plain class rather than a component, so a copy must get its own instance, with the marker
/// inside it redirected as well.
/// </summary>
[Serializable]
public sealed class Beat
{
    public float time;
    public Transform? marker;
}

/// <summary>
/// Has a field for each kind of value the copier and the prefab writer are tested on: numbers,
/// text, an enum, structs, references inside and outside the hierarchy, a list, an array and a
/// nested object.
/// </summary>
public sealed class Holder : MonoBehaviour
{
    public int count = 3;
    public float speed = 1.5f;
    public string title = "";
    public Mood mood;
    public Vector3 offset;
    public Color tint = Color.white;
    public GameObject? child;
    public Transform? childTransform;
    public Holder? self;
    public Probe? childProbe;
    public GameObject? outside;
    public List<Transform> points = new();
    public int[] numbers = Array.Empty<int>();
    public Beat beat = new();
    /// <summary>
    /// Delegates are not carried over, so a copy reads null here.
    /// </summary>
    public Action? callback;
    [NonSerialized] public int runtimeOnly;
}

public sealed class CopyAndPrefabTests : EngineTest
{
    private static (GameObject root, Holder holder, GameObject outside) BuildTemplate()
    {
        var outside = new GameObject("outside");
        var root = GameObject.CreateTemplate("Gate");
        var child = GameObject.CreateTemplate("Left");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(-1.5f, 0, 0);
        var grand = GameObject.CreateTemplate("Number");
        grand.transform.SetParent(child.transform, false);
        // Set before AddComponent so that the probe carries the label "p", which later tests look
        // for in the log and in the prefab read back.
        Probe.NextLabel = "p";
        var probe = grand.AddComponent<Probe>();
        var h = root.AddComponent<Holder>();
        // The title holds a comma, a line end and quotes, to test that escaping brings back
        // exactly the same text.
        h.count = 7; h.speed = 2.25f; h.title = "gate,\r\n\"x\""; h.mood = Mood.Wild;
        h.offset = new Vector3(1, 2, 3); h.tint = new Color(0.5f, 0.25f, 1f, 0.75f);
        h.child = child; h.childTransform = grand.transform; h.self = h; h.childProbe = probe; h.outside = outside;
        // One entry inside the hierarchy and one outside, so a single list shows both ways of
        // treating a reference.
        h.points = new List<Transform> { child.transform, outside.transform };
        h.numbers = new[] { 4, 5, 6 };
        h.beat = new Beat { time = 1.25f, marker = grand.transform };
        // This and the next value are set so that null and zero in a copy prove they were left
        // behind.
        h.callback = () => { };
        h.runtimeOnly = 99;
        return (root, h, outside);
    }

    [Fact]
    public void A_template_is_outside_the_scene_and_gets_no_callbacks()
    {
        // Cleared before the build, so a callback run while components are added to the template
        // would be caught too.
        Probe.Log.Clear();
        var (root, _, _) = BuildTemplate();
        Host.Step(2);
        Assert.Empty(Probe.Log);
        Assert.True(root.isTemplate);
        Assert.False(root.activeInHierarchy);
        Assert.Null(Object.FindObjectOfType<Holder>());
    }

    [Fact]
    public void Instantiate_points_inner_references_at_the_copies_and_keeps_outer_ones()
    {
        var (root, h, outside) = BuildTemplate();
        var parent = new GameObject("track");
        parent.transform.position = new Vector3(0, 0, 100);
        // Instantiating a component copies its whole GameObject hierarchy and returns the matching
        // component on the copy.
        var copy = Object.Instantiate(h, parent.transform);

        Assert.NotSame(h, copy);
        Assert.Equal("Gate(Clone)", copy.gameObject.name);
        Assert.True(copy.gameObject.activeInHierarchy);
        // Left keeps its local x of -1.5 and gains the parent's z of 100, so the copy's root keeps
        // its local placement under the new parent.
        Assert.Equal(new Vector3(-1.5f, 0, 100), copy.transform.Find("Left")!.position);
        Assert.Same(copy.transform.Find("Left")!.gameObject, copy.child);
        Assert.Same(copy.transform.Find("Left/Number"), copy.childTransform);
        Assert.Same(copy, copy.self);
        Assert.Same(copy.transform.Find("Left/Number")!.GetComponent<Probe>(), copy.childProbe);
        Assert.Same(outside, copy.outside);
        // The list must be a new object although its entries may be shared, or else editing the
        // copy would change the template.
        Assert.NotSame(h.points, copy.points);
        Assert.Same(copy.child!.transform, copy.points[0]);
        Assert.Same(outside.transform, copy.points[1]);
        Assert.NotSame(h.numbers, copy.numbers);
        Assert.Equal(h.numbers, copy.numbers);
        Assert.NotSame(h.beat, copy.beat);
        Assert.Same(copy.childTransform, copy.beat.marker);
        Assert.Null(copy.callback);
        // The template holds 99, but the copy starts from the field's default.
        Assert.Equal(0, copy.runtimeOnly);
        Assert.Equal((7, 2.25f, Mood.Wild), (copy.count, copy.speed, copy.mood));
        // the template itself is untouched
        Assert.Same(root.transform.Find("Left")!.gameObject, h.child);
    }

    [Fact]
    public void Instantiate_runs_Awake_on_the_copy_only()
    {
        var (root, _, _) = BuildTemplate();
        Probe.Log.Clear();
        Object.Instantiate(root);
        Object.Instantiate(root);
        // Both callbacks run inside Instantiate, Awake before OnEnable, with no frame stepped. The
        // first copy is finished before the second begins, and the template adds no lines.
        Assert.Equal(new[] { "p:Awake", "p:OnEnable", "p:Awake", "p:OnEnable" }, Probe.Log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_prefab_written_and_read_back_is_the_same_hierarchy(bool indented)
    {
        var (root, _, _) = BuildTemplate();
        var text = Prefab.Write(root, indented);
        // on one line, a line end can only be inside a string, where it is escaped
        Assert.Equal(indented, text.Contains('\n'));
        var back = Prefab.Read(text);
        var h = back.GetComponent<Holder>()!;

        // Writing what was read must give the same text again, which would also expose a loss in
        // fields not checked one by one below.
        Assert.Equal(text, Prefab.Write(back, indented));
        Assert.Equal(Prefab.Write(root), Prefab.Write(back));
        Assert.Equal("gate,\r\n\"x\"", h.title);
        Assert.Equal((7, 2.25f, Mood.Wild), (h.count, h.speed, h.mood));
        Assert.Equal(new Vector3(1, 2, 3), h.offset);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0.75f), h.tint);
        Assert.Same(back.transform.Find("Left")!.gameObject, h.child);
        Assert.Same(back.transform.Find("Left/Number"), h.childTransform);
        Assert.Same(h, h.self);
        Assert.Same(back.transform.Find("Left/Number")!.GetComponent<Probe>(), h.childProbe);
        Assert.Null(h.outside); // a scene object is not part of a prefab
        Assert.Equal(2, h.points.Count); // places are kept, the outside one reads as null
        Assert.Same(back.transform.Find("Left"), h.points[0]);
        Assert.Null(h.points[1]);
        Assert.Equal(new[] { 4, 5, 6 }, h.numbers);
        Assert.Same(h.childTransform, h.beat.marker);
        Assert.Equal(new Vector3(-1.5f, 0, 0), back.transform.Find("Left")!.localPosition);
        Assert.Equal("p", back.transform.Find("Left/Number")!.GetComponent<Probe>()!.label);
        Assert.True(back.isTemplate);
    }

    /// <summary>
    /// Pairs a faulty text with a piece of the message it must produce. The cases run from
    /// well-formed JSON with wrong contents to text that breaks off halfway, and both kinds must
    /// surface as FormatException.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"a\", \"components\": [ { \"type\": \"NoSuchType\" } ] }", "unknown component type 'NoSuchType'")]
    [InlineData("{ \"name\": \"a\", \"components\": [ { \"type\": \"Engine.Tests.Core.Holder\", \"fields\": { \"nope\": 1 } } ] }", "has no field 'nope'")]
    [InlineData("{ \"name\": \"a\", \"components\": [ { \"type\": \"Engine.Tests.Core.Holder\", \"fields\": { \"child\": { \"ref\": \"Missing\" } } } ] }", "reference 'Missing' points at nothing")]
    [InlineData("{ \"name\": \"a\", \"position\": [1, 2] }", "needs 3 numbers")]
    [InlineData("[1, 2]", "must be an object")]
    [InlineData("{ \"name\": ", "not valid JSON")]
    public void A_damaged_prefab_is_refused_with_the_place_of_the_fault(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => Prefab.Read(json, "door/Broken"));
        Assert.Contains(message, e.Message);
        // The name passed to Read opens the message, so a log line tells which asset is at fault.
        Assert.StartsWith("door/Broken", e.Message);
    }

    [Fact]
    public void Loading_by_path_answers_null_with_a_log_line_for_missing_and_damaged_assets()
    {
        var root = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "door"));
        // The same cut-off JSON as above, this time met through Resources.
        File.WriteAllText(Path.Combine(root, "door", "Broken.prefab.json"), "{ \"name\": ");
        File.WriteAllText(Path.Combine(root, "door", "Good.prefab.json"), Prefab.Write(BuildTemplate().root));
        File.WriteAllText(Path.Combine(root, "table.txt"), "a,b\r\n1,2\r\n");
        // ContentRoot is static, so the finally block must put it back or later tests would load
        // from this temporary folder.
        Resources.ContentRoot = root;
        try
        {
            Assert.Null(Resources.Load<GameObject>("door/Missing"));
            Assert.Null(Resources.Load<GameObject>("door/Broken"));
            Assert.Null(Resources.Load<TextAsset>("../outside"));
            var good = Resources.Load<GameObject>("door/Good");
            Assert.NotNull(good);
            Assert.True(good!.isTemplate);
            // A second load of the same path returns the same template object, so a change made to
            // it is seen by whoever loads it next.
            Assert.Same(good, Resources.Load<GameObject>("door/Good"));
            // Text comes back with its CRLF line ends unchanged.
            Assert.Equal("a,b\r\n1,2\r\n", Resources.Load<TextAsset>("table")!.text);
            // A missing asset is logged as a warning, a damaged one as an error.
            Assert.Contains(LogLines(LogType.Warning), l => l.Contains("door/Missing"));
            Assert.Contains(LogLines(LogType.Error), l => l.Contains("door/Broken") && l.Contains("damaged"));
        }
        finally { Resources.ContentRoot = Resources.FindContentRoot(); }
    }
}
