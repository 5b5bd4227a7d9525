/*
 * Runs the built app on a virtual display, has it save a screenshot after a number of frames, and
 * judges the drawing by counting pixels in broad colour ranges. DisplayFact asks VirtualDisplay
 * whether a display can be had and skips the test if not; RunApp relies on that answer. Each test
 * takes a scratch folder, hands RunApp a screenshot path and a data folder inside it, checks the
 * exit code and only then reads the picture. Row 0 of a loaded picture is its bottom, so high y
 * values are sky. The pixel regions belong to the 540 by 960 screen that RunApp asks for.
 */
using System.Diagnostics;
using Skyline.Engine;

namespace Smoke;

/// <summary>Where a virtual display can be had: xvfb-run, or an Xvfb we start ourselves.</summary>
internal static class VirtualDisplay
{
    public static string? XvfbRun => Which("xvfb-run");
    public static string? Xvfb => Which("Xvfb");
    public static bool Available => XvfbRun is not null || Xvfb is not null;

    /// <summary>
    /// Walks the PATH folders in order and returns the first file of that name, or null when none
    /// has it. The colon separator makes this a search for Unix-like systems.
    /// </summary>
    private static string? Which(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>
/// Stands in for Fact on tests that need a window. Setting Skip in the constructor makes the runner
/// report the test as skipped with the reason, rather than failed, on a machine without Xvfb.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!VirtualDisplay.Available) Skip = "No display server: install xvfb (apt-get install -y xvfb libgl1-mesa-dri) to run the window smoke test";
    }
}

