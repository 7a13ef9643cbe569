using System.Collections;
using Cubefire.Game.Accounts;

namespace Cubefire.Game.Rewards;

/// <summary>The stored keys of the adverts and their rewards.</summary>
public static class RewardKeys
{
    public const string ConsentAccepted = "buttonStateTrue";
    public const string ConsentDeclined = "buttonStateFalse";
    public const string RateTrue = "rateTrue";
    public const string Experience = "Experience";

    /// <summary>The offline cash of the mission levels.</summary>
    public const string Cash = "Cash";

    /// <summary>0 hides the banners; absent or 1 shows them.</summary>
    public const string ShowBanners = "showBanners";

    /// <summary>Matches won so far, for the rating prompt.</summary>
    public const string MatchesWon = "GamesWon";
}

/// <summary>What the adverts read of the level rule; the game's resources serve it, 1.5 a level without them.</summary>
public interface IExperienceBar
{
    float baseExp { get; }

    static float Current => WorldServices.Find<IExperienceBar>()?.baseExp ?? 1.5f;
}

/// <summary>The experience reward's words and rules, shared by the reward components.</summary>
public static class AdRewards
{
    public const string Paid = "Give reward";
    public const string NotFinished = "rewarded no finished ";
    public const string Skipped = "Ad skipped -> no reward for you";
    public const int VideoExperience = 1000;

    public static AdService Ads => AdService.Current;

    /// <summary>The banner shows only where the player left banners on.</summary>
    public static bool BannersWanted => !StoredSettings.HasKey(RewardKeys.ShowBanners) || StoredSettings.GetInt(RewardKeys.ShowBanners) != 0;

    public static Account? CurrentAccount => Authentication.instance?.MyAccount;

    /// <summary>
    /// Turns experience past the level's bar into levels, as play does, so what is pushed is what the account
    /// server keeps; the level stops at the top and the experience at its bar.
    /// </summary>
    public static void Settle(Account account, float baseExp)
    {
        while (account.level < Authentication.MaxLevel && account.experience > baseExp * account.level)
        {
            account.experience -= baseExp * account.level;
            account.level++;
        }
        if (account.level >= Authentication.MaxLevel)
        {
            account.level = Authentication.MaxLevel;
            account.experience = Math.Min(account.experience, baseExp * account.level);
        }
    }

    public static void Push() => Authentication.instance?.PushProgress();

    /// <summary>Starts the ad service, as every advert component does when it is created.</summary>
    public static void Start() => Ads.Initialize();

    public static void Say(string line) => Log.Info(line);
}

/// <summary>The consent panel of the very first start; later starts pass the stored choice on and keep it hidden.</summary>
public sealed class m_Privacy : Component
{
    public SceneObject? privacyPannel;

    /// <summary>While true the player has not answered yet, and the first screen waits.</summary>
    public bool Pending => privacyPannel is { } panel && panel.activeSelf;

    protected override void Start()
    {
        var ads = AdRewards.Ads;
        if (StoredSettings.HasKey(RewardKeys.ConsentAccepted))
        {
            if (StoredSettings.GetInt(RewardKeys.ConsentAccepted) == 0)
                ads.SetUserConsent(true);
            ads.Initialize();
            privacyPannel?.SetActive(false);
        }
        else
        {
            StoredSettings.SetInt(RewardKeys.ConsentAccepted, 1);
        }
        if (!StoredSettings.HasKey(RewardKeys.ConsentDeclined))
        {
            StoredSettings.SetInt(RewardKeys.ConsentDeclined, 1);
            return;
        }
        if (StoredSettings.GetInt(RewardKeys.ConsentDeclined) == 0)
            ads.SetUserConsent(false);
        ads.Initialize();
        privacyPannel?.SetActive(false);
    }

    public void consetnsTrue()
    {
        privacyPannel?.SetActive(false);
        StoredSettings.SetInt(RewardKeys.ConsentAccepted, 0);
        // The answer counts from now, not only from the next start.
        AdRewards.Ads.SetUserConsent(true);
        AdRewards.Ads.Initialize();
    }

    public void consetnsFalse()
    {
        privacyPannel?.SetActive(false);
        StoredSettings.SetInt(RewardKeys.ConsentDeclined, 0);
        AdRewards.Ads.SetUserConsent(false);
        AdRewards.Ads.Initialize();
    }
}

