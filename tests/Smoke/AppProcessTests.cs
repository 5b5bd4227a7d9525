using System.Diagnostics;
using Skyline.Testing;

namespace Smoke;

/// <summary>The built game as a child process, headless: what a player's machine does to it.</summary>
public sealed class AppProcessTests
{
    /// <summary>
    /// Frames that reach well into the game: the boot screen comes first, for about three seconds
    /// (the advert network's start, the background load, two seconds at 100).
    /// </summary>
    internal const int PastTheBoot = 400;

    internal static ProcessStartInfo Headless(string dataDir, string extra = "")
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{WindowSmokeTests.AppDll()}\" --headless --data-dir \"{dataDir}\" {extra}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        return psi;
    }

    /// <summary>
    /// A player who has been through the tutorial: a first start made headless in <paramref name="dataDir"/>,
    /// then its record marked as having shown the tutorial, as finishing it would.
    /// </summary>
    internal static void ReturningPlayer(string dataDir)
    {
        var (code, stderr) = Run(Headless(dataDir, $"--frames {PastTheBoot}"));
        Assert.True(code == 0, "the first start failed: " + stderr);
        var path = Path.Combine(dataDir, "save.json");
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        doc["gamedata"]!["GuideType"] = 1;
        File.WriteAllText(path, doc.ToJsonString());
    }

    internal static (int code, string stderr) Run(ProcessStartInfo psi)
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

        var (code, stderr) = Run(Headless(folder.Path, $"--frames {PastTheBoot}"));

        Assert.True(code == 0, $"the app exited with {code}: {stderr}");
        Assert.Contains("progress cannot be saved", stderr);
        Assert.Contains(folder.Path, stderr);
        var after = folder.Snapshot();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (path, bytes) in after) Assert.Equal(before[path], bytes);
    }

    /// <summary>
    /// Kills the game with SIGKILL at random moments while it saves every frame (--save-churn), and
    /// after each kill finds both stores and their backups whole, with the saved coins never going
    /// back. SKYLINE_KILLS sets the number of kills (bench/kill-loop.sh runs many more).
    /// </summary>
    [Fact]
    public void Killed_at_any_moment_while_saving_the_game_leaves_its_saves_and_backups_whole()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("SKYLINE_KILLS"), out var k) && k > 0 ? k : 40;
        var random = new Random(20261224);
        var dir = Path.Combine(Path.GetTempPath(), "skyline-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            // a first run that ends by itself: both stores and their backups exist from here on
            var (code, stderr) = Run(Headless(dir, $"--frames {PastTheBoot} --save-churn"));
            Assert.True(code == 0, $"the app exited with {code}: {stderr}");
            var last = Check(dir, requireBackups: true, previous: 0, "after a clean run");
            int landed = 0;

            for (int i = 0; i < kills; i++)
            {
                using var p = Process.Start(Headless(dir, "--frames 1000000 --save-churn"))!;
                p.StandardOutput.ReadToEndAsync();
                p.StandardError.ReadToEndAsync();
                // wait for this run's coins to start counting, then kill somewhere in the stream of writes
                var deadline = DateTime.UtcNow.AddSeconds(20);
                while (SavedCoins(dir) <= last && !p.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(2);
                Thread.Sleep(random.Next(0, 60));
                if (!p.HasExited) { p.Kill(); landed++; }
                p.WaitForExit(10_000);
                last = Check(dir, requireBackups: true, previous: last, $"after kill {i + 1}");
            }
            Assert.True(landed == kills, $"only {landed} of {kills} kills found the game running");
            Assert.True(last > 19 + kills, $"the saves did not move on ({last} coins)");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The coins in the saved record as it stands, or -1 while it cannot be read.</summary>
    internal static int SavedCoins(string dir)
    {
        try
        {
            var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "save.json")));
            return doc?["gamedata"]?["CoinCount"] is { } c ? (int)c : -1;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException or FormatException) { return -1; }
    }

    /// <summary>Both files of each store parse; the saved coins are at least <paramref name="previous"/>, the backup's at most the file's.</summary>
    internal static int Check(string dir, bool requireBackups, int previous, string when)
    {
        int Coins(string path)
        {
            var doc = ParseWhole(path, when);
            var coins = doc["gamedata"]?["CoinCount"];
            Assert.True(coins is not null, $"{when}: {Path.GetFileName(path)} has no saved record: {File.ReadAllText(path)}");
            return (int)coins!;
        }

        int main = Coins(Path.Combine(dir, "save.json"));
        Assert.True(main >= previous, $"{when}: the saved coins went back from {previous} to {main}");
        var bak = Path.Combine(dir, "save.json.bak");
        if (requireBackups || File.Exists(bak))
        {
            int backup = Coins(bak);
            Assert.True(backup <= main, $"{when}: the backup ({backup}) is ahead of the file ({main})");
        }
        ParseWhole(Path.Combine(dir, "prefs.json"), when);
        if (requireBackups || File.Exists(Path.Combine(dir, "prefs.json.bak"))) ParseWhole(Path.Combine(dir, "prefs.json.bak"), when);
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
        return main;
    }

    private static System.Text.Json.Nodes.JsonObject ParseWhole(string path, string when)
    {
        Assert.True(File.Exists(path), $"{when}: {Path.GetFileName(path)} is missing");
        var text = File.ReadAllText(path);
        try
        {
            var node = System.Text.Json.Nodes.JsonNode.Parse(text);
            Assert.True(node is System.Text.Json.Nodes.JsonObject, $"{when}: {Path.GetFileName(path)} is not an object: {text}");
            return (System.Text.Json.Nodes.JsonObject)node!;
        }
        catch (System.Text.Json.JsonException e)
        {
            Assert.Fail($"{when}: {Path.GetFileName(path)} is not whole ({e.Message}): {text}");
            throw;
        }
    }
}
