using System.Collections;

namespace Cubefire.Game.Accounts;

/// <summary>
/// The account client: one per World, kept across scene loads. It holds the current account and runs the
/// requests to the account server as timed routines that wait for the reply.
/// </summary>
[WorldService(ServiceRule.KeepFirst)]
public sealed class Authentication : Component
{
    public const int MaxLevel = 50;
    public const string PasswordCredential = "password";

    public List<string> possibleGuestNames = [];
    public string NameServer = AccountServerAddress.Default;
    public Account MyAccount = new();

    // Screens of other scenes; each registers itself here while it exists.
    public ILoginScreen? LoginScreen;
    public IWelcomeWindow? WelcomeWindow;
    public IRankingList? Ranking;
    public IPlayerNameTarget? RoomService;

    public static Authentication? instance => WorldServices.Find<Authentication>();

    protected override void Awake()
    {
        DontDestroyOnLoad(sceneObject);
        // A scene that names its own server keeps it; otherwise the program's configured one is used.
        if (NameServer == AccountServerAddress.Default)
            NameServer = AccountServerAddress.Of(World.Current).Url;
        MovePlainPassword();
    }

    protected override void Start()
    {
        if (instance != this)
            return;
        Live(LoginScreen)?.ShowUserInfoAndRegionSelect();
        Live(WelcomeWindow)?.SetUserInfo(MyAccount.username, MyAccount.experience, MyAccount.level);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Space))
            PushProgress();
    }


    /// <summary>The name of the last successful login, for the login form.</summary>
    public string RememberedUsername => StoredSettings.GetString("username");

    /// <summary>The password of the last successful login, from the protected store; "" when none.</summary>
    public string RememberedPassword => World.Current.Credentials.Read(PasswordCredential) ?? "";

    public void Register(string username, string password, string confirmPassword) =>
        StartCoroutine(_Register(username, password, confirmPassword));

    public void Login(string username, string password) => StartCoroutine(_Login(username, password));

    public void PushProgress()
    {
        var account = MyAccount;
        if (!account.IsGuest)
        {
            StartCoroutine(_PushProgress());
            return;
        }
        StoredSettings.SetInt("Level", account.level);
        StoredSettings.SetInt("Experience", (int)account.experience);
        StoredSettings.SetInt("Kills", account.kills);
        StoredSettings.SetInt("Deaths", account.deaths);
    }

    public void GetBestPlayers() => StartCoroutine(_GetBestPlayers());

    public void GetWorstPlayers() => StartCoroutine(_GetWorstPlayers());

    public IEnumerator _Register(string username, string password, string confirmPassword)
    {
        var problem = string.IsNullOrEmpty(username) ? "Invalid Username.\nPlease enter a valid Username."
            : string.IsNullOrEmpty(password) ? "Invalid Password."
            : string.IsNullOrEmpty(confirmPassword) ? "Invalid Password Confirmation."
            : password != confirmPassword ? "Passwords don't match!"
            : null;
        if (problem is not null)
        {
            Feedback(problem, Color.red);
            yield break;
        }
        if (AccountServerAddress.Problem(NameServer) is { } badAddress)
        {
            Feedback("Error:\n" + badAddress, Color.red);
            yield break;
        }
        var request = HttpTextRequest.Post(NameServer + "register.php", ("username", username), ("password", Encryption.Encrypt(password)));
        yield return request.Done;
        if (request.error is not null)
        {
            Feedback(RequestProblem(request), Color.red);
            yield break;
        }
        var reply = request.text;
        if (reply.Contains("Error"))
        {
            Feedback(reply, Color.red);
        }
        else if (reply.Contains("used"))
        {
            Feedback("An account with that Username already exists.", Color.red);
        }
        else if (reply.Contains("Registered Successfully"))
        {
            Feedback("Account created!\nLogging in automatically...", Color.cyan);
            yield return new WaitForSeconds(1f);
            StartCoroutine(_Login(username, password));
        }
    }

    public IEnumerator _Login(string username, string password)
    {
        Live(LoginScreen)?.SetScreen(0);
        Feedback("Authenticating...", Color.white);
        if (string.IsNullOrEmpty(username))
        {
            Feedback("Invalid Username.", Color.red);
            yield break;
        }
        if (string.IsNullOrEmpty(password))
        {
            Feedback("Invalid Password", Color.red);
            yield break;
        }
        if (AccountServerAddress.Problem(NameServer) is { } badAddress)
        {
            Feedback("Error:\n" + badAddress, Color.red);
            yield break;
        }
        var request = HttpTextRequest.Post(NameServer + "login.php", ("username", username), ("password", Encryption.Encrypt(password)));
        yield return request.Done;
        if (request.error is not null)
        {
            Feedback(RequestProblem(request), Color.red);
            yield break;
        }
        var reply = request.text;
        if (reply.Contains("incorrect"))
        {
            Feedback("Incorrect Credentials", Color.red);
            yield break;
        }
        if (!reply.Contains("success"))
            yield break;

        Feedback("Success!", Color.white);
        yield return new WaitForSeconds(0.2f);
        Feedback("Gathering User Data", Color.white);
        if (!AccountUtility.ParseAccountData(MyAccount, reply))
        {
            Feedback("Error:\nThe account server sent an unreadable reply.", Color.red);
            yield break;
        }
        // The server knows this account now, so its progress goes there rather than into the guest settings.
        MyAccount.IsGuest = false;
        PushProgress();
        StoredSettings.SetString("username", username);
        World.Current.Credentials.Write(PasswordCredential, password);
        yield return new WaitForSeconds(0.2f);
        Live(LoginScreen)?.HideLoginInterface();
        Live(LoginScreen)?.ShowUserInfoAndRegionSelect();
        Live(WelcomeWindow)?.SetUserInfo(MyAccount.username, MyAccount.experience, MyAccount.level);
    }

    public IEnumerator _PushProgress()
    {
        var account = MyAccount;
        // Nothing to send for the record that never logged in: the server would only refuse it.
        if (account.token.Length == 0 || !Usable(NameServer))
            yield break;
        var request = HttpTextRequest.Post(NameServer + "push.php",
            ("token", account.token), ("level", AccountUtility.Wire(account.level)), ("exp", AccountUtility.Wire(account.experience)),
            ("kills", AccountUtility.Wire(account.kills)), ("deaths", AccountUtility.Wire(account.deaths)));
        yield return request.Done;
    }

    public IEnumerator _GetPositionInRanking()
    {
        var account = MyAccount;
        if (account.IsGuest || !Usable(NameServer))
            yield break;
        var request = HttpTextRequest.Post(NameServer + "getposition.php", ("username", account.username));
        yield return request.Done;
        if (request.error is null && AccountUtility.TryInt(request.text.Trim(), out var position))
            account.PositionInRanking = position;
    }

    public IEnumerator _GetBestPlayers() => FetchRanking("getbest.php");

    public IEnumerator _GetWorstPlayers() => FetchRanking("getworst.php");

    private IEnumerator FetchRanking(string script)
    {
        if (!Usable(NameServer))
            yield break;
        var request = HttpTextRequest.Get(NameServer + script);
        yield return request.Done;
        if (request.error is not null)
            yield break;
        Live(Ranking)?.FeedRanking(AccountUtility.ParseRanking(request.text));
    }

    /// <summary>Requests the player does not see simply do not go out to an address they cannot reach.</summary>
    private static bool Usable(string url)
    {
        if (AccountServerAddress.Problem(url) is not { } problem)
            return true;
        Log.Error(problem);
        return false;
    }

    internal void SetPlayerName(string name) => Live(RoomService)?.SetPlayerName(name);

    /// <summary>An older version kept the password in plain settings; move it into the protected store once.</summary>
    private static void MovePlainPassword()
    {
        if (!StoredSettings.HasKey(PasswordCredential))
            return;
        var plain = StoredSettings.GetString(PasswordCredential);
        if (plain.Length > 0)
            World.Current.Credentials.Write(PasswordCredential, plain);
        StoredSettings.DeleteKey(PasswordCredential);
        // Saved now, not at the next periodic save, so the plain copy leaves the disk at once.
        StoredSettings.Save();
        Log.Info("Moved the remembered password into protected storage");
    }

    public const string AccountServerDown = "Cannot reach the account server.\nTry again in a moment, or play as a guest.";

    /// <summary>What the login line says when a request failed: a server that is down in a player's words.</summary>
    private static string RequestProblem(HttpTextRequest request) =>
        request.unreachable ? AccountServerDown : "Error:\n" + request.error;

    private void Feedback(string text, Color colour) => Live(LoginScreen)?.ShowFeedback(text, colour);

    /// <summary>A screen that was a scene object and has been destroyed counts as gone.</summary>
    private static T? Live<T>(T? screen) where T : class => screen is EngineObject gone && gone == null ? null : screen;
}
