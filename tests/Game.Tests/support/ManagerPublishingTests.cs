/*
 * Checks, for each listed manager component, that its static Instance and the engine's registry
 * agree on which object is published. Published reads Instance by reflection, as the type is known
 * only at run time, and the constructor writes the tables before any manager is made.
 */
using System.Reflection;
using Skyline.Engine;
using SkylineBeat;

namespace Game.Tests.Support;

/// <summary>Every game manager publishes through the engine's registry: first one wins, gone when destroyed.</summary>
public sealed class ManagerPublishingTests : SpineFixtureTest
{
    public ManagerPublishingTests() { WriteTables(); }

    public static TheoryData<Type> Managers => new()
    {
        typeof(AudioManager), typeof(DownloadManager), typeof(BGMDataManager), typeof(MapManager),
        typeof(AvatarManager), typeof(SaveManager), typeof(GameManager), typeof(UIManager),
    };

    private static Object? Published(Type t) =>
        (Object?)t.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static)!.GetValue(null);

    [Theory, MemberData(nameof(Managers))]
    public void The_first_manager_stays_published_until_it_is_destroyed(Type manager)
    {
        var first = new GameObject("first").AddComponent(manager);
        var second = new GameObject("second").AddComponent(manager);
        Assert.Same(first, Published(manager));
        Assert.Contains(ManagerRegistry.Live(), l => ReferenceEquals(l.value, first));

        Object.DestroyImmediate(first.gameObject);
        // Compared by reference because engine equality also treats a destroyed object as null.
        // The slot must be truly empty, and the surviving second manager does not move up into it.
        Assert.True(ReferenceEquals(Published(manager), null));
        Assert.DoesNotContain(ManagerRegistry.Live(), l => l.slot == manager);

        // a manager made after the first one died publishes itself again
        var third = new GameObject("third").AddComponent(manager);
        Assert.Same(third, Published(manager));
        Assert.NotSame(second, third);
    }
}
