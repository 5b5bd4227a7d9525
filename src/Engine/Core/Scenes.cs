/*
 * Keeps the scenes, which are registered names with builder delegates rather than asset files, and
 * moves the engine from one to the next. LoadScene and LoadSceneAsync only record a request;
 * ProcessLoads carries it out later, running the preload steps and then Switch, which destroys the
 * old scene's roots before the new builder runs. A second, persistent scene stands beside the
 * active one, and roots moved into it are passed over by a switch. CreateInitialScene must run
 * before GetActiveScene can answer, and Reset destroys both scenes and forgets registrations,
 * requests and subscribers.
 */
namespace Skyline.Engine;

public enum LoadSceneMode { Single, Additive }

public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    internal bool isLive;

    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded => isLive;
    public int rootCount => _roots.Count;
    /// <summary>Room for <paramref name="more"/> roots beyond those there now, so objects unparented mid-run do not grow the list.</summary>
    public void ReserveRoots(int more) => _roots.EnsureCapacity(_roots.Count + more);
    public GameObject[] GetRootGameObjects() => _roots.ToArray();
    /// <summary>
    /// A copy, so the loops that destroy roots are not upset when a dying root leaves the list.
    /// </summary>
    internal GameObject[] RootsSnapshot() => _roots.ToArray();

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    /// <summary>
    /// The index counts positions after the object has been taken out. With roots A, B, C, moving A
    /// to 5 leaves B, C, clamps to 2 and gives B, C, A. An object that is not a root here is
    /// ignored.
    /// </summary>
    internal void SetRootIndex(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => name;
}

/// <summary>A background load: progress runs to 0.9 while the scene's preload steps run, then waits for permission.</summary>
public sealed class AsyncOperation : YieldInstruction
{
    internal readonly string sceneName;
    /// <summary>
    /// Doubles as the index of the next preload step to run.
    /// </summary>
    internal int stepsDone;

    internal AsyncOperation(string sceneName) { this.sceneName = sceneName; }

    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }
    public event Action<AsyncOperation>? completed;
    internal void RaiseCompleted() => completed?.Invoke(this);
}

/// <summary>Scenes are built by code: each registered name has a builder that creates its objects.</summary>
public static class SceneManager
{
    private sealed class Entry
    {
        public required string Name;
        public required Action Build;
        public IReadOnlyList<Action> Preload = Array.Empty<Action>();
    }

    private static readonly List<Entry> Registered = new();
    private static Scene? s_active, s_persistent;
    /// <summary>
    /// Set only while a builder runs.
    /// </summary>
    private static Scene? s_building;
    private static string? s_pendingSync;
    private static AsyncOperation? s_pendingAsync;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;

    public static int sceneCountInBuildSettings => Registered.Count;

    /// <summary>Adds a scene; <paramref name="preload"/> steps run one per frame during a background load.</summary>
    public static void Register(string name, Action build, IReadOnlyList<Action>? preload = null)
    {
        // Registering a known name replaces its entry and puts it last, so build indexes can
        // shift: A, B, C becomes B, C, A after A is registered again.
        Registered.RemoveAll(e => e.Name == name);
        Registered.Add(new Entry { Name = name, Build = build, Preload = preload ?? Array.Empty<Action>() });
    }

    public static Scene GetActiveScene() => s_active ?? throw new InvalidOperationException("The engine has not booted");

    internal static void Reset()
    {
        foreach (var s in new[] { s_active, s_persistent })
        {
            if (s is null) continue;
            // Cleared before the roots die, so isLoaded already reads false during their
            // destruction; Switch clears it afterwards.
            s.isLive = false;
            foreach (var root in s.RootsSnapshot()) Lifecycle.DestroyNow(root);
        }
        Registered.Clear();
        s_active = s_persistent = s_building = null;
        s_pendingSync = null;
        s_pendingAsync = null;
        sceneLoaded = null;
        sceneUnloaded = null;
    }

    internal static void CreateInitialScene()
    {
        s_active = new Scene("Untitled", -1) { isLive = true };
        s_persistent = new Scene("DontDestroyOnLoad", -1) { isLive = true };
    }

