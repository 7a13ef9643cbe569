using Cubefire.Game.Rooms;

namespace Cubefire.Game.Interface;

/// <summary>The dialogs of the menu scenes: the quit question, and the window shown while a region is being reached.</summary>
public static class MenuDialogs
{
    public const string QuitText = "Quit";
    public const string CancelText = "Cancel";
    public const string RetryText = "Try again";
    public const string OfflineText = "Play offline";

    /// <summary>Escape goes back through the scene's screens and asks before quitting; the steps back are the scene's to add.</summary>
    internal static QuitOnEscapeOrBack AddMenuBack(Canvas canvas)
    {
        var back = new SceneObject("Quit").AddComponent<QuitOnEscapeOrBack>();
        BuildConnectingWindow(canvas);
        back.Confirm = BuildQuitQuestion(canvas);
        return back;
    }

    private static (Image Shade, RectTransform Box) Dialog(Canvas canvas, string name, float w, float h)
    {
        var shade = Ui.CreateImage(canvas.transform, new Color(0, 0, 0, 0.6f), null, name);
        shade.rectTransform.Stretch();
        var box = Look.Anchor(Look.Box(shade.transform, "Box", 0, 0, w, h, Look.PanelRaised), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));
        return (shade, box.rectTransform);
    }

    private static SceneObject BuildQuitQuestion(Canvas canvas)
    {
        var (shade, box) = Dialog(canvas, "QuitQuestion", 400, 170);
        Look.Heading(box, QuitOnEscapeOrBack.Question, 28, 20, 340);
        Look.Button(box, QuitText, 28, 100, 166, 44, Application.Quit, primary: true);
        Look.Button(box, CancelText, 206, 100, 166, 44, () => shade.sceneObject.SetActive(false));
        shade.sceneObject.SetActive(false);
        return shade.sceneObject;
    }

    private static void BuildConnectingWindow(Canvas canvas)
    {
        var (shade, box) = Dialog(canvas, "ConnectingWindow", 520, 210);
        var window = canvas.sceneObject.AddComponent<ConnectingWindow>();
        window.Panel = shade.sceneObject;
        window.Title = Look.Heading(box, "", 28, 20, 464);
        window.Status = Look.Label(box, "", Look.Body, 28, 66, 464, 60, TextAnchor.UpperLeft, Look.Muted);
        window.Retry = Look.Button(box, RetryText, 28, 144, 148, 44, () => ConnectMenu.instance?.RetryRegion(), primary: true);
        Look.Button(box, CancelText, 186, 144, 148, 44, () => ConnectMenu.instance?.CancelConnecting());
        // No server, no matter: the missions are played alone.
        Look.Button(box, OfflineText, 344, 144, 148, 44, () =>
        {
            ConnectMenu.instance?.CancelConnecting();
            SceneManager.LoadScene(MissionScenes.Menu);
        });
        shade.sceneObject.SetActive(false);
    }
}

/// <summary>
/// Up from the press on a region until its lobby opens: which region, which attempt, and once no server answers,
/// that it cannot be reached, with a retry and a cancel (Escape cancels too).
/// </summary>
public sealed class ConnectingWindow : Component
{
    public SceneObject? Panel;
    public Text? Title;
    public Text? Status;
    public Button? Retry;

    protected override void Update()
    {
        var connect = ConnectMenu.instance;
        var shown = connect is { IsConnectingToRegion: true };
        if (Panel != null && Panel!.activeSelf != shown)
            Panel.SetActive(shown);
        if (!shown)
            return;
        var (title, status, canRetry) = Describe(connect!.regionConnected, connect.RegionUnreachable, RoomClient.Current.ReconnectState);
        if (Title != null)
            Title!.text = title;
        if (Status != null)
            Status!.text = status;
        if (Retry != null && Retry!.sceneObject.activeSelf != canRetry)
            Retry.sceneObject.SetActive(canRetry);
    }

    /// <summary>The window's heading, its line and whether it offers a retry, in a player's words.</summary>
    public static (string Title, string Status, bool CanRetry) Describe(string region, bool unreachable, ReconnectState state)
    {
        if (unreachable)
            return ($"Cannot reach the server", $"No server answered for {region}. Check your internet connection and try again.", true);
        if (!state.IsReconnecting)
            return ($"Connecting to {region}", "Looking for the server... (attempt 1)", false);
        // The client's count is of retries; the player counts the first try too.
        var attempt = state.Attempt + 1;
        var status = state.Phase == ReconnectPhase.Waiting
            ? $"Cannot reach the server yet. Trying again in {Math.Max(1, (int)Math.Ceiling(state.SecondsToNextAttempt))} s (attempt {attempt})."
            : $"Cannot reach the server yet. Trying again... (attempt {attempt})";
        return ($"Connecting to {region}", status, true);
    }
}
