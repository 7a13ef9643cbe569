/*
 * Builds the login scene in code and keeps its moving parts up to date. Build sets up the
 * services, lays two panels on a centred 1280 x 720 frame and passes their scene objects to a
 * UIHandler, which shows and hides them. The nickname dialog hangs from the canvas instead, and
 * NicknameDialogLink carries it from the code that builds it to the back steps. After that,
 * per-frame components take over: one slides the welcome window, others refresh the ping texts
 * from a shared RegionPing.
 */
using Cubefire.Game.Accounts;
using Cubefire.Game.Rooms;

namespace Cubefire.Game.Interface;

/// <summary>
/// The scene "LOGIN": the login and registration panel on the left, the welcome window with the region choice on
/// the right, over the menu backdrop.
/// </summary>
public static class LoginScene
{
    public static void Build()
    {
        new SceneObject("GameResources").AddComponent<GameResources>();
        InterfaceScene.AddMessageChannels();
        Settings.Ensure();
        var connect = OnlineGame.EnsureServices(OnlineGame.GuestName(World.Current));
        var canvas = Look.Canvas("LoginCanvas");
        MenuBackdrop.Build(canvas);
        var root = Look.Frame(canvas).transform;
        Look.Label(root, "CUBEFIRE", 52, 48, 28, 600, 64, bold: true, color: Look.Accent);
        Look.Label(root, "Cube warfare, online", Look.Body, 52, 90, 600, 28, color: Look.Muted);

        // The handler is added before the panels exist, so its two references are filled in as
        // each panel is built; its methods skip a reference that is still null.
        var handler = canvas.sceneObject.AddComponent<UIHandler>();
        var login = BuildLoginPanel(root);
        handler.LoginInterface = login.sceneObject;
        var welcome = BuildWelcome(root, canvas);
        handler.UserInfoAndRegionSelect = welcome.sceneObject;
        // Hidden only for now: UIHandler.Start turns the window on through the reference set just
        // above.
        welcome.sceneObject.SetActive(false);
        // BuildWelcome must already have attached the link, since the result is used without a
        // null check.
        var nickname = welcome.GetComponent<NicknameDialogLink>()!.dialog;
        var back = InterfaceScene.AddMenuBack(canvas);
        // Each back step returns true when it acted and false when its state does not apply. They
        // are added from the topmost layer down: dialog, registration page, then the lone welcome
        // window.
        back.BackSteps.Add(() => Close(nickname));
        back.BackSteps.Add(() =>
        {
            if (login.Register?.activeSelf != true)
                return false;
            // SetScreen(0) also restores the login text and white colour of the feedback line, so
            // a registration message does not stay on the login page.
            login.SetScreen(0);
            return true;
        });
        // The welcome window alone (a guest or a login): back is "Switch account".
        back.BackSteps.Add(() =>
        {
            if (login.sceneObject.activeSelf)
                return false;
            MenuButton.Run(ButtonAction.GoLoginMain);
            return true;
        });

        // The account client may be the one kept from an earlier visit: the new screens report to it.
        if (Authentication.instance is { } auth)
        {
            auth.LoginScreen = login;
            auth.WelcomeWindow = welcome;
        }
        // The connection gets the current account's username, or an empty name when there is no
        // account client.
        connect.SetPlayerName(Authentication.instance?.MyAccount.username ?? "");
    }

