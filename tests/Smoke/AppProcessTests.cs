using System.Diagnostics;
using Skyline.Testing;

namespace Smoke;

/// <summary>The built game as a child process, headless: what a player's machine does to it.</summary>
public sealed class AppProcessTests
{
    internal static ProcessStartInfo Headless(string dataDir, string extra = "")
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{WindowSmokeTests.AppDll()}\" --headless --data-dir \"{dataDir}\" {extra}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        return psi;
    }

    private static (int code, string stderr) Run(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); return (-1, "timed out"); }
        return (p.ExitCode, stderr.Result);
    }

    [Theory]
    [InlineData(UnwritableFolder.ReadOnly)]
    [InlineData(UnwritableFolder.UnderAFile)]
    public void The_app_plays_on_in_an_unwritable_folder_says_so_and_leaves_its_files_alone(string kind)
    {
        using var folder = UnwritableFolder.Make(kind, dir =>
        {
            File.WriteAllText(Path.Combine(dir, "save.json"), "{\"gamedata\":{\"CoinCount\":42,\"LastSongName\":\"rooftop\"}}");
            File.WriteAllText(Path.Combine(dir, "log.txt"), "the last session's log");
        });
        var before = folder.Snapshot();

        var (code, stderr) = Run(Headless(folder.Path, "--frames 90"));

        Assert.True(code == 0, $"the app exited with {code}: {stderr}");
        Assert.Contains("progress cannot be saved", stderr);
        Assert.Contains(folder.Path, stderr);
        var after = folder.Snapshot();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (path, bytes) in after) Assert.Equal(before[path], bytes);
    }
}
