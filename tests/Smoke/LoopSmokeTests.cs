using System.Diagnostics;
using Skyline.Engine;

namespace Smoke;

public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (VirtualDisplay.Xvfb is null) Skip = "No Xvfb: install xvfb to drive the real window";
        else if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool")) Skip = "No xdotool: install xdotool to drive the real window by mouse and keyboard";
    }
}

/// <summary>
/// The real window under Xvfb driven as a player would, by mouse and keyboard through xdotool:
/// a click starts the run (the autopilot steers it), the results come, the song list opens from
/// them and another song is picked, which brings the home screen back with it.
/// </summary>
public sealed class LoopSmokeTests
{
    private const int W = 540, H = 960;

    [XdotoolFact]
    public void A_click_starts_a_run_that_ends_on_the_results_whose_song_list_picks_the_next_song()
    {
        WindowSmokeTests.InScratchFolder(dir =>
        {
            var data = Path.Combine(dir, "data");
            var shot = Path.Combine(dir, "shot.png");
            AppProcessTests.ReturningPlayer(data);
            string display = ":" + (150 + Environment.ProcessId % 80);
            using var xvfb = Process.Start(new ProcessStartInfo(VirtualDisplay.Xvfb!, $"{display} -screen 0 {W}x{H}x24 -nolisten tcp") { RedirectStandardError = true })!;
            Process? app = null;
            try
            {
                Thread.Sleep(1000);
                // the last seconds of the first song, so the run ends soon after the click
                var psi = new ProcessStartInfo("dotnet",
                    $"\"{WindowSmokeTests.AppDll()}\" --size {W}x{H} --autoplay --hold-start --start-at 97 --frames 20000 --screenshot \"{shot}\" --data-dir \"{data}\"")
                { RedirectStandardOutput = true, RedirectStandardError = true };
                psi.Environment["DISPLAY"] = display;
                psi.Environment["SKYLINE_ADS"] = "offline";
                app = Process.Start(psi)!;
                app.OutputDataReceived += (_, _) => { };
                app.ErrorDataReceived += (_, _) => { };
                app.BeginOutputReadLine();
                app.BeginErrorReadLine();
                var log = Path.Combine(data, "log.txt");

                Assert.True(WaitForLog(log, "ChangeBgm: rooftop", 0, 90), "the first song never arrived");
                string window = Xdo(display, $"search --sync --pid {app.Id}").Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
                Xdo(display, $"windowfocus {window}");
                Thread.Sleep(1500);

                // a click on the home screen starts the run
                int from = LogLength(log);
                // as a player would, tap again when a busy machine's first frames let the tap go by
                bool started = false;
                for (int tap = 0; tap < 4 && !started; tap++)
                {
                    Click(display, window, 270, 600);
                    started = WaitForLog(log, "==============", from, 8);
                }
                Assert.True(started, "no tap on the home screen started the run");
                Assert.True(WaitForLog(log, "run: song=rooftop state=finished stars=3", from, 120), "the run never finished");
                // the results' stars sound three times, then the page's closing sound
                Assert.True(WaitForLog(log, AudioOverpage, from, 30), "the results never came");
                var results = Shoot(display, window, shot, "results");
                Assert.True(Share(results, c => IsNear(c, 0.24f, 0.86f, 0.59f)) > 0.02f, "no next-song button on the results");
                Assert.True(Luma(results, 0, H - 80, W, H) < 0.3f, "the top of the results is not the screens' dark background");

                // the results' song button opens the list; a row's play button picks that song
                from = LogLength(log);
                Click(display, window, 75, 50);
                Assert.True(WaitForLog(log, "btn-click", from, 20), "the song list never opened");
                Thread.Sleep(1500);
                var list = Shoot(display, window, shot, "list");
                Assert.True(Share(list, c => IsNear(c, 0.24f, 0.86f, 0.59f)) > 0.01f, "no play buttons on the list");
                from = LogLength(log);
                Click(display, window, 450, 496); // the second row: the second song, free to play
                Assert.True(WaitForLog(log, "ChangeBgm: sunrise", from, 30), "the picked song never came");
                Thread.Sleep(1500);

                // the home screen with the city of the new song, ready for the next run
                var home = Shoot(display, window, shot, "home");
                Assert.True(Luma(home, 0, H - 60, W, H) > 0.35f, "the home screen's sky is not in view");
                var save = File.ReadAllText(Path.Combine(data, "save.json"));
                Assert.Contains("\"LastSongName\":\"sunrise\"", save.Replace(" ", ""));
                var text = File.ReadAllText(log);
                Assert.DoesNotContain(text.Split('\n'), l => l.Contains(" E ", StringComparison.Ordinal) && !l.Contains(" E country code:", StringComparison.Ordinal));
            }
            finally
            {
                if (app is not null) { try { app.Kill(true); } catch (InvalidOperationException) { } app.WaitForExit(10_000); app.Dispose(); }
                try { xvfb.Kill(); } catch (InvalidOperationException) { }
                xvfb.WaitForExit(5_000);
            }
        });
    }

