namespace Cubefire.Game.Players;

/// <summary>
/// What the parts of a match (characters, bots, enemies) read from the match manager above them: the match
/// manager implements it and is served to the World as it, so they find it without naming the room code.
/// </summary>
public interface IMatch
{
    /// <summary>The local player's character, when one is alive.</summary>
    SceneObject? Player { get; }

    string gameMode { get; }

    /// <summary>The round is over and the restart is under way.</summary>
    bool roundEnded { get; set; }

    AllTeams team_2 { get; }

    /// <summary>The World's match manager, or null outside a match.</summary>
    static IMatch? Current => WorldServices.Find<IMatch>();
}

/// <summary>
/// The match's shared resources as the parts below the interface use them: the characters present, the
/// perimeter's grace, experience for a kill and the mouse lock. The interface's resources implement it.
/// </summary>
public interface IMatchResources
{
    /// <summary>Every player character present in the match, owned or remote.</summary>
    List<PlayerNetworkController> PlayerActors { get; }

    float OutOfPerimeterSeconds { get; }

    float ExpForKill { get; }

    bool CursorLocked { get; set; }

    void GetExp(float exp);

    /// <summary>Shows "+N exp" (after <paramref name="why"/>) and adds it: a kill's with its streak, else a bonus's.</summary>
    void Pay(float exp, bool kill, string? why = null);

    static IMatchResources? Current => WorldServices.Find<IMatchResources>();

    /// <summary>Locks (for play) or frees (for a menu) the mouse, and remembers which when there are resources.</summary>
    static void SetCursorLocked(bool locked)
    {
        if (Current is { } resources)
            resources.CursorLocked = locked;
        Cursor.lockState = locked ? CursorLockMode.Locked : CursorLockMode.None;
        Cursor.visible = !locked;
        // A menu frees the cursor, and takes the mouse with it: look and fire leave it alone.
        InputSystem.Of(World.Current).menuHasPointer = !locked;
    }
}

/// <summary>The match's message lines as the parts below the interface write them; the interface serves each.</summary>
public interface IFeedbackLine
{
    /// <summary>Something is shown now; a newer message waits for it.</summary>
    bool IsOpened { get; }

    void ShowFeedback(string message, float duration);

    void CloseFeedback();

    /// <summary>The line across the middle of the screen (out of the perimeter, rank too low).</summary>
    static IFeedbackLine? Current => WorldServices.Find<IFeedbackLine>();
}

/// <summary>The popup box over the view (a purchase, a locked weapon).</summary>
public interface IFeedbackPopup
{
    void ShowPopup(string msg, float duration);

    static IFeedbackPopup? Current => WorldServices.Find<IFeedbackPopup>();
}

/// <summary>The short coloured message under the crosshair (experience gained).</summary>
public interface IInfoMessage
{
    void ShowMessage(string message, Color color);

    static IInfoMessage? Current => WorldServices.Find<IInfoMessage>();
}