    /// <summary>
    /// Both pages are groups at the same place in the panel, so exactly one should be active;
    /// registration starts hidden. The feedback line belongs to the panel itself, below the
    /// 420-high pages, and therefore stays visible when SetScreen swaps them.
    /// </summary>
    private static LoginInterface BuildLoginPanel(Component root)
    {
        var panel = Look.Box(root, "LoginInterface", 48, 150, 420, 500);
        var login = panel.sceneObject.AddComponent<LoginInterface>();
        var p = panel.transform;

        var main = Look.Group(p, "Main", 0, 0, 420, 420);
        Look.Heading(main, "Log in", 28, 22, 360);
        Look.Label(main, "Username", Look.Small, 28, 76, 360, 20, color: Look.Muted);
        login.Username = Look.Field(main, "Your name", 28, 98, 364);
        Look.Label(main, "Password", Look.Small, 28, 144, 360, 20, color: Look.Muted);
        // Passwords may have 64 characters; the username fields keep the default limit of 24 from
        // Look.Field.
        login.Password = Look.Field(main, "Password", 28, 166, 364, password: true, limit: 64);
        Look.Menu(main, "Log in", ButtonAction.Login, 28, 222, 364, 44, primary: true);
        Look.Label(main, "New here?", Look.Small, 28, 282, 160, 20, color: Look.Muted);
        Look.Menu(main, "Create account", ButtonAction.ShowRegister, 28, 304, 176, 40);
        Look.Menu(main, "Play as guest", ButtonAction.PlayAsGuest, 216, 304, 176, 40);
        // The account and room servers may both be down: the missions need neither.
        Look.Button(main, MenuDialogs.OfflineText, 28, 354, 364, 40, () => SceneManager.LoadScene(MissionScenes.Menu));
        login.Main = main.sceneObject;

        var register = Look.Group(p, "Register", 0, 0, 420, 420);
        Look.Heading(register, "Create account", 28, 22, 360);
        Look.Label(register, "Username", Look.Small, 28, 76, 360, 20, color: Look.Muted);
        login.RegisterUsername = Look.Field(register, "Pick a name", 28, 98, 364);
        Look.Label(register, "Password", Look.Small, 28, 144, 170, 20, color: Look.Muted);
        // The two password fields share one row: 28 + 176 = 204, a gap of 12, then 216 + 176 =
        // 392, the same right edge as the 364-wide fields.
        login.RegisterPassword = Look.Field(register, "Password", 28, 166, 176, password: true, limit: 64);
        Look.Label(register, "Confirm", Look.Small, 216, 144, 170, 20, color: Look.Muted);
        login.RegisterPasswordConfirm = Look.Field(register, "Again", 216, 166, 176, password: true, limit: 64);
        Look.Menu(register, "Register", ButtonAction.Register, 28, 222, 364, 44, primary: true);
        Look.Button(register, "Back to log in", 28, 304, 364, 40, () => LoginInterface.instance?.SetScreen(0));
        login.Register = register.sceneObject;
        register.sceneObject.SetActive(false);

        var line = Look.Box(p, "FeedbackLine", 20, 420, 380, 64, new Color(0, 0, 0, 0.35f));
        login.Feedback = Look.Label(line.transform, LoginInterface.LoginPageText, Look.Small, 12, 4, 356, 56, TextAnchor.MiddleCenter);
        return login;
    }

    private static WelcomeWindowBehaviour BuildWelcome(Component root, Canvas canvas)
    {
        var panel = Look.Box(root, "UserInfoAndRegionSelect", 500, 150, 732, 500);
        var welcome = panel.sceneObject.AddComponent<WelcomeWindowBehaviour>();
        var p = panel.transform;
        // The texts start empty; this method only places the elements and hands them to the
        // component that fills them.
        welcome.Welcome = Look.Label(p, "", Look.HeadingSize, 28, 20, 676, 36, bold: true);
        welcome.Rank = Look.Picture(p, null, 28, 70, 96, 96, "Rank");
        welcome.Username = Look.Label(p, "", 26, 140, 72, 400, 34, bold: true, color: Look.Accent);
        welcome.Level = Look.Label(p, "", Look.Body, 140, 108, 200, 24);
        welcome.experience = Look.Bar(p, 140, 140, 340, 16);
        welcome.Statistics = Look.Label(p, "", Look.Small, 500, 70, 200, 66, TextAnchor.UpperLeft, Look.Muted);
        welcome.gamesPlays = Look.Label(p, "", Look.Small, 500, 136, 200, 20, color: Look.Muted);
        welcome.gamesWons = Look.Label(p, "", Look.Small, 28, 176, 220, 20, color: Look.Good);
        welcome.gamesLosts = Look.Label(p, "", Look.Small, 250, 176, 220, 20, color: Look.Bad);
        // Declared before the button because the click handler captures the variable, not its
        // value: the dialog assigned further down is the one a later click opens.
        SceneObject? nicknameDialog = null;
        Small(Look.Button(p, "Nickname...", 500, 166, 96, 32, () =>
        {
            if (nicknameDialog is { IsAlive: true } dialog)
                dialog.SetActive(true);
        }));
        Small(Look.Menu(p, "Switch account", ButtonAction.GoLoginMain, 602, 166, 106, 32));

        Look.Heading(p, "Choose a region", 28, 224, 400);
        RegionButtons(p, 28, 280, 676);
        Look.Label(p, "Pick the region nearest you: the lower the ping, the smoother the fight.", Look.Small, 28, 420, 470, 40,
            TextAnchor.MiddleLeft, Look.Muted);
        Look.Button(p, MenuDialogs.OfflineText, 520, 418, 184, 44, () => SceneManager.LoadScene(MissionScenes.Menu));
        nicknameDialog = BuildNicknameDialog(canvas);
        panel.sceneObject.AddComponent<NicknameDialogLink>().dialog = nicknameDialog;
        panel.sceneObject.AddComponent<CentreWhenAlone>();
        return welcome;
    }

    /// <summary>Closes a dialog that is open; false when it was not.</summary>
    internal static bool Close(SceneObject? dialog)
    {
        if (dialog is not { IsAlive: true } || !dialog.activeSelf)
            return false;
        dialog.SetActive(false);
        return true;
    }

    /// <summary>
    /// Takes any Component because Look.Button and Look.Menu return different types. It lowers the
    /// caption from size 17 to 14 for the narrow buttons, and must run after Look has styled them.
    /// </summary>
    private static void Small(Component button)
    {
        if (button.GetComponentInChildren<Text>() is { } label)
            label.fontSize = Look.Small;
    }

