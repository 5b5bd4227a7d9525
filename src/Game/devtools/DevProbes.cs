using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace SkylineBeat;

/// <summary>A panel for trying values on a material: its button sets three float properties from the three fields.</summary>
public sealed class Test : MonoBehaviour
{
    public InputField? NumTextX;
    public InputField? NumTextY;
    public InputField? NumTextZ;
    public Material? material;

    public void OKBtn()
    {
        if (material == null) { Debug.LogWarning("Test: no material to set"); return; }
        Set("_WorldPosX", NumTextX);
        Set("_WorldPosY", NumTextY);
        Set("_WorldPos", NumTextZ);
    }

    private void Set(string property, InputField? field)
    {
        var text = field != null ? field.text : "";
        // a field that does not hold a number leaves its property as it was
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
        {
            Debug.LogWarning($"Test: {property} needs a decimal number, not '{LogText.Safe(text)}'");
            return;
        }
        material!.SetFloat(property, v);
    }
}

/// <summary>Shows the names of the interface elements under the pointer, each followed by ",".</summary>
[SuppressMessage("Style", "IDE1006", Justification = "field name is the makers' own")]
public sealed class TestForLog : MonoBehaviour
{
    public static TestForLog? Instance => Published<TestForLog>.Instance;

    public Text? ttext;

    private readonly List<RaycastResult> _hits = new();
    private readonly PointerEventData _pointer = new();
    private readonly StringBuilder _names = new();

    protected override void Awake() => Published<TestForLog>.Publish(this);

    protected override void Update()
    {
        var events = EventSystem.current;
        if (events is null || ttext == null) return;
        var m = Input.mousePosition;
        _pointer.position = new Vector2(m.x, m.y);
        events.RaycastAll(_pointer, _hits);
        _names.Clear();
        foreach (var hit in _hits)
            if (hit.gameObject != null && hit.gameObject.transform is RectTransform) _names.Append(hit.gameObject.name).Append(',');
        // the text is only rebuilt when what is under the pointer changes
        if (!_names.Equals(ttext.text.AsSpan())) ttext.text = _names.ToString();
    }
}

/// <summary>
/// Measures a physics jump: "Jump" pushes the body at (18, 10, 0) for ten seconds, then the distance
/// it went is logged as "x....y : seconds".
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "field names are the makers' own")]
public sealed class ExampleClass : MonoBehaviour
{
    public static readonly Vector3 Push = new(18f, 10f, 0f);
    public const float MeasureSeconds = 10f;

    public Rigidbody? rb;
    public float time;
    public bool isMoving;
    public bool isJumpPressed;
    public Vector3 startPos;

    protected override void Start() => rb = GetComponent<Rigidbody>();

    // held until a physics step has seen it: a frame shorter than a step may run none
    protected override void Update() { if (Input.GetButtonDown("Jump")) isJumpPressed = true; }

    protected override void FixedUpdate()
    {
        if (rb == null) return;
        if (isJumpPressed) startPos = rb.position;
        if (isJumpPressed || isMoving)
        {
            rb.velocity = Push;
            isMoving = true;
            time += Time.fixedDeltaTime;
            isJumpPressed = false;
        }
        if (time > MeasureSeconds)
        {
            var inv = CultureInfo.InvariantCulture;
            var p = rb.position;
            Debug.Log((p.x - startPos.x).ToString(inv) + "...." + (p.y - startPos.y).ToString(inv) + " : " + time.ToString(inv));
            time = 0f;
            isMoving = false;
        }
    }
}
