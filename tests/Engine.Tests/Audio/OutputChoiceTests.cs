using Skyline.Engine;

namespace Engine.Tests.Audio;

[Collection("engine")]
public sealed class OutputChoiceTests
{
    [Fact]
    public void The_host_chooses_where_sound_goes_and_a_boot_without_one_stays_silent()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyline-output-" + Guid.NewGuid().ToString("N"));
        using (new HeadlessHost(new HostOptions { DataDir = dir }))
            Assert.Equal(AudioOutputKind.Headless, AudioSystem.Output.Kind);
        if (Environment.GetEnvironmentVariable("SKYLINE_AUDIO") is not null) return; // the variable overrides the default
        // nothing remembers the last host: a tool's boot never gets the stepped clock nor a device
        EngineLoop.Boot();
        try { Assert.Equal(AudioOutputKind.Silent, AudioSystem.Output.Kind); }
        finally { EngineLoop.Reset(); }
    }
}
