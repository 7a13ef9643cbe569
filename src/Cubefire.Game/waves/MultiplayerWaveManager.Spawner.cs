using Cubefire.Game.Players;

namespace Cubefire.Game.Waves;

// The master's side: spawning, counting, the next wave, the end, and taking over from a master that left.
public sealed partial class MultiplayerWaveManager
{
    /// <summary>Where enemy templates live: "WaveAI/" + folder + "/" + template name.</summary>
    public const string TemplateRoot = "WaveAI/";

    private void RunSpawner()
    {
        if (zombieWaves.Count == 0)
            return;
        // An enemy gone by any other way than its death still leaves the count.
        aiAlive.RemoveAll(a => a == null);
        if (EveryPlayerFell())
        {
            _view?.RPC(nameof(GameOver), RpcTarget.AllBuffered);
            return;
        }
        if (aiAlive.Count >= maxAi)
            return;
        var wave = zombieWaves[0];
        wave.Ai.RemoveAll(a => a.numberToSpawn < 1);
        var left = wave.ToSpawn + aiAlive.Count;
        if (left != aiRemaining)
        {
            SetText(aiRemainingText, "Enemies left: " + left);
            aiRemaining = left;
            _view?.RPC(nameof(SetAiRemaining), RpcTarget.AllBuffered, left);
        }
        if (aiAlive.Count == 0 && wave.Ai.Count == 0)
        {
            zombieWaves.RemoveAt(0);
            if (zombieWaves.Count > 0)
            {
                _view?.RPC(nameof(SetCurrentWave), RpcTarget.AllBuffered, currentWave + 1, RoundedServerTime);
                _view?.RPC(nameof(Respawn), RpcTarget.AllViaServer);
                Audio.PlaySound(startWaveSound, 1f, transform.position);
            }
            else
            {
                _view?.RPC(nameof(GameOver), RpcTarget.AllBuffered);
            }
            return;
        }
        if (wave.Ai.Count == 0)
            return;
        if (wave.spawnPoints.Count == 0)
            wave.spawnPoints = [.. waveSpawnPoints];
        SpawnOne(wave);
    }

    /// <summary>Players have fought this wave and not one of them is standing now.</summary>
    private static bool EveryPlayerFell()
    {
        if (WaveHumanSpectatorManager.instance is not { happendAtleastOnce: true })
            return false;
        // Every character here, the master's own and its copies of the others, a new one as soon as it appears.
        foreach (var player in Roster<PlayerDamage>.Current.Active)
            if (player.currentHp > 0f)
                return false;
        return true;
    }

    private void SpawnOne(Wave wave)
    {
        var groups = wave.spawnPoints;
        var group = groups[Random.Range(0, groups.Count - 1)];
        if (group == null || group.childCount == 0)
        {
            Log.Error($"Wave spawn group {group?.name} has no points; an enemy of wave {currentWave} is left out");
            wave.Ai[0].numberToSpawn--;
            return;
        }
        var point = group.GetChild(Random.Range(0, group.childCount - 1)).position;
        var millisecond = WallClockMillisecond();
        var entry = wave.Ai[new System.Random(millisecond).Next(0, wave.Ai.Count)];
        var parts = entry.FolderNames;
        var folder = TemplateRoot + parts[new System.Random(millisecond).Next(0, parts.Length)];
        var templates = TemplatesIn(folder);
        entry.numberToSpawn--;
        if (templates.Length == 0)
        {
            Log.Error($"No enemy template in {folder}; an enemy of wave {currentWave} is left out");
            return;
        }
        var template = templates[new System.Random(millisecond).Next(0, templates.Length)];
        SpawnEnemy(folder + "/" + template.Name, point);
    }

    /// <summary>
    /// The master makes one enemy of a template path at a point and counts it in the running wave, announced
    /// to every machine as a wave's enemy; null when it is not the master or nothing could be made.
    /// </summary>
    public SceneObject? SpawnEnemy(string path, Vector3 point)
    {
        if (!Client.IsMasterClient)
            return null;
        // A room object: it stays in the game when this master leaves, and the next master takes it over.
        var enemy = Client.InstantiateSceneObject(path, point, Quaternion.Identity, 0);
        if (enemy == null)
            return null;
        aiAlive.Add(enemy);
        aiSpawned++;
        if (enemy.GetComponent<NetworkView>() is { } view)
            _view?.RPC(nameof(AiSpawned), RpcTarget.AllBuffered, view.viewID);
        return enemy;
    }

    /// <summary>The templates right in a folder (not its subfolders), in the registry's order.</summary>
    public static Template[] TemplatesIn(string folder) =>
        [.. Resources.LoadAll<Template>(folder).Where(t => ReferenceEquals(Resources.Load<Template>(folder + "/" + t.Name), t))];

    /// <summary>The millisecond of the clock, 0 to 999, that seeds the entry, folder and template draws.</summary>
    private static int WallClockMillisecond() => (int)((long)(Time.realtimeSinceStartup * 1000f) % 1000);

    /// <summary>
    /// A new master carries on with the wave as it stands: the running wave heads its list, the enemies still
    /// alive are its own, and only what the old master had not spawned yet is still to come (all of it when the
    /// wave's countdown is still running). The countdown is left where it was.
    /// </summary>
    public void OnMasterClientSwitched(RoomPlayer newMaster)
    {
        if (!newMaster.IsLocal || !Client.IsMasterClient)
            return;
        var zombies = WaveZombieSpectatorManager.instance;
        aiAlive = [.. zombies?.Alive.Where(e => e.GetComponent<MultiplayerAi>() is { health: > 0 }) ?? []];
        if (!Survival || !enabled || _gameOver)
            return;
        var running = Math.Clamp(currentWave - 1, 0, BackUpListZombie.Count);
        zombieWaves = [.. BackUpListZombie.Skip(running).Select(w => new Wave(w.msg, w.Ai, w.sound, waveSpawnPoints))];
        // In the countdown nothing of the coming wave is out yet (the count left is still the last wave's).
        var counting = Math.Round(Client.ServerTime - lastTimeWaveEnded, MidpointRounding.ToEven) < timeBetweenWaves;
        if (zombieWaves.Count > 0 && !counting)
            KeepToSpawn(zombieWaves[0], Math.Max(0, aiRemaining - aiAlive.Count));
        maxAi = Math.Min(ConnectMenuMaxAi.Ensure().maxAi * Client.PlayerList.Count, maxAILimit);
        _view?.RPC(nameof(SetCurrentWave), RpcTarget.AllBuffered, currentWave, lastTimeWaveEnded);
    }

    /// <summary>Lowers a wave's entries, the last ones first, until it has <paramref name="toSpawn"/> enemies left to spawn.</summary>
    public static void KeepToSpawn(Wave wave, int toSpawn)
    {
        var excess = wave.ToSpawn - toSpawn;
        for (var i = wave.Ai.Count - 1; i >= 0 && excess > 0; i--)
        {
            var taken = Math.Min(excess, wave.Ai[i].numberToSpawn);
            wave.Ai[i].numberToSpawn -= taken;
            excess -= taken;
        }
        wave.Ai.RemoveAll(a => a.numberToSpawn < 1);
    }
}
