namespace Skyline.Engine;

/// <summary>
/// Process-wide state that must not leak from one engine boot to the next (tests boot many):
/// whatever registers a reset hook. Published managers live in <see cref="ManagerRegistry"/>.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> Hooks = new();
    private static readonly object Gate = new();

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
}
