/*
 * Drives the engine one frame at a time and owns the lists that decide which components get
 * called. Boot resets everything and installs the systems; from then on the host calls Tick, which
 * returns at once while IsRunning is false. Register, Unregister and UpdateSleepChanged edit the
 * lists' state, and Tick brings each list up to date just before its pass, so game code can enable
 * or disable components in the middle of one. Engine systems run between those passes, by phase
 * number. An exception from a component or system callback is logged and the frame goes on.
 */
namespace Skyline.Engine;

/// <summary>A part of the engine that joins the frame at fixed points (drawing, physics, sound, interface).</summary>
public abstract class EngineSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;
    /// <summary>After input is read, before the fixed steps: pointer events, the song clock.</summary>
    public virtual void EarlyUpdate() { }
    /// <summary>Once per fixed step, after the components' FixedUpdate.</summary>
    public virtual void FixedStep() { }
    /// <summary>After the components' Update and before the routines: tweens, animation.</summary>
    public virtual void Update() { }
    /// <summary>After LateUpdate.</summary>
    public virtual void LateUpdate() { }
    public virtual void Render() { }
    /// <summary>Called when the engine is reset or shut down.</summary>
    public virtual void Shutdown() { }
}

/// <summary>
/// The frame: input → fixed steps → Update → routines → delayed calls → LateUpdate → drawing →
/// end-of-frame routines → deferred destroys. Hosts call <see cref="Tick"/> once per frame.
/// </summary>
public static class EngineLoop
{
    /// <summary>
    /// The components that receive one kind of callback. Joins wait in Pending and departures
    /// merely set Dirty, so entries keep their places while a pass walks Items; Sync applies both
    /// before the next pass. A woken component is the exception: UpdateSleepChanged inserts it
    /// straight into Items.
    /// </summary>
    private sealed class CallbackList
    {
        /// <summary>
        /// This list's flag in a component's _listedMask. It stays set while the component sits in
        /// Items or Pending, which is what prevents a second entry.
        /// </summary>
        public readonly int Bit;
        public readonly List<MonoBehaviour> Items = new();
        public readonly List<MonoBehaviour> Pending = new();
        public bool Dirty;
        public CallbackList(int bit) { Bit = bit; }

        private bool Keeps(MonoBehaviour mb) => mb._live && !mb._destroyed && !(Bit == UpdateBit && mb._updateAsleep);

        public void Sync()
        {
            if (Dirty)
            {
                Dirty = false;
                // Compacts in place and keeps the order: survivors slide down to slot w. With A,
                // B, C and B disabled, C moves to slot 1, w ends at 2 and the last slot is cut
                // off. B gives up its bit so that it can join again.
                int w = 0;
                for (int r = 0; r < Items.Count; r++)
                {
                    var mb = Items[r];
                    if (Keeps(mb)) Items[w++] = mb;
                    else mb._listedMask &= ~Bit;
                }
                Items.RemoveRange(w, Items.Count - w);
            }
            if (Pending.Count > 0)
            {
                foreach (var mb in Pending)
                {
                    if (Keeps(mb)) Items.Add(mb);
                    else mb._listedMask &= ~Bit;
                }
                Pending.Clear();
            }
        }

        public void Clear() { Items.Clear(); Pending.Clear(); Dirty = false; }
    }

    private const int UpdateBit = 1, LateBit = 2, FixedBit = 4;
    private static readonly CallbackList Updates = new(UpdateBit), Lates = new(LateBit), Fixeds = new(FixedBit);
    /// <summary>
    /// Components still owed a Start. One disabled before its turn stays here, and registering it
    /// again adds a second entry, which RunStarts skips because _started is set by then.
    /// </summary>
    private static readonly List<MonoBehaviour> PendingStart = new();
    private static readonly List<Object> DestroyQueue = new();
    private static readonly List<(Object obj, double due)> DelayedDestroys = new();
    private static readonly List<EngineSystem> Systems = new();
    private static float s_fixedAccumulator;
    private static readonly List<MonoBehaviour> AppCallbackScratch = new();

    public static IReadOnlyList<EngineSystem> InstalledSystems => Systems;
    public static bool IsRunning { get; private set; }
    public static int UpdateListCount => Updates.Items.Count;

    /// <summary>Raised at the very start of each frame, before anything else (hosts feed input there).</summary>
    public static event Action? FrameStarted;

