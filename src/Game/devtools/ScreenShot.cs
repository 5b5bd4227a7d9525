using System.Collections;
using System.Globalization;

namespace SkylineBeat;

/// <summary>
/// The makers' screenshot key: S writes the whole screen to the data folder's Test folder under a
/// file-time name; <see cref="StartAllAvatar"/> photographs every avatar template in turn for the shop.
/// </summary>
public sealed class ScreenShot : MonoBehaviour
{
    /// <summary>The avatar templates to photograph, in order.</summary>
    public List<GameObject> AvatarList = new();
    /// <summary>Where each avatar stands while it is photographed.</summary>
    public Transform? Points;

    /// <summary>Every file this component wrote, in order.</summary>
    [NonSerialized] public readonly List<string> Written = new();

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.S)) StartCoroutine(CaptureScreen());
    }

    private IEnumerator CaptureScreen()
    {
        yield return Waits.EndOfFrame;
        var picture = ScreenCapture.CaptureScreenshotAsTexture(); // 24-bit colour, no alpha
        // PNG bytes under a .jpg name, as the pictures have always been filed
        var path = Path.Combine(ShotNames.TestFolder, ShotNames.FileTime().ToString(CultureInfo.InvariantCulture) + ".jpg");
        if (ShotNames.Save(picture, path)) Written.Add(path);
    }

    public void StartAllAvatar() => StartCoroutine(AllAvatars());

    private IEnumerator AllAvatars()
    {
        foreach (var template in AvatarList)
        {
            if (template == null || !AvatarStand.Place(Points, template)) continue;
            yield return Waits.Seconds(0.1f);
            yield return Waits.EndOfFrame;
            var picture = ScreenCapture.CaptureScreenshotAsTexture();
            var path = Path.Combine(ShotNames.TestFolder, template.name + ".png");
            if (ShotNames.Save(picture, path)) Written.Add(path);
            yield return Waits.Seconds(0.5f);
        }
    }
}

/// <summary>The engine's own screenshot on S, to the save folder, named by the date and time of the press.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the makers' component name")]
public sealed class ScreenShotALLScreen : MonoBehaviour
{
    [NonSerialized] public readonly List<string> Asked = new();

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.S)) return;
        var path = Path.Combine(Application.persistentDataPath, "CaptureScreenshot" + ShotNames.DateStamp() + ".png");
        ScreenCapture.CaptureScreenshot(path);
        Asked.Add(path);
    }
}

/// <summary>The stand the avatar pictures share: one avatar at a time, at the world's origin, turned to the camera.</summary>
public static class AvatarStand
{
    public static readonly Vector3 Turn = new(0f, 176f, 0f);

    /// <summary>Takes the previous avatar off <paramref name="points"/> and puts a copy of the template there.</summary>
    public static bool Place(Transform? points, GameObject template)
    {
        if (points == null)
        {
            Debug.LogError("Avatar pictures: no Points to stand the avatars on");
            return false;
        }
        if (points.childCount > 0) Object.Destroy(points.GetChild(0).gameObject);
        var copy = Object.Instantiate(template, points);
        copy.name = template.name;
        var t = copy.transform;
        t.position = Vector3.zero;
        t.localScale = Vector3.one;
        t.localRotation = Quaternion.Euler(Turn);
        // on the stand's layer, so a camera that shows only the stand sees it
        foreach (var part in copy.GetComponentsInChildren<Transform>(true)) part.gameObject.layer = points.gameObject.layer;
        copy.SetActive(true);
        return true;
    }
}
