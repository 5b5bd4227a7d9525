/*
 * Checks the avatars and trails that the game itself loads, not fixtures: items have a template
 * and a picture, models have the bones that trails hang on, and no two avatars look alike.
 * Avatars() builds the game scene directly, while the last test loads it through SceneManager and
 * steps frames, so that the player is dressed as in play. The model tests load templates by name
 * and need no scene.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;
using SkylineBeat.Scenes;

namespace Game.Tests.Progress;

/// <summary>The shipped avatar models, trail effects and pictures, and the game scene that wears them.</summary>
public sealed class AvatarContentTests : EngineTest
{
    /// <summary>
    /// Reads Instance right after Build with no frame between, so the manager has to register
    /// itself while the scene is being built.
    /// </summary>
    private static AvatarManager Avatars()
    {
        GameScene.Build();
        return AvatarManager.Instance!;
    }

    [Fact]
    public void Every_item_has_its_model_or_effect_and_its_picture()
    {
        var m = Avatars();
        Assert.Equal(12, m.GetAvatarList().Count);
        Assert.Equal(34, m.GetEffectList().Count);
        Assert.All(m.GetAvatarList(), i =>
        {
            Assert.NotNull(i.Template);
            Assert.NotNull(m.GetAvatarImageByName(i.Name));
            Assert.NotNull(m.AvatarRoot!.transform.Find(i.Name));
        });
        Assert.All(m.GetEffectList(), i =>
        {
            Assert.NotNull(i.Template);
            Assert.NotNull(m.GetEffectImageByName(i.Name));
            Assert.NotNull(i.Template!.transform.Find("Bracelet"));
        });
    }

    /// <summary>
    /// The names are typed out, not read from the item table, so a new avatar gets the model checks
    /// only once it is added here. The item test expects the same number, 12.
    /// </summary>
    public static IEnumerable<object[]> AvatarNames() =>
        new[] { "StickMan", "StickWoman", "StickNinja", "StickRobot", "StickPunk", "StickAstronaut", "StickKnight", "StickDancer", "StickSkater", "StickWizard", "StickPirate", "StickChef" }
            .Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(AvatarNames))]
    public void A_copied_model_has_both_hand_bones_and_stays_one_figure_when_copied_again(string name)
    {
        var template = Resources.Load<GameObject>("Avatar/" + name)!;
        var model = Object.Instantiate(template);
        Assert.NotNull(model.transform.Find(AvatarManager.LeftHandPath));
        Assert.NotNull(model.transform.Find(AvatarManager.RightHandPath));
        Assert.NotNull(model.GetComponent<Animator>());
        int parts = model.GetComponentsInChildren<MeshRenderer>().Length;
        Assert.True(parts > 20, $"{name} has only {parts} parts");

        // Copying a copy must not build the body a second time: the renderer count stays the same
        // and just one direct child is the hips bone.
        var again = Object.Instantiate(model);
        Assert.Equal(parts, again.GetComponentsInChildren<MeshRenderer>().Length);
        Assert.Single(Enumerable.Range(0, again.transform.childCount).Select(again.transform.GetChild), t => t.gameObject.name == "mixamorig:Hips");
    }

    [Fact]
    public void Avatars_differ_in_colour_or_accessories()
    {
        // A look joins body colour, accent colour and accessory kinds into one text, so two
        // avatars clash only if all three agree. The order of the accessories counts too.
        var looks = AvatarNames().Select(n =>
        {
            var a = Resources.Load<GameObject>("Avatar/" + (string)n[0])!.GetComponent<StickAvatar>()!;
            return $"{a.style.bodyColor}{a.style.accentColor}{string.Join(",", a.accessories.Select(x => x.kind))}";
        }).ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }

    [Fact]
    public void The_game_scene_wears_the_saved_avatar_with_its_trail_on_both_hands()
    {
        SceneManager.Register(GameScenes.Game, GameScene.Build);
        SceneManager.LoadScene(GameScenes.Game);
        // Dressing happens on a frame, not during the load, so nothing is read before some have
        // run.
        Host.Step(3);
        ReturningPlayer.SkipTutorial();
        var m = AvatarManager.Instance!;
        Assert.Equal("StickMan", m.curAvatar!.name);
        Assert.Equal("AvatarPoint", m.curAvatar.transform.parent!.name);
        foreach (var hand in new[] { AvatarManager.LeftHandPath, AvatarManager.RightHandPath })
        {
            var fx = m.curAvatar.transform.Find(hand + "/effect");
            Assert.NotNull(fx);
            Assert.NotNull(fx!.GetComponentInChildren<ParticleSystem>());
            // Effects on the worn model go on layer 12; a preview figure gets layer 5 instead, as
            // AvatarManagerTests checks.
            Assert.Equal(12, fx.gameObject.layer);
        }
        Assert.Equal("rooftop", AudioManager.Instance!.BGMAudio!.clip!.name);
        var game = GameManager.Instance!;
        Assert.Equal(9, game.GetRewardArray().Count);
        Assert.Equal(3, game.GetRewardBoxID()); // the first avatar that is not free
        Assert.Empty(UnexpectedErrors());
        Assert.Empty(LogLines(LogType.Warning));
    }
}
