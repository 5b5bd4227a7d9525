using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// Fills a square of ground with boxes of random height, one every <see cref="space"/> units, as
/// distant city. Runs once, at its first frame.
/// </summary>
public sealed class CityCreator : MonoBehaviour
{
    public GameObject? cityPattern;
    public Transform? cityRoot;
    public float minHeight;
    public float maxHeight;
    public float width;
    public float height;
    public int space;
    public int minPos;
    public int maxPos;

    /// <summary>The height draws; the forge and tests seed it so a city comes out the same each time.</summary>
    [NonSerialized] public System.Random random = new();

    public readonly record struct Block(Vector3 LocalPosition, Vector3 LocalScale);

    /// <summary>
    /// The blocks: x = minPos, minPos + space … below maxPos, and for each z = 0, space … below
    /// maxPos − minPos, a height r drawn uniformly in [minHeight, maxHeight], standing on the
    /// ground at (x, r / 2, z) with scale (width, r, height). Rows are x-major, as they are made.
    /// </summary>
    public static List<Block> Plan(int minPos, int maxPos, int space, float minHeight, float maxHeight, float width, float height, System.Random random) =>
        Plan(minPos, maxPos, space, minHeight, maxHeight, width, height, () => (float)random.NextDouble());

    /// <summary>The same, with the draws in [0, 1) from <paramref name="next01"/>.</summary>
    public static List<Block> Plan(int minPos, int maxPos, int space, float minHeight, float maxHeight, float width, float height, Func<float> next01)
    {
        var blocks = new List<Block>();
        if (space <= 0)
        {
            Debug.LogError($"City filler: space {space} must be above 0; no city is made");
            return blocks;
        }
        for (long x = minPos; x < maxPos; x += space)
            for (long z = 0; z < (long)maxPos - minPos; z += space)
            {
                float r = minHeight + (maxHeight - minHeight) * next01();
                blocks.Add(new Block(new Vector3(x, r / 2f, z), new Vector3(width, r, height)));
            }
        return blocks;
    }

    protected override void Start()
    {
        if (cityPattern == null || cityRoot == null)
        {
            Debug.LogError($"City filler on '{name}' needs a pattern and a root; no city is made");
            return;
        }
        foreach (var b in Plan(minPos, maxPos, space, minHeight, maxHeight, width, height, random))
        {
            var block = Object.Instantiate(cityPattern, cityRoot);
            block.transform.localPosition = b.LocalPosition;
            block.transform.localScale = b.LocalScale;
        }
    }
}
