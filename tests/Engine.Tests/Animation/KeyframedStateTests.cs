/*
 * Checks animator states backed by keyframe clips: the values they write to an object and its
 * children, the events they call, and what layers, disabling and deactivation do to them. Several
 * tests run both with a controller and with clips added straight to the animator, as the two
 * routes must behave alike. Screen builds the hierarchy that OpenClip addresses by path, so the
 * two have to change together. ShowSteps records event calls as strings, letting a test compare
 * order, arguments and count at once.
 */
using Skyline.Testing;

namespace Engine.Tests.Animation;

/// <summary>Stands in for a staged show's steps: writes down each call the clip makes.</summary>
public sealed class ShowSteps : MonoBehaviour
{
    /// <summary>
    /// Holds one entry per call, in the order the calls came; the tests compare the whole list, so
    /// a repeated or misplaced call fails.
    /// </summary>
    public readonly List<string> calls = new();
    public Animator? playOnCue;
    /// <summary>
    /// Records the frame as well, which lets a test pin down when the event fired.
    /// </summary>
    public void StartShow() => calls.Add("StartShow@" + Time.frameCount);
    public void Jump(int height) => calls.Add("Jump:" + height);
    public void Say(string line) => calls.Add("Say:" + line);
    public void Fade(float to) => calls.Add("Fade:" + to.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Full(AnimationEvent e) => calls.Add("Full:" + e.functionName + "@" + e.time.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Tick() => calls.Add("Tick");
    /// <summary>
    /// Writes its entry before changing state from inside the event. playOnCue must be set
    /// beforehand.
    /// </summary>
    public void Switch() { calls.Add("Switch"); playOnCue!.Play("Other", 0, 0f); }
    /// <summary>
    /// Private on purpose of the test: no C# code here calls it, and the clip reaches it by the
    /// name "Hidden".
    /// </summary>
    private void Hidden() => calls.Add("Hidden");
}

public sealed class KeyframedStateTests : EngineTest
{
    /// <summary>A screen pop: a panel with a picture, a fading group and a badge switched on half-way.</summary>
    private static (GameObject root, Image icon, CanvasGroup group, GameObject badge) Screen()
    {
        // The names form the paths used by OpenClip: "Panel", "Panel/Icon" and "Badge" below the
        // root. The local called icon holds the Panel, while the Image returned as icon sits on
        // the child one level further down.
        var root = new GameObject("Pop", typeof(RectTransform));
        var icon = UiBuild.Rect(root.transform, "Panel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(100, 100));
        var inner = UiBuild.Rect(icon, "Icon", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(50, 50));
        var img = inner.gameObject.AddComponent<Image>();
        img.color = Color.white;
        var group = icon.gameObject.AddComponent<CanvasGroup>();
        var badge = UiBuild.Rect(root.transform, "Badge", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(10, 10)).gameObject;
        // Starts switched off, so finding it active later proves that the clip did it.
        badge.SetActive(false);
        return (root, img, group, badge);
    }

    /// <summary>
    /// Curves are given by channel, and null leaves a channel alone: the fourth of Color is alpha,
    /// the third of the angles is z, and the second of the position is y. The badge curve climbs
    /// from 0 to 1 between 0.24 and 0.26 s, making a switch near the middle of the clip.
    /// </summary>
    private static KeyframeClip OpenClip() => new KeyframeClip("Open", 0.5f)
        .Uniform("", AnimatedProperty.LocalScale, AnimationCurve.Linear(0f, 0.5f, 0.5f, 1f))
        .Curve("Panel", AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Linear(0f, 0f, 0.5f, 1f))
        .Curve("Panel/Icon", AnimatedProperty.Color, null, null, null, AnimationCurve.Linear(0f, 0f, 0.5f, 1f))
        .Curve("Panel/Icon", AnimatedProperty.LocalEulerAngles, null, null, AnimationCurve.Linear(0f, 0f, 0.5f, 90f))
        .Curve("Panel", AnimatedProperty.AnchoredPosition, null, AnimationCurve.Linear(0f, -200f, 0.5f, 0f))
        .Curve("Badge", AnimatedProperty.Active, AnimationCurve.Polyline((0f, 0f), (0.24f, 0f), (0.26f, 1f), (0.5f, 1f)));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_state_poses_the_object_and_its_children_by_path_and_holds_its_last_frame(bool withController)
    {
        var (root, icon, group, badge) = Screen();
        var a = root.AddComponent<Animator>();
        if (withController) a.runtimeAnimatorController = new AnimatorController().AddState("Idle").AddState("Open", OpenClip());
        else a.clips.Add(OpenClip());
        a.Play("Open", 0, 0f);
        // Applies the first frame without letting time pass, so the values at 0 s can be checked:
        // scale 0.5, alpha 0, badge off.
        a.Update(0f);
        Assert.Equal(0.5f, root.transform.localScale.x, 3);
        Assert.Equal(0f, group.alpha, 3);
        Assert.False(badge.activeSelf);

        Host.FrameTime = 0.05f;
        // 0.3 s of 0.5 s is 0.6 of the way: scale 0.5 + 0.5 * 0.6 = 0.8, alpha 0.6, angle 90 * 0.6
        // = 54 and y -200 + 200 * 0.6 = -80. The badge passed its switch at 0.26 s.
        Host.Step(6); // 0.3 s in
        Assert.Equal(0.8f, root.transform.localScale.y, 2);
        Assert.Equal(0.6f, group.alpha, 2);
        Assert.Equal(0.6f, icon.color.a, 2);
        Assert.Equal(1f, icon.color.r, 3); // channels without a curve are left alone
        Assert.Equal(54f, icon.transform.localEulerAngles.z, 1);
        Assert.Equal(-80f, ((RectTransform)group.transform).anchoredPosition.y, 1);
        Assert.True(badge.activeSelf);

        // Now 1.3 s in, far beyond the clip's end. The normalized time runs on above 1 while the
        // values stay at those of the last frame.
        Host.Step(20);
        Assert.Equal(1f, root.transform.localScale.z, 3);
        Assert.Equal(1f, group.alpha, 3);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).normalizedTime > 1f);
        Assert.False(a.GetCurrentAnimatorStateInfo(0).loop);
    }

    [Fact]
    public void Key_frames_call_the_objects_methods_once_each_with_their_arguments()
    {
        var go = new GameObject("stage");
        var steps = go.AddComponent<ShowSteps>();
        var a = go.AddComponent<Animator>();
        a.clips.Add(new KeyframeClip("ShowAnim", 1f)
            .Event(0f, nameof(ShowSteps.StartShow))
            .Event(0.3f, nameof(ShowSteps.Jump), 3)
            .Event(0.3f, nameof(ShowSteps.Say), "hop")
            .Event(0.6f, nameof(ShowSteps.Fade), 0.25f)
            .Event(0.8f, nameof(ShowSteps.Full))
            .Event(0.9f, "Hidden")
            .Event(1f, nameof(ShowSteps.Tick)));
        Host.Step();
        a.Play("ShowAnim");
        Host.FrameTime = 0.1f;
        // Four frames of 0.1 s pass the marks at 0 and 0.3 s. The two events that share 0.3 s come
        // in the order they were added.
        Host.Step(4);
        Assert.Equal(new[] { "StartShow@2", "Jump:3", "Say:hop" }, steps.calls);
        // Runs well past the end: the event lying exactly on the clip's last instant still fires,
        // and none fires twice.
        Host.Step(20);
        Assert.Equal(new[] { "StartShow@2", "Jump:3", "Say:hop", "Fade:0.25", "Full:Full@0.8", "Hidden", "Tick" }, steps.calls);
    }

    [Fact]
    public void A_looping_clip_calls_its_events_on_every_lap_and_a_state_change_ends_the_old_ones()
    {
        var go = new GameObject("spinner");
        var steps = go.AddComponent<ShowSteps>();
        var a = go.AddComponent<Animator>();
        steps.playOnCue = a;
        // With laps of 0.5 s the event falls at 0.25, 0.75, 1.25 and 1.75 s. The 2.05 s run below
        // covers those four and stops short of the next at 2.25 s.
        var loop = new KeyframeClip("Spin", 0.5f) { wrapMode = WrapMode.Loop }.Event(0.25f, nameof(ShowSteps.Tick));
        a.clips.Add(loop);
        a.Play("Spin");
        Host.FrameTime = 0.05f;
        Host.StepSeconds(2.05f);
        Assert.Equal(4, steps.calls.Count(c => c == "Tick"));

        steps.calls.Clear();
        // Both events lie at 0.1 s. Switch comes first and starts Other, so the Tick that was due
        // at the same moment belongs to a state that has ended and must not be called.
        a.clips.Add(new KeyframeClip("Cue", 1f).Event(0.1f, nameof(ShowSteps.Switch)).Event(0.1f, nameof(ShowSteps.Tick)));
        a.clips.Add(new KeyframeClip("Other", 1f));
        a.Play("Cue");
        Host.StepSeconds(1.5f);
        Assert.Equal(new[] { "Switch" }, steps.calls);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Other"));
    }

    [Fact]
    public void An_event_nobody_answers_is_logged_once()
    {
        var go = new GameObject("stage");
        var a = go.AddComponent<Animator>();
        a.clips.Add(new KeyframeClip("Loop", 0.2f) { wrapMode = WrapMode.Loop }.Event(0.1f, "NoSuchStep"));
        a.Play("Loop");
        // About five laps of 0.2 s reach the unanswered event repeatedly, yet one error line is
        // allowed, so a looping clip does not flood the log.
        Host.StepSeconds(1f);
        Assert.Single(LogLines(LogType.Error), l => l.Contains("NoSuchStep"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void States_on_named_layers_play_together(bool withController)
    {
        var row = new GameObject("row");
        var title = new GameObject("Title");
        title.transform.SetParent(row.transform, false);
        var a = row.AddComponent<Animator>();
        var pulse = new KeyframeClip("BGMInfo", 1f) { wrapMode = WrapMode.Loop }.Uniform("", AnimatedProperty.LocalScale, AnimationCurve.Linear(0f, 1f, 1f, 2f));
        var scroll = new KeyframeClip("BGMInfo001", 1f) { wrapMode = WrapMode.Loop }.Curve("Title", AnimatedProperty.LocalPosition, AnimationCurve.Linear(0f, 0f, 1f, -100f));
        if (withController)
        {
            // Here the controller states which layer each clip is on. In the other case the clips
            // carry no layer, and the "New Layer/" prefix given to Play has to create it.
            var c = new AnimatorController().AddState("BGMInfo", pulse).AddState("BGMInfo001", scroll, layer: 1).NameLayer(1, "New Layer");
            a.runtimeAnimatorController = c;
        }
        else a.clips.AddRange(new[] { pulse, scroll });

        a.Play("Base Layer/BGMInfo");
        a.Play("New Layer/BGMInfo001");
        Assert.Equal(2, a.layerCount);
        Assert.Equal(1, a.GetLayerIndex("New Layer"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base Layer/BGMInfo"));
        Assert.True(a.GetCurrentAnimatorStateInfo(1).IsName("New Layer/BGMInfo001"));

        Host.FrameTime = 0.05f;
        // 0.25 s into both 1 s loops: the scale is 1.25 and the title's x is -25. Neither layer
        // disturbs the other, as they write to different objects.
        Host.Step(5);
        Assert.Equal(1.25f, row.transform.localScale.x, 2);
        Assert.Equal(-25f, title.transform.localPosition.x, 1);

        // half a weight moves the upper layer's values half-way from where the lower ones left them
        a.SetLayerWeight(1, 0.5f);
        // Zero becomes the value left from below. The upper layer wants -25 at this unchanged
        // time, and half its weight gives -12.5.
        title.transform.localPosition = Vector3.zero;
        a.Update(0f);
        Assert.Equal(-12.5f, title.transform.localPosition.x, 1);
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose_and_goes_on_from_there_when_enabled()
    {
        var go = new GameObject("star");
        var a = go.AddComponent<Animator>();
        a.clips.Add(new KeyframeClip("Star_Active", 1f).Curve("", AnimatedProperty.LocalPosition, AnimationCurve.Linear(0f, 0f, 1f, 10f)));
        a.Play("Star_Active");
        Host.FrameTime = 0.05f;
        // The curve runs from 0 to 10 in 1 s, so 0.5 s puts x at 5.
        Host.Step(10);
        Assert.Equal(5f, go.transform.localPosition.x, 2);

        a.enabled = false;
        Host.Step(10);
        Assert.Equal(5f, go.transform.localPosition.x, 2);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 2);
        go.transform.localPosition = new Vector3(-3f, 0, 0); // what the screen sets while the star rests stays
        Host.Step(5);
        Assert.Equal(-3f, go.transform.localPosition.x);

        // a state played while disabled waits: only enabled stars move
        a.Play("Star_Active", 0, 0f);
        Host.Step(5);
        Assert.Equal(-3f, go.transform.localPosition.x);

        a.enabled = true;
        // Four frames of 0.05 s from the replayed start give x = 2. The frames spent disabled
        // count for nothing, or x would be larger.
        Host.Step(4);
        Assert.Equal(2f, go.transform.localPosition.x, 2);
    }

    /// <summary>
    /// With keep false the opening has to restart; with keep true the finished pose has to survive
    /// the switch.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_screen_switched_off_and_on_plays_its_opening_again_unless_told_to_keep_its_state(bool withController, bool keep)
    {
        var (root, _, group, _) = Screen();
        var hud = new GameObject("HUD");
        root.transform.SetParent(hud.transform, false);
        var a = root.AddComponent<Animator>();
        a.keepAnimatorStateOnDisable = keep;
        // The controller enters its first state by itself, whereas bare clips need a Play to
        // start.
        if (withController) a.runtimeAnimatorController = new AnimatorController().AddState("Open", OpenClip());
        else { a.clips.Add(OpenClip()); a.Play("Open"); }
        Host.FrameTime = 0.05f;
        Host.Step(20);
        Assert.Equal(1f, group.alpha, 3);

        // Switches off the parent, so the animator's object goes inactive through the hierarchy
        // without being touched itself.
        hud.SetActive(false);
        Host.Step(3);
        Assert.Equal(1f, group.alpha, 3); // the pose stays while it is off
        if (!withController) a.Play("Open"); // what the screen does as it opens, maybe before the animator wakes
        hud.SetActive(true);
        // A restarted opening is 0.1 s into its 0.5 s, so alpha is 0.2; a kept one stays finished
        // at 1.
        Host.Step(2);
        if (keep) Assert.Equal(1f, group.alpha, 3);
        else Assert.Equal(0.2f, group.alpha, 2);
    }
}
