using Skyline.Engine;
using SkylineBeat;

namespace ContentForge.Levels;

/// <summary>
/// One level and its atmosphere scene per song of the song table, made by the game's own level
/// generator from what the content holds about the song (beat file, audio length, difficulty,
/// gates), so a baked level and one the game makes for an imported song come from the same code.
/// </summary>
public static class LevelForge
{
    public static void Run(string? only)
    {
        // the generator reads the song table, beat files, gates and audio through the game's loader
        EngineLoop.Boot(AudioOutputKind.Silent);
        Resources.ContentRoot = Paths.Content;
        var keys = SongKeys();
        if (only != null)
        {
            if (!keys.Contains(only)) throw new InvalidOperationException($"no song '{only}' in the song table");
            keys = [only];
        }
        foreach (var key in keys)
        {
            var song = SongAnalyzer.FromContent(key)
                ?? throw new InvalidOperationException($"song '{key}' cannot be analysed (see the log above); run songs and tables first");
            var plan = LevelGenerator.Plan(song);
            var (level, sky) = LevelBuilder.WriteAssets(plan, Paths.Content);
            Console.WriteLine($"level {key}: {plan.Stretches.Count} stretches, {plan.Gems.Count} gems, {plan.Obstacles.Count} obstacles, " +
                              $"{new FileInfo(level).Length / 1024} KiB + {new FileInfo(sky).Length / 1024} KiB");
        }
        EngineLoop.Reset();
    }

    /// <summary>The song keys of the song table, in its order.</summary>
    public static List<string> SongKeys()
    {
        var text = TextTable.LoadText("config/SongData") ?? throw new InvalidOperationException("no song table; run tables first");
        return TextTable.DataLines(TextTable.Grid(text, TextTable.LF)).Where(TextTable.IsSongRow).Select(c => c[1].Trim()).ToList();
    }
}
