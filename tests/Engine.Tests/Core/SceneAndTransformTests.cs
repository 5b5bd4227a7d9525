/*
 * Covers scene switching and the transform hierarchy. The scene tests register a factory under a
 * name, request the load and step the host, since the switch happens in a frame and not in the
 * call. The transform tests build small parent chains and compare world and local placement, with
 * Near absorbing rounding of up to a thousandth of a unit. The last test reads a world matrix
 * before and after a change, so that a stale kept copy would show.
 */
using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Core;

public sealed class SceneAndTransformTests : EngineTest
{
    [Fact]
    public void A_background_load_climbs_to_ninety_percent_and_waits_for_permission()
    {
        int preloaded = 0;
        // Three preload actions share the first 0.9 of the progress, one action per frame: 0.3,
        // 0.6, 0.9.
        SceneManager.Register("Game", () => new GameObject("level"), new Action[] { () => preloaded++, () => preloaded++, () => preloaded++ });
        var keeper = new GameObject("keeper");
        Object.DontDestroyOnLoad(keeper);
        // Set before AddComponent so that this probe's entries carry the "old:" prefix expected
        // further down.
        Probe.NextLabel = "old";
        new GameObject("old").AddComponent<Probe>();
        Probe.Log.Clear();

        var op = SceneManager.LoadSceneAsync("Game")!;
        // Must be set before the first step; while it is false the load stops at 0.9 and the old
        // scene stays alive.
        op.allowSceneActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 8; i++) { Host.Step(); seen.Add(op.progress); }

