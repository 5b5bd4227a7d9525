/*
 * Moves objects and clones effect prefabs inside the simulated engine, then checks the shapes that
 * result. The first test shifts an object by a fixed distance per frame, reads back the line its
 * ribbon draws, and switches the object off and on to see the line restart. The second clones each
 * prefab under Effect, clones that clone, and compares their mesh counts.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;

namespace Game.Tests.Progress;

public sealed class TrailEffectTests : EngineTest
{
    [Fact]
    public void A_ribbon_follows_its_object_newest_point_first_and_keeps_a_fixed_length()
    {
        var hand = new GameObject("hand");
        var ribbon = hand.AddComponent<RibbonTrail>();
        var line = hand.GetComponent<LineRenderer>()!;
        // A quarter unit per frame at 60 frames a second gives 15 units/s. The move comes before
        // the step, so that frame already records it as point 0.
        for (int i = 0; i < 120; i++)
        {
            hand.transform.position = new Vector3(0, 1, i * 0.25f);
            Host.Step();
        }
        Assert.Equal(ribbon.points, line.positionCount);
        Assert.Equal(hand.transform.position, line.GetPosition(0));
        for (int i = 1; i < line.positionCount; i++)
            Assert.True(line.GetPosition(i).z < line.GetPosition(i - 1).z, "points run from the hand backwards");
        // the tail reaches back about the ribbon's time at this speed (15 units/s)
        Assert.InRange(line.GetPosition(0).z - line.GetPosition(line.positionCount - 1).z, 15f * ribbon.seconds * 0.7f, 15f * ribbon.seconds * 1.3f);

        hand.SetActive(false);
        hand.SetActive(true);
        Host.Step();
        Assert.Equal(1, line.positionCount); // it starts again from the hand instead of drawing a jump
    }

    [Fact]
    public void Every_trail_effect_copies_without_doubling_its_shapes()
    {
        foreach (var fx in Resources.LoadAll<GameObject>("Effect"))
        {
            var a = Object.Instantiate(fx);
            // Copies the live instance, not the prefab: shapes the first one built for itself
            // would be counted twice if the copy built them again.
            var b = Object.Instantiate(a);
            Assert.True(a.GetComponentsInChildren<MeshRenderer>().Length >= 2, fx.name);
            Assert.Equal(a.GetComponentsInChildren<MeshRenderer>().Length, b.GetComponentsInChildren<MeshRenderer>().Length);
            Assert.True(a.GetComponentInChildren<ParticleSystem>()!.isPlaying, fx.name + " particles play on their own");
        }
    }
}
