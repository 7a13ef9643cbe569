using Cubefire.Game.Content.Maps;
using Cubefire.Game.Content.Waves;
using Cubefire.Game.Interface;
using Cubefire.Game.Rooms;
using Cubefire.Game.Tests.rooms;
using Cubefire.Game.Waves;

namespace Cubefire.Game.Tests.Waves;

/// <summary>
/// Machines of a co-op match for the wave tests: the online game with a small walled yard whose enemies come
/// from one group of two points (so every spawn lands on the first), waves given per test, a short countdown,
/// and the enemy count each player brings.
/// </summary>
internal static class WaveMachines
{
    public const string Yard = "WaveYard";

    public const int Countdown = 2;

    /// <summary>Hit points of the test players.</summary>
    public const float Tough = 1_000_000f;

    private static readonly string[] s_yard =
    [
        "name WaveYard",
        "size 24 24",
        "modes Survival YouVsBots",
        "kind floor concrete 1 1 1",
        "kind wall brick 0.8 0.5 0.4",
        "fill floor 0 0 0 24 1 24",
        "fill wall 0 1 0 24 3 1",
        "fill wall 0 1 23 24 3 24",
        "fill wall 0 1 0 1 3 24",
        "fill wall 23 1 0 24 3 24",
        "spawn korvex 4.5 1 4.5 facing 0",
        "spawn korvex 6.5 1 4.5 facing 0",
        "spawn merc 18.5 1 4.5 facing 0",
        "enemies far 12.5 1 20.5",
        "enemies far 16.5 1 20.5",
        "camera 12 20 -6 look 12 0 12",
    ];

    /// <summary>
    /// A machine in the yard's quick match of that mode, with these waves and this many enemies per player, and
    /// any further lines of map (walls) a test stands in the yard.
    /// </summary>
    public static MatchMachine Join(MachineKit kit, string name, string wavesJson, int perPlayer, string mode = GameModes.Survival,
        params string[] moreMap) =>
        MatchMachine.With(kit, name, world =>
        {
            var file = MapFile.Parse(string.Join('\n', s_yard.Concat(moreMap)), Yard + ".map");
            OnlineGame.AddMap(world, new AllMaps { mapName = Yard, modes = [GameModes.Survival, GameModes.YouVsBots] }, () =>
            {
                var built = MapBuilder.Build(file);
                return new MatchScene.Setup(Yard, built.Team1SpawnPoints, built.Team2SpawnPoints, built.RoomCamera.sceneObject)
                {
                    EnemyGroups = built.EnemySpawnGroups,
                };
            });
            WaveCatalog.Register(world, Yard, wavesJson);
            ConnectMenuMaxAi.Ensure().maxAi = perPlayer;
            world.Scenes.LoadScene(SceneNames.Lobby);
            OnlineGame.StartQuickMatch(Yard, mode, 40, name);
        });

    /// <summary>Waves in the file form: each a list of (folders, count) entries.</summary>
    public static string WaveFile(params (string Folders, int Count)[][] waves) =>
        "[" + string.Join(",", waves.Select((entries, i) =>
            $$"""{"msg":"Wave {{i + 1}}","sound":{{i}},"ai":[{{string.Join(",", entries.Select(e => $$"""{"folders":"{{e.Folders}}","numberToSpawn":{{e.Count}}}"""))}}]}""")) + "]";

    public static MultiplayerWaveManager Manager => MultiplayerWaveManager.instance ?? throw new InvalidOperationException("no wave manager");

    /// <summary>The enemies this machine has, by view id.</summary>
    public static Dictionary<int, MultiplayerAi> Enemies() =>
        EngineObject.FindObjectsOfType<MultiplayerAi>().ToDictionary(a => a.GetComponent<NetworkView>()!.viewID);

    /// <summary>The match is on here, with the short countdown and the local character spawned.</summary>
    public static async Task Ready(MatchMachine machine)
    {
        await machine.Until(() => MatchMachine.Spawned && MultiplayerWaveManager.instance != null, $"{machine.Name} spawning");
        await machine.Run(() =>
        {
            Manager.timeBetweenWaves = Countdown;
            // The enemies fight a player who does not fall while a test counts.
            var me = MatchMachine.Menu.Player!;
            me.GetComponent<Players.PlayerNetworkController>()!.SpawnProtectionTimer = 0;
            me.GetComponent<Players.PlayerDamage>()!.currentHp = Tough;
        });
    }

    /// <summary>
    /// A hit on an enemy as this machine's bullet gives it: the upward message on the shooter's machine.
    /// </summary>
    public static Task Hit(MatchMachine shooter, int viewId, int damage) =>
        shooter.Run(() => Enemies()[viewId].sceneObject.SendMessageUpwards("ApplyDamage", (float)damage));
}
