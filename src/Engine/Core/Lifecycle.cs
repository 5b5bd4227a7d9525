/*
 * Drives components and game objects between their inactive, live and destroyed states and calls
 * the matching callbacks. RefreshActive works out an object's effective state and, on a change,
 * goes through Activated or Deactivated, which handle its components first and then recurse into
 * its children. ComponentAdded and EnabledChanged make the same transitions for a single
 * component. State sits in flags on the objects themselves (_awoken, _live, _engineLive,
 * _destroyed), set so that callbacks re-entering this code don't repeat a step. DestroyNow
 * disables what is live before the destroy callbacks run.
 */
namespace Skyline.Engine;

/// <summary>
/// The callbacks that follow from activation, enabling, adding and destroying. Callbacks run at
/// once (as game code expects); membership of the per-frame lists is applied at phase starts.
/// </summary>
internal static class Lifecycle
{
    public static void ComponentAdded(Component c)
    {
        var go = c.gameObject;
        // On an inactive object nothing runs yet; Activated picks the component up when the object
        // is switched on.
        if (!go.activeInHierarchy) return;
        if (c is MonoBehaviour mb)
        {
            AwakeOnce(mb);
            // Tested after Awake because Awake may toggle the component itself, and EnabledChanged
            // may already have made it live.
            if (mb.IsLiveCandidate && !mb._live) Enable(mb);
        }
        else if (c.IsLiveCandidate && !c._engineLive) EngineEnable(c);
    }

    public static void RefreshActive(GameObject go)
    {
        if (go._destroyed) return;
        var parent = go.transform._parent;
        // Reads the parent's stored result, so a parent must be updated before its children. An
        // object with _activeSelf true under an inactive parent gets false; a root depends on its
        // scene being live.
        bool now = go._activeSelf && (parent is not null ? parent.gameObject._activeInHierarchy : go._scene is not null && go._scene.isLive);
        if (now == go._activeInHierarchy) return;
        go._activeInHierarchy = now;
        if (now) Activated(go);
        else Deactivated(go);
    }

    private static void Activated(GameObject go)
    {
        var comps = go._components;
        // Count is read again on each pass, so a component added by a callback is reached too; the
        // flags stop it from being enabled twice.
        for (int i = 0; i < comps.Count; i++)
        {
            if (!go._activeInHierarchy) return; // a callback switched us off again
            var c = comps[i];
            if (c._destroyed) continue;
            if (c is MonoBehaviour mb)
            {
                AwakeOnce(mb);
                if (mb.IsLiveCandidate && !mb._live) Enable(mb);
            }
            else if (c.IsLiveCandidate && !c._engineLive) EngineEnable(c);
        }
        var ch = go.transform._children;
        for (int i = 0; i < ch.Count && go._activeInHierarchy; i++) RefreshActive(ch[i].gameObject);
    }

