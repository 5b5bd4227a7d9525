/*
 * Runs the level for 120 frames on a recording draw device and checks, in the main camera's opaque
 * draws, that the last road call comes before the first static city batch.
 */
using Skyline.Engine;
using SkylineBeat;

namespace Game.Tests.Run;

/// <summary>The road surface is drawn before the city around it, so the rooftops it lies on are never shaded under it.</summary>
public sealed class RoadDrawOrderTests : GameSceneTest
{
    /// <summary>
    /// Host.Recorder is read below, so the host needs the recording device.
    /// </summary>
    public RoadDrawOrderTests() : base(new HostOptions { Drawing = DrawDeviceKind.Recording }) { }

    [Fact]
    public void The_run_camera_draws_the_road_surface_before_any_city_block()
    {
        Boot();
        Game.StartGame();
        Host.Step(120);

        var rec = Host.Recorder!;
        var cam = Camera.main!;
        var draws = rec.DrawsOf(cam).Where(d => d.kind is DrawRecordKind.Mesh or DrawRecordKind.StaticBatch or DrawRecordKind.DynamicBatch
            && d.material != null && !d.material.isTransparent).ToList();
        // FindLastIndex gives -1 when nothing matches, which would pass the order check, so both
        // indices are checked first.
        int lastRoad = draws.FindLastIndex(d => d.material!.kind == ShaderKind.TwoColor);
        int firstCity = draws.FindIndex(d => d.material!.kind == ShaderKind.Lit && d.kind == DrawRecordKind.StaticBatch);
        Assert.True(lastRoad >= 0, "no road surface drawn");
        Assert.True(firstCity >= 0, "no city block drawn");
        Assert.True(lastRoad < firstCity, $"a city block (call {firstCity}) was drawn before the road surface (call {lastRoad})");
    }
}
