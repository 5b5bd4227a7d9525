namespace Skyline.Engine;

/// <summary>
/// Stored calls, then listeners, called in order. Listeners are runtime state: a copy made by
/// Instantiate starts with none, so a copied button never calls the original's handlers. Stored
/// calls (<see cref="persistentCalls"/>) are data: a prefab carries them and a copy's point at the
/// copy's components.
/// </summary>
[Serializable]
public class UIEvent
{
    public List<PersistentCall> persistentCalls = new();
    [NonSerialized] private List<Action>? _listeners;
    [NonSerialized] private Action[]? _snapshot;

    public int listenerCount => _listeners?.Count ?? 0;
    public int GetPersistentEventCount() => persistentCalls.Count;
    public string GetPersistentMethodName(int index) => index >= 0 && index < persistentCalls.Count ? persistentCalls[index].methodName : "";
    public Object? GetPersistentTarget(int index) => index >= 0 && index < persistentCalls.Count ? persistentCalls[index].target : null;

    /// <summary>Stores a call to <paramref name="methodName"/> on <paramref name="target"/> (what an authoring tool writes).</summary>
    public PersistentCall AddPersistentListener(Object target, string methodName, PersistentListenerMode mode = PersistentListenerMode.Void)
    {
        var call = new PersistentCall(target, methodName, mode);
        persistentCalls.Add(call);
        return call;
    }

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        (_listeners ??= new List<Action>()).Add(call);
        _snapshot = null;
    }

    public void RemoveListener(Action call)
    {
        if (_listeners is not null && _listeners.Remove(call)) _snapshot = null;
    }

    public void RemoveAllListeners() { _listeners?.Clear(); _snapshot = null; }

    /// <summary>Calls every stored call and listener; one that throws is logged and the rest still run.</summary>
    /// <summary>Finds the stored calls' methods now (at load), so the first Invoke costs no reflection.</summary>
    public void Prepare()
    {
        for (int i = 0; i < persistentCalls.Count; i++) persistentCalls[i].Prepare();
        if (_listeners is { Count: > 0 }) _snapshot ??= _listeners.ToArray();
    }

    public void Invoke()
    {
        // by index: a call may add stored calls while we go
        for (int i = 0; i < persistentCalls.Count; i++) persistentCalls[i].Invoke();
        if (_listeners is null || _listeners.Count == 0) return;
        // listeners may add or remove listeners while we call them
        var calls = _snapshot ??= _listeners.ToArray();
        foreach (var c in calls)
        {
            try { c(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>A listener list whose calls carry a value (the new value of a slider, toggle or field).</summary>
[Serializable]
public class UIEvent<T>
{
    public List<PersistentCall> persistentCalls = new();
    [NonSerialized] private List<Action<T>>? _listeners;
    [NonSerialized] private Action<T>[]? _snapshot;

    public int listenerCount => _listeners?.Count ?? 0;
    public int GetPersistentEventCount() => persistentCalls.Count;

    /// <summary>Stores a call; <see cref="PersistentListenerMode.EventDefined"/> hands the method the event's value.</summary>
    public PersistentCall AddPersistentListener(Object target, string methodName, PersistentListenerMode mode = PersistentListenerMode.EventDefined)
    {
        var call = new PersistentCall(target, methodName, mode);
        persistentCalls.Add(call);
        return call;
    }

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        (_listeners ??= new List<Action<T>>()).Add(call);
        _snapshot = null;
    }

    public void RemoveListener(Action<T> call)
    {
        if (_listeners is not null && _listeners.Remove(call)) _snapshot = null;
    }

    public void RemoveAllListeners() { _listeners?.Clear(); _snapshot = null; }

    /// <summary>Finds the stored calls' methods now (at load), so the first Invoke costs no reflection.</summary>
    public void Prepare()
    {
        for (int i = 0; i < persistentCalls.Count; i++) persistentCalls[i].Prepare<T>();
        if (_listeners is { Count: > 0 }) _snapshot ??= _listeners.ToArray();
    }

    public void Invoke(T value)
    {
        for (int i = 0; i < persistentCalls.Count; i++) persistentCalls[i].Invoke(value);
        if (_listeners is null || _listeners.Count == 0) return;
        var calls = _snapshot ??= _listeners.ToArray();
        foreach (var c in calls)
        {
            try { c(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
