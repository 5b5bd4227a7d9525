/*
 * Checks that animation clips and controllers survive being written as JSON and read back, both
 * inside a prefab and as asset files of their own. Stage builds the object for the prefab test,
 * which writes it, reads it, makes two copies and plays only one. The file test points the static
 * Resources.ContentRoot at a temporary content folder and puts it back at the end. The last theory
 * feeds Prefab.Read faulty asset references and checks the message.
 */
using Skyline.Testing;

namespace Engine.Tests.Animation;

public sealed class AnimationAssetTests : EngineTest
{
    /// <summary>A tutorial stage: the show clip on its controller calls the stage's steps and lifts the hero.</summary>
    private static GameObject Stage()
    {
        var stage = GameObject.CreateTemplate("GuideRoot");
        var hero = GameObject.CreateTemplate("Hero");
        hero.transform.SetParent(stage.transform, false);
        stage.AddComponent<ShowSteps>();
        // Over one second the second curve lifts Hero's y from 0 to 4, while the events pass 7 to
        // Jump halfway and "landed" to Say at the very end. The prefab test expects exactly these
        // values.
        var show = new KeyframeClip("ShowAnim", 1f)
            .Curve("Hero", AnimatedProperty.LocalPosition, null, AnimationCurve.Linear(0f, 0f, 1f, 4f))
            .Event(0.5f, nameof(ShowSteps.Jump), 7)
            .Event(1f, nameof(ShowSteps.Say), "landed");
        // Idle comes first and has no clip, so a copy that is never told to play rests there;
        // ShowAnim is therefore states[1] below.
        var controller = new AnimatorController().AddState("Idle").AddState("ShowAnim", show);
        var a = stage.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        a.clips.Add(show); // the same clip twice: written once
        return stage;
    }

    [Fact]
    public void A_prefab_keeps_its_controller_clips_and_events_and_each_copy_plays_on_itself()
    {
        var json = Prefab.Write(Stage());
        // The clip is reachable through both the controller and the animator's list, yet its body
        // may appear only once; the second use is a "same" reference.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(json, "\"inline\": \"Skyline.Engine.KeyframeClip\""));
        Assert.Contains("\"same\"", json);
        Assert.Empty(LogLines(LogType.Warning));

        var template = Prefab.Read(json, "guide/Stage");
        var a = template.GetComponent<Animator>()!;
        Assert.NotNull(a.runtimeAnimatorController);
        // Reading must join the two uses into one object again, not two equal clips.
        Assert.Same(a.clips[0], a.runtimeAnimatorController!.layers[0].states[1].motion);

        var one = Object.Instantiate(template);
        var two = Object.Instantiate(template);
        one.GetComponent<Animator>()!.Play("ShowAnim");
        Host.FrameTime = 0.1f;
        // Steps past the one-second clip, so the event at its last instant has fired and the hero
        // must hold the end height of 4.
        Host.StepSeconds(1.2f);
        Assert.Equal(new[] { "Jump:7", "Say:landed" }, one.GetComponent<ShowSteps>()!.calls);
        Assert.Equal(4f, one.transform.Find("Hero")!.localPosition.y, 3);
        // The idle copy must stay untouched: events and curves have to act on the playing copy's
        // own components and children, not on the template or its sibling.
        Assert.Empty(two.GetComponent<ShowSteps>()!.calls);
        Assert.Equal(0f, two.transform.Find("Hero")!.localPosition.y);
        Assert.True(two.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Clips_and_controllers_load_by_path_from_files_of_their_own()
    {
        var root = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "anim"));
        var pop = new KeyframeClip("MainTips", 0.4f).Uniform("", AnimatedProperty.LocalScale, AnimationCurve.Linear(0f, 0f, 0.4f, 1f)).Event(0.4f, "Tick");
        File.WriteAllText(Path.Combine(root, "anim", "MainTips.anim.json"), Prefab.WriteAsset(pop));
        // A text where the length needs a number makes this file unreadable as a clip.
        File.WriteAllText(Path.Combine(root, "anim", "Broken.anim.json"), "{\"inline\": \"Skyline.Engine.KeyframeClip\", \"fields\": {\"length\": \"long\"}}");
        var old = Resources.ContentRoot;
        Resources.ContentRoot = root;
        try
        {
            var clip = Resources.Load<KeyframeClip>("anim/MainTips")!;
            Assert.Equal(0.4f, clip.length);
            Assert.Equal("Tick", Assert.Single(clip.events).functionName);
            // Halfway through the 0.4 second ramp from 0 to 1, so 0.5.
            Assert.Equal(0.5f, clip.tracks[0].curves[1]!.Evaluate(0.2f), 3);

            var controller = new AnimatorController();
            // Uses the clip loaded by path rather than pop, since the controller's file is
            // expected to refer to it by that path.
            controller.layers[0].states.Add(new AnimatorState("MainTips") { motion = clip });
            File.WriteAllText(Path.Combine(root, "anim", "Tips.controller.json"), Prefab.WriteAsset(controller));
            Resources.ClearCache();
            var loaded = Resources.Load<AnimatorController>("anim/Tips")!;
            // a clip that is a file of its own is named by path, not copied in
            Assert.Contains("\"asset\": \"anim/MainTips\"", File.ReadAllText(Path.Combine(root, "anim", "Tips.controller.json")));
            Assert.Equal("MainTips", loaded.layers[0].states[0].motion!.name);

            // Loading a broken file gives null and an error naming the path, whereas Prefab.Read
            // below throws.
            Assert.Null(Resources.Load<KeyframeClip>("anim/Broken"));
            Assert.Contains(LogLines(LogType.Error), l => l.Contains("anim/Broken"));
        }
        finally { Resources.ContentRoot = old; }
    }

    /// <summary>
    /// The cases are a clip where a controller belongs, a "same" reference with no inline asset
    /// ahead of it, and a GameObject in the controller's place.
    /// </summary>
    [Theory]
    [InlineData("{\"name\": \"x\", \"components\": [{\"type\": \"Skyline.Engine.Animator\", \"fields\": {\"runtimeAnimatorController\": {\"inline\": \"Skyline.Engine.KeyframeClip\"}}}]}", "cannot stand where")]
    [InlineData("{\"name\": \"x\", \"components\": [{\"type\": \"Skyline.Engine.Animator\", \"fields\": {\"runtimeAnimatorController\": {\"same\": 4}}}]}", "comes before")]
    [InlineData("{\"name\": \"x\", \"components\": [{\"type\": \"Skyline.Engine.Animator\", \"fields\": {\"runtimeAnimatorController\": {\"inline\": \"Skyline.Engine.GameObject\"}}}]}", "cannot stand where")]
    public void Broken_inline_assets_name_the_fault(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => Prefab.Read(json, "ui/Pop"));
        Assert.Contains(message, e.Message);
    }
}
