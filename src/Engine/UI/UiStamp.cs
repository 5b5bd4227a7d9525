namespace Skyline.Engine;

/// <summary>
/// Counts the changes that can alter what the interface draws and lays out: objects switched on or
/// off, components added, enabled or destroyed, objects moved in the hierarchy, anywhere inside a
/// tree of rect transforms (every canvas is one), and canvases coming and going. The interface walks
/// its trees again only when the count moved; the 3D world's own changes do not move it.
/// </summary>
internal static class UiStamp
{
    internal static int value;

    /// <summary>Something structural changed on <paramref name="t"/>: counts when it, or one above it, is an interface object.</summary>
    internal static void Touch(Transform? t)
    {
        for (; t != null; t = t._parent)
            if (t is RectTransform) { value++; return; }
    }

    internal static void Bump() => value++;
}
