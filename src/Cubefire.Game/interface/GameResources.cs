using Cubefire.Game.Accounts;
using Cubefire.Game.Content.Weapons;
using Cubefire.Game.Players;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Interface;

/// <summary>
/// What a match scene shares with the characters in it: the player controllers present, the weapon catalogue,
/// the grace time outside the battle perimeter and the experience a kill pays. Progression (level-ups, streaks,
/// rank emblems) grows here later; for now experience is only added.
/// </summary>
public sealed class GameResources : Component
{
    [ThreadStatic] private static GameResources? s_instance;

    /// <summary>Every player character present in the match, owned or remote.</summary>
    public List<PlayerNetworkController> PlayerActors = [];

    /// <summary>The weapon catalogue; a weapon's id is its index here.</summary>
    public IReadOnlyList<Weapon> GameWeapons = [];

    public float OutOfPerimeterSeconds = 10f;
    public float ExpForKill = 10f;
    public float baseExp = 1.5f;

    public static GameResources? instance => s_instance == null ? null : s_instance;

    protected override void Awake()
    {
        s_instance = this;
        if (GameWeapons.Count == 0)
            GameWeapons = WeaponCatalogue.Of(World.Current);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this)
            s_instance = null;
    }

    /// <summary>Adds experience to the current account.</summary>
    public void GetExp(float exp)
    {
        if (Authentication.instance?.MyAccount is { } account)
            account.experience += exp;
    }

    /// <summary>The rank emblem of a level, when the game has one.</summary>
    public static Texture2D? GetRankSpriteByLevel(int level) => Resources.Load<Texture2D>("icons/" + level);
}
