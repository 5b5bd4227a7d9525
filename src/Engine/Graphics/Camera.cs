using NMatrix = System.Numerics.Matrix4x4;
using NVec4 = System.Numerics.Vector4;

namespace Skyline.Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A view of the scene. Camera space is left-handed like the world (x right, y up, z forward);
/// the projection maps it straight to GL's clip space (w = z), so nothing is mirrored and the
/// world's clockwise front faces stay clockwise on screen. Screen points count pixels from the
/// bottom-left; their z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public int cullingMask = -1;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);
    public bool orthographic;
    // how far this camera's reach has moved since it first drew: its position's travel plus any growth of its reach
    [NonSerialized] internal double _odometer;
    [NonSerialized] internal Vector3 _lastReachCentre;
    [NonSerialized] internal float _lastReach = -1f;
    public float orthographicSize = 5f;
    /// <summary>Part of the window it draws into, 0 to 1, origin bottom-left.</summary>
    public Rect rect = new(0, 0, 1, 1);
    /// <summary>
    /// When set, the camera draws into this picture instead of the screen (a model shown inside an
    /// interface screen through a raw image); its aspect and pixel size follow the picture.
    /// </summary>
    public RenderTexture? targetTexture;
    private float _aspect = -1f;

    private static Camera? s_main;
    private static bool s_mainValid;

    public static Camera? main
    {
        get
        {
            if (s_mainValid && s_main != null && s_main.isActiveAndEnabled && s_main.CompareTag("MainCamera")) return s_main;
            s_main = null;
            Camera? best = null;
            foreach (var c in RenderRegistry.Cameras)
                if (c.isActiveAndEnabled && c.CompareTag("MainCamera") && (best == null || c.depth < best.depth)) best = c;
            s_main = best;
            s_mainValid = true;
            return best;
        }
    }

    /// <summary>The camera being drawn, during drawing.</summary>
    public static Camera? current { get; internal set; }
    public static int allCamerasCount => RenderRegistry.Cameras.Count;
    public static Camera[] allCameras => RenderRegistry.Cameras.ToArray();

    internal static void InvalidateMain() => s_mainValid = false;

    public float aspect
    {
        get => _aspect > 0f ? _aspect : pixelHeight > 0 ? pixelWidth / (float)pixelHeight : 1f;
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = -1f;

    private int TargetWidth => targetTexture != null ? targetTexture.width : Screen.width;
    private int TargetHeight => targetTexture != null ? targetTexture.height : Screen.height;
    public int pixelWidth => Math.Max(1, (int)MathF.Round(TargetWidth * rect.width));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(TargetHeight * rect.height));
    public Rect pixelRect => new(TargetWidth * rect.x, TargetHeight * rect.y, pixelWidth, pixelHeight);

    protected internal override void OnEngineEnable() => RenderRegistry.AddCamera(this);
    protected internal override void OnEngineDisable() => RenderRegistry.RemoveCamera(this);

    // --- matrices (row vectors: p' = p * M) -----------------------------------------------------

    /// <summary>World to camera space (left-handed, looking along +z); scale is ignored.</summary>
    public NMatrix viewMatrix
    {
        get
        {
            var t = transform;
            var r = t.rotation; var p = t.position;
            var m = NMatrix.CreateFromQuaternion(new System.Numerics.Quaternion(r.x, r.y, r.z, r.w)) * NMatrix.CreateTranslation(p);
            NMatrix.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>Camera space to GL clip space.</summary>
    public NMatrix projectionMatrix
    {
        get
        {
            float n = MathF.Max(1e-4f, nearClipPlane), f = MathF.Max(n + 1e-3f, farClipPlane);
            var m = new NMatrix();
            if (orthographic)
            {
                float h = orthographicSize, w = h * aspect;
                m.M11 = 1f / w; m.M22 = 1f / h; m.M33 = 2f / (f - n); m.M43 = -(f + n) / (f - n); m.M44 = 1f;
            }
            else
            {
                float fy = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
                m.M11 = fy / aspect; m.M22 = fy;
                m.M33 = (f + n) / (f - n); m.M34 = 1f;
                m.M43 = -2f * f * n / (f - n);
            }
            return m;
        }
    }

    public NMatrix viewProjectionMatrix => viewMatrix * projectionMatrix;

    // --- conversions ------------------------------------------------------------------------------

    public Vector3 WorldToScreenPoint(Vector3 p) => ViewportToScreen(WorldToViewportPoint(p));

    public Vector3 WorldToViewportPoint(Vector3 p)
    {
        var cam = System.Numerics.Vector3.Transform(p, viewMatrix);
        var clip = NVec4.Transform(new NVec4(cam, 1f), projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-7f ? 1e-7f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, cam.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = pixelRect;
        return new Vector3((s.x - r.x) / r.width, (s.y - r.y) / r.height, s.z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v) => ViewportToScreen(v);

    private Vector3 ViewportToScreen(Vector3 v)
    {
        var r = pixelRect;
        return new Vector3(r.x + v.x * r.width, r.y + v.y * r.height, v.z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 s) => ViewportToWorldPoint(ScreenToViewportPoint(s));

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        float nx = v.x * 2f - 1f, ny = v.y * 2f - 1f;
        Vector3 local;
        if (orthographic) local = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, v.z);
        else
        {
            float ty = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
            local = new Vector3(nx * v.z * ty * aspect, ny * v.z * ty, v.z);
        }
        var t = transform;
        return t.position + t.rotation * local;
    }

    public Ray ScreenPointToRay(Vector3 s) => ViewportPointToRay(ScreenToViewportPoint(s));

    public Ray ViewportPointToRay(Vector3 v)
    {
        var near = ViewportToWorldPoint(new Vector3(v.x, v.y, nearClipPlane));
        if (orthographic) return new Ray(near, transform.forward);
        var far = ViewportToWorldPoint(new Vector3(v.x, v.y, nearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    // --- culling ----------------------------------------------------------------------------------

    /// <summary>Fills six planes (left, right, bottom, top, near, far) whose normals point inwards.</summary>
    internal void GetFrustumPlanes(Span<NVec4> planes)
    {
        var m = viewProjectionMatrix;
        var c1 = new NVec4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new NVec4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new NVec4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new NVec4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static bool TestPlanesAabb(ReadOnlySpan<NVec4> planes, in Bounds b)
    {
        var c = b.center; var e = b.extents;
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            float d = p.X * c.x + p.Y * c.y + p.Z * c.z + p.W;
            float r = MathF.Abs(p.X) * e.x + MathF.Abs(p.Y) * e.y + MathF.Abs(p.Z) * e.z;
            if (d + r < 0f) return false;
        }
        return true;
    }
}

/// <summary>View-volume tests for game code (e.g. showing buildings only while they are in view).</summary>
public static class GeometryUtility
{
    public static Plane[] CalculateFrustumPlanes(Camera camera)
    {
        var planes = new Plane[6];
        CalculateFrustumPlanes(camera, planes);
        return planes;
    }

    public static void CalculateFrustumPlanes(Camera camera, Plane[] planes)
    {
        Span<NVec4> p = stackalloc NVec4[6];
        camera.GetFrustumPlanes(p);
        for (int i = 0; i < 6 && i < planes.Length; i++)
        {
            var n = new Vector3(p[i].X, p[i].Y, p[i].Z);
            var len = n.magnitude;
            planes[i] = new Plane { normal = n / len, distance = p[i].W / len };
        }
    }

    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds)
    {
        Span<NVec4> p = stackalloc NVec4[planes.Length];
        for (int i = 0; i < planes.Length; i++) p[i] = new NVec4(planes[i].normal.x, planes[i].normal.y, planes[i].normal.z, planes[i].distance);
        return Camera.TestPlanesAabb(p, bounds);
    }
}
