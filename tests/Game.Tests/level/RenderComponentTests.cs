/*
 * Exercises small display components one at a time: texture scrolling, layer blinking, draw order,
 * full-area and portrait-scaled rectangles, and a touch area that draws nothing. The tests build
 * their objects in code, advance the engine through Host, and then read back materials, layers or
 * rectangles. Scroller prepares the scrolling quad and Canvas the root for the UI tests. Frame
 * counts rest on 60 steps a second, so a changed step rate would shift the expected numbers.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;

namespace Game.Tests.Level;

public sealed class RenderComponentTests : EngineTest
{
    /// <summary>
    /// Returns the original material beside the renderer, so a test can tell whether the scroll
    /// wrote to a copy or to the shared one.
    /// </summary>
    private static (OffsetAnimation anim, MeshRenderer renderer, Material shared) Scroller(float speedX, float speedY, bool loop, float startDelay = 0f, float delay = 0f)
    {
        var go = Primitives.Create(PrimitiveType.Quad, "water", withCollider: false);
        var r = go.GetComponent<MeshRenderer>()!;
        var shared = new Material(Shader.Standard);
        r.sharedMaterial = shared;
        // The object is switched off while the component is added and its fields are set.
        // Switching it on afterwards starts the scroll with these values instead of the defaults.
        go.SetActive(false);
        var a = go.AddComponent<OffsetAnimation>();
        (a.offsetXSpeed, a.offsetYSpeed, a.loop, a.startDelayTime, a.delayTime) = (speedX, speedY, loop, startDelay, delay);
        go.SetActive(true);
        return (a, r, shared);
    }

    /// <summary>
    /// Looks at the material the renderer holds at that moment, so it follows the component's own
    /// copy once that has been assigned.
    /// </summary>
    private static Vector2 Offset(Renderer r) => r.sharedMaterial!.GetTextureOffset("_MainTex");

    [Fact]
    public void A_looping_scroll_at_half_a_unit_a_second_crosses_the_texture_in_2_s_then_starts_over()
    {
        var (_, r, shared) = Scroller(0.5f, 0f, loop: true);
        var xs = new List<float>();
        // 240 steps are 4 s, enough for two full passes of 2 s.
        for (int i = 0; i < 240; i++) { Host.Step(); xs.Add(Offset(r).x); }
        Assert.NotSame(shared, r.sharedMaterial); // its own material, the shared one is left alone
        Assert.Equal(Vector2.zero, shared.GetTextureOffset("_MainTex"));
        // Index 59 is the 60th step: 1 s at 0.5 a second gives 0.5.
        Assert.Equal(0.5f, xs[59], 2);             // 1 s
        // The search is for exactly 1, so the offset has to be held at 1 for a frame before it
        // wraps. Had it run past, for example to 1.003, IndexOf would give -1 and the range check
        // would fail.
        int top = xs.IndexOf(1f);
        Assert.InRange(top, 118, 121);             // reaches 1 at 2 s
        Assert.True(xs[top + 1] < 0.05f, "then jumps back to the start");
        Assert.Equal(0.5f, xs[top + 60], 2);       // and scrolls again at the same pace
        Assert.Equal(0f, Offset(r).y);
    }

    [Fact]
    public void Without_loop_the_scroll_stops_at_offset_1_0()
    {
        var (_, r, _) = Scroller(0.5f, 0f, loop: false);
        // Three seconds at 0.5 would reach 1.5 if nothing stopped it, and the further 2 s show
        // that it stays put.
        Host.StepSeconds(3f);
        Assert.Equal(new Vector2(1f, 0f), Offset(r));
        Host.StepSeconds(2f);
        Assert.Equal(new Vector2(1f, 0f), Offset(r));
    }

    [Fact]
    public void Delays_hold_the_scroll_first_once_then_before_every_pass_and_enabling_starts_afresh()
    {
        // The two delays add up before the first pass: 1 s plus 0.5 s, so nothing moves until 1.5
        // s.
        var (a, r, _) = Scroller(1f, 2f, loop: true, startDelay: 1f, delay: 0.5f);
        Host.StepSeconds(1.4f);
        Assert.Equal(Vector2.zero, Offset(r)); // still in the start delay, then the pass delay
        // Now at 1.75 s, a quarter second into the pass, which puts x near 0.25 and y near 0.5.
        Host.StepSeconds(0.35f);
        var mid = Offset(r);
        Assert.True(mid.x > 0f && mid.y > mid.x, $"both axes run, y twice as fast: {mid}");
        // y reaches 1 first and waits for x; the pass ends when both are there
        Host.StepSeconds(0.8f);
        // At 2.55 s x has had its full second, so the pass is over and the offset is back at 0.
        Assert.Equal(0f, a.offsetX);
        // This reaches 2.85 s, still inside the 0.5 s pause that began at about 2.5 s.
        Host.StepSeconds(0.3f);
        Assert.True(a.offsetX == 0f, "the next pass waits its delay");

        a.gameObject.SetActive(false);
        // Written while the object is off, so the zero found after enabling can only come from a
        // reset.
        a.offsetX = 0.7f;
        a.gameObject.SetActive(true);
        Assert.Equal((0f, 0f, 0f, 0f), (a.offsetX, a.offsetY, a.curStartDelayTime, a.curDelayTime));
        Assert.Equal(Vector2.zero, Offset(r));
    }

    [Fact]
    public void An_effect_is_steady_on_layer_14_for_4_s_then_switches_layer_every_fifth_frame()
    {
        var fx = new GameObject("fx");
        var spark = new GameObject("spark");
        spark.transform.SetParent(fx.transform, false);
        // A grandchild, to show that the layer change reaches the whole tree and not just direct
        // children.
        var deep = new GameObject("deep");
        deep.transform.SetParent(spark.transform, false);
        fx.AddComponent<EffectBlink>();
        // Checked before any step: adding the component is enough to set the layers.
        Assert.Equal(new[] { 14, 14, 14 }, new[] { fx.layer, spark.layer, deep.layer });

        var layers = new List<int>();
        for (int i = 0; i < 60 * 6; i++) { Host.Step(); layers.Add(deep.layer); Assert.Equal(fx.layer, deep.layer); }
        // Holds the index of the first frame on a new layer, so the difference between neighbours
        // is the number of frames a layer lasted.
        var changes = Enumerable.Range(1, layers.Count - 1).Where(i => layers[i] != layers[i - 1]).ToList();
        Assert.True(changes[0] >= 240, $"steady for 4 s; the first change came at frame {changes[0]}");
        Assert.All(changes.Zip(changes.Skip(1), (a, b) => b - a), gap => Assert.Equal(5, gap));
        // Frames 300 to 359 are the sixth second; one switch in five frames makes 60 / 5 = 12.
        int inLastSecond = changes.Count(i => i >= 300);
        Assert.Equal(12, inLastSecond); // 12 switches a second at 60 frames a second
        Assert.Equal(new[] { 14, 15 }, layers.Distinct().OrderBy(x => x));

        fx.SetActive(false);
        fx.SetActive(true);
        // No step lies between enabling and this check, so the layer has to be restored at once,
        // whichever one the blink had left.
        Assert.Equal(14, deep.layer); // enabling again starts steady
        Assert.False(fx.GetComponent<EffectBlink>()!.startBlink);
    }

    [Fact]
    public void The_draw_order_component_keeps_its_own_material_at_queue_3002()
    {
        var go = Primitives.Create(PrimitiveType.Cube, "glow", withCollider: false);
        var r = go.GetComponent<MeshRenderer>()!;
        var shared = new Material(Shader.Transparent);
        r.sharedMaterial = shared;
        var c = go.AddComponent<ChangeRenderQueue>();
        Host.Step();
        Assert.Equal(3002, r.sharedMaterial!.renderQueue);
        Assert.Same(r.sharedMaterial, c.material);
        Assert.NotEqual(3002, shared.renderQueue);
        // Overwrites the queue from outside; only a component that sets it again on each update
        // brings back 3002.
        c.material!.renderQueue = 2000;
        Host.Step();
        Assert.Equal(3002, c.material.renderQueue); // every frame
    }

    private static RectTransform Canvas(out GameObject root)
    {
        // The object is created with a RectTransform from the start, which is what makes the cast
        // below valid.
        root = new GameObject("UIRoot", typeof(RectTransform));
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        return (RectTransform)root.transform;
    }

    [Fact]
    public void A_full_area_element_covers_the_nearest_ui_root_above_it()
    {
        var canvas = Canvas(out _);
        var screen = UiBuild.Rect(canvas, "Screen", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        screen.gameObject.AddComponent<_UIRoot>();
        // Sits between the root and the panel with its own size, pivot and offset. A panel that
        // merely filled its parent would fail here, so the position must be worked out against the
        // root.
        var inner = UiBuild.Rect(screen, "Inner", new(0, 0), new(0.5f, 0.5f), new(0, 0), new(20, 30), new(-40, 10));
        var panel = UiBuild.Rect(inner, "Panel", new(0, 1), new(0, 1), new(0, 1), new(5, -5), new(100, 50)); // pivoted at its corner
        var area = panel.gameObject.AddComponent<FullArea>();
        Host.Step(2);
        Assert.Same(screen, area.rootTransform);
        Assert.Equal(new Vector2(0.5f, 0.5f), panel.anchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), panel.anchorMax);
        Assert.Equal(screen.rect.size, panel.rect.size);
        // Equal sizes do not prove equal places, so both rectangles are also compared in screen
        // coordinates. With its pivot at a corner, the panel needs a shifted position to cover the
        // same area.
        var a = panel.screenRect; var b = screen.screenRect;
        Assert.True(MathF.Abs(a.xMin - b.xMin) < 0.01f && MathF.Abs(a.yMin - b.yMin) < 0.01f && MathF.Abs(a.width - b.width) < 0.01f && MathF.Abs(a.height - b.height) < 0.01f, $"{a} covers {b}");
    }

    [Fact]
    public void A_full_area_element_without_a_ui_root_keeps_its_size_and_says_so()
    {
        var canvas = Canvas(out _);
        // The canvas alone carries no _UIRoot, so the search upward finds nothing and the 100 by
        // 50 size must survive.
        var panel = UiBuild.Rect(canvas, "Panel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(100, 50));
        panel.gameObject.AddComponent<FullArea>();
        Host.Step(2);
        Assert.Equal(new Vector2(100, 50), panel.sizeDelta);
        Assert.True(Logged("FullArea on 'Panel' needs a screen rectangle below a _UIRoot"));
    }

    [Theory]
    [InlineData(1080, 1920, 0.9f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1000, 1000, 1f)]   // square counts as landscape
    [InlineData(1919, 1920, 0.9f)] // a hair narrower than tall is portrait
    [InlineData(3839, 1920, 1f)]   // whole numbers: 1.99 is 1
    public void The_portrait_scale_follows_the_screen(int width, int height, float scale)
    {
        // The whole-number quotient of width by height separates the cases: 1080 / 1920 and 1919 /
        // 1920 give 0 and scale 0.9, while 1000 / 1000 gives 1 and scale 1.
        Assert.Equal(scale, LeftUpScale.ScaleFor(width, height));
        var canvas = Canvas(out _);
        var corner = UiBuild.Rect(canvas, "Corner", new(0, 1), new(0, 1), new(0, 1), Vector2.zero, new(200, 200));
        var c = corner.gameObject.AddComponent<LeftUpScale>();
        Screen.SetSize(width, height);
        Host.Step(2);
        Assert.Same(corner, c.mRect);
        Assert.Equal(new Vector3(scale, scale, scale), corner.localScale);
        // Swapping the sides turns portrait into landscape and back; the square row stays as it
        // is.
        Screen.SetSize(height, width);
        Host.Step();
        float other = LeftUpScale.ScaleFor(height, width);
        Assert.Equal(new Vector3(other, other, other), corner.localScale); // checked every frame
    }

    private sealed class ClickLog : MonoBehaviour, IPointerClickHandler
    {
        public int clicks;
        public void OnPointerClick(PointerEventData e) => clicks++;
    }

    [Fact]
    public void An_invisible_touch_area_draws_nothing_but_takes_the_click()
    {
        var canvas = Canvas(out _);
        var area = UiBuild.Rect(canvas, "Touch", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        var g = area.gameObject.AddComponent<EmptyForRaycast>();
        var log = area.gameObject.AddComponent<ClickLog>();
        Host.Step();
        var at = area.screenRect.center;
        // The pointer first hovers, then presses, then releases, with a step after each so that
        // the engine sees every change. Joining two of them in one step would hide a change, and
        // the click with it.
        Host.Pointer(at, false); Host.Step();
        Host.Pointer(at, true); Host.Step();
        Host.Pointer(at, false); Host.Step();
        Assert.Equal(1, log.clicks);
        // With no vertices and one click counted, the hit must come from the rectangle and not
        // from drawn geometry.
        Assert.Equal(0, g.GetMesh().vertexCount);
        g.color = Color.red; // a colour change still draws nothing
        Assert.Equal(0, g.GetMesh().vertexCount);
    }
}
