/*
 * Drives the physics through a stepped test host and checks contact messages, falling and pushed
 * bodies, queries and kinematic velocities. Contact tests attach ContactLog to their objects; it
 * turns each callback into a line in one static list, which the tests compare after stepping.
 * Moving bodies come from the Body helper, and the caller adds the collider. Expected numbers
 * follow from sizes, speeds and step lengths set in the tests.
 */
using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Physics;

public sealed class ContactLog : MonoBehaviour
{
    /// <summary>
    /// Shared by all instances, so that the lines of different objects keep the order in which the
    /// callbacks ran. It has to be emptied before a test relies on it.
    /// </summary>
    public static readonly List<string> Log = new();

    private string Me => gameObject.name;
    protected override void OnTriggerEnter(Collider other) => Log.Add($"{Me} trigger enter {other.gameObject.name} ({other.tag})");
    protected override void OnTriggerExit(Collider other) => Log.Add($"{Me} trigger exit {other.gameObject.name}");
    protected override void OnCollisionEnter(Collision c) => Log.Add($"{Me} collision enter {c.gameObject.name}");
    protected override void OnCollisionExit(Collision c) => Log.Add($"{Me} collision exit {c.gameObject.name}");
}

public sealed class PhysicsTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this clears the lines left by the one before.
    /// </summary>
    public PhysicsTests() { ContactLog.Log.Clear(); }

    /// <summary>
    /// Makes a body without a collider, so it touches nothing until the caller adds one. Gravity is
    /// off unless asked for.
    /// </summary>
    private static GameObject Body(string name, Vector3 pos, bool kinematic, bool gravity = false)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        return go;
    }

    [Fact]
    public void TriggerEnterAndExitReachBothSidesInOrderWithTags()
    {
        var player = Body("player", new Vector3(0, 1, -5), kinematic: true);
        player.tag = "Player";
        // Only the player's collider is a trigger; the gate's box is solid. One trigger in the
        // pair is enough for both sides to get trigger messages.
        player.AddComponent<CapsuleCollider>().isTrigger = true;
        player.AddComponent<ContactLog>();
        var gate = new GameObject("gate") { tag = "Finish" };
        gate.transform.position = new Vector3(0, 1, 0);
        gate.AddComponent<BoxCollider>().size = new Vector3(4, 2, 0.5f);
        gate.AddComponent<ContactLog>();

        Host.FrameTime = 0.02f;
        // A hundred moves of 0.1 carry the player from z = -5 to z = 5, right through the gate,
        // which spans -0.25 to 0.25. The exact list then also rules out repeated messages while
        // the two overlap.
        for (int i = 0; i < 100; i++)
        {
            player.transform.position += new Vector3(0, 0, 0.1f);
            Host.Step();
        }
        Assert.Equal(new[]
        {
            "player trigger enter gate (Finish)", "gate trigger enter player (Player)",
            "player trigger exit gate", "gate trigger exit player",
        }, ContactLog.Log);
    }

    [Fact]
    public void StillTriggersAreStillMetAfterTheGridIsRebuiltWithCollidersGoneBackAndMoved()
    {
        // three still triggers in cells of their own; each change to the still world rebuilds the grid
        GameObject Gate(string name, float z)
        {
            var g = new GameObject(name);
            g.transform.position = new Vector3(0, 1, z);
            g.AddComponent<BoxCollider>().isTrigger = true;
            g.AddComponent<ContactLog>();
            return g;
        }
        var a = Gate("a", 0f);
        var b = Gate("b", 40f);
        var c = Gate("c", 80f);
        var player = Body("player", new Vector3(0, 1, -2), kinematic: true);
        player.AddComponent<SphereCollider>().radius = 0.5f;
        Host.FrameTime = 0.02f;
        // Walks in moves of 0.25, less than the width of the sphere, so no gate is jumped over.
        // BackTo instead goes in a single jump and meets nothing on the way.
        void RunTo(float z)
        {
            while (player.transform.position.z < z)
            {
                player.transform.position += new Vector3(0, 0, 0.25f);
                Host.Step();
            }
        }
        void BackTo(float z)
        {
            player.transform.position = new Vector3(0, 1, z);
            Host.Step();
        }

        // The first run meets a; the second passes b while it is switched off and stops before c.
        // After the jump back to 38 the last run meets b, c and d, so each name must appear once,
        // in that order.
        RunTo(2f);
        b.SetActive(false);                                        // a cell emptied
        RunTo(45f);
        b.SetActive(true);                                         // and filled again
        c.transform.position = new Vector3(0, 1, 120f);            // a still collider moved by code
        var d = Gate("d", 160f);                                    // and one made
        BackTo(38f);
        RunTo(165f);
        Assert.Equal(new[] { "a", "b", "c", "d" }, ContactLog.Log.Where(l => l.Contains("trigger enter")).Select(l => l.Split(' ')[0]));
    }

    /// <summary>
    /// The two spheres overlap completely at the origin and one is a trigger, so the missing
    /// Rigidbody is what keeps the log empty.
    /// </summary>
    [Fact]
    public void WithoutARigidbodyOnEitherSideNothingIsReported()
    {
        var a = new GameObject("a"); a.AddComponent<SphereCollider>().isTrigger = true; a.AddComponent<ContactLog>();
        var b = new GameObject("b"); b.AddComponent<SphereCollider>(); b.AddComponent<ContactLog>();
        Host.Step(5);
        Assert.Empty(ContactLog.Log);
    }

    [Fact]
    public void ACollidingChildReportsOnItsOwnObjectAndOnItsBodysObject()
    {
        var boss = Body("boss", new Vector3(0, 1, 0), kinematic: true);
        boss.AddComponent<ContactLog>();
        var fist = new GameObject("fist");
        fist.transform.SetParent(boss.transform, false);
        // The fist has a collider but no Rigidbody and belongs to the boss's body. It reaches z =
        // 0.5, the middle of the wall, so the contact exists from the start without any movement.
        fist.AddComponent<SphereCollider>().radius = 0.5f;
        fist.AddComponent<ContactLog>();
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(0, 1, 0.5f);
        wall.AddComponent<BoxCollider>();
        wall.AddComponent<ContactLog>();
        Host.Step(3);
        Assert.Contains("fist collision enter wall", ContactLog.Log);
        Assert.Contains("boss collision enter wall", ContactLog.Log);
        Assert.Contains("wall collision enter fist", ContactLog.Log);
        // The contact lasts through all three steps, but entering is reported once.
        Assert.Single(ContactLog.Log, l => l == "fist collision enter wall");
    }

    [Fact]
    public void ABodyFallsUnderGravityAndSettlesOnTheGround()
    {
        var brick = Body("brick", new Vector3(0, 5, 0), kinematic: false, gravity: true);
        brick.AddComponent<BoxCollider>();
        Host.StepSeconds(0.5f);
        var y = brick.transform.position.y;
        // Half a second of fall is about 1.23, so y should be near 3.77; the range of roughly 3.53
        // to 4.2 leaves room for stepwise integration.
        Assert.InRange(y, 5f - 0.5f * 9.81f * 0.3f, 4.2f);   // about ½ g t² down
        Host.StepSeconds(4f);
        // The brick is one unit high, so its centre rests half a unit above the ground.
        Assert.Equal(0.5f, brick.transform.position.y, 1);    // resting on y = 0
        Assert.True(brick.GetComponent<Rigidbody>()!.velocity.magnitude < 0.1f);
    }

    [Fact]
    public void AKinematicBossPushesBricksAwayAndTheyComeToRest()
    {
        var boss = Body("boss", new Vector3(0, 1.5f, -6), kinematic: true);
        boss.AddComponent<BoxCollider>().size = new Vector3(2, 3, 2);
        var bricks = new List<GameObject>();
        // Nine unit bricks, three wide and three high. The spacing of 1.01 leaves small gaps, so
        // that they do not start out overlapping and push each other apart.
        for (int x = -1; x <= 1; x++)
            for (int y = 0; y < 3; y++)
            {
                var b = Body($"brick{x}{y}", new Vector3(x * 1.01f, 0.5f + y * 1.01f, 0), kinematic: false, gravity: true);
                b.AddComponent<BoxCollider>();
                bricks.Add(b);
            }
        Host.StepSeconds(0.5f); // the wall settles
        Assert.All(bricks, b => Assert.InRange(b.transform.position.z, -0.1f, 0.1f));

        // Moves 26 units in 1.5 seconds, about 17 a second; the 1.6 seconds stepped below let the
        // tween finish.
        boss.transform.DOMove(new Vector3(0, 1.5f, 20), 1.5f).SetEase(Ease.Linear);
        Host.StepSeconds(1.6f);
        // A brick may be pushed forward or knocked aside, so being clear in either direction is
        // enough.
        Assert.All(bricks, b => Assert.True(b.transform.position.z > 1.5f || MathF.Abs(b.transform.position.x) > 1.5f,
            $"{b.name} stayed at {b.transform.position}"));
        Host.StepSeconds(6f);
        Assert.All(bricks, b => Assert.True(b.GetComponent<Rigidbody>()!.velocity.magnitude < 0.2f, $"{b.name} still moving"));
        Assert.All(bricks, b => Assert.True(b.transform.position.y > 0.2f, $"{b.name} sank into the ground"));
    }

    [Fact]
    public void FrozenAxesDoNotMove()
    {
        var b = Body("b", new Vector3(0, 5, 0), kinematic: false, gravity: true);
        b.AddComponent<SphereCollider>();
        var rb = b.GetComponent<Rigidbody>()!;
        // Gravity is on and a spin is set below, so height and rotation can stay unchanged only
        // through these constraints. The x axis is left free: at speed 1 for one second it should
        // travel about 1.
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.velocity = new Vector3(1, 0, 0);
        rb.angularVelocity = new Vector3(3, 3, 3);
        Host.StepSeconds(1f);
        Assert.Equal(5f, b.transform.position.y, 3);
        Assert.InRange(b.transform.position.x, 0.9f, 1.1f);
        Assert.Equal(Quaternion.identity, b.transform.rotation);
    }

    [Fact]
    public void RaycastFindsTheNearestColliderOnTheMaskAndOverlapSphereItsNeighbours()
    {
        var near = Primitives.Create(PrimitiveType.Cube, "near"); near.transform.position = new Vector3(0, 0, 5);
        var far = Primitives.Create(PrimitiveType.Sphere, "far"); far.transform.position = new Vector3(0, 0, 10);
        var ignored = Primitives.Create(PrimitiveType.Cube, "ignored"); ignored.transform.position = new Vector3(0, 0, 2); ignored.layer = 2;
        // The full name is needed because inside this namespace plain Physics means
        // Engine.Tests.Physics. The near cube's front face is at 5 - 0.5 = 4.5, and the closer
        // cube at z = 2 is passed over for its layer.
        Assert.True(Skyline.Engine.Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out var hit, 100f));
        Assert.Equal("near", hit.collider.name);
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(Vector3.back, hit.normal);
        // asking for layer 2 explicitly finds the one the default mask skips
        Assert.True(Skyline.Engine.Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out hit, 100f, 1 << 2));
        Assert.Equal("ignored", hit.collider.name);
        Assert.False(Skyline.Engine.Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out _, 100f, 1 << 5));
        // A reach of 4 ends before the face at 4.5.
        Assert.False(Skyline.Engine.Physics.Raycast(Vector3.zero, Vector3.forward, 4f));

        // The sphere spans z = 5.4 to 9.6 and overlaps the cube, ending at 5.5, and the ball,
        // starting at 9.5, by 0.1 each. Names are sorted so that the order of the results does not
        // matter.
        var found = Skyline.Engine.Physics.OverlapSphere(new Vector3(0, 0, 7.5f), 2.1f).Select(c => c.name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "far", "near" }, found);
    }

    /// <summary>
    /// The switch in the test compares these texts. The grandparent row has no case of its own and
    /// takes the default branch, as would any new text without a case.
    /// </summary>
    public static TheoryData<string> KinematicMovers => new() { "itself", "its parent", "its grandparent, twice a step", "MovePosition" };

    /// <summary>
    /// A kinematic body reads its velocity from how far it moved in a step, whoever moved it; one
    /// left alone reads none. Quarter-second frames and steps keep one step to a frame exactly.
    /// </summary>
    [Theory, MemberData(nameof(KinematicMovers))]
    public void AKinematicBodysVelocityFollowsEveryMoveUpItsChainAndStopsWithIt(string mover)
    {
        Time.fixedDeltaTime = 0.25f;
        Host.FrameTime = 0.25f;
        var top = new GameObject("top");
        var mid = new GameObject("mid");
        mid.transform.SetParent(top.transform, false);
        var body = Body("body", Vector3.zero, kinematic: true);
        body.transform.SetParent(mid.transform, false);
        var rb = body.GetComponent<Rigidbody>()!;
        Host.Step(3);
        Assert.Equal(Vector3.zero, rb.velocity);

        for (int step = 0; step < 3; step++)
        {
            switch (mover)
            {
                case "itself": body.transform.localPosition += new Vector3(0.5f, 0f, 0f); break;
                case "its parent": mid.transform.localPosition += new Vector3(0.5f, 0f, 0f); break;
                case "MovePosition": rb.MovePosition(body.transform.position + new Vector3(0.5f, 0f, 0f)); break;
                default:
                    // Two moves of 0.25 within one step must add up to 0.5, as in the other rows;
                    // counting just the last would give a velocity of 1.
                    top.transform.position += new Vector3(0.25f, 0f, 0f);
                    top.transform.position += new Vector3(0.25f, 0f, 0f);
                    break;
            }
            Host.Step();
            // A move of 0.5 in a step of 0.25 seconds is a velocity of 2.
            Assert.Equal(2f, rb.velocity.x, 4);
        }
        // One step without a move must already bring the velocity back to zero.
        Host.Step();
        Assert.Equal(Vector3.zero, rb.velocity);
        Host.Step(2);
        Assert.Equal(Vector3.zero, rb.velocity);
        // Three moves of 0.5 make 1.5: the velocity read from them must not carry the body any
        // further.
        Assert.Equal(1.5f, body.transform.position.x, 4);
    }
}
