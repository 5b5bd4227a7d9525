using System.Reflection;

namespace Skyline.Engine;

/// <summary>Runs game callbacks so that one faulty component never stops the frame.</summary>
internal static class Guard
{
    public static void Report(Component c, string callback, Exception e)
    {
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        string obj;
        try { obj = ReferenceEquals(c._gameObject, null) ? "?" : c.transform.GetPath(); } catch { obj = "?"; }
        Debug.LogError($"{c.GetType().Name}.{callback} failed on '{obj}': {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    public static void Invoke(Component c, string callback, Action a)
    {
        try { a(); }
        catch (Exception e) { Report(c, callback, e); }
    }
}

/// <summary>Methods found by name (SendMessage, Invoke, StartCoroutine by name), cached per type.</summary>
internal static class MessageCache
{
    private static readonly Dictionary<(Type, string, bool), MethodInfo?> Cache = new();
    private static readonly object Gate = new();

    public static MethodInfo? Find(Type t, string name, bool withArg)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((t, name, withArg), out var m)) return m;
            const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
            m = null;
            for (var tt = t; tt is not null && m is null; tt = tt.BaseType)
                foreach (var cand in tt.GetMethods(F | BindingFlags.DeclaredOnly))
                {
                    if (cand.Name != name) continue;
                    var n = cand.GetParameters().Length;
                    if (n == (withArg ? 1 : 0) || (withArg && n == 0)) { m = cand; if (n == (withArg ? 1 : 0)) break; }
                }
            Cache[(t, name, withArg)] = m;
            return m;
        }
    }
}
