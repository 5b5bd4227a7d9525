/*
 * Ties a component to its game object and decides whether it takes part in the frame. Lookups,
 * tags and messages are forwarded to the owning object, while Behaviour adds an enabled switch
 * that reports changes to Lifecycle. Engine components override the empty hooks to join or leave
 * their system.
 */
namespace Skyline.Engine;

public abstract class Component : Object
{
    /// <summary>
    /// Null until the component is attached. In that state gameObject, and whatever forwards
    /// through it, throws, while name and the liveness checks cope with null.
    /// </summary>
    internal GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached to an object");
    public Transform transform => gameObject.transform;

    /// <summary>
    /// The name belongs to the game object, so setting it here renames the object for its other
    /// components as well. Before attachment it reads as empty and a set is ignored.
    /// </summary>
    public override string name
    {
        get => _gameObject?.name ?? "";
        set { if (_gameObject is not null) _gameObject.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.CompareTag(t);
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public bool TryGetComponent<T>(out T? c) where T : class => gameObject.TryGetComponent(out c);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public void SendMessage(string method, object? value = null) => gameObject.SendMessage(method, value);

    /// <summary>Engine components hook these to join or leave their system (drawing, physics, sound).</summary>
    protected internal virtual void OnEngineEnable() { }
    protected internal virtual void OnEngineDisable() { }
    protected internal virtual void OnEngineDestroy() { }
    /// <summary>A copy's fields were just taken from <paramref name="source"/>: state that must not be shared is made its own.</summary>
    internal virtual void OnCopiedFrom(Component source) { }

    /// <summary>True when the component takes part in the frame: enabled and its object active.</summary>
    internal virtual bool IsLiveCandidate => _gameObject is not null && _gameObject.activeInHierarchy && !_destroyed;
    internal bool _engineLive;
}

public abstract class Behaviour : Component
{
    /// <summary>
    /// Cloner writes this field directly, to copy the state without the setter's notifications.
    /// </summary>
    internal bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            // Setting the same value again is a no-op, so Lifecycle hears of real changes only.
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is not null) UiStamp.Touch(_gameObject.transform);
            // A destroyed behaviour still stores the flag, but Lifecycle is not told.
            if (_destroyed) return;
            Lifecycle.EnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && _gameObject is not null && _gameObject.activeInHierarchy && !_destroyed;
    internal override bool IsLiveCandidate => _enabled && base.IsLiveCandidate;
}