public sealed class WindowSmokeTests
{
    /// <summary>
    /// Looks beside the test assembly first, then climbs from there to the drive root, trying the
    /// app's own build output at each level. Debug is tried before Release, so when both are built
    /// the Debug one is run.
    /// </summary>
    internal static string AppDll()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "SkylineBeat.dll");
        if (File.Exists(here)) return here;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            foreach (var config in new[] { "Debug", "Release" })
            {
                var p = Path.Combine(d.FullName, "src", "App", "bin", config, "net10.0", "SkylineBeat.dll");
                if (File.Exists(p)) return p;
            }
        throw new FileNotFoundException("SkylineBeat.dll not found; build the solution first");
    }

    /// <summary>
    /// Runs the app to its end and returns its exit code with standard output followed by standard
    /// error. An empty scene passes no scene option, which starts the game itself. A run that
    /// overstays its time gives code -1, so the callers' check for 0 catches it as well.
    /// </summary>
    internal static (int code, string output) RunApp(string shot, string dataDir, string scene = "--test-scene", int frames = 90)
    {
        var args = $"\"{AppDll()}\" {scene} --frames {frames} --screenshot \"{shot}\" --data-dir \"{dataDir}\"";
        // With the wrapper, -a lets xvfb-run pick a free display number and -s passes the screen
        // size on to the server. Without it the app is started directly, and the display is set up
        // below.
        var psi = VirtualDisplay.XvfbRun is { } run
            ? new ProcessStartInfo(run, $"-a -s \"-screen 0 540x960x24\" dotnet {args}")
            : new ProcessStartInfo("dotnet", args);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        Process? xvfb = null;
        if (VirtualDisplay.XvfbRun is null)
        {
            // no wrapper: start a server on a display number of our own
            var display = ":" + (90 + Environment.ProcessId % 100);
            // The number falls between 90 and 189: process id 12345 gives 90 + 45, so display
            // :135. Test processes running side by side thus mostly get different servers.
            xvfb = Process.Start(new ProcessStartInfo(VirtualDisplay.Xvfb!, $"{display} -screen 0 540x960x24") { RedirectStandardError = true });
            // The server needs a moment before it accepts connections; an app started at once
            // could find no display.
            Thread.Sleep(1000);
            psi.Environment["DISPLAY"] = display;
        }
        try
        {
            using var p = Process.Start(psi)!;
            // Both streams are read while the app runs. If they were left until after the wait, a
            // full pipe would block the app and the wait would run into its limit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // Three minutes at most. Killing the whole tree matters under xvfb-run, where the app
            // is a child of the process started here.
            if (!p.WaitForExit(180_000)) { p.Kill(true); return (-1, "timed out"); }
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
        finally
        {
            // Only a server started by this method is stopped here; xvfb-run looks after its own.
            // Being in the finally block, this also covers the timeout return above.
            if (xvfb is not null) { try { xvfb.Kill(); } catch (InvalidOperationException) { } xvfb.Dispose(); }
        }
    }

    [DisplayFact]
    public void TheTestSceneDrawsACityAFigureAndASky()
    {
        InScratchFolder(dir =>
        {
            var shot = Path.Combine(dir, "out.png");
            var (code, output) = RunApp(shot, Path.Combine(dir, "data"));
            Assert.True(code == 0, $"the app exited with {code}: {output}");
            Assert.True(File.Exists(shot), "no screenshot was written");
            var img = Texture2D.Load(shot);
            Assert.NotNull(img);
            Assert.Equal(540, img!.width);
            Assert.Equal(960, img.height);

            // Samples every second pixel both ways, 270 by 480 or 129600 in all, and counts them
            // by coarse colour.
            var counts = new Dictionary<int, int>();
            for (int y = 0; y < img.height; y += 2)
                for (int x = 0; x < img.width; x += 2)
                {
                    var c = img.GetPixel(x, y);
                    // Each channel is cut to 16 steps and packed into 4 bits, so tiny shade
                    // differences fall together. Red 1, green 0.5 and blue 0 become 15, 7 and 0,
                    // which is the key 0xF70.
                    int key = ((int)(c.r * 15) << 8) | ((int)(c.g * 15) << 4) | (int)(c.b * 15);
                    counts[key] = counts.GetValueOrDefault(key) + 1;
                }
            int total = counts.Values.Sum();
            Assert.True(counts.Count >= 40, $"only {counts.Count} colours: not a drawn scene");
            // A flat frame with a few stray details could still reach 40 colours, so no single one
            // may hold 60 percent of the samples.
            Assert.True(counts.Values.Max() < total * 0.6, "one colour covers most of the frame");

            // the sky at the top is light and warm (a dusk gradient, not black)
            float skyLuma = Luma(img, 0, img.height - 60, img.width, img.height);
            Assert.True(skyLuma > 0.45f, $"the top of the frame is dark ({skyLuma})");

            // the runner's dark body stands out in the middle of the lower half
            int dark = 0;
            for (int y = 250; y < 600; y++)
                for (int x = 120; x < 360; x++)
                {
                    var c = img.GetPixel(x, y);
                    if (c.r + c.g + c.b < 0.6f) dark++;
                }
            Assert.True(dark > 300, $"no figure in view ({dark} dark pixels)");

            // buildings: varied mid-tones along the sides
            var side = new HashSet<int>();
            // Only the left strip, 120 pixels wide, is sampled. The key uses 32 steps a channel,
            // finer than above, because neighbouring walls can be close in tone.
            for (int y = 500; y < 900; y += 3)
                for (int x = 0; x < 120; x += 3)
                {
                    var c = img.GetPixel(x, y);
                    side.Add(((int)(c.r * 31) << 10) | ((int)(c.g * 31) << 5) | (int)(c.b * 31));
                }
            Assert.True(side.Count > 8, "the city's sides are flat");
        });
    }

    [DisplayFact]
    public void TheGameStartsWithTheSavedAvatarWearingItsTrail()
    {
        InScratchFolder(dir =>
        {
            var shot = Path.Combine(dir, "game.png");
            var data = Path.Combine(dir, "data");
            // The frame count must reach beyond the splash, or the picture would show the title
            // instead of the avatar.
            var (code, output) = RunApp(shot, data, scene: "", frames: AppProcessTests.PastTheBoot);
            Assert.True(code == 0, $"the app exited with {code}: {output}");
            var img = Texture2D.Load(shot);
            Assert.NotNull(img);
            // the first avatar's blue shirt and the default trail's cyan bands, in the middle of the frame
            int shirt = 0, band = 0;
            for (int y = 300; y < 700; y++)
                for (int x = 150; x < 390; x++)
                {
                    var c = img!.GetPixel(x, y);
                    // The two colour ranges cannot overlap: a shirt pixel needs green below 0.8
                    // and a band pixel needs it above 0.8.
                    if (c.b > 0.75f && c.r < 0.45f && c.g > 0.45f && c.g < 0.8f) shirt++;
                    if (c.b > 0.8f && c.g > 0.8f && c.r < 0.5f) band++;
                }
            Assert.True(shirt > 400, $"no avatar in view ({shirt} shirt pixels)");
            Assert.True(band > 10, $"no trail on the hands ({band} band pixels)");
            var log = File.ReadAllText(Path.Combine(data, "log.txt"));
            Assert.Contains("ChangeBgm: rooftop", log);
            // the one error-level line a start writes on purpose: the country code, once the banner pays
            Assert.DoesNotContain(log.Split('\n'), l => l.Contains(" E ", StringComparison.Ordinal) && !l.Contains(" E country code:", StringComparison.Ordinal));
        });
    }

    [DisplayFact]
    public void TheAppOpensOnTheSplashWithItsTitleOverTheSkyline()
    {
        InScratchFolder(dir =>
        {
            var shot = Path.Combine(dir, "boot.png");
            var (code, output) = RunApp(shot, Path.Combine(dir, "data"), scene: "", frames: 30);
            Assert.True(code == 0, $"the app exited with {code}: {output}");
            var img = Texture2D.Load(shot)!;
            // Takes rows measured from the top of the frame and flips them for GetPixel: top 0 in
            // a picture 960 high is y 959. The end row is left out, so 0 to 60 covers 60 rows, and
            // the first check below wants the equivalent of 50 full rows dark.
            int Count(int top0, int top1, Func<Color, bool> match)
            {
                int n = 0;
                for (int top = top0; top < top1; top++)
                    for (int x = 0; x < img.width; x++)
                        if (match(img.GetPixel(x, img.height - 1 - top))) n++;
                return n;
            }
            // the night at the top, the white title and the pink second word under it
            Assert.True(Count(0, 60, c => c.r + c.g + c.b < 0.6f) > 540 * 50, "the sky at the top is not dark");
            Assert.True(Count(220, 300, c => c.r > 0.9f && c.g > 0.9f && c.b > 0.9f) > 3000, "no title");
            Assert.True(Count(310, 380, c => c.r > 0.9f && c.g < 0.5f && c.b > 0.4f && c.b < 0.7f) > 2000, "no pink subtitle");
            // the towers along the bottom, with lit windows
            Assert.True(Count(900, 960, c => c.r < 0.15f && c.g < 0.15f && c.b < 0.3f) > 540 * 20, "no skyline at the bottom");
            Assert.True(Count(820, 960, c => c.r > 0.9f && c.g > 0.7f && c.b < 0.6f) > 100, "no lit windows");
        });
    }

    [DisplayFact]
    public void AFigureIsDrawnInsideTheGallerysDialog()
    {
        InScratchFolder(dir =>
        {
            var shot = Path.Combine(dir, "gallery.png");
            var (code, output) = RunApp(shot, Path.Combine(dir, "data"), scene: "--ui-gallery");
            Assert.True(code == 0, $"the app exited with {code}: {output}");
            var img = Texture2D.Load(shot)!;
            // the model view: a pale square near the top of the dialog with the dark figure inside it
            int pale = 0, dark = 0;
            // A square of 150 by 150 pixels, 22500 in all, centred across the frame. It needs both
            // enough pale background and enough dark figure, so an empty view fails as surely as a
            // missing one.
            for (int top = 285; top < 435; top++)
                for (int x = 195; x < 345; x++)
                {
                    var c = img.GetPixel(x, img.height - 1 - top);
                    if (c.r > 0.85f && c.g > 0.85f && c.b > 0.9f) pale++;
                    if (c.r + c.g + c.b < 0.5f) dark++;
                }
            Assert.True(pale > 5000, $"no model view ({pale} pale pixels)");
            Assert.True(dark > 150, $"no figure in the model view ({dark} dark pixels)");
        });
    }

    /// <summary>Runs a test in a folder of its own that is removed afterwards.</summary>
    internal static void InScratchFolder(Action<string> test)
    {
        // The random suffix keeps tests running at the same time out of each other's files.
        var dir = Path.Combine(Path.GetTempPath(), "skyline-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try { test(dir); }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Averages the brightness of every second pixel, weighting green most and blue least as the
    /// eye does. The upper bounds are left out, and the area must hold at least one sample or the
    /// division has nothing to divide by.
    /// </summary>
    private static float Luma(Texture2D img, int x0, int y0, int x1, int y1)
    {
        double sum = 0; int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var c = img.GetPixel(x, y);
                sum += 0.3 * c.r + 0.59 * c.g + 0.11 * c.b;
                n++;
            }
        return (float)(sum / n);
    }
}
