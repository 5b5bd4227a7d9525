using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// The new-reward screen: the avatar or trail just earned for reaching a level, on its model view.
/// The results screen grants the item and opens this; taking it hands back to the results screen.
/// </summary>
public sealed class NewRewardUI : MonoBehaviour
{
    public static readonly Vector3 TrailPoint = new(0f, 1.2f, 0f);

    public Transform? AvatarPoint;
    public RawImage? EffectImage;
    /// <summary>Sweeps a shown trail round so its ribbon draws.</summary>
    public AnimatorController? animatorController;
    public Text? KindText, NameText;
    [NonSerialized] public NewRewardData? shown;

    public void Init(NewRewardData? newRewardData)
    {
        shown = newRewardData;
        var ui = UIManager.Instance;
        if (newRewardData == null)
        {
            ui.OrNull()?.CloseNewRewardUI();
            return;
        }
        if (AvatarPoint != null) AvatarPoint.gameObject.SetActive(true);
        if (EffectImage != null) EffectImage.gameObject.SetActive(false);
        RewardFigures.Clear(AvatarPoint);
        bool trail = newRewardData.Type == ItemType.Effect;
        if (KindText != null) KindText.text = trail ? "NEW TRAIL" : "NEW AVATAR";
        if (NameText != null) NameText.text = RewardFigures.DisplayName(newRewardData.Type, newRewardData.Name);
        var avatars = AvatarManager.Instance;
        if (avatars == null || AvatarPoint == null) return;
        if (trail) ShowTrail(avatars, newRewardData.Name);
        else
        {
            var template = avatars.GetAvatarByName(newRewardData.Name);
            if (template != null) RewardFigures.Stand(template, AvatarPoint);
            else Debug.LogError($"New reward '{LogText.Safe(newRewardData.Name)}' has no avatar to show");
        }
    }

    private void ShowTrail(AvatarManager avatars, string key)
    {
        var template = avatars.GetEffectObjByName(key);
        if (template == null) { Debug.LogError($"New reward '{LogText.Safe(key)}' has no trail to show"); return; }
        var effect = Instantiate(template, AvatarPoint);
        effect.SetActive(true);
        effect.name = "effect";
        effect.transform.localPosition = TrailPoint;
        effect.transform.localRotation = Quaternion.identity;
        effect.transform.localScale = Vector3.one;
        var anim = effect.GetComponent<Animator>();
        if (anim == null) anim = effect.AddComponent<Animator>();
        anim.runtimeAnimatorController = animatorController;
        var bracelet = AvatarManager.FitBracelet(effect);
        if (bracelet != null) bracelet.gameObject.SetActive(false);
        AvatarManager.SetLayer(effect.transform, AvatarManager.UILayer);
    }

    /// <summary>The screen's button: it closes and the results screen goes on to the next song.</summary>
    public void GetReward()
    {
        var ui = UIManager.Instance;
        if (ui == null) return;
        ui.CloseNewRewardUI();
        if (ui.UGameOverUI != null) ui.UGameOverUI.SendMessage("OnNewRewardClosed");
    }
}
