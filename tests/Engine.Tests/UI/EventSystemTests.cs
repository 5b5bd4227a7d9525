/*
 * Drives the event system with simulated pointer and key input and checks which object receives
 * which events. A test builds a small canvas, steps the host so the interface is ready, feeds
 * input and reads click counters, an EventLog or the state of EventSystem.current. Input set
 * through host.Pointer or host.Key is followed by a host.Step, so the order of those calls forms
 * the gesture. The point (270, 480) recurs because it is the screen centre, where objects placed
 * at zero offset lie. The last test needs no pointer and invokes a UIEvent directly.
 */
using Skyline.Engine;

namespace Engine.Tests.UI;

[Collection("engine")]
public class EventSystemTests
{
    /// <summary>
    /// Returns the click count in a one element array, because the listener and the caller must
    /// share the same storage; a plain int in the tuple would be a copy stuck at 0.
    /// </summary>
    private static (Button button, int[] clicks) MakeButton(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var rt = UiKit.Centered(parent, name, pos, size);
        // The image gives the pointer something to hit; the button itself draws nothing.
        rt.With<Image>();
        var b = rt.With<Button>();
        var count = new int[1];
        b.onClick.AddListener(() => count[0]++);
        return (b, count);
    }

    public enum Cover { OpaquePanel, NonTargetImage, GroupNotBlocking, MaskedOut, HigherCanvasPanel, EarlierSibling }

