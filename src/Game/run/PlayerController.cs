using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// The player character. So far only what the level's obstacles talk to: the published
/// instance and the leap request; the run fills in the rest.
/// </summary>
public sealed partial class PlayerController : MonoBehaviour
{
    public static PlayerController? Instance => Published<PlayerController>.Instance;

    /// <summary>An obstacle asks for a leap: set on touching a leap obstacle, cleared on leaving it behind.</summary>
    public bool NeedObsJump;

    protected override void Awake()
    {
        Published<PlayerController>.Publish(this);
    }
}
