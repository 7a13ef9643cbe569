
namespace Cubefire.Game.Rooms;

/// <summary>How lines show a room player: Bob, Bob (away) while he reconnects, or #07 for a player without a nickname.</summary>
public static class PlayerText
{
    public static string Describe(RoomPlayer? player)
    {
        if (player is null)
            return "";
        var name = player.NickName.Length > 0 ? player.NickName : "#" + player.ActorNumber.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        return player.IsInactive ? name + " (away)" : name;
    }
}
