using System.Globalization;
using Skyline.Engine;
using Skyline.Engine.Demo;
using SkylineBeat.Scenes;
using SkylineBeat.Services;
using VexaGameLibs;

namespace SkylineBeat.App;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }

        GameProfile.Register(); // the data folder's name comes from it
        var dataDir = DataFolder.Resolve(cl.DataDir);
        // an unwritable folder is no reason not to play: the log goes to the terminal instead and
        // the game says on screen that progress cannot be kept; nothing in the folder is touched
        var problem = DataFolder.Probe(dataDir);
        FileLogSink? log = null;
        if (problem is null)
        {
            try { log = new FileLogSink(Path.Combine(dataDir, "log.txt")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = $"{StorageStatus.Describe(e)} ({dataDir})"; }
        }
        using var logFile = log;
        if (log is not null) Debug.AddSink(log.Write);
        Debug.echoToConsole = cl.Verbose;
        if (problem is not null) Console.Error.WriteLine($"Skyline Beat: progress cannot be saved: {problem}. The game runs, but nothing of it will be kept.");
        Debug.Log($"Skyline Beat {Application.version} starting; data folder {dataDir}; content {Resources.ContentRoot}");

        var options = new HostOptions { DataDir = dataDir, Width = cl.Width, Height = cl.Height };
        var launch = new LaunchOptions { SongKey = cl.Song, UiGallery = cl.UiGallery, SaveChurn = cl.SaveChurn, AdPreview = cl.AdPreview, ScreenPreview = cl.ScreenPreview, AutoPlay = cl.AutoPlay, HumanPlay = cl.HumanPlay, AnalyticsChurn = cl.AnalyticsChurn, DownloadChurn = cl.DownloadChurn, ImportChurn = cl.ImportChurn, StartAt = cl.StartAt, HoldStart = cl.HoldStart, ImportFile = cl.Import, Look = cl.Look };
        // every run's end is one line on standard output; a headless autoplay without --frames stops after it
        bool stopAfterRun = cl.Headless && (cl.AutoPlay || cl.HumanPlay != null) && cl.Frames == 0;
        bool failedImport = false;
        // after the host is up: starting the engine clears every static listener
        void WatchRuns()
        {
            RunReport.Ended += r =>
            {
                Console.Out.WriteLine(r.Line);
                Console.Out.Flush();
                if (stopAfterRun) Application.Quit();
            };
            // an import is one line too; a headless import that fails, or one not played after, ends the run
            ImportManager.Imported += s =>
            {
                Console.Out.WriteLine(ImportLine(s));
                Console.Out.Flush();
                if (cl.Headless && !cl.AutoPlay && cl.Frames == 0) Application.Quit();
            };
            ImportManager.Failed += (_, message) =>
            {
                Console.Error.WriteLine("import failed: " + message);
                if (cl.Import is not null && cl.Headless) { failedImport = true; Application.Quit(); }
            };
        }
        try
        {
            if (cl.Headless)
            {
                using var host = new HeadlessHost(options);
                WatchRuns();
                ReportStorageChanges(problem);
                InstallScenes(cl, launch);
                // an autoplay run plays its song out (the longest is a few minutes); a cap keeps a stuck run from hanging
                int frames = cl.Frames > 0 ? cl.Frames : stopAfterRun || cl.Import is not null ? MaxAutoPlayFrames : 600;
                for (int i = 0; i < frames && !Application.quitRequested; i++) host.Step();
                Debug.Log($"Headless run ended after {Time.frameCount} frames");
            }
            else
            {
                using var host = new WindowHost(options, cl.Frames, cl.Screenshot);
                WatchRuns();
                ReportStorageChanges(problem);
                InstallScenes(cl, launch);
                host.Run();
            }
        }
        catch (Exception e)
        {
            Debug.LogError($"Fatal: {e}");
            Console.Error.WriteLine($"Skyline Beat stopped: {e.Message}" + (log is not null ? $" (see {log.Path})" : ""));
            return 1;
        }
        return failedImport ? 3 : 0;
    }

    /// <summary>The line an import writes to standard output.</summary>
    public static string ImportLine(SkylineBeat.ImportedSong s) => string.Format(CultureInfo.InvariantCulture,
        "import: key={0} bpm={1:0.##} beats={2} length={3:0.###}", s.Key, s.Bpm, s.Beats, s.Length);

    /// <summary>An hour of frames at 60 a second.</summary>
    private const int MaxAutoPlayFrames = 60 * 60 * 60;

    /// <summary>Tells the terminal when saving stops (a disk that fills during play) or works again.</summary>
    private static void ReportStorageChanges(string? alreadyTold)
    {
        var told = alreadyTold;
        StorageStatus.Changed += () =>
        {
            var now = StorageStatus.Problem;
            if (now == told) return;
            told = now;
            Console.Error.WriteLine(now is not null ? $"Skyline Beat: progress cannot be saved: {now}" : "Skyline Beat: progress can be saved again");
        };
    }

    /// <summary>The game's scenes, or one of the galleries when asked for it.</summary>
    private static void InstallScenes(CommandLine cl, LaunchOptions launch)
    {
        if (launch.UiGallery)
        {
            SceneManager.Register("UiGallery", () => UiGallery.Build());
            SceneManager.LoadScene("UiGallery");
        }
        else if (cl.PoseGallery) TestScene.InstallPoseGallery();
        else if (cl.LevelView is not null) LevelView.Install(cl.LevelView, cl.FromAbove);
        else if (cl.Authoring) AuthoringScene.Install(cl.Song);
        else if (cl.KitView is not null) RunKitView.Install(cl.KitView);
        else if (cl.DevTools) DevToolsScene.Install();
        else if (cl.TestScene) TestScene.Install();
        else
        {
            // the outside services the settings name; the default storage setting starts the embedded server here
            var services = GameServices.FromSettings(VexaSDKSettings.Current);
            GameScenes.Install(launch, services);
        }
    }
}

