using Cubefire.Game.Rooms;
using Cubefire.Game.Waves;

namespace Cubefire.Automation.Hooks;

/// <summary>
/// A test hook for plays against one kind of computer enemy: once a match, as soon as the local player has a
/// character, the master places one enemy of the template <see cref="enemyName"/> a few steps in front of it
/// through the wave manager's spawn, so every machine has it as a wave's networked enemy.
/// </summary>
public sealed class TestSpawnEnemy : Component
{
    /// <summary>How far in front of the character the enemy stands.</summary>
    public const float Distance = 12f;

    public string enemyName = "";

    private MultiplayerWaveManager? _spawnedIn;
    private bool _warned;

    protected override void Update()
    {
        if (MultiplayerWaveManager.instance is not { } manager || manager == _spawnedIn
            || RoomMultiplayerMenu.instance?.Player is not { } me || me == null)
            return;
        if (!RoomClient.Current.IsMasterClient)
        {
            if (!_warned)
                Log.Info($"spawn-enemy:{enemyName} needs the room's master; nothing is spawned");
            _warned = true;
            return;
        }
        _spawnedIn = manager;
        var path = World.Current.Resources.Paths.FirstOrDefault(p =>
            p.StartsWith(MultiplayerWaveManager.TemplateRoot, StringComparison.Ordinal) && p.EndsWith("/" + enemyName, StringComparison.Ordinal));
        var forward = me.transform.forward with { Y = 0f };
        var point = me.transform.position + Vector3.Normalize(forward) * Distance;
        var enemy = path is null ? null : manager.SpawnEnemy(path, point);
        if (enemy == null)
            Log.Info($"spawn-enemy:{enemyName}: nothing could be made");
        else
            Log.Info($"Enemy placed: {enemy.name} at {point}");
    }
}
