using System.Reflection;

namespace Skyline.Engine;

/// <summary>
/// Process-wide state that must not leak from one engine boot to the next (tests boot many):
/// published manager instances and whatever registers a reset hook.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> Hooks = new();
    private static readonly object Gate = new();
    private static readonly HashSet<string> InstanceFieldNames = new(StringComparer.Ordinal)
    {
        "Instance", "<Instance>k__BackingField", "_instance", "ms_instance", "instance", "<instance>k__BackingField",
    };

    public static void RegisterResetHook(Action hook) { lock (Gate) Hooks.Add(hook); }

    internal static void RunResetHooks()
    {
        Action[] hooks;
        lock (Gate) hooks = Hooks.ToArray();
        foreach (var h in hooks)
        {
            try { h(); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Clears every static published instance in the given assemblies, generic bases included.</summary>
    public static void ClearPublishedInstances(IEnumerable<Assembly> assemblies)
    {
        var seen = new HashSet<Type>();
        foreach (var asm in assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
                for (var tt = t; tt is not null && tt != typeof(object); tt = tt.BaseType)
                {
                    if (tt.ContainsGenericParameters || !seen.Add(tt)) continue;
                    foreach (var f in tt.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (InstanceFieldNames.Contains(f.Name) && !f.IsLiteral && !f.IsInitOnly && !f.FieldType.IsValueType)
                            f.SetValue(null, null);
                }
        }
    }
}