/// <summary>The store-rating prompt: asked until the player rates or says never.</summary>
public sealed class m_Rating : Component
{
    /// <summary>The game's store page; configuration.</summary>
    public string gameLink = DefaultLink;

    public const string DefaultLink = "https://cubefire.example/rate";

    public SceneObject? ratingPannel;

    protected override void Start()
    {
        if (StoredSettings.HasKey(RewardKeys.RateTrue))
        {
            if (StoredSettings.GetInt(RewardKeys.RateTrue) == 0)
                ratingPannel?.SetActive(false);
            return;
        }
        StoredSettings.SetInt(RewardKeys.RateTrue, 1);
        ratingPannel?.SetActive(true);
    }

    public void OkRateNow()
    {
        ratingPannel?.SetActive(false);
        Application.OpenURL(gameLink);
        StoredSettings.SetInt(RewardKeys.RateTrue, 1);
    }

    public void OkNeverAsk()
    {
        ratingPannel?.SetActive(false);
        StoredSettings.SetInt(RewardKeys.RateTrue, 0);
    }

    public void OkAskLater() => ratingPannel?.SetActive(false);
}

/// <summary>A rewarded advert with a completion callback, started with the ad service when it is created.</summary>
public abstract class RewardedAdvert : Component
{
    protected override void Awake() => AdRewards.Start();

    /// <summary>After a paid reward, for the screens that show what it changed.</summary>
    public event Action? Rewarded;

    public void ShowRewardedVideo() => AdRewards.Ads.ShowRewardedVideo(Completed);

    private void Completed(bool finished)
    {
        if (!finished)
        {
            AdRewards.Say(UnfinishedLine);
            return;
        }
        AdRewards.Say(AdRewards.Paid);
        Reward();
        Rewarded?.Invoke();
    }

    protected virtual string UnfinishedLine => AdRewards.Skipped;

    /// <summary>What a video watched to the end pays.</summary>
    protected abstract void Reward();
}

/// <summary>A rewarded video paying 1000 experience.</summary>
public sealed class rewardedXP : RewardedAdvert
{
    protected override string UnfinishedLine => AdRewards.NotFinished;

    protected override void Reward()
    {
        if (AdRewards.CurrentAccount is not { } account)
            return;
        account.experience += AdRewards.VideoExperience;
        StoredSettings.SetInt(RewardKeys.Experience, (int)Math.Round(account.experience, MidpointRounding.ToEven));
        AdRewards.Settle(account, IExperienceBar.Current);
        AdRewards.Push();
    }

    /// <summary>
    /// Experience from a reward flow of the screens: past the level's bar the level rises instead and the bar
    /// starts again; at the top level nothing changes. Not pushed.
    /// </summary>
    public static void AddExp(float exp)
    {
        if (AdRewards.CurrentAccount is not { } account)
            return;
        var e = account.experience + exp;
        if (e > IExperienceBar.Current * account.level)
        {
            if (account.level >= Authentication.MaxLevel)
                return;
            account.level++;
            e = 0;
        }
        account.experience = e;
    }
}

/// <summary>A rewarded video paying one level, up to the top level.</summary>
public sealed class rewardedLevel : RewardedAdvert
{
    protected override string UnfinishedLine => AdRewards.NotFinished;

    protected override void Reward()
    {
        if (AdRewards.CurrentAccount is not { } account)
            return;
        account.level = Math.Min(Authentication.MaxLevel, account.level + 1);
        AdRewards.Push();
    }
}

/// <summary>An interstitial on demand, and a rewarded video paying a level with the experience started again.</summary>
public sealed class InterstitialNotShow : RewardedAdvert
{
    protected override void Reward()
    {
        if (AdRewards.CurrentAccount is not { } account)
            return;
        account.level = Math.Min(Authentication.MaxLevel, account.level + 1);
        account.experience = 0;
        AdRewards.Push();
    }

    public void exitShowAds() => Interstitial.ShowClosable();
}

/// <summary>An interstitial on demand or shortly after its scene starts; its video pays nothing but a log line.</summary>
public class Interstitial : RewardedAdvert
{
    public const string ShownOnStart = "Interstitial show on start";

