using System.Text;
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>What the wardrobe, the chest and the new-reward screen share: figures on their model views, and items' shown names.</summary>
public static class RewardFigures
{
    /// <summary>
    /// A copy of an avatar template standing at <paramref name="root"/>: no offset, turn or scale,
    /// every part on the interface layer, and waving.
    /// </summary>
    public static GameObject Stand(GameObject template, Transform root)
    {
        var figure = Object.Instantiate(template, root);
        figure.SetActive(true);
        figure.transform.localPosition = Vector3.zero;
        figure.transform.localRotation = Quaternion.identity;
        figure.transform.localScale = Vector3.one;
        // dressed now: a copy made while its screen is still opening wakes only later, and its
        // parts must be there to take the layer and the trail
        figure.GetComponent<StickAvatar>().OrNull()?.Dress();
        AvatarManager.SetLayer(figure.transform, AvatarManager.UILayer);
        var anim = figure.GetComponentInChildren<Animator>();
        if (anim != null) anim.SetBool("Selected", true);
        // a figure that wakes later starts its animator afresh: it takes the flag again then
        figure.AddComponent<SelectedPose>();
        return figure;
    }

    /// <summary>Sets the figure's "Selected" flag once it has woken, so it waves on its view.</summary>
    private sealed class SelectedPose : MonoBehaviour
    {
        protected override void Start() => GetComponentInChildren<Animator>().OrNull()?.SetBool("Selected", true);
    }

    /// <summary>Removes everything under <paramref name="root"/> at once, so a new copy takes its place in the same frame.</summary>
    public static void Clear(Transform? root)
    {
        if (root == null) return;
        for (int i = root.childCount - 1; i >= 0; i--) Object.DestroyImmediate(root.GetChild(i).gameObject);
    }

    /// <summary>"StickNinja" reads "Stick Ninja"; a trail reads as its effect, "trails_0002" as "Fire Bracelet".</summary>
    public static string DisplayName(ItemData item) => DisplayName(item.Type, item.Name);

    public static string DisplayName(ItemType type, string name)
    {
        string shown = name;
        var avatars = AvatarManager.Instance;
        if (type == ItemType.Effect && avatars != null && avatars.effectDic.TryGetValue(name, out var effect)) shown = effect;
        return SplitWords(shown);
    }

    /// <summary>A space before each word of a joined name: "LightningFloorBracelet", "USBracelet".</summary>
    public static string SplitWords(string joined)
    {
        var sb = new StringBuilder(joined.Length + 8);
        for (int i = 0; i < joined.Length; i++)
        {
            char c = joined[i];
            if (c == '_') { sb.Append(' '); continue; }
            if (i > 0 && char.IsUpper(c))
            {
                char prev = joined[i - 1];
                bool nextLower = i + 1 < joined.Length && char.IsLower(joined[i + 1]);
                if (char.IsLower(prev) || (char.IsUpper(prev) && nextLower)) sb.Append(' ');
            }
            sb.Append(c);
        }
        return sb.ToString();
    }
}

/// <summary>The saved coins on a screen's coin text, written only when the amount changes.</summary>
public static class CoinDisplay
{
    public static void Show(Text? text, ref int shown)
    {
        var save = SaveManager.Instance;
        if (save == null || text == null || save.data.CoinCount == shown) return;
        shown = save.data.CoinCount;
        text.text = shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
