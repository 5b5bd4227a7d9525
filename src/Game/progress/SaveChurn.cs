using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// A developer switch (--save-churn) for the kill tests: from the second frame on, every frame
/// adds a coin to the saved record and saves it, and bumps a preferences counter, so a kill at
/// any moment lands in the middle of some write. Never in a normal game.
/// </summary>
public sealed class SaveChurn : MonoBehaviour
{
    public const string PrefsKey = "save_churn";

    [NonSerialized] private bool _loaded;

    protected override void Update()
    {
        // the first frame is the one in which the controller loads the record: churning before it
        // would save a fresh record over the player's
        if (!_loaded) { _loaded = true; return; }
        var save = SaveManager.Instance;
        if (save == null) return;
        save.data.CoinCount++;
        save.SaveData();
        PlayerPrefs.SetInt(PrefsKey, PlayerPrefs.GetInt(PrefsKey) + 1);
    }
}
