/*
 * Defines how a component states its wished sizes and works out the one size that counts for an
 * object. The LayoutUtility getters all end in one search over the object's active components,
 * where the highest layoutPriority with a non-negative value wins. LayoutElement takes part in
 * that search like any other component, or takes its object out of layout.
 */
namespace Skyline.Engine;

/// <summary>What an element would like to be sized to; layout groups and size fitters ask it. -1 means "no opinion".</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
}

/// <summary>Overrides the sizes an element reports to layout groups, or takes it out of layout.</summary>
public sealed class LayoutElement : MonoBehaviour, ILayoutElement
{
    public bool ignoreLayout { get; set; }
    /// <summary>
    /// Each size starts at -1, so setting one leaves the others to the object's other components.
    /// </summary>
    public float minWidth { get; set; } = -1f;
    public float preferredWidth { get; set; } = -1f;
    public float flexibleWidth { get; set; } = -1f;
    public float minHeight { get; set; } = -1f;
    public float preferredHeight { get; set; } = -1f;
    public float flexibleHeight { get; set; } = -1f;
    public int layoutPriority { get; set; } = 1;
}

public static class LayoutUtility
{
    /// <summary>
    /// Reused between queries to avoid allocating a list each time. It is separate for each thread,
    /// and therefore created on first use in Get and not by an initializer.
    /// </summary>
    [ThreadStatic] private static List<Component>? s_scratch;

    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);
    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    public static float GetMinWidth(RectTransform rt) => Get(rt, static e => e.minWidth, 0f);
    public static float GetMinHeight(RectTransform rt) => Get(rt, static e => e.minHeight, 0f);
    public static float GetFlexibleWidth(RectTransform rt) => Get(rt, static e => e.flexibleWidth, 0f);
    public static float GetFlexibleHeight(RectTransform rt) => Get(rt, static e => e.flexibleHeight, 0f);
    /// <summary>The largest of min and preferred, as layout groups use it.</summary>
    public static float GetPreferredWidth(RectTransform rt) => MathF.Max(GetMinWidth(rt), Get(rt, static e => e.preferredWidth, 0f));
    /// <summary>
    /// A minimum of 80 with a preferred height of 50 gives 80, so the result is never below the
    /// minimum.
    /// </summary>
    public static float GetPreferredHeight(RectTransform rt) => MathF.Max(GetMinHeight(rt), Get(rt, static e => e.preferredHeight, 0f));

    /// <summary>The value of the highest-priority element that has an opinion (>= 0) on this object.</summary>
    private static float Get(RectTransform rt, Func<ILayoutElement, float> read, float fallback)
    {
        var list = s_scratch ??= new List<Component>();
        list.Clear();
        var comps = rt.gameObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutElement && comps[i] is Behaviour b && b.isActiveAndEnabled) list.Add(comps[i]);
        float best = fallback;
        int prio = int.MinValue;
        foreach (var c in list)
        {
            var e = (ILayoutElement)c;
            if (c is LayoutElement le && le.ignoreLayout) continue;
            var v = read(e);
            // Zero is a real answer and can win; only negative values are passed over.
            if (v < 0f) continue;
            // A higher priority replaces the value even when it is smaller: 50 at priority 1 beats
            // 200 at priority 0. At equal priority the larger value wins.
            if (e.layoutPriority > prio) { prio = e.layoutPriority; best = v; }
            else if (e.layoutPriority == prio && v > best) best = v;
        }
        // Emptied so that the list does not keep components alive until the next query.
        list.Clear();
        return best;
    }

    internal static bool IgnoresLayout(Transform t)
    {
        var le = t.gameObject.GetComponent<LayoutElement>();
        // A disabled LayoutElement does not count, so its object stays in layout even with
        // ignoreLayout set.
        return le != null && le.isActiveAndEnabled && le.ignoreLayout;
    }
}
