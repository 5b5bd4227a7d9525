/*
 * Creates interface objects in code under a given parent. Rect makes and places the object, and
 * Stretch, Label and Button all start from it, while Panel dresses an existing rectangle with a
 * sliced image. Button joins the parts: rectangle, panel, the component whose target is that
 * panel, and a label on top.
 */
namespace Skyline.Engine;

/// <summary>Building blocks for screens made in code: rectangles, rounded panels, labels and buttons.</summary>
public static class UiBuild
{
    public static RectTransform Rect(Transform parent, string name, Vector2 amin, Vector2 amax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        // Joins the parent first, keeping local values; anchors then come before size and
        // position, which are measured against them.
        rt.SetParent(parent, false);
        rt.anchorMin = amin; rt.anchorMax = amax; rt.pivot = pivot;
        rt.sizeDelta = size; rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static RectTransform Stretch(Transform parent, string name) =>
        Rect(parent, name, Vector2.zero, Vector2.one, new(0.5f, 0.5f), Vector2.zero, Vector2.zero);

    public static Image Panel(RectTransform rt, Color color, int radius)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = UiSprites.RoundedRect(radius);
        img.type = Image.Type.Sliced;
        img.color = color;
        return img;
    }

    public static Text Label(RectTransform parent, string name, string text, int size, Color color, TextAnchor align, bool bold = false)
    {
        var t = Stretch(parent, name).gameObject.AddComponent<Text>();
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.text = text; t.fontSize = size; t.color = color; t.alignment = align;
        // Lets the pointer pass through the text to what lies beneath, such as a button's panel.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A rounded button placed from its parent's upper-left corner.</summary>
    public static Button Button(RectTransform parent, string label, Color color, Color textColor, Vector2 topLeft, Vector2 size, int fontSize = 42)
    {
        // Y grows upwards, so a button inside its parent takes a topLeft whose y is zero or below.
        var rt = Rect(parent, label + " Button", new(0, 1), new(0, 1), new(0, 1), topLeft, size);
        // Half the height gives round ends until the radius reaches 40: a height of 60 gives 30, a
        // height of 120 gives 40.
        var img = Panel(rt, color, (int)MathF.Min(40, size.y / 2));
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var cb = ColorBlock.defaultColorBlock;
        cb.highlightedColor = new Color(1.08f, 1.08f, 1.08f, 1f);
        cb.pressedColor = new Color(0.8f, 0.8f, 0.85f, 1f);
        cb.disabledColor = new Color(0.55f, 0.58f, 0.7f, 0.45f);
        b.colors = cb;
        Label(rt, "Label", label, fontSize, textColor, TextAnchor.MiddleCenter, bold: true);
        return b;
    }
}
