using System.Runtime.ExceptionServices;
using Skyline.Engine;

namespace VexaGameLibs;

/// <summary>
/// A component of which one instance lives for the whole app: found in the scene or made on
/// first use, kept across scene loads, initialised once per type.
/// </summary>
public abstract class MonoSingleton<T> : MonoBehaviour where T : MonoSingleton<T>
{
    // the published instance lives in the engine's Published<T> slot, which empties on destroy and reset
    private static object? _lock;
    private static bool _isInitialized;
    // AddComponent runs Awake inside the engine's guard, which would log and swallow a failing Init;
    // while Instance creates, Awake hands the failure back so it reaches Instance's caller
    [ThreadStatic] private static bool s_creating;
    [ThreadStatic] private static ExceptionDispatchInfo? s_initFault;

    static MonoSingleton()
    {
        // the flag outlives scenes on purpose; a fresh engine (a new test) starts it over
        StaticState.RegisterResetHook(() => _isInitialized = false);
    }

    private static object Lock => LazyInitializer.EnsureInitialized(ref _lock, () => new object());

    public static T Instance
    {
        get
        {
            lock (Lock)
            {
                var instance = Published<T>.Instance;
                if (instance == null)
                {
                    var found = FindObjectOfType<T>();
                    if (found != null)
                    {
                        Published<T>.Publish(found);
                        instance = found;
                        Debug.Log("[Singleton] Using instance already created: " + found.gameObject.name);
                    }
                    else
                    {
                        var go = new GameObject();
                        T created;
                        s_creating = true;
                        try { created = (T)go.AddComponent(typeof(T)); }
                        finally { s_creating = false; }
                        var fault = s_initFault;
                        s_initFault = null;
                        fault?.Throw();
                        Published<T>.Publish(created);
                        instance = created;
                        go.name = typeof(T).FullName + "(Singleton) ";
                        DontDestroyOnLoad(go);
                        Debug.Log("[Singleton] An instance of " + typeof(T).FullName + " is needed in the scene, so '" + go + "'was created with DontDestroyOnLoad.");
                    }
                    if (!_isInitialized)
                    {
                        _isInitialized = true;
                        instance.Init();
                    }
                }
                return instance;
            }
        }
    }

    /// <summary>Published or not, without creating one.</summary>
    internal static bool HasInstance => Published<T>.Instance != null;

    protected sealed override void Awake()
    {
        if (!Published<T>.Publish((T)this))
        {
            Debug.LogError("Another instance of " + GetType().FullName + " is already exist! Destroying self...");
            DestroyImmediate(this);
            return;
        }
        if (!_isInitialized)
        {
            DontDestroyOnLoad(gameObject);
            _isInitialized = true;
            if (!s_creating) Init();
            else
            {
                try { Init(); }
                catch (Exception e) { s_initFault = ExceptionDispatchInfo.Capture(e); }
            }
        }
    }

    protected override void OnDestroy()
    {
        // whichever component was published: a duplicate going away empties the slot too
        lock (Lock) Published<T>.Clear();
    }

    protected virtual void Init() { }
}

/// <summary>One instance of a plain class for the life of the process.</summary>
public abstract class Singleton<T> where T : class, new()
{
    public static T Instance
    {
        get
        {
            var instance = Published<T>.Instance;
            if (instance is not null) return instance;
            instance = new T();
            Published<T>.Publish(instance);
            return instance;
        }
    }
}
