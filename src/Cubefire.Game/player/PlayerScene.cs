using Cubefire.Game.Content.Maps;

namespace Cubefire.Game.Players;

/// <summary>What a match scene needs for its characters: the riders' list, and the map's barriers and ladders brought to life.</summary>
public static class PlayerScene
{
    /// <summary>The view id of the riders' list; ids below 1000 belong to views placed in scenes.</summary>
    public const int PlayerSyncViewId = 2;

    public static void AddToMatch()
    {
        var sync = new SceneObject("PlayerSync");
        sync.AddComponent<NetworkView>().viewID = PlayerSyncViewId;
        sync.AddComponent<PlayerSync>();
    }

    /// <summary>Spawn barriers that flash when shot, climbable ladders, and deadly boxes.</summary>
    public static void AttachToMap(BuiltMap map)
    {
        var hit = SoundSynth.HitMarker();
        foreach (var barrier in map.Barriers)
        {
            var protection = barrier.sceneObject.AddComponent<SpawnProtection>();
            protection.Team = barrier.team;
            protection.ProtectionColor = barrier.team == TeamNames.Team1 ? TeamNames.Team1Color : TeamNames.Team2Color;
            protection.HitClip = hit;
        }
        foreach (var deadly in map.Deadly)
            deadly.AddComponent<KillPlayerIfTouch>();
        foreach (var volume in map.Ladders)
        {
            var ladder = volume.sceneObject.AddComponent<Ladder>();
            ladder.ladderBottom = volume.bottom.sceneObject;
            ladder.ladderTop = volume.top.sceneObject;
        }
    }
}
