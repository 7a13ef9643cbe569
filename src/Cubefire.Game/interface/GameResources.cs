using Cubefire.Game.Accounts;
using Cubefire.Game.Content.Weapons;
using Cubefire.Game.Players;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Interface;

/// <summary>
/// What a scene shares with everything in it: the player controllers of the match, the weapon catalogue, the
/// desired cursor state, the grace time outside the battle perimeter, and progression: experience per kill,
/// level-ups, kill streaks and the rank emblems.
/// </summary>
public sealed class GameResources : Component, IMatchResources, IRankEmblems, Rewards.IExperienceBar
{
    /// <summary>Kills closer together than this make a streak.</summary>
    public const float StreakSeconds = 30f;

    public static readonly Color RankUpColor = new(1f, 235f / 255f, 4f / 255f, 1f);
    public static readonly Color StreakColor = new(1f, 0f, 0f, 1f);

    /// <summary>The streak messages by step; the last stands for every longer streak.</summary>
    public static readonly IReadOnlyList<string> StreakMessages =
        ["Double Kill!", "Triple Kill!", "Multi Kill!", "Killing Spree!", "Holy Shit!", "Ludicrous Kill!", "Ultra Kill!", "Whicked Sick!"];

    /// <summary>Every player character present in the match, owned or remote.</summary>
    public List<PlayerNetworkController> PlayerActors = [];
    public float baseExp = 1.5f;

    /// <summary>Experience a kill pays; three kills make a level at the start.</summary>
    public float ExpForKill = 0.5f;
    public IReadOnlyList<Weapon> GameWeapons = [];
    public List<Template> GameVehicles = [];
    public List<GameRank> Ranks = [];
    public bool CursorLocked;
    public float KillingSpreeTimer;
    public int killingSpreeMultiplier;
    public float OutOfPerimeterSeconds = 10f;

    List<PlayerNetworkController> IMatchResources.PlayerActors => PlayerActors;
    float IMatchResources.OutOfPerimeterSeconds => OutOfPerimeterSeconds;
    float IMatchResources.ExpForKill => ExpForKill;
    float Rewards.IExperienceBar.baseExp => baseExp;

    bool IMatchResources.CursorLocked
    {
        get => CursorLocked;
        set => CursorLocked = value;
    }

    public AudioClip? levelUpClip;
    public AudioClip?[] KillSpreeClips = new AudioClip?[8];

    public static GameResources? instance => WorldServices.Find<GameResources>();

    protected override void Awake()
    {
        if (instance == null)
        {
            WorldServices.Serve(this);
            WorldServices.Serve<IMatchResources>(this);
            WorldServices.Serve<IRankEmblems>(this);
            WorldServices.Serve<Rewards.IExperienceBar>(this);
        }
        Ranks = BuildRanks();
        if (GameWeapons.Count == 0)
            GameWeapons = WeaponCatalogue.Of(World.Current);
    }

    protected override void Update()
    {
        Cursor.lockState = CursorLocked ? CursorLockMode.Locked : CursorLockMode.None;
        Cursor.visible = !CursorLocked;
        KillingSpreeTimer += Time.deltaTime;
    }

    // The next scene decides again; a scene without these resources has no menus taking the mouse.
    protected override void OnDestroy()
    {
        if (World.CurrentOrNull is { } world)
            InputSystem.Of(world).menuHasPointer = false;
    }

    /// <summary>The rank table: level n and the emblem "icons/" + n, for n from 1 to 50.</summary>
    public static List<GameRank> BuildRanks() =>
        [.. Enumerable.Range(1, Authentication.MaxLevel).Select(n => new GameRank { level = n, rankIco = Resources.Load<Texture2D>(RankEmblems.Folder + n) })];

    /// <summary>
    /// Adds experience to the current account. Past the level's bar (<see cref="baseExp"/> times the level) the
    /// level rises and one more kill's worth is paid instead; at the top level the gain is dropped. Kills within
    /// <see cref="StreakSeconds"/> of each other announce a streak.
    /// </summary>
    public void GetExp(float exp)
    {
        Gain(exp, () => GetExp(ExpForKill));
        if (KillingSpreeTimer <= StreakSeconds)
        {
            var m = killingSpreeMultiplier;
            killingSpreeMultiplier++;
            var step = Math.Min(m, StreakMessages.Count - 1);
            Audio.PlaySound(KillSpreeClips.Length > step ? KillSpreeClips[step] : null, 1f, InterfaceSounds.AtListener);
            PopupInfoMessage.instance?.ShowMessage(StreakMessages[step], StreakColor);
        }
        else
        {
            killingSpreeMultiplier = 0;
        }
        KillingSpreeTimer = 0;
    }

    /// <summary>Experience that is no kill (a wave survived, say): the bar and the rank move, no streak is announced.</summary>
    public void GetBonusExp(float exp) => Gain(exp, () => GetBonusExp(ExpForKill));

    /// <summary>What the popup shows and the bar gains for a kill or a bonus.</summary>
    public void Pay(float exp, bool kill, string? why = null)
    {
        PopupInfoMessage.instance?.ShowMessage((why is null ? "" : why + " ") + "+" + exp.ToString(System.Globalization.CultureInfo.InvariantCulture) + " exp",
            new Color(0f, 1f, 0f, 1f));
        if (kill)
            GetExp(exp);
        else
            GetBonusExp(exp);
    }

    private void Gain(float exp, Action paidOnRankUp)
    {
        if (Authentication.instance?.MyAccount is not { } account)
            return;
        var total = account.experience + exp;
        if (total <= baseExp * account.level)
        {
            account.experience = total;
        }
        else if (account.level != Authentication.MaxLevel)
        {
            PopupInfoMessage.instance?.ShowMessage("Rank Up!", RankUpColor);
            // Played at the listener rather than this holder, which may stand anywhere in the map.
            Audio.PlaySound(levelUpClip, 1f, InterfaceSounds.AtListener);
            account.level++;
            paidOnRankUp();
            Authentication.instance.PushProgress();
            RoomClient.Current.LocalPlayer?.SetCustomProperties(new WireTable { [PlayerKeys.Level] = account.level });
        }
    }

    /// <summary>
    /// The emblem for a level; a level without one (0, or past the top) shows the first rank's. Scenes without a
    /// holder read the World's emblems directly.
    /// </summary>
    Texture2D? IRankEmblems.RankSpriteOf(int level) => GetRankSpriteByLevel(level);

    public static Texture2D? GetRankSpriteByLevel(int level)
    {
        var ranks = instance?.Ranks;
        if (ranks is not { Count: > 0 })
            return Resources.Load<Texture2D>(RankEmblems.Folder + level) ?? Resources.Load<Texture2D>(RankEmblems.Folder + 1);
        foreach (var rank in ranks)
            if (rank.level == level && rank.rankIco is not null)
                return rank.rankIco;
        return ranks[0].rankIco;
    }

    /// <summary>The cursor as the scene wants it, applied at once as well as every frame.</summary>
    public static void SetCursorLocked(bool locked) => IMatchResources.SetCursorLocked(locked);
}
