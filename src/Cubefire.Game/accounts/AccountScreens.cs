
namespace Cubefire.Game.Accounts;

/// <summary>The login screen as the account client drives it: its page, its feedback line, and the switch away from it.</summary>
public interface ILoginScreen
{
    /// <summary>0 the login page, 1 the registration page, -1 neither.</summary>
    void SetScreen(int screen);

    void ShowFeedback(string text, Color colour);

    /// <summary>Shows the welcome window with the region choice; the login panel stays as it is.</summary>
    void ShowUserInfoAndRegionSelect();

    /// <summary>Hides the login panel (after a login, the welcome window stands alone).</summary>
    void HideLoginInterface();
}

/// <summary>The welcome window that greets the player after a login.</summary>
public interface IWelcomeWindow
{
    void SetUserInfo(string username, float experience, int level);
}

/// <summary>The lobby's ranking list.</summary>
public interface IRankingList
{
    void FeedRanking(Account[] accounts);
}

/// <summary>The room service's name for the local player.</summary>
public interface IPlayerNameTarget
{
    void SetPlayerName(string name);
}