    /// <summary>One button per region with its measured ping under the name.</summary>
    public static void RegionButtons(Component parent, float x, float y, float width)
    {
        var ping = parent.sceneObject.AddComponent<RegionPing>();
        // Four columns with three gaps of 12, whatever the number of regions. A width of 676 gives
        // (676 - 36) / 4 = 160, so from x = 28 the buttons start at 28, 200, 372 and 544 and end
        // at 704.
        var w = (width - 3 * 12) / 4f;
        for (var i = 0; i < RegionPing.Regions.Count; i++)
        {
            var (display, action, code) = RegionPing.Regions[i];
            var button = Look.Menu(parent, "", action, x + i * (w + 12), y, w, 110, kind: "region");
            // The button's own caption is hidden in favour of three labels. This comes before they
            // are added, while the caption is the only text to find.
            if (button.GetComponentInChildren<Text>() is { } label)
                label.sceneObject.SetActive(false);
            var t = button.transform;
            Look.Label(t, display, 22, 0, 22, w, 32, TextAnchor.MiddleCenter, bold: true);
            Look.Label(t, code.ToUpperInvariant(), Look.Small, 0, 52, w, 20, TextAnchor.MiddleCenter, Look.Muted);
            var shown = Look.Label(t, "measuring...", Look.Small, 0, 76, w, 20, TextAnchor.MiddleCenter, Look.Good);
            // All labels read the one RegionPing on the parent; the region code picks the entry.
            // Until ping and text are set, the label's Update does nothing.
            var label2 = shown.sceneObject.AddComponent<RegionPingLabel>();
            label2.ping = ping;
            label2.region = code;
            label2.text = shown;
        }
    }

    private static SceneObject BuildNicknameDialog(Component root)
    {
        // Parented to the canvas rather than the frame, so the stretched shade covers the whole
        // window even where it is larger than the design.
        var shade = Ui.CreateImage(root.transform, new Color(0, 0, 0, 0.55f), null, "NicknameDialog");
        shade.rectTransform.Stretch();
        // The component sits on the shade because EnterBtn hides its own scene object, which must
        // take shade and box away together.
        var dialog = shade.sceneObject.AddComponent<EnterNicknameUI2>();
        // Look.Box places by the top-left corner; Look.Anchor then overrides that with a centred
        // position of the same size.
        var box = Look.Anchor(Look.Box(shade.transform, "Box", 0, 0, 440, 220, Look.PanelRaised), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 220));
        Look.Heading(box.transform, "Choose a nickname", 28, 20, 380);
        Look.Label(box.transform, "3 to 12 characters", Look.Small, 28, 62, 380, 20, color: Look.Muted);
        // The limit equals EnterNicknameUI2.MaxLength. A text that is too short leaves the dialog
        // open, as EnterBtn returns before hiding it.
        dialog.inputField = Look.Field(box.transform, "Nickname", 28, 90, 384, limit: 12);
        dialog.inputField.onSubmit.AddListener(_ => dialog.EnterBtn());
        Look.Button(box.transform, "OK", 28, 150, 186, 42, dialog.EnterBtn, primary: true);
        // Cancel only hides the dialog: nothing is stored, and the field is not cleared.
        Look.Button(box.transform, "Cancel", 226, 150, 186, 42, () => shade.sceneObject.SetActive(false));
        shade.sceneObject.SetActive(false);
        return shade.sceneObject;
    }
}

/// <summary>The welcome window's nickname dialog, for Escape to close.</summary>
public sealed class NicknameDialogLink : Component
{
    public SceneObject? dialog;
}

/// <summary>The welcome window moves to the middle once the login panel beside it has gone.</summary>
public sealed class CentreWhenAlone : Component
{
    protected override void Update()
    {
        if (UIHandler.Instance?.LoginInterface is not { } login || GetComponent<RectTransform>() is not { } rt)
            return;
        // 500 is the x given in BuildWelcome and must match it. Alone, the 732-wide window goes to
        // (1280 - 732) / 2 = 274; it slides back if the login panel returns.
        var x = login.activeSelf ? 500f : (1280f - rt.sizeDelta.X) / 2f;
        // The frame is the 1280-wide design, so the middle is the same on every window.
        rt.anchoredPosition = new Vector2(Mathx.Lerp(rt.anchoredPosition.X, x, Math.Clamp(12f * Time.deltaTime, 0f, 1f)), rt.anchoredPosition.Y);
    }
}

/// <summary>Shows one region's measured ping on its button.</summary>
public sealed class RegionPingLabel : Component
{
    public RegionPing? ping;
    public string region = "";
    public Text? text;

    protected override void Update()
    {
        if (ping == null || text == null)
            return;
        text!.text = ping!.Describe(region);
        var ms = ping.PingOf(region);
        // No measurement is muted, below 80 is good, 80 to 159 is accent, and 160 or more is bad.
        text.color = ms is null ? Look.Muted : ms < 80 ? Look.Good : ms < 160 ? Look.Accent : Look.Bad;
    }
}
