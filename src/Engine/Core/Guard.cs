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

    private static readonly HashSet<Type> Prepared = new();

    /// <summary>
    /// Resolves every method the game's own classes declare on <paramref name="t"/> as
    /// <see cref="Find"/> would, so the first Invoke of each costs no reflection in the middle of
    /// a run. Runs once per type, when its first component is made; names found only on engine
    /// base classes still resolve on first use.
    /// </summary>
    public static void Prepare(Type t)
    {
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        lock (Gate)
        {
            if (!Prepared.Add(t)) return;
            // a name resolved on a derived class hides the same name further up, as in Find
            var plain = new HashSet<string>();
            var withArg = new HashSet<string>();
            var exact = new HashSet<string>();
            for (var tt = t; tt is not null && tt.Assembly != typeof(MessageCache).Assembly; tt = tt.BaseType)
            {
                var foundPlain = new List<string>();
                var foundArg = new Dictionary<string, MethodInfo>();
                exact.Clear();
                foreach (var cand in tt.GetMethods(F))
                {
                    var name = cand.Name;
                    int n = cand.GetParameters().Length;
                    if (n == 0 && !plain.Contains(name) && !foundPlain.Contains(name))
                    {
                        foundPlain.Add(name);
                        Cache[(t, name, false)] = cand;
                    }
                    if (withArg.Contains(name) || exact.Contains(name)) continue;
                    if (n == 1) { exact.Add(name); foundArg[name] = cand; }
                    else if (n == 0) foundArg[name] = cand;
                }
                foreach (var name in foundPlain) plain.Add(name);
                foreach (var (name, m) in foundArg) { withArg.Add(name); Cache[(t, name, true)] = m; }
            }
        }
    }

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
