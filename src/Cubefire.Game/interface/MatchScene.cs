using Cubefire.Game.Content.Waves;
using Cubefire.Game.Players;
using Cubefire.Game.Rooms;

namespace Cubefire.Game.Interface;

/// <summary>
/// What every online map scene holds besides its blocks: the "Network" object with the match manager, the chat
/// and the kill feed, the controls switch, the in-match interface, and the popup box.
/// </summary>
public static class MatchScene
{
    /// <summary>What the match needs of a map: its name, both teams' spawn points and its overview camera.</summary>
    public sealed record Setup(string MapName, IReadOnlyList<Transform> Team1Spawns, IReadOnlyList<Transform> Team2Spawns, SceneObject? RoomCamera)
    {
        /// <summary>The map's wave groups, whose children are where computer enemies appear.</summary>
        public IReadOnlyList<Transform> EnemyGroups { get; init; } = [];
    }

    /// <summary>The match manager's view id; ids below 1000 belong to views placed in scenes.</summary>
    public const int NetworkViewId = 1;

    public static RoomMultiplayerMenu Build(Setup map, IReadOnlyList<AllMaps> votable)
    {
        new SceneObject("EnableHelper") { tag = Tags.EnableHelper };
        new SceneObject("Feedback").AddComponent<Feedback>();

        var network = new SceneObject("Network") { tag = Tags.Network };
        network.AddComponent<NetworkView>().viewID = NetworkViewId;
        var menu = network.AddComponent<RoomMultiplayerMenu>();
        network.AddComponent<BotFiller>();
        menu.team_1.spawnPoints = [.. map.Team1Spawns];
        menu.team_2.spawnPoints = [.. map.Team2Spawns];
        menu.roomCamera = map.RoomCamera;
        // The in-match screens are the interface; the room window stays for debugging only.
        menu.guiEnabled = false;
        PlayerScene.AddToMatch();

        var ui = IngameScreens.Build(network, votable);
        IngameScreens.BuildWaves(ui, WaveScene.Build(map.MapName, map.EnemyGroups));
        return menu;
    }
}
