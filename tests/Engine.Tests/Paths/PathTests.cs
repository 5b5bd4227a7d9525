/*
 * Checks paths through anchors against shapes whose lengths, points and directions can be worked
 * out by hand: straight lines, a quarter circle and a right-angled corner. The tests on bare paths
 * build a BezierPath from anchors, wrap it in a VertexPath and query that by fraction of its
 * length or by distance. The last two go through components on a moved GameObject and expect world
 * positions.
 */
using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Paths;

public sealed class PathTests : EngineTest
{
    /// <summary>
    /// The middle anchor sits at 30 of 100, not halfway, so the test tells fractions of length from
    /// fractions of the anchor list: 0.5 must give z = 50, not 30.
    /// </summary>
    [Fact]
    public void AStraightLineIsItsOwnLengthAndFractionsAreEvenlySpaced()
    {
        var path = new VertexPath(new BezierPath(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 30), new Vector3(0, 0, 100) }));
        Assert.Equal(100f, path.length, 2);
        foreach (var t in new[] { 0f, 0.1f, 0.25f, 0.5f, 0.9f })
        {
            var p = path.GetPointAtTime(t, EndOfPathInstruction.Stop);
            Assert.Equal(100f * t, p.z, 1);
            Assert.Equal(0f, p.x, 4);
        }
        Assert.Equal(Vector3.forward, path.GetDirectionAtTime(0.5f));
    }

    [Fact]
    public void AQuarterCircleThroughFiveAnchorsMeasuresCloseToItsArc()
    {
        const float r = 20f;
        // Anchors at 0°, 22.5°, 45°, 67.5° and 90° on a circle of radius 20. The arc is 20 × π /
        // 2, about 31.4, and the path may differ from it by one percent.
        var anchors = Enumerable.Range(0, 5).Select(i =>
        {
            float a = i / 4f * MathF.PI / 2f;
            return new Vector3(r * MathF.Cos(a), 0f, r * MathF.Sin(a));
        }).ToArray();
        var path = new VertexPath(new BezierPath(anchors));
        Assert.InRange(path.length, r * MathF.PI / 2f * 0.99f, r * MathF.PI / 2f * 1.01f);
        // halfway by length lies near 45° on the circle
        var mid = path.GetPointAtTime(0.5f);
        Assert.InRange(mid.magnitude, r * 0.99f, r * 1.01f);
        Assert.InRange(MathF.Atan2(mid.z, mid.x) * Mathf.Rad2Deg, 43f, 47f);
        // every sample keeps to the circle
        for (float t = 0f; t <= 1f; t += 0.05f)
            Assert.InRange(path.GetPointAtTime(t, EndOfPathInstruction.Stop).magnitude, r * 0.985f, r * 1.015f);
    }

    [Theory]
    [InlineData(EndOfPathInstruction.Loop, 1.25f, 25f)]
    [InlineData(EndOfPathInstruction.Stop, 1.25f, 100f)]
    [InlineData(EndOfPathInstruction.Reverse, 1.25f, 75f)]
    [InlineData(EndOfPathInstruction.Loop, -0.25f, 75f)]
    public void PastTheEndTheInstructionDecides(EndOfPathInstruction end, float t, float z)
    {
        var path = new VertexPath(new BezierPath(new[] { Vector3.zero, new Vector3(0, 0, 100) }));
        Assert.Equal(z, path.GetPointAtTime(t, end).z, 1);
    }

    [Fact]
    public void ADoubledAnchorMakesACornerInsteadOfARoundedBend()
    {
        var corner = new Vector3(0, 0, 10);
        var sharp = new VertexPath(new BezierPath(new[] { Vector3.zero, corner, corner, new Vector3(10, 0, 10) }));
        var round = new VertexPath(new BezierPath(new[] { Vector3.zero, corner, new Vector3(10, 0, 10) }));
        Assert.Equal(20f, sharp.length, 1);            // straight in, straight out
        // The corner is at distance 10; 9.6 and 10.4 lie just before and after it, so the
        // direction has to turn fully within 0.8.
        Assert.True(Vector3.Dot(sharp.GetDirectionAtDistance(9.6f), Vector3.forward) > 0.99f);
        Assert.True(Vector3.Dot(sharp.GetDirectionAtDistance(10.4f), Vector3.right) > 0.99f);
        // the smooth one turns through the anchor on the diagonal
        var dir = round.GetDirectionAtDistance(round.GetClosestDistanceAlongPath(corner));
        Assert.True(Vector3.Dot(dir, new Vector3(1, 0, 1).normalized) > 0.98f, $"{dir}");
        float d = sharp.GetClosestDistanceAlongPath(corner);
        Assert.Equal(10f, d, 1);
        // the even samples (a quarter unit apart) cut the corner by less than half their spacing
        Assert.True((sharp.GetPointAtDistance(d) - corner).magnitude < 0.125f, $"{d} {sharp.GetPointAtDistance(d)}");
    }

    [Fact]
    public void APathOnATransformIsInWorldSpaceAndFindsClosestPoints()
    {
        var go = new GameObject("bezier");
        go.transform.position = new Vector3(5, 1, 0);
        var pc = go.AddComponent<PathCreator>();
        pc.anchors = new List<Vector3> { Vector3.zero, new Vector3(0, 0, 50) };
        // Rebuild comes after the anchors are set and before the path is read.
        pc.Rebuild();
        var p = pc.path.GetPointAtTime(0.5f);
        Assert.Equal(new Vector3(5, 1, 25), p);
        // The path runs along x = 5, y = 1, so the point's sideways offsets of 4 and 2 drop out
        // and z = 40 alone gives the distance.
        Assert.Equal(40f, pc.path.GetClosestDistanceAlongPath(new Vector3(9, 3, 40)), 1);
    }

    [Fact]
    public void SplineControlPointsReadInWorldSpace()
    {
        var go = new GameObject("road");
        go.transform.position = new Vector3(0, 0, 100);
        var s = go.AddComponent<BezierSpline>();
        s.points = new List<Vector3> { new(0, 0, 0), new(0, 0, 20), new(0, 0, 45) };
        // The farthest local point, z = 45, plus the object's 100 gives 145.
        Assert.Equal(145f, s.WorldControlPoints().Max(p => p.z), 3);
        Assert.Equal(3, s.ControlPointCount);
    }
}
