/*
 * Checks Published<T>, which holds one instance per type in a static slot, and ManagerRegistry,
 * which lists the filled slots. The first to publish keeps the slot until it is withdrawn, cleared
 * or destroyed, or a new engine boots. Publisher publishes itself in Awake, so adding the
 * component is enough to compete for the slot, while PlainService has to be published by hand.
 */
using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Core;

public sealed class Publisher : MonoBehaviour
{
    public static Publisher? Instance => Published<Publisher>.Instance;
    public bool won;
    /// <summary>
    /// Awake runs inside AddComponent, so "won" is settled by the time the caller has the
    /// component. A refused publisher stays alive without the slot.
    /// </summary>
    protected override void Awake() => won = Published<Publisher>.Publish(this);
}

/// <summary>
/// Not an engine object, so no Destroy can empty its slot. The tests use Withdraw, Clear or a
/// restart for that.
/// </summary>
public sealed class PlainService { }

public sealed class PublishedTests : EngineTest
{
    [Fact]
    public void The_first_one_made_stays_published_and_a_later_one_does_not_replace_it()
    {
        var first = new GameObject("first").AddComponent<Publisher>();
        var second = new GameObject("second").AddComponent<Publisher>();

        Assert.True(first.won);
        Assert.False(second.won);
        Assert.Same(first, Publisher.Instance);
        Assert.True(Published<Publisher>.Publish(first)); // publishing the published one again is a no-op success
        Assert.Same(first, Publisher.Instance);
    }

    public static TheoryData<string> Destroys => new() { "component now", "object now", "object at frame end", "parent at frame end" };

    [Theory, MemberData(nameof(Destroys))]
    public void Destroying_the_published_object_empties_its_slot_and_the_next_one_can_publish(string how)
    {
        var parent = new GameObject("parent");
        var go = new GameObject("keeper");
        go.transform.SetParent(parent.transform);
        var k = go.AddComponent<Publisher>();
        Assert.Same(k, Publisher.Instance);

        switch (how)
        {
            case "component now": Object.DestroyImmediate(k); break;
            case "object now": Object.DestroyImmediate(go); break;
            // A deferred Destroy leaves the slot filled for the rest of the frame and empties it
            // during the step.
            case "object at frame end": Object.Destroy(go); Assert.Same(k, Publisher.Instance); Host.Step(); break;
            // Only the parent is named: the keeper dies as its child and must give up the slot all
            // the same.
            case "parent at frame end": Object.Destroy(parent); Host.Step(); break;
        }

        // the slot itself is empty, not merely holding a dead object that compares equal to null
        Assert.True(ReferenceEquals(Publisher.Instance, null));
        // The registry has to drop the entry together with the slot.
        Assert.DoesNotContain(ManagerRegistry.Live(), l => l.slot == typeof(Publisher));
        var next = new GameObject("next").AddComponent<Publisher>();
        Assert.True(next.won);
        Assert.Same(next, Publisher.Instance);
    }

    [Fact]
    public void Destroying_an_unpublished_duplicate_leaves_the_published_one()
    {
        var first = new GameObject("first").AddComponent<Publisher>();
        var second = new GameObject("second").AddComponent<Publisher>();
        // The duplicate never held the slot, so its death must not empty it for the first.
        Object.DestroyImmediate(second.gameObject);
        Assert.Same(first, Publisher.Instance);
    }

    [Fact]
    public void Withdraw_only_empties_the_slot_for_the_object_it_holds()
    {
        var a = new PlainService();
        Published<PlainService>.Publish(a);
        // Same type but another instance: the call reports false and the slot keeps what it had.
        Assert.False(Published<PlainService>.Withdraw(new PlainService()));
        Assert.Same(a, Published<PlainService>.Instance);
        Assert.True(Published<PlainService>.Withdraw(a));
        Assert.Null(Published<PlainService>.Instance);
    }

    [Fact]
    public void A_new_boot_starts_with_nothing_published_and_the_registry_lists_what_is()
    {
        var k = new GameObject("keeper").AddComponent<Publisher>();
        var plain = new PlainService();
        Published<PlainService>.Publish(plain);
        var live = ManagerRegistry.Live();
        Assert.Contains((typeof(Publisher), (object)k), live);
        Assert.Contains((typeof(PlainService), (object)plain), live);

        // Neither object was destroyed or withdrawn by the test, so the restart alone has to empty
        // both slots.
        using var next = Restart();
        Assert.Empty(ManagerRegistry.Live());
        Assert.Null(Published<PlainService>.Instance);
        Assert.True(ReferenceEquals(Publisher.Instance, null));
    }

    [Fact]
    public void The_test_base_fails_a_test_whose_manager_outlives_its_engine()
    {
        // The engine goes first, so its shutdown cannot clear what is published on the next line.
        Host.Dispose();
        Published<PlainService>.Publish(new PlainService()); // something publishing after shutdown
        try
        {
            var e = Assert.ThrowsAny<Exception>(() => AssertNothingPublished("after shutdown"));
            Assert.Contains("PlainService", e.Message);
        }
        finally { Published<PlainService>.Clear(); }
    }
}
