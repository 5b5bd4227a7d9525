/*
 * Checks that the data folder carries the game's name, and that another ProductFolder takes that
 * name out of the path.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat.Scenes;

namespace Game.Tests.Support;

public sealed class GameProfileTests : EngineTest
{
    [Fact]
    public void The_data_folder_keeps_the_game_s_name_and_the_engine_alone_has_its_own()
    {
        var saved = (Environment.GetEnvironmentVariable("SKYLINE_DATA"), Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        try
        {
            // Cleared so that an override in the environment cannot decide the result;
            // XDG_DATA_HOME shapes the expected path only on Linux.
            Environment.SetEnvironmentVariable("SKYLINE_DATA", null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", DataDir);
            var expected = OperatingSystem.IsLinux()
                ? Path.Combine(DataDir, "SkylineBeat")
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "SkylineBeat");
            Assert.Equal(expected, DataFolder.Resolve(null));
            Assert.Equal("Skyline Beat", Application.productName);

            DataFolder.ProductFolder = "SkylineEngine";
            Assert.DoesNotContain("SkylineBeat", DataFolder.Resolve(null));
        }
        finally
        {
            // Environment variables and ProductFolder are shared by the whole process, so they are
            // put back even when a check fails.
            Environment.SetEnvironmentVariable("SKYLINE_DATA", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item2);
            GameProfile.Register();
        }
    }
}
