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

    public void Catch()
    {
        isCatch = true;
        WakeUpdates();
    }
}

/// <summary>
/// The node components of one array of node objects, found once per array (a level's nodes are
/// visited every frame) and found again where the object at a place is no longer the one seen.
/// </summary>
public sealed class NodeLookup
{
    private GameObject[]? _for;
    private NodeController?[] _nodes = Array.Empty<NodeController?>();

    /// <summary>The node on <paramref name="nodes"/>[<paramref name="i"/>], as GetComponent would answer.</summary>
    public NodeController? Of(GameObject[] nodes, int i)
    {
        if (!ReferenceEquals(nodes, _for))
        {
            _for = nodes;
            _nodes = new NodeController?[nodes.Length];
        }
        var nc = _nodes[i];
        var node = nodes[i];
        if (nc == null || !ReferenceEquals(nc.gameObject, node))
        {
            nc = node != null ? node.GetComponent<NodeController>() : null;
            _nodes[i] = nc;
        }
        return nc;
    }
}
