using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// An obstacle the character leaps over. Touching it asks the player for a leap; leaving it
/// from the near side takes the request back. Once the character reaches it while the leap is
/// asked for, the obstacle plays its own "Jump" animation, once.
/// </summary>
public sealed class ObsJumpController : MonoBehaviour
{
    public bool isPlayed;
    public Animator? JumpAnimator;

    /// <summary>A trigger contact must end this far before the obstacle to take the request back.</summary>
    public const float TriggerExitMargin = 0.2f;

    private static void Ask()
    {
        var player = PlayerController.Instance;
        if (player != null) player.NeedObsJump = true;
    }

    private void Release(Transform other, float margin)
    {
        var player = PlayerController.Instance;
        if (player != null && other.position.z < transform.position.z - margin) player.NeedObsJump = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        Debug.Log("!!START!!");
        Ask();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Debug.Log("!!START0!!");
        Ask();
    }

    protected override void OnCollisionExit(Collision collision)
    {
        Debug.Log("!!END!!");
        Release(collision.transform, 0f);
    }

    protected override void OnTriggerExit(Collider other)
    {
        Debug.Log("!!END0!!");
        Release(other.transform, TriggerExitMargin);
    }

    protected override void Update()
    {
        if (isPlayed) return;
        var player = PlayerController.Instance;
        if (player == null || !player.NeedObsJump || JumpAnimator == null) return;
        if (player.transform.position.z < transform.position.z) return;
        isPlayed = true;
        JumpAnimator.Play("Jump");
    }
}
