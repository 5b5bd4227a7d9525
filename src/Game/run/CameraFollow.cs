using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// The camera's height over a ground segment: the segment's line at the character's progress
/// through it, plus the height the camera had at the start. Past a segment's end it answers
/// nothing, and the camera keeps its height until the next segment begins.
/// </summary>
public static class GroundLine
{
    public static float? CameraY(JumpPosInfo? segment, float playerZ, float offsetY)
    {
        if (segment is null) return null;
        float span = segment.End.z - segment.Start.z;
        float f = (playerZ - segment.Start.z) / span;
        if (!(f < 1f)) return null; // past the end, or a segment of no length
        return segment.Start.y + f * (segment.End.y - segment.Start.y) + offsetY;
    }
}

/// <summary>
/// Raises and lowers the run camera with the rooftops: across each ground segment it moves in
/// proportion to the character's progress, so the view follows the roofs without following
/// every jump. It runs after the player has moved, in the same frame.
/// </summary>
public sealed class CameraFollow : MonoBehaviour
{
    public Transform? PlayerTrans;
    /// <summary>The camera's height when the scene starts, kept above the segment line.</summary>
    public float offsetY;

    protected override void Start()
    {
        if (PlayerTrans == null) return;
        offsetY = transform.position.y;
        var player = PlayerTrans.GetComponent<PlayerController>();
        float offsetZ = player != null ? player.OffsetZ : 0f;
        var lp = transform.localPosition;
        transform.localPosition = new Vector3(lp.x, lp.y, lp.z + offsetZ);
    }

    protected override void LateUpdate()
    {
        if (PlayerTrans == null) return;
        var game = GameManager.Instance;
        var player = PlayerController.Instance;
        var map = MapManager.Instance;
        if (game == null || player == null || map == null || !game.IsGameStart) return;
        if (player.GetLastJumpState() != 0) return;
        float z = PlayerTrans.position.z;
        if (GroundLine.CameraY(map.GetJumpPosInfo(z), z, offsetY) is not { } y) return;
        var p = transform.position;
        transform.position = new Vector3(p.x, y, p.z);
    }
}

/// <summary>Shakes its object sideways with an amplitude that falls by a third each frame, then switches itself off.</summary>
public sealed class ShakeEffect : MonoBehaviour
{
    public float cameraShake = 2f;
    public float curCameraShake;
    /// <summary>The shake's draws; tests seed it.</summary>
    [NonSerialized] public System.Random random = new();

    protected override void OnEnable() => curCameraShake = cameraShake;

    protected override void Update()
    {
        var p = transform.position;
        float x = (float)random.NextDouble() * curCameraShake - curCameraShake / 2f;
        transform.position = new Vector3(x, p.y, p.z);
        curCameraShake /= 1.5f;
        if (curCameraShake < 0.05f)
        {
            curCameraShake = 0f;
            enabled = false;
        }
    }
}
