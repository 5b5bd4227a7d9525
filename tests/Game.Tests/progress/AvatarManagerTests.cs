/*
 * Checks how AvatarManager lists the items and dresses a model with an avatar and a trail. Dressed
 * makes the managers and steps one frame, after which the saved avatar is worn; the tests then
 * change avatar or trail and look at the hand bones. A trail is an object named "effect" under
 * each hand of the model, so changing the avatar affects the trail as well. The managers read the
 * fixture tables, which therefore have to be written first.
 */
using Skyline.Engine;
using SkylineBeat;

namespace Game.Tests.Progress;

public sealed class AvatarManagerTests : SpineFixtureTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the tables are in place before any test calls
    /// MakeManagers.
    /// </summary>
    public AvatarManagerTests() { WriteTables(); }

    private (AvatarManager avatars, SaveManager save) Dressed()
    {
        var (_, avatars, save, _) = MakeManagers();
        Host.Step(); // first frame: record loaded, player dressed
        return (avatars, save);
    }

    /// <summary>
    /// Gathers all children named "effect", since Find would answer only the first and hide an old
    /// trail left beside the new one. The hand path must exist on the model.
    /// </summary>
    private static List<Transform> Effects(GameObject model, string handPath)
    {
        var hand = model.transform.Find(handPath)!;
        return Enumerable.Range(0, hand.childCount).Select(hand.GetChild).Where(c => c.gameObject.name == "effect").ToList();
    }

    [Fact]
    public void The_item_table_lists_avatars_and_trails_sorted_and_drops_other_types()
    {
        var (avatars, _) = Dressed();
        Assert.Equal(new[] { "StickMan", "StickWoman", "Ninja", "Robot" }, avatars.GetAvatarList().Select(i => i.Name));
        Assert.Equal(new[] { "trails_0004", "trails_0002" }, avatars.GetEffectList().Select(i => i.Name));
        Assert.Null(avatars.GetItemDataByName("Ghost"));
        Assert.Equal(1, avatars.GetItemDataByName("StickWoman")!.ID); // the leading LF of a CR LF file still reads
        // No match answers an empty string, not null.
        Assert.Equal("", avatars.GetAvatarNameByID(101)); // trails are not searched by id
        Assert.Equal("Ninja", avatars.GetAvatarNameByID(3));
        // The dictionary has 34 keys though the item table lists two trails, so a key here does
        // not mean that the trail is on offer.
        Assert.Equal(34, avatars.effectDic.Count); // every key of the trail table, 0001 and 0012 never existed
        Assert.Same(avatars.EffectArray[0], avatars.GetItemDataByName("trails_0002")!.Template);
    }

    [Fact]
    public void The_saved_avatar_is_worn_at_start_with_its_trail_on_both_hands()
    {
        var (avatars, _) = Dressed();
        var model = avatars.curAvatar!;
        Assert.Equal("StickMan", model.name);
        Assert.Same(avatars.AvatarPoint!.transform, model.transform.parent);
        Assert.Equal(new Vector3(0, 0.5f, 0), model.transform.localPosition);
        Assert.Equal(new Vector3(0.8f, 0.8f, 0.8f), model.transform.localScale);
        Assert.Equal(12, model.transform.Find(AvatarManager.LeftHandPath)!.gameObject.layer);
        Assert.Single(Effects(model, AvatarManager.LeftHandPath));
        Assert.Single(Effects(model, AvatarManager.RightHandPath));
    }

    [Fact]
    public void Changing_trails_leaves_exactly_one_effect_per_hand()
    {
        var (avatars, save) = Dressed();
        avatars.ChangeEffect("trails_0002", true);
        // Counting waits for a frame, so an old effect whose removal is put off to the end of the
        // frame is gone by then.
        Host.Step();
        var model = avatars.curAvatar!;
        foreach (var hand in new[] { AvatarManager.LeftHandPath, AvatarManager.RightHandPath })
        {
            var fx = Assert.Single(Effects(model, hand));
            Assert.Equal(new Vector3(0.05f, 0.014f, 0.05f), fx.Find("Bracelet")!.localScale);
            Assert.Equal(12, fx.gameObject.layer);
        }
        Assert.Equal("trails_0002", save.data.CurEffectName);

        // With false the trail is worn but not saved: the record stays at trails_0002. The missing
        // Bracelet proves the swap, since the trails_0002 effect has one.
        avatars.ChangeEffect("trails_0004", false);
        Host.Step();
        Assert.Single(Effects(model, AvatarManager.LeftHandPath));
        Assert.Null(Effects(model, AvatarManager.LeftHandPath)[0].Find("Bracelet"));
        Assert.Equal("trails_0002", save.data.CurEffectName);
    }

    /// <summary>A swing switches the worn model's hands off and on (every frame of a run); after a change of model it is the new model's hands.</summary>
    [Fact]
    public void Switching_the_hands_reaches_the_model_worn_now()
    {
        var (avatars, _) = Dressed();
        var first = avatars.curAvatar!;
        // HandsOn needs both hands active and HandsOff both inactive. A model with one hand
        // switched fails both, so neither can be replaced by negating the other.
        bool HandsOn(GameObject m) =>
            m.transform.Find(AvatarManager.LeftHandPath)!.gameObject.activeSelf && m.transform.Find(AvatarManager.RightHandPath)!.gameObject.activeSelf;
        bool HandsOff(GameObject m) =>
            !m.transform.Find(AvatarManager.LeftHandPath)!.gameObject.activeSelf && !m.transform.Find(AvatarManager.RightHandPath)!.gameObject.activeSelf;

        avatars.ChangeEffectEnabled(false);
        Assert.True(HandsOff(first));
        avatars.ChangeEffectEnabled(true);
        Assert.True(HandsOn(first));

        avatars.ChangeAvatar("Ninja", false);
        var second = avatars.curAvatar!;
        Assert.NotSame(first, second);
        avatars.ChangeEffectEnabled(false);
        Assert.True(HandsOff(second));
        // The first model's hands were on when it was taken off, so finding them still on shows
        // that the call reached the new model alone. activeSelf reads the hand's own flag, which
        // keeps its value while the old model is inactive.
        Assert.True(HandsOn(first));
        avatars.ChangeEffectEnabled(true);
        Assert.True(HandsOn(second));
    }

    [Fact]
    public void An_unknown_trail_keeps_the_worn_one_in_place()
    {
        var (avatars, _) = Dressed();
        // The flag asks for a save, yet an unknown name must change neither the worn trail nor its
        // name and only log an error.
        avatars.ChangeEffect("trails_0099", true);
        Assert.Equal("trails_0004", avatars.curEffectName);
        Assert.Single(Effects(avatars.curAvatar!, AvatarManager.RightHandPath));
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("trails_0099"));
    }

    [Fact]
    public void A_new_avatar_takes_over_the_trails_and_the_old_one_goes_back_to_the_rack()
    {
        var (avatars, save) = Dressed();
        var old = avatars.curAvatar!;
        avatars.ChangeAvatar("Ninja", true);
        // The current trail is put on again after the change, so the asserts below describe the
        // two calls together, not ChangeAvatar alone.
        avatars.ChangeEffect(avatars.curEffectName, false);
        Host.Step();
        Assert.Equal("Ninja", avatars.curAvatar!.name);
        Assert.False(old.activeSelf);
        Assert.Same(avatars.AvatarRoot!.transform, old.transform.parent);
        Assert.Empty(Effects(old, AvatarManager.LeftHandPath));
        Assert.Single(Effects(avatars.curAvatar, AvatarManager.LeftHandPath));
        Assert.Equal("Ninja", save.data.CurAvatarName);
    }

    [Fact]
    public void Wearing_the_worn_avatar_again_changes_and_saves_nothing()
    {
        var (avatars, _) = Dressed();
        // Counting starts once the player is dressed, which leaves out the writes of the first
        // frame.
        CountSaveWrites();
        avatars.ChangeAvatar("StickMan", true);
        Assert.Equal(0, SaveWrites);
        // An unknown name is ignored in the same way as the worn one, even with saving asked for.
        avatars.ChangeAvatar("Nobody", true);
        Assert.Equal(0, SaveWrites);
        Assert.Equal("StickMan", avatars.curAvatarName);
    }

    [Fact]
    public void A_preview_figure_gets_the_trail_on_the_interface_layer()
    {
        var (avatars, _) = Dressed();
        var preview = Figure("preview");
        avatars.ChangeEffect(preview, "trails_0002", true);
        // The second call must replace the first effect on the figure, not add to it. The player's
        // own trail stays trails_0004 throughout.
        avatars.ChangeEffect(preview, "trails_0002", true);
        Host.Step();
        var fx = Assert.Single(Effects(preview, AvatarManager.LeftHandPath));
        Assert.Equal(5, fx.gameObject.layer);
        Assert.Equal("trails_0004", avatars.curEffectName);
    }

    [Theory]
    [InlineData(true)]  // running: its clock goes back to the start
    [InlineData(false)] // stopped and not playing on waking: it plays again
    public void Resetting_the_trails_restarts_every_particle_system_on_the_hands(bool playOnAwake)
    {
        var (avatars, _) = Dressed();
        var systems = new List<ParticleSystem>();
        foreach (var hand in new[] { AvatarManager.LeftHandPath, AvatarManager.RightHandPath })
        {
            // The sparks hang below the effect objects, so the reset has to search beneath each
            // hand to reach them.
            var sparks = new GameObject("sparks");
            sparks.transform.SetParent(Effects(avatars.curAvatar!, hand)[0], false);
            var ps = sparks.AddComponent<ParticleSystem>();
            ps.playOnAwake = playOnAwake;
            ps.loop = true;
            ps.Play();
            systems.Add(ps);
        }
        // Thirty frames bring a running clock past 0.3 s, so a time of 0 after the reset cannot be
        // left over from the start.
        Host.Step(30);
        if (!playOnAwake) foreach (var ps in systems) ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        // Checks the setup itself: the running systems must be well under way and the others
        // stopped, or the asserts after the reset could pass without it doing anything.
        Assert.All(systems, ps => Assert.Equal(playOnAwake, ps.isPlaying && ps.time > 0.3f));

        avatars.ResetEffect();

        Assert.All(systems, ps =>
        {
            Assert.True(ps.isEmitting);
            Assert.Equal(0f, ps.time);
        });
    }
}
