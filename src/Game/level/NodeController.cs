using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// A place on the track where a gem (Type 0) or a bar (Type 1) appears, and the song time at
/// which the character reaches it. The visible object is lent from a pool while the character
/// is near; the node holds at most that one child.
/// </summary>
public sealed partial class NodeController : MonoBehaviour
{
    public const int GemType = 0;
    public const int BarType = 1;

    /// <summary>0 = gem node, 1 = bar node.</summary>
    public int Type;
    /// <summary>Seconds of song time when the character reaches the node.</summary>
    public float Time;
    /// <summary>The gem has been caught.</summary>
    public bool isCatch;
    /// <summary>The catch has been played out; the node is on its way off.</summary>
    public bool isDestory;

    public void Catch() => isCatch = true;
}
