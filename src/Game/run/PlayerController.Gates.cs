using Skyline.Engine;

namespace SkylineBeat;

/// <summary>What the gates do to the character: levels added or taken, the cross-door move, the size its level gives.</summary>
public sealed partial class PlayerController
{
    /// <summary>The run's counters (coins, score, level); everything that reads or changes them goes through here.</summary>
    [NonSerialized] public RunScore runScore = new();

    /// <summary>A number gate's signed number on the character's level, which never drops below 0.</summary>
    public void AddLevel(int level)
    {
        runScore.AddLevel(level);
        OnLevelChanged();
    }

    /// <summary>The avatar gate's move: the model plays "CrossDoor" once, now.</summary>
    public void PlayCrossDoorAnima()
    {
        if (PlayerAnim != null) PlayerAnim.Play("CrossDoor", 0, 0f);
    }

    /// <summary>The model's size for the current level (a new avatar from a gate needs it again).</summary>
    public void SetScale() => OnLevelChanged();

    /// <summary>The label and the model's size follow the level (level, pickups and hazards).</summary>
    partial void OnLevelChanged();
}
