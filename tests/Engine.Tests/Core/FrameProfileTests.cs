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

public sealed class FrameProfileTests : EngineTest
{
    private static string? Line(string name) => FrameProfile.Lines().Select(l => l.name).FirstOrDefault(n => n.Contains(name));

    [Fact]
    public void The_profile_charges_each_callback_to_its_type_with_its_calls_and_only_while_on()
    {
        Host.FrameTime = 0.25f;
        Time.fixedDeltaTime = 0.125f; // two fixed steps a frame
        var a = new GameObject("a").AddComponent<ProfiledRunner>();
        new GameObject("b").AddComponent<ProfiledRunner>();
        new GameObject("c").AddComponent<ProfiledTicker>();
        Host.Step(2);
        FrameProfile.Clear();
        FrameProfile.Enabled = true;
        try
        {
            Host.Step(10);
            Assert.Equal(10, FrameProfile.Frames);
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
            Assert.Equal(17, a.updates);
        }
        finally { FrameProfile.Enabled = false; FrameProfile.Clear(); }
        Assert.Null(Line("ProfiledRunner"));
    }
}
