using System.Globalization;
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// A level path sampled once per step of song time, and a cursor that walks the samples as the
/// distance grows. The cursor only ever moves forward: asking for a smaller distance answers
/// the sample it already stands on.
/// </summary>
public sealed class PathSamples
{
    /// <summary>One sample per hundredth of a second: the authoring preview's rate.</summary>
    public const float AuthoringStep = 0.01f;

    private readonly List<Vector3> _points;
    private int _head;

    public PathSamples(List<Vector3> points) { _points = points; }

    /// <summary>Every sample, the ones already passed included.</summary>
    public IReadOnlyList<Vector3> Points => _points;
    /// <summary>How many samples are still ahead of the cursor.</summary>
    public int Remaining => _points.Count - _head;

    /// <summary>The point at fraction <paramref name="t"/> of the path's length, wrapping past the end.</summary>
    public static Vector3 GetCurPos(VertexPath path, float t) => path.GetPointAtTime(t, EndOfPathInstruction.Loop);

    /// <summary>
    /// Samples at song times a = 0, step, 2 × step … (single-precision sums) while a / L &lt; 1,
    /// each the path point at fraction a / L.
    /// </summary>
    public static PathSamples GetPointList(VertexPath path, float songLength, float step = AuthoringStep)
    {
        var list = new List<Vector3>();
        if (!(songLength > 0f) || !(step > 0f))
        {
            Debug.LogError($"Cannot sample a path for a song of length {songLength.ToString(CultureInfo.InvariantCulture)} s every {step.ToString(CultureInfo.InvariantCulture)} s");
            return new PathSamples(list);
        }
        list.Capacity = (int)MathF.Min(1 << 22, songLength / step + 2);
        for (float a = 0f; a / songLength < 1f; a += step) list.Add(GetCurPos(path, a / songLength));
        return new PathSamples(list);
    }

    /// <summary>A fresh cursor over the same samples.</summary>
    public PathSamples Copy() => new(_points);

    /// <summary>Drops the samples whose z is not above <paramref name="z"/> and answers the next one, or (0, 0, 0) when none is left.</summary>
    public Vector3 GetCurPosWithZ(float z)
    {
        while (_head < _points.Count && z >= _points[_head].z) _head++;
        return _head < _points.Count ? _points[_head] : Vector3.zero;
    }
}

/// <summary>The preview gems: one per beat, on the path sample the character reaches at that beat.</summary>
public static class PreviewGems
{
    /// <summary>Gems stand this far past their sample, along z.</summary>
    public const float ForwardOffset = 1.05f;

    public readonly record struct Gem(string Name, Vector3 Position, int Beat);

    /// <summary>"coin" and the index with at least three digits: coin000, coin001 … coin1000.</summary>
    public static string GemName(int index) => "coin" + index.ToString("D3", CultureInfo.InvariantCulture);

    /// <summary>
    /// Where the gems of <paramref name="beats"/> (milliseconds, increasing) stand. Each placement
    /// uses up the samples before it, so a beat earlier than the one before it lands on the
    /// later sample; such beats are logged.
    /// </summary>
    public static List<Gem> Place(IReadOnlyList<int> beats, float playerSpeed, PathSamples samples)
    {
        var cursor = samples.Copy();
        var gems = new List<Gem>(beats.Count);
        for (int i = 0; i < beats.Count; i++)
        {
            int k = beats[i];
            if (i > 0 && k < beats[i - 1]) Debug.LogWarning($"Beat {i} ({k} ms) comes before the beat ahead of it ({beats[i - 1]} ms); its gem stands further on");
            var p = cursor.GetCurPosWithZ(k / 1000f * playerSpeed);
            gems.Add(new Gem(GemName(i), p + new Vector3(0f, 0f, ForwardOffset), k));
        }
        return gems;
    }

    /// <summary>
    /// Copies <paramref name="template"/> under <paramref name="coinNode"/> once per gem, unturned,
    /// named and placed, and hands each its beat through its Init(int) receiver.
    /// </summary>
    public static List<GameObject> CreateItem(GameObject template, Transform coinNode, IReadOnlyList<int> beats, float playerSpeed, PathSamples samples)
    {
        var made = new List<GameObject>(beats.Count);
        foreach (var g in Place(beats, playerSpeed, samples))
        {
            var coin = Object.Instantiate(template, coinNode);
            coin.transform.localRotation = Quaternion.identity;
            coin.transform.position = g.Position;
            coin.name = g.Name;
            coin.SendMessage("Init", g.Beat);
            made.Add(coin);
        }
        return made;
    }
}
