namespace Cubefire.Game.Accounts;

/// <summary>The local player's account: who they are and their progress. Guests exist only in stored settings.</summary>
public sealed class Account
{
    public int _gamesPlayed;
    public int _gamesWon;
    public int _gamesLost;
    public string token = "";
    public string username = "";
    // Levels run from 1, so even the record that exists before any login shows a real level.
    public int level = 1;
    public float experience;
    public int kills;
    public int deaths;
    public bool IsGuest;
    public int PositionInRanking;

    /// <summary>The name chosen in the nickname dialog this session; a guest's becomes its username instead.</summary>
    public string nickname = "";

    /// <summary>The name the others see in a room: the chosen nickname, else the account's name.</summary>
    public string RoomName => nickname.Length > 0 ? nickname : username;

    public int gamesPlayed
    {
        get => _gamesPlayed;
        set
        {
            _gamesPlayed = value;
            StoredSettings.SetInt("GamesPlayed", value);
        }
    }

    public int gamesWon
    {
        get => _gamesWon;
        set
        {
            _gamesWon = value;
            StoredSettings.SetInt("GamesWon", value);
        }
    }

    public int gamesLost
    {
        get => _gamesLost;
        set
        {
            _gamesLost = value;
            StoredSettings.SetInt("GamesLost", value);
        }
    }
}
