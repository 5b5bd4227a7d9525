using Skyline.Engine;

namespace SkylineBeat;

/// <summary>A shape drawn from one of the built-in meshes in a colour; made when it wakes, so prefabs hold only the look.</summary>
public sealed class ProceduralShape : MonoBehaviour
{
    public PrimitiveType shape = PrimitiveType.Cylinder;
    public Color color = Color.white;
    /// <summary>Glows (unlit) instead of taking the light.</summary>
    public bool emissive;

    /// <summary>The material this shape made for itself; it goes with the shape (a copy of a built shape shares its original's and leaves it be).</summary>
    [NonSerialized] private Material? _made;

    protected override void Awake() => Build();

    /// <summary>The shape's renderer, built now unless it is there already.</summary>
    public MeshRenderer Build()
    {
        var r = GetComponent<MeshRenderer>();
        if (r != null) return r; // a copy of a built shape
        if (GetComponent<MeshFilter>() == null) gameObject.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(shape);
        r = gameObject.AddComponent<MeshRenderer>();
        r.sharedMaterial = _made = new Material(emissive ? Shader.Unlit : Shader.Standard) { color = color };
        return r;
    }

    protected override void OnDestroy()
    {
        if (_made != null) DestroyImmediate(_made);
    }
}

/// <summary>
/// A ribbon that follows its object through the world: the last few positions drawn as a line
/// whose width and colour fade out behind. Positions live in a fixed ring, so nothing is
/// allocated while it runs.
/// </summary>
public sealed class RibbonTrail : MonoBehaviour
{
    public float seconds = 0.35f;
    public float width = 0.08f;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    public int points = 16;

    [NonSerialized] private Vector3[] _ring = Array.Empty<Vector3>();
    [NonSerialized] private int _head, _count;
    [NonSerialized] private float _since;
    [NonSerialized] private LineRenderer? _line;

    protected override void Awake()
    {
        _line = GetComponent<LineRenderer>().OrNull() ?? gameObject.AddComponent<LineRenderer>();
        _line.useWorldSpace = true;
        _line.startWidth = width;
        _line.endWidth = 0f;
        _line.startColor = startColor;
        _line.endColor = endColor;
        points = Math.Clamp(points, 2, 64);
        _ring = new Vector3[points];
    }

    protected override void OnEnable()
    {
        _count = 0;
        _since = 0f;
        if (_line != null) _line.positionCount = 0;
    }

    protected override void LateUpdate()
    {
        if (_line == null) return;
        _since += Time.deltaTime;
        var step = seconds / points;
        if (_count == 0 || _since >= step)
        {
            // keep the remainder so the ribbon spans its time whatever the frame rate
            _since = _count == 0 ? 0f : _since - step;
            if (_since > step) _since = 0f;
            _head = (_head + 1) % _ring.Length;
            _ring[_head] = transform.position;
            if (_count < _ring.Length) _count++;
        }
        else _ring[_head] = transform.position; // the newest point rides with the hand
        _line.positionCount = _count;
        for (int i = 0; i < _count; i++) _line.SetPosition(i, _ring[(_head - i + _ring.Length) % _ring.Length]);
    }
}
