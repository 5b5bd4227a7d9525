using Game.Fuzz;

namespace Game.Tests.Fuzz;

/// <summary>
/// Every stored or received input, whole and damaged, at a size the suite can carry (bench/Fuzz.Bench
/// runs the same cases at full size with fresh seeds): nothing throws, a whole file reads back as
/// written, and what the game cannot read is said in the log and kept on disk.
/// </summary>
[Collection("engine")]
public sealed class FuzzTests
{
    // a fixed seed keeps the suite repeatable; the bench explores new cases
    private const string Seed = "fdUHK3tnW3d1";

    public static TheoryData<string> Kinds() => new(FuzzKinds.All.Select(k => k.Name));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_input_is_read_or_refused_aloud_and_kept(string kind)
    {
        using var world = new FuzzWorld();
        // a whole song analysis per case: fewer of those
        FuzzCampaign.Check(FuzzKinds.Named(kind), world, inputs: kind == "import-audio" ? 40 : 150, Seed);
    }
}
