using Skyline.Engine;

namespace SkylineBeat;

public enum BuildingType
{
    /// <summary>Ordinary building.</summary>
    普通楼 = 1,
    /// <summary>Building for wall runs.</summary>
    滑墙楼 = 2,
}

/// <summary>A building of a level; its drawn part is shown only while the main camera can see it.</summary>
public sealed class BuildingInfo : MonoBehaviour
{
    public BuildingType MyType = BuildingType.普通楼;
    public MeshRenderer? childMeshRenderer;

    // one set of view planes per frame for every building
    private static readonly Plane[] s_planes = new Plane[6];
    private static int s_planesFrame = -1;
    private static Camera? s_planesCamera;

    static BuildingInfo() => StaticState.RegisterResetHook(() => { s_planesCamera = null; s_planesFrame = -1; });

    protected override void Start()
    {
        childMeshRenderer = GetComponentInChildren<MeshRenderer>();
    }

    protected override void Update()
    {
        if (childMeshRenderer == null) return;
        var cam = Camera.main;
        if (cam == null) return;
        if (s_planesFrame != Time.frameCount || !ReferenceEquals(s_planesCamera, cam))
        {
            GeometryUtility.CalculateFrustumPlanes(cam, s_planes);
            s_planesFrame = Time.frameCount;
            s_planesCamera = cam;
        }
        bool visible = GeometryUtility.TestPlanesAABB(s_planes, childMeshRenderer.bounds);
        var go = childMeshRenderer.gameObject;
        if (go == gameObject)
        {
            // switching our own object off would stop this check for good: hide the drawing instead
            if (childMeshRenderer.enabled != visible) childMeshRenderer.enabled = visible;
        }
        else if (go.activeSelf != visible) go.SetActive(visible);
    }
}