    [Theory]
    [InlineData(Cover.OpaquePanel, false)]
    [InlineData(Cover.NonTargetImage, true)]
    [InlineData(Cover.GroupNotBlocking, true)]
    [InlineData(Cover.MaskedOut, false)]
    [InlineData(Cover.HigherCanvasPanel, false)]
    [InlineData(Cover.EarlierSibling, true)]
    public void A_click_reaches_the_button_only_when_nothing_above_takes_it(Cover cover, bool reaches)
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        RectTransform? before = null;
        // Has to exist before the button is made, as sibling order decides which of the two lies
        // on top.
        if (cover == Cover.EarlierSibling) before = UiKit.Centered(canvas.transform, "Behind", Vector2.zero, new(600, 600));
        before.OrNull()?.With<Image>();
        Transform parent = canvas.transform;
        if (cover == Cover.MaskedOut)
        {
            // the button sits below a small clipping viewport, outside of it
            var view = UiKit.Centered(canvas.transform, "View", new(0, 600), new(300, 300));
            view.With<RectMask2D>();
            parent = view;
        }
        // The view's centre is 600 above the canvas centre, so -600 inside it puts the button back
        // in the screen centre. The tap would hit it if the mask did not cut it off.
        var (_, clicks) = MakeButton(parent, "Button", cover == Cover.MaskedOut ? new Vector2(0, -600) : Vector2.zero, new(300, 120));
        // EarlierSibling and MaskedOut have no case here, since both had to be set up before the
        // button.
        switch (cover)
        {
            case Cover.OpaquePanel: UiKit.Centered(canvas.transform, "Panel", Vector2.zero, new(500, 500)).With<Image>(); break;
            case Cover.NonTargetImage: UiKit.Centered(canvas.transform, "Deco", Vector2.zero, new(500, 500)).With<Image>().raycastTarget = false; break;
            case Cover.GroupNotBlocking:
                var g = UiKit.Centered(canvas.transform, "Overlay", Vector2.zero, new(500, 500));
                g.With<Image>();
                // The image is still a raycast target; it is the group's switch that lets the
                // click through.
                g.With<CanvasGroup>().blocksRaycasts = false;
                break;
            case Cover.HigherCanvasPanel:
                var top = UiKit.Canvas(sortingOrder: 5, name: "Top");
                UiKit.Centered(top.transform, "Panel", Vector2.zero, new(500, 500)).With<Image>();
                break;
        }
        host.Step();
        UiKit.Tap(host, new Vector2(270, 480));
        Assert.Equal(reaches ? 1 : 0, clicks[0]);
        // a masked-out button leaves nothing under the pointer
        Assert.Equal(cover != Cover.MaskedOut, EventSystem.current!.IsPointerOverGameObject());
        Assert.Equal(cover != Cover.MaskedOut, EventSystem.current.IsPointerOverGameObject(0));
    }

    [Fact]
    public void The_pointer_is_over_the_interface_only_above_a_raycast_target()
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        // Stretched along the top edge and hanging down from it, so y = 950 falls inside. The hint
        // below mirrors this at the bottom edge.
        UiKit.Rect(canvas.transform, "TopBar", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.zero, new(0, 200)).With<Image>();
        UiKit.Rect(canvas.transform, "Hint", new(0, 0), new(1, 0), new(0.5f, 0), Vector2.zero, new(0, 200)).With<Text>().raycastTarget = false;
        host.Pointer(new Vector2(270, 950), false); host.Step();
        Assert.True(EventSystem.current!.IsPointerOverGameObject(-1));
        host.Pointer(new Vector2(270, 480), false); host.Step();
        Assert.False(EventSystem.current.IsPointerOverGameObject(-1));
        // This point lies on the hint text, but with raycastTarget off the text does not count as
        // interface.
        host.Pointer(new Vector2(270, 20), false); host.Step();
        Assert.False(EventSystem.current.IsPointerOverGameObject(0));
    }

    [Fact]
    public void Events_bubble_to_the_nearest_ancestor_that_handles_them()
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var card = UiKit.Centered(canvas.transform, "Card", Vector2.zero, new(400, 400));
        card.With<Image>();
        // The log sits on the card while the icon in front is what the pointer hits, so the events
        // must climb one level to be recorded.
        var log = card.With<EventLog>();
        var icon = UiKit.Centered(card, "Icon", Vector2.zero, new(100, 100));
        icon.With<Image>();
        host.Step();
        UiKit.Tap(host, new Vector2(270, 480));
        // The full list is compared, so a second enter for the child would fail the test.
        Assert.Equal(new[] { "enter", "down", "up", "click" }, log.Names());
    }

    [Fact]
    public void Second_press_within_the_double_click_time_counts_two_and_a_late_or_distant_one_starts_over()
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var rt = UiKit.Centered(canvas.transform, "Target", Vector2.zero, new(800, 800));
        rt.With<Image>();
        var log = rt.With<EventLog>();
        host.Step();
        var at = new Vector2(270, 480);
        UiKit.Tap(host, at);                   // 1
        UiKit.Tap(host, at);                   // 2: 3 frames later
        host.StepSeconds(0.5f);
        UiKit.Tap(host, at);                   // 1 again: too late
        // Follows the previous tap without a pause, so the distance of 60 pixels is what resets
        // the count.
        UiKit.Tap(host, at + new Vector2(60, 0)); // 1: too far from the previous press
        var clicks = log.events.Where(e => e.what == "click").Select(e => e.clicks).ToArray();
        Assert.Equal(new[] { 1, 2, 1, 1 }, clicks);
    }

    [Fact]
    public void A_held_press_reports_its_down_time_and_no_drag_so_a_long_press_can_be_timed()
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var rt = UiKit.Centered(canvas.transform, "Target", Vector2.zero, new(400, 400));
        rt.With<Image>();
        var log = rt.With<EventLog>();
        host.Step();
        var at = new Vector2(270, 480);
        host.Pointer(at, true); host.Step();
        // Read straight after the frame that handled the press, so it is the time the down event
        // should carry.
        float downAt = Time.unscaledTime;
        host.StepSeconds(0.7f);
        host.Pointer(at, false); host.Step();

        var down = log.events.Single(e => e.what == "down");
        var up = log.events.Single(e => e.what == "up");
        Assert.Equal(downAt, down.time, 4);
        Assert.Equal(downAt, EventSystem.current!.mousePointer.clickTime, 4);
        // The small allowance absorbs rounding from adding up frame times.
        Assert.True(up.time - down.time >= 0.7f - 1e-4f);
        Assert.DoesNotContain("begindrag", log.Names());
        // Holding does not cancel the click; code that wants a long press has to compare the two
        // times itself.
        Assert.Contains("click", log.Names());
    }

    [Fact]
    public void Sliding_off_while_pressed_exits_and_the_release_outside_does_not_click()
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var rt = UiKit.Centered(canvas.transform, "Target", Vector2.zero, new(200, 200));
        rt.With<Image>();
        var log = rt.With<EventLog>();
        host.Step();
        host.Pointer(new Vector2(270, 480), true); host.Step();
        // Moves 320 pixels up while held, well outside the 200 unit target.
        host.Pointer(new Vector2(270, 800), true); host.Step();
        host.StepSeconds(1f);
        host.Pointer(new Vector2(270, 800), false); host.Step();
        // The release is still reported to the object that was pressed, although the pointer has
        // left it. Asking for "click" as well makes its absence part of the check.
        Assert.Equal(new[] { "enter", "down", "exit", "up" }, log.Names("enter", "down", "exit", "up", "click"));
    }

    [Fact]
    public void Small_moves_stay_a_press_and_a_drag_past_the_threshold_takes_the_press_from_a_button()
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var list = UiKit.Centered(canvas.transform, "List", Vector2.zero, new(800, 1200));
        list.With<Image>();
        // The drag handler is on the button's parent, so a drag starting on the button has to be
        // passed up to the list.
        var listLog = list.With<DragOnly>();
        var (button, clicks) = MakeButton(list, "Row", Vector2.zero, new(600, 150));
        host.Step();
        var at = new Vector2(270, 480);
        // Distances are multiples of the real threshold, so the test holds whatever its value.
        float threshold = EventSystem.current!.dragThresholdPixels;

        host.Pointer(at, true); host.Step();
        // Half the threshold is too little for a drag, so the release below counts as a click.
        host.Pointer(at + new Vector2(0, threshold * 0.5f), true); host.Step();
        host.Pointer(at + new Vector2(0, threshold * 0.5f), false); host.Step();
        Assert.Equal(1, clicks[0]);
        Assert.Equal(0, listLog.begins);

        host.Pointer(at, true); host.Step();
        // Crossing the threshold sends both the begin and a first drag in this frame. The next
        // move makes the second drag, and the release at the same point adds none.
        host.Pointer(at + new Vector2(0, threshold * 2f), true); host.Step();
        host.Pointer(at + new Vector2(0, threshold * 3f), true); host.Step();
        host.Pointer(at + new Vector2(0, threshold * 3f), false); host.Step();
        // Still 1 from the first gesture: once the drag began, the release no longer clicked the
        // button.
        Assert.Equal(1, clicks[0]);
        Assert.Equal(1, listLog.begins);
        Assert.Equal(2, listLog.drags);
        Assert.Equal(1, listLog.ends);
    }

    /// <summary>
    /// Handles drags and no presses or clicks, so the button below it in the hierarchy keeps those
    /// until a drag begins.
    /// </summary>
    private sealed class DragOnly : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public int begins, drags, ends;
        public void OnBeginDrag(PointerEventData e) => begins++;
        public void OnDrag(PointerEventData e) => drags++;
        public void OnEndDrag(PointerEventData e) => ends++;
    }

    [Fact]
    public void Return_submits_the_selected_button_and_a_disabled_one_ignores_clicks()
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var (button, clicks) = MakeButton(canvas.transform, "OK", Vector2.zero, new(300, 120));
        host.Step();
        UiKit.Tap(host, new Vector2(270, 480));
        Assert.Equal(1, clicks[0]);
        // The tap also selected the button, which is what directs the Return key to it.
        Assert.Same(button.gameObject, EventSystem.current!.currentSelectedGameObject);
        host.Key(KeyCode.Return, true); host.Step();
        // Pressing and releasing the key must submit once, taking the count from 1 to 2.
        host.Key(KeyCode.Return, false); host.Step();
        Assert.Equal(2, clicks[0]);

        button.interactable = false;
        UiKit.Tap(host, new Vector2(270, 480));
        Assert.Equal(2, clicks[0]);
    }

    [Fact]
    public void Button_colours_follow_hover_and_press_and_fade_over_the_fade_time()
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        var (button, _) = MakeButton(canvas.transform, "B", Vector2.zero, new(300, 120));
        var cb = ColorBlock.defaultColorBlock;
        cb.normalColor = Color.white; cb.highlightedColor = Color.yellow; cb.pressedColor = Color.red; cb.fadeDuration = 0.1f;
        button.colors = cb;
        var img = button.image!;
        // Parks the pointer in a corner away from the button to get the normal colour as a
        // starting point.
        host.Pointer(new Vector2(10, 10), false); host.Step();
        Assert.Equal(Color.white, img.currentTint);
        host.Pointer(new Vector2(270, 480), false); host.Step();
        // Twice the fade time of 0.1 s, so the tint has fully arrived and can be compared exactly.
        host.StepSeconds(0.2f);
        Assert.Equal(Color.yellow, img.currentTint);
        host.Pointer(new Vector2(270, 480), true); host.Step();
        // One frame into the fade; a tint that jumped would already be red here.
        var mid = img.currentTint;
        Assert.NotEqual(Color.red, mid); // still fading
        host.StepSeconds(0.2f);
        Assert.Equal(Color.red, img.currentTint);
    }

    [Fact]
    public void A_copied_button_has_no_listeners_of_the_original()
    {
        using var host = UiKit.Boot();
        var canvas = UiKit.Canvas();
        // Placed 300 above the centre and the copy 300 below, so the tap can hit just one of them.
        var (button, clicks) = MakeButton(canvas.transform, "B", new Vector2(0, 300), new(300, 120));
        var copy = Skyline.Engine.Object.Instantiate(button.gameObject, canvas.transform).GetComponent<Button>()!;
        ((RectTransform)copy.transform).anchoredPosition = new Vector2(0, -300);
        int copyClicks = 0;
        copy.onClick.AddListener(() => copyClicks++);
        host.Step();
        UiKit.Tap(host, UiKit.ScreenCenter((RectTransform)copy.transform));
        Assert.Equal(0, clicks[0]);
        Assert.Equal(1, copyClicks);
        // One listener, the one added above, means that nothing was carried over from the source
        // button.
        Assert.Equal(1, copy.onClick.listenerCount);
        Assert.NotSame(button.onClick, copy.onClick);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        using var host = UiKit.Boot();
        var e = new UIEvent();
        int ran = 0;
        var logged = new List<string>();
        // Collects the messages of logged exceptions and ignores other log types.
        Debug.AddSink((t, m) => { if (t == LogType.Exception) logged.Add(m); });
        // Added before the counting listener, so that one runs only if Invoke carries on after the
        // exception.
        e.AddListener(() => throw new InvalidOperationException("boom"));
        e.AddListener(() => ran++);
        e.Invoke();
        Assert.Equal(1, ran);
        Assert.Contains(logged, m => m.Contains("boom"));
    }
}