    internal static Scene? SceneForNewObjects() => s_building ?? s_active;

    internal static IEnumerable<Scene> LiveScenes()
    {
        if (s_active is not null) yield return s_active;
        if (s_persistent is not null) yield return s_persistent;
    }

    internal static void MoveToPersistent(GameObject root)
    {
        if (s_persistent is null || ReferenceEquals(root._scene, s_persistent) || root._scene is null) return;
        // Must leave the old scene's list, or the next switch would destroy it with the other
        // roots there.
        root._scene.RemoveRoot(root);
        root.transform.SetSceneRecursive(s_persistent);
        s_persistent.AddRoot(root);
    }

    public static void LoadScene(string name)
    {
        if (Find(name) is null) { Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the build settings"); return; }
        // One slot: a later call before the next ProcessLoads replaces this name. Until then the
        // old scene stays active.
        s_pendingSync = name;
    }

    public static void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Registered.Count) { Debug.LogError($"Scene with build index {buildIndex} couldn't be loaded"); return; }
        // Turned into a name at once, so a later change of the registration order does not alter
        // the target.
        s_pendingSync = Registered[buildIndex].Name;
    }

    public static AsyncOperation? LoadSceneAsync(string name)
    {
        if (Find(name) is null) { Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the build settings"); return null; }
        s_pendingAsync = new AsyncOperation(name);
        return s_pendingAsync;
    }

    public static AsyncOperation? LoadSceneAsync(int buildIndex) =>
        buildIndex >= 0 && buildIndex < Registered.Count ? LoadSceneAsync(Registered[buildIndex].Name) : null;

    private static Entry? Find(string name) => Registered.Find(e => e.Name == name);

    /// <summary>Applied at the start of a frame: a queued load switches scenes, a background load steps on.</summary>
    internal static void ProcessLoads()
    {
        if (s_pendingSync is { } sync)
        {
            // Emptied before the switch, so a LoadScene call made by the builder or a scene event
            // is kept for the next pass.
            s_pendingSync = null;
            // Cannot be null: the name was checked when requested, Register puts back any name it
            // removes, and Reset drops the requests along with the entries.
            var e = Find(sync)!;
            foreach (var p in e.Preload) RunPreload(e, p);
            Switch(e);
        }
        if (s_pendingAsync is { } op)
        {
            var e = Find(op.sceneName)!;
            // One stage per call. With three steps progress goes to about 0.3, 0.6 and 0.9 before
            // the switch; with none, the first call sets 0.9 and the second may switch.
            if (op.stepsDone < e.Preload.Count)
            {
                RunPreload(e, e.Preload[op.stepsDone]);
                op.stepsDone++;
                op.progress = 0.9f * op.stepsDone / e.Preload.Count;
            }
            else if (op.progress < 0.9f) op.progress = 0.9f;
            else if (op.allowSceneActivation)
            {
                s_pendingAsync = null;
                Switch(e);
                // Marked done only after Switch, so a routine waiting on the operation resumes
                // with the new scene already built.
                op.progress = 1f;
                op.isDone = true;
                op.RaiseCompleted();
            }
        }
    }

    private static void RunPreload(Entry e, Action step)
    {
        // A failing step is logged and counts as run, so the load goes on.
        try { step(); }
        catch (Exception ex) { Debug.LogError($"Loading scene '{e.Name}' failed in a preload step: {ex}"); }
    }

    private static void Switch(Entry e)
    {
        var old = s_active;
        if (old is not null)
        {
            foreach (var root in old.RootsSnapshot()) Lifecycle.DestroyNow(root);
            old.isLive = false;
            sceneUnloaded?.Invoke(old);
        }
        var scene = new Scene(e.Name, Registered.IndexOf(e)) { isLive = true };
        // Made active before the build, so GetActiveScene inside the builder returns the new
        // scene.
        s_active = scene;
        s_building = scene;
        // If the builder throws, whatever it had created stays, and sceneLoaded is still raised.
        try { e.Build(); }
        catch (Exception ex) { Debug.LogError($"Building scene '{e.Name}' failed: {ex}"); }
        finally { s_building = null; }
        sceneLoaded?.Invoke(scene, LoadSceneMode.Single);
    }
}