    private static void Deactivated(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is MonoBehaviour mb)
            {
                if (mb._live) Disable(mb);
                // Done even when the component wasn't live: a disabled component on an active
                // object can still start routines.
                Scheduler.StopAll(mb);
                Delayed.SwitchedOff(mb);
            }
            else if (c._engineLive) EngineDisable(c);
        }
        var ch = go.transform._children;
        for (int i = 0; i < ch.Count; i++) RefreshActive(ch[i].gameObject);
    }

    public static void EnabledChanged(Behaviour b)
    {
        if (b._gameObject is null || !b._gameObject.activeInHierarchy) return;
        if (b is MonoBehaviour mb)
        {
            if (mb._enabled && !mb._live) { AwakeOnce(mb); if (mb.IsLiveCandidate) Enable(mb); }
            else if (!mb._enabled && mb._live) Disable(mb);
        }
        else if (b._enabled && !b._engineLive) EngineEnable(b);
        else if (!b._enabled && b._engineLive) EngineDisable(b);
    }

    private static void AwakeOnce(MonoBehaviour mb)
    {
        if (mb._awoken || mb._destroyed) return;
        // Set before the call, so re-entry can't run Awake twice and an Awake that throws isn't
        // retried.
        mb._awoken = true;
        try { mb.CallAwake(); }
        catch (Exception e) { Guard.Report(mb, "Awake", e); }
    }

    private static void Enable(MonoBehaviour mb)
    {
        // Live and registered before OnEnable, so a callback that disables its own component finds
        // _live true and takes the normal Disable path.
        mb._live = true;
        EngineLoop.Register(mb);
        try { mb.CallOnEnable(); }
        catch (Exception e) { Guard.Report(mb, "OnEnable", e); }
    }

    private static void Disable(MonoBehaviour mb)
    {
        mb._live = false;
        EngineLoop.Unregister(mb);
        try { mb.CallOnDisable(); }
        catch (Exception e) { Guard.Report(mb, "OnDisable", e); }
    }

    private static void EngineEnable(Component c)
    {
        c._engineLive = true;
        try { c.OnEngineEnable(); }
        catch (Exception e) { Guard.Report(c, "OnEnable", e); }
    }

    private static void EngineDisable(Component c)
    {
        c._engineLive = false;
        try { c.OnEngineDisable(); }
        catch (Exception e) { Guard.Report(c, "OnDisable", e); }
    }

    // --- destroying ---------------------------------------------------------------------------

    public static void DestroyNow(Object o)
    {
        if (o._destroyed) return;
        switch (o)
        {
            case GameObject go: DestroyGameObject(go); break;
            // Must stay ahead of the Component case, or a transform would be destroyed like an
            // ordinary component.
            case Transform t:
                Debug.LogError($"Destroying the transform of '{t.name}' is not allowed; destroy its object instead.");
                break;
            case Component c: DestroyComponent(c, true); break;
            default: o._destroyed = true; ObjectCensus.Destroyed(o); if (o._published) ManagerRegistry.Destroyed(o); break;
        }
    }

    private static void DestroyGameObject(GameObject go)
    {
        // Disable the whole subtree first, then tell every component it is going away.
        UiStamp.Touch(go.transform);
        DisableTree(go);
        DestroyTree(go);
        var parent = go.transform._parent;
        // Only the top of the subtree is unlinked; descendants stay in their parents' child lists.
        // The pattern tests the reference itself, whereas != would treat a destroyed object as
        // null.
        if (parent is not null) { parent._children.Remove(go.transform); parent._childListVersion++; }
        else go._scene?.RemoveRoot(go);
    }

    private static void DisableTree(GameObject go)
    {
        if (go._activeInHierarchy)
        {
            // Cleared directly because RefreshActive would compute true again from the unchanged
            // _activeSelf. Children then see an inactive parent and follow.
            go._activeInHierarchy = false;
            Deactivated(go);
        }
    }

    private static void DestroyTree(GameObject go)
    {
        if (go._destroyed) return;
        var comps = go._components;
        // Passes false so the list doesn't shrink under the index, which would skip components.
        for (int i = 0; i < comps.Count; i++) DestroyComponent(comps[i], false);
        go._destroyed = true;
        ObjectCensus.Destroyed(go);
        if (go._published) ManagerRegistry.Destroyed(go);
        var ch = go.transform._children;
        for (int i = 0; i < ch.Count; i++) DestroyTree(ch[i].gameObject);
    }

    private static void DestroyComponent(Component c, bool detach)
    {
        if (c._destroyed) return;
        if (c is MonoBehaviour mb)
        {
            if (mb._live) Disable(mb);
            Scheduler.StopAll(mb);
            Delayed.Cancel(mb, null);
            // OnDestroy pairs with Awake: a component whose object was never active gets neither.
            if (mb._awoken)
            {
                try { mb.CallOnDestroy(); }
                catch (Exception e) { Guard.Report(mb, "OnDestroy", e); }
            }
        }
        else
        {
            if (c._engineLive) EngineDisable(c);
            try { c.OnEngineDestroy(); }
            catch (Exception e) { Guard.Report(c, "OnDestroy", e); }
        }
        // Set after the callbacks, so during OnDestroy the component doesn't yet compare equal to
        // null.
        c._destroyed = true;
        if (c._gameObject is not null) UiStamp.Touch(c._gameObject.transform);
        ObjectCensus.Destroyed(c);
        if (c._published) ManagerRegistry.Destroyed(c);
        if (detach) c._gameObject?._components.Remove(c);
    }
}
