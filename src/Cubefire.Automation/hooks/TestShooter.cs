using Cubefire.Game.Players;
using Cubefire.Game.Rooms;

namespace Cubefire.Automation.Hooks;

/// <summary>
/// A test hook until weapons come: every <see cref="every"/> seconds, while the local player has a character, the
/// nearest enemy's copy takes <see cref="damage"/> through one of its hit boxes, in hits of the weapon in hand's bullet.
/// </summary>
public sealed class TestShooter : Component
{
    public float every = 10f;
    public float damage = 100f;

    private const float DefaultBullet = 16f;

    private float _next;

    /// <summary>Hits dealt so far.</summary>
    public int Shots { get; private set; }

    protected override void Start() => _next = Time.time + every;

    protected override void Update()
    {
        if (Time.time < _next)
            return;
        _next = Time.time + every;
        if (RoomMultiplayerMenu.instance?.Player is not { } me || me == null)
            return;
        var target = FindObjectsOfType<HitBox>()
            .Where(h => h.playerDamage is { disableDamage: false, weKilled: false } && h.sceneObject.activeInHierarchy)
            .OrderBy(h => Vector3.Distance(h.transform.position, me.transform.position))
            .FirstOrDefault();
        if (target is null)
            return;
        Shots++;
        // As the weapon in hand's bullets would deal it, one bullet's damage a hit: the room server refuses more.
        var bullet = Math.Max(1f, Cubefire.Game.Content.Weapons.WeaponCatalogue.SpecOf(Cubefire.Game.Weapons.WeaponManager.instance?.SelectedWeaponName ?? "")?.Damage ?? DefaultBullet);
        for (var left = damage; left > 0f && !target.playerDamage!.weKilled; left -= bullet)
            target.SendMessageUpwards("ApplyDamage", Math.Min(left, bullet), SendMessageOptions.DontRequireReceiver);
    }
}
