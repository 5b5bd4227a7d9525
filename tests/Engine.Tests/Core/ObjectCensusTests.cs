/*
 * Checks that ObjectCensus.Live rises by one for each engine object made and falls by one when it
 * dies, whichever way it dies. The count is static and starts again with each engine, so tests
 * compare it with a baseline or with zero after Restart. The last test turns on tracking, which
 * counts reachable objects by type name.
 */
using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Core;

public sealed class ObjectCensusTests : EngineTest
{
    public enum Ending { Destroy, DestroyImmediate, DestroyParent, SceneLoad }

    /// <summary>A root with two children, one carrying a behaviour: six objects with their transforms.</summary>
    private static GameObject Tree()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.transform.SetParent(root.transform, false);
        // The behaviour is counted as well, so one tree adds seven: three objects, three
        // transforms and this Probe.
        a.AddComponent<Probe>();
        new GameObject("b").transform.SetParent(root.transform, false);
        return root;
    }

    [Theory]
    [InlineData(Ending.Destroy)]
    [InlineData(Ending.DestroyImmediate)]
    [InlineData(Ending.DestroyParent)]
    [InlineData(Ending.SceneLoad)]
    public void Every_object_made_counts_until_it_is_destroyed_however_it_goes(Ending ending)
    {
        // The scene's builder makes nothing, so loading it adds nothing to the count.
        SceneManager.Register("empty", () => { });
        Host.Step();
        int before = ObjectCensus.Live;
        var root = Tree();
        var copy = Object.Instantiate(root);
        Assert.Equal(before + 14, ObjectCensus.Live); // 3 objects, 3 transforms and a behaviour, twice
        switch (ending)
        {
            case Ending.Destroy:
                Object.Destroy(root);
                Object.Destroy(copy);
                Assert.Equal(before + 14, ObjectCensus.Live); // not before the frame's end
                break;
            case Ending.DestroyImmediate:
                Object.DestroyImmediate(root);
                Object.DestroyImmediate(copy);
                Assert.Equal(before, ObjectCensus.Live);
                break;
            case Ending.DestroyParent:
                // The holder and its transform add two more, which must also be gone at the final
                // check.
                var holder = new GameObject("holder");
                root.transform.SetParent(holder.transform, false);
                copy.transform.SetParent(holder.transform, false);
                Object.Destroy(holder); // takes everything under it, and itself
                break;
            case Ending.SceneLoad:
                SceneManager.LoadScene("empty");
                break;
        }
        // For DestroyImmediate the count is already back at the baseline, so here it shows that
        // later frames do not subtract again.
        Host.Step(2);
        Assert.Equal(before, ObjectCensus.Live);
    }

    [Fact]
    public void A_destroyed_component_leaves_the_count_and_destroying_twice_counts_once()
    {
        var go = new GameObject("go");
        int before = ObjectCensus.Live;
        var probe = go.AddComponent<Probe>();
        Assert.Equal(before + 1, ObjectCensus.Live);
        Object.DestroyImmediate(probe);
        Object.DestroyImmediate(probe);
        // The probe is already dead. This tries the deferred path as well, and the step below lets
        // it run before the count is read.
        Object.Destroy(probe);
        Host.Step();
        Assert.Equal(before, ObjectCensus.Live);
    }

    [Fact]
    public void A_new_engine_starts_from_nothing_and_the_old_engines_objects_dying_later_do_not_take_from_it()
    {
        var old = Tree();
        // A lower bound only: the tree brings seven, and other objects may be alive already.
        Assert.True(ObjectCensus.Live >= 7);
        using (var host = Restart())
        {
            Assert.Equal(0, ObjectCensus.Live);
            var fresh = new GameObject("fresh");
            Object.DestroyImmediate(old); // a straggler of the last boot
            // These two are "fresh" and its transform. The seven objects of the old tree were
            // counted by the earlier engine, so their death must not bring this count below two.
            Assert.Equal(2, ObjectCensus.Live);
            Object.DestroyImmediate(fresh);
            Assert.Equal(0, ObjectCensus.Live);
        }
    }

    [Fact]
    public void Tracking_tells_the_types_of_what_is_still_reachable()
    {
        // The flag is static, so it goes on before the trees are made and off again in the finally
        // block, even when an assertion fails.
        ObjectCensus.Tracking = true;
        try
        {
            var kept = Tree();
            var gone = Tree();
            Object.DestroyImmediate(gone);
            var counts = ObjectCensus.Reachable();
            Assert.Equal(3, counts["GameObject"]);
            Assert.Equal(3, counts["Transform"]);
            Assert.Equal(1, counts["Probe"]);
            // Using the tree here also keeps it referenced until after Reachable has run, so the
            // garbage collector cannot take it earlier.
            Assert.True(kept);
        }
        finally { ObjectCensus.Tracking = false; }
    }
}
