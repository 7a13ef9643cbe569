namespace Cubefire.Game.Rooms;

/// <summary>
/// In the menus Escape (a phone's back button) goes back one screen: it answers "no" to the quit question, stops
/// connecting to a region, or takes the scene's own steps back, the screen shown last first. Only where there is
/// nothing to go back to does it ask whether to quit, so a stray Escape never ends the game.
/// </summary>
[WorldService]
public sealed class QuitOnEscapeOrBack : Component
{
    public const string Question = "Quit Cubefire?";

    /// <summary>The scene's steps back, tried in order; each says whether it went back.</summary>
    public readonly List<Func<bool>> BackSteps = [];

    /// <summary>The quit question; without one Escape quits at once.</summary>
    public SceneObject? Confirm;

    public static QuitOnEscapeOrBack? instance => WorldServices.Find<QuitOnEscapeOrBack>();

    public bool IsAsking => Confirm != null && Confirm!.activeSelf;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) || InputSystem.Of(World.Current).padBack)
            Back();
    }

    public void Back()
    {
        if (IsAsking)
        {
            Confirm!.SetActive(false);
            return;
        }
        if (ConnectMenu.instance is { IsConnectingToRegion: true } connect)
        {
            connect.CancelConnecting();
            return;
        }
        foreach (var step in BackSteps)
            if (step())
                return;
        if (Confirm != null)
            Confirm!.SetActive(true);
        else
            Application.Quit();
    }
}
