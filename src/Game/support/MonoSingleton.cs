using Skyline.Engine;

namespace VexaGameLibs;

/// <summary>
/// A component of which one instance lives for the whole app: found in the scene or made on
/// first use, kept across scene loads, initialised once per type.
/// </summary>
public abstract class MonoSingleton<T> : MonoBehaviour where T : MonoSingleton<T>
{
    private static T? _instance;
    private static object? _lock;
    private static bool _isInitialized;

    static MonoSingleton()
    {
        // the flag outlives scenes on purpose; a fresh engine (a new test) starts it over
        StaticState.RegisterResetHook(() => { _instance = null; _isInitialized = false; });
    }

    private static object Lock => LazyInitializer.EnsureInitialized(ref _lock, () => new object());

    public static T Instance
    {
        get
        {
            lock (Lock)
            {
                if (_instance == null)
                {
                    var found = FindObjectOfType<T>();
                    if (found != null)
                    {
                        _instance = found;
                        Debug.Log("[Singleton] Using instance already created: " + found.gameObject.name);
                    }
                    else
                    {
                        var go = new GameObject();
                        var created = (T)go.AddComponent(typeof(T));
                        _instance = created;
                        go.name = typeof(T).FullName + "(Singleton) ";
                        DontDestroyOnLoad(go);
                        Debug.Log("[Singleton] An instance of " + typeof(T).FullName + " is needed in the scene, so '" + go + "'was created with DontDestroyOnLoad.");
                    }
                    if (!_isInitialized)
                    {
                        _isInitialized = true;
                        _instance.Init();
                    }
                }
                return _instance;
            }
        }
    }

    /// <summary>Published or not, without creating one.</summary>
    internal static bool HasInstance => _instance != null;

    protected sealed override void Awake()
    {
        if (_instance == null) _instance = (T)this;
        else if (!ReferenceEquals(_instance, this))
        {
            Debug.LogError("Another instance of " + GetType().FullName + " is already exist! Destroying self...");
            DestroyImmediate(this);
            return;
        }
        if (!_isInitialized)
        {
            DontDestroyOnLoad(gameObject);
            _isInitialized = true;
            _instance.Init();
        }
    }

    protected override void OnDestroy()
    {
        lock (Lock) _instance = null;
    }

    protected virtual void Init() { }
}

/// <summary>One instance of a plain class for the life of the process.</summary>
public abstract class Singleton<T> where T : class, new()
{
    private static T? ms_instance;

    static Singleton() { StaticState.RegisterResetHook(() => ms_instance = null); }

    public static T Instance => ms_instance ??= new T();
}
