/*
 * Drives the ad service through rewarded panels, interstitials, banners and its off switch, then
 * judges it by callbacks, flags and recorded draw commands. Each test opens its world before
 * fetching AdService.Current, and a banner stays hidden until Initialize has run. Time moves only
 * when the test steps the world, 0.02 s a frame.
 */
using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.ads;

public class AdServiceTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_rewarded_panel_pays_only_when_watched_to_the_end(bool skip, bool expected)
    {
        using var world = new TestWorld();
        var ads = AdService.Current;
        ads.Initialize();
        var results = new List<bool>();
        ads.ShowRewardedVideo(results.Add);
        world.Step(100);
        Assert.True(ads.IsShowingPanel);
        // Two seconds in, a skip must report false; left alone, the next 500 frames (10 s) outlast
        // the video and report true. The one-element list also proves a single callback.
        if (skip)
            ads.CloseOrSkip();
        world.Step(500);
        Assert.Equal([expected], results);
        Assert.False(ads.IsShowingPanel);
    }

    [Fact]
    public void An_interstitial_closes_only_after_its_countdown_and_names_the_advertiser()
    {
        using var world = new TestWorld();
        var ads = AdService.Current;
        ads.Initialize();
        var closed = new List<string>();
        ads.ShowInterstitial(closed.Add);
        // Requested while the first panel is up, so "second" must not reach the list.
        ads.ShowInterstitial(_ => closed.Add("second"));
        world.Step(10);
        // Only 0.2 s in, this request is ignored; the same call works after 250 more frames (5 s).
        ads.CloseOrSkip();
        Assert.True(ads.IsShowingPanel);
        world.Step(250);
        ads.CloseOrSkip();
        Assert.Equal([AdService.Advertiser], closed);
    }

    [Fact]
    public void Switched_off_by_the_setting_nothing_shows_and_rewards_are_refused()
    {
        var settings = SettingsStore.InMemory();
        settings.SetInt(AdService.SettingKey, 0);
        using var world = new TestWorld(settings);
        var ads = AdService.Current;
        ads.Initialize();
        // Starts as null because Assert.False rejects null, so a callback that never ran fails the
        // test.
        bool? watched = null;
        ads.ShowRewardedVideo(w => watched = w);
        ads.ShowBanner();
        world.Step();
        Assert.False(watched);
        Assert.False(ads.IsBannerAvailable());
        Assert.False(ads.bannerVisible);
        Assert.DoesNotContain(GuiContext.Of(world.World).DrawList.Commands, c => c.Text?.Contains("CO-OP") == true);
    }

    [Fact]
    public void A_banner_shows_the_games_own_modes_at_the_bottom()
    {
        using var world = new TestWorld();
        DisplaySettings.Current.SetActualSize(1280, 720, false);
        var ads = AdService.Current;
        ads.ShowBanner();
        Assert.False(ads.bannerVisible);
        ads.Initialize();
        ads.ShowBanner();
        world.Step();
        var text = Assert.Single(GuiContext.Of(world.World).DrawList.Commands, c => c.Text?.Contains(ads.CurrentAd.Title) == true);
        // On a 720-pixel screen this means the bottom 50 pixels.
        Assert.True(text.Rect.y >= 670);
        Assert.Contains(AdService.Ads, ad => ad.Title == ads.CurrentAd.Title);
    }
}
