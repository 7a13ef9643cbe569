using Cubefire.Game.Accounts;

namespace Cubefire.Game.Rewards;

/// <summary>A card over the screen with a heading, a few lines and its buttons; drawn while its object is active.</summary>
public sealed class AdCard : Component
{
    [ThreadStatic] private static Texture2D? s_pixel;

    public string heading = "";
    public Func<string> body = () => "";
    public Color accent = new(1f, 0.6f, 0.15f);
    public float width = 560, height = 300;
    public bool dimBehind = true;
    public readonly List<(string Label, Action Click)> buttons = [];

    private static Texture2D Pixel
    {
        get
        {
            if (s_pixel is null)
            {
                s_pixel = new Texture2D(1, 1, "card-pixel");
                s_pixel.Fill(Color.white);
                s_pixel.Apply();
            }
            return s_pixel;
        }
    }

    public AdCard Button(string label, Action click)
    {
        buttons.Add((label, click));
        return this;
    }

    protected override void OnGUI()
    {
        var w = Screen.width;
        var h = Screen.height;
        GUI.depth = -500;
        if (dimBehind)
        {
            GUI.color = new Color(0, 0, 0, 0.65f);
            GUI.DrawTexture(new Rect(0, 0, w, h), Pixel);
            GUI.color = Color.white;
            // Clicks outside the card go nowhere.
            GUI.Button(new Rect(0, 0, w, h), "", GUIStyle.none);
        }
        var card = new Rect(w / 2f - width / 2, h / 2f - height / 2, width, height);
        GUI.color = new Color(0.07f, 0.09f, 0.13f, 0.97f);
        GUI.DrawTexture(card, Pixel);
        GUI.color = accent;
        GUI.DrawTexture(new Rect(card.x, card.y, card.width, 6), Pixel);
        GUI.color = Color.white;
        GUI.Label(new Rect(card.x, card.y + 22, card.width, 44), $"<b><color={accent.ToHtml()}>{heading}</color></b>",
            new GUIStyle(GUI.skin.label) { alignment = TextAnchor.MiddleCenter, fontSize = 28 });
        GUI.Label(new Rect(card.x + 30, card.y + 76, card.width - 60, card.height - 150), body(),
            new GUIStyle(GUI.skin.label) { alignment = TextAnchor.UpperCenter, fontSize = 17, wordWrap = true });
        if (buttons.Count == 0)
            return;
        const float gap = 12;
        var bw = Math.Min(200, (card.width - 40 - gap * (buttons.Count - 1)) / buttons.Count);
        var x = card.x + (card.width - (bw * buttons.Count + gap * (buttons.Count - 1))) / 2;
        foreach (var (label, click) in buttons.ToList())
        {
            if (GUI.Button(new Rect(x, card.yMax - 62, bw, 42), label))
                click();
            x += bw + gap;
        }
    }
}

/// <summary>The advert screens as the game's scenes place them.</summary>
public static class AdScreens
{
    /// <summary>Matches won before the rating prompt is first shown.</summary>
    public const int WinsBeforeRating = 3;

    /// <summary>Least time between two ad breaks.</summary>
    public const float AdBreakSeconds = 180f;

    public const string WatchForXp = "Watch for 1000 XP";

    /// <summary>Stored text: the store page the rating prompt opens, when the default is not wanted.</summary>
    public const string GameLinkKey = "gameLink";

    public static string GameLink => StoredSettings.GetString(GameLinkKey) is { Length: > 0 } link ? link : m_Rating.DefaultLink;

    private static SceneObject Card(Transform? parent, string name, string heading, Func<string> body, out AdCard card)
    {
        var panel = new SceneObject(name, parent);
        card = panel.AddComponent<AdCard>();
        card.heading = heading;
        card.body = body;
        return panel;
    }

