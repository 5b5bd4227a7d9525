/*
 * Command line of the forge: the first argument picks a step, and the options --song and --wav are
 * looked up anywhere in the arguments. Main hands over to the step's own Run method and turns the
 * outcome into an exit code: 0 for success, 1 for a step that reports an
 * InvalidOperationException, 2 for wrong usage. The steps pass results to one another through
 * files in the content folder, so their order matters. PrintScore writes no files and prints a
 * composed song as text.
 */
using ContentForge.Audio;

namespace ContentForge;

public static class Program
{
    private const string Usage = """
        usage: dotnet run --project tools/ContentForge -- <songs|sfx|covers|tables|avatars|levels|runkit|all> [--song KEY] [--wav DIR]
          songs   synthesise, encode (lame) and place every song; write beat files and the size table
          sfx     sound effects
          covers  song cover pictures
          tables  the config tables, the revenue thresholds and the SDK settings (songs must exist)
          avatars avatar models and trail effects (prefabs) with their pictures
          levels  one level and its atmosphere scene per song (songs and tables must exist)
          runkit  the gates, the pooled gem and bar, the catch burst, the finish line, score walls and bosses (tables must exist)
          all     everything above, in order
          score KEY  print a song's sections and melody (for checking an arrangement by eye)
          --song KEY  songs: just this song (the size table is left alone); levels: just its level
          --wav DIR   songs only: also keep the rendered WAV of each song in DIR
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
        string? song = Option(args, "--song"), wav = Option(args, "--wav");
        // Made before the command is chosen, so the folder appears even when the step ignores it.
        if (wav != null) Directory.CreateDirectory(wav);
        try
        {
            switch (args[0])
            {
                case "songs": SongForge.Run(song, wav); break;
                case "sfx": Sfx.SfxForge.Run(); break;
                case "covers": Art.Covers.Run(); break;
                case "tables": Data.Tables.Run(); break;
                case "avatars": Art.Avatars.Run(); Art.Trails.Run(); break;
                case "levels": Levels.LevelForge.Run(song); break;
                case "runkit": Run.RunKit.Run(); break;
                case "score" when args.Length > 1: PrintScore(args[1]); break;
                case "all":
                    // The order follows the dependencies: tables need the songs, and levels and
                    // the run kit need the tables. --song is not passed on here, so a full run
                    // covers the whole catalogue.
                    SongForge.Run(null, wav);
                    Sfx.SfxForge.Run();
                    Art.Covers.Run();
                    Data.Tables.Run();
                    Art.Avatars.Run();
                    Art.Trails.Run();
                    Levels.LevelForge.Run(null);
                    Run.RunKit.Run();
                    break;
                default: Console.Error.WriteLine(Usage); return 2;
            }
        }
        catch (InvalidOperationException e)
        {
            // A step throws InvalidOperationException for a missing input or an unknown name;
            // other exception types are not caught here.
            Console.Error.WriteLine("forge: " + e.Message);
            return 1;
        }
        return 0;
    }

    private static void PrintScore(string key)
    {
        var entry = Data.Catalogue.Songs.FirstOrDefault(s => s.Key == key)
            ?? throw new InvalidOperationException("no song " + key);
        var score = Composer.Compose(entry.Plan);
        string[] names = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
        foreach (var sec in score.Sections)
        {
            Console.WriteLine($"{sec.Kind} bars {sec.StartBar}-{sec.StartBar + sec.Bars - 1} ({sec.Start:0.00}-{sec.End:0.00} s)");
            // Keeps the centred lead notes that start inside the section; the end is exclusive, so
            // a note on the border is printed once, with the later section. Pitch 61 gives 61 % 12
            // = 1 and 61 / 12 - 1 = 4, printed as C#4, followed by its length in steps.
            var lead = score.Notes.Where(n => n.Voice == Voice.Lead && n.Pan == 0 && n.Time >= sec.Start && n.Time < sec.End)
                .Select(n => $"{names[(int)n.Pitch % 12]}{(int)n.Pitch / 12 - 1}/{n.Dur / entry.Plan.StepSeconds:0.#}");
            Console.WriteLine("  " + string.Join(" ", lead));
        }
    }

    private static string? Option(string[] args, string name)
    {
        // An option that is absent or stands last gives null; otherwise the next argument is taken
        // as it is.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
