using System.Collections;

namespace Skyline.Engine;

/// <summary>
/// Base of the game's components. Override the callbacks you need; the engine finds which
/// ones a type overrides once, and never visits a component for a callback it does not have.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool _awoken, _started, _live;
    internal int _listedMask;
    internal CallbackSet _callbacks;
    internal int _routineCount;
    internal bool _updateAsleep;
    // when it last joined the Update list: the list stays in this order, and a woken component goes back to its place
    internal long _updateSeq;

    /// <summary>
    /// Leaves the per-frame Update list (staying enabled, with its routines, delayed calls and other
    /// callbacks) until <see cref="WakeUpdates"/>: for the many components that wait for a rare event.
    /// </summary>
    protected void SleepUpdates()
    {
        if (_updateAsleep) return;
        _updateAsleep = true;
        EngineLoop.UpdateSleepChanged(this);
    }

    /// <summary>Back on the Update list, in the place it had: woken during the Update pass, it still updates in that pass when its place is yet to come.</summary>
    protected void WakeUpdates()
    {
        if (!_updateAsleep) return;
        _updateAsleep = false;
        EngineLoop.UpdateSleepChanged(this);
    }

    /// <summary>Whether its Update is asleep (see <see cref="SleepUpdates"/>).</summary>
    public bool updatesAsleep => _updateAsleep;

    protected MonoBehaviour() { _callbacks = CallbackCache.For(GetType()); }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }


    // The engine calls through these so that game code overrides plain protected methods.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool p) => OnApplicationPause(p);
    internal void CallOnApplicationFocus(bool f) => OnApplicationFocus(f);
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnTriggerEnter(Collider c) => OnTriggerEnter(c);
    internal void CallOnTriggerStay(Collider c) => OnTriggerStay(c);
    internal void CallOnTriggerExit(Collider c) => OnTriggerExit(c);
    internal void CallOnCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void CallOnCollisionStay(Collision c) => OnCollisionStay(c);
    internal void CallOnCollisionExit(Collision c) => OnCollisionExit(c);

    // --- routines -------------------------------------------------------------------------------

    /// <summary>Runs the routine at once up to its first wait; it belongs to this component.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        if (!isActiveAndEnabled && !gameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{name}' is inactive!");
            return null;
        }
        return Scheduler.Start(this, routine);
    }

    public Coroutine? StartCoroutine(string methodName)
    {
        var m = MessageCache.Find(GetType(), methodName, false);
        if (m is null || m.Invoke(this, null) is not IEnumerator e) { Debug.LogError($"Coroutine '{methodName}' couldn't be started on {GetType().Name}"); return null; }
        return StartCoroutine(e);
    }

    public void StopCoroutine(Coroutine? routine) { if (routine is not null) Scheduler.Stop(routine, this); }
    public void StopCoroutine(IEnumerator routine) => Scheduler.Stop(routine, this);
    public void StopAllCoroutines() => Scheduler.StopAll(this);

    // --- delayed calls --------------------------------------------------------------------------

    // Switching the object off cancels these (as it ends routines); pass KeepWhenInactive for a
    // call that must happen whether or not its screen is still open.
    public void Invoke(string methodName, float time) => Delayed.Add(this, methodName, null, time, -1f);
    public void Invoke(string methodName, float time, InvokeOptions options) => Delayed.Add(this, methodName, null, time, -1f, options);
    public void InvokeRepeating(string methodName, float time, float repeatRate) => Delayed.Add(this, methodName, null, time, repeatRate);
    public void InvokeRepeating(string methodName, float time, float repeatRate, InvokeOptions options) => Delayed.Add(this, methodName, null, time, repeatRate, options);
    public void Invoke(Action action, float time) => Delayed.Add(this, null, action, time, -1f);
    public void Invoke(Action action, float time, InvokeOptions options) => Delayed.Add(this, null, action, time, -1f, options);
    /// <summary>
    /// Looks up and compiles the method a later <c>Invoke(methodName, ...)</c> calls, now (while a
    /// level is built): its first delayed call then runs without reflection. False when this
    /// component has no such method taking nothing.
    /// </summary>
    public bool PrepareInvoke(string methodName)
    {
        var m = MessageCache.Find(GetType(), methodName, false);
        if (m is null || m.GetParameters().Length != 0) return false;
        MethodCalls.Prepare(m);
        return true;
    }

    /// <summary>Room for <paramref name="count"/> more delayed calls pending at once, made now rather than mid-run.</summary>
    public static void ReserveInvokes(int count) => Delayed.Reserve(count);

    public void CancelInvoke() => Delayed.Cancel(this, null);
    public void CancelInvoke(string methodName) => Delayed.Cancel(this, methodName);
    public bool IsInvoking() => Delayed.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => Delayed.IsInvoking(this, methodName);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the familiar component API spells it so")]
    public static void print(object? message) => Debug.Log(message);
}

/// <summary>Which callbacks a component type overrides, found once per type.</summary>
[Flags]
internal enum CallbackSet
{
    None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4, Start = 8,
    Trigger = 16, Collision = 32, AppPause = 64, AppFocus = 128, AppQuit = 256,
}

internal static class CallbackCache
{
    private static readonly Dictionary<Type, CallbackSet> Cache = new();
    private static readonly object Gate = new();

    public static CallbackSet For(Type t)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(t, out var set)) return set;
            set = CallbackSet.None;
            if (Overrides(t, "Update")) set |= CallbackSet.Update;
            if (Overrides(t, "LateUpdate")) set |= CallbackSet.LateUpdate;
            if (Overrides(t, "FixedUpdate")) set |= CallbackSet.FixedUpdate;
            if (Overrides(t, "Start")) set |= CallbackSet.Start;
            if (Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerExit") || Overrides(t, "OnTriggerStay")) set |= CallbackSet.Trigger;
            if (Overrides(t, "OnCollisionEnter") || Overrides(t, "OnCollisionExit") || Overrides(t, "OnCollisionStay")) set |= CallbackSet.Collision;
            if (Overrides(t, "OnApplicationPause")) set |= CallbackSet.AppPause;
            if (Overrides(t, "OnApplicationFocus")) set |= CallbackSet.AppFocus;
            if (Overrides(t, "OnApplicationQuit")) set |= CallbackSet.AppQuit;
            Cache[t] = set;
            MessageCache.Prepare(t);
            return set;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        const System.Reflection.BindingFlags F = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var m in t.GetMethods(F))
            if (m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour) && m.DeclaringType != typeof(MonoBehaviour))
                return true;
        return false;
    }
}