    private const string AudioOverpage = "overpage";

    private static string Xdo(string display, string args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(20_000)) { p.Kill(); Assert.Fail("xdotool " + args + " hung"); }
        return output;
    }

    /// <summary>A press held over a few frames, so the game sees the button down before it goes up.</summary>
    private static void Click(string display, string window, int x, int yFromTop)
    {
        Xdo(display, $"mousemove --window {window} {x} {yFromTop}");
        Thread.Sleep(300);
        Xdo(display, "mousedown 1");
        Thread.Sleep(250);
        Xdo(display, "mouseup 1");
    }

    /// <summary>F12 has the game write its own screenshot; the copy is kept under <paramref name="name"/>.</summary>
    private static Texture2D Shoot(string display, string window, string shot, string name)
    {
        if (File.Exists(shot)) File.Delete(shot);
        Xdo(display, $"keydown --window {window} F12");
        Thread.Sleep(250);
        Xdo(display, $"keyup --window {window} F12");
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(shot) && DateTime.UtcNow < until) Thread.Sleep(100);
        Thread.Sleep(300);
        Assert.True(File.Exists(shot), "the game wrote no screenshot of the " + name);
        var keep = Path.Combine(Path.GetDirectoryName(shot)!, name + ".png");
        File.Copy(shot, keep, true);
        var img = Texture2D.Load(keep);
        Assert.NotNull(img);
        Assert.Equal(W, img!.width);
        return img;
    }

    private static int LogLength(string log) => File.Exists(log) ? ReadShared(log).Length : 0;

    private static string ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(fs);
        return r.ReadToEnd();
    }

    /// <summary>Waits until the log, past <paramref name="from"/> characters, holds <paramref name="text"/>.</summary>
    private static bool WaitForLog(string log, string text, int from, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (File.Exists(log))
            {
                var s = ReadShared(log);
                if (s.Length > from && s.IndexOf(text, from, StringComparison.Ordinal) >= 0) return true;
            }
            Thread.Sleep(200);
        }
        return false;
    }

    private static bool IsNear(Color c, float r, float g, float b) => MathF.Abs(c.r - r) < 0.08f && MathF.Abs(c.g - g) < 0.08f && MathF.Abs(c.b - b) < 0.08f;

    private static float Share(Texture2D img, Func<Color, bool> match)
    {
        int n = 0, all = 0;
        for (int y = 0; y < img.height; y += 2)
            for (int x = 0; x < img.width; x += 2) { all++; if (match(img.GetPixel(x, y))) n++; }
        return n / (float)all;
    }

    /// <summary>Mean brightness of a box; y counts from the bottom, as the picture is stored.</summary>
    private static float Luma(Texture2D img, int x0, int y0, int x1, int y1)
    {
        double sum = 0; int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var c = img.GetPixel(x, y);
                sum += 0.299 * c.r + 0.587 * c.g + 0.114 * c.b;
                n++;
            }
        return (float)(sum / n);
    }
}