    protected override void Awake()
    {
        base.Awake();
        // At most 300 frames a second; a lower cap the player chose stays.
        if (Application.targetFrameRate is <= 0 or > 300)
            Application.targetFrameRate = 300;
    }

    protected override void Reward()
    {
    }

    public void exitShowAds() => ShowClosable();

    internal static void ShowClosable() => AdRewards.Ads.ShowInterstitial(Closed);

    private static void Closed(string advertiser)
    {
        if (!AdRewards.Ads.debug)
            return;
        var line = "Interstitial closed from: " + advertiser + " -> Resume Game ";
        AdRewards.Ads.Debug(line);
    }

    public void startToShow() => StartCoroutine(ShowSoon());

    private IEnumerator ShowSoon()
    {
        yield return new WaitForSeconds(0.3f);
        AdRewards.Ads.ShowInterstitial();
        AdRewards.Say(ShownOnStart);
    }
}

/// <summary>
/// The ad-break panel: while it is up the game all but stops, the sound is off and the cursor is free; resuming
/// brings the game back and shows the interstitial.
/// </summary>
public sealed class Interstitial_d : Interstitial
{
    protected override void Update()
    {
        AudioListener.volume = 0f;
        Time.timeScale = 0.1f;
        Cursor.lockState = CursorLockMode.None;
        Cursor.visible = true;
    }

    // A scene that goes while the break is up must not leave the next one slowed and silent.
    protected override void OnDestroy()
    {
        if (World.CurrentOrNull is null || !isActiveAndEnabled)
            return;
        AudioListener.volume = 1f;
        Time.timeScale = 1f;
    }

    public void onResumeAds()
    {
        AudioListener.volume = 1f;
        Time.timeScale = 1f;
        Cursor.lockState = CursorLockMode.Locked;
        Cursor.visible = false;
        exitShowAds();
        sceneObject.SetActive(false);
    }
}

/// <summary>
/// Where the offline cash is kept, when a part above serves it (the shop's balances); without one the cash is
/// the stored "Cash".
/// </summary>
public interface ICashWallet
{
    int Cash { get; set; }

    static ICashWallet? Current => WorldServices.Find<ICashWallet>();
}

/// <summary>The cash reward of the offline scenes: the stored cash grows and the main menu loads.</summary>
public sealed class RewardedVideoXP : Component
{
    public const string MainScene = "Main";

    public int MoneyToAdd;
    public int CashToAddFinal;

    protected override void Awake() => AdRewards.Start();

    public void AddCash()
    {
        if (ICashWallet.Current is { } wallet)
        {
            wallet.Cash += MoneyToAdd;
            CashToAddFinal = wallet.Cash;
        }
        else
        {
            CashToAddFinal = StoredSettings.GetInt(RewardKeys.Cash) + MoneyToAdd;
            StoredSettings.SetInt(RewardKeys.Cash, CashToAddFinal);
        }
        if (World.Current.Scenes.IndexOf(MainScene) >= 0)
            SceneManager.LoadScene(MainScene);
    }

    /// <summary>The cash reward behind a rewarded video, for the offline panels' buttons.</summary>
    public void ShowRewardedVideo() => AdRewards.Ads.ShowRewardedVideo(finished =>
    {
        AdRewards.Say(finished ? AdRewards.Paid : AdRewards.Skipped);
        if (finished)
            AddCash();
    });
}

/// <summary>The bottom banner of a screen, while the player leaves banners on; hidden again with its screen.</summary>
public sealed class BannerAd : Component
{
    protected override void Start()
    {
        AdRewards.Start();
        var ads = AdRewards.Ads;
        if (AdRewards.BannersWanted && ads.IsBannerAvailable())
            ads.ShowBanner(BannerPosition.Bottom, BannerType.Smart);
    }

    protected override void OnDestroy() => HideBanner.Hide();
}

/// <summary>A screen that must not keep a banner: it hides the banner when it goes.</summary>
public sealed class HideBanner : Component
{
    protected override void Awake() => AdRewards.Start();

    protected override void OnDestroy() => Hide();

    internal static void Hide()
    {
        if (World.CurrentOrNull is { } world)
            AdService.Of(world).HideBanner();
    }
}
