namespace Cubefire.Game.Rooms;

/// <summary>The build's version number, published as a room's "Version", and the update prompt.</summary>
[WorldService]
public sealed class VersionChecker : Component
{
    /// <summary>This build's number; rooms made by a newer build refuse it.</summary>
    public const int BuildVersion = 1;

    public int currentVersion = BuildVersion;

    /// <summary>The panel asking the player to update the game.</summary>
    public SceneObject? popup;

    /// <summary>The lobby panel hidden while the update prompt shows.</summary>
    public SceneObject? lobby;

    public static VersionChecker? instance => WorldServices.Find<VersionChecker>();

    /// <summary>The version this machine publishes and checks with, scene or not.</summary>
    public static int CurrentVersion => instance?.currentVersion ?? BuildVersion;

    public bool IsUpdatePopupShown { get; private set; }

    public void ShowUpdatePopup()
    {
        IsUpdatePopupShown = true;
        popup?.SetActive(true);
        lobby?.SetActive(false);
    }
}