internal sealed class CommandLine
{
    public bool Headless, UiGallery, Verbose, Help, TestScene, PoseGallery, SaveChurn, FromAbove, AutoPlay, AnalyticsChurn, DownloadChurn, DevTools, Authoring, HoldStart;
    public int Frames;
    public float StartAt;
    public int Look;
    public int? HumanPlay;
    public int Width = 540, Height = 960;
    public string? DataDir, Song, Screenshot, LevelView, AdPreview, ScreenPreview, KitView, Import, ImportChurn;

    public const string Usage =
        "usage: SkylineBeat [--headless] [--frames N] [--data-dir DIR] [--song KEY] [--autoplay] [--import FILE]\n" +
        "                   [--screenshot FILE] [--size WxH] [--ui-gallery] [--test-scene] [--pose-gallery] [--verbose]\n" +
        "                   [--level-view KEY [--from-above]] [--authoring [--song KEY]]";

    public static CommandLine Parse(string[] args)
    {
        var cl = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--headless": cl.Headless = true; break;
                case "--ui-gallery": cl.UiGallery = true; break;
                case "--test-scene": cl.TestScene = true; break;
                case "--pose-gallery": cl.PoseGallery = true; break;
                case "--verbose": cl.Verbose = true; break;
                // not in the usage text: saves every frame, for the kill tests
                case "--save-churn": cl.SaveChurn = true; break;
                // not in the usage text either: shows one advert (rewarded, interstitial, banner) to look at
                case "--ad-preview": cl.AdPreview = Next(); break;
                case "--screen-preview": cl.ScreenPreview = Next(); break;
                // not in the usage text either: fires analytics events every frame, for the outbox kill tests
                case "--analytics-churn": cl.AnalyticsChurn = true; break;
                // not in the usage text either: downloads the server's songs one after another, slowly, for the kill tests
                case "--download-churn": cl.DownloadChurn = true; break;
                // not in the usage text either: imports the folder's sound files one after another, for the kill tests
                case "--import-churn": cl.ImportChurn = Path.GetFullPath(Next()); break;
                // not in the usage text either: the run's models on a plain road (track, finale, burst)
                case "--kit-view": cl.KitView = Next(); break;
                // not in the usage text either: the makers' studio with the screenshot keys and test panels
                case "--dev-tools": cl.DevTools = true; break;
                // not in the usage text either: the autopilot's run starts at this song time, to look at the finale
                case "--start-at":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out cl.StartAt) || cl.StartAt < 0f)
                        throw new ArgumentException("--start-at takes seconds of song, e.g. 95.5");
                    break;
                // not in the usage text either: the first level takes this look (0 to 5), to look at each
                case "--look":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out cl.Look))
                        throw new ArgumentException("--look takes a look number from 0, e.g. 3");
                    break;
                // not in the usage text either: the human model plays, with this seed, and dies on what it meets
                case "--human-play":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        throw new ArgumentException("--human-play takes a whole number seed, e.g. 7");
                    cl.HumanPlay = seed;
                    break;
                case "--help" or "-h": cl.Help = true; break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out cl.Frames) || cl.Frames <= 0)
                        throw new ArgumentException("--frames takes a positive whole number");
                    break;
                case "--data-dir": cl.DataDir = Next(); break;
                case "--song": cl.Song = Next(); break;
                case "--autoplay": cl.AutoPlay = true; break;
                case "--hold-start": cl.HoldStart = true; break;
                case "--import": cl.Import = Path.GetFullPath(Next()); break;
                case "--level-view": cl.LevelView = Next(); break;
                case "--from-above": cl.FromAbove = true; break;
                // the level authoring scene, on --song's level (else the first song's)
                case "--authoring": cl.Authoring = true; break;
                case "--screenshot": cl.Screenshot = Next(); break;
                case "--size":
                    var parts = Next().Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out cl.Width) || !int.TryParse(parts[1], out cl.Height) || cl.Width < 100 || cl.Height < 100)
                        throw new ArgumentException("--size takes WIDTHxHEIGHT, e.g. 540x960");
                    break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (cl.Screenshot is not null && cl.Frames == 0) cl.Frames = 120;
        return cl;
    }
}
