using Cubefire.Game.Players;

namespace Cubefire.Game.Rooms;

/// <summary>
/// The in-match screens as the match manager, the chat and the kill feed drive them: the screen shown, the time
/// and score bars, the scoreboards and the end-of-match sounds. The interface's screen switch implements it and is
/// served to the World as it.
/// </summary>
public interface IMatchInterface
{
    IngameScreen curScreen { get; }

    void SetScreen(IngameScreen screen);

    SceneObject? TimeAndScoresTDM { get; }

    SceneObject? TimeAndScoresDM { get; }

    Text? Time { get; }

    Text? TimeDM { get; }

    Text? TeamAScore { get; }

    Text? TeamBScore { get; }

    Text? BestPlayerScore { get; }

    /// <summary>A scoreboard is open, so a new line in the feed refreshes it at once.</summary>
    bool ScoresShown { get; }

    void FeedScoreboard();

    AudioClip? WinSound { get; }

    AudioClip? LoseSound { get; }

    AudioClip? DrawSound { get; }

    void PlayOutcome(AudioClip? clip);

    static IMatchInterface? Current => WorldServices.Find<IMatchInterface>();
}

/// <summary>The popup box as the connection manager clears it once a scene has loaded.</summary>
public interface IPopupBox : IFeedbackPopup
{
    void ClosePopup();

    static new IPopupBox? Current => WorldServices.Find<IPopupBox>();
}

/// <summary>The player's settings, which the connection manager applies again to each scene's controls once it has loaded.</summary>
public interface ISceneSettings
{
    /// <summary>A match's controls (not the lobby's) show the settings.</summary>
    bool IsInGame { get; set; }

    /// <summary>The stored values applied to the scene's controls.</summary>
    void OnStart();

    static ISceneSettings? Current => WorldServices.Find<ISceneSettings>();
}
