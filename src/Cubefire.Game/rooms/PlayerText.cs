
namespace Cubefire.Game.Rooms;

/// <summary>How lines show a room player: 'Bob' (master), or #07 for a player without a nickname.</summary>
public static class PlayerText
{
    public static string Describe(RoomPlayer? player)
    {
        if (player is null)
            return "";
        var name = player.NickName.Length > 0 ? $"'{player.NickName}'" : "#" + player.ActorNumber.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        return name + (player.IsInactive ? " (inactive)" : " ") + (player.IsMasterClient ? "(master)" : "");
    }
}
