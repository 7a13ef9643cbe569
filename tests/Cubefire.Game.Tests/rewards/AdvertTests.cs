/*
 * Tests consent, rating prompt, banner, rewarded videos and ad breaks against a headless World's
 * ad service. Time passes through stepping the host, so a video is watched by running it for its
 * length and skipped by closing it early. Tests about remembered answers hand one SettingsStore to
 * several hosts in turn, each host standing for a start of the game. RewardWorld adds a logged-in
 * account for the reward tests, and the last test carries a reward through to a real account
 * server.
 */
using Cubefire.Game.Accounts;
using Cubefire.Game.Interface;
using Cubefire.Game.Rewards;
using Cubefire.Game.Tests.Accounts;
using Cubefire.Server.Accounts;

namespace Cubefire.Game.Tests.Rewards;

/// <summary>The adverts as the game's ad service: consent, rating, rewards and the ad break.</summary>
public sealed class AdvertTests
{
    private static HeadlessHost Start(SettingsStore settings) => new(new WorldOptions { Settings = settings });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Consent_is_asked_on_the_first_start_only_and_the_answer_is_passed_on_later_starts(bool accept)
    {
        // The store outlives the first host, which is how the answer reaches the second start.
        var settings = SettingsStore.InMemory();
        using (var first = Start(settings))
        {
            var privacy = first.Run(() => AdScreens.Consent());
            first.Step();
            first.Run(() =>
            {
                // While the question is open both keys read 1, so neither of them alone tells an
                // answer; Pending and the null userConsent do.
                Assert.Equal(1, StoredSettings.GetInt(RewardKeys.ConsentAccepted));
                Assert.Equal(1, StoredSettings.GetInt(RewardKeys.ConsentDeclined));
                Assert.True(privacy.Pending);
                Assert.Null(AdService.Current.userConsent);
                if (accept)
                    privacy.consetnsTrue();
                else
                    privacy.consetnsFalse();
            });
        }
        using var next = Start(settings);
        var again = next.Run(() => AdScreens.Consent());
        // The stored answer is handed to the ad service while the component starts, so a step is
        // needed before it can be read.
        next.Step();
        next.Run(() =>
        {
            Assert.False(again.Pending);
            Assert.Equal(accept, AdService.Current.userConsent);
            Assert.True(AdService.Current.isInitialized);
        });
    }

    [Fact]
    public void The_first_screen_waits_for_the_consent_answer_before_the_login()
    {
        using var host = Start(SettingsStore.InMemory());
        host.Run(() =>
        {
            World.Current.Scenes.Register(SceneNames.Loading, LOADING.Build);
            World.Current.Scenes.Register(SceneNames.Login, () => new SceneObject("Login"));
            SceneManager.LoadScene(SceneNames.Loading);
        });
        // Three times the loading time would be ample to reach the login, so still being on the
        // loading scene shows that the open question holds it back.
        host.RunFor(LOADING.Seconds * 3);
        Assert.Equal(SceneNames.Loading, host.Run(() => SceneManager.GetActiveScene().name));
        host.Run(() => EngineObject.FindObjectOfType<m_Privacy>()!.consetnsTrue());
        host.StepFrames(3);
        Assert.Equal(SceneNames.Login, host.Run(() => SceneManager.GetActiveScene().name));
    }

    /// <summary>
    /// Owns a host with empty settings and one signed-in account. The Account field is the same
    /// object that Authentication holds, so the tests see the rewards on it directly.
    /// </summary>
    private sealed class RewardWorld : IDisposable
    {
        public readonly HeadlessHost Host = Start(SettingsStore.InMemory());
        public readonly Account Account;

        public RewardWorld(int level, float experience)
        {
            Account = Host.Run(() =>
            {
                var auth = new SceneObject("Authentication").AddComponent<Authentication>();
                // Logged in as far as the adverts care, with no server to push to.
                auth.MyAccount = new Account { level = level, experience = experience, IsGuest = false };
                return auth.MyAccount;
            });
            // Lets the new component start before a test uses the account.
            Host.Step();
        }

        /// <summary>Shows the component's video and watches it to the end or skips it half way.</summary>
        public void Watch(RewardedAdvert advert, bool toTheEnd)
        {
            Host.Run(advert.ShowRewardedVideo);
            // Half a second beyond the full length makes sure that the end is passed; 3 seconds
            // stop before it, and CloseOrSkip then ends the video without a reward.
            Host.RunFor(toTheEnd ? AdService.Of(Host.World).RewardedSeconds + 0.5 : 3);
            if (!toTheEnd)
                Host.Run(() => AdService.Current.CloseOrSkip());
            Host.Step();
            // A panel left open would get in the way of the next video, so closing is checked for
            // both endings.
            Assert.False(Host.Run(() => AdService.Current.IsShowingPanel));
        }

