namespace Cubefire.Game.Rooms;

/// <summary>Told on the match manager's object when the local player takes a side ("battle" in free-for-all).</summary>
public interface IPlayerJoinedTeam
{
    void PlayerJoinedTeam(string teamName);
}