    /// <summary>The consent panel: up on the very first start only.</summary>
    public static m_Privacy Consent(Transform? parent = null)
    {
        var holder = new SceneObject("Privacy", parent);
        var privacy = holder.AddComponent<m_Privacy>();
        var panel = Card(holder.transform, "PrivacyPannel", "YOUR PRIVACY",
            () => "Cubefire shows promotions for its own game modes between matches and in a strip on the lobby, " +
                  "and you can watch a short one for rewards.\n\nMay we tailor them to how you play? " +
                  "Nothing leaves this computer either way.", out var card);
        card.Button("Accept", privacy.consetnsTrue).Button("Decline", privacy.consetnsFalse);
        privacy.privacyPannel = panel;
        return privacy;
    }

    /// <summary>The rating prompt, placed once the player has won a few matches.</summary>
    public static m_Rating? Rating(Transform? parent, string gameLink)
    {
        var won = StoredSettings.GetInt(RewardKeys.MatchesWon);
        if (won < WinsBeforeRating)
            return null;
        var holder = new SceneObject("Rating", parent);
        var rating = holder.AddComponent<m_Rating>();
        rating.gameLink = gameLink;
        var panel = Card(holder.transform, "RatingPannel", "ENJOYING CUBEFIRE?",
            () => $"You have won {StoredSettings.GetInt(RewardKeys.MatchesWon)} matches.\nA rating helps other players find the game.", out var card);
        card.height = 250;
        card.Button("Rate now", rating.OkRateNow).Button("Later", rating.OkAskLater).Button("Never ask", rating.OkNeverAsk);
        // Shown by the prompt itself, the first time only.
        panel.SetActive(false);
        rating.ratingPannel = panel;
        return rating;
    }

    /// <summary>The ad-break panel between matches: the game slows under it until the player goes on.</summary>
    public static Interstitial_d AdBreak(Transform? parent = null)
    {
        var panel = Card(parent, "AdBreak", "AD BREAK", () => "A short break between matches.\nThe next match is waiting when you are.", out var card);
        var adBreak = panel.AddComponent<Interstitial_d>();
        card.accent = new Color(0.3f, 0.7f, 1f);
        card.height = 240;
        card.Button("Continue", adBreak.onResumeAds);
        return adBreak;
    }

    /// <summary>The lobby's adverts: the bottom banner, the reward for watching, the ad break when one is due and the rating prompt.</summary>
    public static rewardedXP Lobby(Transform parent, string gameLink)
    {
        parent.sceneObject.AddComponent<BannerAd>();
        var reward = parent.sceneObject.AddComponent<rewardedXP>();
        Rating(parent, gameLink);
        if (AdBreaks.Of(World.Current).TakeDue())
            AdBreak(parent);
        return reward;
    }

    /// <summary>Whether the banner shows; off hides it at once, on shows it where a screen has one.</summary>
    public static void SetBannersWanted(bool on)
    {
        StoredSettings.SetInt(RewardKeys.ShowBanners, on ? 1 : 0);
        var ads = AdRewards.Ads;
        if (!on)
            ads.HideBanner();
        else if (EngineObject.FindObjectOfType<BannerAd>() != null && ads.IsBannerAvailable())
            ads.ShowBanner(BannerPosition.Bottom, BannerType.Smart);
    }
}

/// <summary>When the next ad break may come: one after a match, and no two within <see cref="AdScreens.AdBreakSeconds"/>.</summary>
public sealed class AdBreaks
{
    private readonly World _world;
    private double? _last;
    private bool _due;

    private AdBreaks(World world) => _world = world;

    public static AdBreaks Of(World world) => world.GetService(w => new AdBreaks(w));

    /// <summary>A match was left: the lobby may show a break, if the last one is long enough ago.</summary>
    public void MatchLeft() => _due = true;

    /// <summary>True once per due break, when the ad service is on and the last break is far enough back.</summary>
    public bool TakeDue()
    {
        if (!_due)
            return false;
        _due = false;
        var now = _world.Time.RealtimeSinceStartupAsDouble;
        if (!AdService.Of(_world).Enabled || (_last is { } last && now - last < AdScreens.AdBreakSeconds))
            return false;
        _last = now;
        return true;
    }
}
