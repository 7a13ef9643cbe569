
namespace Cubefire.Game.Players;

/// <summary>
/// Who rides in which vehicle (player view id to vehicle view id), so that the master client can tell a player who
/// joins later; that player then sees every rider in its vehicle at once.
/// </summary>
public sealed class PlayerSync : Component, IRoomCallbacks
{
    /// <summary>Who rides what in this World: player view id to vehicle view id.</summary>
    public static Dictionary<int, int> playersInVehicle => WorldServices.Of<Riders>();

    private sealed class Riders : Dictionary<int, int>;

    /// <summary>Replaces any earlier entry of that player.</summary>
    public static void AddToList(int playerViewId, int vehicleViewId) => playersInVehicle[playerViewId] = vehicleViewId;

    public static void RemoveToList(int playerViewId) => playersInVehicle.Remove(playerViewId);

    // A new match scene starts with nobody riding.
    protected override void Awake() => playersInVehicle.Clear();

    public void OnPlayerJoined(RoomPlayer player)
    {
        if (!RoomClient.Current.IsMasterClient || GetComponent<NetworkView>() is not { } view)
            return;
        var pairs = playersInVehicle.SelectMany(p => new[] { p.Key, p.Value }).ToArray();
        view.RPC(nameof(InitPlayersInVehicleList), player, pairs);
    }

    [Rpc]
    public void InitPlayersInVehicleList(int[] pairs)
    {
        for (var i = 0; i + 1 < pairs.Length; i += 2)
            RoomClient.Current.FindView(pairs[i])?.GetComponent<PlayerNetworkController>()?.SetOnVehicle(pairs[i + 1]);
    }
}
