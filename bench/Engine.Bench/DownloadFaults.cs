using SkylineBeat;
using SkylineBeat.Scenes;
using SkylineBeat.Services;

namespace EngineBench;

/// <summary>
/// The download fault campaign at full size, on the real game scene and its embedded storage
/// server: every kind of fault in turn, N downloads back to back in one process, with the managed
/// heap, the process's memory and the live objects sampled after each. Exits 1 on any violation.
/// </summary>
public static class DownloadFaults
{
    public static int Run(int downloads)
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyline-bench-downloads-" + Environment.ProcessId);
        try
        {
            using var host = new HeadlessHost(new HostOptions { DataDir = dir });
            GameScenes.Install(new LaunchOptions());
            if (!host.StepUntil(() => SceneManager.GetActiveScene().name == GameScenes.Game, 20_000)) { Console.Error.WriteLine("the game scene never came"); return 1; }
            // the scene's own first song settles before the campaign takes the downloader over
            host.StepUntilReal(() => DownloadManager.Instance.OrNull()?.downloadList.Count == 0 && UIManager.Instance.OrNull()?.IsLoadingOpen == false, 30);
            var server = StorageServer.Embedded ?? throw new InvalidOperationException("the game scene started no embedded storage server");
            var campaign = new DownloadFaultCampaign(server, UIManager.Instance!, DownloadManager.Instance!, AudioManager.Instance!,
                () => { host.Step(); Thread.Sleep(1); });
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var report = campaign.Run(downloads, (n, r) =>
            {
                if (n % 50 == 0) Console.WriteLine($"{n} downloads, {r.Violations.Count} violations, heap {r.Heap.Last >> 20} MB, process {r.ProcessMemory.Last >> 20} MB, {clock.Elapsed.TotalSeconds:0} s");
            });
            Console.WriteLine($"download faults: {downloads} downloads in {clock.Elapsed.TotalSeconds:0} s, {server.RequestCount} requests, {server.BytesSent >> 20} MB sent");
            Console.Write(report.Format());
            return report.Violations.Count == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
