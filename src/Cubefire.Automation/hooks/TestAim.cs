using Cubefire.Game.Players;
using Cubefire.Game.Rooms;
using Cubefire.Game.Weapons;

namespace Cubefire.Automation.Hooks;

/// <summary>
/// A test hook for plays against computer enemies: the local character keeps its view on the nearest live enemy
/// whose name holds <see cref="enemyName"/> ("any" for every one), turning its body and tilting its view as the
/// mouse would, so a weapon fired with "weapon:NAME;fire" shoots at it. Logs each enemy it aimed at that fell.
/// </summary>
public sealed class TestAim : Component
{
    public const string Any = "any";

    public string enemyName = Any;

    private Component? _target;
    private float _health;
    private string _targetName = "";

    protected override void Update()
    {
        if (RoomMultiplayerMenu.instance?.Player is not { } me || me == null)
            return;
        var target = FindObjectsOfType<Component>().OfType<INetworkedEnemy>().OfType<Component>()
            .Where(e => ((INetworkedEnemy)e).Health > 0f && Matches(e.name))
            .OrderBy(e => Vector3.Distance(e.transform.position, me.transform.position))
            .FirstOrDefault();
        if (_target is { } last)
        {
            // A dead enemy is taken out of the game at once: gone counts as down.
            var health = last == null ? 0f : ((INetworkedEnemy)last).Health;
            if (health < _health)
                Log.Info($"Aimed-at enemy hit: {_targetName}, health {Math.Max(health, 0f)}");
            if (!ReferenceEquals(last, target) && health <= 0f)
                Log.Info($"Aimed-at enemy down: {_targetName}");
        }
        _target = target;
        _health = target == null ? 0f : ((INetworkedEnemy)target).Health;
        _targetName = target == null ? "" : target.name;
        var tilt = me.GetComponentsInChildren<FPSMouseLook>().FirstOrDefault(l => l.axes == 2);
        if (target == null || tilt == null)
            return;
        var eye = tilt.transform.position;
        // The chest: above the feet by most of a body's height, whatever the enemy's size.
        var aim = target.transform.position + Vector3.UnitY * 1.1f * target.transform.lossyScale.Y - eye;
        me.transform.rotation = Rotation.LookRotation(Vector3.Normalize(aim with { Y = 0f }));
        var flat = MathF.Sqrt(aim.X * aim.X + aim.Z * aim.Z);
        tilt.rotationY = Math.Clamp(MathF.Atan2(aim.Y, flat) * Mathx.Rad2Deg, tilt.minimumY, tilt.maximumY);
    }

    private bool Matches(string name) => enemyName == Any || name.Contains(enemyName, StringComparison.OrdinalIgnoreCase);
}
