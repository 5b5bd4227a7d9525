using System.Reflection;

namespace VexaGameLibs;

/// <summary>
/// Classes the library reaches by name, so it needs no compile-time link to them ("PlatformCtrl",
/// "OpenAdManager"): a registered factory type first, else the game module's class of that name.
/// </summary>
public static class GameTypes
{
    public const string PlatformCtrl = "PlatformCtrl";
    public const string OpenAdManager = "OpenAdManager";

    private static readonly Dictionary<string, Type?> Registered = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    static GameTypes() { StaticState.RegisterResetHook(() => { lock (Gate) Registered.Clear(); }); }

    /// <summary>The class known by <paramref name="name"/>, or null when the game has none.</summary>
    public static Type? Find(string name)
    {
        lock (Gate)
            if (Registered.TryGetValue(name, out var registered)) return registered;
        return FindInModule(typeof(GameTypes).Assembly, name);
    }

    /// <summary>Makes <paramref name="name"/> mean <paramref name="type"/> (null: no such class) until the engine resets.</summary>
    public static void Register(string name, Type? type)
    {
        lock (Gate) Registered[name] = type;
    }

    internal static Type? FindInModule(Assembly module, string name)
    {
        Type? found = null;
        foreach (var t in module.GetTypes())
        {
            if (t.Name != name || t.IsAbstract || t.IsGenericTypeDefinition || t.IsNested) continue;
            // one class per name is the rule; a second is a mistake worth hearing about
            if (found is not null)
            {
                Debug.LogError("Two classes are named " + name + ": " + found.FullName + " and " + t.FullName + "; the first is used");
                break;
            }
            found = t;
        }
        return found;
    }
}

/// <summary>The platform bootstrap: adds the surviving manager object.</summary>
public abstract class VexaSdkBase
{
    public const string ManagerObjectName = "VexaSdkManger";

    public void Init() => AddManager();

    private static void AddManager() => new GameObject(ManagerObjectName).AddComponent<VexaSdkManager>();
}

public sealed class VexaSdkAndroid : VexaSdkBase
{
    public VexaSdkAndroid() { new ServerScriptTest().TestMethod(); }
}

[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the platform's own spelling")]
public sealed class VexaSdkiOS : VexaSdkBase { }

/// <summary>The desktop variant: nothing of its own beyond the manager object.</summary>
public sealed class VexaSdkEditor : VexaSdkBase { }

/// <summary>A check that the bootstrap's own code runs.</summary>
public sealed class ServerScriptTest
{
    public void TestMethod() => Debug.Log("ServerScriptTest TestMethod");
}

/// <summary>The surviving manager object; makes the app-open advert manager under itself when the game has one.</summary>
public sealed class VexaSdkManager : MonoBehaviour
{
    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        var type = GameTypes.Find(GameTypes.OpenAdManager);
        if (type is null || !typeof(Component).IsAssignableFrom(type)) return;
        var child = new GameObject(GameTypes.OpenAdManager);
        child.transform.SetParent(transform, false);
        child.AddComponent(type);
    }
}
