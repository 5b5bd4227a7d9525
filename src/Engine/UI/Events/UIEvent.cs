namespace Skyline.Engine;

/// <summary>
/// A list of listeners called in order. Listeners are runtime state: a copy made by Instantiate
/// starts with none, so a copied button never calls the original's handlers.
/// </summary>
[Serializable]
public class UIEvent
{
    [NonSerialized] private List<Action>? _listeners;
    [NonSerialized] private Action[]? _snapshot;

    public int listenerCount => _listeners?.Count ?? 0;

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

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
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
    [NonSerialized] private List<Action<T>>? _listeners;
    [NonSerialized] private Action<T>[]? _snapshot;

    public int listenerCount => _listeners?.Count ?? 0;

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

    public void Invoke(T value)
    {
        if (_listeners is null || _listeners.Count == 0) return;
        var calls = _snapshot ??= _listeners.ToArray();
        foreach (var c in calls)
        {
            try { c(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
