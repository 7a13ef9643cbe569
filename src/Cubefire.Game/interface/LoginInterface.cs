using Cubefire.Game.Accounts;

namespace Cubefire.Game.Interface;

/// <summary>
/// The login panel: a login page and a registration page over one feedback line. The account client writes the
/// feedback while its requests run and switches the panel away after a login.
/// </summary>
[WorldService]
public sealed class LoginInterface : Component, ILoginScreen
{
    public const string LoginPageText = "Happy New Year: the whole game is free to play!";
    public const string RegisterPageText = "Fill all the fields to create your account";

    public Text? Feedback;
    public SceneObject? Main;
    public SceneObject? Register;
    public InputField? Username;
    public InputField? Password;
    public InputField? RegisterUsername;
    public InputField? RegisterPassword;
    public InputField? RegisterPasswordConfirm;

    public static LoginInterface? instance => WorldServices.Find<LoginInterface>();

    protected override void Awake()
    {
        if (Authentication.instance is { } auth)
            auth.LoginScreen = this;
    }

    protected override void Start()
    {
        if (Authentication.instance is { } auth)
        {
            if (auth.RememberedUsername.Length > 0)
                Username?.SetTextWithoutNotify(auth.RememberedUsername);
            if (auth.RememberedPassword.Length > 0)
                Password?.SetTextWithoutNotify(auth.RememberedPassword);
        }
        // Return in the last field of a page sends the form.
        Password?.onSubmit.AddListener(_ => MenuButton.Run(ButtonAction.Login));
        RegisterPasswordConfirm?.onSubmit.AddListener(_ => MenuButton.Run(ButtonAction.Register));
    }

    protected override void Update()
    {
        // Tab moves through the fields of the page shown, as in any form.
        // Read raw: a focused field holds the keyboard, and Tab is how it lets go.
        if (!InputSystem.Of(World.Current).GetRawKeyDown(KeyCode.Tab))
            return;
        InputField?[] fields = Register?.activeSelf == true
            ? [RegisterUsername, RegisterPassword, RegisterPasswordConfirm]
            : [Username, Password];
        var focused = Array.FindIndex(fields, f => f != null && f!.isFocused);
        var next = fields[(focused + 1) % fields.Length];
        next?.ActivateInputField();
    }

    public void SetScreen(int screen)
    {
        switch (screen)
        {
            case 0:
                ShowFeedback(LoginPageText, Color.white);
                Main?.SetActive(true);
                Register?.SetActive(false);
                break;
            case 1:
                if (Feedback != null)
                    Feedback!.text = RegisterPageText;
                Main?.SetActive(false);
                Register?.SetActive(true);
                break;
            case -1:
                Main?.SetActive(false);
                Register?.SetActive(false);
                break;
        }
    }

    public void ShowFeedback(string text, Color colour)
    {
        if (Feedback == null)
            return;
        Feedback!.text = text;
        Feedback.color = colour;
    }

    public void ShowUserInfoAndRegionSelect() => UIHandler.Instance?.ShowUserInfo();

    public void HideLoginInterface() => UIHandler.Instance?.HideLogin();
}

/// <summary>The switch between the login panel and the welcome window with the region choice.</summary>
public sealed class UIHandler : Component
{
    public SceneObject? LoginInterface;
    public SceneObject? UserInfoAndRegionSelect;

    public static UIHandler? Instance => WorldServices.Find<UIHandler>();

    protected override void Awake()
    {
        if (Instance == null)
            WorldServices.Serve(this);
    }

    // The account client shows the welcome window when it first starts; on later visits (after a log-out) the
    // login scene shows it the same way, beside the form.
    protected override void Start() => ShowUserInfo();

    public void ShowUserInfo() => UserInfoAndRegionSelect?.SetActive(true);

    public void HideLogin() => LoginInterface?.SetActive(false);

    /// <summary>The login panel goes and the welcome window stays alone (a guest or a login).</summary>
    public void ShowWelcome()
    {
        HideLogin();
        ShowUserInfo();
    }
}

/// <summary>The dialog for a nickname of 3 to 12 characters.</summary>
public sealed class EnterNicknameUI2 : Component
{
    public const string NicknameKey = "Nickname";
    public const int MinLength = 3;
    public const int MaxLength = 12;

    public InputField? inputField;

    public static bool IsValid(string? text) =>
        !string.IsNullOrWhiteSpace(text) && text!.Length is >= MinLength and <= MaxLength;

    public void EnterBtn()
    {
        var text = inputField?.text ?? "";
        if (!IsValid(text))
            return;
        StoredSettings.SetString(NicknameKey, text);
        // A guest takes the nickname as its name, now and at the next start; a registered player plays under it.
        if (Authentication.instance?.MyAccount is { IsGuest: true } guest)
        {
            StoredSettings.SetString("CustomName", text);
            guest.username = text;
            RoomService.SetName(text);
            WelcomeWindowBehaviour.instance?.SetUserInfo(guest.username, guest.experience, guest.level);
        }
        else if (Authentication.instance?.MyAccount is { } account)
        {
            account.nickname = text;
            RoomService.SetName(text);
        }
        sceneObject.SetActive(false);
    }
}

/// <summary>The room-service name of the local player, as the account screens set it.</summary>
internal static class RoomService
{
    public static void SetName(string name) => Cubefire.Platform.Net.RoomClient.Current.NickName = name;
}
