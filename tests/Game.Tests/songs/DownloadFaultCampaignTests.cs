using Skyline.Engine;
using SkylineBeat;

namespace Game.Tests.Songs;

/// <summary>The download fault campaign at a size the suite carries: every kind of fault at least once, back to back in one engine.</summary>
public sealed class DownloadFaultCampaignTests : SongTest
{
    public DownloadFaultCampaignTests() { MakeManagers(); }

    private DownloadFaultCampaign Campaign() => new(Server, Ui, Downloads, Audio, () => { Host.Step(); Thread.Sleep(2); });

    [Fact]
    public void Thirty_downloads_across_every_fault_each_end_in_the_song_or_the_dialog_and_leave_nothing_behind()
    {
        var report = Campaign().Run(30);

        Assert.True(report.Violations.Count == 0, report.Format());
        Assert.Equal(30, report.Songs + report.Dialogs);
        Assert.All(DownloadFaultCampaign.Kinds, k => Assert.True(report.PerKind.GetValueOrDefault(k.Name).runs > 0, $"{k.Name} never ran"));
        // fetches that ended leave no objects behind, whichever way they ended
        Assert.Equal(report.LiveObjects.First, report.LiveObjects.Last);
        Assert.Empty(UnexpectedErrors());
    }
}
