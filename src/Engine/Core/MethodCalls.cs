using System.Linq.Expressions;
using System.Reflection;

namespace Skyline.Engine;

/// <summary>What a method called by name takes: nothing, or one argument of these kinds.</summary>
internal enum CallArg { None, Int, Float, String, Bool, Object, Event, Dynamic }

/// <summary>A method found by name, compiled into a delegate over its target so calling it costs no reflection.</summary>
internal sealed class MethodCall
{
    public CallArg Kind;
    public Type? Param;
    public Delegate Fn = null!;

    public void Call(object target) => ((Action<object>)Fn)(target);
    public void Call<T>(object target, T value) => ((Action<object, T>)Fn)(target, value);
    /// <summary>An engine object as the argument; its declared type decides what may pass.</summary>
    public void CallObject(object target, Object? value) => ((Action<object, Object?>)Fn)(target, value);
}

/// <summary>
/// Methods called by name (clip events, stored button calls): looked up once per type, name and
/// argument kind, private ones and those of base classes included.
/// </summary>
internal static class MethodCalls
{
    private static readonly Dictionary<(Type type, string name, CallArg kind, Type? param), MethodCall?> Cache = new();
    private static readonly object Gate = new();

    public static MethodCall? Find(Type type, string name, CallArg kind, Type? dynamicParam = null)
    {
        var key = (type, name, kind, kind == CallArg.Dynamic ? dynamicParam : null);
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var hit)) return hit;
            hit = Build(type, name, kind, key.Item4);
            Cache[key] = hit;
            return hit;
        }
    }

    /// <summary>The first kind in <paramref name="order"/> the type has a method of that name for.</summary>
    public static MethodCall? FindAny(Type type, string name, ReadOnlySpan<CallArg> order)
    {
        foreach (var k in order)
        {
            var c = Find(type, name, k);
            if (c is not null) return c;
        }
        return null;
    }

    private static readonly Dictionary<MethodInfo, Action<object>> PreparedCalls = new();

    /// <summary>Compiles a method taking nothing into a delegate over its target, once.</summary>
    public static void Prepare(MethodInfo m)
    {
        lock (Gate)
        {
            if (PreparedCalls.ContainsKey(m) || m.GetParameters().Length != 0 || m.IsGenericMethodDefinition || m.ContainsGenericParameters) return;
            PreparedCalls[m] = (Action<object>)Compile(m, CallArg.None, null).Fn;
        }
    }

    /// <summary>The delegate <see cref="Prepare"/> made for <paramref name="m"/>; null when it was not prepared.</summary>
    public static Action<object>? Prepared(MethodInfo m)
    {
        lock (Gate) return PreparedCalls.TryGetValue(m, out var call) ? call : null;
    }

    private static Type? ParamFor(CallArg kind, Type? dynamicParam) => kind switch
    {
        CallArg.Int => typeof(int),
        CallArg.Float => typeof(float),
        CallArg.String => typeof(string),
        CallArg.Bool => typeof(bool),
        CallArg.Event => typeof(AnimationEvent),
        CallArg.Dynamic => dynamicParam,
        _ => null,
    };

    private static MethodCall? Build(Type type, string name, CallArg kind, Type? dynamicParam)
    {
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var want = ParamFor(kind, dynamicParam);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(F))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.ContainsGenericParameters) continue;
                var ps = m.GetParameters();
                bool fits = kind switch
                {
                    CallArg.None => ps.Length == 0,
                    CallArg.Object => ps.Length == 1 && typeof(Object).IsAssignableFrom(ps[0].ParameterType),
                    _ => ps.Length == 1 && ps[0].ParameterType == want,
                };
                if (fits) return Compile(m, kind, kind == CallArg.Object ? ps[0].ParameterType : want);
            }
        return null;
    }

    private static MethodCall Compile(MethodInfo m, CallArg kind, Type? param)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var self = Expression.Convert(target, m.DeclaringType!);
        Delegate fn;
        if (param is null)
            fn = Expression.Lambda<Action<object>>(Expression.Call(self, m), target).Compile();
        else if (kind == CallArg.Object)
        {
            // a value of the wrong type arrives as null rather than failing the cast
            var a = Expression.Parameter(typeof(Object), "value");
            fn = Expression.Lambda<Action<object, Object?>>(Expression.Call(self, m, Expression.TypeAs(a, param)), target, a).Compile();
        }
        else
        {
            var a = Expression.Parameter(param, "value");
            var actionType = typeof(Action<,>).MakeGenericType(typeof(object), param);
            fn = Expression.Lambda(actionType, Expression.Call(self, m, a), target, a).Compile();
        }
        return new MethodCall { Kind = kind, Param = param, Fn = fn };
    }
}
