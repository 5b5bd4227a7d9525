using Skyline.Engine;

namespace SkylineBeat;

/// <summary>On a level object: how fast the level runs and its timeline.</summary>
public sealed class CityInfo : MonoBehaviour
{
    /// <summary>Scene units travelled per second of song time.</summary>
    public float PlayerSpeed = 15f;
    public List<CC_PlayerState> playerStateList = new();
}

/// <summary>A ground segment between two landing points.</summary>
[Serializable]
public sealed class JumpPosInfo
{
    public Vector3 Start;
    public Vector3 End;

    public JumpPosInfo() { }
    public JumpPosInfo(Vector3 start, Vector3 end) { Start = start; End = end; }
}