        Assert.Equal(3, preloaded);
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f }, seen.Take(3).Select(p => MathF.Round(p, 2)));
        // The five frames after the last preload must all hold at 0.9 instead of creeping towards
        // 1.
        Assert.All(seen.Skip(3), p => Assert.Equal(0.9f, p, 3));
        Assert.False(op.isDone);
        Assert.NotNull(GameObject.Find("old"));

        bool completed = false;
        op.completed += _ => completed = true;
        // Cleared again so that the log holds nothing but the teardown caused by the activation.
        Probe.Log.Clear();
        op.allowSceneActivation = true;
        Host.Step();
        Assert.True(op.isDone && completed);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Game", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("old"));
        Assert.Equal(new[] { "old:OnDisable", "old:OnDestroy" }, Probe.Log); // gone before the new scene's frame
        Assert.NotNull(GameObject.Find("level"));
        Assert.NotNull(GameObject.Find("keeper"));
    }

    [Fact]
    public void LoadScene_switches_at_the_next_frame_and_unknown_scenes_are_logged()
    {
        SceneManager.Register("Boot", () => new GameObject("boot"));
        SceneManager.LoadScene("Boot");
        // Nothing is built inside the LoadScene call itself; the object appears only after the
        // step.
        Assert.Null(GameObject.Find("boot"));
        Host.Step();
        Assert.NotNull(GameObject.Find("boot"));
        SceneManager.LoadScene("Nowhere");
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        // Both forms log the unknown name, one error each, and the background form also returns
        // null instead of an operation.
        Assert.Equal(2, LogLines(LogType.Error).Count(l => l.Contains("Nowhere")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_placement_only_when_asked(bool keep)
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 5);
        parent.rotation = Quaternion.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.position = new Vector3(1, 2, 3);
        child.SetParent(parent, keep);
        if (keep)
        {
            // The parent has scale 2, so keeping the world size of 1 means that the child's local
            // scale has to become 0.5.
            Near(new Vector3(1, 2, 3), child.position);
            Near(new Vector3(1, 1, 1), child.lossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), child.localPosition);
            // rotated 90° about y: local x becomes world -z, local z becomes world x; doubled by the scale
            Near(new Vector3(10 + 6, 4, 5 - 2), child.position);
        }
        // TransformPoint and InverseTransformPoint must undo each other in both modes, whichever
        // of the two placements was kept.
        Near(child.position, parent.TransformPoint(child.localPosition));
        Near(child.localPosition, parent.InverseTransformPoint(child.position));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(0, 270, 0)]
    [InlineData(89, 0, 0)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var back = Quaternion.Euler(q.eulerAngles);
        // The rotations are compared, not the three numbers, because different angle triples can
        // describe the same turn; 350 and -10 degrees are one example.
        Assert.True(Quaternion.Angle(q, back) < 0.05f, $"{q.eulerAngles}");
        // Fixes the order of the axes: read from right to left, z is applied first, then x, then
        // y.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, y, 0) * Quaternion.Euler(x, 0, 0) * Quaternion.Euler(0, 0, z), q) < 0.01f);
    }

    [Fact]
    public void Find_walks_paths_of_names_and_LookAt_turns_forward_to_the_target()
    {
        var hips = new GameObject("mixamorig:Hips").transform;
        var spine = new GameObject("mixamorig:Spine").transform;
        spine.SetParent(hips);
        var hand = new GameObject("mixamorig:LeftHand").transform;
        hand.SetParent(spine);
        hand.gameObject.SetActive(false);
        Assert.Same(hand, hips.Find("mixamorig:Spine/mixamorig:LeftHand")); // inactive children are found too
        Assert.Null(hips.Find("mixamorig:Spine/mixamorig:RightHand"));
        // A trailing slash leaves an empty last name, which must match no child and must not fall
        // back to the spine.
        Assert.Null(hips.Find("mixamorig:Spine/"));

        var eye = new GameObject("eye").transform;
        eye.position = new Vector3(0, 5, -10);
        eye.LookAt(new Vector3(0, 5, 10));
        Near(Vector3.forward, eye.forward);
        // From (0, 5, -10) to (10, 5, -10) the direction is (10, 0, 0), so forward has to become
        // world right.
        eye.LookAt(new Vector3(10, 5, -10));
        Near(Vector3.right, eye.forward);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-3f, $"expected {expected}, got {actual}");

    public static TheoryData<string> PlacementChanges => new()
    {
        "the grandparent moves", "the parent turns", "the object itself scales", "it moves to another parent", "its world position is set",
    };

    /// <summary>The world matrix is kept between reads; after any change up the chain it maps points as the transform does.</summary>
    [Theory, MemberData(nameof(PlacementChanges))]
    public void The_kept_world_matrix_follows_every_change_up_the_chain(string change)
    {
        var top = new GameObject("top");
        var mid = new GameObject("mid");
        mid.transform.SetParent(top.transform, false);
        mid.transform.localPosition = new Vector3(1, 2, 3);
        var leaf = new GameObject("leaf");
        leaf.transform.SetParent(mid.transform, false);
        leaf.transform.localRotation = Quaternion.Euler(0, 30, 0);
        var other = new GameObject("other");
        other.transform.position = new Vector3(-4, 0, 9);
        other.transform.localScale = new Vector3(2, 2, 2);

        // This first read matters: it lets the transform keep a matrix, without which the change
        // below could not expose a stale one.
        var before = leaf.transform.localToWorldMatrix;
        Assert.Equal(before, leaf.transform.localToWorldMatrix);
        switch (change)
        {
            case "the grandparent moves": top.transform.position += new Vector3(0, 0, 5); break;
            case "the parent turns": mid.transform.Rotate(0, 90, 0); break;
            case "the object itself scales": leaf.transform.localScale = new Vector3(1, 3, 1); break;
            case "it moves to another parent": leaf.transform.SetParent(other.transform, false); break;
            // Takes "its world position is set", the one label without a case of its own, so a
            // label added to PlacementChanges needs a case here too.
            default: leaf.transform.position = new Vector3(7, 7, 7); break;
        }
        var after = leaf.transform.localToWorldMatrix;
        Assert.NotEqual(before, after);
        // The origin shows only translation; the other points bring in rotation and scale. With
        // scale (1, 3, 1), for instance, the points with y = 0 would not reveal the change, while
        // (0, 2, -1) does.
        foreach (var p in new[] { Vector3.zero, new Vector3(1, 0, 0), new Vector3(0, 2, -1), new Vector3(3, -1, 4) })
        {
            var mapped = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(p.x, p.y, p.z), after);
            var expected = leaf.transform.TransformPoint(p);
            Assert.Equal(expected.x, mapped.X, 4);
            Assert.Equal(expected.y, mapped.Y, 4);
            Assert.Equal(expected.z, mapped.Z, 4);
        }
    }
}
