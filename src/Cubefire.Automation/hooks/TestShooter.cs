using Cubefire.Game.Players;
using Cubefire.Game.Rooms;

namespace Cubefire.Automation.Hooks;

/// <summary>
/// A test hook until weapons come: every <see cref="every"/> seconds, while the local player has a character, the
/// nearest enemy's copy takes <see cref="damage"/> through one of its hit boxes, as a bullet would deal it.
/// </summary>
public sealed class TestShooter : Component
{
    public float every = 10f;
    public float damage = 100f;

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
        target.SendMessageUpwards("ApplyDamage", damage, SendMessageOptions.DontRequireReceiver);
    }
}