    public static void AddSystem(EngineSystem s)
    {
        Systems.Add(s);
        // List.Sort is not stable, so systems with equal Order have no guaranteed sequence among
        // themselves.
        Systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public static T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in Systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Starts a fresh engine: empty scene, zero clocks, no objects. The host says where sound goes.</summary>
    public static void Boot(AudioOutputKind? audio = null)
    {
        // Reset also clears FrameStarted, so a host has to subscribe after Boot, not before.
        Reset();
        IsRunning = true;
        AudioSystem.Install(audio);
        SceneManager.CreateInitialScene();
        EngineModules.Install();
    }

    /// <summary>Drops every object, routine, system and clock, so the next boot starts clean.</summary>
    public static void Reset()
    {
        IsRunning = false;
        foreach (var s in Systems)
        {
            try { s.Shutdown(); } catch (Exception e) { Debug.LogException(e); }
        }
        Systems.Clear();
        SceneManager.Reset();
        Updates.Clear(); Lates.Clear(); Fixeds.Clear();
        // A Reset made from inside an Update callback ends that pass: the list is empty and the
        // index steps from -1 to 0, which is not below a count of 0.
        s_updateIndex = -1;
        PendingStart.Clear();
        DestroyQueue.Clear();
        DelayedDestroys.Clear();
        Scheduler.Reset();
        Delayed.Reset();
        Time.Reset();
        Input.Reset();
        Application.Reset();
        PlayerPrefs.Reset();
        SaveStore.Reset();
        StaticState.RunResetHooks();
        ManagerRegistry.Reset();
        ObjectCensus.Reset();
        FrameProfile.Enabled = false;
        FrameProfile.Clear();
        s_fixedAccumulator = 0f;
        FrameStarted = null;
    }

    internal static void Register(MonoBehaviour mb)
    {
        // The _callbacks flags pick the lists. Being listed is not enough to be called: the passes
        // skip a component until _started is set, which happens here at once when it has no Start
        // to wait for.
        var cb = mb._callbacks;
        if ((cb & CallbackSet.Update) != 0) Add(Updates, mb);
        if ((cb & CallbackSet.LateUpdate) != 0) Add(Lates, mb);
        if ((cb & CallbackSet.FixedUpdate) != 0) Add(Fixeds, mb);
        if (!mb._started)
        {
            if ((cb & CallbackSet.Start) != 0) PendingStart.Add(mb);
            else mb._started = true;
        }
    }

    private static void Add(CallbackList list, MonoBehaviour mb)
    {
        if ((mb._listedMask & list.Bit) != 0) return; // still listed from before: it just comes back to life
        mb._listedMask |= list.Bit;
        // Each fresh join takes a higher number and Pending is appended in that order, so Items
        // stays sorted by _updateSeq. The binary search in UpdateSleepChanged depends on this.
        if (list.Bit == UpdateBit) mb._updateSeq = ++s_updateSeq;
        list.Pending.Add(mb);
    }

    private static long s_updateSeq;
    // the Update pass's place in its list, so that a component woken mid-pass is put in without a skip or a repeat
    private static int s_updateIndex = -1;

    internal static void UpdateSleepChanged(MonoBehaviour mb)
    {
        if ((mb._callbacks & CallbackSet.Update) == 0) return;
        if (mb._updateAsleep) { Updates.Dirty = true; return; }
        // still in the list (asleep since its last sync, or waiting in the pending list): it simply runs again
        if ((mb._listedMask & UpdateBit) != 0 || !mb._live || mb._destroyed) return;
        mb._listedMask |= UpdateBit;
        // back to the place its join order gives it: the list is in that order
        var items = Updates.Items;
        // Finds the first entry whose number is not below this one's. With 3, 7, 9 in the list and
        // 8 waking, lo goes from 0 to 2 and stops there, between 7 and 9.
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (items[mid]._updateSeq < mb._updateSeq) lo = mid + 1; else hi = mid;
        }
        items.Insert(lo, mb);
        // An insert at or before the running slot pushes the running component up by one, so the
        // index follows it. With slot 2 running, an insert at 2 moves the index to 3 and the woken
        // component waits for the next frame; an insert at 3 is still reached in this pass.
        if (s_updateIndex >= 0 && lo <= s_updateIndex) s_updateIndex++;
    }

    internal static void Unregister(MonoBehaviour mb)
    {
        // Nothing is removed here, because a pass may be walking the list; the passes test _live
        // themselves until Sync drops the entry.
        var cb = mb._callbacks;
        if ((cb & CallbackSet.Update) != 0) Updates.Dirty = true;
        if ((cb & CallbackSet.LateUpdate) != 0) Lates.Dirty = true;
        if ((cb & CallbackSet.FixedUpdate) != 0) Fixeds.Dirty = true;
    }

    internal static void QueueDestroy(Object o)
    {
        if (o._destroyQueued) return;
        o._destroyQueued = true;
        DestroyQueue.Add(o);
    }

