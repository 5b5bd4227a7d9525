using Skyline.Engine;

namespace SkylineBeat;

/// <summary>What a pass does to the character: its level, its avatar and a pulse.</summary>
public sealed partial class DoorController
{
    /// <summary>The half passed is where the player's model stands, not where the entering collider's centre is.</summary>
    partial void ReadModelX(ref float x)
    {
        var player = PlayerController.Instance;
        var model = player != null ? player.PlayerAnim : null;
        if (model != null) x = model.transform.position.x;
    }

    partial void AddLevel(int level) => PlayerController.Instance.OrNull()?.AddLevel(level);

    partial void ChangeAvatar(string avatarName)
    {
        var avatars = AvatarManager.Instance;
        if (avatars == null) return;
        if (avatars.GetAvatarByName(avatarName) == null)
        {
            Debug.LogWarning($"Gate '{name}' gives the avatar '{LogText.Safe(avatarName)}', which does not exist; the character keeps its own");
            return;
        }
        if (avatars.curAvatarName != avatarName) AudioManager.Instance.OrNull()?.PlayEffectAudio(ChangeAvatarSound);
        avatars.ChangeAvatar(avatarName, false);
        // the saved trail goes on the new model; the change carries the worn one over, and a trail
        // made anew on every pass would be a fresh copy of the effect mid-run
        var saved = SaveManager.Instance.OrNull()?.data;
        var trail = saved != null ? saved.CurEffectName : avatars.GetCurEffectName();
        if (!avatars.WearsEffect(trail)) avatars.ChangeEffect(trail, false);
        var player = PlayerController.Instance;
        if (player == null) return;
        player.PlayCrossDoorAnima();
        player.SetScale();
    }

    /// <summary>The sound of a new avatar coming on.</summary>
    public const string ChangeAvatarSound = "changeAavtar";

    partial void Pulse()
    {
        Haptics.Current.Pulse(HapticKind.MediumImpact);
    }
}
