namespace Skyline.Engine;

/// <summary>What a stored call passes to its method. Numbered as the scene files of such engines number them.</summary>
public enum PersistentListenerMode { EventDefined = 0, Void = 1, Object = 2, Int = 3, Float = 4, String = 5, Bool = 6 }

/// <summary>
/// A call stored with the event, so a prefab can say "this button calls that component's method":
/// the target (an object or component, written in the prefab as its path and component type), the
/// method by name and the argument. A copy of the prefab calls the copy's component. With
/// <see cref="PersistentListenerMode.EventDefined"/> the method takes the event's own value.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public Object? target;
    public string methodName = "";
    public PersistentListenerMode mode = PersistentListenerMode.Void;
    public int intArgument;
    public float floatArgument;
    public string stringArgument = "";
    public bool boolArgument;
    public Object? objectArgument;

    [NonSerialized] private bool _reported;

    public PersistentCall() { }

    public PersistentCall(Object target, string methodName, PersistentListenerMode mode = PersistentListenerMode.Void)
    {
        this.target = target;
        this.methodName = methodName;
        this.mode = mode;
    }

    private static CallArg Kind(PersistentListenerMode m) => m switch
    {
        PersistentListenerMode.Int => CallArg.Int,
        PersistentListenerMode.Float => CallArg.Float,
        PersistentListenerMode.String => CallArg.String,
        PersistentListenerMode.Bool => CallArg.Bool,
        PersistentListenerMode.Object => CallArg.Object,
        _ => CallArg.None,
    };

    /// <summary>Looks the method up as <see cref="Invoke()"/> will; a call that cannot resolve says so when it is invoked.</summary>
    internal void Prepare()
    {
        if (mode == PersistentListenerMode.EventDefined || target == null) return;
        MethodCalls.Find(target.GetType(), methodName, Kind(mode));
    }

    /// <summary>Looks the method up as <see cref="Invoke{T}(T)"/> will.</summary>
    internal void Prepare<T>()
    {
        if (mode != PersistentListenerMode.EventDefined) { Prepare(); return; }
        if (target == null) return;
        MethodCalls.Find(target.GetType(), methodName, CallArg.Dynamic, typeof(T));
    }

    /// <summary>Calls the method with the stored argument (a call that wants the event's value gets none here).</summary>
    internal void Invoke()
    {
        if (mode == PersistentListenerMode.EventDefined) { Report("wants a value this event does not give"); return; }
        var t = target;
        if (t == null) { Report("has no target"); return; }
        var call = MethodCalls.Find(t.GetType(), methodName, Kind(mode));
        if (call is null) { Report($"names no method {t.GetType().Name}.{methodName} taking {Describe(mode)}"); return; }
        try
        {
            switch (call.Kind)
            {
                case CallArg.None: call.Call(t); break;
                case CallArg.Int: call.Call(t, intArgument); break;
                case CallArg.Float: call.Call(t, floatArgument); break;
                case CallArg.String: call.Call(t, stringArgument); break;
                case CallArg.Bool: call.Call(t, boolArgument); break;
                case CallArg.Object: call.CallObject(t, objectArgument); break;
            }
        }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Calls the method with the event's value when the call wants it, else with the stored argument.</summary>
    internal void Invoke<T>(T value)
    {
        if (mode != PersistentListenerMode.EventDefined) { Invoke(); return; }
        var t = target;
        if (t == null) { Report("has no target"); return; }
        var call = MethodCalls.Find(t.GetType(), methodName, CallArg.Dynamic, typeof(T));
        if (call is null) { Report($"names no method {t.GetType().Name}.{methodName}({typeof(T).Name})"); return; }
        try { call.Call(t, value); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static string Describe(PersistentListenerMode m) => m switch
    {
        PersistentListenerMode.Void => "nothing",
        PersistentListenerMode.Object => "an object",
        _ => "a " + m.ToString().ToLowerInvariant(),
    };

    // said once per call: a button pressed again must not fill the log
    private void Report(string what)
    {
        if (_reported) return;
        _reported = true;
        Debug.LogError($"Stored call '{methodName}' {what}");
    }
}

/// <summary>The engine's event for components that are not interface widgets (a trigger calling a component, a timer).</summary>
[Serializable]
public class EngineEvent : UIEvent { }

/// <summary>An <see cref="EngineEvent"/> whose calls carry a value.</summary>
[Serializable]
public class EngineEvent<T> : UIEvent<T> { }