        public T Add<T>() where T : Component, new() => Host.Run(() => new SceneObject(typeof(T).Name).AddComponent<T>());

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_experience_video_stores_the_rounded_experience_and_pays_nothing_unfinished(bool toTheEnd)
    {
        using var world = new RewardWorld(1, 150.5f);
        world.Watch(world.Add<rewardedXP>(), toTheEnd);

        world.Host.Run(() =>
        {
            if (toTheEnd)
            {
                // 1150.5 rounds to the even 1150.
                Assert.Equal(1150, StoredSettings.GetInt(RewardKeys.Experience));
                // Past the bar the experience turns into levels, as the account server keeps it.
                Assert.True(world.Account.level > 1);
                // The bar is 1.5 times the level, so whatever level the reward leads to, the
                // remaining experience has to lie within that level's bar.
                Assert.InRange(world.Account.experience, 0f, 1.5f * world.Account.level);
            }
            else
            {
                // An unfinished video must not even create the key: a stored 0 would pass a
                // comparison of values but fail here.
                Assert.False(StoredSettings.HasKey(RewardKeys.Experience));
                Assert.Equal((1, 150.5f), (world.Account.level, world.Account.experience));
            }
        });
    }

    [Theory]
    // level, experience, added, expected level, expected experience
    [InlineData(50, 74f, 10f, 50, 74f)]
    [InlineData(3, 4f, 1f, 4, 0f)]
    [InlineData(3, 1f, 1f, 3, 2f)]
    public void AddExp_raises_the_level_past_the_bar_and_changes_nothing_at_the_top(int level, float experience, float added, int expectedLevel, float expectedExperience)
    {
        using var world = new RewardWorld(level, experience);
        // At level 3 the bar is 3 * 1.5 = 4.5. From 4, adding 1 makes 5, which passes it: level 4
        // with 0, the half point over not carried on. From 1, adding 1 makes 2 and stays below.
        // Level 50 is the top, so 74 stays 74.
        world.Host.Run(() => rewardedXP.AddExp(added));
        Assert.Equal((expectedLevel, expectedExperience), (world.Account.level, world.Account.experience));
    }

    [Fact]
    public void The_level_videos_stop_at_the_top_level()
    {
        // One level below the top: the first video reaches 50, and the next two, of different
        // kinds, must leave it there.
        using var world = new RewardWorld(49, 10f);
        world.Watch(world.Add<rewardedLevel>(), true);
        Assert.Equal(50, world.Account.level);
        world.Watch(world.Add<rewardedLevel>(), true);
        world.Watch(world.Add<InterstitialNotShow>(), true);
        // The 10 experience from the start is gone, so rising by video also empties the bar.
        Assert.Equal((50, 0f), (world.Account.level, world.Account.experience));
        world.Watch(world.Add<rewardedLevel>(), false);
        Assert.Equal(50, world.Account.level);
    }

    [Fact]
    public void The_cash_video_adds_to_the_stored_cash()
    {
        using var world = new RewardWorld(1, 0f);
        // The first video is started in the same call that sets the cash, then closed after 3
        // seconds, so the 250 must be untouched.
        var cash = world.Host.Run(() =>
        {
            StoredSettings.SetInt(RewardKeys.Cash, 250);
            var c = new SceneObject("Cash").AddComponent<RewardedVideoXP>();
            c.MoneyToAdd = 100;
            c.ShowRewardedVideo();
            return c;
        });
        world.Host.RunFor(3);
        world.Host.Run(() => AdService.Current.CloseOrSkip());
        Assert.Equal(250, world.Host.Run(() => StoredSettings.GetInt(RewardKeys.Cash)));
        // The same component is used again, which shows that a skipped video does not block the
        // next one. This one runs to its end: 250 + 100 = 350, in the settings and in
        // CashToAddFinal alike.
        world.Host.Run(cash.ShowRewardedVideo);
        world.Host.RunFor(11);
        Assert.Equal((350, 350), world.Host.Run(() => (StoredSettings.GetInt(RewardKeys.Cash), cash.CashToAddFinal)));
    }

    [Fact]
    public void Never_ask_hides_the_rating_for_good_and_it_waits_for_a_few_wins()
    {
        var settings = SettingsStore.InMemory();
        // Each call is one start of the game on the shared store. It gives null when no prompt was
        // made or its panel was hidden. Visibility is read before the answer is given, so an
        // answer that closes the panel does not change the result.
        SceneObject? Prompt(Action<m_Rating>? answer = null)
        {
            using var host = Start(settings);
            var rating = host.Run(() => AdScreens.Rating(null, "https://example.invalid/rate"));
            host.Step();
            if (rating is null)
                return null;
            var shown = host.Run(() => rating.ratingPannel!.activeSelf);
            if (answer is not null)
                host.Run(() => answer(rating));
            return shown ? rating.ratingPannel : null;
        }

        // The store holds no wins yet, so there is nothing to ask about; the next call has just
        // enough.
        Assert.Null(Prompt());
        settings.SetInt(RewardKeys.MatchesWon, AdScreens.WinsBeforeRating);
        Assert.NotNull(Prompt(r => r.OkNeverAsk()));
        Assert.Equal(0, settings.GetInt(RewardKeys.RateTrue));
        // Far more wins than needed, so a null from here on can come just from the stored refusal
        // and not from the win count.
        settings.SetInt(RewardKeys.MatchesWon, 40);
        Assert.Null(Prompt());
        Assert.Null(Prompt());
    }