    internal static void QueueDelayedDestroy(Object o, float t) => DelayedDestroys.Add((o, Time.timeAsDouble + t));

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> real seconds.</summary>
    public static void Tick(float frameSeconds)
    {
        if (!IsRunning) return;
        if (frameSeconds < 0f || float.IsNaN(frameSeconds)) frameSeconds = 0f;
        Time._realtime += frameSeconds;
        // recording frames: every frame is the same slice of game time, however long it took
        if (Time.captureFramerate > 0) frameSeconds = 1f / Time.captureFramerate;
        // The cap keeps a long stall from turning into a burst of fixed steps. With a cap of 0.1
        // and a timeScale of 0.5, a 2-second stall adds 0.1 to unscaled time and 0.05 to game
        // time.
        var unscaled = MathF.Min(frameSeconds, Time.maximumDeltaTime);
        Time.frameCount++;
        Time._unscaledDeltaTime = unscaled;
        Time._unscaledTime += unscaled;
        Time._deltaTime = unscaled * Time.timeScale;
        Time._time += Time._deltaTime;

        FrameProfile.BeginFrame();
        FrameStarted?.Invoke();
        SceneManager.ProcessLoads();
        Input.BeginFrame();
        FrameProfile.Lap(FrameProfile.Phase.FrameStart);

        for (int i = 0; i < Systems.Count; i++) RunSystem(Systems[i], 0);

        // fixed steps
        s_fixedAccumulator += Time._deltaTime;
        var fdt = Time.fixedDeltaTime;
        // A step of zero or less would keep the loop below from ending. Otherwise it runs the
        // whole steps that fit: a delta of 0.05 with a step of 0.02 gives two and carries about
        // 0.01 into the next frame.
        if (fdt > 0f)
        {
            while (s_fixedAccumulator >= fdt)
            {
                s_fixedAccumulator -= fdt;
                Time._fixedTime += fdt;
                Time._inFixedStep = true;
                RunStarts();
                FrameProfile.Lap(FrameProfile.Phase.Starts);
                Fixeds.Sync();
                var f = Fixeds.Items;
                long mark = FrameProfile.Enabled ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
                for (int i = 0; i < f.Count; i++)
                {
                    var mb = f[i];
                    if (!mb._live || !mb._started) continue;
                    try { mb.CallFixedUpdate(); } catch (Exception e) { Guard.Report(mb, "FixedUpdate", e); }
                    if (FrameProfile.Enabled) FrameProfile.LapComponent(mb, FrameProfile.Callback.FixedUpdate, ref mark);
                }
                FrameProfile.Lap(FrameProfile.Phase.FixedComponents);
                for (int i = 0; i < Systems.Count; i++) RunSystem(Systems[i], 1);
                Scheduler.ResumeAfterFixedStep();
                FrameProfile.Lap(FrameProfile.Phase.Routines);
                Time._inFixedStep = false;
            }
        }

        RunStarts();
        FrameProfile.Lap(FrameProfile.Phase.Starts);
        Updates.Sync();
        var u = Updates.Items;
        long umark = FrameProfile.Enabled ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        // The loop variable is a static field because UpdateSleepChanged must shift it when a
        // callback wakes a component. Components that first join during this pass wait in Pending
        // until the next frame's Sync.
        for (s_updateIndex = 0; s_updateIndex < u.Count; s_updateIndex++)
        {
            var mb = u[s_updateIndex];
            if (!mb._live || !mb._started || mb._updateAsleep) continue;
            try { mb.CallUpdate(); } catch (Exception e) { Guard.Report(mb, "Update", e); }
            if (FrameProfile.Enabled) FrameProfile.LapComponent(mb, FrameProfile.Callback.Update, ref umark);
        }
        s_updateIndex = -1;
        FrameProfile.Lap(FrameProfile.Phase.UpdateComponents);
        for (int i = 0; i < Systems.Count; i++) RunSystem(Systems[i], 2);

        Scheduler.ResumeAfterUpdate();
        FrameProfile.Lap(FrameProfile.Phase.Routines);
        Delayed.Run();
        FrameProfile.Lap(FrameProfile.Phase.DelayedCalls);

        // Synced this late so that a component enabled during Update, a routine or a delayed call
        // can get LateUpdate in the same frame. That holds if it has no Start; one still owed a
        // Start is skipped until RunStarts has reached it.
        Lates.Sync();
        var l = Lates.Items;
        long lmark = FrameProfile.Enabled ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        for (int i = 0; i < l.Count; i++)
        {
            var mb = l[i];
            if (!mb._live || !mb._started) continue;
            try { mb.CallLateUpdate(); } catch (Exception e) { Guard.Report(mb, "LateUpdate", e); }
            if (FrameProfile.Enabled) FrameProfile.LapComponent(mb, FrameProfile.Callback.LateUpdate, ref lmark);
        }
        FrameProfile.Lap(FrameProfile.Phase.LateComponents);
        for (int i = 0; i < Systems.Count; i++) RunSystem(Systems[i], 3);
        for (int i = 0; i < Systems.Count; i++) RunSystem(Systems[i], 4);

        Scheduler.ResumeEndOfFrame();
        FrameProfile.Lap(FrameProfile.Phase.EndOfFrameRoutines);
        // Comes last, so an object handed to QueueDestroy during the frame still exists while
        // systems draw and end-of-frame routines run.
        RunDestroys();
        FrameProfile.Lap(FrameProfile.Phase.Destroys);
    }

