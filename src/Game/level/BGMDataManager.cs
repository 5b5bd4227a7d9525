using Skyline.Engine;

namespace SkylineBeat;

/// <summary>Beat files on demand and the song covers.</summary>
public sealed class BGMDataManager : MonoBehaviour
{
    public static BGMDataManager? Instance => Published<BGMDataManager>.Instance;

    /// <summary>Cell grid of the beat file read last.</summary>
    public string[][] Array = System.Array.Empty<string[]>();
    public Texture2D[] CoverArray = System.Array.Empty<Texture2D>();

    protected override void Awake()
    {
        Published<BGMDataManager>.Publish(this);
    }

    /// <summary>The song's beats in milliseconds, read from its beat file at every call.</summary>
    public int[] GetBGMData(string bgmName)
    {
        var path = "data/" + bgmName;
        var text = TextTable.LoadText(path);
        if (text is null) return System.Array.Empty<int>();
        Array = TextTable.Grid(text, TextTable.CR, path);
        return TextTable.ReadRows(path, Array, 2, static _ => true, ReadBeat).ToArray();
    }

    internal static int ReadBeat(string[] c) => TextTable.ParseInt(TextTable.Cell(c, 2));

    /// <summary>The first cover whose asset name is exactly <paramref name="name"/>.</summary>
    public Texture2D? GetTexture(string name)
    {
        foreach (var t in CoverArray)
            if (t != null && t.name == name) return t;
        // an imported song's cover lives in the data folder and is loaded when first shown
        if (!string.IsNullOrEmpty(name) && Resources.TryLoad<Texture2D>("Texture/Cover/" + name, out var own))
        {
            own.name = name;
            CoverArray = CoverArray.Append(own).ToArray();
            return own;
        }
        return null;
    }
}
