namespace Cubefire.Platform.Ads;

public enum BannerPosition
{
    Bottom,
    Top,
}

public enum BannerType
{
    Smart,
    FullWidth,
}

/// <summary>One of the game's own modes, as a house ad shows it.</summary>
public sealed record HouseAd(string Title, string Line, Color Accent);

/// <summary>
/// The ad service as a local house-ads layer: it never fetches anything from outside, it shows the game's own
/// modes. A bottom banner strip, an interstitial panel that can be closed after a short countdown, and a
/// rewarded panel that counts down with a skip button and reports whether it was watched to the end. A stored
/// setting switches it off entirely.
/// </summary>
public sealed class AdService : IFrameSystem
{
    /// <summary>Stored setting: 0 switches house ads off; absent or 1 leaves them on.</summary>
    public const string SettingKey = "houseAds";

    public const string Advertiser = "Cubefire";

    public static readonly IReadOnlyList<HouseAd> Ads =
    [
        new("CO-OP WAVES", "Hold the line with your friends against the horde!", new Color(0.55f, 0.85f, 0.3f)),
        new("TEAM DEATHMATCH", "KORVEX or Mercenary? Pick a side and take the map.", new Color(1f, 0.55f, 0.15f)),
        new("DRIFT & RACE", "Slide through the corners and beat the lap record.", new Color(0.3f, 0.7f, 1f)),
        new("HELICOPTER WARFARE", "Take to the skies and rule the battlefield.", new Color(0.9f, 0.35f, 0.35f)),
    ];

    private enum PanelKind { None, Interstitial, Rewarded }

    private readonly World _world;
    private readonly List<string> _debugLines = [];
    private PanelKind _panel;
    private double _panelStart;
    private Action<string>? _closed;
    private Action<bool>? _rewarded;
    private int _adIndex;

    private AdService(World world) => _world = world;

    public static AdService Of(World world) => world.GetService(w => new AdService(w));

    public static AdService Current => Of(World.Current);

    // Drawn after every component's interface, before the interface pass closes.
    public int Order => 50;

    public bool isInitialized { get; private set; }

    public bool? userConsent { get; private set; }

    /// <summary>Debug mode: log lines and an on-screen line per event.</summary>
    public bool debug { get; set; }

    public float InterstitialSeconds { get; set; } = 5f;

    public float RewardedSeconds { get; set; } = 10f;

    public bool bannerVisible { get; private set; }

    public BannerPosition bannerPosition { get; private set; }

    /// <summary>Whether house ads are switched on by the stored setting.</summary>
    public bool Enabled => !_world.Settings.HasKey(SettingKey) || _world.Settings.GetInt(SettingKey) != 0;

    public bool IsShowingPanel => _panel != PanelKind.None;

    public bool IsRewardedPanel => _panel == PanelKind.Rewarded;

    public IReadOnlyList<string> DebugLines => _debugLines;

    public HouseAd CurrentAd => Ads[_adIndex % Ads.Count];

    private double Now => _world.Time.RealtimeSinceStartupAsDouble;

    public void Initialize()
    {
        if (isInitialized)
            return;
        isInitialized = true;
        Debug("Ad service started");
    }

    public void SetUserConsent(bool consent)
    {
        userConsent = consent;
        Debug($"User consent: {consent}");
    }

    public bool IsBannerAvailable() => isInitialized && Enabled;

    public void ShowBanner(BannerPosition position = BannerPosition.Bottom, BannerType type = BannerType.Smart)
    {
        if (!IsBannerAvailable())
            return;
        bannerVisible = true;
        bannerPosition = position;
    }

    public void HideBanner() => bannerVisible = false;

    /// <summary>Shows a house interstitial; the callback gets the advertiser's name when it is closed.</summary>
    public void ShowInterstitial(Action<string>? closed = null)
    {
        if (!Enabled || _panel != PanelKind.None)
        {
            // Switched off or already showing: the game goes on as if it had been closed at once.
            if (_panel == PanelKind.None)
                closed?.Invoke(Advertiser);
            return;
        }
        Open(PanelKind.Interstitial);
        _closed = closed;
    }

    /// <summary>Shows a rewarded panel; the callback gets true only when it ran to the end.</summary>
    public void ShowRewardedVideo(Action<bool> completed)
    {
        if (!Enabled || _panel != PanelKind.None)
        {
            if (_panel == PanelKind.None)
                completed(false);
            return;
        }
        Open(PanelKind.Rewarded);
        _rewarded = completed;
    }

    private void Open(PanelKind kind)
    {
        _panel = kind;
        _panelStart = Now;
        _adIndex++;
        Debug($"{kind} shown: {CurrentAd.Title}");
    }

    /// <summary>Seconds left before the panel may close (interstitial) or counts as watched (rewarded).</summary>
    public float SecondsLeft => _panel switch
    {
        PanelKind.Interstitial => (float)Math.Max(0, InterstitialSeconds - (Now - _panelStart)),
        PanelKind.Rewarded => (float)Math.Max(0, RewardedSeconds - (Now - _panelStart)),
        _ => 0f,
    };

    /// <summary>Closes the interstitial (once its countdown is over) or skips the rewarded panel (no reward).</summary>
    public void CloseOrSkip()
    {
        switch (_panel)
        {
            case PanelKind.Interstitial when SecondsLeft <= 0:
                Finish(true);
                break;
            case PanelKind.Rewarded:
                Finish(false);
                break;
        }
    }

    private void Finish(bool watched)
    {
        var kind = _panel;
        _panel = PanelKind.None;
        var closed = _closed;
        var rewarded = _rewarded;
        _closed = null;
        _rewarded = null;
        if (kind == PanelKind.Interstitial)
        {
            Debug("Interstitial closed");
            Guard(() => closed?.Invoke(Advertiser));
        }
        else
        {
            Debug(watched ? "Rewarded panel watched to the end" : "Rewarded panel skipped");
            Guard(() => rewarded?.Invoke(watched));
        }
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error(e, "An ad callback failed");
        }
    }

    /// <summary>The on-screen debug line writer: a line shown while debug mode is on.</summary>
    public void Debug(string line)
    {
        if (!debug)
            return;
        Log.Info(line);
        _debugLines.Add(line);
        if (_debugLines.Count > 6)
            _debugLines.RemoveAt(0);
    }

    public void EarlyUpdate()
    {
        if (_panel == PanelKind.Rewarded && SecondsLeft <= 0)
            Finish(true);
    }

    public void EndGui()
    {
        if (!Enabled && _debugLines.Count == 0)
            return;
        var gui = GuiContext.Of(_world);
        gui.ResetState();
        gui.Depth = -1000;
        HouseAdDrawing.Draw(this, gui);
    }
}
