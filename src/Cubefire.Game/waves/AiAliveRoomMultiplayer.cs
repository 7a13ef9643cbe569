using System.Collections;
using Cubefire.Game.Players;

namespace Cubefire.Game.Waves;

/// <summary>
/// Keeps computer enemies alive in rooms that are not "Survival" ("YouVsBots"): the master tops the wave
/// manager's list of live enemies up to the chosen count, one a frame, and after the first round of them waits
/// between spawns. It sits beside the wave manager and announces its enemies through that object's view.
/// </summary>
[WorldService]
public sealed class AiAliveRoomMultiplayer : Component
{
    public int limitAiInYouVsBots = 15;
    /// <summary>The enemy templates, by their paths ("WaveAI/" + folder + "/" + name).</summary>
    public List<string> aiPool = [];
    public List<Transform> aiSpawnPoints = [];
    public int timeBetweenAiSpawns = 5;
    public int aiSpawned;
    public List<SceneObject> aiAlive = [];

    /// <summary>The modes whose rooms it keeps enemies alive in; team and free-for-all matches stay between players.</summary>
    public List<string> modes = [GameModes.YouVsBots];

    public static AiAliveRoomMultiplayer? instance => WorldServices.Find<AiAliveRoomMultiplayer>();

    private static RoomClient Client => RoomClient.Current;

    protected override void Update()
    {
        var mode = Client.Room?[RoomKeys.GameMode] as string ?? "";
        if (!Client.IsMasterClient || mode == GameModes.Survival || !modes.Contains(mode)
            || MultiplayerWaveManager.instance is not { } manager || aiPool.Count == 0)
            return;
        manager.aiAlive.RemoveAll(a => a == null);
        if (manager.aiAlive.Count + _waiting < ConnectMenuMaxAi.Ensure().maxAi)
            StartCoroutine(Go(manager));
    }

    // Enemies chosen and waiting for their time to be placed: they count as alive, so one routine starts a frame.
    private int _waiting;

    private IEnumerator Go(MultiplayerWaveManager manager)
    {
        var millisecond = (int)((long)(Time.realtimeSinceStartup * 1000f) % 1000);
        var path = aiPool[new System.Random(millisecond).Next(0, aiPool.Count)];
        _waiting++;
        var choice = ConnectMenuMaxAi.Ensure().maxAi;
        Vector3 place;
        if (Client.Room?[RoomKeys.GameMode] as string == GameModes.YouVsBots)
        {
            var points = IMatch.Current?.team_2.spawnPoints ?? [];
            var spawn = points.Count > 0 ? points[Random.Range(0, points.Count - 1)] : null;
            var threshold = limitAiInYouVsBots < choice ? limitAiInYouVsBots : choice * Client.PlayerList.Count;
            if (aiSpawned >= threshold)
                yield return new WaitForSeconds(timeBetweenAiSpawns);
            place = spawn != null ? spawn.position : transform.position;
        }
        else
        {
            var group = aiSpawnPoints.Count > 0 ? aiSpawnPoints[Random.Range(0, aiSpawnPoints.Count - 1)] : null;
            var child = group != null && group.childCount > 0 ? group.GetChild(Random.Range(0, group.childCount - 1)) : group;
            if (aiSpawned >= choice)
                yield return new WaitForSeconds(timeBetweenAiSpawns);
            place = child != null ? child.position : transform.position;
        }
        _waiting--;
        // Made where it stands, once its time has come: an enemy made below the map would start off the walkable grid.
        if (!Client.InRoom || !Client.IsMasterClient || Client.InstantiateSceneObject(path, place, Quaternion.Identity, 0) is not { } enemy)
            yield break;
        manager.aiAlive.Add(enemy);
        aiSpawned++;
        if (enemy.GetComponent<NetworkView>() is { } view)
            GetComponent<NetworkView>()?.RPC(nameof(MultiplayerWaveManager.AiSpawned), RpcTarget.AllBuffered, view.viewID);
    }
}