    [Fact]
    public void The_ad_break_slows_the_game_until_the_player_goes_on_and_comes_at_most_every_few_minutes()
    {
        using var host = Start(SettingsStore.InMemory());
        // Leaving a match makes a break due and TakeDue claims it. The second match is left at the
        // same moment as the first, so its claim must be refused by the waiting time.
        var (first, second) = host.Run(() =>
        {
            var breaks = AdBreaks.Of(World.Current);
            breaks.MatchLeft();
            var a = breaks.TakeDue();
            breaks.MatchLeft();
            return (a, breaks.TakeDue());
        });
        Assert.True(first);
        Assert.False(second);
        // Once the waiting time has passed, leaving a match makes a break due again.
        host.RunFor(AdScreens.AdBreakSeconds);
        Assert.True(host.Run(() =>
        {
            AdBreaks.Of(World.Current).MatchLeft();
            return AdBreaks.Of(World.Current).TakeDue();
        }));

        var panel = host.Run(() => AdScreens.AdBreak());
        host.Step();
        // The game runs at a tenth of its speed and not at 0, so it still moves on slowly behind
        // the panel; the sound is off and the cursor is there to click with.
        Assert.Equal((0.1f, 0f, true), host.Run(() => (Time.timeScale, AudioListener.volume, Cursor.visible)));
        // Going on must restore speed and volume, hide the panel and then open an advert of the
        // kind without a reward.
        host.Run(panel.onResumeAds);
        host.Step();
        host.Run(() =>
        {
            Assert.Equal((1f, 1f), (Time.timeScale, AudioListener.volume));
            Assert.False(panel.sceneObject.activeSelf);
            Assert.True(AdService.Current is { IsShowingPanel: true, IsRewardedPanel: false });
        });
    }

    [Fact]
    public void The_banner_shows_on_its_screen_until_the_player_switches_banners_off()
    {
        var settings = SettingsStore.InMemory();
        // Each call is a start on the shared store with one banner screen. The optional action
        // runs after the banner had a step to appear, so switching it off has to work on a visible
        // one.
        bool Shown(Action? then = null)
        {
            using var host = Start(settings);
            var screen = host.Run(() => new SceneObject("Lobby").AddComponent<BannerAd>());
            host.Step();
            if (then is not null)
                host.Run(then);
            var shown = host.Run(() => AdService.Current.bannerVisible);
            // The screen is destroyed to check that its banner goes too, whatever the player's
            // choice was.
            host.Run(() => EngineObject.Destroy(screen.sceneObject));
            host.Step();
            Assert.False(host.Run(() => AdService.Current.bannerVisible), "the banner outlived its screen");
            return shown;
        }
        Assert.True(Shown());
        Assert.False(Shown(() => AdScreens.SetBannersWanted(false)));
        // No action this time: the banner stays away because the choice made in the previous start
        // was stored.
        Assert.False(Shown());
        Assert.True(Shown(() => AdScreens.SetBannersWanted(true)));
    }

    [Fact(Timeout = 60_000)]
    public async Task The_lobby_reward_reaches_the_account_on_the_server_within_its_pace()
    {
        await using var server = await AuthenticationServerTests.StartServerAsync(paced: true);
        // The account is written and the store closed before anybody logs in. The hash is made
        // from the encrypted password, while _Login below is given the plain one.
        await using (var store = await AccountStore.OpenAsync(server.Database))
            await store.AddAccountsAsync([new NewAccount("Vet", new PasswordHasher(1000).Hash(Encryption.Encrypt("pw")), new Progress(20, 30, 0, 0))], 0);
        using var world = new AccountWorld(server.BaseUrl);
        world.Complete(a => a._Login("Vet", "pw"));
        Assert.Equal(20, world.Auth.MyAccount.level);

        var reward = world.Run(() => new SceneObject("Lobby").AddComponent<rewardedXP>());
        // The reward first changes the account in memory; nothing is expected on the server until
        // _PushProgress runs below.
        world.Run(reward.ShowRewardedVideo);
        world.Host.RunFor(AdService.Of(world.World).RewardedSeconds + 0.5);
        world.Complete(a => a._PushProgress());

        // An empty account replaces the one in memory, so the level read after the second login
        // can come from nowhere but the server.
        var again = new Account();
        world.Run(() => world.Auth.MyAccount = again);
        world.Complete(a => a._Login("Vet", "pw"));
        // 1000 experience is many levels from 20; the server lets an account rise ten at a time.
        Assert.Equal(30, again.level);
        Assert.InRange(again.experience, 0f, 1.5f * 30);
    }
}
