namespace Skyline.Engine;

/// <summary>Marks a component as a receiver of interface events.</summary>
public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Sent on pointer down to the object that would be dragged, before any drag starts (scroll views stop there).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
/// <summary>Sent every frame to the selected object (text fields read the keyboard there).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }

public class BaseEventData
{
    public bool used { get; private set; }
    public void Use() => used = true;
    public void Reset() => used = false;
    public GameObject? selectedObject => EventSystem.current?.currentSelectedGameObject;
}

public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    /// <summary>Draw position among all hits; 0 is the topmost.</summary>
    public int depth;
    public int sortingOrder;
    public Vector2 screenPosition;
    public readonly bool isValid => gameObject != null;
    public void Clear() => this = default;
}

/// <summary>One pointer's state, handed to every handler. The mouse's left button is pointer -1.</summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public int pointerId { get; set; } = -1;
    public Vector2 position { get; set; }
    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    /// <summary>Unscaled time of the last press (the down of the current or last click).</summary>
    public float clickTime { get; set; }
    /// <summary>1 for a single press, 2 for the second press of a double click, and so on.</summary>
    public int clickCount { get; set; }
    public Vector2 scrollDelta { get; set; }
    public bool dragging { get; set; }
    public bool eligibleForClick { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public InputButton button { get; set; }

    public GameObject? pointerEnter { get; set; }
    /// <summary>The object that received the down (or that would take the click).</summary>
    public GameObject? pointerPress
    {
        get => _pointerPress;
        set { if (ReferenceEquals(_pointerPress, value)) return; lastPress = _pointerPress; _pointerPress = value; }
    }
    private GameObject? _pointerPress;
    /// <summary>What the previous press went to: a second press on it within the double-click time counts up.</summary>
    public GameObject? lastPress { get; internal set; }
    public GameObject? rawPointerPress { get; set; }
    public GameObject? pointerDrag { get; set; }
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    public readonly List<GameObject> hovered = new();

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;
    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} press {pressPosition} clicks {clickCount} dragging {dragging} enter {pointerEnter.OrNull()?.name} press {pointerPress.OrNull()?.name} drag {pointerDrag.OrNull()?.name}";
}
