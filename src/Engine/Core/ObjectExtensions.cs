namespace Skyline.Engine;

public static class ObjectExtensions
{
    /// <summary>
    /// The object while it is alive, otherwise a real null: after this, ?., ?? and the null patterns
    /// follow the engine's rule that a destroyed object equals null.
    /// </summary>
    public static T? OrNull<T>(this T? o) where T : Object => Object.IsAlive(o) ? o : null;
}
