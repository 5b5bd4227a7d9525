/*
 * Runs small components under FrameProfile and checks the calls and allocations it charges to
 * them. The profiler's switches and totals are static, so each test steps a few frames first,
 * clears, turns profiling on, and switches it off in a finally block. One test compares calls per
 * frame with known object counts; the other makes two allocations at chosen moments and looks for
 * their frame, callback and owner.
 */
using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Core;

public sealed class ProfiledRunner : MonoBehaviour
{
    public int updates, lates;
    protected override void Update() => updates++;
    protected override void LateUpdate() => lates++;
}

public sealed class ProfiledTicker : MonoBehaviour
{
    protected override void FixedUpdate() { }
}

/// <summary>Allocates on the frames it is told to, in its Update or in a trigger call.</summary>
public sealed class ProfiledAllocator : MonoBehaviour
{
    /// <summary>
    /// Stays at -1, which no frame count equals, until a test picks a frame; the allocator in the
    /// zone therefore allocates only on a trigger.
    /// </summary>
    public int allocateOnUpdate = -1;
    public static object? Kept;
    protected override void Update()
    {
        if (Time.frameCount == allocateOnUpdate) Kept = new byte[1000];
    }
    protected override void OnTriggerEnter(Collider other) => Kept = new byte[500];
}

public sealed class FrameProfileTests : EngineTest
{
    /// <summary>
    /// Gives the first line containing the name, or null when there is none, so it serves for
    /// checks of absence too.
    /// </summary>
    private static string? Line(string name) => FrameProfile.Lines().Select(l => l.name).FirstOrDefault(n => n.Contains(name));

    [Fact]
    public void The_profile_charges_each_callback_to_its_type_with_its_calls_and_only_while_on()
    {
        Host.FrameTime = 0.25f;
        Time.fixedDeltaTime = 0.125f; // two fixed steps a frame
        var a = new GameObject("a").AddComponent<ProfiledRunner>();
        new GameObject("b").AddComponent<ProfiledRunner>();
        new GameObject("c").AddComponent<ProfiledTicker>();
        // Uses up the first frames, so the start-up work falls outside the measured ten.
        Host.Step(2);
        FrameProfile.Clear();
        FrameProfile.Enabled = true;
        try
        {
            Host.Step(10);
            Assert.Equal(10, FrameProfile.Frames);
            // Two runners updated over ten frames make 20 calls, or 2.0 a frame. The single ticker
            // also reaches 2.0, through its two fixed steps.
            Assert.Equal("  component: ProfiledRunner.Update (2.0 calls)", Line("ProfiledRunner.Update"));
            Assert.Equal("  component: ProfiledRunner.LateUpdate (2.0 calls)", Line("ProfiledRunner.LateUpdate"));
            Assert.Equal("  component: ProfiledTicker.FixedUpdate (2.0 calls)", Line("ProfiledTicker.FixedUpdate"));
            Assert.NotNull(Line("frame: UpdateComponents"));
            Assert.NotNull(Line("system: PhysicsWorld fixed step"));
            var lines = FrameProfile.Lines();
            Assert.All(lines, l => Assert.True(l.msPerFrame >= 0));
            Assert.Equal(lines.OrderByDescending(l => l.msPerFrame).Select(l => l.name), lines.Select(l => l.name));

            FrameProfile.Enabled = false;
            Host.Step(5);
            Assert.Equal(10, FrameProfile.Frames);
            Assert.Equal("  component: ProfiledRunner.Update (2.0 calls)", Line("ProfiledRunner.Update"));
            // 2 frames before profiling, 10 during and 5 after: the component kept running while
            // the profile stood still.
            Assert.Equal(17, a.updates);
        }
        finally { FrameProfile.Enabled = false; FrameProfile.Clear(); }
        Assert.Null(Line("ProfiledRunner"));
    }

    [Fact]
    public void Tracking_allocations_names_the_frame_the_callback_and_the_object_that_allocated()
    {
        Host.Step(2);
        var quiet = new GameObject("quiet").AddComponent<ProfiledRunner>();
        var loud = new GameObject("loud").AddComponent<ProfiledAllocator>();
        var trigger = new GameObject("zone");
        trigger.AddComponent<BoxCollider>().isTrigger = true;
        trigger.AddComponent<ProfiledAllocator>();
        var mover = new GameObject("mover");
        mover.transform.position = new Vector3(0f, 0f, 10f);
        mover.AddComponent<BoxCollider>();
        mover.AddComponent<Rigidbody>().isKinematic = true;
        Host.Step(3); // first calls and first contacts of nothing
        FrameProfile.Clear();
        FrameProfile.Enabled = true;
        FrameProfile.TrackAllocations = true;
        try
        {
            // Three frames ahead of now is the third frame stepped after Clear, which the profile
            // reports as Frame 3.
            loud.allocateOnUpdate = Time.frameCount + 3;
            Host.Step(5);
            mover.transform.position = Vector3.zero; // into the zone: its enter call allocates
            Host.Step(3);
        }
        finally { FrameProfile.Enabled = false; FrameProfile.TrackAllocations = false; }
        // Switching the profiler off keeps what it found; only Clear empties the list.
        var found = FrameProfile.Allocations;
        // A lower bound, because the array's own header comes on top of its 1000 bytes of data.
        Assert.Contains(found, a => a.Frame == 3 && a.Type == typeof(ProfiledAllocator) && a.Where == "Update" && a.Owner == "loud" && a.Bytes >= 1000);
        Assert.Contains(found, a => a.Type == typeof(ProfiledAllocator) && a.Where == "OnTriggerEnter" && a.Owner == "zone" && a.Bytes >= 500);
        Assert.DoesNotContain(found, a => a.Owner == "quiet");
        FrameProfile.Clear();
        Assert.Empty(FrameProfile.Allocations);
    }
}
