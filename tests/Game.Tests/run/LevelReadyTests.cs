/*
 * Compares what a level has ready straight after its build with what the run will ask of it. The
 * MostWithin cases check the count of the densest stretch of values, and the other tests boot the
 * game scene and inspect the pools, the gate avatars and the autopilot's hit counters in place.
 * Boot comes first in both scene tests, because the managers they read belong to the built level.
 */
using Skyline.Engine;
using SkylineBeat;

namespace Game.Tests.Run;

/// <summary>What a level readies while it is built is what its run then uses, and a run that needs more still gets it.</summary>
public sealed class LevelReadyTests : GameSceneTest
{
    /// <summary>
    /// For 0, 0.1, 5, 5.1, 5.2 and a span of 0.25, the first two values make a stretch of 2 and the
    /// last three lie 0.2 apart, so the answer is 3. A span of 0 still counts equal values
    /// together.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 1f, 0)]
    [InlineData(new[] { 0f }, 1f, 1)]
    [InlineData(new[] { 0f, 0.5f, 1f, 3f }, 1f, 3)]     // the span's ends both count
    [InlineData(new[] { 0f, 2f, 4f, 6f }, 1f, 1)]
    [InlineData(new[] { 0f, 0.1f, 5f, 5.1f, 5.2f }, 0.25f, 3)]
    [InlineData(new[] { 1f, 1f, 1f }, 0f, 3)]
    public void The_most_within_a_span_counts_the_densest_stretch(float[] values, float span, int most) =>
        Assert.Equal(most, MapManager.MostWithin(values.ToList(), span));

    [Fact]
    public void The_level_wakes_its_pooled_gems_and_bars_and_readies_the_avatars_its_gates_give()
    {
        Boot();
        var pooled = Map.EnemyPoolRoot!.GetComponentsInChildren<EnemyController>(true).Cast<MonoBehaviour>()
            .Concat(Map.BoomPoolRoot!.GetComponentsInChildren<BarController>(true)).ToList();
        Assert.NotEmpty(pooled);
        Assert.All(pooled, p => Assert.True(p._awoken, $"{p.transform.GetPath()} waits unwoken for its first lend"));
        Assert.All(Map.BoomPoolRoot!.GetComponentsInChildren<BarController>(true), b => Assert.True(b.meshRenderer != null));

        var avatars = AvatarManager.Instance!;
        // Several gates may give the same avatar, so names are made distinct; the one already worn
        // is left out.
        var given = Map.SceneDoorList[Map.cur_bgm_str].Where(r => r.Type == 0)
            .Select(r => GateMath.AvatarName(r.AvatarName)).Where(n => n != avatars.curAvatarName).Distinct().ToList();
        Assert.NotEmpty(given);
        foreach (var name in given)
        {
            var model = avatars.AvatarRoot!.transform.Find(name);
            Assert.True(model != null, name);
            var anim = model!.GetComponent<Animator>()!;
            Assert.True(anim.isInitialized, $"{name}'s animator is first set up at its gate");
            Assert.Equal(PlayerActions.Row(Player.curPlayerState).Move, anim.GetFloat("Move"));
        }
    }

    [Fact]
    public void The_autopilot_counts_the_bars_it_meets_quietly_and_still_warns_of_an_obstacle()
    {
        Boot();
        Player.gameObject.AddComponent<AutoPlay>();
        Game.StartGame();
        Host.Step(10);
        // Booting may already have logged warnings, so later counts are compared with this one and
        // not with zero.
        int warnings = LogLines(LogType.Warning).Count();
        // An empty name counts as a bar and stays silent; a named obstacle goes to autoPlayHits
        // and is named in one warning.
        for (int i = 0; i < 3; i++) Player.BarDead("");
        Assert.False(Player.isDead);
        Assert.Equal(3, Player.autoPlayBarHits);
        Assert.Equal(0, Player.autoPlayHits);
        Assert.Equal(warnings, LogLines(LogType.Warning).Count());

        Player.BarDead("spike");
        Assert.False(Player.isDead);
        Assert.Equal(1, Player.autoPlayHits);
        var said = LogLines(LogType.Warning).Skip(warnings).ToList();
        Assert.Single(said);
        Assert.Contains("spike", said[0]);
    }
}