    private static void RunSystem(EngineSystem s, int phase)
    {
        try
        {
            // FrameProfile uses the same numbers as indexes into its phase names, so a new phase
            // has to be added in both places.
            switch (phase)
            {
                case 0: s.EarlyUpdate(); break;
                case 1: s.FixedStep(); break;
                case 2: s.Update(); break;
                case 3: s.LateUpdate(); break;
                default: s.Render(); break;
            }
        }
        catch (Exception e)
        {
            Debug.LogError($"{s.GetType().Name} failed: {e}");
        }
        FrameProfile.LapSystem(s, phase);
    }

    private static void RunStarts()
    {
        // Start may enable more components; they start in this same pass.
        for (int i = 0; i < PendingStart.Count; i++)
        {
            var mb = PendingStart[i];
            if (mb._started || mb._destroyed) continue;
            if (!mb._live) continue; // starts when it is enabled again
            // Set before the call, so a Start that throws is not tried again and the component
            // goes on to its updates. Registering it again from inside Start adds no new entry
            // either.
            mb._started = true;
            try { mb.CallStart(); } catch (Exception e) { Guard.Report(mb, "Start", e); }
        }
        if (PendingStart.Count > 0) PendingStart.RemoveAll(static mb => mb._started || mb._destroyed);
    }

    private static void RunDestroys()
    {
        if (DelayedDestroys.Count > 0)
        {
            var now = Time.timeAsDouble;
            for (int i = DelayedDestroys.Count - 1; i >= 0; i--)
            {
                if (DelayedDestroys[i].due > now) continue;
                QueueDestroy(DelayedDestroys[i].obj);
                DelayedDestroys.RemoveAt(i);
            }
        }
        if (DestroyQueue.Count == 0) return;
        // destroying may queue more (OnDestroy of a component destroying another)
        for (int i = 0; i < DestroyQueue.Count; i++)
        {
            var o = DestroyQueue[i];
            o._destroyQueued = false;
            Lifecycle.DestroyNow(o);
        }
        DestroyQueue.Clear();
    }

    /// <summary>Tells every live component that listens that the app went to the background or came back.</summary>
    internal static void BroadcastAppState(bool paused)
    {
        AppCallbackScratch.Clear();
        foreach (var scene in SceneManager.LiveScenes())
            foreach (var root in scene.RootsSnapshot())
                root.GetComponentsInChildren(false, AppCallbackScratch);
        foreach (var mb in AppCallbackScratch)
        {
            // The whole set is gathered before the first call, so callbacks may change the
            // hierarchy; a component that an earlier callback disabled is passed over here.
            if (!mb._live) continue;
            if ((mb._callbacks & CallbackSet.AppPause) != 0)
                try { mb.CallOnApplicationPause(paused); } catch (Exception e) { Guard.Report(mb, "OnApplicationPause", e); }
            // Focus is the opposite of pause: going to the background sends pause true, then focus
            // false. Separate guards keep a failure in the first from losing the second.
            if ((mb._callbacks & CallbackSet.AppFocus) != 0)
                try { mb.CallOnApplicationFocus(!paused); } catch (Exception e) { Guard.Report(mb, "OnApplicationFocus", e); }
        }
        AppCallbackScratch.Clear();
    }

    internal static void BroadcastQuit()
    {
        AppCallbackScratch.Clear();
        foreach (var scene in SceneManager.LiveScenes())
            foreach (var root in scene.RootsSnapshot())
                root.GetComponentsInChildren(false, AppCallbackScratch);
        foreach (var mb in AppCallbackScratch)
            if (mb._live && (mb._callbacks & CallbackSet.AppQuit) != 0)
                try { mb.CallOnApplicationQuit(); } catch (Exception e) { Guard.Report(mb, "OnApplicationQuit", e); }
        // Emptied again so that the static list does not keep components in memory.
        AppCallbackScratch.Clear();
    }
}
