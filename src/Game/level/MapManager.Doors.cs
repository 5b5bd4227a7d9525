using Skyline.Engine;

namespace SkylineBeat;

/// <summary>The song's gates, placed from the gate table while the level is built.</summary>
public partial class MapManager
{
    /// <summary>
    /// Each row's gate model under "city/buildings" at its place and time, named by the row's
    /// index; a row whose model is missing is left out but keeps its index. An avatar gate also
    /// holds a switched-off copy of its avatar's model, so the model is loaded before the gate is
    /// reached: the copy lives in the level and goes with it, so rebuilds never pile copies up.
    /// </summary>
    partial void PlaceDoors()
    {
        if (curCityObj == null || !SceneDoorList.TryGetValue(cur_bgm_str, out var rows)) return;
        var buildings = curCityObj.transform.Find("city/buildings");
        if (buildings == null)
        {
            Debug.LogWarning($"Level '{LogText.Safe(cur_bgm_str)}' has no \"city/buildings\"; its gates are left out");
            return;
        }
        var info = curCityObj.GetComponent<CityInfo>();
        float speed = info != null ? info.PlayerSpeed : PlayerController.Instance.OrNull()?.playerSpeed ?? 0f;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var path = RunAssets.Door(row.Prefab.Trim());
            if (!Resources.Exists(path, typeof(GameObject))) continue;
            var template = Resources.Load<GameObject>(path);
            if (template == null) continue;
            var gate = Instantiate(template, buildings);
            gate.transform.position = GateMath.Place(row.Pos, row.Time, speed);
            gate.name = GateMath.GateName(i);
            var door = gate.GetComponent<DoorController>();
            if (row.Type is not (0 or 1) || door == null) continue;
            door.MyDoorData = row;
            door.Init();
            if (row.Type == 0)
            {
                KeepAvatarCopy(GateMath.AvatarName(row.AvatarName));
                var woken = AvatarManager.Instance.OrNull()?.WakeModel(GateMath.AvatarName(row.AvatarName));
                if (woken != null) PlayerController.Instance.OrNull()?.PrepareModel(woken);
            }
        }
    }

    /// <summary>One switched-off copy of the avatar's model in the level, however many gates give it.</summary>
    private void KeepAvatarCopy(string avatarName)
    {
        if (curCityObj == null) return;
        var model = AvatarManager.Instance.OrNull()?.GetAvatarByName(avatarName);
        if (model == null)
        {
            Debug.LogWarning($"A gate of '{LogText.Safe(cur_bgm_str)}' gives the avatar '{LogText.Safe(avatarName)}', which does not exist");
            return;
        }
        var holder = curCityObj.transform.Find(AvatarCopiesName);
        if (holder == null)
        {
            var go = new GameObject(AvatarCopiesName);
            go.transform.SetParent(curCityObj.transform, false);
            go.SetActive(false);
            holder = go.transform;
        }
        if (holder.Find(avatarName) != null) return;
        var copy = Instantiate(model, holder);
        copy.SetActive(false);
        copy.name = avatarName;
    }

    /// <summary>Where a level keeps the avatar models its gates give.</summary>
    public const string AvatarCopiesName = "gateAvatars";
}
