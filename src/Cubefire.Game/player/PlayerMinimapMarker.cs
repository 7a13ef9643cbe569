namespace Cubefire.Game.Players;

/// <summary>
/// Says what a character is on the minimap: the local player's own copy, a teammate, or anyone else (an enemy,
/// which the match's map leaves off). A remote copy learns its owner's team from the stream, so this is asked
/// again each frame.
/// </summary>
public sealed class PlayerMinimapMarker : Component
{
    private PlayerNetworkController? _network;
    private MinimapMarker? _marker;

    protected override void Awake()
    {
        _network = GetComponent<PlayerNetworkController>();
        _marker = GetComponent<MinimapMarker>();
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        if (_marker == null)
            return;
        _marker!.kind = KindOf(_network, RoomClient.Current);
    }

    /// <summary>Ours is the player; another is a teammate when it shares our team in a team mode ("DM" has none).</summary>
    public static MinimapKind KindOf(PlayerNetworkController? network, RoomClient client)
    {
        if (network == null || network!.playerIsOurs)
            return MinimapKind.Player;
        var mode = network.rmm?.gameMode ?? client.Room?[RoomKeys.GameMode] as string ?? "";
        var ours = client.LocalPlayer?[PlayerKeys.TeamName] as string ?? "";
        return mode != GameModes.DM && network.playerTeam.Length > 0 && network.playerTeam == ours ? MinimapKind.Teammate : MinimapKind.Enemy;
    }
}
