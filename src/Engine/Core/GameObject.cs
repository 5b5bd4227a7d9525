/*
 * A named node in a scene that holds a transform and a list of components, and answers searches by
 * type, name or tag. Construction makes the transform first and then adds the object to its
 * scene's roots; other components arrive through AttachComponent, which normally passes them on to
 * Lifecycle. Component lookups skip destroyed entries still in the list. Downward searches visit
 * an object before its children, in list order. Without a scene the object is a template and joins
 * no scene's roots.
 */
namespace Skyline.Engine;

public sealed class GameObject : Object
{
    /// <summary>
    /// The constructor puts the transform in first and the others follow in the order they were
    /// attached, which decides the match GetComponent returns.
    /// </summary>
    internal readonly List<Component> _components = new(4);
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal Scene? _scene;
    private string _tag = "Untagged";
    private int _layer;

    public Transform transform { get; }

    /// <summary>Creates a root object in the active scene.</summary>
    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, SceneManager.SceneForNewObjects()) { }

    /// <summary>Listing typeof(RectTransform) makes an interface object: its transform is a rect transform.</summary>
    public GameObject(string name, params Type[] components)
        : this(name, SceneManager.SceneForNewObjects(), Array.IndexOf(components, typeof(RectTransform)) >= 0)
    {
        // The constructor call above has already made the rect transform, so its type is skipped
        // wherever it stands in the list; adding it would attach a second one.
        foreach (var t in components)
            if (t != typeof(RectTransform)) AddComponent(t);
    }

    internal GameObject(string name, Scene? scene, bool isRectTransform = false)
    {
        this.name = name;
        transform = isRectTransform ? Transform.CreateRect(this) : new Transform(this);
        _components.Add(transform);
        _scene = scene;
        scene?.AddRoot(this);
        // A new object is a switched-on root, so its scene alone decides; with no scene it starts
        // inactive.
        _activeInHierarchy = scene is not null && scene.isLive;
    }

    /// <summary>An object outside every scene: it never receives callbacks until copied with Instantiate.</summary>
    public static GameObject CreateTemplate(string name) => new(name, (Scene?)null, false);

    internal static GameObject CreateWithRect(string name, Scene? scene) => new(name, scene, true);

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy && !_destroyed;
    public bool isTemplate => _scene is null;
    public Scene? scene => _scene;
    public GameObject gameObject => this;

    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public int layer
    {
        get => _layer;
        set => _layer = Math.Clamp(value, 0, 31);
    }

    public bool CompareTag(string t) => _tag == t;

    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value) return;
        _activeSelf = value;
        UiStamp.Touch(transform);
        Lifecycle.RefreshActive(this);
    }

    // --- components -----------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"Cannot add component of type {type.FullName}");
        // The true argument admits a non-public parameterless constructor. That constructor runs
        // before _gameObject is set, so it cannot reach its object yet.
        var c = (Component)Activator.CreateInstance(type, true)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds an already built component (used by the prefab reader and Instantiate) and runs its lifecycle.</summary>
    internal void AttachComponent(Component c, bool runLifecycle = true)
    {
        // The owner and the list entry are set before ComponentAdded, so code run from there can
        // already find the object and its other components.
        c._gameObject = this;
        _components.Add(c);
        UiStamp.Touch(transform);
        if (runLifecycle) Lifecycle.ComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // A template counts as inactive because it has no live scene; exempting it lets a search
        // through a template still find its components.
        if (!includeInactive && !activeInHierarchy && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var ch = transform._children;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].gameObject;
            if (!includeInactive && !go._activeSelf) continue;
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        GetComponentsInChildren(includeInactive, l);
        return l.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        // Tests this object's own switch and not its parents', so a switched-on object below an
        // inactive parent still gives results. Matches are appended, never cleared first, which
        // lets the recursion and callers with several roots share one list.
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
            if (c is T t && !c._destroyed) results.Add(t);
        foreach (var ch in transform._children)
            ch.gameObject.GetComponentsInChildren(includeInactive, results);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and tests no active state, so a component on an inactive
        // parent counts.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // --- finding --------------------------------------------------------------------------------

    /// <summary>First active object with this name in the loaded scenes; a path "a/b" searches below a root.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var scene in SceneManager.LiveScenes())
            foreach (var root in scene.RootsSnapshot())
            {
                if (!root.activeInHierarchy) continue;
                if (name.Contains('/'))
                {
                    // Cuts at the first slash: "a/b/c" needs a root named "a" and hands "b/c" to
                    // Transform.Find.
                    var slash = name.IndexOf('/');
                    if (root.name == name[..slash])
                    {
                        var t = root.transform.Find(name[(slash + 1)..]);
                        if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                    }
                    // A path does not fall through to the plain name search, but a later root with
                    // the same name may still match.
                    continue;
                }
                var hit = FindActive(root.transform, name);
                if (hit != null) return hit;
            }
        return null;
    }

    private static GameObject? FindActive(Transform t, string name)
    {
        // An inactive object closes its whole branch. The search goes depth first, so a deep match
        // under one root wins over a later root of that name.
        if (!t.gameObject.activeInHierarchy) return null;
        if (t.gameObject.name == name) return t.gameObject;
        foreach (var c in t._children)
        {
            var hit = FindActive(c, name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Gathers all matches before taking the first, so it costs a full walk; the result is null
    /// when there are none.
    /// </summary>
    public static GameObject? FindWithTag(string tag) => FindGameObjectsWithTag(tag).FirstOrDefault();
    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var scene in SceneManager.LiveScenes())
            foreach (var root in scene.RootsSnapshot())
                Collect(root.transform, tag, list);
        return list.ToArray();
    }

    private static void Collect(Transform t, string tag, List<GameObject> list)
    {
        if (!t.gameObject.activeInHierarchy) return;
        if (t.gameObject.CompareTag(tag)) list.Add(t.gameObject);
        foreach (var c in t._children) Collect(c, tag, list);
    }

    public void SendMessage(string method, object? value = null)
    {
        // Works on a copy because a called method may add or remove components; one destroyed by
        // an earlier call is skipped.
        foreach (var c in _components.ToArray())
        {
            if (c is not MonoBehaviour mb || c._destroyed) continue;
            // With a value, Find prefers a one-parameter method but also accepts one without
            // parameters, hence the parameter count check at the call. A null value looks for
            // methods without parameters alone. A value of the wrong type makes the call throw,
            // which Guard reports before the loop moves on.
            var m = MessageCache.Find(c.GetType(), method, value is not null);
            if (m is null) continue;
            Guard.Invoke(mb, method, () => m.Invoke(c, m.GetParameters().Length == 0 ? null : new[] { value }));
        }
    }
}
