using Cubefire.Game.Waves;

namespace Cubefire.Game.Content.Waves;

/// <summary>
/// What every online map scene holds for the computer enemies: one object with its own network view, the wave
/// manager and its waves, the enemy keeper of "YouVsBots" rooms, and both registries. The interface adds its screens.
/// </summary>
public static class WaveScene
{
    /// <summary>The wave manager's view id (ids below 1000 belong to views placed in scenes).</summary>
    public const int ViewId = 13;

    /// <summary>Seconds of countdown before each wave.</summary>
    public const int CountdownSeconds = 12;

    public static MultiplayerWaveManager Build(string mapName, IReadOnlyList<Transform> enemyGroups)
    {
        var obj = new SceneObject("WaveManager");
        obj.AddComponent<NetworkView>().viewID = ViewId;
        var audio = obj.AddComponent<AudioSource>();
        audio.playOnAwake = false;
        audio.volume = 0.8f;
        obj.AddComponent<WaveHumanSpectatorManager>();
        obj.AddComponent<WaveZombieSpectatorManager>();
        var manager = obj.AddComponent<MultiplayerWaveManager>();
        manager.waveSpawnPoints = [.. enemyGroups];
        manager.zombieWaves = WaveCatalog.For(mapName);
        manager.timeBetweenWaves = CountdownSeconds;
        manager.startWaveSound = SoundSynth.Tune(Jingle.WaveStart);
        manager.WaveMultiplayerWinSound = SoundSynth.Tune(Jingle.Win);
        var keeper = obj.AddComponent<AiAliveRoomMultiplayer>();
        keeper.aiPool = [.. EnemyTemplates.Folders.Where(f => f != EnemyTemplates.Brutes)
            .SelectMany(f => MultiplayerWaveManager.TemplatesIn(MultiplayerWaveManager.TemplateRoot + f)
                .Select(t => MultiplayerWaveManager.TemplateRoot + f + "/" + t.Name))];
        keeper.aiSpawnPoints = [.. enemyGroups];
        return manager;
    }
}
