/*
 * Drives the advert windows with simulated pointer presses and checks what the player sees and
 * what gets counted. The tests start the adverts through the base class, load one format, find the
 * live AdScreens object and then step the host so that timers, clicks and close callbacks can run.
 * The default waits set in StartAds, two seconds for a rewarded video and one for an interstitial,
 * decide how far the tests step before a close button is expected.
 */
using SkylineBeat;
using SkylineBeat.Services;

namespace Game.Tests.Ads;

/// <summary>The adverts in the window, driven by the pointer as a player would.</summary>
public sealed class AdScreensTests : AdsTest
{
    private static AdScreens Screens()
    {
        var s = Object.FindObjectOfType<AdScreens>();
        Assert.NotNull(s);
        return s!;
    }

    private void Click(Button button)
    {
        // Press and release get a frame each, so the input code sees two separate events at the
        // centre of the button's screen rectangle.
        var r = ((RectTransform)button.transform).screenRect;
        Host.Pointer(r.center, true); Host.Step();
        Host.Pointer(r.center, false); Host.Step();
    }

    [Fact]
    public void A_rewarded_video_counts_down_then_offers_its_close_button_and_a_click_on_it_grants_the_reward()
    {
        StartAds();
        LoadRewarded();
        AskForReward();
        Host.Step(3);
        var screens = Screens();
        Assert.True(screens.FullScreen!.activeInHierarchy);
        Assert.False(screens.CloseButton!.gameObject.activeInHierarchy);
        // Three frames into a two-second video, the countdown still reads 2.
        Assert.Equal("2", screens.TimerText);
        Assert.False(string.IsNullOrEmpty(Net.Showing!.Creative.Title));

        Click(screens.CallToAction!); // a tap on the card is a click, not a close
        Host.Step(2);
        Assert.Contains("adv_adclick", Names);
        Assert.NotNull(Net.Showing);

        // With the frames already played, 2.1 s takes the two-second video past its end, which is
        // when the close button appears.
        Host.StepSeconds(2.1f);
        Assert.True(screens.CloseButton.gameObject.activeInHierarchy);
        Click(screens.CloseButton);
        Host.Step(3);
        Assert.False(screens.FullScreen.activeInHierarchy);
        Assert.Equal(1, Rewarded);
        Assert.Equal(1, MaskClosed);
    }

    [Fact]
    public void An_interstitial_can_be_skipped_after_its_short_wait()
    {
        StartAds();
        LoadInterstitials();
        int went = 0;
        Ads.ShowInterstitialVideo("GameWin", "SettlementWnd", "", () => went++, null, false);
        Host.Step(2);
        var screens = Screens();
        Assert.Equal(1, went); // the game goes on under the advert
        Assert.False(screens.CloseButton!.gameObject.activeInHierarchy);
        // Just over the one second of InterstitialSkipSeconds, so the button can now be clicked.
        Host.StepSeconds(1.1f);
        Click(screens.CloseButton);
        Host.Step(3);
        Assert.Null(Net.Showing);
        Assert.False(screens.FullScreen!.activeInHierarchy);
        Assert.Equal(1, SkylineBeat.DataManager.DayAdiCount);
    }

    [Fact]
    public void The_banner_strip_follows_show_and_hide()
    {
        StartAds();
        Assert.True(Host.StepUntil(() => Max.bannerStatus == AdNetwork.BANNER_STATUS.LOADED, 120));
        var screens = Screens();
        Host.Step(2);
        // A loaded banner stays hidden until ShowBanner asks for it.
        Assert.False(screens.BannerStrip!.activeInHierarchy);
        Ads.ShowBanner();
        Host.Step(2);
        Assert.True(screens.BannerStrip.activeInHierarchy);
        var r = ((RectTransform)screens.BannerStrip.transform).screenRect;
        Assert.True(r.yMin <= 1f, "the strip sits on the bottom edge");
        Ads.HideBanner();
        Host.Step(2);
        Assert.False(screens.BannerStrip.activeInHierarchy);
    }
}
