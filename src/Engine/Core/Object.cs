using System.Diagnostics.CodeAnalysis;

namespace Skyline.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null,
/// so game code can keep stale references and test them the usual way.
/// </summary>
public abstract class Object
{
    private static int s_nextId;
    private readonly int _id = Interlocked.Increment(ref s_nextId);
    internal bool _destroyed;
    internal bool _destroyQueued;
    internal bool _published; // sits in a Published<T> slot, which it leaves as it dies
    internal readonly int _generation; // the engine boot it was made under, for the census

    protected Object() => _generation = ObjectCensus.Created(this);

    public virtual string name { get; set; } = "";

    /// <summary>The content path an asset was loaded from; null for objects made at run time.</summary>
    public string? assetPath { get; set; }
    public int GetInstanceID() => _id;

    /// <summary>True while the object is alive (not destroyed).</summary>
    public static implicit operator bool(Object? o) => o is not null && !o._destroyed;

    public static bool operator ==(Object? a, Object? b)
    {
        bool aNull = a is null || a._destroyed, bNull = b is null || b._destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);
    public override bool Equals(object? obj) => obj is Object o ? this == o : obj is null && _destroyed;
    public override int GetHashCode() => _id;
    public override string ToString() => $"{name} ({GetType().FullName})";

    /// <summary>Alive test that reads well in engine code.</summary>
    public static bool IsAlive([NotNullWhen(true)] Object? o) => o is not null && !o._destroyed;

    // --- copying -------------------------------------------------------------------------------

    public static T Instantiate<T>(T original) where T : Object => Cloner.Instantiate(original, null, false, null, null);
    public static T Instantiate<T>(T original, Transform? parent) where T : Object => Cloner.Instantiate(original, parent, false, null, null);
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : Object => Cloner.Instantiate(original, parent, worldPositionStays, null, null);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Object => Cloner.Instantiate(original, null, true, position, rotation);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : Object => Cloner.Instantiate(original, parent, true, position, rotation);

    // --- destroying ---------------------------------------------------------------------------

    /// <summary>Destroys at the end of the frame, or after <paramref name="t"/> seconds of scaled time.</summary>
    public static void Destroy(Object? obj, float t = 0f)
    {
        if (!IsAlive(obj)) return;
        if (t > 0f) EngineLoop.QueueDelayedDestroy(obj, t);
        else EngineLoop.QueueDestroy(obj);
    }

    public static void DestroyImmediate(Object? obj)
    {
        if (!IsAlive(obj)) return;
        Lifecycle.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(Object? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null || !IsAlive(go)) return;
        var root = go.transform.root.gameObject;
        SceneManager.MoveToPersistent(root);
    }

    // --- finding ------------------------------------------------------------------------------

    public static T? FindObjectOfType<T>() where T : class => FindObjectOfType<T>(false);

    public static T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var scene in SceneManager.LiveScenes())
            foreach (var root in scene.RootsSnapshot())
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in SceneManager.LiveScenes())
            foreach (var root in scene.RootsSnapshot())
                root.GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }
}
