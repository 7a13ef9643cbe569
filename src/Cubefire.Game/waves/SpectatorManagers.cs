using Cubefire.Game.Players;

namespace Cubefire.Game.Waves;

/// <summary>
/// Every machine's list of the live player characters, filled as each character announces itself ("ISpawned").
/// The enemies choose their targets from it; destroyed players stay as dead entries that every reader skips.
/// </summary>
[WorldService]
public sealed class WaveHumanSpectatorManager : Component
{
    public bool happendAtleastOnce;
    public List<SceneObject?> players = [];
    public SceneObject? HUD;
    public Camera? curCam;
    public SceneObject? curPlayer;

    public static WaveHumanSpectatorManager? instance => WorldServices.Find<WaveHumanSpectatorManager>();

    protected override void Awake()
    {
        // Characters only announce themselves while someone listens.
        PlayerNetworkController.Spawned += PlayerSpawned;
    }

    protected override void OnDestroy()
    {
        PlayerNetworkController.Spawned -= PlayerSpawned;
    }

    public void PlayerSpawned(SceneObject player)
    {
        enabled = true;
        happendAtleastOnce = true;
        if (!players.Contains(player))
            players.Add(player);
    }

    public void PlayerDied(SceneObject g)
    {
        players.Remove(g);
        players.RemoveAll(p => p == null);
    }
}

/// <summary>Every machine's list of the live enemies, filled from the master's "AiSpawned" calls.</summary>
[WorldService(As = [typeof(IEnemyKeeper)])]
public sealed class WaveZombieSpectatorManager : Component, IEnemyKeeper
{
    public List<SceneObject> players = [];
    public SceneObject? HUD;
    public Camera? curCam;
    public SceneObject? curPlayer;

    public static WaveZombieSpectatorManager? instance => WorldServices.Find<WaveZombieSpectatorManager>();

    /// <summary>
    /// A view this machine does not know (yet or any more) is passed over, and so is one that is no enemy: a late
    /// joiner replays the calls for enemies long dead, whose ids may since name other objects.
    /// </summary>
    public void ZombieSpawned(int id)
    {
        if (RoomClient.Current.FindView(id) is not { } view || view == null || view.GetComponent<MultiplayerAi>() is null)
            return;
        var enemy = view.sceneObject;
        if (!players.Contains(enemy))
            players.Add(enemy);
    }

    public void ZombieDied(SceneObject g) => players.Remove(g);

    void IEnemyKeeper.ForgetTarget(SceneObject player) => MultiplayerAi.ForgetTarget(player);

    /// <summary>The enemies still standing.</summary>
    public IEnumerable<SceneObject> Alive => players.Where(p => p != null);
}
